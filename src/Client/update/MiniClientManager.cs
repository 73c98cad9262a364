using Tovrin.Common;
using Tovrin.Engine;

/// <summary>
/// The partial install. The desktop install is complete: nothing is missing and nothing downloads. Until the
/// download itself exists the install counts as partial only when bundles were marked missing
/// (<see cref="MarkMissing"/>), and a forced download completes when <see cref="CompleteDownload"/> says so, so
/// what waits on downloads can be driven.
/// </summary>
public class MiniClientManager : BaseSingle<MiniClientManager>
{
    private static readonly Owned<bool> s_forceDownloadSceneRes = UpdateWorld.Own(true);

    private readonly HashSet<string> m_Missing = new(StringComparer.Ordinal);
    private readonly Dictionary<long, (List<string> Paths, Action<bool, object?[]?> Callback, object?[]? Args)> m_Waits = [];
    private long m_NextWaitId;

    /// <summary>Force-download missing scene bundles instead of refusing the switch (on by default).</summary>
    public static bool s_ForceDownloadSceneRes { get => s_forceDownloadSceneRes.Value; set => s_forceDownloadSceneRes.Value = value; }

    public bool isMiniClient => m_Missing.Count > 0;

    /// <summary>The bundles a forced download was last asked for, in order.</summary>
    internal List<string> forcedDownloads { get; } = [];

    /// <summary>The bundles whose download priority was raised, in order.</summary>
    internal List<string> raisedPaths { get; } = [];

    /// <summary>The forced-download list shown on the loading panel, or none.</summary>
    internal (List<string> Bundles, uint Size, string Tip)? forceDownloadInfo { get; private set; }

    /// <summary>Whether the background download is paused.</summary>
    public bool IsPauseUpdate() => false;

    /// <summary>Marks bundles as not downloaded yet, which makes this a partial install.</summary>
    internal void MarkMissing(IEnumerable<string> paths)
    {
        foreach (var path in paths)
        {
            m_Missing.Add(path);
        }
    }

    /// <summary>True when every listed bundle is here; <paramref name="missing"/> gets the others.</summary>
    public bool CheckAllResExistByPaths(IEnumerable<string>? paths, out List<string> missing)
    {
        missing = paths is null ? [] : [.. paths.Where(m_Missing.Contains).Distinct(StringComparer.Ordinal)];
        return missing.Count == 0;
    }

    /// <summary>Bytes still missing of the listed bundles (a nominal size per bundle until the file list is read), and which.</summary>
    public uint GetMiniBundleSizeByPaths(IEnumerable<string>? paths, out List<string> bundles)
    {
        CheckAllResExistByPaths(paths, out bundles);
        return (uint)bundles.Count * 1024u * 1024u;
    }

    public void SetForceDownloadInfo(List<string> bundles, uint size, string tip) => forceDownloadInfo = (bundles, size, tip ?? string.Empty);

    /// <summary>Forces the download of the listed bundles.</summary>
    public void ForceDownloadRes(IEnumerable<string>? paths)
    {
        if (isMiniClient && paths is not null)
        {
            forcedDownloads.AddRange(paths);
        }
    }

    /// <summary>Calls back on the main thread once the listed bundles are downloaded; -1 when not a partial install or without a list.</summary>
    public long RegisterResUpdateDel(List<string>? paths, Action<bool, object?[]?>? callback, object?[]? args)
    {
        if (!isMiniClient || paths is null || paths.Count == 0 || callback is null)
        {
            return -1;
        }

        var id = m_NextWaitId++;
        m_Waits[id] = (paths, callback, args);
        return id;
    }

    /// <summary>Withdraws a wait; negative ids, or calls on a complete install, are ignored.</summary>
    public void UnRegisterResUpdateDel(long id)
    {
        if (id >= 0)
        {
            m_Waits.Remove(id);
        }
    }

    /// <summary>Registered waits that have not been answered.</summary>
    internal int pendingWaits => m_Waits.Count;

    /// <summary>The download of bundles ended: on success they are no longer missing; every wait that listed one hears it.</summary>
    internal void CompleteDownload(IEnumerable<string> paths, bool success)
    {
        var done = paths.ToHashSet(StringComparer.Ordinal);
        if (success)
        {
            m_Missing.ExceptWith(done);
        }

        foreach (var (id, wait) in m_Waits.ToArray())
        {
            if (wait.Paths.Any(done.Contains))
            {
                m_Waits.Remove(id);
                wait.Callback(success, wait.Args);
            }
        }
    }

    /// <summary>Bytes still to download for the complete content; none on a complete install.</summary>
    public uint needDownloadSize => 0;

    /// <summary>Clears the forced-download list.</summary>
    public void ClearForceDownloadInfo() => forceDownloadInfo = null;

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
        _ = withDependencies;
        if (!m_Missing.Contains(path))
        {
            return true;
        }

        missingList?.Add(path);
        return false;
    }

    /// <summary>Moves paths to the front of the background download; a complete install downloads nothing.</summary>
    public void RaiseResPriority(List<string>? paths)
    {
        if (isMiniClient && paths is not null)
        {
            raisedPaths.AddRange(paths);
        }
    }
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

    /// <summary>
    /// Whether every resource of a creature's model is here (may swap the row for its kind's default when asked). Until
    /// model bundles are checked one by one, every creature model counts as present.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0060:Remove unused parameter", Justification = "The callers' signature; a partial install reads them.")]
    public bool CheckNpcRes(bool isReplaceRes, ref Tovrin.Common.Config.CfgCreatureSheet? creatureRow, ref List<string>? missingList, string? initialAnim) => true;

    /// <summary>The same test on a model description, of a creature type and monster type.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0060:Remove unused parameter", Justification = "The callers' signature; a partial install reads them.")]
    public bool CheckNpcRes(bool replace, ref SimpleCharacterResInfo? description, int creatureType, int monsterType, ref List<string>? missingList) => true;
}

/// <summary>The partial-install thresholds.</summary>
public static class MiniClientResManager
{
    private static readonly Owned<int> s_downloadAllLevel = UpdateWorld.Own(999);
    private static readonly Owned<string> s_sceneTip = UpdateWorld.Own(string.Empty);

    /// <summary>The tip shown while a forced scene download runs (empty without the partial-install config).</summary>
    public static string miniDownloadSceneTip { get => s_sceneTip.Value; internal set => s_sceneTip.Value = value ?? string.Empty; }

    /// <summary>Role level above which a partial install downloads everything before role selection (999 without the config).</summary>
    public static int download_all_lv { get => s_downloadAllLevel.Value; internal set => s_downloadAllLevel.Value = value; }
}
