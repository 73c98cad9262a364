/// <summary>
/// The partial install's transfers as its checks ask for them: the updater fills this port, so the checks (named by
/// entities, panels and scenes) need nothing of the updater's internals. Each call reaches the updater's one
/// download controller, made on demand where the call needs it running.
/// </summary>
internal interface IMiniClientDownloads
{
    /// <summary>Puts a path at the front of the background download.</summary>
    void RaiseResPriority(string? path);

    /// <summary>Puts a path at the front of the forced downloads.</summary>
    void ForceDownloadRes(string? path);

    /// <summary>A wait for the pending bundles among the paths; -1 when nothing is pending.</summary>
    long RegisterResUpdateDel(List<string> paths, ResUpdateComplete? callback, object?[]? args);

    void UnRegisterResUpdateDel(long uID);

    /// <summary>Whether the background download is paused (or not running at all).</summary>
    bool IsPauseUpdate();

    /// <summary>The bytes still to fetch of the paths.</summary>
    uint GetMiniBundleSizeByPaths(List<string>? paths);

    /// <summary>Whether the bytes fit with the configured space to spare.</summary>
    bool CheckLocalSpaceEnough(uint size, bool resetSize);
}
