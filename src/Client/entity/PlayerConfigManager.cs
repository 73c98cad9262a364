using Tovrin.Common.Config;

/// <summary>
/// Player configuration lookups: the role templates ("role_templete_cfg") and the role-creation and selection
/// entries (the named config "chuangjue"), read when asked.
/// </summary>
public static class PlayerConfigManager
{
    public const string CreatePlayerConfigName = "chuangjue";

    private static CfgCreatePlayerConfig? Config => XmlCfgManager.GetInstance().GetXmlConfigByName<CfgCreatePlayerConfig>(CreatePlayerConfigName);

    /// <summary>Every role-creation entry, or none without the config.</summary>
    public static IReadOnlyList<CfgCreatePlayerInfo>? GetCreateInfos() => Config?.create_info;

    /// <summary>The role-creation entry of an occupation and gender, or none.</summary>
    public static CfgCreatePlayerInfo? GetCreatePlayerInfo(int occu, int gender) =>
        Config?.create_info.FirstOrDefault(i => i.occu == occu && i.gender == gender);

    /// <summary>The role-selection entry of an occupation and gender, or none.</summary>
    public static CfgSelectPlayerInfo? GetSelectPlayerInfo(int occu, int gender) =>
        Config?.select_info.FirstOrDefault(i => i.occu == occu && i.gender == gender);

    /// <summary>The selection animation state machine of an occupation and gender with a divine weapon; 0 without the entry or the weapon row.</summary>
    public static int GetSelectFsmID(int occu, int gender, int weapon_id) =>
        GetSelectPlayerInfo(occu, gender) is { } info && SheetCfgManager.GetInstance().GetSheetConfigByID<CfgShenbing>(weapon_id) is { } weapon
            ? CfgPlayerExtensions.GetSelectFsmID(info, weapon.occu)
            : 0;

    /// <summary>The effect names preloaded for the role-creation screen, or none.</summary>
    public static IReadOnlyList<string>? GetCreatePreloadFxs() => Config?.preload_fx;

    public const string PlayerTemplateConfigName = "role_templete_cfg";

    private static CfgPlayerTempleteConfig? TemplateConfig => XmlCfgManager.GetInstance().GetXmlConfigByName<CfgPlayerTempleteConfig>(PlayerTemplateConfigName);

    /// <summary>The role template of an occupation: the first whose style is the occupation's low 8 bits; none without the config.</summary>
    public static CfgPlayerTemplete? GetCfgPlayerTemplate(int occType) =>
        TemplateConfig?.player_info.FirstOrDefault(t => t.style == (occType & 0xFF));

    /// <summary>The template config's birth fashions, or none without the config.</summary>
    public static CfgFashionInfos? cfgBornFashions => TemplateConfig?.born_fashions;

    /// <summary>A new fashion view with one entry per born fashion of the template config (empty without one).</summary>
    public static PBProto.PBRoleFashionShow GetPBRoleFashionView()
    {
        var view = new PBProto.PBRoleFashionShow();
        foreach (var fashion in TemplateConfig?.born_fashions?.fashion ?? [])
        {
            view.show_data.Add(new PBProto.PBFashionShowData { id = fashion.id });
        }

        return view;
    }
}

