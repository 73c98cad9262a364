using System.Text.RegularExpressions;
using Tovrin.Engine;
using Tovrin.Engine.UI;

/// <summary>Keeps the alpha digits of every eight-digit colour tag equal to the label's alpha, so coloured spans fade with it.</summary>
public sealed partial class UGUIRichTextAlphaUpdater : Component
{
    private const int ColorMax = 255;

    public Text? m_Text;

    [NotCloned]
    private string m_HexAlpha = "";
    [NotCloned]
    private int m_PreAlpha = -1;

    protected override void Awake() => m_Text ??= GetComponent<Text>();

    protected override void OnEnable() => m_Text?.RegisterDirtyVerticesCallback(OnDirty);

    protected override void OnDisable() => m_Text?.UnregisterDirtyVerticesCallback(OnDirty);

    // Runs inside the label's dirty mark, so a rich text parses the rewritten digits; the text is not assigned again.
    private void OnDirty()
    {
        if (m_Text is null)
        {
            return;
        }

        int alpha = Math.Clamp((int)(m_Text.Color.A * ColorMax), 0, ColorMax);
        if (alpha != m_PreAlpha || m_HexAlpha.Length == 0)
        {
            m_PreAlpha = alpha;
            m_HexAlpha = alpha.ToString("x2", System.Globalization.CultureInfo.InvariantCulture);
        }

        var content = m_Text.Content;
        var matches = AlphaColor().Matches(content);
        if (matches.Count == 0)
        {
            return;
        }

        var chars = content.ToCharArray();
        foreach (Match match in matches)
        {
            chars[match.Index + 14] = m_HexAlpha[0];
            chars[match.Index + 15] = m_HexAlpha[1];
        }

        m_Text.SetContentWithoutNotify(new string(chars));
    }

    [GeneratedRegex("<color=#[a-f0-9]{8}>", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex AlphaColor();
}
