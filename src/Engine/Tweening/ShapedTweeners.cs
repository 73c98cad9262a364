using System.Numerics;

namespace Tovrin.Engine;

/// <summary>
/// A rotation through Euler angles (degrees). In <see cref="RotateMode.Fast"/> each angle takes its shortest
/// way to the end; in <see cref="RotateMode.FastBeyond360"/> the angles run as given, so 720 turns twice.
/// </summary>
internal sealed class EulerTweener(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration, RotateMode mode)
    : Tweener<Vector3>(getter, setter, end, duration, TweenMath.Vector3)
{
    private protected override void OnStarted()
    {
        if (mode == RotateMode.Fast && !IsRelative)
        {
            var s = StartValue;
            var e = EndValue;
            EndValue = new Vector3(
                s.X + Mathematics.DeltaAngle(s.X, e.X),
                s.Y + Mathematics.DeltaAngle(s.Y, e.Y),
                s.Z + Mathematics.DeltaAngle(s.Z, e.Z));
            Change = EndValue - StartValue;
        }
    }
}

/// <summary>
/// A punch or a shake: offsets from the start value through a row of keys, evenly spaced in (eased) time,
/// back to the start at the end. Punch keys swing towards the punch and back, each swing smaller; shake keys
/// jump in directions picked at random (from <see cref="GameRandom.Shared"/>), smaller towards the end when
/// fading out.
/// </summary>
internal sealed class VibrationTweener : Tweener<Vector3>
{
    /// <summary>Swings at most; more would only be noise.</summary>
    public const int MaxVibrato = 100;

    private readonly Vector3[] m_keys;

    private VibrationTweener(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3[] keys)
        : base(getter, setter, Vector3.Zero, duration, TweenMath.Vector3) => m_keys = keys;

    /// <summary>
    /// Swings <paramref name="vibrato"/> times, the first towards the full <paramref name="punch"/>, each later
    /// one smaller; the swings back reach <paramref name="elasticity"/> (0..1) of the swing out.
    /// </summary>
    public static VibrationTweener Punch(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        int n = Math.Clamp(vibrato, 1, MaxVibrato);
        float back = float.IsFinite(elasticity) ? Math.Clamp(elasticity, 0f, 1f) : 1f;
        var keys = new Vector3[n + 2];
        for (int i = 1; i <= n; i++)
        {
            float fade = (n - i + 1) / (float)n;
            keys[i] = punch * fade * ((i & 1) == 1 ? 1f : -back);
        }

        return new VibrationTweener(getter, setter, duration, keys);
    }

    /// <summary>
    /// Jumps <paramref name="vibrato"/> times by up to <paramref name="strength"/> on each axis; each jump turns
    /// away from the last one, the more at random the larger <paramref name="randomness"/> (0..180 degrees).
    /// </summary>
    public static VibrationTweener Shake(Func<Vector3> getter, Action<Vector3> setter, Vector3 strength, float duration, int vibrato, float randomness, bool fadeOut)
    {
        int n = Math.Clamp(vibrato, 1, MaxVibrato);
        float spread = float.IsFinite(randomness) ? Math.Clamp(randomness, 0f, 180f) / 90f : 1f;
        var random = GameRandom.Shared;
        var keys = new Vector3[n + 2];
        var direction = RandomDirection(random);
        for (int i = 1; i <= n; i++)
        {
            float fade = fadeOut ? (n - i + 1) / (float)n : 1f;
            keys[i] = direction * strength * fade;
            var turned = -direction + (RandomDirection(random) * spread);
            direction = turned.LengthSquared() > 1e-8f ? Vector3.Normalize(turned) : -direction;
        }

        return new VibrationTweener(getter, setter, duration, keys);
    }

    private protected override void OnStarted()
    {
        // A vibration ends where it started.
        EndValue = StartValue;
        Change = Vector3.Zero;
    }

    private protected override Vector3 Evaluate(float eased, int loop)
    {
        float x = Math.Clamp(eased, 0f, 1f) * (m_keys.Length - 1);
        int i = Math.Min((int)x, m_keys.Length - 2);
        return StartValue + Vector3.Lerp(m_keys[i], m_keys[i + 1], x - i);
    }

    private static Vector3 RandomDirection(GameRandom random)
    {
        // A point on the unit sphere: uniform height and angle around the vertical.
        float y = random.Range(-1f, 1f);
        float a = random.Range(0f, MathF.PI * 2f);
        float r = MathF.Sqrt(Math.Max(0f, 1f - (y * y)));
        return new Vector3(r * MathF.Cos(a), y, r * MathF.Sin(a));
    }
}

/// <summary>
/// A position along a path from where the object stands through the waypoints (relative to that start when
/// relative), at an even speed: progress is a share of the path's length, measured with
/// <c>resolution</c> samples per segment on curves.
/// </summary>
internal sealed class PathTweener : Tweener<Vector3>
{
    /// <summary>Samples per segment at most, to bound the table a curve needs.</summary>
    public const int MaxResolution = 100;

    private readonly Vector3[] m_waypoints;
    private readonly PathType m_type;
    private readonly int m_resolution;
    private readonly bool m_closed;
    private Vector3[] m_points = [];
    private float[] m_lengths = [];

    public PathTweener(Func<Vector3> getter, Action<Vector3> setter, IReadOnlyList<Vector3> waypoints, float duration, PathType type, int resolution, bool closed)
        : base(getter, setter, Vector3.Zero, duration, TweenMath.Vector3)
    {
        ArgumentNullException.ThrowIfNull(waypoints);
        m_waypoints = [.. waypoints];
        m_type = type;
        m_resolution = type == PathType.Linear ? 1 : Math.Clamp(resolution, 1, MaxResolution);
        m_closed = closed;
    }

    /// <summary>The path's length, known once the tween has started.</summary>
    public float PathLength => m_lengths.Length == 0 ? 0f : m_lengths[^1];

    private protected override void OnStarted()
    {
        var start = StartValue;
        var points = new List<Vector3>(m_waypoints.Length + 2) { start };
        foreach (var w in m_waypoints)
        {
            points.Add(IsRelative ? start + w : w);
        }

        if (m_closed)
        {
            points.Add(start);
        }

        m_points = [.. points];
        EndValue = m_points[^1];
        Change = EndValue - start;

        // Cumulative length at every sample along the path.
        int segments = m_points.Length - 1;
        m_lengths = new float[(segments * m_resolution) + 1];
        var previous = start;
        for (int s = 0; s < segments; s++)
        {
            for (int k = 1; k <= m_resolution; k++)
            {
                int index = (s * m_resolution) + k;
                var p = PointOn(s, k / (float)m_resolution);
                m_lengths[index] = m_lengths[index - 1] + Vector3.Distance(previous, p);
                previous = p;
            }
        }
    }

    private protected override Vector3 Evaluate(float eased, int loop)
    {
        if (m_points.Length < 2)
        {
            return StartValue;
        }

        float total = m_lengths[^1];
        if (total <= 0f)
        {
            return m_points[^1];
        }

        float wanted = Math.Clamp(eased, 0f, 1f) * total;
        int index = Array.BinarySearch(m_lengths, wanted);
        if (index < 0)
        {
            index = ~index;
        }

        index = Math.Clamp(index, 1, m_lengths.Length - 1);
        float a = m_lengths[index - 1];
        float b = m_lengths[index];
        float f = b > a ? (wanted - a) / (b - a) : 1f;
        float sample = (index - 1 + f) / m_resolution;
        int segment = Math.Min((int)sample, m_points.Length - 2);
        var point = PointOn(segment, sample - segment);
        return m_loopType == LoopType.Incremental && loop > 0 ? point + (Change * loop) : point;
    }

    private Vector3 PointOn(int segment, float t)
    {
        var p1 = m_points[segment];
        var p2 = m_points[segment + 1];
        if (m_type == PathType.Linear)
        {
            return Vector3.Lerp(p1, p2, t);
        }

        var p0 = segment > 0 ? m_points[segment - 1] : (m_closed ? m_points[^2] : p1);
        var p3 = segment + 2 < m_points.Length ? m_points[segment + 2] : (m_closed ? m_points[1] : p2);
        return CatmullRom(p0, p1, p2, p3, t);
    }

    // The uniform Catmull-Rom spline: through p1 at t = 0 and p2 at t = 1.
    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t;
        float t3 = t2 * t;
        return 0.5f * ((2f * p1) + ((p2 - p0) * t) + (((2f * p0) - (5f * p1) + (4f * p2) - p3) * t2) + (((3f * p1) - p0 - (3f * p2) + p3) * t3));
    }
}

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
