using Tovrin.Common.Config;

/// <summary>
/// A character's animation state machine. Until the state classes are built it enters any configured state at
/// once (substituted through the character's state map), plays the state's clip, keeps its layer and move
/// permission, and lets stand and move take over at any time.
/// </summary>
public class AnimatorStateManager
{
    private readonly CharacterEntity? m_Entity;
    private readonly Dictionary<int, ConfFSMStateInfo> m_StateInfoMap = [];
    private EAniStateType m_CurStateID = EAniStateType.None;
    private EAllowMoveType m_CurAllowMove = EAllowMoveType.Allow_All;

    public AnimatorStateManager(CharacterEntity? entity, StateCommand? command)
    {
        m_Entity = entity;
        this.command = command;
    }

    public StateCommand? command { get; }

    public EAniStateType curStateID => m_CurStateID;

    public EAnimatorStateLayer curStateLayer { get; private set; }

    /// <summary>Level of the stand state; -1 until a machine with one is loaded.</summary>
    public int standLevel { get; private set; } = -1;

    /// <summary>Stand and move may interrupt the current state (always, until break levels exist).</summary>
    public bool canBeBreakByStand => true;

    /// <summary>Duration asked for the current state, in seconds (0 for untimed).</summary>
    public float curDuration { get; private set; }

    /// <summary>Loads the states of a machine (a later entry of a type replaces an earlier one).</summary>
    public void InitStateInfo(ConfFSMInfo? confStatesInfo)
    {
        if (confStatesInfo == null)
        {
            return;
        }

        m_StateInfoMap.Clear();
        foreach (var state in confStatesInfo.stateList)
        {
            if (state != null)
            {
                m_StateInfoMap[state.stateType] = state;
            }
        }

        if (m_StateInfoMap.TryGetValue((int)EAniStateType.ZhanLi, out var stand))
        {
            standLevel = stand.level;
        }
    }

    public ConfFSMStateInfo? GetStateInfoByID(EAniStateType stateId) => m_StateInfoMap.GetValueOrDefault((int)stateId);

    public bool IfHasState(EAniStateType stateId) => m_StateInfoMap.ContainsKey((int)stateId);

    public bool SetState(EAniStateType stateId, bool force, EAllowMoveType targetAllowMoveType, float targetDuration, bool needRePlay, float speed,
        float beginTime)
    {
        _ = force;
        var id = (int)stateId;
        if (m_Entity != null && m_Entity.GetStateMapID() > 0)
        {
            id = ConfFSMUtils.GetModifyState(m_Entity.GetStateMapID(), id);
        }

        if (id == -1 || !m_StateInfoMap.TryGetValue(id, out var info))
        {
            return false;
        }

        if (id == (int)m_CurStateID && !needRePlay)
        {
            return false;
        }

        m_CurStateID = (EAniStateType)id;
        m_CurAllowMove = targetAllowMoveType;
        curDuration = targetDuration;
        curStateLayer = LayerOf(m_CurStateID);
        m_Entity?.PlayAnimation(info.animation, info.mount_animation, info.wing_animation, info.crossFadeTime * 0.001f, true, speed * info.ani_speed, beginTime);
        return true;
    }

    public void ReplayAni() => SetState(m_CurStateID, true, m_CurAllowMove, curDuration, true, 1f, 0f);

    public void ResetCurStateLayer() => curStateLayer = EAnimatorStateLayer.None;

    /// <summary>Whether the character may move now: never while dead or in a state that forbids it.</summary>
    public bool CanMove(EMoveStateType moveType, bool only_user)
    {
        if (only_user && m_Entity is { } e && !e.IsUser())
        {
            return true;
        }

        if (m_Entity?.IsDead() == true)
        {
            return false;
        }

        if (m_CurStateID == EAniStateType.None)
        {
            return true;
        }

        return m_CurAllowMove switch
        {
            EAllowMoveType.NotAllow or EAllowMoveType.Allow_ChangePosition => false,
            EAllowMoveType.Allow_Normal => moveType == EMoveStateType.Normal,
            _ => true,
        };
    }

    public void OnUpdate()
    {
    }

    /// <summary>Stand states, move states and every other one (actions).</summary>
    public static EAnimatorStateLayer LayerOf(EAniStateType state) => state switch
    {
        EAniStateType.None => EAnimatorStateLayer.None,
        EAniStateType.XiuXian or EAniStateType.ZhanLi or EAniStateType.BeiZhan or EAniStateType.Fly_Stand => EAnimatorStateLayer.Stand,
        EAniStateType.Pao or EAniStateType.PaoEx or EAniStateType.Zou or EAniStateType.ZouEx or EAniStateType.Fly_Run => EAnimatorStateLayer.Move,
        _ => EAnimatorStateLayer.Action,
    };
}
