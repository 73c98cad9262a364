/*
 * Runs two coroutine chains, each begun by a public method that stores a callback and ended by
 * invoking that callback. StartInstall removes redundant downloads, reads the packaged list,
 * merges it into the local list, saves the result and leaves the remaining copies and the versions
 * to ActionInstallComplete. CopyStreamingFileToLocal reads the same packaged list, collects source
 * and destination pairs, checks the free space and then copies. Both chains use
 * m_StreamingFiletList, which each read resets, so they must not overlap.
 */
using System.Collections;
using System.Globalization;
using Tovrin.Common;
using Tovrin.Common.Resource;
using Tovrin.Engine;

/// <summary>
/// First-run installation: makes the data folder agree with a newly installed package. It deletes downloaded copies
/// of files the package holds itself, reads the packaged bundle list, records the packaged bundles in the local
/// list, copies the configuration databases and the script packages out of the package, and only then stores the
/// installed versions, so an installation cut short is done again at the next start. A second entry, the package
/// copy, copies every packaged bundle without a downloaded copy into the data folder before a new package replaces
/// this one.
/// </summary>
public class InstallController : Component
{
    /// <summary>
    /// The part of the progress bar given to the scan for redundant files; the merge of the lists
    /// fills the rest, or the whole bar when the scan was too short to show progress.
    /// </summary>
    public const float CHECK_DELFILE_PROGRESS = 0.5f;
    /// <summary>
    /// Files copied between two progress updates; the copy also gives up the frame at that point,
    /// so a larger number means longer frames.
    /// </summary>
    public const int COPY_FILE_NUM = 50;

    /// <summary>The package list is read this often before the installation goes on without it.</summary>
    public const int StreamingListLoads = 3;

    /// <summary>
    /// Name of the text asset inside the packaged list's bundle, which is not the name of the
    /// bundle file itself.
    /// </summary>
    public const string PackagedListAsset = "FileList";

    public delegate void InstallComplete();

    private InstallComplete? m_OnInstallComplete;
    private InstallComplete? m_OnCopyResComplete;
    /// <summary>
    /// Null until a read succeeds and again after a failed one; the retry loop relies on that.
    /// </summary>
    private FileList? m_StreamingFiletList;
    private FileList? m_LocalFileList;
    /// <summary>
    /// Why the latest read failed; each attempt overwrites it, so only the last reason is reported.
    /// </summary>
    private string m_LoadStreamingFileListErrorInfo = string.Empty;
    /// <summary>
    /// Package path to destination path. CheckNeedCopyFiles fills it and ActionCopyResAsync walks
    /// it over several frames, so it must not change while a copy runs.
    /// </summary>
    private readonly Dictionary<string, string> m_BackupFilePaths = new(StringComparer.Ordinal);

    public void StartInstall(InstallComplete? onInstallComplete)
    {
        m_OnInstallComplete = onInstallComplete;
        UpdateManager.GetInstance().ShowUIInfo(EUpdateType.EUpdate_Install);
        StartRoutine(UpdateLocalFileList());
    }

    public void CopyStreamingFileToLocal(InstallComplete? onCopyResComplete)
    {
        m_OnCopyResComplete = onCopyResComplete;
        m_BackupFilePaths.Clear();
        StartRoutine(CheckNeedCopyFiles());
    }

    /// <summary>Whether the package holds the file at the same place as this path under the downloaded-bundle folder.</summary>
    public static bool IsStreamingExits(string? localFilePath)
    {
        if (string.IsNullOrEmpty(localFilePath))
        {
            return false;
        }

        // The closing slash keeps a sibling folder out: with the root "/data/bundle/", the path
        // "/data/bundle2/a" does not match. Both paths are made full first, so ".." segments are
        // resolved before the prefix is compared.
        var root = Path.GetFullPath(ResourcePath.persistentBundlePath).TrimEnd('/') + "/";
        var full = Path.GetFullPath(localFilePath);
        if (!full.StartsWith(root, StringComparison.Ordinal))
        {
            return false;
        }

        // What follows the root is the path inside the package: "/data/bundle/ui/a" gives "ui/a",
        // looked up under the package's bundle folder.
        return PluginTool.AssetFileExist(ResourceConst.PkgBundleFolder + "/" + full[root.Length..]);
    }

    private IEnumerator UpdateLocalFileList()
    {
        Log.Info("Install updateLocalFileList start!");
        // A missing folder gives an empty list, so a first start without downloads passes straight
        // through the loop.
        var files = Directory.Exists(ResourcePath.persistentBundlePath) ? FileUtils.GetAllFileList(ResourcePath.persistentBundlePath) : [];
        var hasDelFile = false;
        for (var i = 0; i < files.Count; i++)
        {
            if (IsStreamingExits(files[i]))
            {
                UpdateFiles.TryDelete(files[i]);
            }

            // Only a scan of more than 1000 files is spread over frames, with a pause at every
            // 200th. At file 1000 of 2000 the bar stands at 0.5 * 1000 / 2000 = 0.25. The flag
            // records that this progress was shown, not that a file was deleted.
            if (files.Count > 1000 && i % 200 == 0)
            {
                UILoadingPanel.SetProgress(CHECK_DELFILE_PROGRESS * i / files.Count);
                hasDelFile = true;
                yield return null;
            }
        }

        if (hasDelFile)
        {
            UILoadingPanel.SetProgress(CHECK_DELFILE_PROGRESS);
        }

        Log.Info("Check local file end!");
        if (PluginTool.isCanObb())
        {
            yield return UnZipObb();
        }

        yield return LoadStreamingFileListPath();
        // The first read is made above the loop, so with StreamingListLoads at 3 there are at most
        // two more.
        for (var retry = 1; m_StreamingFiletList == null && retry < StreamingListLoads; retry++)
        {
            Log.Info("Try load streamingFileList again " + retry.ToString(CultureInfo.InvariantCulture));
            yield return LoadStreamingFileListPath();
        }

        if (m_StreamingFiletList == null)
        {
            UmengDataManager.GetInstance().OnEvent("LoadStreamingFileListError", ["错误信息"], [m_LoadStreamingFileListErrorInfo]);
        }

        // Loaded only after the scan and the packaged list; UpdateAllDiffFiles then passes the
        // field by reference, so the comparison may replace the list.
        m_LocalFileList = UpdateManager.GetInstance().LoadLocalFileList();
        yield return UpdateAllDiffFiles(hasDelFile);
        Log.Info("Install updateLocalFileList end!");
    }

    private static IEnumerator UnZipObb()
    {
        PluginTool.UnZipObb(ResourcePath.persistentDataPath);
        yield return null;
    }

    private IEnumerator LoadStreamingFileListPath()
    {
        // Cleared before the request, so that every failing exit below leaves null and the caller
        // can tell failure without a return value.
        m_StreamingFiletList = null;
        m_LoadStreamingFileListErrorInfo = "null";
        var url = ResourcePath.wwwStreamingBundlePath + ResourceConst.FileListName;
        Log.Info("Load streamingAsset fileList start : " + url);
        var request = ContentPackage.OpenAsync(url);
        yield return request;
        Log.Info("Load streamingAsset fileList end!");
        if (request.Error != null || request.Package == null)
        {
            Log.Error("Load streamingAsset fileList error = " + request.Error);
            m_LoadStreamingFileListErrorInfo = "Load streamingFileList error";
            yield break;
        }

        var package = request.Package;
        // The finally block unloads the package on each way out, including the early exit and a
        // parse failure. It must come after the parsing, which still reads the asset's text.
        try
        {
            if (!package.Contains(PackagedListAsset) || package.LoadAsset(PackagedListAsset) is not TextAsset asset)
            {
                m_LoadStreamingFileListErrorInfo = "wwwStreamingFileList.assetBundle.LoadAsset null";
                yield break;
            }

            Log.Info("Load streamingAsset fileList toObject start!");
            // Invalid list data counts as a failed read and leads to another attempt; other
            // exceptions pass through.
            try
            {
                m_StreamingFiletList = FileList.FromJson(asset.Text);
            }
            catch (InvalidDataException e)
            {
                m_LoadStreamingFileListErrorInfo = "streamingFiletList toObject error";
                Log.Error("Load streamingAsset fileList toObject error : " + e.Message);
            }
        }
        finally
        {
            package.Unload(false);
        }
    }

    private IEnumerator UpdateAllDiffFiles(bool hasDelFile)
    {
        Log.Info("UpdateAllDiffFiles Start !");
        var updateList = new List<BundleInfo?>();
        // Fills updateList with the entries to take over and tells whether the package is a
        // partial one, which later decides the stored resource version.
        var isMiniClient = FileList.GetStreamingAssetsDiff(updateList, ref m_LocalFileList, m_StreamingFiletList);
        // With nothing to merge the local list is still saved, since the comparison received it by
        // reference and may have changed it.
        if (updateList.Count == 0)
        {
            UILoadingPanel.SetProgress(1f);
            Log.Info("Install updateList.Count <= 0 SaveFileList!");
            UpdateManager.GetInstance().SaveFileList(m_LocalFileList);
            ActionInstallComplete(isMiniClient);
            yield break;
        }

        for (var i = 0; i < updateList.Count; i++)
        {
            var entry = updateList[i];
            if (entry?.bundleName != null)
            {
                // The entry that AddBundleInfo returns also takes over the stream flag, which is
                // not among its arguments. Entries without a name are skipped, as the name
                // identifies the bundle.
                m_LocalFileList!.AddBundleInfo(entry.bundleName, entry.crc, entry.size, entry.md5).stream = entry.stream;
            }

            if (i % 100 == 0)
            {
                var share = (float)i / updateList.Count;
                // After a long scan the merge fills only the second half: entry 100 of 400 shows
                // 0.5 + 0.5 * 0.25 = 0.625, otherwise 0.25.
                UILoadingPanel.SetProgress(hasDelFile ? CHECK_DELFILE_PROGRESS + (CHECK_DELFILE_PROGRESS * share) : share);
                yield return null;
            }
        }

        UILoadingPanel.SetProgress(1f);
        Log.Info("Install  SaveFileList Start");
        UpdateManager.GetInstance().SaveFileList(m_LocalFileList);
        ActionInstallComplete(isMiniClient);
    }

    private void ActionInstallComplete(bool isMiniClient)
    {
        // Every copy first, the versions last: a start that was cut short, or a copy that failed, installs again.
        var configs = CfgSaveMgr.CfgC2Local();
        // Runs even when the configuration copy failed, because both results are taken before they
        // are tested.
        var scripts = CfgSaveMgr.LuaC2Local();
        if (configs && scripts)
        {
            ClientVersion.clientVersion = ServerManager.resVersion.AppVersionInt;
            if (isMiniClient)
            {
                Log.Info("MiniClient ActionInstallComplete!");
                // A partial package is stored with resource version 0, a full one with the number
                // the package carries.
                ClientVersion.resVersion = 0;
            }
            else
            {
                Log.Info("FullClient ActionInstallComplete!");
                ClientVersion.resVersion = ServerManager.resVersion.ResVersionInt;
            }
        }
        else
        {
            Log.Error("Installation: copying the configuration or the scripts failed; the installation runs again at the next start");
        }

        // Reached after a failed copy too: start-up goes on, and only the versions stay unstored.
        GameFlags.s_IsInstallApp = true;
        var callback = m_OnInstallComplete;
        // Cleared before the call, so a callback that starts another installation does not lose
        // the one it registers.
        m_OnInstallComplete = null;
        callback?.Invoke();
    }

    private IEnumerator CheckNeedCopyFiles()
    {
        Log.Info("CheckNeedCopyFiles start!");
        // Read once, without retries; if it fails the loop has no entries and the chain goes on
        // with nothing to copy.
        yield return LoadStreamingFileListPath();
        uint total = 0;
        foreach (var entry in m_StreamingFiletList?.m_FileList ?? [])
        {
            var destination = FileList.LocalPath(ResourcePath.persistentBundlePath, entry?.bundleName);
            if (entry == null || destination == null)
            {
                continue;
            }

            var packaged = ResourceConst.PkgBundleFolder + "/" + entry.bundleName;
            // A downloaded copy is kept, never overwritten by the packaged one, and a bundle that
            // is listed but not in the package is passed over.
            if (!File.Exists(destination) && PluginTool.AssetFileExist(packaged))
            {
                m_BackupFilePaths[packaged] = destination;
                total = unchecked(total + entry.size);
            }
        }

        var manager = UpdateManager.GetInstance();
        if (manager.IsLocalSpaceEnough(total))
        {
            ActionCopyRes();
        }
        else
        {
            // The copy waits for the player here: it starts only if the message invokes
            // ActionCopyRes, while the other choice quits the game.
            manager.ShowUIInfo(EUpdateType.EUpdate_SpaceNotEnough, ActionCopyRes, manager.QuitGame);
        }
    }

    private void ActionCopyRes()
    {
        Log.Info("ActionCopyRes start!");
        StartRoutine(ActionCopyResAsync());
    }

    private IEnumerator ActionCopyResAsync()
    {
        var copied = 0;
        foreach (var (source, destination) in m_BackupFilePaths)
        {
            PluginTool.CopyAFile(source, destination);
            copied++;
            // Progress moves after each full batch: 50 of 200 files shows 0.25. The division is
            // reached only with at least one file in the map.
            if (copied % COPY_FILE_NUM == 0)
            {
                UILoadingPanel.SetProgress((float)copied / m_BackupFilePaths.Count);
                yield return null;
            }
        }

        UILoadingPanel.SetProgress(1f);
        var manager = UpdateManager.GetInstance();
        var local = manager.LoadLocalFileList();
        foreach (var entry in local?.m_FileList ?? [])
        {
            // Reverses the flag that the installation took over from the packaged list, once the
            // copies have been made; the list is saved before the callback hears of completion.
            entry?.stream = false;
        }

        manager.SaveFileList(local);
        var callback = m_OnCopyResComplete;
        m_OnCopyResComplete = null;
        callback?.Invoke();
    }
}
