using System.Globalization;
using Tovrin.Common;
using Tovrin.Common.Config;
using Tovrin.Common.Resource;

/// <summary>What a model builder asks of its bundle check.</summary>
public enum EMiniCheckResType
{
    EMiniCheckRes_None = 0,
    EMiniCheckRes_Replace = 1,
    EMiniCheckRes_NoReplace = 2,
}

/// <summary>
/// The partial install's resource checks for panels, cutscenes, effects and videos, the partial-install settings of
/// the named config "mini_client_config" (with built-in values while it is missing), the scripts' progress tips,
/// and the substitute records shown while a model's bundles are missing. On a complete install every check
/// answers "present".
/// </summary>
public class MiniClientResManager : BaseSingle<MiniClientResManager>
{
    public const string ConfigName = "mini_client_config";

    private CfgMiniClientConfig? m_CfgMiniClientConfig;
    private string m_MiniDownloadAllTip = string.Empty;
    private string m_MiniDownloadSceneTip = string.Empty;

    /// <summary>The config, read again on later uses while it is missing.</summary>
    public CfgMiniClientConfig? cfgMiniClientConfig => m_CfgMiniClientConfig ??= XmlCfgManager.GetInstance().GetXmlConfigByName<CfgMiniClientConfig>(ConfigName);

    public bool isCheckLocalSpace => cfgMiniClientConfig?.check_local_space ?? false;

    /// <summary>Bytes that must stay free beyond a download.</summary>
    public long needFreeSpaceSize => cfgMiniClientConfig?.FreeSpaceBytes ?? 0;

    /// <summary>A role above this level makes the login flow fetch everything first.</summary>
    public int download_all_lv => cfgMiniClientConfig?.download_all_lv ?? CfgMiniClientConfig.DefaultDownloadAllLevel;

    /// <summary>Extra tries of a failed forced bundle.</summary>
    public int reDownloadCnt => cfgMiniClientConfig?.re_download_cnt ?? CfgMiniClientConfig.DefaultReDownloadCount;

    /// <summary>The progress line of a download of everything: {0} fetched, {1} total; asked from the scripts once.</summary>
    public string miniDownloadAllTip => m_MiniDownloadAllTip.Length > 0 ? m_MiniDownloadAllTip : m_MiniDownloadAllTip = CallLuaMethodManager.GetMiniDownloadAllTip();

    /// <summary>The progress line of a forced scene download: {0} done, {1} count, {2} fetched, {3} total.</summary>
    public string miniDownloadSceneTip => m_MiniDownloadSceneTip.Length > 0 ? m_MiniDownloadSceneTip : m_MiniDownloadSceneTip = CallLuaMethodManager.GetMiniDownloadSceneTip();

    public override void OnInit() => isInited = true;

    /// <summary>Whether a panel's bundles are here; when not, they are forced (or raised) and the scripts hear why it stays closed.</summary>
    public bool CheckUIPanelRes(string? panelName)
    {
        var mini = MiniClientManager.GetInstance();
        if (!mini.isMiniClient || string.IsNullOrEmpty(panelName))
        {
            return true;
        }

        List<string>? missing = null;
        if (mini.CheckResExistByPath(ResPath(panelName, EBundleType.EBundle_UIPrefab), ref missing, true))
        {
            return true;
        }

        var paused = mini.IsPauseUpdate();
        var localArea = NetworkReachability.Current == NetworkReachability.LocalArea;
        if (MiniClientManager.s_ForceDownloadUIRes)
        {
            mini.ForceDownloadRes(missing);
        }
        else
        {
            mini.RaiseResPriority(missing);
        }

        Util.CallMethod("CallMethodFromHost", "ShowMiniClientUIResTips", panelName, paused ? 1 : 0, localArea ? 1 : 0);
        return false;
    }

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

/// <summary>
/// Checks of model descriptions on a partial install, which can put a default substitute in place of a model whose
/// bundles are missing. On a complete install every check answers "present" and changes nothing.
/// </summary>
public class EntityResCheckManager : BaseSingle<EntityResCheckManager>
{
    public override void OnInit() => isInited = true;

    /// <summary>Whether one animation of a model is here; when not, its priority is raised.</summary>
    public bool CheckActorAnimRes(string? modelName, string? aniName)
    {
        var mini = MiniClientManager.GetInstance();
        if (!mini.isMiniClient || string.IsNullOrEmpty(modelName) || string.IsNullOrEmpty(aniName))
        {
            return true;
        }

        List<string>? missing = null;
        var path = MiniClientResManager.ResPath(string.Format(CultureInfo.InvariantCulture, "{0}/{1}", modelName, aniName), EBundleType.EBundle_CharacterAnim);
        if (mini.CheckResExistByPath(path, ref missing, false))
        {
            return true;
        }

        mini.RaiseResPriority(missing);
        return false;
    }

    /// <summary>
    /// Whether a creature's model (and its first animation, when named) is here. When not, its bundles are raised in
    /// the background download and, when <paramref name="isReplaceRes"/>, the row becomes its kind's default row,
    /// where the partial-install config names one.
    /// </summary>
    public bool CheckNpcRes(bool isReplaceRes, ref CfgCreatureSheet? creatureRow, ref List<string>? missingList, string? initialAnim)
    {
        var mini = MiniClientManager.GetInstance();
        if (!mini.isMiniClient || creatureRow is not { } row || CharacterEntity.ArtOf(row)?.prefab_name is not { Length: > 0 } prefab)
        {
            return true;
        }

        var present = mini.CheckResExistByPath(MiniClientResManager.ResPath(prefab, EBundleType.EBundle_CharacterPrefab), ref missingList, true);
        if (!string.IsNullOrEmpty(initialAnim))
        {
            var anim = MiniClientResManager.ResPath(string.Format(CultureInfo.InvariantCulture, "{0}/{1}", prefab, initialAnim), EBundleType.EBundle_CharacterAnim);
            present &= mini.CheckResExistByPath(anim, ref missingList, false);
        }

        if (present)
        {
            return true;
        }

        mini.RaiseResPriority(missingList);
        if (isReplaceRes && MiniClientResManager.GetInstance().GetDefNPCRes(row.creature_type, row.monster_type) is { } substitute)
        {
            creatureRow = substitute;
        }

        return false;
    }

    /// <summary>The same test on a model description; the substitute is the default row's model of the creature and monster type.</summary>
    public bool CheckNpcRes(bool replace, ref SimpleCharacterResInfo? description, int creatureType, int monsterType, ref List<string>? missingList)
    {
        var mini = MiniClientManager.GetInstance();
        if (!mini.isMiniClient || description is not { actorPrefab.Length: > 0 } model)
        {
            return true;
        }

        if (mini.CheckResExistByPath(MiniClientResManager.ResPath(model.actorPrefab, EBundleType.EBundle_CharacterPrefab), ref missingList, true))
        {
            return true;
        }

        mini.RaiseResPriority(missingList);
        var substitute = MiniClientResManager.GetInstance().GetDefNPCRes((PBProto.ECreatureType)creatureType, monsterType);
        if (replace && CharacterEntity.ArtOf(substitute)?.prefab_name is { Length: > 0 } prefab)
        {
            description = new SimpleCharacterResInfo(prefab);
        }

        return false;
    }

    /// <summary>
    /// Whether a single-model description's model and clips are here; every path is tested so the list names every
    /// missing bundle.
    /// </summary>
    public bool CheckActorElementDataRes(SimpleCharacterResInfo? simple, ref List<string>? miniResList)
    {
        if (simple == null)
        {
            return true;
        }

        var mini = MiniClientManager.GetInstance();
        var present = mini.CheckResExistByPath(MiniClientResManager.ResPath(simple.actorPrefab, EBundleType.EBundle_CharacterPrefab), ref miniResList, true);
        if (simple.actorAnimationList is { } clips)
        {
            foreach (var clip in clips)
            {
                if (!string.IsNullOrEmpty(clip))
                {
                    var path = MiniClientResManager.ResPath(string.Format(CultureInfo.InvariantCulture, "{0}/{1}", simple.actorAnimator, clip), EBundleType.EBundle_CharacterAnim);
                    present &= mini.CheckResExistByPath(path, ref miniResList, false);
                }
            }
        }

        return present;
    }

    /// <summary>A mount's model; a missing one may give way to the default mount (row and description).</summary>
    public bool CheckMountRes(bool isReplaceRes, ref CfgMountSheet? cfgMountSheet, ref SimpleCharacterResInfo? description, ref List<string>? miniResList) =>
        CheckReplacing(isReplaceRes, ref cfgMountSheet, description, ref miniResList, MiniClientResManager.GetInstance().GetDefMountRes,
            static m => m.client_info is { } c ? (c.prefab_name, c.animator_name, m.animation_info) : null);

    /// <summary>A pet's model; a missing one may give way to the default pet's model (description only).</summary>
    public bool CheckPetRes(bool isReplaceRes, ref SimpleCharacterResInfo? description, ref List<string>? miniResList)
    {
        CfgPetSheet? none = null;
        return CheckReplacing(isReplaceRes, ref none, description, ref miniResList, MiniClientResManager.GetInstance().GetDefPetRes,
            static p => p.pet_client is { } c ? (c.prefab_name, c.animator_name, c.animation_info) : null);
    }

    /// <summary>A wing's model; a missing one may give way to the default wing (row and description).</summary>
    public bool CheckWingRes(bool isReplaceRes, ref CfgWingSheet? cfgWingSheet, ref SimpleCharacterResInfo? description, ref List<string>? miniResList) =>
        CheckReplacing(isReplaceRes, ref cfgWingSheet, description, ref miniResList, MiniClientResManager.GetInstance().GetDefWingRes,
            static w => w.client_info is { } c ? (c.prefab_name, c.animator_name, c.animation_info) : null);

    /// <summary>A magic weapon's model; a missing one may give way to the default magic weapon (row and description).</summary>
    public bool CheckFabaoRes(bool isReplaceRes, ref CfgFabaoSheet? cfgFabaoSheet, ref SimpleCharacterResInfo? description, ref List<string>? miniResList) =>
        CheckReplacing(isReplaceRes, ref cfgFabaoSheet, description, ref miniResList, MiniClientResManager.GetInstance().GetDefFabaoRes,
            static f => f.client_info is { } c ? (c.prefab_name, c.animator_name, c.animation_info) : null);

    // The companion checks: present on a complete install or without a description; a miss, when the caller asks
    // for replacing and the kind's default has its client part, takes the default's row (when the caller has one)
    // and the default's model, animator and clips. The answer stays false after a substitution.
    private bool CheckReplacing<T>(bool isReplaceRes, ref T? row, SimpleCharacterResInfo? description, ref List<string>? miniResList, Func<T?> defaultRow,
        Func<T, (string? Prefab, string? Animator, IEnumerable<CfgPreloadAnimationInfo?> Clips)?> client)
        where T : class
    {
        if (!MiniClientManager.GetInstance().isMiniClient || description == null || CheckActorElementDataRes(description, ref miniResList))
        {
            return true;
        }

        if (isReplaceRes && defaultRow() is { } substitute && client(substitute) is { } model)
        {
            if (row != null)
            {
                row = substitute;
            }

            description.ChangeSimpleCharacterResInfo(model.Prefab ?? string.Empty, string.IsNullOrEmpty(model.Animator) ? model.Prefab ?? string.Empty : model.Animator);
            var list = description.actorAnimationList ?? [];
            list.Clear();
            list.AddRange(ActorResInfo.AnimationList(model.Clips, null));
            description.actorAnimationList = list;
        }

        return false;
    }

    /// <summary>
    /// Puts defaults in place of a player's parts whose bundles a partial install lacks. The parts' own checks are
    /// not made yet: every part counts as present, so the description stays as built.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0060:Remove unused parameter", Justification = "The callers' signature; the part checks read them.")]
    public void CheckPlayerRes(CharacterData? data, List<string>? missing, int occ, int weaponOccu, bool use_high, bool is_zhanhun)
    {
    }

    /// <summary>The default weapon in place of one whose models a partial install lacks; every weapon counts as present yet.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0060:Remove unused parameter", Justification = "The callers' signature; the part checks read them.")]
    public CfgShenbing? CheckAttachWeaponRes(bool isReplaceRes, CfgShenbing? row, List<string>? missing) => row;
}
