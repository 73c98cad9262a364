using System.Globalization;
using Tovrin.Common;
using Tovrin.Engine;

namespace Tovrin.Net;

/// <summary>
/// Short text GETs (service documents, role lists, payment preparation, script requests). Each accepted request
/// takes a pooled <see cref="WebRequestor"/>, which goes back to the pool on the first manager update after it
/// finished. A request for an address already being fetched is refused with false.
/// </summary>
public class WebRequestorManager : Singleton<WebRequestorManager>
{
    /// <summary>The failure text a caller hands its own handler when a request was refused.</summary>
    public const string RefusedText = "error : web request refused!";

    private static readonly Owned<string?> s_ExtendUrl = HttpStatics.Own<string?>(null);

    private readonly List<WebRequestor> m_WebRequestorList = [];

    public delegate void ResponseDelegate(string response, bool requestSuc);

    /// <summary>The cache-defeating suffix of this run, "" until first used.</summary>
    public static string extendUrl => s_ExtendUrl.Value ?? string.Empty;

    internal int requestorCount => m_WebRequestorList.Count;

    public bool StartWebRequest(string? url, ResponseDelegate? callback, int timeout, bool retryOnce)
    {
        var shown = WebAddress.ForLog(url);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "StartWebRequest {0} --- {1} --- {2}", shown, timeout, retryOnce));
        if (string.IsNullOrEmpty(url))
        {
            return false;
        }

        if (IsLoading(url))
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "StartWebRequest IsLoading {0} --- {1} --- {2}", shown, timeout, retryOnce));
            return false;
        }

        var requestor = ComponentPoolManager.GetInstance().GetPooledComponent<WebRequestor>();
        if (requestor == null)
        {
            return false;
        }

        requestor.Owner.SetActive(true);
        if (!requestor.StartWebRequest(url, callback, timeout, retryOnce))
        {
            ComponentPoolManager.GetInstance().AddToCache(requestor);
            return false;
        }

        m_WebRequestorList.Add(requestor);
        return true;
    }

    /// <summary>
    /// <see cref="StartWebRequest"/> with the run's cache-defeating suffix ("?t=" and the local time's ticks
    /// when first used), the same for every address of the run.
    /// </summary>
    public bool StartWebRequestEx(string? url, ResponseDelegate? callback, int timeout, bool retryOnce)
    {
        s_ExtendUrl.Value ??= "?t=" + SystemClock.Now.Ticks.ToString(CultureInfo.InvariantCulture);
        return StartWebRequest(url + s_ExtendUrl.Value, callback, timeout, retryOnce);
    }

    public bool StartWebRequestByReadyCharge(string? url, ResponseDelegate? callback, int timeout, bool retryOnce) =>
        StartWebRequest(url, callback, timeout, retryOnce);

    /// <summary>
    /// Starts a request and, when it is refused, hands <paramref name="callback"/> the failure, so a
    /// chain that waits for the answer always goes on to its next source.
    /// </summary>
    public void RequestOrFail(string? url, ResponseDelegate callback, int timeout, bool retryOnce, bool withSuffix = false)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var started = withSuffix
            ? StartWebRequestEx(url, callback, timeout, retryOnce)
            : StartWebRequest(url, callback, timeout, retryOnce);
        if (!started)
        {
            // Answered at the end of the frame, never inside the caller's own call, as a real answer would be.
            MainThread.Post(() => callback(RefusedText, false));
        }
    }

    public bool IsLoading(string? url)
    {
        foreach (var requestor in m_WebRequestorList)
        {
            if (requestor.IsAlive() && requestor.IsLoading(url))
            {
                return true;
            }
        }

        return false;
    }

    public override void OnInit()
    {
    }

    public override void OnUpdate(float deltaTime)
    {
        for (var i = m_WebRequestorList.Count - 1; i >= 0; i--)
        {
            var requestor = m_WebRequestorList[i];
            if (!requestor.IsAlive())
            {
                m_WebRequestorList.RemoveAt(i);
                continue;
            }

            if (requestor.isFree)
            {
                requestor.Clear();
                m_WebRequestorList.RemoveAt(i);
                ComponentPoolManager.GetInstance().AddToCache(requestor);
            }
        }
    }

    public override void OnReConnect()
    {
    }

    public override void Clear()
    {
    }
}
