using System.Net;
using Tovrin.Engine;

namespace Tovrin.Net;

/// <summary>
/// The process's one HTTP client: one connection pool for every request of the client (documents, downloads, the
/// update's workers, uploads, the framework's development update). Certificates are validated as the platform
/// does by default. It decompresses nothing itself, so lengths and ranges count the bytes on the wire; a fetch
/// that wants a compressed answer unpacks it (<see cref="HttpFetch"/>). It has no whole-request time-out: every
/// caller stops its own requests (game time, a per-block limit, a worker's stop).
/// </summary>
public static class HttpPool
{
    [ProcessWide("one connection pool for the process")]
    private static readonly HttpClient s_client = new(NewHandler(), disposeHandler: true)
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    public static HttpClient Client => s_client;

    /// <summary>
    /// What sends a request: the pool, or, when a test answers the requests itself, a client over its handler
    /// (the handler is not disposed with it).
    /// </summary>
    public static HttpMessageInvoker Over(HttpMessageHandler? handler) =>
        handler == null ? s_client : new HttpMessageInvoker(handler, disposeHandler: false);

    private static SocketsHttpHandler NewHandler() => new()
    {
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = TimeSpan.FromSeconds(30),
    };
}
