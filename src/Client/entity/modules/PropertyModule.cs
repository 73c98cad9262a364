using System.Globalization;
using Tovrin.Common;
using Tovrin.Common.ClientEvent;

/// <summary>
/// A character's hit points, action points, fight-mode bits and body radius, and the module through which death
/// and revival play. The values follow the scripts: a changed HP goes to them at most once per frame, and the
/// maximum HP, AP and maximum AP are read from them at most once per frame each.
/// </summary>
public class PropertyModule : BaseEntityModule
{
    public const string LuaModule = "CallMethodFromHost";

    private long m_CurActualHp;
    private int m_CurActualHpRef;
    private int m_FightMode;
    private int _fihtMode = int.MinValue;
    private long m_CurrentHp;
    private bool m_IsCurHpChange;
    private long m_MaxHp;
    private int m_MaxHpFrameCount = -1;
    private int m_CurrentAp;
    private int m_CurrentApFrameCount = -1;
    private int m_MaxAp;
    private int m_MaxApFrameCount = -1;
    private float m_HpPercent = 1f;
    private readonly vp_Timer.Handle m_DelayDeathHandle = new();

    public PropertyModule(CharacterEntity? entity)
        : base(entity)
    {
    }

    /// <summary>The body radius added to a skill's range when the character is the target.</summary>
    public float Radius { get; set; } = 0.5f;

    public int fightMode { get => m_FightMode; set => m_FightMode = value; }

    public bool IsPvEStatus => (m_FightMode & 1) != 0;

    public bool IsPvPStatus => (m_FightMode & 2) != 0;

    public bool IsFighting => (m_FightMode & 3) != 0;

    /// <summary>The scripts' fight mode, asked from them until they have given one.</summary>
    public int Fight_Mode
    {
        get
        {
            if (_fihtMode == int.MinValue && m_OwnerEntity != null && AskInt("GetEntityFightMode") is { } mode)
            {
                _fihtMode = mode;
            }

            return _fihtMode;
        }
        set => _fihtMode = value;
    }

    public long currentHp => m_CurrentHp;

    public long GetCurrentHp() => m_CurrentHp;

    public long curActualHp { get => m_CurActualHp; set => m_CurActualHp = value; }

    public int curActualHpRef { get => m_CurActualHpRef; set => m_CurActualHpRef = Math.Max(0, value); }

    /// <summary>The shown HP changed and goes to the scripts at the next update.</summary>
    public bool isCurHpChange => m_IsCurHpChange;

    public float hpPercent
    {
        get
        {
            var max = maxHp;
            if (max <= 0)
            {
                return 0f;
            }

            m_HpPercent = (float)m_CurrentHp / max;
            return m_HpPercent;
        }
    }

    public long maxHp
    {
        get
        {
            if (m_OwnerEntity == null || m_MaxHpFrameCount == Tovrin.Engine.Time.FrameCount)
            {
                return m_MaxHp;
            }

            m_MaxHpFrameCount = Tovrin.Engine.Time.FrameCount;
            if (AskLong("GetEntityMaxHp") is { } max)
            {
                m_MaxHp = max;
            }

            return m_MaxHp;
        }
        set
        {
            if (m_MaxHp == value)
            {
                return;
            }

            m_MaxHp = value;
            if (m_OwnerEntity != null)
            {
                ScriptCalls.CallMethod(LuaModule, "SetEntityMaxHp", m_OwnerEntity.entityID, value);
            }
        }
    }

    public int currentAp
    {
        get
        {
            if (m_OwnerEntity != null && m_CurrentApFrameCount != Tovrin.Engine.Time.FrameCount)
            {
                m_CurrentApFrameCount = Tovrin.Engine.Time.FrameCount;
                if (AskInt("GetEntityCurAp") is { } ap)
                {
                    m_CurrentAp = ap;
                }
            }

            return m_CurrentAp;
        }
    }

    public int maxAp
    {
        get
        {
            if (m_OwnerEntity != null && m_MaxApFrameCount != Tovrin.Engine.Time.FrameCount)
            {
                m_MaxApFrameCount = Tovrin.Engine.Time.FrameCount;
                if (AskInt("GetEntityMaxAp") is { } ap)
                {
                    m_MaxAp = ap;
                }
            }

            return m_MaxAp;
        }
    }

    /// <summary>Fight damage passes true; the scripts' own notice false, so the value is not echoed back.</summary>
    public void SetCurHp(long hp, bool callLua)
    {
        if (hp == m_CurrentHp)
        {
            return;
        }

        m_CurrentHp = hp;
        if (callLua)
        {
            m_IsCurHpChange = true;
        }
    }

    public void SetCurrentHp(long hp, bool updateActualHp)
    {
        if (hp != m_CurrentHp)
        {
            m_CurrentHp = hp;
            m_IsCurHpChange = true;
        }

        if (updateActualHp)
        {
            m_CurActualHp = hp;
        }
    }

    public void AddHp(long changeHp) => ChangeShownHp(Math.Min(m_CurrentHp + changeHp, maxHp));

    public void ReduceHp(long changHp) => ChangeShownHp(Math.Max(m_CurrentHp - changHp, 0));

    /// <summary>A fight action carrying a resulting HP arrived; it is shown once the last such action has played.</summary>
    public void SetCurActualHp(long hp)
    {
        m_CurActualHp = hp;
        m_CurActualHpRef++;
    }

    public void RevertCurActualHp()
    {
        if (m_CurActualHpRef <= 0)
        {
            return;
        }

        m_CurActualHpRef--;
        if (m_CurActualHpRef == 0 && m_CurActualHp != m_CurrentHp)
        {
            m_CurrentHp = m_CurActualHp;
            m_IsCurHpChange = true;
        }
    }

    /// <summary>A changed HP goes to the scripts once per frame.</summary>
    public void OnUpdate()
    {
        if (m_IsCurHpChange && m_OwnerEntity != null)
        {
            m_IsCurHpChange = false;
            ScriptCalls.CallMethod(LuaModule, "SetEntityCurHp", m_OwnerEntity.entityID, m_CurrentHp);
        }
    }

    /// <summary>The values stay until the owner is built again.</summary>
    public void Clear() => CancelDelayDeath();

    /// <summary>
    /// Shows the death: the target notice first when the local player was aiming at this character, the death event to
    /// the bus and to the scripts, the Dead state, the skill stopped, then the kind's own death.
    /// </summary>
    public void SetDeath(bool showDeadImmediately, int killEntityID)
    {
        if (m_OwnerEntity is not { } owner)
        {
            return;
        }

        var entities = EntityManager.GetInstance();
        if (entities.userEntity is { } user && UserTargetMgr.GetInstance().GetTargetID() == owner.entityID)
        {
            user.TargetChangedNotify();
        }

        ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_Entity_Death, true, 0f, [owner.entityID]);
        ClientEventManager.PushEventToLua(ClientEventID.CE_Entity_Death, true, 0, owner.entityID);
        owner.stateManager?.SetState(EAniStateType.Dead, true, EAllowMoveType.NotAllow, 0f, false, 1f, 0f);
        SkillMgr.StopSkill(owner.entityID, 0);
        owner.OnDeath(showDeadImmediately);
    }

    /// <summary>The death effect, then after the setting's delay the replacement effect in place of the model.</summary>
    public void OnDeath()
    {
        if (m_OwnerEntity is not { } owner)
        {
            return;
        }

        var fx = owner.deathAttachFxID;
        if (fx > 0 && !PowerSaving.GetInstance().IsPowerSaving)
        {
            AttachedFxManager.GetInstance().AddFxByAnimationID4EntityByID(fx, owner.entityID, 0f, false, false, EFxType.EFx_Count);
        }

        CancelDelayDeath();
        vp_Timer.In(SettingMgr.GetInstance().death_delay_time, DelayPlayDeath, m_DelayDeathHandle);
    }

    public void DelayPlayDeath(float deltaTime)
    {
        if (m_OwnerEntity is not { } owner || owner.deathReplaceAttachFxID <= 0 || owner.entityDisplay.ActorInstance is not { } actor)
        {
            return;
        }

        // A revival may have come between the death and now: a living character keeps its model.
        if (!owner.IsDead())
        {
            return;
        }

        if (!PowerSaving.GetInstance().IsPowerSaving)
        {
            AttachedFxManager.GetInstance().AddFxByAnimationID4EntityByID(owner.deathReplaceAttachFxID, owner.entityID, 0f, false, false, EFxType.EFx_Count);
        }

        actor.ChangeShowState(true);
        ScriptCalls.CallMethod(LuaModule, "RemoveEntityHeadInfo", owner.entityID);
    }

    /// <summary>Revival: the event at once and the Born state; a death still waiting to be replaced is called off.</summary>
    public void SetRevive()
    {
        if (m_OwnerEntity is not { } owner)
        {
            return;
        }

        CancelDelayDeath();
        ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_Entity_Revive, true, 0f, [owner.entityID, true]);
        owner.stateManager?.SetState(EAniStateType.Born, true, EAllowMoveType.Allow_All, 0f, false, 1f, 0f);
    }

    /// <summary>A delayed death replacement is pending.</summary>
    internal bool isDelayDeathPending => m_DelayDeathHandle.Active;

    private void CancelDelayDeath()
    {
        if (m_DelayDeathHandle.Active)
        {
            m_DelayDeathHandle.Cancel();
        }
    }

    private void ChangeShownHp(long hp)
    {
        if (hp != m_CurrentHp)
        {
            m_CurrentHp = hp;
            m_IsCurHpChange = true;
        }
    }

    private long? AskLong(string function) =>
        Text(ScriptCalls.CallMethod(LuaModule, function, m_OwnerEntity!.entityID)) is { } text
        && long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : null;

    private int? AskInt(string function) =>
        Text(ScriptCalls.CallMethod(LuaModule, function, m_OwnerEntity!.entityID)) is { } text
        && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : null;

    /// <summary>The first answer as the scripts' text; none when they answered nothing.</summary>
    internal static string? Text(object?[]? answer) =>
        answer is { Length: > 0 } && answer[0] is { } first ? Convert.ToString(first, CultureInfo.InvariantCulture) : null;
}
