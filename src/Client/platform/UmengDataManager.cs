using Tovrin.Common;
using Tovrin.Engine;

/// <summary>
/// Analytics. There is no analytics service on the desktop: events are logged and kept in order, which is
/// also how start-up milestones are checked.
/// </summary>
public class UmengDataManager : Singleton<UmengDataManager>
{
    private static readonly Owned<string> s_defaultAppKey = PlatformStatics.Own("5E2D9A4C7B1F3E8A6D0C9B2E4F7A1C3D");

    /// <summary>App id used when the channel configuration names none (a build setting).</summary>
    public static string DefaultAppKey { get => s_defaultAppKey.Value; set => s_defaultAppKey.Value = value; }

    private readonly List<string> m_Events = [];

    internal IReadOnlyList<string> sentEvents => m_Events;

    internal string? startedChannel { get; private set; }

    /// <summary>Starts the analytics service; the app key is not logged.</summary>
    public void StartAnalytics(string appKey, string channelId)
    {
        _ = appKey;
        startedChannel = channelId;
        Log.Info("Analytics started, channel '" + channelId + "'");
    }

    public void OnEvent(string name, string[]? keys = null, string[]? values = null)
    {
        _ = keys;
        _ = values;
        m_Events.Add(name);
        Log.Info("Analytics event " + name);
    }

    public override void OnInit()
    {
    }

    public override void OnUpdate(float deltaTime)
    {
    }

    public override void OnReConnect()
    {
    }

    public override void Clear()
    {
    }
}
