using System.Collections;
using System.Globalization;
using Tovrin.Common;
using Tovrin.Common.Resource;
using Tovrin.Engine;

namespace Tovrin.Net;

/// <summary>
/// Downloads single files for the scripts into the persistent data folder, skipping the download when the
/// stored copy has the wanted version. The target is replaced only once the whole body is on disk.
/// </summary>
public class DownLoadMgr
{
    /// <summary>The only download kind that starts a transfer.</summary>
    public const int DownloadTypeFile = 1;

    /// <summary>A download that has not ended in this much real time is abandoned, so a silent server cannot hold it open.</summary>
    public static readonly TimeSpan TransferLimit = TimeSpan.FromSeconds(120);

    private static readonly Owned<DownLoadMgr?> s_Inst = HttpStatics.Own<DownLoadMgr?>(null);

    public static DownLoadMgr instance => s_Inst.Value ??= new DownLoadMgr();

    public void DownLoad(int down_type, string? path, int version, Action<bool>? call_back)
    {
        var fileName = FileNameOf(path);
        if (fileName == null)
        {
            return;
        }

        var target = TargetOf(fileName);
        if (!CheckDownFile(target, fileName, version))
        {
            ActionCallBack(true, call_back);
            return;
        }

        if (down_type == DownloadTypeFile)
        {
            CoroutineManager.Instance.StartRoutine(Download(path!, target, call_back));
        }
    }

    /// <summary>True when the download is needed: the target is missing or its stored version differs.</summary>
    public bool CheckDownFile(string? newFile, string? fileName, int version)
    {
        if (string.IsNullOrEmpty(newFile) || string.IsNullOrEmpty(fileName))
        {
            return false;
        }

        return !File.Exists(newFile) || PlayerPrefsManager.ReadLocalDatabase(fileName, -1, false) != version;
    }

    public void ActionCallBack(bool result, Action<bool>? call_back)
    {
        try
        {
            call_back?.Invoke(result);
        }
        catch (Exception e)
        {
            Log.Info(e.Message);
        }
    }

    /// <summary>
    /// The file name at the end of an address, or null when there is none or it could step out of the data
    /// folder (the name becomes a path there).
    /// </summary>
    internal static string? FileNameOf(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        var name = WebAddress.ForLog(path);
        name = name[(name.LastIndexOf('/') + 1)..];
        if (name.Length == 0 || name is "." or ".." || name.Contains('\\', StringComparison.Ordinal) ||
            name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
        {
            return null;
        }

        return name;
    }

    private static string TargetOf(string fileName) =>
        string.Format(CultureInfo.InvariantCulture, "{0}/{1}", ResourcePath.persistentDataPath, fileName);

    private IEnumerator Download(string url, string target, Action<bool>? call_back)
    {
        // The body streams to "<target>.tmp", which replaces the target only once it is whole and not empty.
        using var transfer = HttpTransfer.Download(url, target, HttpSettings.DownloadMaxBytes, keepEmpty: false, realTimeLimit: TransferLimit);
        while (!transfer.IsDone)
        {
            yield return null;
        }

        var shown = WebAddress.ForLog(url);
        if (transfer.Error != null)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "{0} {1}", shown, transfer.Error));
            ActionCallBack(false, call_back);
            yield break;
        }

        if (transfer.BodyLength == 0)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "{0} -------------- no bytes", shown));
            ActionCallBack(false, call_back);
            yield break;
        }

        ActionCallBack(true, call_back);
    }
}
