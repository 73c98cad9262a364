namespace Tovrin.Engine;

/// <summary>
/// One value from a start to an end: read through a getter when the tween starts (after its delay), written
/// through a setter at every step. Relative tweens end at start + end; from-tweens run from the given value to
/// the value the getter had, and show the given value from their first step on.
/// </summary>
public class Tweener<T> : Tween
{
    private readonly Func<T> m_getter;
    private readonly Action<T> m_setter;
    private readonly TweenMath<T> m_math;
    private T m_endInput;
    private T m_fromInput = default!;
    private bool m_relative;
    private bool m_from;
    private bool m_fromGiven;

    internal Tweener(Func<T> getter, Action<T> setter, T end, float duration, TweenMath<T> math)
        : base(duration, Tweens.DefaultEase)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        m_getter = getter;
        m_setter = setter;
        m_math = math;
        m_endInput = end;
        StartValue = default!;
        EndValue = default!;
        Change = default!;
    }

    /// <summary>The value at the start of the first loop (known once the tween has started).</summary>
    public T StartValue { get; private protected set; }

    /// <summary>The value at the end of the first loop (known once the tween has started).</summary>
    public T EndValue { get; private protected set; }

    /// <summary>End minus start: what each incremental loop adds.</summary>
    public T Change { get; private protected set; }

    public bool IsRelative => m_relative;

    public bool IsFrom => m_from;

    private protected TweenMath<T> ValueMath => m_math;

    private protected override bool ShowsStartDuringDelay => m_from;

    /// <summary>The end is taken as a change from the start. Only before the tween starts.</summary>
    public Tweener<T> SetRelative(bool relative = true)
    {
        if (!m_initialised)
        {
            m_relative = relative;
        }

        return this;
    }

    /// <summary>Runs from the end value given at creation to the value the target has now.</summary>
    public Tweener<T> From(bool relative = false)
    {
        if (!m_initialised)
        {
            m_from = true;
            m_fromGiven = false;
            m_relative = relative;
        }

        return this;
    }

    /// <summary>Runs from <paramref name="from"/> (a change from the current value when relative) to the current value.</summary>
    public Tweener<T> From(T from, bool relative = false)
    {
        if (!m_initialised)
        {
            m_from = true;
            m_fromGiven = true;
            m_fromInput = from;
            m_relative = relative;
        }

        return this;
    }

    /// <summary>
    /// A new end (and, when asked, the current value as the new start) for a tween that may already run; the
    /// next step shows it.
    /// </summary>
    public Tweener<T> ChangeEndValue(T end, bool snapStartValue = false)
    {
        m_endInput = end;
        if (m_initialised)
        {
            if (snapStartValue)
            {
                StartValue = m_getter();
            }

            EndValue = m_relative ? m_math.Add(StartValue, end) : end;
            Change = m_math.Subtract(EndValue, StartValue);
        }

        return this;
    }

    private protected override bool Initialise()
    {
        if (m_target is EngineObject gone && gone.IsDestroyed)
        {
            return false;
        }

        T current;
        try
        {
            current = m_getter();
        }
        catch (Exception e)
        {
            Log.Error("A tween could not read its start value and was killed", e);
            return false;
        }

        if (m_from)
        {
            var from = m_fromGiven ? m_fromInput : m_endInput;
            StartValue = m_relative ? m_math.Add(current, from) : from;
            EndValue = current;
        }
        else
        {
            StartValue = current;
            EndValue = m_relative ? m_math.Add(current, m_endInput) : m_endInput;
        }

        Change = m_math.Subtract(EndValue, StartValue);
        OnStarted();
        return true;
    }

    /// <summary>After the start and end are fixed; subclasses prepare what they evaluate.</summary>
    private protected virtual void OnStarted()
    {
    }

    private protected override void Apply(float ratio, int loop, bool fire)
    {
        try
        {
            m_setter(Evaluate(EaseRatio(ratio), loop));
        }
        catch (Exception e)
        {
            // A target that cannot take the value (gone, broken) ends the tween, not the frame.
            Log.Error("A tween could not set its value and was killed", e);
            Die();
        }
    }

    /// <summary>The value at eased progress <paramref name="eased"/> of loop <paramref name="loop"/>.</summary>
    private protected virtual T Evaluate(float eased, int loop)
    {
        if (m_loopType == LoopType.Incremental && loop > 0)
        {
            var shift = m_math.Scale(Change, loop);
            return m_math.Lerp(m_math.Add(StartValue, shift), m_math.Add(EndValue, shift), eased);
        }

        return m_math.Lerp(StartValue, EndValue, eased);
    }
}
