/*
 * Paints one slot of the skill bar and runs its cool-down display. The panel hands over a slot
 * with SetSkillData and then calls Refresh, which sets the icon and texts and lets the per-frame
 * Update start working. Update reads the player's cool-down module, moves the sweep and finishes
 * through HideCDShow. The panel asks IsLocked and IsInCD before it casts. Awake looks the child
 * objects up by path, and an absent child leaves a null field that the other methods skip.
 */
using Tovrin.Common;
using System.Globalization;
using Tovrin.Common.ClientEvent;
using Tovrin.Engine;
using Tovrin.Engine.UI;

/// <summary>One slot button of the skill bar: its icon, texts, lock and a cool-down sweep with a seconds count.</summary>
public partial class UISkillBarItem : Component
{
    public const string LockedKey = "SKILL_Not_Unlock";

    [NotCloned]
    private UserEntity? m_UserEntity;
    [NotCloned]
    private SkillSlot? m_SkillData;
    [NotCloned]
    private SceneObject? m_SkillBtnObj;
    [NotCloned]
    private UGUISprite? m_Icon;
    [NotCloned]
    private Image? m_LockImage;
    [NotCloned]
    private Image? m_CDImage;
    [NotCloned]
    private Text? m_LockLevel;
    [NotCloned]
    private Text? m_CDTimeText;
    [NotCloned]
    private Text? m_UIText;
    [NotCloned]
    private UGUISprite? m_UITextBg;
    /// <summary>
    /// Turned on by the first Refresh that has a skill; Update does nothing before that.
    /// </summary>
    [NotCloned]
    private bool m_IsActive;
    /// <summary>
    /// Set on each frame of a running cool-down and cleared once it ends, so the end effect plays
    /// once per cool-down.
    /// </summary>
    [NotCloned]
    private bool m_IsNeedPlayCDEffect;
    [NotCloned]
    private int m_CD_ID;
    [NotCloned]
    private UIFxController? m_UIParticleController;

    public SkillSlot? skillData => m_SkillData;

    public Image? cdImage => m_CDImage;

    public Text? cdText => m_CDTimeText;

    public Image? lockImage => m_LockImage;

    public UIFxController? effect => m_UIParticleController;

    /// <summary>
    /// Stores the slot and its cool-down ID together, with 0 for no skill; the icon and texts
    /// change only with the Refresh that follows.
    /// </summary>
    public void SetSkillData(SkillSlot? skillData)
    {
        m_SkillData = skillData;
        m_CD_ID = skillData?.GetCDId() ?? 0;
    }

    public bool IsData() => m_SkillData is not null;

    public bool IsInCD()
    {
        // Without a known player the slot counts as cooling down, so a tap casts nothing.
        if (m_UserEntity is null)
        {
            return true;
        }

        return m_SkillData is not null && m_UserEntity.skillCDModule.IsInCDStatus(m_CD_ID);
    }

    /// <summary>A shown lock image means the slot is locked: the player hears so.</summary>
    public bool IsLocked()
    {
        if (m_LockImage is null || !m_LockImage.Owner.ActiveSelf)
        {
            return false;
        }

        ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_PromptInfomation, false, 0f,
            [StaticStringManager.GetInstance().GetStaticString(EStaticStringType.static_string_skill, LockedKey)]);
        return true;
    }

    /// <summary>
    /// Share of the cool-down still to run: 3 of 12 seconds gives 0.25. A finished cool-down or a
    /// zero total gives 0, which also avoids dividing by zero.
    /// </summary>
    public static float GetPercentVal(float cdVal, float maxVal) => cdVal > 0f && maxVal > 0f ? cdVal / maxVal : 0f;

    public void Refresh()
    {
        // An empty slot is hidden; for the wing slot, RefreshWingSkill runs after this and may
        // show it again.
        if (m_SkillData is not { } slot)
        {
            if (Owner.ActiveSelf)
            {
                Owner.SetActive(false);
            }

            return;
        }

        Owner.SetActive(true);
        m_UserEntity = EntityManager.GetInstance().userEntity;
        m_SkillBtnObj?.SetActive(slot.IsShowSkillIcon());
        m_IsActive = true;
        ShowNamed(m_Icon, slot.GetIcon());
        ShowNamed(m_UITextBg, slot.GetUITextBg());
        if (m_UIText is not null)
        {
            string text = slot.GetUIText() ?? "";
            m_UIText.Owner.SetActive(text.Length > 0);
            m_UIText.Content = text;
        }

        m_LockImage?.Owner.SetActive(false);
        if (m_LockLevel is not null)
        {
            m_LockLevel.Owner.SetActive(false);
            m_LockLevel.Content = "";
        }

        // While the slot reports a cool-down, the sweep and seconds are left for Update to drive.
        if (!slot.IsCD())
        {
            SetSweep(0f);
            SetSeconds("");
        }
    }

    /// <summary>The end of a cool-down: the fight settings' end effect plays, the sweep and the seconds go.</summary>
    public void HideCDShow()
    {
        if (FightSettingConfigManager.GetInstance().cdEndEffect is { Length: > 0 } end)
        {
            m_UIParticleController?.Play(end);
        }

        m_CDImage?.Owner.SetActive(false);
        SetSweep(0f);
        SetSeconds("");
    }

    protected override void Awake()
    {
        m_SkillBtnObj = Transform.Find("Button")?.Owner;
        m_Icon = Transform.Find("Button/icon")?.Owner.GetComponent<UGUISprite>();
        m_LockImage = Transform.Find("Button/lock_image")?.Owner.GetComponent<Image>();
        m_CDImage = Transform.Find("Button/cd_image")?.Owner.GetComponent<Image>();
        m_LockLevel = Transform.Find("Button/lock_level")?.Owner.GetComponent<Text>();
        m_CDTimeText = Transform.Find("Button/cd_time")?.Owner.GetComponent<Text>();
        m_UIText = Transform.Find("Button/ui_text")?.Owner.GetComponent<Text>();
        m_UITextBg = Transform.Find("Button/ui_text_bg")?.Owner.GetComponent<UGUISprite>();
        m_UIParticleController = Transform.Find("Button/ui_effect")?.Owner.GetComponent<UIFxController>();
    }

    protected override void Update()
    {
        if (m_SkillData is not { } slot || !m_IsActive)
        {
            return;
        }

        m_UserEntity = EntityManager.GetInstance().userEntity;
        if (m_UserEntity is not { } user)
        {
            return;
        }

        var cd = user.skillCDModule;
        if (cd.IsInCDStatus(m_CD_ID))
        {
            // GetSkillCD is an end time on the game clock: an end of 105 at time 100 leaves 5
            // seconds.
            float remaining = cd.GetSkillCD(m_CD_ID) - Time.GameTime;
            // The slot's total is in milliseconds: 8000 becomes 8 seconds, the unit of the
            // remaining time.
            float total = slot.GetCDTime() * 0.001f;
            m_IsNeedPlayCDEffect = true;
            if (m_CDImage is not null && !m_CDImage.Owner.ActiveSelf)
            {
                m_CDImage.Owner.SetActive(true);
            }

            SetSweep(GetPercentVal(remaining, total));
            // The sweep moves each frame, while the text is rebuilt on every tenth frame only.
            if (Time.FrameCount % 10 == 0)
            {
                SetSeconds(SecondsText(remaining));
            }
        }
        else if (m_IsNeedPlayCDEffect)
        {
            // Reached on the first frame after the cool-down; dropping the flag keeps the end from
            // repeating.
            HideCDShow();
            m_IsNeedPlayCDEffect = false;
        }
    }

    /// <summary>Whole seconds above one second, tenths below.</summary>
    public static string SecondsText(float remaining) =>
        remaining > 1f ? remaining.ToString("F0", CultureInfo.InvariantCulture) : remaining.ToString("F1", CultureInfo.InvariantCulture);

    /// <summary>
    /// An empty name hides the sprite instead of leaving the previous slot's picture.
    /// </summary>
    private static void ShowNamed(UGUISprite? sprite, string? name)
    {
        if (sprite is null)
        {
            return;
        }

        bool show = !string.IsNullOrEmpty(name);
        sprite.Owner.SetActive(show);
        if (show)
        {
            sprite.SetSprite(name!);
        }
    }

    private void SetSweep(float fill)
    {
        if (m_CDImage is not null)
        {
            m_CDImage.FillAmount = fill;
        }
    }

    private void SetSeconds(string text)
    {
        if (m_CDTimeText is not null)
        {
            m_CDTimeText.Content = text;
        }
    }
}
