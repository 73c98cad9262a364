using System.Collections;
using System.Globalization;
using System.Text;
using Tovrin.Common.Resource;
using Tovrin.Engine;
using Tovrin.Net;

/// <summary>
/// The partial install's downloader, apart from any scene object. It loads the server's partial list ("filelist1"),
/// works out which of its bundles are not here (the pending ones, <see cref="MiniDownloadQueue"/>), and runs one
/// worker that fetches them one at a time: forced bundles first, then raised ones, then the rest in list order, the
/// normal download only while not paused. Every file is checked against the list's hash, moved into the
/// downloaded-bundle folder and recorded in the local list, which is saved in batches through a temporary file.
/// Once per frame (<see cref="Tick"/>, on the main thread) failed and finished bundles are reported to their waits
/// (failed first, a shared budget per frame), the network and the free storage are watched, and when nothing is
/// pending any more the partial state ends and <c>ended</c> is called: the owner lets the downloader go.
/// </summary>
public sealed class MiniDownloader(Action ended)
{
    public const int ERR_DOWNLOAD_RES = -1;
    public const int ERR_MOVE_RES = -2;
    public const int WWW_REQUEST_TIMEOUT = 10;
    public const string MiniListAsset = "fileList1";

    // Worker rests, in milliseconds.
    private const int IdleWait = 30;
    private const int EmptyEntryWait = 10;
    private const int SuccessWait = 1;
    private const int FailureWait = 1000;
    private const int MoveWait = 5;

    private static readonly Owned<int> s_downloadedFrameCount = UpdateStatics.Own(10);
    private static readonly Owned<int> s_downloadSaveCount = UpdateStatics.Own(50);
    private static readonly Owned<int> s_downloadSaveSize = UpdateStatics.Own(30);
    private static readonly Owned<int> s_checkNetInterval = UpdateStatics.Own(100);
    private static readonly Owned<long> s_curDownloadBundleSize = UpdateStatics.Own(0L);

    private readonly Lock m_LockObj = new();
    private readonly Lock m_FileListLock = new();
    private readonly UpdateWorker m_Worker = new();
    private readonly MiniDownloadQueue m_Queue = new();

    private string m_ResUpdateUrl = string.Empty;
    private string m_LocalBundleFolder = string.Empty;
    private string m_TmpCacheResPath = string.Empty;
    private FileList? m_ServerMiniFileList;
    private FileList? m_LocalFileList;
    private volatile bool m_StartupUpdate;
    private volatile bool m_IsPauseUpdate = true;
    private int m_UpdateResErrorCode;
    private long m_LocalSDCardSize = long.MaxValue;
    private int m_TmpDownloadedCount;
    private uint m_TmpDownloadedSize;
    private int m_UpdateFrame;
    private HttpDownloadFile? m_HttpDownloadFile;
    private int m_CurNetState;
    private volatile BundleInfo? m_CurDownloadBundleInfo;
    private ResUpdateComplete? m_OnMiniUpdateComplete;
    private Action? m_OnCheckMiniUpdateEnd;
    private volatile bool m_IsMiniClientReady;
    private uint m_TotalDownloadSize;
    private uint m_NeedDownloadSize;
    private int m_RefusedCount;

    /// <summary>Bundles reported per frame, failed and finished together.</summary>
    public static int ReportsPerFrame { get => s_downloadedFrameCount.Value; set => s_downloadedFrameCount.Value = value; }

    /// <summary>The local list is saved when more bundles than this have finished since the last save.</summary>
    public static int SaveAfterCount { get => Volatile.Read(ref s_downloadSaveCount.Value); set => Volatile.Write(ref s_downloadSaveCount.Value, value); }

    /// <summary>Or when more than this many MiB have finished since the last save.</summary>
    public static int SaveAfterMiB { get => Volatile.Read(ref s_downloadSaveSize.Value); set => Volatile.Write(ref s_downloadSaveSize.Value, value); }

    /// <summary>Frames between network checks.</summary>
    public static int NetCheckFrames { get => s_checkNetInterval.Value; set => s_checkNetInterval.Value = value; }

    /// <summary>Bytes written so far by the transfer in progress.</summary>
    public static long TransferredBytes => Interlocked.Read(ref s_curDownloadBundleSize.Value);

    internal static ref long Transferred => ref s_curDownloadBundleSize.Value;

    /// <summary>The bundles by where they stand.</summary>
    public MiniDownloadQueue queue => m_Queue;

    public bool isMiniClientReady => m_IsMiniClientReady;

    public uint totalDownloadSize => Volatile.Read(ref m_TotalDownloadSize);

    public uint needDownloadSize => Volatile.Read(ref m_NeedDownloadSize);

    /// <summary>Called once when the whole download has finished (a forced download of everything sets it).</summary>
    public ResUpdateComplete? onMiniUpdateComplete { get => m_OnMiniUpdateComplete; set => m_OnMiniUpdateComplete = value; }

    public bool hasWorker => m_Worker.Exists;

    /// <summary>The loaded local list; else the stored one, else a new empty one.</summary>
    public FileList localFileList
    {
        get
        {
            lock (m_FileListLock)
            {
                return m_LocalFileList ??= UpdateManager.GetInstance().LoadLocalFileList() ?? new FileList();
            }
        }
    }

    public void Init(string? resUrl, string? localBundleFolder)
    {
        m_ResUpdateUrl = resUrl ?? string.Empty;
        m_LocalBundleFolder = localBundleFolder ?? string.Empty;
        m_TmpCacheResPath = m_LocalBundleFolder + "/temp/";
        var free = PluginTool.GetInstallAssetsSDCardSize();
        Interlocked.Exchange(ref m_LocalSDCardSize, free <= 0 ? long.MaxValue : free);
        try
        {
            Directory.CreateDirectory(m_TmpCacheResPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error("MiniClient temporary folder: " + e.Message);
        }
    }

    /// <summary>Forgets the lists, the sizes and the callbacks; the worker and the started and paused flags stay.</summary>
    public void Clear()
    {
        m_ServerMiniFileList = null;
        Volatile.Write(ref m_TotalDownloadSize, 0u);
        Volatile.Write(ref m_NeedDownloadSize, 0u);
        m_CurDownloadBundleInfo = null;
        m_IsMiniClientReady = false;
        m_OnMiniUpdateComplete = null;
        m_OnCheckMiniUpdateEnd = null;
        m_Queue.Clear();
    }

    /// <summary>Loads and analyses the partial list with one plain request of at most <see cref="WWW_REQUEST_TIMEOUT"/> seconds.</summary>
    public IEnumerator CheckMiniUpdate(FileList? localFileList)
    {
        var url = BeginCheck();
        Log.Info("Start loadServerMiniFileList : " + WebAddress.ForLog(url));
        var download = new PackageDownload(url, UpdateController.ListCheck(ResourceConst.MiniFileListName));
        var start = Time.GameTime;
        while (!download.IsDone)
        {
            UILoadingPanel.SetProgress(download.Progress);
            if (Time.GameTime - start > WWW_REQUEST_TIMEOUT)
            {
                download.Dispose();
                UILoadingPanel.SetProgress(1f);
                UpdateEnd(UpdateManager.ErrorMsgCodeDefine.ERR_DOWNLOAD_FILELIST1_TIMEOUT);
                yield break;
            }

            yield return null;
        }

        var package = download.Package;
        var code = BundleListAnswer.FetchCode(download);
        download.Dispose();
        var answer = ReadList(package, code, "WWW loadAsset fileList is null!", out var list);
        if (list == null)
        {
            UpdateEnd(ListCode(answer));
            yield break;
        }

        m_ServerMiniFileList = list;
        Analyse(localFileList);
    }

    /// <summary>The same through the request pool, then <paramref name="callback"/> once, whether the check worked or not.</summary>
    public void CheckMiniUpdateEx(FileList? localFileList, Action? callback)
    {
        _ = localFileList;
        var url = BeginCheck();
        m_OnCheckMiniUpdateEnd = callback;
        var manager = UpdateManager.GetInstance();
        AssetBundleRequestorManager.GetInstance().StartWWWRequest(url, OnMiniListAnswer, WWW_REQUEST_TIMEOUT, manager.GetDownloadRetryTimes(),
            UpdateController.ListCheck(ResourceConst.MiniFileListName));
    }

    /// <summary>
    /// Takes <paramref name="server"/> as the partial list and works out what is pending against
    /// <paramref name="local"/>, as an answer to the check does.
    /// </summary>
    public void Read(FileList server, FileList? local)
    {
        m_ServerMiniFileList = server;
        Analyse(local);
    }

    /// <summary>
    /// Splits the work with the start-up download: a pending bundle that download also wants is left to this one
    /// (taken out of <paramref name="downloadList"/>); one it does not want is no longer pending here.
    /// </summary>
    public void RemoveMiniUpdateRes(ref List<BundleInfo?> downloadList)
    {
        Log.Info("MiniClient RemoveMiniUpdateRes!");
        if (downloadList == null)
        {
            return;
        }

        var (need, empty) = m_Queue.KeepShared(downloadList);

        // What is left to fetch is what stays pending, so progress and space figures agree with the split.
        Volatile.Write(ref m_NeedDownloadSize, need);
        if (empty)
        {
            MiniClientManager.GetInstance().SetMiniClientState(false);
        }
    }

    /// <summary>Starts the background download (paused or not: forced bundles ignore the pause).</summary>
    public void StartupUpdate()
    {
        m_StartupUpdate = true;
        lock (m_FileListLock)
        {
            m_LocalFileList = null;
        }

        StartWorker();
    }

    /// <summary>Pauses or resumes the normal download; false when not ready, or when resuming finds too little free storage.</summary>
    public bool PauseUpdate(bool pause)
    {
        if (!m_IsMiniClientReady)
        {
            return false;
        }

        if (!pause && !CheckLocalSpaceEnough(needDownloadSize, false))
        {
            ScriptCalls.CallMethod("CallMethodFromHost", "MiniClientLocalSpaceNotEnough", 1);
            return false;
        }

        m_IsPauseUpdate = pause;
        if (m_StartupUpdate)
        {
            StartWorker();
        }

        return true;
    }

    public bool IsPauseUpdate() => m_IsPauseUpdate;

    /// <summary>A wait for the pending entries of the paths (in order, once each); -1 when none is pending or there is no callback.</summary>
    public long RegisterResUpdateDel(List<string>? resPathList, ResUpdateComplete? callback, object?[]? args)
    {
        var entries = new List<BundleInfo>();
        foreach (var path in resPathList ?? [])
        {
            if (m_Queue.Find(path) is { } entry && !entries.Exists(e => ReferenceEquals(e, entry)))
            {
                entries.Add(entry);
            }
        }

        return MiniUpdateDelegate.GetInstance().AddResUpdateDelegate(entries, callback, args);
    }

    public void UnRegisterResUpdateDel(long uID) => MiniUpdateDelegate.GetInstance().RemoveResUpdateDelegate(uID);

    public uint GetMiniBundleSizeByPaths(List<string>? miniResList)
    {
        List<BundleInfo?>? ignored = null;
        return miniResList == null ? 0 : GetMiniBundleSizeByPaths(miniResList, ref ignored);
    }

    /// <summary>The bytes of the pending entries among the paths (a path listed twice counts twice), appended to the list.</summary>
    public uint GetMiniBundleSizeByPaths(List<string>? miniResList, ref List<BundleInfo?>? miniBundleInfoList)
    {
        if (miniResList == null)
        {
            return 0;
        }

        uint size = 0;
        foreach (var path in miniResList)
        {
            if (m_Queue.Find(path) is { } entry)
            {
                size = unchecked(size + entry.size);
                (miniBundleInfoList ??= []).Add(entry);
            }
        }

        return size;
    }

    /// <summary>Whether a bundle is no longer pending; <paramref name="size"/> its bytes, or what the transfer has written of it.</summary>
    public bool IsMiniBundleDownloaded(BundleInfo? bundleInfo, out uint size)
    {
        size = 0;
        if (bundleInfo == null)
        {
            return true;
        }

        if (!m_Queue.IsPending(bundleInfo))
        {
            size = bundleInfo.size;
            return true;
        }

        if (m_CurDownloadBundleInfo is { } current && current.bundleName == bundleInfo.bundleName)
        {
            size = (uint)Math.Clamp(TransferredBytes, 0, bundleInfo.size);
        }

        return false;
    }

    /// <summary>Whether <paramref name="size"/> bytes fit with the configured space to spare (the figure read anew on request).</summary>
    public bool CheckLocalSpaceEnough(long size, bool resetSize)
    {
        if (!MiniClientManager.s_IsCheckLocalSpace)
        {
            return true;
        }

        if (resetSize)
        {
            var free = PluginTool.GetInstallAssetsSDCardSize();
            Interlocked.Exchange(ref m_LocalSDCardSize, free <= 0 ? long.MaxValue : free);
        }

        return Interlocked.Read(ref m_LocalSDCardSize) - MiniClientManager.s_NeedFreeSpaceSize >= Math.Max(size, 0);
    }

    /// <summary>Saves the local list through "filelisttmp.txt"; the old "filelist.txt" stays when the write fails.</summary>
    public void WriteFileListInfo()
    {
        lock (m_FileListLock)
        {
            WriteFileListLocked();
        }
    }

    /// <summary>Stops the worker at once; a transfer in progress is abandoned unrecorded.</summary>
    public void Dispose() => m_Worker.Stop();

    /// <summary>The frame's work on the main thread: the network check, the reports and the end.</summary>
    public void Tick()
    {
        if (!m_IsMiniClientReady || !m_StartupUpdate)
        {
            return;
        }

        if (m_UpdateFrame < NetCheckFrames)
        {
            m_UpdateFrame++;
        }
        else
        {
            m_UpdateFrame = 0;
            var state = NetworkReachability.For(m_ResUpdateUrl);
            if (state != m_CurNetState)
            {
                m_CurNetState = state;
                MiniClientManager.GetInstance().OnNetStateChange(state);
            }
        }

        m_HttpDownloadFile?.Update();
        var budget = ReportsPerFrame;
        var failed = m_Queue.TakeFailed(budget);
        budget -= failed.Count;
        var registry = MiniUpdateDelegate.GetInstance();
        foreach (var entry in failed)
        {
            registry.OnResDownloaded(entry, false);
        }

        if (m_Queue.HasFinished)
        {
            if (!CheckLocalSpaceEnough(needDownloadSize, false))
            {
                SpaceShort();
            }

            foreach (var entry in m_Queue.TakeFinished(budget))
            {
                registry.OnResDownloaded(entry, true);
            }
        }

        int code;
        lock (m_LockObj)
        {
            code = m_UpdateResErrorCode;
        }

        if (code != 0)
        {
            if (!CheckLocalSpaceEnough(needDownloadSize, code == ERR_MOVE_RES))
            {
                SpaceShort();
            }

            lock (m_LockObj)
            {
                m_UpdateResErrorCode = 0;
            }
        }

        if (m_CurDownloadBundleInfo == null && m_Queue.IsEmpty)
        {
            EndDownload();
        }
    }

    /// <summary>Losing focus saves the local list while the worker runs.</summary>
    public void OnFocusChanged(bool focus)
    {
        if (!focus && m_Worker.Exists)
        {
            WriteFileListInfo();
        }
    }

    /// <summary>Quitting saves the local list and stops the worker.</summary>
    public void OnQuit()
    {
        if (!m_Worker.Exists)
        {
            return;
        }

        WriteFileListInfo();
        Dispose();
    }

    /// <summary>The owner is gone: the worker goes with it.</summary>
    public void OnDestroyed() => m_Worker.Dispose();

    private string BeginCheck()
    {
        Clear();
        MiniUpdateDelegate.GetInstance().Clear();
        UILoadingPanel.SetProgress(0f);
        return string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2}", m_ResUpdateUrl, ResourceConst.PkgBundleFolder, ResourceConst.MiniFileListName);
    }

    private void OnMiniListAnswer(ContentPackage? package, int code)
    {
        var answer = ReadList(package, code, "WWW loadAsset fileList1 is null!", out var list);
        if (list == null)
        {
            EndCheck(ListCode(answer));
            return;
        }

        m_ServerMiniFileList = list;
        Analyse(UpdateManager.GetInstance().LoadLocalFileList());
        EndCheck(0);
    }

    private void EndCheck(int code)
    {
        if (code != 0)
        {
            UpdateEnd(code);
        }

        var callback = m_OnCheckMiniUpdateEnd;
        m_OnCheckMiniUpdateEnd = null;
        callback?.Invoke();
    }

    private static EListAnswer ReadList(ContentPackage? package, int code, string missingLine, out FileList? list) =>
        BundleListAnswer.Read(package, code, MiniListAsset, missingLine, "WWW loadAsset fileList1 ToObject is error : ", out list, out _);

    private static int ListCode(EListAnswer answer) => BundleListAnswer.Code(answer, UpdateManager.ErrorMsgCodeDefine.ERR_DOWNLOAD_FILELIST1_TIMEOUT,
        UpdateManager.ErrorMsgCodeDefine.ERR_DOWNLOAD_FILELIST1, UpdateManager.ErrorMsgCodeDefine.ERR_LOAD_FILELIST1);

    private void Analyse(FileList? local)
    {
        if (m_ServerMiniFileList == null)
        {
            UpdateEnd(UpdateManager.ErrorMsgCodeDefine.ERR_LOAD_FILELIST1);
            return;
        }

        Volatile.Write(ref m_TotalDownloadSize, FileList.GetListSize(m_ServerMiniFileList.m_FileList));
        var (count, need) = m_Queue.FillFrom(local ?? new FileList(), m_ServerMiniFileList);
        Log.Info("Check miniClient downloadRes count : " + count.ToString(CultureInfo.InvariantCulture));
        if (count > 0)
        {
            Volatile.Write(ref m_NeedDownloadSize, need);
            m_IsMiniClientReady = true;
            return;
        }

        MiniClientManager.GetInstance().SetMiniClientState(false);
        Log.Info("MiniClient no res need download!");
        Dispose();
        ended();
    }

    private void StartWorker() => m_Worker.Start("MiniClient", UpdateThread);

    private void UpdateThread(CancellationToken token)
    {
        while (m_Worker.IsRunning)
        {
            if (m_Queue.PendingCount == 0)
            {
                Rest(IdleWait);
                continue;
            }

            if (m_Queue.NextForced() is { } forced)
            {
                DownloadForced(forced, token);
                continue;
            }

            if (m_IsPauseUpdate)
            {
                Rest(IdleWait);
                continue;
            }

            if (m_Queue.NextNormal() is not { } entry)
            {
                Rest(EmptyEntryWait);
                continue;
            }

            DownloadNormal(entry, token);
        }
    }

    private void DownloadForced(MiniBundleInfo forced, CancellationToken token)
    {
        if (forced.m_BundleInfo == null)
        {
            m_Queue.RemoveForced(forced);
            Rest(EmptyEntryWait);
            return;
        }

        var hint = true;
        if (Transfer(forced.m_BundleInfo, ref hint, token))
        {
            m_Queue.RemoveForced(forced);
            Rest(SuccessWait);
            return;
        }

        if (!m_Worker.IsRunning)
        {
            return;
        }

        m_Queue.RetryForced(forced, MiniClientManager.s_TryReDownloadCnt);
        Rest(FailureWait);
    }

    private void DownloadNormal(BundleInfo entry, CancellationToken token)
    {
        var hint = true;
        if (Transfer(entry, ref hint, token))
        {
            Rest(SuccessWait);
            return;
        }

        if (!m_Worker.IsRunning)
        {
            return;
        }

        var wasPending = m_Queue.RemovePending(entry, toBack: hint);
        if (wasPending && hint)
        {
            Rest(FailureWait);
            return;
        }

        if (wasPending)
        {
            // Refused by the server: not tried again this run, but its waits hear of it instead of waiting for ever.
            Interlocked.Increment(ref m_RefusedCount);
            m_Queue.Fail(entry);
        }

        Rest(SuccessWait);
    }

    // One bundle: fetched into its temporary file, checked against the list, moved into place and recorded, or not recorded at all.
    private bool Transfer(BundleInfo entry, ref bool hint, CancellationToken token)
    {
        m_CurDownloadBundleInfo = entry;
        Interlocked.Exchange(ref Transferred, 0);
        try
        {
            var target = FileList.LocalPath(m_LocalBundleFolder, entry.bundleName);
            if (target == null)
            {
                Log.Error("MiniClient refused the bundle name \"" + ResourcePath.Printable(entry.bundleName) + "\": " + FileList.RefusalReason(entry.bundleName));
                hint = false;
                SetError(ERR_DOWNLOAD_RES);
                return false;
            }

            var url = FileList.ServerUrl(m_ResUpdateUrl, entry.bundleName!);
            m_HttpDownloadFile ??= new HttpDownloadFile(() => m_Worker.IsRunning);

            // What arrived of this bundle before (a cut, a failure, a quit) is continued, unless the list now names another file.
            var temp = PartialDownload.Prepare(target, entry);
            if (!m_HttpDownloadFile.Download(url, temp, entry.size, ref hint, token, DownloadCheck.Of(entry), out var refused))
            {
                if (refused != null)
                {
                    Log.Warning("MiniClient download " + entry.bundleName + " refused: " + refused);
                }

                SetError(ERR_DOWNLOAD_RES);
                return false;
            }

            Rest(MoveWait);
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Move(temp, target, overwrite: true);
                PartialDownload.Discard(target);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                hint = true;
                SetError(ERR_MOVE_RES);
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "ActionDownloadRes move res:{0} fail {1}", entry.bundleName, e.Message));
                return false;
            }

            if (m_Queue.RemovePending(entry))
            {
                Record(entry);
                m_Queue.Finish(entry);
            }

            return true;
        }
        finally
        {
            m_CurDownloadBundleInfo = null;
        }
    }

    private void Record(BundleInfo entry)
    {
        SubtractNeed(entry.size);
        Interlocked.Add(ref m_LocalSDCardSize, -(long)entry.size);
        lock (m_FileListLock)
        {
            m_TmpDownloadedCount++;
            m_TmpDownloadedSize = unchecked(m_TmpDownloadedSize + entry.size);
            var list = m_LocalFileList ??= UpdateManager.GetInstance().LoadLocalFileList() ?? new FileList();
            list.AddBundleInfo(entry.bundleName!, entry.crc, entry.size, entry.md5).stream = false;
            if (m_TmpDownloadedCount > SaveAfterCount || m_TmpDownloadedSize > (ulong)Math.Max(0, SaveAfterMiB) * 1048576UL)
            {
                m_TmpDownloadedCount = 0;
                m_TmpDownloadedSize = 0;
                WriteFileListLocked();
            }
        }
    }

    private void WriteFileListLocked()
    {
        Log.Info("MiniClient WriteFileListInfo!");
        var list = m_LocalFileList ??= UpdateManager.GetInstance().LoadLocalFileList() ?? new FileList();
        var folder = m_LocalBundleFolder.Length > 0 ? m_LocalBundleFolder : ResourcePath.persistentBundlePath;
        var temp = string.Format(CultureInfo.InvariantCulture, "{0}/{1}tmp.txt", folder, ResourceConst.FileListName);
        var path = string.Format(CultureInfo.InvariantCulture, "{0}/{1}.txt", folder, ResourceConst.FileListName);
        try
        {
            Directory.CreateDirectory(folder);
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                file.Write(Encoding.UTF8.GetBytes(FileList.ToJson(list)));
                file.Flush(flushToDisk: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("MiniClient WriteFileListInfo write failed: " + e.Message);
            return;
        }

        try
        {
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("MiniClient WriteFileListInfo replace failed: " + e.Message);
        }
    }

    private void EndDownload()
    {
        WriteFileListInfo();

        // Bundles the server refused are still missing: the install stays partial and the next start tries them again.
        var complete = Volatile.Read(ref m_RefusedCount) == 0;
        UpdateEnd(complete ? 0 : ERR_DOWNLOAD_RES);
        m_Worker.StopSoon();
        m_StartupUpdate = false;
        if (complete)
        {
            MiniClientManager.GetInstance().SetMiniClientState(false);
            ClientVersion.resVersion = UpdateManager.GetInstance().GetResVersion();
        }

        Dispose();
        ended();
    }

    private void UpdateEnd(int code)
    {
        var callback = m_OnMiniUpdateComplete;
        m_OnMiniUpdateComplete = null;
        if (code != 0)
        {
            Log.Info("MiniClient update failed!");
        }
        else
        {
            Log.Info("MiniClient update success!");
            ScriptCalls.CallMethod("CallMethodFromHost", "OnMiniClientUpdateEnd");
        }

        MiniUpdateDelegate.GetInstance().Clear();
        m_CurDownloadBundleInfo = null;

        // A caller behind the loading screen must hear the end either way.
        callback?.Invoke(code == 0, null);
    }

    private void SpaceShort()
    {
        ScriptCalls.CallMethod("CallMethodFromHost", "MiniClientLocalSpaceNotEnough", 0);
        m_IsPauseUpdate = true;
    }

    private void SubtractNeed(uint size)
    {
        uint current, next;
        do
        {
            current = Volatile.Read(ref m_NeedDownloadSize);
            next = current > size ? current - size : 0;
        }
        while (Interlocked.CompareExchange(ref m_NeedDownloadSize, next, current) != current);
    }

    private void SetError(int code)
    {
        lock (m_LockObj)
        {
            m_UpdateResErrorCode = code;
        }
    }

    private void Rest(int milliseconds) => m_Worker.Rest(milliseconds);
}
