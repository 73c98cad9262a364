using System.Collections;
using Tovrin.Engine;

/// <summary>
/// The partial install's downloader on its own persistent object: a <see cref="MiniDownloader"/> that the component
/// hands its frames, focus, quit and destruction to, and that lets the object go when its work is done.
/// </summary>
public class MiniUpdateController : Component
{
    public const int ERR_DOWNLOAD_RES = MiniDownloader.ERR_DOWNLOAD_RES;
    public const int ERR_MOVE_RES = MiniDownloader.ERR_MOVE_RES;
    public const int WWW_REQUEST_TIMEOUT = MiniDownloader.WWW_REQUEST_TIMEOUT;
    public const string MiniListAsset = MiniDownloader.MiniListAsset;

    private static readonly Owned<MiniUpdateController?> s_instance = UpdateStatics.Own<MiniUpdateController?>(null);

    private readonly MiniDownloader m_Downloader;

    public MiniUpdateController() => m_Downloader = new MiniDownloader(() => SceneObject.Destroy(Owner));

    /// <summary>Bundles reported per frame, failed and finished together.</summary>
    public static int s_DownloadedFrameCount { get => MiniDownloader.ReportsPerFrame; set => MiniDownloader.ReportsPerFrame = value; }

    /// <summary>The local list is saved when more bundles than this have finished since the last save.</summary>
    public static int s_DownloadSaveCount { get => MiniDownloader.SaveAfterCount; set => MiniDownloader.SaveAfterCount = value; }

    /// <summary>Or when more than this many MiB have finished since the last save.</summary>
    public static int s_DownloadSaveSize { get => MiniDownloader.SaveAfterMiB; set => MiniDownloader.SaveAfterMiB = value; }

    /// <summary>Frames between network checks.</summary>
    public static int s_CheckNetInterval { get => MiniDownloader.NetCheckFrames; set => MiniDownloader.NetCheckFrames = value; }

    /// <summary>Bytes written so far by the transfer in progress.</summary>
    public static long s_CurDownloadBundleSize => MiniDownloader.TransferredBytes;

    internal static ref long curDownloadBundleSize => ref MiniDownloader.Transferred;

    /// <summary>The downloader's component on its own persistent object, made whenever there is none.</summary>
    public static MiniUpdateController instance => UpdateFiles.OnOwnObject(ref s_instance.Value);

    /// <summary>The downloader when there is one (queries never make one).</summary>
    public static MiniUpdateController? existing => s_instance.Value.IsAlive() ? s_instance.Value : null;

    public MiniDownloader downloader => m_Downloader;

    public bool isMiniClientReady => m_Downloader.isMiniClientReady;

    public uint totalDownloadSize => m_Downloader.totalDownloadSize;

    public uint needDownloadSize => m_Downloader.needDownloadSize;

    /// <summary>Called once when the whole download has finished (a forced download of everything sets it).</summary>
    internal ResUpdateComplete? onMiniUpdateComplete { get => m_Downloader.onMiniUpdateComplete; set => m_Downloader.onMiniUpdateComplete = value; }

    internal bool hasWorker => m_Downloader.hasWorker;

    internal int pendingCount => m_Downloader.queue.PendingCount;

    /// <summary>The pending entries, in order (a copy).</summary>
    internal List<BundleInfo> pendingEntries => m_Downloader.queue.Pending;

    /// <summary>The raised entries, the first to be fetched first (a copy).</summary>
    internal List<BundleInfo> raisedEntries => m_Downloader.queue.Raised;

    public FileList localFileList => m_Downloader.localFileList;

    /// <summary>Makes an entry pending as reading a partial list does, without one (tests).</summary>
    internal void AddPending(BundleInfo entry) => m_Downloader.queue.AddPending(entry);

    /// <summary>Puts entries on the failed and finished lists as the worker does, newest at the front (tests).</summary>
    internal void QueueReports(IEnumerable<BundleInfo> failed, IEnumerable<BundleInfo> finished)
    {
        foreach (var entry in failed)
        {
            m_Downloader.queue.Fail(entry);
        }

        foreach (var entry in finished)
        {
            m_Downloader.queue.Finish(entry);
        }
    }

    public void Init(string? resUrl, string? localBundleFolder) => m_Downloader.Init(resUrl, localBundleFolder);

    public void Clear() => m_Downloader.Clear();

    public IEnumerator CheckMiniUpdate(FileList? localFileList) => m_Downloader.CheckMiniUpdate(localFileList);

    public void CheckMiniUpdateEx(FileList? localFileList, Action? callback) => m_Downloader.CheckMiniUpdateEx(localFileList, callback);

    public void RemoveMiniUpdateRes(ref List<BundleInfo?> downloadList) => m_Downloader.RemoveMiniUpdateRes(ref downloadList);

    public void StartupUpdate() => m_Downloader.StartupUpdate();

    public bool PauseUpdate(bool pause) => m_Downloader.PauseUpdate(pause);

    public bool IsPauseUpdate() => m_Downloader.IsPauseUpdate();

    public void RaiseResPriority(string? bundleName) => m_Downloader.queue.Raise(bundleName);

    public void ForceDownloadRes(string? bundleName) => m_Downloader.queue.Force(bundleName);

    public long RegisterResUpdateDel(List<string>? resPathList, ResUpdateComplete? callback, object?[]? args) =>
        m_Downloader.RegisterResUpdateDel(resPathList, callback, args);

    public void UnRegisterResUpdateDel(long uID) => m_Downloader.UnRegisterResUpdateDel(uID);

    public uint GetMiniBundleSizeByPaths(List<string>? miniResList) => m_Downloader.GetMiniBundleSizeByPaths(miniResList);

    public uint GetMiniBundleSizeByPaths(List<string>? miniResList, ref List<BundleInfo?>? miniBundleInfoList) =>
        m_Downloader.GetMiniBundleSizeByPaths(miniResList, ref miniBundleInfoList);

    public bool IsMiniBundleDownloaded(BundleInfo? bundleInfo, out uint size) => m_Downloader.IsMiniBundleDownloaded(bundleInfo, out size);

    public bool CheckLocalSpaceEnough(long size, bool resetSize) => m_Downloader.CheckLocalSpaceEnough(size, resetSize);

    public void WriteFileListInfo() => m_Downloader.WriteFileListInfo();

    public void Dispose() => m_Downloader.Dispose();

    protected override void Update() => m_Downloader.Tick();

    protected override void OnFocusChanged(bool focus) => m_Downloader.OnFocusChanged(focus);

    protected override void OnQuit() => m_Downloader.OnQuit();

    protected override void OnDestroy() => m_Downloader.OnDestroyed();
}
