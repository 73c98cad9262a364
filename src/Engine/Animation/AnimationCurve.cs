namespace Tovrin.Engine;

/// <summary>
/// A value over time through keys, cubic Hermite between neighbours; before the first key and after the last it
/// holds the end value. A curve without keys evaluates to 0.
/// </summary>
public sealed class AnimationCurve
{
    private readonly List<Keyframe> m_keys = [];

    public AnimationCurve()
    {
    }

    public AnimationCurve(params Keyframe[] keys)
    {
        foreach (var key in keys)
        {
            AddKey(key);
        }
    }

    public IReadOnlyList<Keyframe> Keys => m_keys;

    /// <summary>The time of the last key (0 without keys).</summary>
    public float EndTime => m_keys.Count == 0 ? 0f : m_keys[^1].Time;

    public int Length => m_keys.Count;

    /// <summary>Counts the changes of the keys, so a clip made of curves knows when to measure itself again.</summary>
    internal int Version { get; private set; }

    /// <summary>A straight line from (timeStart, valueStart) to (timeEnd, valueEnd).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        var slope = timeEnd == timeStart ? 0f : (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, slope, slope), new Keyframe(timeEnd, valueEnd, slope, slope));
    }

    /// <summary>Inserts a key in time order; a key at a time already keyed replaces it. Returns its index.</summary>
    public int AddKey(Keyframe key)
    {
        Version++;
        var index = m_keys.FindIndex(k => k.Time >= key.Time);
        if (index < 0)
        {
            m_keys.Add(key);
            return m_keys.Count - 1;
        }

        if (m_keys[index].Time == key.Time)
        {
            m_keys[index] = key;
        }
        else
        {
            m_keys.Insert(index, key);
        }

        return index;
    }

    public float Evaluate(float time)
    {
        if (m_keys.Count == 0)
        {
            return 0f;
        }

        if (time <= m_keys[0].Time)
        {
            return m_keys[0].Value;
        }

        var last = m_keys[^1];
        if (time >= last.Time)
        {
            return last.Value;
        }

        // The first key at or after the time; the keys before the last one are searched by halves.
        int lo = 1, hi = m_keys.Count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (m_keys[mid].Time < time)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        int i = lo;
        var a = m_keys[i - 1];
        var b = m_keys[i];
        var span = b.Time - a.Time;
        var t = (time - a.Time) / span;
        var t2 = t * t;
        var t3 = t2 * t;
        return (((2 * t3) - (3 * t2) + 1) * a.Value) + ((t3 - (2 * t2) + t) * span * a.OutTangent) +
            (((-2 * t3) + (3 * t2)) * b.Value) + ((t3 - t2) * span * b.InTangent);
    }
}
