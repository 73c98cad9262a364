/*
 * Decides what floating text a combat result becomes and how that text looks. ShowHeadInfo picks a
 * type from who hit whom, formats the number and pushes an event through ShowBattleTextInfo;
 * nothing is drawn here. GetHeadInfo and GetFloatTextAnimClip then supply the look and the clip
 * for a type, each remembering only successful lookups. The two XML configs are read on first need
 * and kept once found, so a config that is not available yet is asked for again and fallback
 * values serve meanwhile.
 */
using System.Collections.Frozen;
using System.Globalization;
using PBProto;
using Tovrin.Common;
using Tovrin.Common.ClientEvent;
using Tovrin.Common.Config;
using Tovrin.Engine;

/// <summary>The floating-text types; the "head_info" config describes each by its name.</summary>
public enum EShowTextType
{
    /// <summary>
    /// Stands for "show nothing": ShowHeadInfo pushes no event for it. Members are bound by number
    /// to the table in Row and by name to the config rows, so renumbering one changes which text a
    /// hit produces and renaming one loses its configured look.
    /// </summary>
    None = 0,
    UserNormalAttack = 1,
    UserViolentAttack = 2,
    UserParryAttack = 3,
    UserAttackShieldDamage = 4,
    UserAttackDodge = 5,
    UserHealHP = 6,
    UserHealMP = 7,
    UserAbsorb = 8,
    UserReboundHurt = 9,
    UserBeNormalAttack = 10,
    UserBeViolentAttack = 11,
    UserBeParryAttack = 12,
    UserBeAttackShieldDamage = 13,
    UserBeAttackDodge = 14,
    UserBeAbsorb = 15,
    UserBeReboundHurt = 16,
    PetNormalAttack = 17,
    PetViolentAttack = 18,
    PetParryAttack = 19,
    PetAttackShieldDamage = 20,
    PetAttackDodge = 21,
    PetHealHP = 22,
    PetHealMP = 23,
    PetAbsorb = 24,
    PetReboundHurt = 25,
    PetBeNormalAttack = 26,
    PetBeViolentAttack = 27,
    PetBeParryAttack = 28,
    PetBeAttackShieldDamage = 29,
    PetBeAttackDodge = 30,
    PetBeAbsorb = 31,
    PetBeReboundHurt = 32,
    AddAttribute = 33,
    DecreaseAttribute = 34,
    GetMoney = 35,
    GetExp = 36,
    GetZhenQi = 37,
    GetLingQi = 38,
    GetPvPHonor = 39,
    PetUseSkill = 40,
    UserImmune = 41,
    UserBeImmune = 42,
    BluePointAdd = 43,
    RedPointAdd = 44,
    UserBeHealHP = 45,
    UserThorns = 46,
    UserBeThorns = 47,
    PetThorns = 48,
    PetBeThorns = 49,
    PetImmune = 50,
    PetBeImmune = 51,
    PetBeHealHP = 52,
    UserFocus = 53,
    UserBeFocus = 54,
    PetFocus = 55,
    UserZuijiAttack = 56,
    UserBeZuijiAttack = 57,
    UserAttackJueduiMiss = 58,
    UserBeAttackJueduiMiss = 59,
}

/// <summary>How one floating-text type looks: style, clip, icon and whether it follows its entity.</summary>
public sealed class HeadBarInfo
{
    /// <summary>
    /// Stays only in an entry not built from a config row; a row without a style gets an empty
    /// string instead.
    /// </summary>
    public string m_Style = "StyleNotFound";
    public string m_AnimClipName = "";
    public string m_AtlasName = "";
    public string m_SpriteName = "";
    public bool m_IsFollowUser = true;
    public int m_IconWidth;
    public int m_IconHeight;
    public int m_IconOffsetX;
    public int m_IconOffsetY;
    /// <summary>
    /// Filled by GetHeadInfo when it builds an entry from a row. The shared default entry is not
    /// given one, so readers must expect null.
    /// </summary>
    public StyleInfo? m_StyleInfo;
}

/// <summary>
/// Everything drawn at an entity's head: the head settings, the look of each floating-text type ("head_info"), the
/// floating-text clips, and the turning of a combat result into a floating-text request (client event 0).
/// </summary>
public sealed class HeadInfoManager : Singleton<HeadInfoManager>
{
    public const string HeadInfoConfigName = "head_info";
    public const string EntityHeadInfoConfigName = "entity_headinfo";
    public const float DefaultFactor = 30f;
    public const float DefaultHideDistance = 30f;

    private static readonly ImmutableTypeTable s_table = new();

    /// <summary>
    /// One shared instance handed out for each type without a row; a caller that changes it changes
    /// the look of them all.
    /// </summary>
    private readonly HeadBarInfo m_DefaultHeadBarInfo = new();
    private readonly Dictionary<EShowTextType, HeadBarInfo> m_HeadBarInfoList = [];
    private readonly Dictionary<string, AnimationClip> m_FloatTextAnimations = new(StringComparer.Ordinal);
    /// <summary>
    /// Used only while the head settings are missing; OnInit replaces the 2 when they are already
    /// there.
    /// </summary>
    private float m_DefHeadHeight = 2f;
    private ConfHeadInfoConfig? m_headInfo;
    /// <summary>
    /// Becomes true only after a successful read, which is what lets a failed one be repeated.
    /// </summary>
    private bool m_headInfoRead;
    private ConfEntityHeadInfoList? m_entityHeadInfo;
    private bool m_entityHeadInfoRead;

    public HeadBarInfo defaultHeadBarInfo => m_DefaultHeadBarInfo;

    public float headIconFactor => EntityHeadInfo()?.common_info is { } c ? c.head_icon_factor : DefaultFactor;

    public float hideDistance => EntityHeadInfo()?.common_info is { } c ? c.hide_distance : DefaultHideDistance;

    /// <summary>How high above an entity's position its bar hangs without a head bone: 0.5 for dropped items.</summary>
    public static float GetDefaultHeight(EEntityType entityType) => GetInstance().DefaultHeight(entityType);

    public override void OnInit()
    {
        if (SettingMgr.GetInstance().headInfoSetting is { } setting)
        {
            m_DefHeadHeight = setting.default_height;
        }
    }

    public override void OnUpdate(float deltaTime)
    {
    }

    public override void OnReConnect()
    {
    }

    public override void Clear()
    {
    }

    /// <summary>
    /// Reads the settings on each call, so a changed default height takes effect at once; the copy
    /// kept by OnInit is the fallback.
    /// </summary>
    public float DefaultHeight(EEntityType entityType) =>
        entityType == EEntityType.DropItem ? 0.5f : SettingMgr.GetInstance().headInfoSetting is { } setting ? setting.default_height : m_DefHeadHeight;

    public HeadBarInfo GetHeadInfo(EShowTextType floatType)
    {
        if (m_HeadBarInfoList.TryGetValue(floatType, out var known))
        {
            return known;
        }

        // Neither this fallback nor the one after the loop is cached, so a type without a look is
        // searched for again on the next call.
        if (HeadInfo()?.headInfo is not { } rows)
        {
            return m_DefaultHeadBarInfo;
        }

        string name = s_table.Name(floatType);
        foreach (var row in rows)
        {
            // Names are compared exactly, case included, and the first matching row wins; later
            // duplicates are ignored.
            if (row is null || row.name != name)
            {
                continue;
            }

            var info = new HeadBarInfo { m_Style = row.style ?? "", m_IsFollowUser = row.followUser, m_AnimClipName = row.anim ?? "" };
            // The icon must have exactly six parts: atlas, sprite, width, height, x offset, y
            // offset. "hud:coin:20:24:-3:5" gives a 20 by 24 icon offset by (-3, 5). With any
            // other count the names stay empty and the numbers 0, while style and clip still
            // apply.
            if (!string.IsNullOrEmpty(row.icon) && row.icon.Split(':') is { Length: 6 } parts)
            {
                info.m_AtlasName = parts[0];
                info.m_SpriteName = parts[1];
                info.m_IconWidth = Number(parts[2]);
                info.m_IconHeight = Number(parts[3]);
                info.m_IconOffsetX = Number(parts[4]);
                info.m_IconOffsetY = Number(parts[5]);
            }

            info.m_StyleInfo = StyleConfigManager.GetInstance().GetStyleInfo(info.m_Style);
            m_HeadBarInfoList[floatType] = info;
            return info;
        }

        return m_DefaultHeadBarInfo;
    }

    /// <summary>A combat result: the floating text shows on the target, whoever attacked.</summary>
    public void ShowHeadInfo(int srcID, int targetID, EFightDamageType fightDamageType, long hurt, long currentHp, string? screen_effect)
    {
        // Results arriving in the background are dropped, not queued for the return.
        if (GameFlags.is_background)
        {
            return;
        }

        var type = ConvertToFloatType(srcID, targetID, fightDamageType);
        if (type != EShowTextType.None)
        {
            ShowBattleTextInfo(targetID, type, GetShowText(fightDamageType, hurt), 0f, screen_effect);
        }
    }

    /// <summary>
    /// The arguments after the delay are read by position, so their order is a contract with the
    /// event's receivers. Null strings become empty ones before they are sent.
    /// </summary>
    public void ShowBattleTextInfo(int entityID, EShowTextType floatType, string? strText, float delayTime, string? screen_effect) =>
        ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_AddHeadDynamicInfo, false, delayTime, entityID, floatType, strText ?? "", screen_effect ?? "");

    public void ShowPetSkillName(int entityID, string? name) => ShowBattleTextInfo(entityID, EShowTextType.PetUseSkill, name, 1.0f, "");

    /// <summary>
    /// Heal 25 gives "+25" and an absorb of 0 gives "". Miss and immune also give "", yet their
    /// event is still pushed, so the type alone tells the receiver what to show.
    /// </summary>
    public static string GetShowText(EFightDamageType fightDamageType, long showNum) => fightDamageType switch
    {
        EFightDamageType.EFightDamage_Normal or EFightDamageType.EFightDamage_Crit or EFightDamageType.EFightDamage_Thorms
            or EFightDamageType.EFightDamage_Focus or EFightDamageType.EFightDamage_Block or EFightDamageType.EFightDamage_Zuiji
            => showNum.ToString(CultureInfo.InvariantCulture),
        EFightDamageType.EFightDamage_Absorb => showNum >= 1 ? showNum.ToString(CultureInfo.InvariantCulture) : "",
        EFightDamageType.EFightDamage_Heal => "+" + showNum.ToString(CultureInfo.InvariantCulture),
        _ => "",
    };

    public EShowTextType ConvertToFloatType(int srcID, int targetID, EFightDamageType fightDamageType)
    {
        var entities = EntityManager.GetInstance();
        if (entities.userEntity is not { } user)
        {
            return EShowTextType.None;
        }

        int pet = UserPetManager.GetInstance().userPetEntityID;
        // The first match wins, so the user's side outranks the pet's: a pet hitting the user
        // falls in column 1, not 2. A totem of the user counts as the user attacking. The tests
        // against 0 keep an absent pet from matching an entity id of 0. Fights between others give
        // -1 and no text.
        int column = srcID == user.entityID || entities.IsUserTotem(srcID) ? 0
            : targetID == user.entityID ? 1
            : pet != 0 && srcID == pet ? 2
            : pet != 0 && targetID == pet ? 3
            : -1;
        // A critical hit by the user reads column 0 of [2, 11, 18, 27], and 2 is
        // UserViolentAttack. Each row therefore needs four entries in the column order above.
        return column < 0 ? EShowTextType.None : (EShowTextType)Row(fightDamageType)[column];
    }

    /// <summary>A floating-text clip by name from the built-in resources ("Anim/" + name); a missing one is asked for again.</summary>
    public AnimationClip? GetFloatTextAnimClip(string? clipName)
    {
        if (string.IsNullOrEmpty(clipName))
        {
            return null;
        }

        if (m_FloatTextAnimations.TryGetValue(clipName, out var clip))
        {
            return clip;
        }

        clip = FloatTextClip.Load(clipName);
        // A failed load is not stored, so the next request tries again.
        if (clip is not null)
        {
            m_FloatTextAnimations[clipName] = clip;
        }

        return clip;
    }

    // User attacks, user is hit, pet attacks, pet is hit.
    private static ReadOnlySpan<int> Row(EFightDamageType type) => type switch
    {
        EFightDamageType.EFightDamage_Crit => [2, 11, 18, 27],
        EFightDamageType.EFightDamage_Absorb => [8, 15, 24, 31],
        EFightDamageType.EFightDamage_Thorms => [46, 47, 48, 49],
        EFightDamageType.EFightDamage_Heal => [6, 45, 22, 52],
        EFightDamageType.EFightDamage_Miss => [5, 14, 21, 30],
        EFightDamageType.EFightDamage_Immune => [41, 42, 50, 51],
        EFightDamageType.EFightDamage_Focus => [53, 54, 55, 26],
        EFightDamageType.EFightDamage_Block => [3, 12, 19, 28],
        EFightDamageType.EFightDamage_Zuiji => [56, 57, 17, 26],
        EFightDamageType.EFightDamage_JueduiMiss => [59, 58, 17, 26],
        _ => [1, 10, 17, 26],
    };

    /// <summary>
    /// Text that is no integer, or one too large for int, counts as 0 instead of failing the whole
    /// row; a leading minus is accepted.
    /// </summary>
    private static int Number(string text) => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0;

    private ConfHeadInfoConfig? HeadInfo()
    {
        if (!m_headInfoRead)
        {
            m_headInfo = XmlCfgManager.GetInstance().GetXmlConfigByName<ConfHeadInfoConfig>(HeadInfoConfigName);
            m_headInfoRead = m_headInfo is not null;
        }

        return m_headInfo;
    }

    /// <summary>
    /// Works like HeadInfo; headIconFactor and hideDistance call it on each read, so after the
    /// first success they cost only a flag test.
    /// </summary>
    private ConfEntityHeadInfoList? EntityHeadInfo()
    {
        if (!m_entityHeadInfoRead)
        {
            m_entityHeadInfo = XmlCfgManager.GetInstance().GetXmlConfigByName<ConfEntityHeadInfoList>(EntityHeadInfoConfigName);
            m_entityHeadInfoRead = m_entityHeadInfo is not null;
        }

        return m_entityHeadInfo;
    }

    /// <summary>The enumerator names, made once, so looking a type up allocates nothing.</summary>
    private sealed class ImmutableTypeTable
    {
        /// <summary>
        /// GetValues returns an entry per member, so two members with the same number would make
        /// ToDictionary throw on the duplicate key while the manager's static fields are being set
        /// up.
        /// </summary>
        private readonly FrozenDictionary<EShowTextType, string> m_names =
            Enum.GetValues<EShowTextType>().ToDictionary(t => t, t => t.ToString()).ToFrozenDictionary();

        /// <summary>
        /// A number without a member falls back to its digits as text.
        /// </summary>
        public string Name(EShowTextType type) => m_names.TryGetValue(type, out var name) ? name : type.ToString();
    }
}
