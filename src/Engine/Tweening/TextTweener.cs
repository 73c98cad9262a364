namespace Tovrin.Engine;

/// <summary>
/// Text that types itself: at progress p the first p of the end text's characters stand in place of the
/// start text's.
/// </summary>
internal sealed class TextTweener : Tweener<string>
{
    private string m_shown = string.Empty;
    private int m_shownCount = -1;

    public TextTweener(Func<string> getter, Action<string> setter, string end, float duration)
        : base(() => getter() ?? string.Empty, setter, end ?? string.Empty, duration, TextMath.Instance)
    {
    }

    private protected override string Evaluate(float eased, int loop)
    {
        var end = EndValue;
        int count = (int)MathF.Round(Math.Clamp(eased, 0f, 1f) * end.Length);
        if (count != m_shownCount)
        {
            // Only a changed count builds a new string, so a text at rest allocates nothing.
            var start = StartValue;
            m_shown = count >= start.Length ? end[..count] : string.Concat(end.AsSpan(0, count), start.AsSpan(count));
            m_shownCount = count;
        }

        return m_shown;
    }

    private sealed class TextMath : TweenMath<string>
    {
        public static readonly TextMath Instance = new();

        public override string Lerp(string a, string b, float t) => t >= 1f ? b : a;

        public override string Add(string a, string b) => a + b;

        public override string Subtract(string a, string b) => a;

        public override string Scale(string a, float factor) => a;
    }
}
