using Tovrin.Common;
using Tovrin.Engine;

/// <summary>The partial install. The desktop install is complete: nothing is missing and nothing downloads.</summary>
public class MiniClientManager : BaseSingle<MiniClientManager>
{
    public bool isMiniClient => false;

    /// <summary>Bytes still to download for the complete content; none on a complete install.</summary>
    public uint needDownloadSize => 0;

    /// <summary>Clears the forced-download list; a complete install has none.</summary>
    public void ClearForceDownloadInfo()
    {
    }

    /// <summary>Whether there is room for the bytes; always true on a complete install.</summary>
    public bool CheckLocalSpaceEnough(uint size, bool resetSize)
    {
        _ = size;
        _ = resetSize;
        return true;
    }

    /// <summary>Resumes the download of all remaining content; false (never called back) on a complete install.</summary>
    public bool ForceDownloadAllRes(Action<bool, object?[]?>? callback)
    {
        _ = callback;
        return false;
    }

    public override void Clear() => ClearForceDownloadInfo();

    public override void OnInit() => isInited = true;

    /// <summary>Whether a path's bundle (and its dependencies when asked) is here; a complete install has everything.</summary>
    public bool CheckResExistByPath(string path, List<string>? missingList, bool withDependencies)
    {
        _ = path;
        _ = missingList;
        _ = withDependencies;
        return true;
    }

    /// <summary>Moves paths to the front of the background download; a complete install downloads nothing.</summary>
    public void RaiseResPriority(List<string>? paths) => _ = paths;
}

/// <summary>Checks of actor bundles on a partial install; on a complete install every bundle is present.</summary>
public class EntityResCheckManager : BaseSingle<EntityResCheckManager>
{
    public override void OnInit() => isInited = true;

    public bool CheckActorAnimRes(string modelName, string animationName)
    {
        _ = modelName;
        _ = animationName;
        return true;
    }

    /// <summary>On a partial install, puts defaults in place of a player's missing parts; a complete install lacks nothing.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0060:Remove unused parameter", Justification = "The callers' signature; a partial install reads them.")]
    public void CheckPlayerRes(CharacterData? data, List<string>? missing, int occ, int weaponOccu, bool use_high, bool is_zhanhun)
    {
    }

    /// <summary>On a partial install, the default weapon in place of one whose models are missing; here the row as given.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0060:Remove unused parameter", Justification = "The callers' signature; a partial install reads them.")]
    public Tovrin.Common.Config.CfgShenbing? CheckAttachWeaponRes(bool isReplaceRes, Tovrin.Common.Config.CfgShenbing? row, List<string>? missing) => row;
}

/// <summary>The partial-install thresholds.</summary>
public static class MiniClientResManager
{
    private static readonly Owned<int> s_downloadAllLevel = UpdateWorld.Own(999);

    /// <summary>Role level above which a partial install downloads everything before role selection (999 without the config).</summary>
    public static int download_all_lv { get => s_downloadAllLevel.Value; internal set => s_downloadAllLevel.Value = value; }
}
