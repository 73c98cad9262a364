using System.Numerics;
using Tovrin.Engine;

/// <summary>
/// Pushes a character to a point over a given time along an easing curve (a knock-back, a charge, a blink),
/// optionally with a knock-up arc: rising to <see cref="s_Height"/> and back, or, when the character is already
/// knocked higher than <see cref="s_JiFeiHeight"/>, descending straight from there. The float tween that drives it
/// is stepped by the tweening module's own pass; the logic position jumps to the target at once. The tween is kept
/// (auto-kill off) and restarted by every forced move, so knock-backs allocate nothing once the first one ran.
/// </summary>
public sealed partial class PassiveMove : BaseMove
{
    /// <summary>The peak of the knock-up arc; the fight settings may replace it.</summary>
    [OwnedBy<EntityStatics>(0.5f)] public static partial float s_Height { get; set; }

    /// <summary>A knock-up above this height descends instead of arcing again.</summary>
    public static readonly float s_JiFeiHeight = 0.4f;

    private readonly Func<float> m_ZeroGetter;
    private readonly Action<float> m_Setter;
    private readonly Action m_Complete;
    private Vector3 m_TargetPos;
    private Tweener<float>? m_Tweener;
    private Vector3 startPos;
    private float mBeginTime;
    private bool jifei_state;
    private float jifei_height;
    private float v;
    private float a;

    public PassiveMove(EMoveModeType mode, CharacterEntity owner)
        : base(mode, owner)
    {
        // Made once, like the tween: a forced move allocates nothing.
        m_ZeroGetter = static () => 0f;
        m_Setter = OnTweenStep;
        m_Complete = OnTweenerComplete;
    }

    /// <summary>The tween driving the running move; none when it ended.</summary>
    public Tween? tweener => m_Tweener is { IsPlaying: true } t ? t : null;

    public override void ExecuteMove()
    {
        base.ExecuteMove();
        var module = moveModule;
        var owner = m_OwnerEntity;
        m_TargetPos = module.forceMoveTarPos;
        float duration = module.forceMoveTime;
        if (!(duration > 0f))
        {
            owner.SetPosition(m_TargetPos, true);
            MoveAbort();
            return;
        }

        a = 0f;
        v = 0f;
        jifei_height = 0f;
        jifei_state = false;
        if (m_MoveType == 1)
        {
            var command = owner.stateManager?.stateCommand;
            jifei_height = command?.GetJiFeiHeight() ?? 0f;
            if (jifei_height > s_JiFeiHeight)
            {
                command!.isJife = false;
                jifei_state = true;
                v = jifei_height / duration;
            }
            else
            {
                v = s_Height * 4f / duration;
                a = 2f * v / duration;
            }
        }

        mBeginTime = Time.GameTime;
        startPos = owner.position;
        owner.SetLogicPosition(m_TargetPos);
        if (m_Tweener is { IsActive: true } kept)
        {
            kept.ChangeDuration(duration);
            kept.SetEase((Ease)module.forceMoveTweenEaseType).Restart();
            return;
        }

        m_Tweener = Tween.To(m_ZeroGetter, m_Setter, 1f, duration)
            .SetEase((Ease)module.forceMoveTweenEaseType)
            .SetAutoKill(false)
            .SetTarget(this)
            .OnComplete(m_Complete);
    }

    /// <summary>The owner goes away: the kept tween goes with it.</summary>
    public override void Release()
    {
        base.Release();
        m_Tweener?.Kill();
        m_Tweener = null;
    }

    private void OnTweenStep(float ratio)
    {
        if (isMoveEnd)
        {
            // Another strategy took over: the tween stops here and waits for the next forced move.
            m_Tweener?.Pause();
            return;
        }

        var owner = m_OwnerEntity;
        var module = moveModule;
        var p = startPos + ((m_TargetPos - startPos) * ratio);
        if (m_MoveType == 1)
        {
            float t = Time.GameTime - mBeginTime;
            module.m_SpecialHeight = jifei_state ? jifei_height - (t * v) : (t * v) - (0.5f * a * t * t);
        }

        float arc = owner.stateManager?.stateCommand.GetJiFeiHeight() ?? 0f;
        float y = arc + (owner.isFlying ? startPos.Y : module.groundHeight) + module.m_SpecialHeight;
        owner.SetPosition(new Vector3(p.X, y, p.Z), false);
    }

    private void OnTweenerComplete() => MoveAbort();
}
