namespace Tovrin.Engine;

/// <summary>
/// A tween set up in a template: its settings are fields, the tween is built from them at the component's
/// Start (played at once when <see cref="AutoPlay"/>), and the play controls build it again when it was killed.
/// Its events are raised only when the matching <c>Has…Event</c> flag is on; listeners are added at run time.
/// </summary>
public abstract class TweenComponent : Component
{
    /// <summary>The id the tween carries, so <see cref="Tweens"/> finds it by it; empty for none.</summary>
    public string Id = string.Empty;
    public float Duration = 1f;
    public float Delay;
    public Ease Ease = Ease.OutQuad;
    public int Loops = 1;
    public LoopType LoopType;
    public bool AutoPlay = true;
    public bool AutoKill = true;
    public bool IsRelative;

    /// <summary>Runs by unscaled time, through a paused game.</summary>
    public bool IsIndependentUpdate;

    public bool HasStartEvent;
    public bool HasPlayEvent;
    public bool HasUpdateEvent;
    public bool HasStepCompleteEvent;
    public bool HasCompleteEvent;
    public bool HasRewindEvent;

    [NotCloned]
    public TweenEvent? StartEvent;
    [NotCloned]
    public TweenEvent? PlayEvent;
    [NotCloned]
    public TweenEvent? UpdateEvent;
    [NotCloned]
    public TweenEvent? StepCompleteEvent;
    [NotCloned]
    public TweenEvent? CompleteEvent;
    [NotCloned]
    public TweenEvent? RewindEvent;

    [NotCloned]
    private Tween? m_tween;

    /// <summary>The tween built last, or null; it may have been killed since.</summary>
    public Tween? CurrentTween => m_tween;

    /// <summary>Whether the object holds what this tween changes.</summary>
    public abstract bool IsValid { get; }

    /// <summary>Builds the tween anew (paused) from the current settings, killing the one before; false when not valid.</summary>
    public bool CreateTween()
    {
        KillTween();
        var tween = BuildTween();
        if (tween is null)
        {
            return false;
        }

        tween.Pause();
        tween.SetDelay(Delay);
        tween.SetLoops(Loops, LoopType);
        tween.SetEase(Ease).SetAutoKill(AutoKill).SetUpdate(IsIndependentUpdate).SetId(string.IsNullOrEmpty(Id) ? null : Id)
            .OnStart(RaiseStart).OnPlay(RaisePlay).OnUpdate(RaiseUpdate).OnStepComplete(RaiseStepComplete)
            .OnComplete(RaiseComplete).OnRewind(RaiseRewind);
        m_tween = tween;
        return true;
    }

    /// <summary>Builds the tween again and plays it when the component plays automatically.</summary>
    public void Rebuild()
    {
        if (CreateTween() && AutoPlay)
        {
            m_tween!.Play();
        }
    }

    public void Play()
    {
        if (Live() is { } tween)
        {
            tween.Play();
        }
    }

    public void PlayForward()
    {
        if (Live() is { } tween)
        {
            tween.PlayForward();
        }
    }

    public void PlayBackwards()
    {
        if (Live() is { } tween)
        {
            tween.PlayBackwards();
        }
    }

    public void Restart(bool includeDelay = true)
    {
        if (Live() is { } tween)
        {
            tween.Restart(includeDelay);
        }
    }

    public void Pause() => m_tween?.Pause();

    public void TogglePause() => m_tween?.TogglePause();

    public void Rewind() => m_tween?.Rewind();

    /// <summary>Jumps to the end.</summary>
    public void Complete(bool withCallbacks = true) => m_tween?.Complete(withCallbacks);

    public void KillTween(bool complete = false)
    {
        m_tween?.Kill(complete);
        m_tween = null;
    }

    /// <summary>The tween for this component's settings and target; null when the target is missing.</summary>
    private protected abstract Tween? BuildTween();

    protected override void Start()
    {
        if (m_tween is not { IsActive: true } && !CreateTween())
        {
            return;
        }

        if (AutoPlay)
        {
            m_tween!.Play();
        }
    }

    protected override void OnDestroy() => KillTween();

    private Tween? Live()
    {
        if (m_tween is { IsActive: true } tween)
        {
            return tween;
        }

        return CreateTween() ? m_tween : null;
    }

    private void RaiseStart() => Raise(HasStartEvent, StartEvent);

    private void RaisePlay() => Raise(HasPlayEvent, PlayEvent);

    private void RaiseUpdate() => Raise(HasUpdateEvent, UpdateEvent);

    private void RaiseStepComplete() => Raise(HasStepCompleteEvent, StepCompleteEvent);

    private void RaiseComplete() => Raise(HasCompleteEvent, CompleteEvent);

    private void RaiseRewind() => Raise(HasRewindEvent, RewindEvent);

    private static void Raise(bool forwarded, TweenEvent? e)
    {
        if (forwarded)
        {
            e?.Invoke();
        }
    }
}
