using Tovrin.Common.Config;
using Tovrin.Engine;
using Tovrin.Net;

/// <summary>
/// One answer for a service document, with what it was asked for: the document and where it came from. A
/// document that cannot be used is named in one warning, "Service document {document} from {address} failed:
/// {reason}", the address without its query; a cached copy that is simply not there yet is no failure.
/// </summary>
internal readonly record struct ServiceReply(string Document, string Source, string? Text, bool Succeeded, bool Cached = false)
{
    private const string RequestFailurePrefix = "error : ";

    /// <summary>A copy kept in the preferences under <paramref name="key"/>.</summary>
    public static ServiceReply FromCache(string document, string key, string? text) =>
        new(document, "the cached copy \"" + key + "\"", text, true, Cached: true);

    /// <summary>
    /// True when the answer cannot be read at all: the request failed, the body is empty, or the service marked
    /// it with "[error]" (the word "error" inside a document is no failure). The failure is logged.
    /// </summary>
    public bool Failed()
    {
        if (Cached && string.IsNullOrEmpty(Text))
        {
            return true;
        }

        var reason = !Succeeded || (Text != null && Text.StartsWith(RequestFailurePrefix, StringComparison.Ordinal))
            ? RequestFailure()
            : string.IsNullOrEmpty(Text)
                ? "the body is empty"
                : Text.Contains("[error]", StringComparison.Ordinal) ? "the service marked it \"[error]\"" : null;
        if (reason == null)
        {
            return false;
        }

        Fail(reason);
        return true;
    }

    /// <summary>The text mapped onto its record; none, with the failure logged, when it does not map.</summary>
    public T? Map<T>()
        where T : class, new()
    {
        if (XmlRecordMapper.TryMap<T>(Text, out var record, out var reason))
        {
            return record;
        }

        Fail("it does not map onto " + typeof(T).Name + ": " + reason);
        return null;
    }

    /// <summary>Logs the one line that names this document's failure.</summary>
    public void Fail(string reason) =>
        Log.Warning("Service document " + Document + " from " + (Source.Length == 0 ? "no address" : WebAddress.ForLog(Source)) + " failed: " + reason);

    private string RequestFailure()
    {
        var text = Text ?? string.Empty;
        var reason = text.StartsWith(RequestFailurePrefix, StringComparison.Ordinal) ? text[RequestFailurePrefix.Length..] : text;
        return reason.Length == 0 ? "the request failed" : reason;
    }
}
