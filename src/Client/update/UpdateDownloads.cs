using System.Security.Cryptography;
using Tovrin.Engine;
using Tovrin.Net;

/// <summary>
/// One fetch of a content package by address (a bundle list on the server, or the packaged one by its path): the
/// bytes arrive on a worker, the package is read from them on the main thread once they are in. The main thread
/// polls <see cref="IsDone"/> once per frame.
/// </summary>
internal sealed class PackageDownload : IDisposable
{
    private readonly HttpTransfer m_transfer;
    private bool m_read;
    private ContentPackage? m_package;
    private string? m_error;

    public PackageDownload(string url)
    {
        Url = url;
        m_transfer = HttpTransfer.Get(url, HttpSettings.DownloadMaxBytes);
    }

    public string Url { get; }

    public bool IsDone => m_transfer.IsDone;

    public float Progress => m_transfer.Progress;

    /// <summary>Why the fetch failed ("" while it has not, or when it worked).</summary>
    public string Error
    {
        get
        {
            Read();
            return m_error ?? string.Empty;
        }
    }

    /// <summary>The package, none while not done or when the fetch or the package failed.</summary>
    public ContentPackage? Package
    {
        get
        {
            Read();
            return m_package;
        }
    }

    public void Dispose() => m_transfer.Dispose();

    private void Read()
    {
        if (m_read || !m_transfer.IsDone)
        {
            return;
        }

        m_read = true;
        if (m_transfer.Error != null)
        {
            m_error = m_transfer.Error;
            return;
        }

        try
        {
            using var stream = new MemoryStream(m_transfer.Body ?? [], writable: false);
            m_package = ContentPackage.Read(WebAddress.ForLog(Url), stream);
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            m_error = "the answer is not a content package: " + e.Message;
        }
    }
}

/// <summary>Checks of downloaded files before they are moved into place.</summary>
internal static class DownloadCheck
{
    /// <summary>The check a fetch runs before the file counts: null when it matches <paramref name="entry"/>, else why not.</summary>
    public static Func<string, string?> Of(BundleInfo entry) => file => Matches(file, entry, out var reason) ? null : reason;

    /// <summary>
    /// Whether a downloaded file is the one its list entry names: the MD5 when the entry carries one, else the
    /// CRC-32. An entry that carries neither cannot vouch for any file, so nothing downloaded for it is installed.
    /// </summary>
    public static bool Matches(string file, BundleInfo entry, out string reason)
    {
        try
        {
            var bytes = File.ReadAllBytes(file);
            if (!string.IsNullOrEmpty(entry.md5))
            {
                var md5 = Convert.ToHexStringLower(MD5.HashData(bytes));
                reason = "its MD5 is " + md5 + ", the list says " + entry.md5;
                return string.Equals(md5, entry.md5, StringComparison.OrdinalIgnoreCase);
            }

            if (entry.crc != 0)
            {
                var crc = System.IO.Hashing.Crc32.HashToUInt32(bytes);
                reason = "its CRC is " + crc.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", the list says "
                    + entry.crc.ToString(System.Globalization.CultureInfo.InvariantCulture);
                return crc == entry.crc;
            }

            reason = "the list carries no hash for it";
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = e.Message;
            return false;
        }
    }
}

/// <summary>How the fetch of a bundle list ended.</summary>
internal enum EListAnswer
{
    Loaded,
    TimedOut,
    NotFetched,
    Unreadable,
}

/// <summary>Reading a fetched bundle-list package: the list in its text asset, the package unloaded afterwards.</summary>
internal static class BundleListAnswer
{
    /// <summary>
    /// The list in a list package as the request pool (or a plain fetch, code 0) hands it over; which failure
    /// otherwise, with its text logged at error level.
    /// </summary>
    public static EListAnswer Read(ContentPackage? package, int code, string assetName, string missingLine, string unreadableLine, out FileList? list, out string failure)
    {
        list = null;
        failure = string.Empty;
        if (code == AssetBundleRequestorManager.ErrorMsgCodeDefine.ERR_DOWNLOAD_TIMEOUT)
        {
            return EListAnswer.TimedOut;
        }

        if (code != 0 || package == null)
        {
            return EListAnswer.NotFetched;
        }

        try
        {
            if (!package.Contains(assetName) || package.LoadAsset(assetName) is not TextAsset asset)
            {
                failure = missingLine;
                Log.Error(missingLine);
                return EListAnswer.Unreadable;
            }

            list = FileList.FromJson(asset.Text);
            return EListAnswer.Loaded;
        }
        catch (InvalidDataException e)
        {
            failure = e.Message;
            Log.Error(unreadableLine + e.Message);
            return EListAnswer.Unreadable;
        }
        finally
        {
            package.Unload(true);
        }
    }

    /// <summary>The result code of an answer: 0, else the caller's code for a time-out, a failed fetch or an unreadable list.</summary>
    public static int Code(EListAnswer answer, int timedOut, int notFetched, int unreadable) => answer switch
    {
        EListAnswer.Loaded => 0,
        EListAnswer.TimedOut => timedOut,
        EListAnswer.NotFetched => notFetched,
        _ => unreadable,
    };
}
