using System.Numerics;
using Tovrin.Common.ClientEvent;
using Tovrin.Engine;
using Tovrin.Engine.UI;

/// <summary>
/// The skill bar's smaller buttons and motions: the wing slot's preview and lock, the marriage skill, the
/// occupation switch and its arrow, the auto button's scene switch, the ring of four alternate slots that swings
/// onto new base skills, and the tween that hides the whole bar.
/// </summary>
public partial class UISkillBarPanel
{
    public const int AlternateCount = 4;

    [NotCloned]
    private readonly UISkillBarItem?[] m_UISkillBarItemOts = new UISkillBarItem?[AlternateCount];
    [NotCloned]
    private readonly SceneObject?[] m_SkillItem_ex = new SceneObject?[AlternateCount];
    [NotCloned]
    private UISkillBarItem? m_SkillMarryItem;
    [NotCloned]
    private TweenAnimation? m_twn_hid;
    [NotCloned]
    private TweenAnimation? m_skillRotato;
    [NotCloned]
    private Transform? m_skillTrans;
    [NotCloned]
    private SceneObject? m_ArrowObj;
    [NotCloned]
    private SceneObject? m_AutoBtnObj;

    public IReadOnlyList<UISkillBarItem?> alternateItems => m_UISkillBarItemOts;

    public IReadOnlyList<SceneObject?> alternateObjects => m_SkillItem_ex;

    public UISkillBarItem? marryItem => m_SkillMarryItem;

    public SceneObject? occupationArrow => m_ArrowObj;

    /// <summary>The scripts hide the bar with the tween on "root": hiding plays it forwards, showing backwards.</summary>
    public void ChangeHudState(string activeName, bool show)
    {
        if (m_twn_hid is null)
        {
            return;
        }

        if (show)
        {
            m_twn_hid.PlayBackwards();
        }
        else
        {
            m_twn_hid.PlayForward();
        }
    }

    public void OnSkillMarry() => ScriptCalls.CallMethod("CallMethodFromHost", "TryUseMarrySkill");

    public void OnSwitchOccClick() => ScriptCalls.CallMethod("CallMethodFromHost", "SwitchOccu");

    /// <summary>The arrow beside the bar says the player has another occupation to switch to.</summary>
    public void RefreshArrowBg(ClientEvent? eve) => m_ArrowObj?.SetActive(CallLuaMethodManager.GetUserActiveOccu() > 1);

    /// <summary>Scenes that close auto-fight hide its button.</summary>
    public void RefreshAutoBtnEnable() => m_AutoBtnObj?.SetActive(!GameSceneManager.s_close_auto);

    /// <summary>The wing slot again, on a level change and after a scene load: its preview may open or close.</summary>
    public void OnWingSkillRefresh(ClientEvent? eve)
    {
        int slot = LingqiManager.GetInstance().WingSkillSlotID;
        if (slot is <= 0 or > SkillCount || m_UISkillBarItems[slot - 1] is not { } item
            || EntityManager.GetInstance().userEntity is not { } user)
        {
            return;
        }

        item.SetSkillData(SkillSlotMgr.GetInstance().GetSkillDataBySlotUser(user.entityID, slot));
        item.Refresh();
        item.RefreshWingSkill(slot);
    }

    /// <summary>
    /// New base skills: the ring jumps half a turn the way the scripts chose and swings back onto them; the
    /// alternate items take the new slots when the swing ends.
    /// </summary>
    public void OnBaseSkillChange(ClientEvent? eve)
    {
        if (m_skillRotato is null || m_skillTrans is null)
        {
            return;
        }

        ShowAlternateObjects(true);
        var (turn, end) = LoginManager.GetInstance().m_RightFlag switch
        {
            1 => (-180f, Vector3.Zero),
            2 => (180f, new Vector3(0f, 0f, 360f)),
            _ => (0f, Vector3.Zero),
        };
        if (turn == 0f)
        {
            return;
        }

        m_skillTrans.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turn * (MathF.PI / 180f));
        m_skillRotato.EndValueV3 = end;
        // A swing still held by the tween goes back to its start, the half turn it began from, before the new one.
        m_skillRotato.Rewind();
        m_skillRotato.KillTween();
        if (m_skillRotato.IsValid && m_skillRotato.CreateTween())
        {
            m_skillRotato.Restart();
        }
    }

    /// <summary>The end of the ring's swing: the alternate items show slots 1 to 4 anew and the ring's copies hide.</summary>
    public void RefreshSkillOt()
    {
        if (EntityManager.GetInstance().userEntity is { } user)
        {
            var slots = SkillSlotMgr.GetInstance();
            for (int i = 0; i < AlternateCount; i++)
            {
                if (m_UISkillBarItemOts[i] is { } item)
                {
                    item.SetSkillData(slots.GetSkillDataBySlotUser(user.entityID, i + 1));
                    item.Refresh();
                }
            }
        }

        ShowAlternateObjects(false);
    }

    /// <summary>A tap on the wing slot before the wing skill is learned shows the wing's lock message instead.</summary>
    private bool IsLockedWingSlot(int slot)
    {
        var wing = LingqiManager.GetInstance();
        if (slot != wing.WingSkillSlotID)
        {
            return false;
        }

        if (EntityManager.GetInstance().userEntity is not { } user)
        {
            return true;
        }

        if (SkillSlotMgr.GetInstance().GetSkillDataBySlotUser(user.entityID, slot) is not null)
        {
            return false;
        }

        CallLuaMethodManager.ParseMsgCode([wing.WingSkillLockMsgID]);
        return true;
    }

    // An alternate item keeps what it shows until the ring completes a turn.
    private void RefreshAlternateSlots(UserEntity user)
    {
        var slots = SkillSlotMgr.GetInstance();
        for (int i = 0; i < AlternateCount; i++)
        {
            if (m_UISkillBarItemOts[i] is { } item && !item.IsData())
            {
                item.SetSkillData(slots.GetSkillDataBySlotUser(user.entityID, i + 1));
                item.Refresh();
            }
        }
    }

    private void RefreshMarrySlot(UserEntity user)
    {
        if (m_SkillMarryItem is { } marry)
        {
            marry.SetSkillData(SkillSlotMgr.GetInstance().GetSkillDataBySlotUser(user.entityID, MarrySlot));
            marry.Refresh();
        }
    }

    private void ShowAlternateObjects(bool show)
    {
        foreach (var obj in m_SkillItem_ex)
        {
            obj?.SetActive(show);
        }
    }

    private void RegisterButtonEvents()
    {
        RegisterUIEvent(EUIEventType.UIEvent_Show, ClientEventID.GE_User_Level_Changed, OnWingSkillRefresh);
        RegisterUIEvent(EUIEventType.UIEvent_Show, ClientEventID.CE_RefreshSkillChangeRota, OnBaseSkillChange);
        RegisterUIEvent(EUIEventType.UIEvent_Show, ClientEventID.CE_Active_Occu_Suc, RefreshArrowBg);
    }

    private void InitButtonsUI()
    {
        m_twn_hid = Transform.Find("root")?.Owner.GetComponent<TweenAnimation>();
        for (int i = 0; i < AlternateCount; i++)
        {
            if (Transform.Find("root/skill_root/ak_root/item_skill_ot_" + i) is { } alternate)
            {
                m_UISkillBarItemOts[i] = alternate.Owner.GetComponent<UISkillBarItem>() ?? alternate.Owner.AddComponent<UISkillBarItem>();
                m_SkillItem_ex[i] = alternate.Owner;
            }
        }

        if (Transform.Find("root/skill_root/item_skill_marry") is { } marry)
        {
            m_SkillMarryItem = marry.Owner.GetComponent<UISkillBarItem>() ?? marry.Owner.AddComponent<UISkillBarItem>();
            if (marry.Find("Button") is { } button)
            {
                EventTriggerListener.Get(button.Owner).onClick.AddListener(OnSkillMarry);
            }
        }

        m_AutoBtnObj = Transform.Find("root/auto_btn")?.Owner;
        Transform.Find("root/switch_btn")?.Owner.GetComponent<Button>()?.OnClick.AddListener(OnSwitchOccClick);
        m_ArrowObj = Transform.Find("root/skill_root/bg")?.Owner;
        if (Transform.Find("root/skill_root/ak_root") is { } ring && ring.Owner.GetComponent<TweenAnimation>() is { } swing)
        {
            m_skillTrans = ring;
            m_skillRotato = swing;
            swing.HasCompleteEvent = true;
            (swing.CompleteEvent ??= new TweenEvent()).AddListener(RefreshSkillOt);
        }
    }
}
