/*
 * Fetches content packages by address through pooled components, with a deadline for each attempt
 * and a limited number of retries. The manager takes a requestor from the component pool, starts
 * it and keeps it in a list. The requestor then goes from waiting to downloading to done, one step
 * per Update, so the answer comes frames later and not inside the start call. A finished attempt
 * either ends in the callback or goes back to waiting for another try. When a requestor is free
 * again, the manager's OnUpdate clears it and returns it to the pool, so both updates have to keep
 * running.
 */
using System.Globalization;
using Tovrin.Common;
using Tovrin.Engine;
using Tovrin.Net;

public enum EABReqStateType
{
    EABReqState_Free = 0,
    EABReqState_Waiting = 1,
    EABReqState_Downloading = 2,
    /// <summary>
    /// Reached by completion or by the deadline; which of the two it was is decided on the
    /// following update.
    /// </summary>
    EABReqState_Done = 3,
}

/// <summary>
/// Pooled fetches of one content package each, with a time limit per attempt (game time, counted from the attempt's
/// start whatever the progress) and a number of retries; exactly one callback with the package or a code.
/// </summary>
public class AssetBundleRequestorManager : Singleton<AssetBundleRequestorManager>
{
    /// <summary>Result codes of the pool.</summary>
    public static class ErrorMsgCodeDefine
    {
        /// <summary>
        /// The attempt ended without a download object.
        /// </summary>
        public const int ERR_REQUEST_INVALID = -1;
        /// <summary>
        /// The download was still not done when the result was read after its deadline.
        /// </summary>
        public const int ERR_DOWNLOAD_TIMEOUT = -2;
        /// <summary>
        /// The download ended with an error text, or without one but with no package.
        /// </summary>
        public const int ERR_DOWNLOAD_FAIL = -3;

        /// <summary>A list that came but whose signature does not verify it; a definite answer, so never retried.</summary>
        public const int ERR_REFUSED = -4;
    }

    /// <summary>
    /// Requestors in use; each stays here until OnUpdate finds it free or no longer alive.
    /// </summary>
    private readonly List<AssetBundleRequestor> m_BundleRequestorList = [];

    /// <summary>
    /// Code 0 comes with a package, a negative code with null.
    /// </summary>
    public delegate void ResponseDelegate(ContentPackage? package, int code);

    internal int requestorCount => m_BundleRequestorList.Count;

    /// <summary>Starts a fetch of <paramref name="url"/>: at most 1 + <paramref name="retryTimes"/> attempts of <paramref name="timeout"/> seconds.</summary>
    public bool StartWWWRequest(string? url, ResponseDelegate? callback, float timeout, int retryTimes) =>
        StartWWWRequest(url, callback, timeout, retryTimes, null);

    /// <summary>The same for a list fetched with a <paramref name="check"/>: handed over only once its signature verified it.</summary>
    internal bool StartWWWRequest(string? url, ResponseDelegate? callback, float timeout, int retryTimes, ListCheck? check)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "StartWWWRequest {0} --- {1} --- {2}", WebAddress.ForLog(url), timeout, retryTimes));
        var requestor = ComponentPoolManager.GetInstance().GetPooledComponent<AssetBundleRequestor>();
        // Without a pooled component nothing is started and the callback is not called.
        if (requestor == null)
        {
            return false;
        }

        // The fetch moves on only in the requestor's own Update, so its object is switched on
        // before it is used.
        requestor.Owner.SetActive(true);
        requestor.StartWWWRequest(url, callback, timeout, retryTimes, check);
        m_BundleRequestorList.Add(requestor);
        return true;
    }

    public override void OnInit()
    {
    }

    /// <summary>Takes back every requestor that is free again and hands it to the component pool.</summary>
    public override void OnUpdate(float deltaTime)
    {
        // Walks backwards because RemoveAt shifts the later entries, which have been visited
        // already.
        for (var i = m_BundleRequestorList.Count - 1; i >= 0; i--)
        {
            var requestor = m_BundleRequestorList[i];
            // A destroyed requestor is only dropped from the list; it must not go back to the
            // pool.
            if (!requestor.IsAlive())
            {
                m_BundleRequestorList.RemoveAt(i);
                continue;
            }

            if (requestor.isFree)
            {
                // Cleared before it is cached, so the next user does not inherit the old address,
                // callback or list check.
                requestor.Clear();
                m_BundleRequestorList.RemoveAt(i);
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

/// <summary>One pooled package fetch, stepped once per frame by its own update.</summary>
public class AssetBundleRequestor : Component
{
    public const float DefaultTimeout = 30f;

    private AssetBundleRequestorManager.ResponseDelegate? m_ResponseCallback;
    private string m_WWWUrl = string.Empty;
    private int m_RetryTimes;
    private float m_Timeout = DefaultTimeout;
    /// <summary>
    /// The game time at which the current attempt expires, while m_Timeout is the length in seconds
    /// and is kept for retries.
    /// </summary>
    private float m_RequestTimeout;
    private EABReqStateType m_ABReqStateType = EABReqStateType.EABReqState_Free;
    /// <summary>
    /// The current attempt's download, owned here and disposed by Release; null between attempts.
    /// </summary>
    private PackageDownload? m_WWW;
    private ListCheck? m_Check;

    public bool isFree => m_ABReqStateType == EABReqStateType.EABReqState_Free;

    public EABReqStateType state => m_ABReqStateType;

    public bool StartWWWRequest(string? url, AssetBundleRequestorManager.ResponseDelegate? callback, float timeout, int retryTimes) =>
        StartWWWRequest(url, callback, timeout, retryTimes, null);

    /// <summary>
    /// Only stores the request; the download itself is created by the next Update. A refusal
    /// returns false and leaves the stored request as it was.
    /// </summary>
    internal bool StartWWWRequest(string? url, AssetBundleRequestorManager.ResponseDelegate? callback, float timeout, int retryTimes, ListCheck? check)
    {
        if (string.IsNullOrEmpty(url) || IsLoading(url))
        {
            return false;
        }

        m_Check = check;
        m_ResponseCallback = callback;
        m_WWWUrl = url;
        m_Timeout = timeout;
        m_RetryTimes = retryTimes;
        m_ABReqStateType = EABReqStateType.EABReqState_Waiting;
        return true;
    }

    /// <summary>Whether this requestor is downloading <paramref name="url"/> (compared up to its "?"); an empty address counts as busy.</summary>
    public bool IsLoading(string? url)
    {
        if (string.IsNullOrEmpty(url))
        {
            return true;
        }

        if (m_ABReqStateType != EABReqStateType.EABReqState_Downloading)
        {
            return false;
        }

        var q = url.IndexOf('?', StringComparison.Ordinal);
        // For "list?v=2" only "list" is looked for in the current address, so a different query
        // still counts as the same download.
        return q < 0 || m_WWWUrl.Contains(url[..q], StringComparison.Ordinal);
    }

    /// <summary>
    /// Drops a running download and its callback without calling back.
    /// </summary>
    public void Clear()
    {
        m_ResponseCallback = null;
        m_Check = null;
        m_WWWUrl = string.Empty;
        m_RetryTimes = 0;
        m_Timeout = DefaultTimeout;
        Release();
        m_ABReqStateType = EABReqStateType.EABReqState_Free;
    }

    protected override void Update() => Update_WWW();

    protected override void OnDestroy() => Release();

    private void Update_WWW()
    {
        switch (m_ABReqStateType)
        {
            case EABReqStateType.EABReqState_Waiting:
                // Set anew for each attempt: with a 30 second timeout, one begun at game time 100
                // expires after 130, and a retry begun at 131 expires after 161.
                m_RequestTimeout = Time.GameTime + m_Timeout;
                m_ABReqStateType = EABReqStateType.EABReqState_Downloading;
                Log.Info(string.Format(CultureInfo.InvariantCulture, "new WWW {0}-- retryTimes {1} ---------------------- {2} --- {3}",
                    WebAddress.ForLog(m_WWWUrl), m_RetryTimes, Time.GameTime, Time.FrameCount));
                m_WWW = new PackageDownload(m_WWWUrl, m_Check);
                break;
            case EABReqStateType.EABReqState_Downloading:
                // The deadline only ends the wait. A download that has completed by the next
                // update is still judged by its real result, not as a timeout.
                if (m_WWW == null || m_WWW.IsDone || Time.GameTime > m_RequestTimeout)
                {
                    m_ABReqStateType = EABReqStateType.EABReqState_Done;
                }

                break;
            case EABReqStateType.EABReqState_Done:
                if (m_WWW is { IsDone: true } done && done.Error.Length > 0)
                {
                    Log.Info(string.Format(CultureInfo.InvariantCulture, "m_WWW {0} --- {1} -------------------------------------- {2} --- {3}",
                        WebAddress.ForLog(m_WWWUrl), done.Error, Time.GameTime, Time.FrameCount));
                }

                ActionResponseComplete();
                break;
        }
    }

    /// <summary>
    /// The order of the checks matters: the result is read only once the download is done, and a
    /// refusal is tested before the error text so that it keeps its own code and is not retried.
    /// </summary>
    private void GetRequestResult(out int retCode, out ContentPackage? package, out string errorInfo)
    {
        retCode = 0;
        package = null;
        errorInfo = string.Empty;
        if (m_WWW == null)
        {
            retCode = AssetBundleRequestorManager.ErrorMsgCodeDefine.ERR_REQUEST_INVALID;
            errorInfo = "error : www request invalid!";
        }
        else if (!m_WWW.IsDone)
        {
            retCode = AssetBundleRequestorManager.ErrorMsgCodeDefine.ERR_DOWNLOAD_TIMEOUT;
            errorInfo = "error : www request time out!";
        }
        else if (m_WWW.Refusal != null)
        {
            retCode = AssetBundleRequestorManager.ErrorMsgCodeDefine.ERR_REFUSED;
            errorInfo = "error : the list is refused: " + m_WWW.Refusal;
        }
        else if (m_WWW.Error.Length > 0)
        {
            retCode = AssetBundleRequestorManager.ErrorMsgCodeDefine.ERR_DOWNLOAD_FAIL;
            errorInfo = "error : www " + m_WWW.Error;
        }
        else if (m_WWW.Package == null)
        {
            retCode = AssetBundleRequestorManager.ErrorMsgCodeDefine.ERR_DOWNLOAD_FAIL;
            errorInfo = "error : www.assetBundle is null! ";
        }
        else
        {
            package = m_WWW.Package;
        }
    }

    private void ActionResponseComplete()
    {
        // Read before Release, which sets m_WWW to null and would turn each result into an invalid
        // request.
        GetRequestResult(out var code, out var package, out var error);
        if (code == 0)
        {
            // The state and callback are reset before the call, so the callback sees a free
            // requestor and cannot be called twice for one request.
            m_ABReqStateType = EABReqStateType.EABReqState_Free;
            var answer = m_ResponseCallback;
            m_ResponseCallback = null;
            answer?.Invoke(package, 0);
            // Disposed only after the callback has returned, so the receiver gets the package
            // while its download still exists.
            Release();
            return;
        }

        Release();

        // A refused list is what the server has: asking again would only fetch it again.
        if (m_RetryTimes > 0 && code != AssetBundleRequestorManager.ErrorMsgCodeDefine.ERR_REFUSED)
        {
            // With 2 retries there are up to 3 attempts; if all of them run out at 30 seconds
            // each, the failure is reported after at least 90 seconds of game time.
            m_RetryTimes--;
            m_ABReqStateType = EABReqStateType.EABReqState_Waiting;
            return;
        }

        m_ABReqStateType = EABReqStateType.EABReqState_Free;
        var callback = m_ResponseCallback;
        m_ResponseCallback = null;
        // With no callback the failure ends here, before the error log and the crash report.
        if (callback == null)
        {
            return;
        }

        if (code == AssetBundleRequestorManager.ErrorMsgCodeDefine.ERR_REFUSED)
        {
            // The download logged the refusal itself.
            callback(null, code);
            return;
        }

        Log.Error(string.Format(CultureInfo.InvariantCulture, "{0} --- {1}------------ {2} ---- {3}",
            WebAddress.ForLog(m_WWWUrl), error, Time.GameTime, Time.FrameCount));
        callback(null, code);
        CrashReportManager.ReportScriptException("Bundle www error",
            string.Format(CultureInfo.InvariantCulture, "{0} ------------- {1}", WebAddress.ForLog(m_WWWUrl), error));
    }

    /// <summary>
    /// Can be called with no download present, as Clear does after a request has already finished.
    /// </summary>
    private void Release()
    {
        m_WWW?.Dispose();
        m_WWW = null;
    }
}
