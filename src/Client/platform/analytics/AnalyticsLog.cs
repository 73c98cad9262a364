using System.Globalization;
using System.Text;
using Tovrin.Engine;
using Tovrin.Net;

/// <summary>
/// Where analytics events and crash reports go on the desktop: one JSON object a line in files of the data folder
/// ("analytics/events.jsonl", "crash/*.json"), and, only when an endpoint is configured, also posted there from a
/// worker thread over the client's HTTP road, once each, within ten seconds. A file that passes its size
/// limit is moved aside once, so the log never grows without bound.
/// </summary>
public static partial class AnalyticsLog
{
    public const string EventsFile = "analytics/events.jsonl";
    public const string CrashFolder = "crash";
    public const long MaxFileBytes = 1024 * 1024;
    public const int MaxCrashReports = 50;

    // How long one post may take, its answer included.
    private static readonly TimeSpan s_sendTimeout = TimeSpan.FromSeconds(10);

    private static readonly Owned<Uri?> s_endpoint = PlatformStatics.Own<Uri?>(null);
    private static readonly object s_fileLock = new();

    /// <summary>The analytics service's address; none keeps everything local (the default).</summary>
    public static Uri? Endpoint
    {
        get => s_endpoint.Value;
        set => s_endpoint.Value = value is { Scheme: "https" or "http" } ? value : null;
    }

    /// <summary>Appends an event line and posts it when an endpoint is set.</summary>
    public static void WriteEvent(string kind, string name, IReadOnlyDictionary<string, string> parameters)
    {
        var line = SDKJson.Write(w =>
        {
            w.WriteString("time", Now());
            w.WriteString("kind", kind);
            w.WriteString("name", name);
            w.WriteStartObject("parameters");
            foreach (var (key, value) in parameters)
            {
                w.WriteString(key, value);
            }

            w.WriteEndObject();
        });
        Append(Path.Combine(AppPaths.DataFolder, EventsFile), line);
        Send(line);
    }

    /// <summary>Writes one crash or script-exception report as a file of its own; returns its path, or null.</summary>
    public static string? WriteCrash(string kind, string name, string text)
    {
        var line = SDKJson.Write(w =>
        {
            w.WriteString("time", Now());
            w.WriteString("kind", kind);
            w.WriteString("name", name);
            w.WriteString("text", text);
        });
        try
        {
            var folder = Path.Combine(AppPaths.DataFolder, CrashFolder);
            Directory.CreateDirectory(folder);
            var stamp = SystemClock.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
            var path = Path.Combine(folder, stamp + "-" + Guid.NewGuid().ToString("N")[..8] + ".json");
            AtomicFile.Write(path, Encoding.UTF8.GetBytes(line));
            Prune(folder);
            Send(line);
            return path;
        }
        catch (Exception e) when (AtomicFile.IsIoFailure(e))
        {
            Log.Warning("A crash report could not be written: " + e.Message);
            return null;
        }
    }

    private static string Now() => SystemClock.UtcNow.ToString("o", CultureInfo.InvariantCulture);

    private static void Append(string path, string line)
    {
        try
        {
            lock (s_fileLock)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                var info = new FileInfo(path);
                if (info.Exists && info.Length > MaxFileBytes)
                {
                    File.Move(path, path + ".1", overwrite: true);
                }

                File.AppendAllText(path, line + "\n", Encoding.UTF8);
            }
        }
        catch (Exception e) when (AtomicFile.IsIoFailure(e))
        {
            Log.Warning("An analytics event could not be written: " + e.Message);
        }
    }

    // The oldest reports go first once there are more than the folder keeps.
    private static void Prune(string folder)
    {
        var files = Directory.GetFiles(folder, "*.json");
        if (files.Length <= MaxCrashReports)
        {
            return;
        }

        Array.Sort(files, StringComparer.Ordinal);
        foreach (var old in files.AsSpan(0, files.Length - MaxCrashReports))
        {
            File.Delete(old);
        }
    }

    private static void Send(string line)
    {
        if (Endpoint is not { } endpoint)
        {
            return;
        }

        _ = Task.Run(async () =>
        {
            try
            {
                using var limit = new CancellationTokenSource(s_sendTimeout);
                var fetch = new HttpFetch(endpoint.AbsoluteUri, new FetchOptions
                {
                    Method = HttpMethod.Post,
                    Content = new StringContent(line, Encoding.UTF8, "application/json"),
                    MaxBytes = HttpSettings.DefaultDocumentMaxBytes,
                });
                await fetch.RunAsync(limit.Token).ConfigureAwait(false);
                if (fetch.Refusal is { } refusal)
                {
                    Log.Warning("Analytics could not be sent: " + refusal);
                }
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException or TimeoutException or FetchRefusedException)
            {
                Log.Warning("Analytics could not be sent: " + e.Message);
            }
        });
    }
}
