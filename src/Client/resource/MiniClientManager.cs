using Tovrin.Common;
using Tovrin.Engine;

/// <summary>A wait's callback: whether every awaited bundle arrived, and the caller's own values handed back.</summary>
public delegate void ResUpdateComplete(bool isSuccess, object?[]? args);

/// <summary>
/// The partial install's facade: whether the install is partial, whether the bundles behind a resource are here
/// (with their manifest dependencies when asked), raising or forcing missing ones, waits for bundles, pausing the
/// background download, free storage, and the loading screen's progress of a forced download. On a complete
/// install every presence check answers "present", every request does nothing and a wait answers -1. The
/// transfers are the updater's, reached through <see cref="IMiniClientDownloads"/>; its own half of this class
/// (update/MiniClientManager.Update.cs) holds what names its internals.
/// </summary>
public partial class MiniClientManager : BaseSingle<MiniClientManager>
{
    public const string MiniClientKey = "MiniClient";

    private static readonly Owned<bool> s_forceDownloadSceneRes = ResourceStatics.Own(true);
    private static readonly Owned<bool> s_forceDownloadUIRes = ResourceStatics.Own(true);

    private bool m_IsMiniClient = true;

    /// <summary>The updater's transfers; it installs them when the client assembly loads, before anything asks.</summary>
    [ProcessWide("set once at load to the updater's stateless forwarder; what it reaches is the update world's")]
    private static IMiniClientDownloads? s_downloads;

    /// <summary>A scene switch forces its missing bundles (false: raises their priority).</summary>
    public static bool s_ForceDownloadSceneRes { get => s_forceDownloadSceneRes.Value; set => s_forceDownloadSceneRes.Value = value; }

    /// <summary>A panel whose bundles are missing forces them (false: raises their priority).</summary>
    public static bool s_ForceDownloadUIRes { get => s_forceDownloadUIRes.Value; set => s_forceDownloadUIRes.Value = value; }

    /// <summary>Whether the install is partial; true until the update control says otherwise.</summary>
    public bool isMiniClient => m_IsMiniClient;

    internal static IMiniClientDownloads? downloads { get => s_downloads; set => s_downloads = value; }

    public override void OnInit() => isInited = true;

    /// <summary>Decides the install kind when the update control is read: partial only while the control allows it.</summary>
    public void SetMiniClientInfo(bool enableMini, bool lowCloseMini)
    {
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "SetMiniClientInfo enableMini:{0} lowCloseMini:{1}", enableMini, lowCloseMini));
        if (!enableMini)
        {
            m_IsMiniClient = false;
            return;
        }

        if (Prefs.HasKey(MiniClientKey))
        {
            m_IsMiniClient = Prefs.GetInt(MiniClientKey, 1) == 1;
            return;
        }

        SetMiniClientState(true);
    }

    /// <summary>Sets and stores the install kind; a complete install never turns partial again through this.</summary>
    public void SetMiniClientState(bool isMiniClient)
    {
        Log.Info("SetMiniClientState : " + isMiniClient);
        if (!m_IsMiniClient)
        {
            return;
        }

        m_IsMiniClient = isMiniClient;
        Prefs.SetInt(MiniClientKey, isMiniClient ? 1 : 0);
        Prefs.Save();
    }

    public bool IsPauseUpdate() => !m_IsMiniClient || (s_downloads?.IsPauseUpdate() ?? true);

    public bool CheckResExistByName(string? bundleName, EBundleType bundleType, ref List<string>? miniResList, bool checkDep)
    {
        if (!m_IsMiniClient || string.IsNullOrEmpty(bundleName))
        {
            return true;
        }

        return CheckResExistByPath(ResourceProcessor.instance.GetResPath(bundleName, bundleType), ref miniResList, checkDep);
    }

    /// <summary>
    /// Whether a bundle (and, when asked, every bundle it depends on) is here, downloaded or packaged. Every absent
    /// one is listed once in <paramref name="miniResList"/>, made when null.
    /// </summary>
    public bool CheckResExistByPath(string? resPath, ref List<string>? miniResList, bool checkDep)
    {
        if (!m_IsMiniClient || string.IsNullOrEmpty(resPath))
        {
            return true;
        }

        var present = CheckOne(resPath, ref miniResList);
        if (checkDep && ResourceProcessor.existing?.GetAllDependencies(resPath) is { } dependencies)
        {
            foreach (var dependency in dependencies)
            {
                if (!string.IsNullOrEmpty(dependency))
                {
                    present &= CheckOne(dependency, ref miniResList);
                }
            }
        }

        return present;
    }

    /// <summary>The same into a list the caller already has (or none, to ask only).</summary>
    public bool CheckResExistByPath(string? resPath, List<string>? missingList, bool checkDep)
    {
        var list = missingList;
        return CheckResExistByPath(resPath, ref list, checkDep);
    }

    /// <summary>Whether every path is here (no dependencies); each absent path is listed once.</summary>
    public bool CheckAllResExistByPaths(IEnumerable<string?>? resPaths, ref List<string>? miniResList)
    {
        if (!m_IsMiniClient || resPaths == null)
        {
            return true;
        }

        var present = true;
        foreach (var path in resPaths)
        {
            if (!string.IsNullOrEmpty(path))
            {
                present &= CheckOne(path, ref miniResList);
            }
        }

        return present;
    }

    /// <summary>Puts each path at the front of the background download in turn, so the last one is fetched first.</summary>
    public void RaiseResPriority(IEnumerable<string?>? resPathList)
    {
        if (!m_IsMiniClient || resPathList == null || s_downloads is not { } transfers)
        {
            return;
        }

        foreach (var path in resPathList)
        {
            transfers.RaiseResPriority(path);
        }
    }

    /// <summary>Forces each path, at the front of the forced downloads in turn.</summary>
    public void ForceDownloadRes(IEnumerable<string?>? resPathList)
    {
        if (!m_IsMiniClient || resPathList == null || s_downloads is not { } transfers)
        {
            return;
        }

        foreach (var path in resPathList)
        {
            transfers.ForceDownloadRes(path);
        }
    }

    /// <summary>A wait for the pending bundles among the paths; -1 on a complete install, without a list, or when nothing is pending.</summary>
    public long RegisterResUpdateDel(List<string>? resPathList, ResUpdateComplete? callback, object?[]? args)
    {
        if (!m_IsMiniClient || resPathList == null)
        {
            return -1;
        }

        return s_downloads?.RegisterResUpdateDel(resPathList, callback, args) ?? -1;
    }

    public void UnRegisterResUpdateDel(long uID)
    {
        if (m_IsMiniClient && uID >= 0)
        {
            s_downloads?.UnRegisterResUpdateDel(uID);
        }
    }

    public uint GetMiniBundleSizeByPaths(List<string>? miniResList) =>
        m_IsMiniClient ? s_downloads?.GetMiniBundleSizeByPaths(miniResList) ?? 0 : 0;

    /// <summary>Whether <paramref name="size"/> bytes fit with the configured space to spare.</summary>
    public bool CheckLocalSpaceEnough(uint size, bool resetSize) =>
        !m_IsMiniClient || (s_downloads?.CheckLocalSpaceEnough(size, resetSize) ?? true);

    private static bool CheckOne(string path, ref List<string>? miniResList)
    {
        if (!string.IsNullOrEmpty(Tovrin.Common.Resource.ResourcePath.GetBundleResPath(path)))
        {
            return true;
        }

        miniResList ??= [];
        if (!miniResList.Contains(path))
        {
            miniResList.Add(path);
        }

        return false;
    }
}
