namespace Tovrin.Engine;

/// <summary>
/// The settings and callbacks of a tween, chained after its creation:
/// <c>transform.TweenPosition(to, 0.3f).SetEase(Ease.OutBack).SetDelay(0.1f).OnComplete(Done)</c>.
/// Each callback setter replaces the one before.
/// </summary>
public static class TweenSettings
{
    /// <summary>Waits this long before the first loop; only the delay of a tween not started yet runs.</summary>
    public static T SetDelay<T>(this T tween, float seconds)
        where T : Tween
    {
        tween.ApplyDelay(seconds);
        return tween;
    }

    /// <summary>Plays <paramref name="loops"/> times (-1 for ever; 0 counts as 1).</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType type = LoopType.Restart)
        where T : Tween
    {
        tween.ApplyLoops(loops, type);
        return tween;
    }

    public static T SetEase<T>(this T tween, Ease ease)
        where T : Tween
    {
        tween.m_ease = ease;
        tween.m_curve = null;
        tween.m_overshoot = float.NaN;
        tween.m_period = float.NaN;
        return tween;
    }

    /// <summary>An ease with its parameter: the back overshoot, the elastic amplitude or the flash count.</summary>
    public static T SetEase<T>(this T tween, Ease ease, float overshoot, float period = float.NaN)
        where T : Tween
    {
        tween.SetEase(ease);
        tween.m_overshoot = overshoot;
        tween.m_period = period;
        return tween;
    }

    /// <summary>Eases by a curve over 0..1 instead of a numbered ease.</summary>
    public static T SetEase<T>(this T tween, AnimationCurve curve)
        where T : Tween
    {
        ArgumentNullException.ThrowIfNull(curve);
        tween.m_curve = curve;
        return tween;
    }

    public static T SetAutoKill<T>(this T tween, bool autoKill = true)
        where T : Tween
    {
        if (tween.m_parent == null)
        {
            tween.m_autoKill = autoKill;
        }

        return tween;
    }

    /// <summary>The id by which <see cref="Tweens"/> finds it (a string, a number, any object).</summary>
    public static T SetId<T>(this T tween, object? id)
        where T : Tween
    {
        tween.m_id = id;
        return tween;
    }

    /// <summary>What the tween changes; a destroyed engine object kills the tween.</summary>
    public static T SetTarget<T>(this T tween, object? target)
        where T : Tween
    {
        tween.m_target = target;
        return tween;
    }

    /// <summary>Advances in the given part of the frame, by unscaled time when <paramref name="independent"/>.</summary>
    public static T SetUpdate<T>(this T tween, TweenUpdate kind, bool independent = false)
        where T : Tween
    {
        tween.m_update = kind;
        tween.m_unscaled = independent;
        return tween;
    }

    /// <summary>Advances by unscaled time (through a paused game) when <paramref name="independent"/>.</summary>
    public static T SetUpdate<T>(this T tween, bool independent)
        where T : Tween
    {
        tween.m_unscaled = independent;
        return tween;
    }

    /// <summary>Once, when the tween first begins after its delay (and again after a restart or rewind).</summary>
    public static T OnStart<T>(this T tween, Action? callback)
        where T : Tween
    {
        tween.m_onStart = callback;
        return tween;
    }

    /// <summary>Each time the tween goes from paused (or made) to playing.</summary>
    public static T OnPlay<T>(this T tween, Action? callback)
        where T : Tween
    {
        tween.m_onPlay = callback;
        return tween;
    }

    public static T OnPause<T>(this T tween, Action? callback)
        where T : Tween
    {
        tween.m_onPause = callback;
        return tween;
    }

    /// <summary>After every step that moved the tween.</summary>
    public static T OnUpdate<T>(this T tween, Action? callback)
        where T : Tween
    {
        tween.m_onUpdate = callback;
        return tween;
    }

    /// <summary>At the end of every loop.</summary>
    public static T OnStepComplete<T>(this T tween, Action? callback)
        where T : Tween
    {
        tween.m_onStepComplete = callback;
        return tween;
    }

    /// <summary>At the end of the last loop.</summary>
    public static T OnComplete<T>(this T tween, Action? callback)
        where T : Tween
    {
        tween.m_onComplete = callback;
        return tween;
    }

    /// <summary>When rewound, or played backwards back to the start.</summary>
    public static T OnRewind<T>(this T tween, Action? callback)
        where T : Tween
    {
        tween.m_onRewind = callback;
        return tween;
    }

    /// <summary>When killed, by hand or by auto-kill.</summary>
    public static T OnKill<T>(this T tween, Action? callback)
        where T : Tween
    {
        tween.m_onKill = callback;
        return tween;
    }

    /// <summary>Made paused: it plays when told to.</summary>
    public static T Paused<T>(this T tween)
        where T : Tween
    {
        tween.Pause();
        return tween;
    }
}
