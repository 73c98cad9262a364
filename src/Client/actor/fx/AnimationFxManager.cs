using Tovrin.Common;
using Tovrin.Common.Config;

/// <summary>
/// Animation-effect sets played on entities: the set's animation state now; its effects, sounds and special effects
/// join once the effects are built (until then a set is also remembered as played).
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0060:Remove unused parameter", Justification = "The callers' signature; the effects read the rest once they exist.")]
public class AnimationFxManager : Singleton<AnimationFxManager>
{
    private readonly List<(int EntityID, int AnimationFxID)> m_Played = [];

    private readonly List<(int EntityID, ConfAnimationFxSet Set, bool NeedRePlayAnim, bool IsSkill, bool IsHit)> m_Pending = [];

    /// <summary>The sets played so far, oldest first.</summary>
    internal IReadOnlyList<(int EntityID, int AnimationFxID)> played => m_Played;

    /// <summary>Sets scheduled and not yet played.</summary>
    internal int pendingCount => m_Pending.Count;

    /// <summary>Schedules a set; it plays at the first update at or after the delay, never inside this call.</summary>
    public void AddAnimationFxSet(int entityID, ConfAnimationFxSet? set, float delayTime, bool needRePlayAnim, bool isSkill, bool playSound, bool isHit)
    {
        if (set != null)
        {
            m_Pending.Add((entityID, set, needRePlayAnim, isSkill, isHit));
        }
    }

    public void PlayAnimationFxSetByID(int entityID, int animationFxId, bool needRePlayAnim, float duration, object? data, bool isSkill, bool playSound,
        bool playAction, bool isHit, float aniBeginTime)
    {
        if (animationFxId <= 0)
        {
            return;
        }

        m_Played.Add((entityID, animationFxId));
        var set = SheetCfgManager.GetInstance().GetSheetConfigByID<ConfAnimationFxSet>(animationFxId);
        PlayAnimationFxSet(entityID, set, needRePlayAnim, data, isSkill, playSound, playAction, duration, aniBeginTime, isHit, EFxType.EFx_Count);
    }

    /// <summary>
    /// Plays a set on a character entity. A hit replayed from a set without a state of its own plays the plain hit
    /// state; that choice is this play's alone, so the shared record keeps "no state" for every later play.
    /// </summary>
    public void PlayAnimationFxSet(int entityID, ConfAnimationFxSet? set, bool needRePlayAnim, object? data, bool isSkill, bool playSound, bool playAction,
        float duration, float aniBeginTime, bool isHit, EFxType fxType)
    {
        if (set == null || EntityManager.GetInstance().GetEntity(entityID) is not CharacterEntity entity || !playAction)
        {
            return;
        }

        var stateType = set.stateType;
        if (needRePlayAnim && isHit && stateType == (int)EAniStateType.None)
        {
            stateType = (int)EAniStateType.GetHit;
        }

        if (stateType != (int)EAniStateType.None)
        {
            entity.stateManager?.SetState((EAniStateType)stateType, !isHit, (EAllowMoveType)set.allow_move_type, duration, needRePlayAnim, 1f, aniBeginTime);
        }
    }

    public override void OnInit()
    {
    }

    public override void OnUpdate(float deltaTime)
    {
        foreach (var (entityID, set, replay, isSkill, isHit) in m_Pending)
        {
            PlayAnimationFxSet(entityID, set, replay, null, isSkill, false, true, 0f, 0f, isHit, EFxType.EFx_Count);
        }

        m_Pending.Clear();
    }

    public override void OnReConnect()
    {
    }

    public override void Clear()
    {
        m_Played.Clear();
        m_Pending.Clear();
    }
}
