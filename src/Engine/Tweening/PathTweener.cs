using System.Numerics;

namespace Tovrin.Engine;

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
