using System.Globalization;
using Tovrin.Common;
using Tovrin.Common.Config;
using Tovrin.Common.Resource;

/// <summary>
/// The partial install's resource checks for panels, cutscenes, effects and videos, the partial-install settings of
/// the named config "mini_client_config" (with built-in values while it is missing), the scripts' progress tips,
/// and the substitute records shown while a model's bundles are missing. On a complete install every check
/// answers "present". The panel check, the progress tips and the substitute fashions, which ask the scripts, the
/// network and the actors, are the updater's half of the class (update/MiniClientResManager.Update.cs).
/// </summary>
public partial class MiniClientResManager : BaseSingle<MiniClientResManager>
{
    public const string ConfigName = "mini_client_config";

    private CfgMiniClientConfig? m_CfgMiniClientConfig;

    /// <summary>The config, read again on later uses while it is missing.</summary>
    public CfgMiniClientConfig? cfgMiniClientConfig => m_CfgMiniClientConfig ??= XmlCfgManager.GetInstance().GetXmlConfigByName<CfgMiniClientConfig>(ConfigName);

    public bool isCheckLocalSpace => cfgMiniClientConfig?.check_local_space ?? false;

    /// <summary>Bytes that must stay free beyond a download.</summary>
    public long needFreeSpaceSize => cfgMiniClientConfig?.FreeSpaceBytes ?? 0;

    /// <summary>A role above this level makes the login flow fetch everything first.</summary>
    public int download_all_lv => cfgMiniClientConfig?.download_all_lv ?? CfgMiniClientConfig.DefaultDownloadAllLevel;

    /// <summary>Extra tries of a failed forced bundle.</summary>
    public int reDownloadCnt => cfgMiniClientConfig?.re_download_cnt ?? CfgMiniClientConfig.DefaultReDownloadCount;

    public override void OnInit() => isInited = true;

    public bool CheckCutsceneRes(string? cutsceneName, bool raisePrority) => CheckKind(cutsceneName, EBundleType.EBundle_Cinema, raisePrority);

    public bool CheckFxRes(string? fxName, bool raisePrority) => CheckKind(fxName, EBundleType.EBundle_Fx, raisePrority);

    /// <summary>Whether a video file ("video/{name}.mp4") is here; no dependencies.</summary>
    public bool CheckVideoRes(string? videoName, bool raisePrority)
    {
        var mini = MiniClientManager.GetInstance();
        if (!mini.isMiniClient || string.IsNullOrEmpty(videoName))
        {
            return true;
        }

        var path = string.Format(CultureInfo.InvariantCulture, "{0}/{1}.mp4", ResourceConst.ResourceVideo, videoName);
        if (!string.IsNullOrEmpty(ResourcePath.GetBundleResPath(path)))
        {
            return true;
        }

        if (raisePrority)
        {
            mini.RaiseResPriority([path]);
        }

        return false;
    }

    /// <summary>The default divine weapon of an occupation, or none.</summary>
    public CfgShenbing? GetDefaultWeapon(int weaponOccu)
    {
        var config = cfgMiniClientConfig;
        if (config?.def_weapon == null)
        {
            return null;
        }

        return Sheet<CfgShenbing>(config.GetDefWeapon(weaponOccu));
    }

    /// <summary>The default creature of a creature and monster type, else the overall default.</summary>
    public CfgCreatureSheet? GetDefNPCRes(PBProto.ECreatureType creatureType, int monster_type)
    {
        var config = cfgMiniClientConfig;
        return config?.def_npcs == null ? null : Sheet<CfgCreatureSheet>(config.GetDefNpc(creatureType, monster_type));
    }

    public CfgMountSheet? GetDefMountRes() => Sheet<CfgMountSheet>(cfgMiniClientConfig?.def_mount_id ?? 0);

    public CfgPetSheet? GetDefPetRes() => Sheet<CfgPetSheet>(cfgMiniClientConfig?.def_pet_id ?? 0);

    public CfgWingSheet? GetDefWingRes() => Sheet<CfgWingSheet>(cfgMiniClientConfig?.def_wing_id ?? 0);

    public CfgFabaoSheet? GetDefFabaoRes() => Sheet<CfgFabaoSheet>(cfgMiniClientConfig?.def_fabao_id ?? 0);

    internal static string ResPath(string key, EBundleType bundleType) =>
        ResourceProcessor.existing is { } processor ? processor.GetResPath(key, bundleType) : key;

    private static T? Sheet<T>(int id)
        where T : class => id == 0 ? null : SheetCfgManager.GetInstance().GetSheetConfigByID<T>(id);

    private static bool CheckKind(string? name, EBundleType kind, bool raisePrority)
    {
        var mini = MiniClientManager.GetInstance();
        if (!mini.isMiniClient || string.IsNullOrEmpty(name))
        {
            return true;
        }

        List<string>? missing = null;
        if (mini.CheckResExistByPath(ResPath(name, kind), ref missing, true))
        {
            return true;
        }

        if (raisePrority)
        {
            mini.RaiseResPriority(missing);
        }

        return false;
    }
}
