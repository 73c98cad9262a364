using System.Globalization;
using Tovrin.Engine;

namespace Tovrin.Net;

public enum EWebReqStateType
{
    EWebReqState_Free = 0,
    EWebReqState_Waiting = 1,
    EWebReqState_Downloading = 2,
    EWebReqState_Done = 3,
}

/// <summary>
/// One pooled GET of a text: started by <see cref="WebRequestorManager"/>, stepped once per frame, ended by
/// exactly one callback (with one optional retry before it). The time-out counts game time from the frame the
/// attempt really started.
/// </summary>
public partial class WebRequestor : Component
{
    /// <summary>Which of the two client forms runs the request: the full HTTP client (true) or the simple loader.
    /// Both run the same transport; they differ in their log lines and error texts.</summary>
    [OwnedBy<HttpStatics>(true)] public static partial bool s_useWebRequest { get; set; }

    private EWebReqStateType m_WebReqStateType = EWebReqStateType.EWebReqState_Free;
    private string m_WebUrl = string.Empty;
    private WebRequestorManager.ResponseDelegate? m_ResponseCallback;
    private float m_Timeout;
    private float m_RequestTimeout;
    private int m_RetryTimes;
    private HttpTransfer? mWWW;
    private HttpTransfer? mWebRequest;

    public bool isFree => m_WebReqStateType == EWebReqStateType.EWebReqState_Free;

    public EWebReqStateType state => m_WebReqStateType;

    public string webUrl => m_WebUrl;

    /// <summary>
    /// Whether this requestor is fetching <paramref name="url"/>: only while downloading, and only when the two
    /// addresses agree up to their first "?" (so a cache-busting suffix does not hide a duplicate, and two
    /// different documents never block each other). An empty address counts as busy so that it is refused.
    /// </summary>
    public bool IsLoading(string? url)
    {
        if (string.IsNullOrEmpty(url))
        {
            return true;
        }

        if (m_WebReqStateType != EWebReqStateType.EWebReqState_Downloading)
        {
            return false;
        }

        return string.Equals(WebAddress.WithoutQuery(url), WebAddress.WithoutQuery(m_WebUrl), StringComparison.Ordinal);
    }

    public bool StartWebRequest(string? url, WebRequestorManager.ResponseDelegate? callback, int timeout, bool retryOnce)
    {
        if (string.IsNullOrEmpty(url) || IsLoading(url))
        {
            return false;
        }

        Log.Info(string.Format(
            CultureInfo.InvariantCulture,
            "StartWebRequest {0} s_useWebRequest = {1} ------------ {2} --- {3}",
            WebAddress.ForLog(url),
            s_useWebRequest,
            Time.GameTime,
            Time.FrameCount));
        m_ResponseCallback = callback;
        m_WebUrl = url;
        m_Timeout = timeout * 0.001f;
        m_RetryTimes = retryOnce ? 1 : 0;
        m_WebReqStateType = EWebReqStateType.EWebReqState_Waiting;
        return true;
    }

    public void Clear()
    {
        m_ResponseCallback = null;
        m_WebUrl = string.Empty;
        m_RetryTimes = 0;
        ReleaseTransfers();
        m_WebReqStateType = EWebReqStateType.EWebReqState_Free;
    }

    protected override void Update()
    {
        switch (m_WebReqStateType)
        {
            case EWebReqStateType.EWebReqState_Waiting:
                Begin();

                // A packaged file is read at once; its answer needs no further frame.
                goto case EWebReqStateType.EWebReqState_Downloading;
            case EWebReqStateType.EWebReqState_Downloading:
                var transfer = s_useWebRequest ? mWebRequest ?? mWWW : mWWW ?? mWebRequest;
                if (transfer != null && !transfer.IsDone && Time.GameTime <= m_RequestTimeout)
                {
                    break;
                }

                // The attempt ends in the frame that sees it finished or timed out, so a 1000 ms time-out
                // answers in the first frame past one second.
                m_WebReqStateType = EWebReqStateType.EWebReqState_Done;
                Complete();
                break;
            case EWebReqStateType.EWebReqState_Done:
                Complete();
                break;
        }
    }

    protected override void OnDestroy() => ReleaseTransfers();

    private void Begin()
    {
        m_RequestTimeout = Time.GameTime + m_Timeout;
        m_WebReqStateType = EWebReqStateType.EWebReqState_Downloading;
        if (s_useWebRequest)
        {
            mWebRequest = HttpTransfer.Get(m_WebUrl, HttpSettings.DocumentMaxBytes);
        }
        else
        {
            Log.Info(string.Format(
                CultureInfo.InvariantCulture,
                "new WWW {0} ---------------------- {1} --- {2}",
                WebAddress.ForLog(m_WebUrl),
                Time.GameTime,
                Time.FrameCount));
            mWWW = HttpTransfer.Get(m_WebUrl, HttpSettings.DocumentMaxBytes);
        }
    }

    private void Complete()
    {
        var (text, success) = TakeResult();
        ReleaseTransfers();
        Timeline.Mark("web answer", WebAddress.ForLog(m_WebUrl));
        if (success)
        {
            m_WebReqStateType = EWebReqStateType.EWebReqState_Free;
            m_ResponseCallback?.Invoke(text, true);
            Timeline.Mark("web answer handled");
            return;
        }

        if (m_RetryTimes > 0)
        {
            m_RetryTimes--;
            m_WebReqStateType = EWebReqStateType.EWebReqState_Waiting;
            return;
        }

        m_WebReqStateType = EWebReqStateType.EWebReqState_Free;
        var callback = m_ResponseCallback;
        if (callback == null)
        {
            return;
        }

        Log.Error(string.Format(
            CultureInfo.InvariantCulture,
            "{0} --- {1}------------ {2} ---- {3}",
            WebAddress.ForLog(m_WebUrl),
            text,
            Time.GameTime,
            Time.FrameCount));
        callback(text, false);
        CrashReportManager.ReportScriptException(
            "Web Error",
            string.Format(CultureInfo.InvariantCulture, "{0} ------------- {1}", WebAddress.ForLog(m_WebUrl), text));
    }

    private (string Text, bool Success) TakeResult()
    {
        if (mWebRequest != null)
        {
            if (!mWebRequest.IsDone)
            {
                return ("error : web request time out!", false);
            }

            return mWebRequest.Error is { } error ? ("error : web " + error, false) : (mWebRequest.Text, true);
        }

        if (mWWW != null)
        {
            if (!mWWW.IsDone)
            {
                return ("error : www request time out!", false);
            }

            var message = mWWW.Error;
            if (message == null)
            {
                Log.Info(string.Format(
                    CultureInfo.InvariantCulture,
                    "mWWW {0} --- {1} -------------------------------------- {2} --- {3}",
                    WebAddress.ForLog(m_WebUrl),
                    message,
                    Time.GameTime,
                    Time.FrameCount));
            }

            return message != null ? ("error : www " + message, false) : (mWWW.Text, true);
        }

        return (s_useWebRequest ? "error : web request invalid!" : "error : www request invalid!", false);
    }

    private void ReleaseTransfers()
    {
        mWebRequest?.Dispose();
        mWebRequest = null;
        mWWW?.Dispose();
        mWWW = null;
    }
}
