using System.Globalization;
using Tovrin.Engine;

namespace Tovrin.Net;

/// <summary>
/// How much an HTTP body may hold, per use: a service document (the server list, a notice, an answer of the
/// services) is small, a download (a file for the data folder, a package, a picture) may be large. A body
/// over its cap is refused while it streams in, so a hostile or broken service cannot make the client hold
/// more than the cap. Each cap is a setting: its environment variable overrides the default.
/// </summary>
public static class HttpSettings
{
    public const string DocumentMaxBytesVariable = "TOVRIN_HTTP_DOCUMENT_MAX_BYTES";
    public const string DownloadMaxBytesVariable = "TOVRIN_HTTP_DOWNLOAD_MAX_BYTES";
    public const long DefaultDocumentMaxBytes = 4L << 20;
    public const long DefaultDownloadMaxBytes = 64L << 20;

    // 0 until read from the environment (or set).
    private static readonly Owned<long> s_documentMax = HttpStatics.Own(0L);
    private static readonly Owned<long> s_downloadMax = HttpStatics.Own(0L);

    /// <summary>The cap of a service document's body, in bytes.</summary>
    public static long DocumentMaxBytes
    {
        get => Read(ref s_documentMax.Value, DocumentMaxBytesVariable, DefaultDocumentMaxBytes);
        set => Volatile.Write(ref s_documentMax.Value, Checked(value));
    }

    /// <summary>The cap of a download's body, in bytes.</summary>
    public static long DownloadMaxBytes
    {
        get => Read(ref s_downloadMax.Value, DownloadMaxBytesVariable, DefaultDownloadMaxBytes);
        set => Volatile.Write(ref s_downloadMax.Value, Checked(value));
    }

    private static long Checked(long value) =>
        value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "a body cap must be at least one byte");

    private static long Read(ref long slot, string variable, long fallback)
    {
        var known = Volatile.Read(ref slot);
        if (known > 0)
        {
            return known;
        }

        var value = fallback;
        var configured = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrEmpty(configured))
        {
            if (long.TryParse(configured, NumberStyles.None, CultureInfo.InvariantCulture, out var parsed) && parsed > 0)
            {
                value = parsed;
            }
            else
            {
                Log.Error(variable + " is not a positive number of bytes; " + fallback.ToString(CultureInfo.InvariantCulture) + " is used");
            }
        }

        Interlocked.CompareExchange(ref slot, value, 0);
        return Volatile.Read(ref slot);
    }
}
