using System.Collections;
using System.Globalization;
using Tovrin.Common.Resource;
using Tovrin.Engine;
using Tovrin.Net;

/// <summary>
/// Fetches a new application package (an address ending in ".apk") into the data folder's "App" folder and hands it
/// to the platform's installer. In the foreground (the player accepted an update) a routine reads it while the
/// loading screen shows the progress, then installs it; an address that is no package file opens in the system's
/// browser instead. In the background (after start-up, when the update control allows it) a worker thread reads it
/// in small throttled chunks, only on a local-area network, and keeps the finished file for a later start to offer.
/// Both resume a partial file with range requests from the position kept in the preferences.
/// </summary>
public partial class UpdateAppController : Component
{
    public const int BUFFER_SIZE = 65536;
    public const int ERR_HTTP_REQUEST = -1;
    public const int ERR_DOWNLOAD_APP = -2;
    public const int ERR_WRITE_APP = -3;
    public const int ERR_NO_ENOUGH_SPACE = -4;

    public const string AppVersionKey = "app_version_key";
    public const string AppSizeKey = "app_size_key";
    public const string AppCrcKey = "app_crc_key";
    public const string PackageExtension = ".apk";

    /// <summary>Milliseconds the worker waits after a failed request or read, and while paused.</summary>
    public const int RetryWaitMilliseconds = 1000;

    /// <summary>Milliseconds the worker rests after each chunk (the throttle of the background download).</summary>
    public const int ChunkRestMilliseconds = 25;

    private static readonly Owned<string?> s_downloadAppPosKey = UpdateStatics.Own<string?>(null);
    private static readonly Owned<int> s_maxReadStreamSize = UpdateStatics.Own(256);

    private readonly Lock m_LockObj = new();
    private readonly Lock m_LockSaveObj = new();
    private readonly UpdateWorker m_Worker = new();

    // The foreground download's requests and reads, cancelled when the component goes.
    private readonly CancellationTokenSource m_Foreground = new();

    private int m_CurDownloadAppPos;
    private int m_TotalDownloadSize;
    private volatile bool m_StartupUpdate;
    private volatile bool m_UpdateAppEnd;
    private volatile bool m_IsPauseUpdate = true;
    private bool m_NeedSaveCurDownloadAppPos;
    private int m_TryRequestHttpCount = 3;
    private int m_UpdateFrame;
    private int m_UpdateAppSize;
    private volatile int m_UpdateAppErrorCode;
    private string m_UpdateAppUrl = string.Empty;
    private string m_LocalAppFilePath = string.Empty;
    private int m_CurNetState;
    private Action? m_OnBackgroundUpdateEnd;

    /// <summary>Bytes the worker reads per chunk; the scripts may change it at any time.</summary>
    public static int s_MaxReadStreamSize { get => Volatile.Read(ref s_maxReadStreamSize.Value); set => Volatile.Write(ref s_maxReadStreamSize.Value, value); }

    /// <summary>MiB of free space needed beyond the package.</summary>
    [OwnedBy<UpdateStatics>(200)] public static partial int s_NeedExtraSpaceSize { get; set; }

    /// <summary>Requests one background download may make.</summary>
    [OwnedBy<UpdateStatics>(3)] public static partial int s_TryRequestHttpMaxCnt { get; set; }

    /// <summary>Frames between two network checks.</summary>
    [OwnedBy<UpdateStatics>(100)] public static partial int s_CheckNetInterval { get; set; }

    /// <summary>The position's preference key, "DownloadAppPos_" and the application's identifier.</summary>
    public static string downloadAppPosKey => s_downloadAppPosKey.Value ??= "DownloadAppPos_" + Application.Identifier;

    /// <summary>The version of the finished package file (0 when none was recorded).</summary>
    public static int appVersion
    {
        get => Prefs.GetInt(AppVersionKey, 0);
        set
        {
            Prefs.SetInt(AppVersionKey, value);
            Prefs.Save();
        }
    }

    public static int appSize
    {
        get => Prefs.GetInt(AppSizeKey, 0);
        set
        {
            Prefs.SetInt(AppSizeKey, value);
            Prefs.Save();
        }
    }

    public static string appCrc
    {
        get => Prefs.GetString(AppCrcKey, string.Empty);
        set
        {
            Prefs.SetString(AppCrcKey, value);
            Prefs.Save();
        }
    }

    /// <summary>The folder of package downloads: the data folder's "App".</summary>
    public static string AppFolder => ResourcePath.persistentDataPath + "/App";

    public int curDownloadAppPos => Volatile.Read(ref m_CurDownloadAppPos);

    public int totalDownloadSize => Volatile.Read(ref m_TotalDownloadSize);

    /// <summary>The background download's result, 0 or an error code.</summary>
    internal int updateAppErrorCode => m_UpdateAppErrorCode;

    internal bool isPaused => m_IsPauseUpdate;

    internal bool hasWorker => m_Worker.Exists;

    /// <summary>
    /// The package file of an address: the last segment of its path in the "App" folder; "" when that segment is no
    /// plain file name (the address comes from the update control and must not pick a path).
    /// </summary>
    public static string GetLocalAppFilePath(string? url)
    {
        var path = WebAddress.ForLog(url);
        var name = path[(path.LastIndexOf('/') + 1)..];
        if (name.Length == 0 || name is "." or ".." || name.Contains('\\', StringComparison.Ordinal) || name.Contains('%', StringComparison.Ordinal)
            || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
        {
            return string.Empty;
        }

        return AppFolder + "/" + name;
    }

    /// <summary>Whether a finished, current package file of this address is ready to install (at start-up).</summary>
    public static bool CheckEnableInstallLatestApp(string? url, bool checkDel)
    {
        if (!IsPackageUrl(url))
        {
            return false;
        }

        var file = GetLocalAppFilePath(url);
        Log.Info("CheckEnableInstallLatestApp localFilePath = " + file);
        if (file.Length == 0)
        {
            return false;
        }

        if (checkDel && Directory.Exists(AppFolder))
        {
            foreach (var other in Directory.EnumerateFiles(AppFolder))
            {
                if (!string.Equals(other.Replace('\\', '/'), file, StringComparison.Ordinal))
                {
                    UpdateFiles.TryDelete(other);
                }
            }
        }

        if (!File.Exists(file))
        {
            return false;
        }

        var length = new FileInfo(file).Length;
        var position = Prefs.GetInt(downloadAppPosKey, 0);
        if (position <= 0)
        {
            var version = UpdateManager.GetInstance().GetRealLatestVersion();
            var crc = FileCRC32.GetStrCrc(file);
            if (version == appVersion && length == appSize && crc == appCrc)
            {
                return true;
            }

            Log.Warning(string.Format(CultureInfo.InvariantCulture,
                "version:{0} UpdateAppController.appVersion:{1} size:{2} UpdateAppController.appSize:{3} fileCrc:{4} UpdateAppController.appCrc:{5}",
                version, appVersion, length, appSize, crc, appCrc));
            UpdateFiles.TryDelete(file);
            return false;
        }

        if (length == position)
        {
            return false;
        }

        Log.Warning(string.Format(CultureInfo.InvariantCulture, "Local fileInfo length:{0} != curDownloadAppPos:{1}", length, position));
        UpdateFiles.TryDelete(file);
        return false;
    }

    // ---- Foreground --------------------------------------------------------------------------------------

    /// <summary>The player's update: a package address is fetched and installed, any other opens in the browser.</summary>
    public void OpenUpdateURL(string? url)
    {
        if (string.IsNullOrEmpty(url))
        {
            return;
        }

        if (!IsPackageUrl(url))
        {
            PluginTool.OpenURL(url);
            return;
        }

        UpdateManager.GetInstance().ShowUIInfo(EUpdateType.EUpdate_App);
        StartRoutine(StaHttpWebDownload(url));
    }

    /// <summary>Installs the package and quits into it; a package the installer refuses shows the failure dialog instead.</summary>
    public IEnumerator InstallApp(string filePath)
    {
        if (!PluginTool.Install(filePath))
        {
            ForegroundDialog(Path.GetFileName(filePath));
            yield break;
        }

        yield return null;
        Application.Quit();
    }

    private IEnumerator StaHttpWebDownload(string url)
    {
        var file = GetLocalAppFilePath(url);
        m_LocalAppFilePath = file;
        Log.Info("StaHttpWebDownload localFilePath = " + file);
        if (file.Length == 0)
        {
            ForegroundFailed(url, "StaHttpWebDownload Error", "the address names no package file");
            yield break;
        }

        if (CheckCurDownloadAppPos(file))
        {
            StartRoutine(InstallApp(file));
            yield break;
        }

        // One block of BUFFER_SIZE bytes per frame: the fetch waits for the frame after each block.
        var frames = new FrameGate();
        var fetch = AppFetch(url, file, static () => BUFFER_SIZE, (_, t) => new ValueTask(frames.Next(t)), null);
        var run = fetch.RunAsync(m_Foreground.Token);
        while (!run.IsCompleted)
        {
            if (fetch.Status != 0)
            {
                SaveCurDownloadAppPos();
                UpdateManager.GetInstance().ShowDownloadAppInfo((uint)curDownloadAppPos, (uint)totalDownloadSize);
            }

            frames.Open();
            yield return null;
        }

        SaveCurDownloadAppPos();
        var failure = fetch.FailureOf(run);
        if (failure != null)
        {
            Log.Warning((fetch.IsSuccess ? "DownloadApp " : "StaHttpWebDownload ") + failure);
            ForegroundFailed(url, fetch.IsSuccess ? "DownloadApp Error" : "StaHttpWebDownload Error", failure);
            yield break;
        }

        UpdateManager.GetInstance().ShowDownloadAppInfo((uint)curDownloadAppPos, (uint)totalDownloadSize);
        yield return null;
        if (curDownloadAppPos != totalDownloadSize)
        {
            // The body ended early: the file keeps its bytes and position for the next try.
            ForegroundFailed(url, "DownloadApp Error", string.Format(CultureInfo.InvariantCulture,
                "the body ended at {0} of {1} bytes", curDownloadAppPos, totalDownloadSize));
            yield break;
        }

        Prefs.SetInt(downloadAppPosKey, 0);
        yield return null;
        RecordFinishedFile(file, UpdateManager.GetInstance().GetUpdateAppVersion());
        StartRoutine(InstallApp(file));
    }

    // Whether a finished, valid package is already there (then it is installed); otherwise the resume position is set.
    private bool CheckCurDownloadAppPos(string file)
    {
        Volatile.Write(ref m_CurDownloadAppPos, 0);
        if (!File.Exists(file))
        {
            return false;
        }

        var length = new FileInfo(file).Length;
        var stored = Prefs.GetInt(downloadAppPosKey, 0);
        if (stored > 0)
        {
            if (length == stored)
            {
                Volatile.Write(ref m_CurDownloadAppPos, stored);
                return false;
            }
        }
        else if (UpdateManager.GetInstance().GetUpdateAppVersion() == appVersion && length == appSize && FileCRC32.GetStrCrc(file) == appCrc)
        {
            return true;
        }

        UpdateFiles.TryDelete(file);
        return false;
    }

    private void ForegroundFailed(string url, string title, string failure)
    {
        CrashReportManager.ReportScriptException(title, string.Format(CultureInfo.InvariantCulture, "{0} ------------- {1}", WebAddress.ForLog(url), failure));
        ForegroundDialog(url);
    }

    private static void ForegroundDialog(string url)
    {
        var manager = UpdateManager.GetInstance();
        manager.ShowUIInfo(EUpdateType.EUpdate_AppFailed, [WebAddress.ForLog(url), (Action)manager.QuitGame]);
    }

    // ---- Background --------------------------------------------------------------------------------------

    /// <summary>Starts the background download; <paramref name="appSize"/> is the announced size in MiB.</summary>
    public void StaBackgroundUpdateApp(string? url, int appSize, Action? callback)
    {
        if (!IsPackageUrl(url))
        {
            return;
        }

        m_UpdateAppUrl = url!;
        m_LocalAppFilePath = GetLocalAppFilePath(url);
        Log.Info("BackgroundUpdateApp localFilePath = " + m_LocalAppFilePath);
        if (m_LocalAppFilePath.Length == 0)
        {
            return;
        }

        try
        {
            Directory.CreateDirectory(AppFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("BackgroundUpdateApp: " + e.Message);
        }

        // A partial file resumes only when it is as long as the position says, else it starts over.
        var position = 0;
        if (File.Exists(m_LocalAppFilePath))
        {
            var stored = Prefs.GetInt(downloadAppPosKey, 0);
            if (stored > 0 && new FileInfo(m_LocalAppFilePath).Length == stored)
            {
                position = stored;
            }
            else
            {
                UpdateFiles.TryDelete(m_LocalAppFilePath);
            }
        }

        Volatile.Write(ref m_CurDownloadAppPos, position);
        lock (m_LockObj)
        {
            m_NeedSaveCurDownloadAppPos = false;
        }

        m_StartupUpdate = true;
        m_UpdateAppEnd = false;
        m_UpdateAppErrorCode = 0;
        m_UpdateAppSize = appSize;
        m_OnBackgroundUpdateEnd = callback;
        Volatile.Write(ref m_TryRequestHttpCount, s_TryRequestHttpMaxCnt);
        m_CurNetState = NetworkReachability.Current;
        if (m_CurNetState == NetworkReachability.LocalArea)
        {
            PauseUpdate(false);
        }
        else if (m_StartupUpdate && !m_IsPauseUpdate)
        {
            m_IsPauseUpdate = true;
        }

        if (!m_UpdateAppEnd)
        {
            m_Worker.Start("UpdateApp", DownloadAppThread);
        }
    }

    public void PauseUpdate(bool pause)
    {
        if (!m_StartupUpdate || m_IsPauseUpdate == pause)
        {
            return;
        }

        if (pause)
        {
            m_IsPauseUpdate = true;
            return;
        }

        if (IsLocalSpaceEnough((uint)Math.Max(0, m_UpdateAppSize)))
        {
            m_IsPauseUpdate = false;
        }
        else
        {
            UpdateComplete(ERR_NO_ENOUGH_SPACE);
        }
    }

    /// <summary>Whether the package (MiB) fits with the extra space kept free; true when the device gives no figure.</summary>
    public bool IsLocalSpaceEnough(uint sizeMiB)
    {
        var free = PluginTool.GetInstallAssetsSDCardSize();
        return free < 1 || free > (sizeMiB + (long)s_NeedExtraSpaceSize) * 1048576L;
    }

    public void SaveCurDownloadAppPos() => Prefs.SetInt(downloadAppPosKey, curDownloadAppPos);

    /// <summary>Repeats the per-frame reachability rule.</summary>
    public void OnNetStateChange(int netState)
    {
        if (netState == NetworkReachability.LocalArea)
        {
            PauseUpdate(false);
        }
        else if (m_StartupUpdate && !m_IsPauseUpdate)
        {
            m_IsPauseUpdate = true;
        }
    }

    public void UpdateComplete(int code)
    {
        m_UpdateAppErrorCode = code;
        m_UpdateAppEnd = true;
    }

    /// <summary>Stops the worker at once: a blocked request or read is cancelled.</summary>
    public void Dispose() => m_Worker.Stop();

    protected override void Update()
    {
        if (!m_StartupUpdate)
        {
            return;
        }

        if (m_UpdateAppEnd)
        {
            m_StartupUpdate = false;
            m_Worker.StopSoon();
            var code = m_UpdateAppErrorCode;
            if (code != 0)
            {
                SaveCurDownloadAppPos();
                Log.Info("Background updateApp fail : " + code.ToString(CultureInfo.InvariantCulture));
            }
            else
            {
                Prefs.SetInt(downloadAppPosKey, 0);
                RecordFinishedFile(m_LocalAppFilePath, UpdateManager.GetInstance().GetRealLatestVersion());
            }

            Dispose();
            var callback = m_OnBackgroundUpdateEnd;
            m_OnBackgroundUpdateEnd = null;
            callback?.Invoke();
            return;
        }

        lock (m_LockObj)
        {
            if (m_NeedSaveCurDownloadAppPos)
            {
                SaveCurDownloadAppPos();
                m_NeedSaveCurDownloadAppPos = false;
            }
        }

        if (m_UpdateFrame < s_CheckNetInterval)
        {
            m_UpdateFrame++;
            return;
        }

        m_UpdateFrame = 0;
        var state = NetworkReachability.Current;
        if (state != m_CurNetState)
        {
            m_CurNetState = state;
            OnNetStateChange(state);
        }
    }

    protected override void OnFocusChanged(bool focus)
    {
        if (!focus && m_Worker.Exists)
        {
            lock (m_LockSaveObj)
            {
                SaveCurDownloadAppPos();
            }
        }
    }

    protected override void OnQuit()
    {
        if (!m_Worker.Exists)
        {
            return;
        }

        Dispose();
        lock (m_LockSaveObj)
        {
            SaveCurDownloadAppPos();
        }
    }

    protected override void OnDestroy()
    {
        m_Foreground.Cancel();
        m_Worker.Dispose();
        m_Foreground.Dispose();
    }

    private void DownloadAppThread(CancellationToken token)
    {
        while (m_Worker.IsRunning)
        {
            if (m_IsPauseUpdate)
            {
                Rest(RetryWaitMilliseconds);
                continue;
            }

            var left = Interlocked.Decrement(ref m_TryRequestHttpCount);
            var fetch = AppFetch(m_UpdateAppUrl, m_LocalAppFilePath, static () => s_MaxReadStreamSize, BackgroundBlock, m_LockSaveObj);
            string? failure;
            try
            {
                // The worker's own thread waits for its transfer: it has nothing else to do meanwhile.
                fetch.RunAsync(token).GetAwaiter().GetResult();
                failure = fetch.Refusal;
            }
            catch (FetchStoreException e)
            {
                Log.Warning("FileStream write " + e.Message);
                UpdateComplete(ERR_WRITE_APP);
                return;
            }
            catch (Exception e) when (e is IOException or HttpRequestException or OperationCanceledException or TimeoutException or FetchRefusedException
                or InvalidOperationException or UriFormatException)
            {
                failure = e.Message;
            }

            if (!m_Worker.IsRunning)
            {
                return;
            }

            if (failure == null && curDownloadAppPos == totalDownloadSize)
            {
                UpdateComplete(0);
                return;
            }

            if (!fetch.IsSuccess)
            {
                // No answer to take: the request failed.
                Log.Warning("StaHttpWebDownload " + failure);
                if (left <= 0)
                {
                    UpdateComplete(ERR_HTTP_REQUEST);
                    return;
                }

                Rest(RetryWaitMilliseconds);
                continue;
            }

            // The body broke off or ended early: a new range request goes on from the position, counted like any request.
            Log.Warning("DownloadApp " + (failure ?? string.Format(CultureInfo.InvariantCulture,
                "the body ended at {0} of {1} bytes", curDownloadAppPos, totalDownloadSize)));
            if (left <= 0)
            {
                UpdateComplete(ERR_DOWNLOAD_APP);
                return;
            }

            Rest(RetryWaitMilliseconds);
        }
    }

    // After each background block: wait while paused, then the throttle's rest.
    private async ValueTask BackgroundBlock(int read, CancellationToken token)
    {
        while (m_IsPauseUpdate && m_Worker.IsRunning)
        {
            await Task.Delay(RetryWaitMilliseconds, token).ConfigureAwait(false);
        }

        await Task.Delay(ChunkRestMilliseconds, token).ConfigureAwait(false);
    }

    // One ranged request for the package: the partial file continues from its length (the position), a server that
    // ignores the range has it written from the start again; the position advances with every block on disk.
    private HttpFetch AppFetch(string url, string file, Func<int> blockBytes, Func<int, CancellationToken, ValueTask> afterBlock, Lock? writeLock) =>
        new(url, new FetchOptions
        {
            MaxBytes = int.MaxValue,
            PartialFile = file,
            Resume = true,
            BlockBytes = blockBytes,
            WriteLock = writeLock,
            Started = (position, length) =>
            {
                if (length < 0 || position + length > int.MaxValue)
                {
                    throw new FetchRefusedException("the answer announces no usable length");
                }

                Volatile.Write(ref m_CurDownloadAppPos, (int)position);
                Volatile.Write(ref m_TotalDownloadSize, (int)(position + length));
            },
            Written = read =>
            {
                Interlocked.Add(ref m_CurDownloadAppPos, read);
                lock (m_LockObj)
                {
                    m_NeedSaveCurDownloadAppPos = true;
                }
            },
            AfterBlock = afterBlock,
        });

    private static void RecordFinishedFile(string file, int version)
    {
        var size = File.Exists(file) ? new FileInfo(file).Length : 0;
        var crc = FileCRC32.GetStrCrc(file);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "DownloadApp end version = {0}, size = {1}, crc = {2}", version, size, crc));
        appVersion = version;
        appSize = (int)Math.Min(size, int.MaxValue);
        appCrc = crc;
    }

    private void Rest(int milliseconds) => m_Worker.Rest(milliseconds);

    private static bool IsPackageUrl(string? url) => !string.IsNullOrEmpty(url) && url.EndsWith(PackageExtension, StringComparison.Ordinal);

    /// <summary>Lets a waiting fetch go on once per frame: <see cref="Next"/> waits for the next <see cref="Open"/>.</summary>
    private sealed class FrameGate
    {
        private TaskCompletionSource m_frame = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Task Next(CancellationToken token) => Volatile.Read(ref m_frame).Task.WaitAsync(token);

        public void Open() => Interlocked.Exchange(ref m_frame, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).TrySetResult();
    }
}
