using Tovrin.Common;
using Tovrin.Common.Config;

/// <summary>
/// How a player character of an occupation looks and moves, beyond what the role record holds: the role
/// templates, the born fashions, which animations hide the weapon or the wing, the create-role and select-role
/// presets and the default animation of a player model in a UI scene. It reads three named configs, each kept
/// once found (a missing one is asked for again at the next use), and keeps nothing else. Every lookup
/// tolerates missing configs, lists and rows and answers its stated default.
/// </summary>
public class PlayerConfigManager : SingletonBase<PlayerConfigManager>
{
    public const string PlayerTemplateConfigName = "role_templete_cfg";
    public const string CreatePlayerConfigName = "chuangjue";
    public const string AniDisableWingConfigName = "ani_disable_wing";

    /// <summary>What a UI scene plays when no template names another animation.</summary>
    public const string DefaultUISceneAnimation = "stand";

    private CfgPlayerTempleteConfig? m_RoleTempleteConfig;
    private CfgCreatePlayerConfig? m_CreatePlayerConfig;
    private CfgAniDisableWing? m_CfgAniDisableWing;

    public CfgPlayerTempleteConfig? roleTempleteConfig =>
        m_RoleTempleteConfig ??= XmlCfgManager.GetInstance().GetXmlConfigByName<CfgPlayerTempleteConfig>(PlayerTemplateConfigName);

    public CfgCreatePlayerConfig? createPlayerConfig =>
        m_CreatePlayerConfig ??= XmlCfgManager.GetInstance().GetXmlConfigByName<CfgCreatePlayerConfig>(CreatePlayerConfigName);

    public CfgAniDisableWing? cfgAniDisableWing =>
        m_CfgAniDisableWing ??= XmlCfgManager.GetInstance().GetXmlConfigByName<CfgAniDisableWing>(AniDisableWingConfigName);

    /// <summary>The born fashions of the template config; none without it.</summary>
    public CfgFashionInfos? cfgBornFashions => roleTempleteConfig?.born_fashions;

    /// <summary>The role template of an occupation: the first whose style is the occupation's low 8 bits; none without one.</summary>
    public CfgPlayerTemplete? GetCfgPlayerTemplate(int occType)
    {
        var config = roleTempleteConfig;
        if (config == null)
        {
            return null;
        }

        int style = occType & 0xFF;
        foreach (var template in config.player_info)
        {
            if (template != null && template.style == style)
            {
                return template;
            }
        }

        return null;
    }

    /// <summary>A new fashion view with one entry per born fashion (ids only); empty without born fashions.</summary>
    public PBProto.PBRoleFashionShow GetPBRoleFashionView()
    {
        var view = new PBProto.PBRoleFashionShow();
        foreach (var fashion in cfgBornFashions?.fashion ?? [])
        {
            if (fashion != null)
            {
                view.show_data.Add(new PBProto.PBFashionShowData { id = fashion.id });
            }
        }

        return view;
    }

    /// <summary>
    /// Whether the weapon shows while <paramref name="animation"/> plays: hidden when the template config lists
    /// the animation among those that hide every weapon, or when the first animation entry of the weapon
    /// occupation lists it (its XP list in the XP status); shown otherwise, and without a config.
    /// </summary>
    public bool GetWeaponActive(int weapon_occu, bool is_xp, string? animation)
    {
        var config = roleTempleteConfig;
        if (config == null)
        {
            return true;
        }

        if (animation != null && config.hide_weapon_ani.Contains(animation))
        {
            return false;
        }

        foreach (var info in config.ani_info)
        {
            if (info != null && info.weapon_occu == weapon_occu)
            {
                var list = is_xp ? info.xp_animation : info.animation;
                return animation == null || !list.Contains(animation);
            }
        }

        return true;
    }

    /// <summary>
    /// Whether the wing shows while <paramref name="animation"/> plays: shown for no animation, without the
    /// config or when no entry has the wing's disable type; else the first such entry hides it for the
    /// animations it lists.
    /// </summary>
    public bool GetWingActive(int disable_type, string? animation)
    {
        if (string.IsNullOrEmpty(animation))
        {
            return true;
        }

        var config = cfgAniDisableWing;
        if (config == null)
        {
            return true;
        }

        foreach (var info in config.info)
        {
            if (info != null && info.disable_type == disable_type)
            {
                return !info.ani.Contains(animation);
            }
        }

        return true;
    }

    public CfgCreatePlayerInfo? GetCreatePlayerInfo(int occu, int gender)
    {
        foreach (var info in createPlayerConfig?.create_info ?? [])
        {
            if (info != null && info.occu == occu && info.gender == gender)
            {
                return info;
            }
        }

        return null;
    }

    public CfgSelectPlayerInfo? GetSelectPlayerInfo(int occu, int gender)
    {
        foreach (var info in createPlayerConfig?.select_info ?? [])
        {
            if (info != null && info.occu == occu && info.gender == gender)
            {
                return info;
            }
        }

        return null;
    }

    /// <summary>
    /// The state machine of the select screen: the select entry's animation entry for the divine weapon's
    /// occupation, else the select entry's own; 0 without the config, the select entry or the weapon row.
    /// </summary>
    public int GetSelectFsmID(int occu, int gender, int weapon_id)
    {
        if (GetSelectPlayerInfo(occu, gender) is not { } select)
        {
            return 0;
        }

        if (SheetCfgManager.GetInstance().GetSheetConfigByID<CfgShenbing>(weapon_id) is not { } weapon)
        {
            return 0;
        }

        foreach (var info in select.ani_info)
        {
            if (info != null && info.weapon_occu == weapon.occu)
            {
                return info.fsm_id;
            }
        }

        return select.fsm_id;
    }

    /// <summary>Every role-creation entry; none without the config.</summary>
    public List<CfgCreatePlayerInfo>? GetCreateInfos() => createPlayerConfig?.create_info;

    /// <summary>The effect names preloaded for the role-creation screen; none without the config.</summary>
    public List<string>? GetCreatePreloadFxs() => createPlayerConfig?.preload_fx;

    /// <summary>
    /// The default animation of a player model in a UI scene: the first template entry for the weapon
    /// occupation (the divine weapon's when its row exists, else the template's default) decides; "stand"
    /// when it names none, and without the config, the template or such an entry.
    /// </summary>
    public string GetPlayerUISceneDefaultAnim(int user_style, int godWeapon_Id)
    {
        if (GetCfgPlayerTemplate(user_style) is not { } template)
        {
            return DefaultUISceneAnimation;
        }

        int weaponOccu = template.default_weapon_occ;
        if (SheetCfgManager.GetInstance().GetSheetConfigByID<CfgShenbing>(godWeapon_Id) is { } weapon)
        {
            weaponOccu = weapon.occu;
        }

        foreach (var gender in template.gender_info)
        {
            if (gender != null && gender.weapon_occu == weaponOccu)
            {
                return string.IsNullOrEmpty(gender.ui_scene_default_anim) ? DefaultUISceneAnimation : gender.ui_scene_default_anim;
            }
        }

        return DefaultUISceneAnimation;
    }
}
