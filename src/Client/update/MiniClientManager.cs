using Tovrin.Common;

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
}

/// <summary>The partial-install thresholds.</summary>
public static class MiniClientResManager
{
    /// <summary>Role level above which a partial install downloads everything before role selection (999 without the config).</summary>
    public static int download_all_lv { get; internal set; } = 999;
}
