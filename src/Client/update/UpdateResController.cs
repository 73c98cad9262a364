using System.Collections;
using System.Globalization;
using Tovrin.Common.Resource;
using Tovrin.Engine;
using Tovrin.Net;

/// <summary>
/// The start-up content download: the bundles the server's list has and the local list lacks or has otherwise,
/// after a free-space check and, on carrier data, a size warning. At most four at a time, each into a temporary
/// file that is checked against the list's hash and then moved into the downloaded-bundle folder; one more pass
/// over the bundles that failed. The local list is saved (through a temporary file) as soon as a bundle is in
/// place, so a kill at any moment leaves list and files agreeing, and once more at the end, on quit and on
/// destruction. A bundle gathers in a part file beside its target (<see cref="PartialDownload"/>), so an attempt
/// after a cut, a failure or a restart goes on from what arrived with a range request; the loading screen's
/// progress moves with the bytes.
/// </summary>
public class UpdateResController : Component
{
    public const int MAX_DOWNLOADING_COUNT = 4;

    /// <summary>Seconds a bundle download may go without progress.</summary>
    public const float StallSeconds = 10f;

    /// <summary>Attempts at one bundle in one pass.</summary>
    public const int AttemptsPerPass = 3;

    public delegate void UpdateResComplete(int code);

    private UpdateResComplete? m_UpdateResComplete;
    private FileList m_LocalFileList = new();
    private List<BundleInfo?> m_DownloadList = [];
    private List<BundleInfo?> m_DownloadFailList = [];
    private readonly BundleInfo?[] m_DownloadingResInfos = new BundleInfo?[MAX_DOWNLOADING_COUNT];
    private readonly Routine?[] m_Routines = new Routine?[MAX_DOWNLOADING_COUNT];

    // An abandoned attempt (stalled, stopped) is cancelled at once, so it can never write into a slot's next file.
    private readonly HttpTransfer?[] m_Transfers = new HttpTransfer?[MAX_DOWNLOADING_COUNT];
    private readonly int[] m_Attempts = new int[MAX_DOWNLOADING_COUNT];
    private readonly long[] m_SeenReceived = new long[MAX_DOWNLOADING_COUNT];
    private readonly DownloadProgress m_Progress = new();
    private long m_MovedBytes;
    private uint m_TotalDownloadSize;
    private uint m_CurDownloadedSize;
    private int m_TotalDowloadCount;
    private int m_CurDownloadedCount;
    private bool m_RestartDownload;
    private bool m_Finished;
    private string? m_TmpCacheResPath;

    /// <summary>Whether a slot is busy.</summary>
    public bool isDowloadingRes => m_DownloadingResInfos.Any(static s => s != null);

    /// <summary>The temporary folder: the data folder followed by "/temp/".</summary>
    public string tmpCacheResPath => m_TmpCacheResPath ??= string.Format(CultureInfo.InvariantCulture, "{0}/temp/", ResourcePath.persistentDataPath);

    internal int totalDownloadCount => m_TotalDowloadCount;

    internal int downloadedCount => m_CurDownloadedCount;

    internal uint totalDownloadSize => m_TotalDownloadSize;

    internal uint downloadedSize => m_CurDownloadedSize;

    /// <summary>The bytes of the download on disk: the bundles done and what the busy slots hold so far.</summary>
    internal long downloadedBytes
    {
        get
        {
            var bytes = (long)m_CurDownloadedSize;
            foreach (var transfer in m_Transfers)
            {
                bytes += transfer?.Position ?? 0;
            }

            return bytes;
        }
    }

    internal IReadOnlyList<BundleInfo?> downloadList => m_DownloadList;

    /// <summary>The bundle a slot is downloading, none when it is free.</summary>
    internal string? SlotBundle(int slot) => m_DownloadingResInfos[slot]?.bundleName;

    public void StartUpdateRes(FileList? localFileList, FileList? serverFileList, UpdateResComplete? onUpdateResComplete)
    {
        m_UpdateResComplete = onUpdateResComplete;
        m_Finished = false;
        UpdateManager.GetInstance().ShowUIInfo(EUpdateType.EUpdate_UpdateRes);
        m_LocalFileList = localFileList ?? new FileList();
        FileList.GetDiff(m_DownloadList, m_LocalFileList, serverFileList);
        if (MiniClientManager.GetInstance().isMiniClient && MiniUpdateController.existing?.isMiniClientReady == true)
        {
            MiniClientManager.GetInstance().StartMiniUpdate();
            return;
        }

        TryContinueDownloadRes();
    }

    /// <summary>Settles the partial-install downloader's share (true: this download keeps every bundle), then goes on.</summary>
    public void OnSetBackgroundUpdate(bool forceUpdate)
    {
        if (forceUpdate)
        {
            MiniUpdateController.instance.Clear();
        }
        else
        {
            MiniUpdateController.instance.RemoveMiniUpdateRes(ref m_DownloadList);
        }

        TryContinueDownloadRes();
    }

    public void TryContinueDownloadRes()
    {
        if (m_DownloadList.Count == 0)
        {
            ActionDownloadComplete();
            return;
        }

        m_TotalDownloadSize = FileList.GetListSize(m_DownloadList);
        long needed = m_TotalDownloadSize;
        var mini = MiniClientManager.GetInstance();
        if (mini.isMiniClient)
        {
            needed += mini.needDownloadSize;
        }

        var manager = UpdateManager.GetInstance();
        if (!IsSpaceEnough(needed))
        {
            manager.ShowUIInfo(EUpdateType.EUpdate_SpaceNotEnough, ContinueDownloadRes, manager.QuitGame);
            return;
        }

        // MiB to bytes in 64 bits: a threshold of 2048 MiB or more must not wrap to a negative figure.
        var warnBytes = (long)manager.GetMoNetDownloadSizeWarn() << 20;
        if (NetworkReachability.Current == NetworkReachability.CarrierData && m_TotalDownloadSize > warnBytes)
        {
            manager.ShowUIInfo(EUpdateType.EUpdate_ResSizeWarn, [m_TotalDownloadSize, (Action)ContinueDownloadRes, (Action)manager.QuitGame]);
            return;
        }

        ContinueDownloadRes();
    }

    public void ContinueDownloadRes()
    {
        m_TotalDowloadCount = m_DownloadList.Count;
        m_RestartDownload = false;
        Array.Clear(m_DownloadingResInfos);
        m_DownloadFailList.Clear();
        ActionDownloadRes();
    }

    public void ClearTmpCacheRes()
    {
        for (var i = 0; i < MAX_DOWNLOADING_COUNT; i++)
        {
            if (m_DownloadingResInfos[i] != null)
            {
                continue;
            }

            try
            {
                var file = TempFile(i);
                if (File.Exists(file))
                {
                    File.Delete(file);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("ClearTmpCacheRes error :" + e.Message);
            }
        }
    }

    public int GetFreeDownloadingIndex()
    {
        for (var i = 0; i < MAX_DOWNLOADING_COUNT; i++)
        {
            if (m_DownloadingResInfos[i] == null)
            {
                return i;
            }
        }

        return -1;
    }

    public void ActionDownloadRes()
    {
        if (m_Finished)
        {
            return;
        }

        ClearTmpCacheRes();
        if (m_DownloadList.Count == 0 && !isDowloadingRes)
        {
            UpdateManager.GetInstance().SaveFileList(m_LocalFileList);
            ActionDownloadComplete();
            return;
        }

        try
        {
            Directory.CreateDirectory(tmpCacheResPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without the folder nothing can be downloaded: end with the failure instead of waiting.
            Log.Error("UpdateResController: the temporary folder cannot be made: " + e.Message);
            StopDownloads();
            UpdateManager.GetInstance().SaveFileList(m_LocalFileList);
            Finish(UpdateManager.ErrorMsgCodeDefine.ERR_DOWNLOAD_RES);
            return;
        }

        while (m_DownloadList.Count > 0)
        {
            var slot = GetFreeDownloadingIndex();
            if (slot < 0)
            {
                break;
            }

            var info = m_DownloadList[0];
            m_DownloadList.RemoveAt(0);
            if (info == null)
            {
                continue;
            }

            if (FileList.LocalPath(ResourcePath.persistentBundlePath, info.bundleName) == null)
            {
                // A signed list vouches for a name's bytes, not for what the name would do as a path or an address.
                Log.Error("WWW download refused the bundle name \"" + ResourcePath.Printable(info.bundleName) + "\": "
                    + FileList.RefusalReason(info.bundleName));
                m_DownloadFailList.Add(info);
                continue;
            }

            m_DownloadingResInfos[slot] = info;
            var part = PartialDownload.Prepare(FileList.LocalPath(ResourcePath.persistentBundlePath, info.bundleName)!, info);
            m_Routines[slot] = StartRoutine(WWWDownloadRes(info.bundleName ?? string.Empty, part, slot, 1));
        }

        // Only refused names were left: nothing runs that would come back here.
        if (m_DownloadList.Count == 0 && !isDowloadingRes)
        {
            UpdateManager.GetInstance().SaveFileList(m_LocalFileList);
            ActionDownloadComplete();
        }
    }

    /// <summary>One attempt at one bundle in one slot; a stalled or failed attempt starts the next one itself.</summary>
    public IEnumerator WWWDownloadRes(string bundleName, string filePath, int index, int count)
    {
        var url = FileList.ServerUrl(UpdateManager.GetInstance().resUpdateUrl, bundleName);
        var target = FileList.LocalPath(ResourcePath.persistentBundlePath, bundleName)!;
        var transfer = HttpTransfer.Resume(url, filePath, HttpSettings.DownloadMaxBytes);
        m_Transfers[index] = transfer;
        m_Attempts[index] = count + (m_RestartDownload ? AttemptsPerPass : 0);
        var lastProgress = 0L;
        var deadline = Time.GameTime + StallSeconds;
        var stalled = false;

        // Polled from the next frame on, also when the answer is in at once: a bundle never finishes inside the
        // call that started it.
        do
        {
            yield return null;
            var progress = transfer.BytesReceived;
            if (progress != lastProgress)
            {
                lastProgress = progress;
                deadline = Time.GameTime + StallSeconds;
            }
            else if (!transfer.IsDone && Time.GameTime > deadline)
            {
                stalled = true;
                break;
            }
        }
        while (!transfer.IsDone);

        var error = transfer.Error;
        EndTransfer(index);
        if (!stalled && error == null)
        {
            ResDownloaded(MoveIntoPlace(bundleName, filePath, target, index), index);
            yield break;
        }

        if (NetworkReachability.For(url) == NetworkReachability.NotReachable)
        {
            // The bundles finished so far stay recorded: the list is saved before the download ends.
            StopDownloads();
            UpdateManager.GetInstance().SaveFileList(m_LocalFileList);
            Finish(UpdateManager.ErrorMsgCodeDefine.ERR_DOWNLOAD_NETWORK);
            yield break;
        }

        Log.Warning(stalled
            ? string.Format(CultureInfo.InvariantCulture, "WWW download {0} timeout!", WebAddress.ForLog(url))
            : string.Format(CultureInfo.InvariantCulture, "WWW download {0} error: {1}!", WebAddress.ForLog(url), error));
        if (count < AttemptsPerPass)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "WWW download {0} again, url:{1}, download count:{2}", bundleName, WebAddress.ForLog(url), count));
            m_Routines[index] = StartRoutine(WWWDownloadRes(bundleName, filePath, index, count + 1));
            yield break;
        }

        ResDownloaded(false, index);
    }

    public void ResDownloaded(bool success, int index)
    {
        if (index is < 0 or >= MAX_DOWNLOADING_COUNT)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "ResDownloaded index: {0} is error!", index));
            return;
        }

        var info = m_DownloadingResInfos[index];
        if (info == null)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "ResDownloaded index: {0} is null!", index));
            return;
        }

        if (success)
        {
            m_CurDownloadedCount++;
            m_CurDownloadedSize = unchecked(m_CurDownloadedSize + info.size);
            m_LocalFileList.AddBundleInfo(info.bundleName!, info.crc, info.size, info.md5).stream = false;

            // The file is in place: the list says so before anything else can happen to the process.
            UpdateManager.GetInstance().SaveFileList(m_LocalFileList);
        }
        else
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "ResDownloaded : {0} failed!", info.bundleName));
            m_DownloadFailList.Add(info);
        }

        m_DownloadingResInfos[index] = null;
        m_Routines[index] = null;
        ShowProgress();
        ActionDownloadRes();
    }

    public void ActionDownloadComplete()
    {
        if (m_Finished)
        {
            return;
        }

        if (m_DownloadFailList.Count > 0 && !m_RestartDownload)
        {
            m_DownloadList = m_DownloadFailList;
            m_DownloadFailList = [];
            m_RestartDownload = true;
            Array.Clear(m_DownloadingResInfos);
            ActionDownloadRes();
            return;
        }

        if (m_DownloadFailList.Count > 0)
        {
            Finish(NetworkReachability.For(UpdateManager.GetInstance().resUpdateUrl) == NetworkReachability.NotReachable
                ? UpdateManager.ErrorMsgCodeDefine.ERR_DOWNLOAD_NETWORK
                : UpdateManager.ErrorMsgCodeDefine.ERR_DOWNLOAD_RES);
            return;
        }

        Finish(0);
    }

    // The bundles in place are all recorded already; saving once more costs little and covers a list changed since.
    protected override void OnQuit() => SaveStarted();

    protected override void OnDestroy()
    {
        SaveStarted();
        StopDownloads();
        m_DownloadList.Clear();
        m_DownloadFailList.Clear();
        ClearTmpCacheRes();
        Array.Clear(m_DownloadingResInfos);
        m_UpdateResComplete = null;
        m_RestartDownload = false;
    }

    private void SaveStarted()
    {
        if (m_TotalDowloadCount > 0)
        {
            UpdateManager.GetInstance().SaveFileList(m_LocalFileList);
        }
    }

    /// <summary>The progress moves with the bytes while bundles come in, not only when one ends.</summary>
    protected override void Update()
    {
        if (!m_Finished && isDowloadingRes)
        {
            ShowProgress();
        }
    }

    private static bool IsSpaceEnough(long needed) => UpdateManager.GetInstance().IsLocalSpaceEnough(needed);

    private void EndTransfer(int slot)
    {
        CountMoved(slot);
        m_SeenReceived[slot] = 0;
        m_Transfers[slot]?.Dispose();
        m_Transfers[slot] = null;
    }

    // Every byte received counts towards the rate, also those of an attempt that was cut.
    private void CountMoved(int slot)
    {
        if (m_Transfers[slot] is { } transfer)
        {
            var received = transfer.BytesReceived;
            m_MovedBytes += received - m_SeenReceived[slot];
            m_SeenReceived[slot] = received;
        }
    }

    // The file shown is the one with the most left to come: the one the download waits for.
    private void ShowProgress()
    {
        FileProgress? shown = null;
        for (var i = 0; i < MAX_DOWNLOADING_COUNT; i++)
        {
            CountMoved(i);
            if (m_DownloadingResInfos[i] is { } info)
            {
                var file = new FileProgress(info.bundleName ?? string.Empty, m_Transfers[i]?.Position ?? 0, info.size, m_Attempts[i]);
                if (shown is not { } other || file.Size - file.Have > other.Size - other.Have)
                {
                    shown = file;
                }
            }
        }

        m_Progress.Show(m_CurDownloadedCount, m_TotalDowloadCount, downloadedBytes, m_TotalDownloadSize, m_MovedBytes, shown);
    }

    private string TempFile(int slot) => string.Format(CultureInfo.InvariantCulture, "{0}tmp{1}.j8", tmpCacheResPath, slot);

    // The downloaded file is checked against its list entry first: a file that is not the listed one is never installed.
    private bool MoveIntoPlace(string bundleName, string filePath, string target, int index)
    {
        var info = m_DownloadingResInfos[index]!;
        if (!DownloadCheck.Matches(filePath, info, out var reason))
        {
            // A part that is not the listed file is never continued: the next attempt starts from nothing.
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "WWW download {0} refused: {1}", bundleName, reason));
            PartialDownload.Discard(target);
            return false;
        }

        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Move(filePath, target, overwrite: true);
            PartialDownload.Discard(target);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "WWW download move {0} failed: {1}", bundleName, e.Message));
            return false;
        }
    }

    private void StopDownloads()
    {
        for (var i = 0; i < MAX_DOWNLOADING_COUNT; i++)
        {
            StopRoutine(m_Routines[i]);
            m_Routines[i] = null;
            EndTransfer(i);
        }

        Array.Clear(m_DownloadingResInfos);
    }

    private void Finish(int code)
    {
        if (m_Finished)
        {
            return;
        }

        m_Finished = true;
        var callback = m_UpdateResComplete;
        m_UpdateResComplete = null;
        callback?.Invoke(code);
    }
}
