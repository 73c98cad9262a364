/*
 * Runs the main part of the skill bar: it finds the child objects, listens to taps, drags and
 * client events, and turns them into casts or display changes. OnStart looks up the attack
 * pictures and wires the children, OnShow repaints everything, and afterwards the registered
 * events call the same refresh methods one by one. Slot data comes from SkillSlotMgr by player and
 * slot number and is handed to the UISkillBarItem of that slot. The roll pad and the fly button
 * each keep their own drag state between press or begin, drag and release. The player entity is
 * looked up again in each handler, and without one the handlers do nothing to the player.
 */
using System.Numerics;
using PBProto;
using Tovrin.Common.ClientEvent;
using Tovrin.Engine;
using Tovrin.Engine.UI;
using Tovrin.Net;

/// <summary>
/// The HUD's skill bar ("skillbar_panel" of the main window): the basic attack, six skill slots with their icons,
/// locks and cool-down sweeps, the roll slot (a small pad: press arms it, drag aims, release rolls), the change-target
/// and auto-fight buttons, the XP skill with its rage gauge, and in flight the fly-skill button (tap: the dash; drag up or down: climb or descend).
/// Every tap passes one admission test and casts through the local player's use-skill module.
/// </summary>
public partial class UISkillBarPanel : UIPanelBase, IHudPanelStateChange
{
    /// <summary>
    /// Size of the item array and bound of the tap index; array index 0 to 5 stands for slot number
    /// 1 to 6.
    /// </summary>
    public const int SkillCount = 6;
    /// <summary>
    /// Slot numbers outside the 1 to 6 run, used with the same slot lookup and cast calls as the
    /// others.
    /// </summary>
    public const int RollSlot = 255;
    public const int MarrySlot = 254;

    /// <summary>
    /// Set in OnStart and cleared in OnRemove; read it through Current, which also checks that the
    /// panel is still alive.
    /// </summary>
    private static readonly Owned<UISkillBarPanel?> s_current = UiStatics.Own<UISkillBarPanel?>(null);

    [NotCloned]
    private readonly UISkillBarItem?[] m_UISkillBarItems = new UISkillBarItem?[SkillCount];
    /// <summary>
    /// Runtime IDs of the effects started by a roll press, kept so that RemoveRollEffects can take
    /// exactly those away.
    /// </summary>
    [NotCloned]
    private readonly List<int> m_RollEffectIDList = [];
    [NotCloned]
    private UISkillBarItem? m_SkillRollItem;
    [NotCloned]
    private UGUISprite? m_AttackSprite;
    [NotCloned]
    private Image? m_AutoActiveImage;
    [NotCloned]
    private Image? m_AutoPauseImage;
    [NotCloned]
    private Image? m_AutoStopImage;
    [NotCloned]
    private Button? m_AutoBtn;
    [NotCloned]
    private SceneObject? m_RollJoyConObj;
    [NotCloned]
    private Transform? m_RollJoyConTouch;
    [NotCloned]
    private float m_RollJoyConMaxDistance;
    /// <summary>
    /// Sum of the drag steps since the pad last rested, not limited to the pad: only the knob's
    /// shown position is.
    /// </summary>
    [NotCloned]
    private Vector2 m_RollJoyConDragDelta;
    /// <summary>
    /// True from a permitted press until release or reset; drags and the per-frame aiming do
    /// nothing while it is false.
    /// </summary>
    [NotCloned]
    private bool m_CanUseRollSkill;
    [NotCloned]
    private SceneObject? m_XpItem;
    [NotCloned]
    private Slider? m_XpProgressSlider;
    [NotCloned]
    private UIFxController? m_XpEffect;
    [NotCloned]
    private UIFxController? m_XpActiveEffect;
    /// <summary>
    /// Picture names used until InitOccuPuGong finds configured ones.
    /// </summary>
    [NotCloned]
    private string m_PuGongNormal = "hud_putong";
    [NotCloned]
    private string m_PuGongXp = "hud_putong1";
    [NotCloned]
    private SceneObject? m_FlyRoot;
    [NotCloned]
    private UIFlySkillItem? m_FlySkillBtn;
    [NotCloned]
    private Vector2 m_FlyJoystickOriginPos;
    [NotCloned]
    private float m_FlyJoystickMaxDistance;
    /// <summary>
    /// Lets the refusal message through once; each new drag of the fly button sets it again.
    /// </summary>
    [NotCloned]
    private bool m_CanShowFlyMsgCode = true;
    /// <summary>
    /// False while the fly button is being dragged, so that a click arriving during the drag does
    /// not dash.
    /// </summary>
    [NotCloned]
    private bool m_CanUseFlySkill = true;
    [NotCloned]
    private UGUISprite? m_FlySkillSprite;
    /// <summary>
    /// Vertical drag since it began, kept unlimited even where the button has reached the end of
    /// its track.
    /// </summary>
    [NotCloned]
    private Vector2 m_FlySkillDragDelta;

    /// <summary>The skill bar on screen, for the keys that cast through it.</summary>
    public static UISkillBarPanel? Current => s_current.Value.IsAlive() ? s_current.Value : null;

    public IReadOnlyList<UISkillBarItem?> items => m_UISkillBarItems;

    public UISkillBarItem? rollItem => m_SkillRollItem;

    public UGUISprite? attackSprite => m_AttackSprite;

    public bool rollArmed => m_CanUseRollSkill;

    public Vector2 rollDrag => m_RollJoyConDragDelta;

    public SceneObject? xpItem => m_XpItem;

    public Slider? xpSlider => m_XpProgressSlider;

    public UIFxController? xpChargeEffect => m_XpEffect;

    public UIFxController? xpActiveEffect => m_XpActiveEffect;

    public SceneObject? flyRoot => m_FlyRoot;

    public UIFlySkillItem? flySkillButton => m_FlySkillBtn;

    public UGUISprite? flySkillSprite => m_FlySkillSprite;

    public Vector2 flyDrag => m_FlySkillDragDelta;

    /// <summary>The one admission test of every tap on the basic attack and the slots.</summary>
    public static bool CheckIsCanAttack()
    {
        // Covers both a missing player and one whose manual control is switched off; neither gets
        // a message.
        if (EntityManager.GetInstance().userEntity is not { enableManualOperation: true } user)
        {
            return false;
        }

        // A task mount refuses the attack, and the player is told why through the message code.
        if (user.HasTaskMount())
        {
            CallLuaMethodManager.ParseMsgCode([53004]);
            return false;
        }

        if (!user.isRiding)
        {
            return true;
        }

        if (NavMeshManager.GetInstance().IsBlock(user.position))
        {
            CallLuaMethodManager.ParseMsgCode([53000]);
        }

        return true;
    }

    /// <summary>Casts a slot through the use-skill module and tells the scripts when it went.</summary>
    public static void UseSkillBySlot(int slot)
    {
        if (EntityManager.GetInstance().userEntity?.useSkillModule is not { } use)
        {
            return;
        }

        // The flag is static and marks only this call as the player's own cast; the finally block
        // resets it even if the cast throws, so that later casts do not inherit it.
        UseSkillModule.s_ActiveUseSkill = true;
        try
        {
            // The scripts are notified only when the module accepts the cast.
            if (use.UseSkillBySlot(slot, true))
            {
                CallLuaMethodManager.OnCallLuaMethod(ECallLuaMethodType.ECLM_UseSkillBySlot);
            }
        }
        finally
        {
            UseSkillModule.s_ActiveUseSkill = false;
        }
    }

    /// <summary>
    /// The basic attack is slot 0, in front of the six numbered slots.
    /// </summary>
    public void OnSkillAttack_0()
    {
        if (CheckIsCanAttack())
        {
            UseSkillBySlot(0);
        }
    }

    /// <summary>A tap on main slot <paramref name="index"/> (0 to 5): a locked slot does a basic attack instead.</summary>
    public void OnUseSkill(int index, bool lockUseNormalAttack)
    {
        // The admission test comes first, so a refused tap shows its own message and not the
        // wing's. The range check has to precede the array access, and IsLockedWingSlot may itself
        // show a message, which makes its place at the end matter.
        if (!CheckIsCanAttack() || index is < 0 or >= SkillCount || m_UISkillBarItems[index] is not { } item
            || IsLockedWingSlot(index + 1))
        {
            return;
        }

        // IsLocked also sends the locked prompt when it returns true, so it is asked once per tap.
        if (!item.IsLocked())
        {
            if (!item.IsInCD())
            {
                // Index 0 casts slot 1, and index 5 casts slot 6.
                UseSkillBySlot(index + 1);
            }
        }
        else if (lockUseNormalAttack)
        {
            // The basic attack passes the admission test again on its own.
            OnSkillAttack_0();
        }
    }

    public void OnLongPressSkill(int index)
    {
        if (EntityManager.GetInstance().userEntity is not { useSkillModule: not null } user)
        {
            return;
        }

        // An empty slot or a skill ID of 0 sends nothing to the scripts.
        if (SkillSlotMgr.GetInstance().GetSkillDataBySlotUser(user.entityID, index + 1) is { } slot && slot.GetSkillID() != 0)
        {
            ScriptCalls.CallMethod("CallMethodFromHost", "OnLongPressSkill", slot.GetSkillID());
        }
    }

    /// <summary>
    /// Repaints all slots from the slot manager; it serves both the refresh event and OnShow, which
    /// passes null because the event is not read.
    /// </summary>
    public void RefreshSkill(ClientEvent? eve)
    {
        if (EntityManager.GetInstance().userEntity is not { } user)
        {
            return;
        }

        var slots = SkillSlotMgr.GetInstance();
        for (int i = 0; i < SkillCount; i++)
        {
            if (m_UISkillBarItems[i] is { } item)
            {
                item.SetSkillData(slots.GetSkillDataBySlotUser(user.entityID, i + 1));
                item.Refresh();
                // Has to follow Refresh, which hides a slot without a skill: the wing preview then
                // shows that slot again if its conditions hold.
                item.RefreshWingSkill(i + 1);
            }
        }

        // Fills only alternates that have no data yet; the others wait for the end of the ring's
        // swing.
        RefreshAlternateSlots(user);

        if (m_SkillRollItem is { } roll)
        {
            roll.SetSkillData(slots.GetSkillDataBySlotUser(user.entityID, RollSlot));
            roll.Refresh();
            // Refresh has just shown the roll item if it has a skill, so the flight and
            // transformation rule is applied after it.
            RefreshRollVisibility(user);
        }

        RefreshMarrySlot(user);
        if (m_XpItem is null)
        {
            return;
        }

        if (user.xp_status != EXPStatusType.EXPStatus_Locked && !user.IsTransform())
        {
            // In a scene that forbids XP the item's visibility is left as it is here;
            // RefreshXpShow is the method that hides it for that reason.
            if (!GameSceneManager.s_forbid_use_xp)
            {
                m_XpItem.SetActive(true);
            }

            if (user.xp_status == EXPStatusType.EXPStatus_Active)
            {
                m_XpActiveEffect?.Play(true);
            }
            else
            {
                m_XpActiveEffect?.Stop();
            }

            // The charge effect is stopped first and RefreshXp starts it again if the rage
            // suffices, so a stale effect does not stay on.
            m_XpEffect?.Stop();
            RefreshXp(null);
        }
        else
        {
            m_XpItem.SetActive(false);
        }
    }

    /// <summary>The rage gauge and the attack picture; the charge effect plays once the XP skill can be called.</summary>
    public void RefreshXp(ClientEvent? eve)
    {
        // Without a gauge this returns early, so the attack picture is not touched here either.
        if (m_XpProgressSlider is null || EntityManager.GetInstance().userEntity is not { propertyModule: { } property } user)
        {
            return;
        }

        int max = property.maxAp;
        int current = property.currentAp;
        // No maximum yet: the gauge keeps what it showed.
        if (max > 0)
        {
            // The cast keeps the fraction: 30 of 120 gives 0.25, where integer division would give
            // 0.
            m_XpProgressSlider.Value = (float)current / max;
        }

        bool active = user.xp_status == EXPStatusType.EXPStatus_Active;
        m_AttackSprite?.SetSprite(active ? m_PuGongXp : m_PuGongNormal);
        // The charge effect is for a skill that is ready but not running: at a threshold of 100, a
        // rage of 99 plays nothing and 100 does.
        if (!active && m_XpEffect is not null && user.confXp is { } xp && current >= xp.activexp_min_ap)
        {
            m_XpEffect.Play(false);
        }
    }

    /// <summary>The XP item shows unless the scene forbids XP, the XP is locked or the player is transformed.</summary>
    public void RefreshXpShow()
    {
        if (m_XpItem is not null && EntityManager.GetInstance().userEntity is { } user)
        {
            m_XpItem.SetActive(!GameSceneManager.s_forbid_use_xp && user.xp_status != EXPStatusType.EXPStatus_Locked && !user.IsTransform());
        }
    }

    /// <summary>
    /// Follows a status change with visibility alone; the gauge and effects belong to RefreshXp and
    /// RefreshSkill.
    /// </summary>
    public void OnXpStatusChange(ClientEvent? eve)
    {
        if (m_XpItem is null || EntityManager.GetInstance().userEntity is not { } user)
        {
            return;
        }

        if (user.xp_status == EXPStatusType.EXPStatus_Locked || user.IsTransform())
        {
            m_XpItem.SetActive(false);
        }
        else if (!GameSceneManager.s_forbid_use_xp)
        {
            m_XpItem.SetActive(true);
        }
    }

    public void OnXpClick()
    {
        if (EntityManager.GetInstance().userEntity is not { enableManualOperation: true, skillAutoUseModule: { } auto })
        {
            return;
        }

        // The scene's ban is answered with a message, whereas a player without manual control or
        // the auto-use module is ignored silently.
        if (GameSceneManager.s_forbid_use_xp)
        {
            CallLuaMethodManager.ParseMsgCode([MsgCodeDefine.FORBID_XP]);
        }
        else
        {
            auto.SetRequestXPChange(false);
        }
    }

    /// <summary>
    /// Shares the scripts' long-press call with the ordinary slots but takes the skill ID from the
    /// player, since XP has no slot here.
    /// </summary>
    public void OnXpLongPress()
    {
        if (EntityManager.GetInstance().userEntity is { } user)
        {
            ScriptCalls.CallMethod("CallMethodFromHost", "OnLongPressSkill", user.cur_xpskill);
        }
    }

    /// <summary>The attack pictures: the occupation's, else the common settings', else the current names.</summary>
    public void InitOccuPuGong()
    {
        // The source is chosen as a whole: if the occupation has an entry, the common settings are
        // not consulted, even for a name that is empty in it. Each name then falls back separately
        // to the current one.
        var settings = SettingMgr.GetInstance();
        var (normal, xp) = settings.GetPogongBg() is { } occu ? (occu.normal_attack, occu.xp_attack)
            : settings.cfg_setting?.common is { } common ? (common.normal_attack, common.xp_attack)
            : ("", "");
        // An unset name would blank the button: keep the current one.
        m_PuGongNormal = string.IsNullOrEmpty(normal) ? m_PuGongNormal : normal;
        m_PuGongXp = string.IsNullOrEmpty(xp) ? m_PuGongXp : xp;
    }

    /// <summary>
    /// Reads the names again before painting, because the event may follow a change of occupation
    /// settings; the XP status picks which of the two is shown.
    /// </summary>
    public void OnPuGongBgChange(ClientEvent? eve)
    {
        InitOccuPuGong();
        if (m_AttackSprite is not null && EntityManager.GetInstance().userEntity is { propertyModule: not null } user)
        {
            m_AttackSprite.SetSprite(user.xp_status == EXPStatusType.EXPStatus_Active ? m_PuGongXp : m_PuGongNormal);
        }
    }

    /// <summary>
    /// Needs all three pictures and the button; with one missing, nothing changes and no
    /// half-updated state shows.
    /// </summary>
    public void RefreshAutoBtn(ClientEvent? eve)
    {
        if (m_AutoBtn is null || m_AutoActiveImage is null || m_AutoPauseImage is null || m_AutoStopImage is null
            || EntityManager.GetInstance().userEntity is not { } user)
        {
            return;
        }

        var shown = user.autoState switch
        {
            UserEntity.AutoState.AutoTaskTrack or UserEntity.AutoState.AutoFight => m_AutoActiveImage,
            UserEntity.AutoState.ManualFromTrack or UserEntity.AutoState.ManualFromFight => m_AutoPauseImage,
            _ => m_AutoStopImage,
        };
        // Exactly one picture stays visible: each is compared by reference with the chosen one.
        foreach (var image in new[] { m_AutoActiveImage, m_AutoPauseImage, m_AutoStopImage })
        {
            image.Owner.SetActive(image == shown);
        }

        // The button's target graphic has to follow the visible picture, or it would keep pointing
        // at a hidden one.
        m_AutoBtn.TargetGraphic = shown;
    }

    public void OnClickAutoBtn()
    {
        if (EntityManager.GetInstance().userEntity is not { enableManualOperation: true } user)
        {
            return;
        }

        // The manual pause states also differ from None, so a tap on a paused button stops
        // automation instead of resuming it.
        if (user.autoState != UserEntity.AutoState.None)
        {
            // The state is cleared before task tracking, the player and pet AI and auto-fight are
            // stopped in turn.
            user.autoState = UserEntity.AutoState.None;
            CallLuaMethodManager.StopTaskAutoTrack();
            AIControllerManager.StopUserAndUserPetAI();
            user.StopAutoFight();
        }
        else
        {
            // The task's NPC target is dropped before auto-fight starts.
            UserTargetMgr.GetInstance().task_npc_id = 0;
            user.StartAutoFight(false);
        }
    }

    public void OnSkillChange() => UserTargetMgr.GetInstance().ChangeTarget();

    public void OnSkillRollPressDown()
    {
        if (EntityManager.GetInstance().userEntity is not { useSkillModule: { } use } user)
        {
            return;
        }

        // The answer is kept for the whole gesture: drag, release and the aiming in Update rely on
        // it and do not ask again.
        m_CanUseRollSkill = use.CanUseSkillBySlot(RollSlot);
        if (!m_CanUseRollSkill)
        {
            return;
        }

        m_RollJoyConObj?.SetActive(true);
        // The knob starts in the middle; the drag sum is already zero, because RestRollPad clears
        // it at the end of each gesture.
        CentreRollKnob();
        int effect = FightSettingConfigManager.GetInstance().GetRollAfxID();
        // An effect ID of 0 means none is configured, and a null result adds no IDs to remove
        // later.
        if (effect != 0 && AttachedFxManager.GetInstance().AddFxByAnimationID4EntityByID(effect, user.entityID, 0f, false, false, EFxType.EFx_Count) is { } ids)
        {
            m_RollEffectIDList.AddRange(ids);
        }
    }

    public void OnSkillRollDrag(SceneObject go, Vector2 delta)
    {
        if (!m_CanUseRollSkill || m_RollJoyConTouch is null)
        {
            return;
        }

        // The sum itself stays unlimited, so the aim follows the finger beyond the pad's edge.
        m_RollJoyConDragDelta += delta;
        // Beyond the limit the knob sits on the edge in the same direction. The length is
        // approximate: (30, 40) measures 40 + 0.42 * 30 = 52.6 instead of 50, so a limit of 52
        // already holds it back.
        var shown = FastLength(m_RollJoyConDragDelta) > m_RollJoyConMaxDistance
            ? Vector2.Normalize(m_RollJoyConDragDelta) * m_RollJoyConMaxDistance
            : m_RollJoyConDragDelta;
        m_RollJoyConTouch.LocalPosition = new Vector3(shown, 0f);
    }

    /// <summary>Release: the roll goes toward the aim (angle 0 without a drag), then the pad rests.</summary>
    public void OnSkillRollPressUp()
    {
        // Runs whether or not the roll was armed; with an empty list it does nothing.
        RemoveRollEffects();
        if (m_CanUseRollSkill)
        {
            m_CanUseRollSkill = false;
            if (EntityManager.GetInstance().userEntity is { useSkillModule: { } use })
            {
                // Has to be sent before RestRollPad, which zeroes the drag that RollAim reads.
                use.SendUseSkillRequestBySlot(RollSlot, 0, 0, UseSkillModule.FacingAngle(RollAim()));
            }
        }

        RestRollPad();
    }

    /// <summary>
    /// Cancels a roll without casting it: used after a scene load and when the roll slot has to
    /// hide while it may still be pressed.
    /// </summary>
    public void ResetRollSkill()
    {
        RemoveRollEffects();
        m_CanUseRollSkill = false;
        RestRollPad();
    }

    /// <summary>Space on the keyboard: a roll the way the player faces, when the roll slot can be used.</summary>
    public void RollByKey()
    {
        // Bypasses the pad and its armed flag, so the slot's usability is asked directly, after
        // the same admission test as a tap.
        if (CheckIsCanAttack() && EntityManager.GetInstance().userEntity is { useSkillModule: { } use } user && use.CanUseSkillBySlot(RollSlot))
        {
            use.SendUseSkillRequestBySlot(RollSlot, 0, 0, UseSkillModule.FacingAngle(user.forward));
        }
    }

    protected override void OnStart()
    {
        // The latest panel to start becomes the current one.
        s_current.Value = this;
        InitOccuPuGong();
        InitUI();
    }

    protected override void OnRegisterUIEvent()
    {
        // The handlers take a nullable event, which lets OnShow and others call the same methods
        // directly with null.
        RegisterUIEvent(EUIEventType.UIEvent_Show, ClientEventID.CE_AutoState_Change, RefreshAutoBtn);
        RegisterUIEvent(EUIEventType.UIEvent_Show, ClientEventID.CE_RefreshSkillBarViewPanel, RefreshSkill);
        RegisterUIEvent(EUIEventType.UIEvent_Show, ClientEventID.CE_SceneLoadFinished, OnSceneLoaded);
        RegisterUIEvent(EUIEventType.UIEvent_Show, ClientEventID.CE_FlyStatus_Change, OnFlyStatusChange);
        RegisterUIEvent(EUIEventType.UIEvent_Show, ClientEventID.CE_Swim_Change, OnFlySwimChange);
        RegisterUIEvent(EUIEventType.UIEvent_Show, ClientEventID.CE_User_AP_Change, RefreshXp);
        RegisterUIEvent(EUIEventType.UIEvent_Show, ClientEventID.CE_XPStatus_Change, OnXpStatusChange);
        RegisterUIEvent(EUIEventType.UIEvent_Show, ClientEventID.CE_RefreshSkillPuGong, OnPuGongBgChange);
        RegisterButtonEvents();
    }

    /// <summary>
    /// Brings the bar up to date with whatever changed while its events were not heard.
    /// RefreshSkill comes before RefreshSkillFly because the roll slot's visibility is decided only
    /// once it has data.
    /// </summary>
    protected override void OnShow()
    {
        RefreshXpShow();
        RefreshSkill(null);
        RefreshAutoBtn(null);
        RefreshSkillFly();
        RefreshAutoBtnEnable();
        RefreshArrowBg(null);
        OnPuGongBgChange(null);
        // The ring's copies are visible only during a swing, so they start hidden.
        ShowAlternateObjects(false);
        OnFlySwimChange(null);
    }

    /// <summary>The flight root shows exactly while the player flies; the roll slot only on the ground.</summary>
    public void RefreshSkillFly()
    {
        if (EntityManager.GetInstance().userEntity is not { } user)
        {
            return;
        }

        if (m_FlyRoot is not null)
        {
            // The button returns to rest only when the root is about to appear; doing it on each
            // refresh would pull it from under a finger in mid-drag.
            if (!m_FlyRoot.ActiveSelf && user.isFlying)
            {
                PlaceFlyButton(Vector2.Zero);
            }

            m_FlyRoot.SetActive(user.isFlying);
        }

        // Taking off or landing also changes whether the roll slot may show.
        RefreshRollVisibility(user);
    }

    /// <summary>The fly-skill button's picture: the swimming one in a swimming scene, else the flying one.</summary>
    public void OnFlySwimChange(ClientEvent? eve)
    {
        // Without an icon configuration the current picture stays.
        if (m_FlySkillSprite is not null && FlyManager.GetInstance().GetFlyIconConf() is { } icons)
        {
            m_FlySkillSprite.SetSprite(icons.joycon_icon);
        }
    }

    /// <summary>A tap on the fly-skill button dashes; a drag of the same button never counts as a tap.</summary>
    public void OnFlySkill()
    {
        if (m_CanUseFlySkill && EntityManager.GetInstance().userEntity is { enableManualOperation: true, moveModule: { } move })
        {
            move.UseSkillFly(true);
        }
    }

    public void OnFlyJoystickBeginDrag(SceneObject go)
    {
        // A new drag may show the refusal message once more and starts from a zero sum.
        m_CanShowFlyMsgCode = true;
        m_FlySkillDragDelta = Vector2.Zero;
        // Tells the camera code that a joystick drag is in progress; the end of the drag has to
        // clear it again.
        CameraControl.isJoystickDrag = true;
        m_CanUseFlySkill = false;
        // Steering by hand ends automatic path finding, and the scripts are told only if a path
        // was really being followed.
        if (EntityManager.GetInstance().userEntity is { AIController: { } ai } user && ai.IsFindingPath())
        {
            user.StopTaskAutoTrack();
            CallLuaMethodManager.OnCallLuaMethod(ECallLuaMethodType.ECLM_OnStopFindingPath);
        }
    }

    /// <summary>Only the vertical part of a drag counts: above the rest height climbs, below descends.</summary>
    public void OnFlyJoystickDrag(SceneObject go, Vector2 delta)
    {
        if (m_FlySkillBtn is null)
        {
            return;
        }

        // The sideways part is discarded, so a purely horizontal drag leaves the height at 0 and
        // starts no movement.
        m_FlySkillDragDelta += new Vector2(0f, delta.Y);
        // Keeps the lower bound from exceeding the upper one, since Math.Clamp throws in that
        // case.
        var reach = MathF.Max(m_FlyJoystickMaxDistance, 0f);
        // With a reach of 60, a drag of 85 shows the button at 60, and the finger has to come back
        // by 25 before the button moves.
        PlaceFlyButton(new Vector2(0f, Math.Clamp(m_FlySkillDragDelta.Y, -reach, reach)));
        if (m_FlySkillDragDelta.Y != 0f)
        {
            // The sign of the sum decides, not that of the last step: 40 up and then 10 down
            // leaves 30 and still climbs.
            OnFlyingMoveStart(m_FlySkillDragDelta.Y > 0f ? Vector3.UnitY : -Vector3.UnitY);
        }
    }

    /// <summary>
    /// Undoes everything the beginning of the drag set: the sum, the camera flag and the block on
    /// taps, and it also stops the climb or descent.
    /// </summary>
    public void OnFlyJoystickEndDrag(SceneObject go)
    {
        m_FlySkillDragDelta = Vector2.Zero;
        CameraControl.isJoystickDrag = false;
        PlaceFlyButton(Vector2.Zero);
        OnFlyingMoveEnd();
        m_CanUseFlySkill = true;
    }

    /// <summary>A climb or descent while flying normally; otherwise 50902, once a drag.</summary>
    public void OnFlyingMoveStart(Vector3 dir)
    {
        if (EntityManager.GetInstance().userEntity is not { enableManualOperation: true } user)
        {
            return;
        }

        if (user.isFlyingNormal)
        {
            user.OnFlyingMoveStart(dir);
        }
        else if (m_CanShowFlyMsgCode)
        {
            // Drag events arrive repeatedly, so the flag drops at the first refusal to avoid a
            // message for each of them.
            m_CanShowFlyMsgCode = false;
            CallLuaMethodManager.ParseMsgCode([MsgCodeDefine.Fly_Cannot_UpDown]);
        }
    }

    public void OnFlyingMoveEnd() => EntityManager.GetInstance().userEntity?.OnFlyingMoveEnd();

    protected override void OnClose()
    {
    }

    protected override void OnRemove()
    {
        // Clears the reference only if it is still this panel's, so that removing an older panel
        // does not drop a newer one.
        if (s_current.Value == this)
        {
            s_current.Value = null;
        }
    }

    /// <summary>
    /// The scene flags for auto-fight and XP may differ in the new scene, so the parts that read
    /// them are repainted, and a roll still armed from before is cancelled.
    /// </summary>
    private void OnSceneLoaded(ClientEvent? eve)
    {
        RefreshAutoBtnEnable();
        RefreshXpShow();
        OnWingSkillRefresh(null);
        ResetRollSkill();
    }

    private void OnFlyStatusChange(ClientEvent? eve) => RefreshSkillFly();

    /// <summary>
    /// The offset counts from the rest position stored by InitFlyUI, not from the present place, so
    /// repeated calls do not add up.
    /// </summary>
    private void PlaceFlyButton(Vector2 offset)
    {
        if (m_FlySkillBtn is not null)
        {
            m_FlySkillBtn.Transform.LocalPosition = new Vector3(m_FlyJoystickOriginPos + offset, 0f);
        }
    }

    private void InitUI()
    {
        for (int i = 0; i < SkillCount; i++)
        {
            // The first four slots hang under the ring that swings, the last two directly under
            // the skill root.
            string path = i < 4 ? "root/skill_root/ak_root/item_skill_" + i : "root/skill_root/item_skill_" + i;
            // A missing slot leaves null in the array, which the refresh and tap methods check
            // for.
            if (Transform.Find(path) is not { } slot)
            {
                continue;
            }

            // Reuses a component already on the object and adds one otherwise.
            var item = slot.Owner.GetComponent<UISkillBarItem>() ?? slot.Owner.AddComponent<UISkillBarItem>();
            m_UISkillBarItems[i] = item;
            if (slot.Find("Button") is { } button)
            {
                // The handlers need a copy of their own: a for loop shares its variable, and
                // without the copy each tap would report 6 after the loop.
                int index = i;
                var listener = EventTriggerListener.Get(button.Owner);
                listener.onClick.AddListener(() => OnUseSkill(index, true));
                // Index 5, the last slot, gets a tap handler but no long press.
                if (i < 5)
                {
                    listener.onLongPress.AddListener(() => OnLongPressSkill(index));
                }
            }
        }

        if (Transform.Find("root/skill_root/item_skill_roll") is { } roll)
        {
            m_SkillRollItem = roll.Owner.GetComponent<UISkillBarItem>() ?? roll.Owner.AddComponent<UISkillBarItem>();
            if (roll.Find("Button") is { } button)
            {
                var listener = EventTriggerListener.Get(button.Owner);
                listener.onDown.AddListener(OnSkillRollPressDown);
                listener.onDrag = OnSkillRollDrag;
                listener.onUp.AddListener(OnSkillRollPressUp);
            }

            m_RollJoyConObj = roll.Find("joycon")?.Owner;
            m_RollJoyConTouch = roll.Find("joycon/bg/touch");
            // Without a rectangle the limit is 0, and the knob then stays in the centre however
            // far the drag goes, while the aim still works.
            m_RollJoyConMaxDistance = m_RollJoyConObj?.Transform is RectTransform pad ? pad.Rect.Width : 0f;
            // The pad shows only while a roll is armed.
            m_RollJoyConObj?.SetActive(false);
        }

        InitFlyUI();
        m_XpItem = Transform.Find("root/skill_root/item_skill_xp")?.Owner;
        if (Transform.Find("root/skill_root/item_skill_xp/Slider") is { } gauge)
        {
            // The gauge object doubles as the XP button, so its tap and long press are wired here
            // along with the slider.
            m_XpProgressSlider = gauge.Owner.GetComponent<Slider>();
            m_XpEffect = gauge.Find("ui_effect")?.Owner.GetComponent<UIFxController>();
            m_XpActiveEffect = gauge.Find("active_effect")?.Owner.GetComponent<UIFxController>();
            var listener = EventTriggerListener.Get(gauge.Owner);
            listener.onClick.AddListener(OnXpClick);
            listener.onLongPress.AddListener(OnXpLongPress);
        }

        if (Transform.Find("root/skill_root/item_skill_atk/Button") is { } attack)
        {
            m_AttackSprite = attack.Owner.GetComponent<UGUISprite>();
            EventTriggerListener.Get(attack.Owner).onClick.AddListener(OnSkillAttack_0);
        }

        if (Transform.Find("root/skill_root/item_change/Button") is { } change)
        {
            EventTriggerListener.Get(change.Owner).onClick.AddListener(OnSkillChange);
        }

        InitButtonsUI();
        if (Transform.Find("root/auto_btn") is { } auto)
        {
            m_AutoBtn = auto.Owner.GetComponent<Button>();
            m_AutoActiveImage = auto.Find("active")?.Owner.GetComponent<Image>();
            m_AutoPauseImage = auto.Find("pause")?.Owner.GetComponent<Image>();
            m_AutoStopImage = auto.Find("stop")?.Owner.GetComponent<Image>();
            EventTriggerListener.Get(auto.Owner).onClick.AddListener(OnClickAutoBtn);
        }
    }

    private void InitFlyUI()
    {
        m_FlyRoot = Transform.Find("root/skill_fly_root")?.Owner;
        var move = Transform.Find("root/skill_fly_root/move/bg");
        // Without the fly button the root is still known, so RefreshSkillFly can go on showing and
        // hiding it.
        if (Transform.Find("root/skill_fly_root/skill_fly") is not { } fly)
        {
            return;
        }

        m_FlySkillBtn = fly.Owner.GetComponent<UIFlySkillItem>() ?? fly.Owner.AddComponent<UIFlySkillItem>();
        m_FlySkillSprite = fly.Owner.GetComponent<UGUISprite>();
        var manager = FlyManager.GetInstance();
        // Milliseconds to seconds: 2500 becomes 2.5, where integer division would give 2.
        m_FlySkillBtn.Init(manager.FlySkillCDId, manager.FlySkillCDTime / 1000f);
        var listener = EventTriggerListener.Get(fly.Owner);
        listener.onClick.AddListener(OnFlySkill);
        // The track takes drags too, so a drag that leaves the button keeps steering.
        EventTriggerListener[] dragged = move is null ? [listener] : [listener, EventTriggerListener.Get(move.Owner)];
        foreach (var target in dragged)
        {
            target.onDrag = OnFlyJoystickDrag;
            target.onBeginDrag = OnFlyJoystickBeginDrag;
            target.onEndDrag = OnFlyJoystickEndDrag;
        }

        // Read while the button is untouched; each later placement is measured from this point.
        var rest = fly.LocalPosition;
        m_FlyJoystickOriginPos = new Vector2(rest.X, rest.Y);
        // Half the track's height, because the button moves both ways from the middle: a track of
        // 200 allows 100 up and 100 down. Without a track the button stays put, though a drag
        // still steers.
        m_FlyJoystickMaxDistance = move is RectTransform bg ? 0.5f * bg.Rect.Height : 0f;
    }

    private void RefreshRollVisibility(UserEntity user)
    {
        // An item without a skill was hidden by its own Refresh and must not be shown here.
        if (m_SkillRollItem is null || !m_SkillRollItem.IsData())
        {
            return;
        }

        bool show = !user.isFlying && !user.IsTransform();
        m_SkillRollItem.Owner.SetActive(show);
        if (!show)
        {
            // Hiding the slot in mid-press also cancels the roll, so its effects and armed flag do
            // not outlive the button.
            ResetRollSkill();
        }
    }

    /// <summary>The aim on the ground: the drag turned by the camera, flattened; the facing of 0 without a drag.</summary>
    private Vector3 RollAim()
    {
        // Normalizing a zero vector would give NaN, so the default direction is returned first.
        if (m_RollJoyConDragDelta == Vector2.Zero)
        {
            return Vector3.UnitX;
        }

        var n = Vector2.Normalize(m_RollJoyConDragDelta);
        // Turning by the camera makes the drag relative to the screen; with no camera the drag is
        // used as it is.
        var rotation = CameraControl.instance?.Transform.Rotation ?? Quaternion.Identity;
        var aim = Vector3.Transform(new Vector3(n.X, n.Y, 0f), rotation);
        // Dropping the height can shorten the vector, and it is not normalized again, so take only
        // its direction as meaningful.
        aim.Y = 0f;
        // A direction that was purely vertical leaves nothing on the ground: a drag straight up
        // without a camera becomes (0, 1, 0), then zero, and falls back to the default.
        return aim == Vector3.Zero ? Vector3.UnitX : aim;
    }

    private void RemoveRollEffects()
    {
        foreach (int id in m_RollEffectIDList)
        {
            AttachedFxManager.GetInstance().RemoveActorFxByRuntimeID(id);
        }

        // Emptying the list keeps the next gesture from removing the same IDs twice.
        m_RollEffectIDList.Clear();
    }

    private void RestRollPad()
    {
        m_RollJoyConObj?.SetActive(false);
        CentreRollKnob();
        // Clears the aim for the next press; callers that still need the direction must read it
        // beforehand.
        m_RollJoyConDragDelta = Vector2.Zero;
    }

    private void CentreRollKnob()
    {
        if (m_RollJoyConTouch is not null)
        {
            m_RollJoyConTouch.LocalPosition = Vector3.Zero;
        }
    }

    // The larger component plus 0.42 of the smaller: a cheap planar length.
    private static float FastLength(Vector2 v)
    {
        float x = MathF.Abs(v.X), y = MathF.Abs(v.Y);
        // Exact along an axis, and slightly too long for most slanted drags: (10, 10) gives 14.2
        // against a true 14.14.
        return Math.Max(x, y) + (0.42f * Math.Min(x, y));
    }
}
