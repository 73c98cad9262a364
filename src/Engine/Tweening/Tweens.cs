namespace Tovrin.Engine;

/// <summary>
/// The running tweens and the controls over many at once. The frame loop advances the tweens of each kind once
/// per frame: <see cref="TweenUpdate.Normal"/> ones right after every component's Update,
/// <see cref="TweenUpdate.Late"/> ones right after LateUpdate, each by that frame's game time or, for
/// independent tweens, its unscaled time. A tween made while the tweens are advancing takes its first step in
/// the next pass. A tween whose target is a destroyed engine object is killed at its next step; one whose
/// setter throws is logged and killed.
/// </summary>
public static partial class Tweens
{
    private static readonly Owned<List<Tween>> s_live = EngineStatics.OwnNew(static () => new List<Tween>(64));
    private static readonly Owned<Ease> s_defaultEase = EngineStatics.Own(Ease.OutQuad);
    private static readonly Owned<float> s_timeScale = EngineStatics.Own(1f);
    private static readonly Owned<int> s_left = EngineStatics.Own(0);

    /// <summary>The ease of new tweeners, and what <see cref="Ease.Unset"/> stands for; out-quad at start.</summary>
    public static Ease DefaultEase
    {
        get => s_defaultEase.Value;
        set => s_defaultEase.Value = value == Ease.Unset ? Ease.OutQuad : value;
    }

    /// <summary>Whether new tweens kill themselves when they complete; true at start.</summary>
    [OwnedBy<EngineStatics>(true)] public static partial bool DefaultAutoKill { get; set; }

    /// <summary>Whether new tweens play at once; true at start.</summary>
    [OwnedBy<EngineStatics>(true)] public static partial bool DefaultAutoPlay { get; set; }

    /// <summary>Multiplies every tween's time, scaled and unscaled alike.</summary>
    public static float TimeScale
    {
        get => s_timeScale.Value;
        set => s_timeScale.Value = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>Live tweens that no sequence holds.</summary>
    public static int Count
    {
        get
        {
            int n = 0;
            foreach (var tween in s_live.Value)
            {
                if (tween.m_alive && tween.m_parent == null)
                {
                    n++;
                }
            }

            return n;
        }
    }

    /// <summary>Live tweens that are playing.</summary>
    public static int PlayingCount
    {
        get
        {
            int n = 0;
            foreach (var tween in s_live.Value)
            {
                if (tween.m_alive && tween.m_parent == null && tween.m_playing)
                {
                    n++;
                }
            }

            return n;
        }
    }

    /// <summary>Whether a live tween has this id or target (and, when asked, is playing).</summary>
    public static bool IsTweening(object idOrTarget, bool playingOnly = false)
    {
        ArgumentNullException.ThrowIfNull(idOrTarget);
        foreach (var tween in s_live.Value)
        {
            if (Matches(tween, idOrTarget) && (!playingOnly || tween.m_playing))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Kills every live tween with this id or target; returns how many.</summary>
    public static int Kill(object idOrTarget, bool complete = false) => ForEach(idOrTarget, complete ? Op.KillCompleting : Op.Kill);

    public static int Complete(object idOrTarget, bool withCallbacks = true) =>
        ForEach(idOrTarget, withCallbacks ? Op.Complete : Op.CompleteSilently);

    public static int Play(object idOrTarget) => ForEach(idOrTarget, Op.Play);

    public static int Pause(object idOrTarget) => ForEach(idOrTarget, Op.Pause);

    public static int Restart(object idOrTarget, bool includeDelay = true) =>
        ForEach(idOrTarget, includeDelay ? Op.Restart : Op.RestartWithoutDelay);

    public static int Rewind(object idOrTarget) => ForEach(idOrTarget, Op.Rewind);

    public static int PlayForward(object idOrTarget) => ForEach(idOrTarget, Op.PlayForward);

    public static int PlayBackwards(object idOrTarget) => ForEach(idOrTarget, Op.PlayBackwards);

    /// <summary>Kills every live tween; returns how many.</summary>
    public static int KillAll(bool complete = false) => ForEach(null, complete ? Op.KillCompleting : Op.Kill);

    /// <summary>Adds the live tweens with this id or target to <paramref name="into"/>; returns how many.</summary>
    public static int Find(object idOrTarget, List<Tween> into)
    {
        ArgumentNullException.ThrowIfNull(idOrTarget);
        ArgumentNullException.ThrowIfNull(into);
        int n = 0;
        foreach (var tween in s_live.Value)
        {
            if (Matches(tween, idOrTarget))
            {
                into.Add(tween);
                n++;
            }
        }

        return n;
    }

    internal static void Register(Tween tween) => s_live.Value.Add(tween);

    /// <summary>A tween died or went into a sequence: the next sweep drops it from the list.</summary>
    internal static void NoteLeft() => s_left.Value++;

    /// <summary>Advances the tweens of one kind by this frame's time.</summary>
    internal static void Step(TweenUpdate kind)
    {
        var live = s_live.Value;
        float scale = s_timeScale.Value;
        float scaled = Time.DeltaTime * scale;
        float unscaled = Time.UnscaledDeltaTime * scale;

        // Tweens added while walking wait for the next pass; killed ones are swept afterwards.
        int count = live.Count;
        for (int i = 0; i < count; i++)
        {
            var tween = live[i];
            if (!tween.m_alive || !tween.m_playing || tween.m_parent != null || tween.m_update != kind)
            {
                continue;
            }

            if (tween.m_target is EngineObject target && target.IsDestroyed)
            {
                tween.Kill();
                continue;
            }

            try
            {
                tween.Advance(tween.m_unscaled ? unscaled : scaled);
            }
            catch (Exception e)
            {
                Log.Error("A tween failed and was killed", e);
                if (tween.m_alive && tween.m_parent == null)
                {
                    tween.Die();
                }
            }
        }

        Sweep();
    }

    private enum Op
    {
        Kill,
        KillCompleting,
        Complete,
        CompleteSilently,
        Play,
        Pause,
        Restart,
        RestartWithoutDelay,
        Rewind,
        PlayForward,
        PlayBackwards,
    }

    private static bool Matches(Tween tween, object key) =>
        tween.m_alive && tween.m_parent == null && (Equals(tween.m_id, key) || ReferenceEquals(tween.m_target, key));

    private static int ForEach(object? idOrTarget, Op op)
    {
        var live = s_live.Value;
        int n = 0;

        // Callbacks may start tweens; those are not touched by this call.
        int count = live.Count;
        for (int i = 0; i < count; i++)
        {
            var tween = live[i];
            if (idOrTarget is null ? !tween.m_alive || tween.m_parent != null : !Matches(tween, idOrTarget))
            {
                continue;
            }

            n++;
            switch (op)
            {
                case Op.Kill: tween.Kill(); break;
                case Op.KillCompleting: tween.Kill(complete: true); break;
                case Op.Complete: tween.Complete(); break;
                case Op.CompleteSilently: tween.Complete(withCallbacks: false); break;
                case Op.Play: tween.Play(); break;
                case Op.Pause: tween.Pause(); break;
                case Op.Restart: tween.Restart(); break;
                case Op.RestartWithoutDelay: tween.Restart(includeDelay: false); break;
                case Op.Rewind: tween.Rewind(); break;
                case Op.PlayForward: tween.PlayForward(); break;
                case Op.PlayBackwards: tween.PlayBackwards(); break;
            }
        }

        return n;
    }

    private static void Sweep()
    {
        ref int left = ref s_left.Value;
        var live = s_live.Value;
        if (left == 0)
        {
            return;
        }

        left = 0;
        int kept = 0;
        for (int i = 0; i < live.Count; i++)
        {
            var tween = live[i];
            if (tween.m_alive && tween.m_parent == null)
            {
                live[kept++] = tween;
            }
        }

        live.RemoveRange(kept, live.Count - kept);
    }
}
