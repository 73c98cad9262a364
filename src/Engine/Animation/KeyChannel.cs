using System.Numerics;

namespace Tovrin.Engine;

/// <summary>
/// Key times of one channel of a clip track, and the search shared by its value kinds. Times are finite and
/// never go backwards; cubic channels hold three values per key (incoming tangent, value, outgoing tangent).
/// </summary>
internal abstract class KeyChannel
{
    protected KeyChannel(float[] times, int valueCount, KeyInterpolation interpolation)
    {
        if (times.Length == 0)
        {
            throw new ArgumentException("a channel needs at least one key", nameof(times));
        }

        for (int i = 0; i < times.Length; i++)
        {
            if (!float.IsFinite(times[i]) || (i > 0 && times[i] < times[i - 1]))
            {
                throw new ArgumentException($"key {i} has the time {times[i]}: times must be finite and never go backwards", nameof(times));
            }
        }

        int expected = interpolation == KeyInterpolation.CubicSpline ? times.Length * 3 : times.Length;
        if (valueCount != expected)
        {
            throw new ArgumentException($"{times.Length} keys need {expected} values, not {valueCount}", nameof(times));
        }

        Times = times;
        Interpolation = interpolation;
    }

    public float[] Times { get; }

    public KeyInterpolation Interpolation { get; }

    public float EndTime => Times[^1];

    /// <summary>
    /// The key at or before <paramref name="time"/> and the share of the way to the next one (0 before the first key,
    /// on the last key at or past the end).
    /// </summary>
    protected int Locate(float time, out float t, out float span)
    {
        var times = Times;
        int last = times.Length - 1;
        span = 0f;
        t = 0f;
        if (last == 0 || time <= times[0])
        {
            return 0;
        }

        if (time >= times[last])
        {
            return last;
        }

        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        span = times[lo + 1] - times[lo];
        t = span > 0f ? (time - times[lo]) / span : 0f;
        return lo;
    }

    /// <summary>The four cubic Hermite basis weights at <paramref name="t"/>.</summary>
    protected static (float H00, float H10, float H01, float H11) Weights(float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return ((2 * t3) - (3 * t2) + 1, t3 - (2 * t2) + t, (-2 * t3) + (3 * t2), t3 - t2);
    }
}

/// <summary>The arithmetic a channel of one value kind blends its keys with.</summary>
internal interface IKeyMath<T>
{
    static abstract T Lerp(T a, T b, float t);

    /// <summary>Cubic Hermite from <paramref name="p0"/> (outgoing tangent <paramref name="m0"/>) to <paramref name="p1"/> (incoming <paramref name="m1"/>).</summary>
    static abstract T Hermite(T p0, T m0, T p1, T m1, float t, float span);
}

/// <summary>Values of one kind over time, sampled by the kind's arithmetic.</summary>
internal class KeyChannel<T, TMath> : KeyChannel
    where TMath : IKeyMath<T>
{
    private readonly T[] m_values;

    public KeyChannel(float[] times, T[] values, KeyInterpolation interpolation)
        : base(times, values.Length, interpolation) => m_values = values;

    public T Sample(float time)
    {
        int i = Locate(time, out var t, out var span);
        if (Interpolation != KeyInterpolation.CubicSpline)
        {
            return t <= 0f || Interpolation == KeyInterpolation.Step ? m_values[i] : TMath.Lerp(m_values[i], m_values[i + 1], t);
        }

        var p0 = m_values[(i * 3) + 1];
        return t <= 0f ? p0 : TMath.Hermite(p0, m_values[(i * 3) + 2], m_values[(i * 3) + 4], m_values[(i * 3) + 3], t, span);
    }
}

/// <summary>Positions or scales over time.</summary>
internal sealed class Vector3Channel(float[] times, Vector3[] values, KeyInterpolation interpolation)
    : KeyChannel<Vector3, Vector3Channel.Math>(times, values, interpolation)
{
    internal readonly struct Math : IKeyMath<Vector3>
    {
        public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, t);

        public static Vector3 Hermite(Vector3 p0, Vector3 m0, Vector3 p1, Vector3 m1, float t, float span)
        {
            var (h00, h10, h01, h11) = Weights(t);
            return (h00 * p0) + (h10 * span * m0) + (h01 * p1) + (h11 * span * m1);
        }
    }
}

/// <summary>Rotations over time, blended along the shorter arc.</summary>
internal sealed class QuaternionChannel(float[] times, Quaternion[] values, KeyInterpolation interpolation)
    : KeyChannel<Quaternion, QuaternionChannel.Math>(times, values, interpolation)
{
    internal readonly struct Math : IKeyMath<Quaternion>
    {
        public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, t);

        public static Quaternion Hermite(Quaternion p0, Quaternion m0, Quaternion p1, Quaternion m1, float t, float span)
        {
            var (h00, h10, h01, h11) = Weights(t);
            var q = (p0 * h00) + (m0 * (h10 * span)) + (p1 * h01) + (m1 * (h11 * span));
            var length = q.LengthSquared();
            return length > 1e-12f ? q * (1f / MathF.Sqrt(length)) : p0;
        }
    }
}
