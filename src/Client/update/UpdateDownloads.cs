using System.Security.Cryptography;
using Tovrin.Common.Resource;
using Tovrin.Engine;
using Tovrin.Net;

/// <summary>
/// One fetch of a content package by address (a bundle list on the server, or the packaged one by its path): the
/// bytes arrive on a worker, the package is read from them on the main thread once they are in. The main thread
/// polls <see cref="IsDone"/> once per frame. A list fetched with a <see cref="ListCheck"/> is fetched with its
/// signature beside it, and its bytes are read as a package only once the signature verified them.
/// </summary>
internal sealed class PackageDownload : IDisposable
{
    // A signature file is a few dozen bytes: anything much longer is refused before it is read.
    private const long MaxSignatureBytes = 1024;

    private readonly HttpTransfer m_transfer;
    private readonly HttpTransfer? m_signature;
    private readonly ListCheck? m_check;
    private bool m_read;
    private ContentPackage? m_package;
    private string? m_error;
    private string? m_refusal;

    public PackageDownload(string url, ListCheck? check = null)
    {
        Url = url;
        m_check = check;
        m_transfer = HttpTransfer.Get(url, HttpSettings.DownloadMaxBytes);
        if (check != null)
        {
            m_signature = HttpTransfer.Get(url + ContentSignature.Suffix, MaxSignatureBytes);
        }
    }

    public string Url { get; }

    public bool IsDone => m_transfer.IsDone && (m_signature == null || m_signature.IsDone);

    /// <summary>Why the answer was refused: a list whose signature is missing, malformed or wrong. None otherwise.</summary>
    public string? Refusal
    {
        get
        {
            Read();
            return m_refusal;
        }
    }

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

    public void Dispose()
    {
        m_transfer.Dispose();
        m_signature?.Dispose();
    }

    private void Read()
    {
        if (m_read || !IsDone)
        {
            return;
        }

        m_read = true;
        if (m_transfer.Error != null)
        {
            m_error = m_transfer.Error;
            return;
        }

        if (m_check != null && !Verified(m_check))
        {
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

    // A signature the server does not have (404) refuses the list; one that could not be fetched is a failed fetch.
    private bool Verified(ListCheck check)
    {
        var signature = m_signature!;
        string? reason = null;
        if (signature.Error != null)
        {
            if (signature.ResponseCode != 404)
            {
                m_error = "its signature could not be fetched: " + signature.Error;
                return false;
            }

            reason = "it has no signature";
        }
        else if (!check.Verify(m_transfer.Body ?? [], signature.Body ?? [], out var why))
        {
            reason = why;
        }

        if (reason == null)
        {
            return true;
        }

        m_refusal = reason;
        m_error = "refused: " + reason;
        Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "The bundle list \"{0}\" ({1}) is refused: {2}; nothing it names is installed", check.ListName, WebAddress.ForLog(Url), reason));
        return false;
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

    /// <summary>Fetched, but its signature did not verify it: it is not believed.</summary>
    Refused,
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

        if (code == AssetBundleRequestorManager.ErrorMsgCodeDefine.ERR_REFUSED)
        {
            failure = "the list's signature does not verify it";
            return EListAnswer.Refused;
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

    /// <summary>The pool's code for a finished plain fetch: refused, not fetched, or 0.</summary>
    public static int FetchCode(PackageDownload download) =>
        download.Refusal != null ? AssetBundleRequestorManager.ErrorMsgCodeDefine.ERR_REFUSED
        : download.Package == null ? AssetBundleRequestorManager.ErrorMsgCodeDefine.ERR_DOWNLOAD_FAIL
        : 0;

    /// <summary>The result code of an answer: 0, else the caller's code for a time-out, a failed fetch or an unreadable (or refused) list.</summary>
    public static int Code(EListAnswer answer, int timedOut, int notFetched, int unreadable) => answer switch
    {
        EListAnswer.Loaded => 0,
        EListAnswer.TimedOut => timedOut,
        EListAnswer.NotFetched => notFetched,
        _ => unreadable,
    };
}
