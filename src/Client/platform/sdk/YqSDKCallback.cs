using System.Collections.Concurrent;
using Tovrin.Engine;

/// <summary>
/// Receives the channel SDK's callback messages on the scene object "(sdk_callback)" and turns them into handler
/// calls, script calls and calls into the photo and video features. Messages may be posted from any thread; they
/// are handled on the main thread, in order, during the receiver's frame.
/// </summary>
public partial class YqSDKCallback : Component
{
    public const string ObjectName = "(sdk_callback)";
    private const string ScriptTable = "CallMethodFromHost";

    private static readonly object _lock = new();
    private static readonly Owned<YqSDKCallback?> _instance = PlatformStatics.Own<YqSDKCallback?>(null);

    private readonly ConcurrentQueue<(string Message, string? Argument)> m_Pending = new();

    public static YqSDKCallback? instance => _instance.Value.IsAlive() ? _instance.Value : null;

    /// <summary>Who takes a picked video's path (the motion-capture videos).</summary>
    [OwnedBy<PlatformStatics>(null)] public static partial Action<string>? onVideoPicked { get; set; }

    /// <summary>Who starts the portrait upload once a photo was taken or picked.</summary>
    [OwnedBy<PlatformStatics>(null)] public static partial Action? onHeadImagePicked { get; set; }

    /// <summary>Who is told that a portrait file finished downloading; the portraits by default.</summary>
    [OwnedBy<PlatformStatics>(null)] public static partial Action<string>? onHeadDownloaded { get; set; }

    /// <summary>The receiver: the one known, else the component of "(sdk_callback)", made (and kept across scenes) when missing.</summary>
    public static YqSDKCallback InitCallback()
    {
        Log.Info("Callback->InitCallback");
        lock (_lock)
        {
            if (instance is { } known)
            {
                return known;
            }

            var host = SceneObject.Find(ObjectName);
            if (host is null)
            {
                host = new SceneObject(ObjectName);
                SceneObject.MarkPersistent(host);
            }

            var receiver = host.GetComponent<YqSDKCallback>() ?? host.AddComponent<YqSDKCallback>();
            _instance.Value = receiver;
            return receiver;
        }
    }

    /// <summary>Queues a message from the channel (any thread); it is handled in the receiver's next frame.</summary>
    public void Post(string message, string? argument = null) => m_Pending.Enqueue((message, argument));

    /// <summary>Handles one message now (main thread).</summary>
    public void Receive(string message, string? argument)
    {
        switch (message)
        {
            case "OnInitSuc":
                Log.Info("Callback->OnInitSuc");
                break;
            case "OnLoginSuc":
                OnLoginSuc(argument);
                break;
            case "OnSwitchLogin":
                Log.Info("Callback->OnSwitchLogin");
                YqSDKInterface.Instance.OnSwitchLogout?.Invoke();
                YqSDKInterface.Instance.OnLogout?.Invoke();
                break;
            case "OnLogout":
                Log.Info("Callback->OnLogout");
                YqSDKInterface.Instance.OnLogout?.Invoke();
                break;
            case "OnPaySuc":
                Log.Info("Callback->OnPaySuc");
                _ = SDKJson.ParsePay(argument);
                break;
            case "OnLoginFormClose":
                break;
            case "OnError":
                Log.Info("Callback->OnError");
                _ = SDKJson.ParseError(argument);
                break;
            case "PicCallFunc":
                if (!string.IsNullOrEmpty(argument))
                {
                    Log.Info("Video Path  **********  " + argument);
                    onVideoPicked?.Invoke(argument);
                }

                break;
            case "HeadImageCallBack":
                if (string.IsNullOrEmpty(argument))
                {
                    (onHeadImagePicked ?? CustomHeadManager.GetInstance().UploadCustomHead)();
                }

                break;
            case "HeadImageUploadCallback":
                Log.Info("HeadImageUploadCallback " + argument);
                if (!string.IsNullOrEmpty(argument))
                {
                    ScriptCalls.CallMethod(ScriptTable, "OnCustomHeadUploaded");
                }

                break;
            case "HeadImageDownloadCallback":
                Log.Info("HeadImageDownloadCallback " + argument);
                if (!string.IsNullOrEmpty(argument))
                {
                    (onHeadDownloaded ?? (static name => CustomHeadManager.GetInstance().DownLoadComplete(name, false)))(argument);
                }

                break;
            case "FBShareFunc":
                if (string.IsNullOrEmpty(argument))
                {
                    ScriptCalls.CallMethod(ScriptTable, "FBShareFail");
                }
                else
                {
                    ScriptCalls.CallMethod(ScriptTable, "FBShareSuc", argument);
                }

                break;
            default:
                Log.Warning("The channel sent an unknown message: " + message);
                break;
        }
    }

    protected override void Awake()
    {
        lock (_lock)
        {
            _instance.Value ??= this;
        }
    }

    protected override void Update()
    {
        // Only what was queued before this frame: a handler that posts again waits for the next one.
        for (int n = m_Pending.Count; n > 0 && m_Pending.TryDequeue(out var item); n--)
        {
            try
            {
                Receive(item.Message, item.Argument);
            }
            catch (Exception e)
            {
                Log.Error("The channel message " + item.Message + " failed: " + e.Message);
            }
        }
    }

    protected override void OnDestroy()
    {
        lock (_lock)
        {
            if (ReferenceEquals(_instance.Value, this))
            {
                _instance.Value = null;
            }
        }
    }

    private static void OnLoginSuc(string? json)
    {
        Log.Info("Callback->OnLoginSuc");
        if (SDKJson.ParseLogin(json) is not { } result)
        {
            Log.Error("The data parse error." + json);
            return;
        }

        YqSDKInterface.Instance.OnLoginSuc?.Invoke(result);
    }
}
