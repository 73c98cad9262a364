namespace Tovrin.Engine;

/// <summary>
/// A value that changes over time by itself: a tweener (one value from a start to an end) or a sequence (tweens
/// and callbacks on one timeline). A tween is made by the factories on this class or the shortcuts
/// (<see cref="TransformTweens"/>, <see cref="TargetTweens"/>), plays at once unless told otherwise, advances
/// after every component's Update (or LateUpdate) by game or unscaled time, and is killed when it completes
/// unless auto-kill is off. Everything runs on the main thread.
/// </summary>
/// <remarks>
/// The time line of one tween is its delay (once, before the first loop) followed by its loops. The elapsed
/// time counts the loops only. A tween inside a sequence is driven by the sequence: its own play controls do
/// nothing there.
/// </remarks>
public abstract class Tween
{
    internal float m_duration;
    internal float m_delay;
    internal int m_loops = 1;
    internal LoopType m_loopType;
    internal Ease m_ease;
    internal float m_overshoot = float.NaN;
    internal float m_period = float.NaN;
    internal AnimationCurve? m_curve;
    internal bool m_autoKill;
    internal bool m_unscaled;
    internal TweenUpdate m_update;
    internal float m_timeScale = 1f;
    internal object? m_id;
    internal object? m_target;
    internal Sequence? m_parent;

    internal bool m_alive = true;
    internal bool m_playing;
    internal bool m_initialised;
    internal float m_position;
    internal bool m_backwards;

    private bool m_startFired;
    private bool m_playPending;
    private bool m_complete;
    private float m_delayLeft;
    private int m_completedLoops;

    internal Action? m_onStart;
    internal Action? m_onPlay;
    internal Action? m_onPause;
    internal Action? m_onUpdate;
    internal Action? m_onStepComplete;
    internal Action? m_onComplete;
    internal Action? m_onRewind;
    internal Action? m_onKill;

    private protected Tween(float duration, Ease ease)
    {
        m_duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
        m_ease = ease;
        m_autoKill = Tweens.DefaultAutoKill;
        m_playing = Tweens.DefaultAutoPlay;
        m_playPending = m_playing;
        Tweens.Register(this);
    }

    /// <summary>Seconds of one loop.</summary>
    public float Duration => m_duration;

    /// <summary>Seconds of every loop together; infinite with endless loops.</summary>
    public float FullDuration => m_loops < 0 ? float.PositiveInfinity : m_duration * m_loops;

    public float Delay => m_delay;

    /// <summary>The number of loops; -1 loops for ever.</summary>
    public int Loops => m_loops;

    public LoopType LoopType => m_loopType;

    public Ease Ease => m_ease;

    /// <summary>False once killed: a dead tween does nothing and can never play again.</summary>
    public bool IsActive => m_alive;

    public bool IsPlaying => m_alive && m_playing;

    /// <summary>Reached the end of its last loop.</summary>
    public bool IsComplete => m_complete;

    public bool IsBackwards => m_backwards;

    /// <summary>Driven by a sequence.</summary>
    public bool IsNested => m_parent != null;

    /// <summary>Seconds played through the loops (the delay not counted).</summary>
    public float Elapsed => m_position;

    /// <summary>How far through the current loop, 0..1.</summary>
    public float ElapsedPercentage =>
        m_complete ? 1f : m_duration <= 0f ? 0f : Math.Clamp((m_position - (m_completedLoops * m_duration)) / m_duration, 0f, 1f);

    public int CompletedLoops => m_completedLoops;

    public bool AutoKill => m_autoKill;

    public bool IsIndependentUpdate => m_unscaled;

    public TweenUpdate UpdateKind => m_update;

    public object? Id => m_id;

    /// <summary>What the tween changes; a destroyed engine object kills its tweens.</summary>
    public object? Target => m_target;

    /// <summary>Multiplies the time this tween gets; 0 holds it.</summary>
    public float TimeScale
    {
        get => m_timeScale;
        set => m_timeScale = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>A tweener of a float from its getter's value to <paramref name="end"/>.</summary>
    public static Tweener<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        new(getter, setter, end, duration, TweenMath.Float);

    public static Tweener<System.Numerics.Vector2> To(Func<System.Numerics.Vector2> getter, Action<System.Numerics.Vector2> setter, System.Numerics.Vector2 end, float duration) =>
        new(getter, setter, end, duration, TweenMath.Vector2);

    public static Tweener<System.Numerics.Vector3> To(Func<System.Numerics.Vector3> getter, Action<System.Numerics.Vector3> setter, System.Numerics.Vector3 end, float duration) =>
        new(getter, setter, end, duration, TweenMath.Vector3);

    public static Tweener<System.Numerics.Vector4> To(Func<System.Numerics.Vector4> getter, Action<System.Numerics.Vector4> setter, System.Numerics.Vector4 end, float duration) =>
        new(getter, setter, end, duration, TweenMath.Vector4);

    /// <summary>A rotation the shortest way (spherical interpolation).</summary>
    public static Tweener<System.Numerics.Quaternion> To(Func<System.Numerics.Quaternion> getter, Action<System.Numerics.Quaternion> setter, System.Numerics.Quaternion end, float duration) =>
        new(getter, setter, end, duration, TweenMath.Quaternion);

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        new(getter, setter, end, duration, TweenMath.Color);

    /// <summary>A float from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="setter"/> each step.</summary>
    public static Tweener<float> Float(float from, float to, float duration, Action<float> setter)
    {
        var start = from;
        return new Tweener<float>(() => start, setter, to, duration, TweenMath.Float);
    }

    /// <summary>Calls <paramref name="callback"/> once <paramref name="seconds"/> have passed.</summary>
    public static Tween DelayedCall(float seconds, Action callback, bool unscaled = false)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var wait = new Interval(seconds) { m_unscaled = unscaled };
        wait.m_onComplete = callback;
        return wait;
    }

    /// <summary>An empty sequence, to be filled before it starts.</summary>
    public static Sequence Sequence() => new();

    /// <summary>Plays from where it stands, in its current direction.</summary>
    public void Play()
    {
        if (!m_alive || m_parent != null || m_playing)
        {
            return;
        }

        if (m_backwards ? m_position <= 0f && m_initialised : m_complete)
        {
            return;
        }

        m_playing = true;
        m_playPending = true;
    }

    public void Pause()
    {
        if (!m_alive || m_parent != null || !m_playing)
        {
            return;
        }

        m_playing = false;
        Fire(m_onPause);
    }

    public void TogglePause()
    {
        if (m_playing)
        {
            Pause();
        }
        else
        {
            Play();
        }
    }

    public void PlayForward()
    {
        if (!m_alive || m_parent != null)
        {
            return;
        }

        m_backwards = false;
        Play();
    }

    public void PlayBackwards()
    {
        if (!m_alive || m_parent != null)
        {
            return;
        }

        m_backwards = true;
        Play();
    }

    /// <summary>
    /// A new length for one loop (not for a tween inside a sequence). With auto-kill off, a caller that starts the
    /// same motion again and again changes the length and restarts one tween instead of making a new one each time.
    /// </summary>
    public void ChangeDuration(float duration)
    {
        if (m_parent == null)
        {
            m_duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
        }
    }

    /// <summary>Back to the start values and playing forward again; the delay runs again unless told not to.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (!m_alive || m_parent != null)
        {
            return;
        }

        BackToStart(includeDelay);
        m_playing = true;
        m_playPending = true;
    }

    /// <summary>Back to the start values, paused.</summary>
    public void Rewind(bool includeDelay = true)
    {
        if (!m_alive || m_parent != null)
        {
            return;
        }

        bool moved = m_initialised;
        BackToStart(includeDelay);
        if (m_playing)
        {
            m_playing = false;
        }

        if (moved)
        {
            Fire(m_onRewind);
        }
    }

    /// <summary>Jumps to the end of the last loop (nothing with endless loops); auto-kill applies.</summary>
    public void Complete(bool withCallbacks = true)
    {
        if (!m_alive || m_parent != null || m_loops < 0)
        {
            return;
        }

        m_backwards = false;
        m_delayLeft = 0f;
        GotoCore(FullDuration, withCallbacks);
    }

    /// <summary>Jumps to <paramref name="elapsed"/> seconds through the loops without callbacks.</summary>
    public void Goto(float elapsed, bool andPlay = false)
    {
        if (!m_alive || m_parent != null)
        {
            return;
        }

        m_delayLeft = 0f;
        GotoCore(elapsed, fire: false);
        if (m_alive)
        {
            m_playing = andPlay && !m_complete;
            m_playPending = m_playing;
        }
    }

    /// <summary>Ends the tween for good, completing it first when asked.</summary>
    public void Kill(bool complete = false)
    {
        if (!m_alive)
        {
            return;
        }

        if (m_parent != null)
        {
            Log.Warning("A tween inside a sequence lives and dies with its sequence; kill the sequence instead");
            return;
        }

        if (complete)
        {
            Complete();
            if (!m_alive)
            {
                return;
            }
        }

        Die();
        Fire(m_onKill);
    }

    /// <summary>Fixes the start values; false when the target is gone (the tween is then killed).</summary>
    private protected abstract bool Initialise();

    /// <summary>Shows the state at <paramref name="ratio"/> (0..1, not eased) of loop <paramref name="loop"/>.</summary>
    private protected abstract void Apply(float ratio, int loop, bool fire);

    /// <summary>True when the start values are shown from the first step on, during the delay too (from-tweens).</summary>
    private protected virtual bool ShowsStartDuringDelay => false;

    /// <summary>Called after a jump back to the start by <see cref="Restart"/> or <see cref="Rewind"/>.</summary>
    private protected virtual void OnBackToStart()
    {
    }

    private protected virtual void OnKilled()
    {
    }

    /// <summary>The eased progress of <paramref name="ratio"/> by this tween's ease or curve.</summary>
    private protected float EaseRatio(float ratio)
    {
        if (m_curve != null)
        {
            return ratio >= 1f ? m_curve.Evaluate(1f) : m_curve.Evaluate(Math.Max(0f, ratio));
        }

        var ease = m_ease == Ease.Unset ? Tweens.DefaultEase : m_ease;
        return Easing.Evaluate(ease, ratio, m_overshoot, m_period);
    }

    internal static void Fire(Action? callback)
    {
        if (callback is null)
        {
            return;
        }

        try
        {
            callback();
        }
        catch (Exception e)
        {
            Log.Error("A tween callback failed", e);
        }
    }

    internal void ApplyLoops(int loops, LoopType type)
    {
        m_loops = loops < 0 ? -1 : Math.Max(1, loops);
        m_loopType = type;
    }

    internal void ApplyDelay(float delay)
    {
        m_delay = float.IsFinite(delay) && delay > 0f ? delay : 0f;
        if (!m_initialised)
        {
            m_delayLeft = m_delay;
        }
    }

    /// <summary>One frame of a top-level tween: <paramref name="dt"/> seconds of its own time.</summary>
    internal void Advance(float dt)
    {
        if (m_playPending)
        {
            m_playPending = false;
            Fire(m_onPlay);
            if (!m_alive || !m_playing)
            {
                return;
            }
        }

        dt *= m_timeScale;
        if (!m_backwards && m_delayLeft > 0f)
        {
            if (!m_initialised && ShowsStartDuringDelay)
            {
                if (!Initialise())
                {
                    Kill();
                    return;
                }

                m_initialised = true;
                Apply(0f, 0, fire: false);
            }

            m_delayLeft -= dt;
            if (m_delayLeft > 0f)
            {
                return;
            }

            dt = -m_delayLeft;
            m_delayLeft = 0f;
        }

        GotoCore(m_position + (m_backwards ? -dt : dt), fire: true);
    }

    /// <summary>
    /// Puts the tween at <paramref name="position"/> seconds through its loops (clamped) and shows that state;
    /// raises the callbacks when <paramref name="fire"/>. Sequences drive their tweens through this.
    /// </summary>
    internal void GotoCore(float position, bool fire)
    {
        if (!m_alive)
        {
            return;
        }

        if (!m_initialised)
        {
            if (!Initialise())
            {
                Die();
                return;
            }

            m_initialised = true;
        }

        if (!m_startFired)
        {
            m_startFired = true;
            if (fire)
            {
                Fire(m_onStart);
                if (!m_alive)
                {
                    return;
                }
            }
        }

        float full = FullDuration;
        position = float.IsNaN(position) ? 0f : Math.Clamp(position, 0f, full);
        int previousLoops = m_completedLoops;
        bool wasComplete = m_complete;
        int loops;
        int loop;
        float ratio;
        bool complete;
        if (m_duration <= 0f)
        {
            // An instant tween is at its end unless it is being played back to its start.
            complete = !m_backwards || position > 0f;
            loops = complete ? Math.Max(1, m_loops) : 0;
            loop = Math.Max(0, loops - 1);
            ratio = complete ? 1f : 0f;
        }
        else
        {
            double whole = Math.Floor(position / (double)m_duration);
            if (m_loops >= 0 && whole >= m_loops)
            {
                complete = true;
                loops = m_loops;
                loop = m_loops - 1;
                ratio = 1f;
            }
            else
            {
                complete = false;
                loops = whole >= int.MaxValue ? int.MaxValue : (int)whole;
                loop = loops;
                ratio = Math.Clamp((float)((position - (whole * m_duration)) / m_duration), 0f, 1f);
            }
        }

        if (m_loopType == LoopType.Yoyo && (loop & 1) == 1)
        {
            ratio = 1f - ratio;
        }

        m_position = position;
        m_completedLoops = loops;
        m_complete = complete;
        Apply(ratio, loop, fire);
        if (!m_alive)
        {
            return;
        }

        if (fire)
        {
            Fire(m_onUpdate);
            if (loops != previousLoops)
            {
                Fire(m_onStepComplete);
            }
        }

        if (complete && !wasComplete)
        {
            if (m_parent == null)
            {
                m_playing = false;
            }

            if (fire)
            {
                Fire(m_onComplete);
            }

            if (m_alive && m_autoKill && m_parent == null)
            {
                Die();
                Fire(m_onKill);
            }
        }
        else if (!complete && m_backwards && position <= 0f && m_parent == null && m_playing)
        {
            m_playing = false;
            if (fire)
            {
                Fire(m_onRewind);
            }
        }
    }

    internal void Die()
    {
        m_alive = false;
        m_playing = false;
        m_playPending = false;
        OnKilled();
        Tweens.NoteLeft();
    }

    private void BackToStart(bool includeDelay)
    {
        if (m_initialised)
        {
            // Counted as played backwards, so an instant tween shows its start too.
            m_backwards = true;
            GotoCore(0f, fire: false);
        }

        m_backwards = false;

        m_position = 0f;
        m_completedLoops = 0;
        m_complete = false;
        m_startFired = false;
        m_delayLeft = includeDelay ? m_delay : 0f;
        OnBackToStart();
    }

    /// <summary>A tween that only takes time: the timer behind <see cref="DelayedCall"/>.</summary>
    private sealed class Interval(float duration) : Tween(duration, Ease.Linear)
    {
        private protected override bool Initialise() => true;

        private protected override void Apply(float ratio, int loop, bool fire)
        {
        }
    }
}
