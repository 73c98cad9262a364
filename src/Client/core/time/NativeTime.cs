namespace Tovrin.Common;

/// <summary>
/// Milliseconds of real time since start-up, refreshed once per frame, and a server time in seconds that runs
/// on from the last value the server gave. Ticks are 64-bit, so they do not wrap after 24 days of running.
/// </summary>
public class NativeTime : Singleton<NativeTime>
{
    private long m_ServerTime;
    private long m_ServerClip;
    private long m_TickTime;

    public long tick_time => m_TickTime;

    /// <summary>Server time in seconds; writing it anchors the value at the current tick.</summary>
    public long server_time
    {
        get => m_ServerTime + ((m_TickTime - m_ServerClip) / 1000);
        set
        {
            m_ServerTime = value;
            m_ServerClip = m_TickTime;
        }
    }

    public static DateTime GetDateBySeconds(uint seconds) =>
        TimeZoneInfo.ConvertTimeFromUtc(DateTime.UnixEpoch.AddSeconds(seconds), TimeManager.zone);

    public override void OnInit()
    {
    }

    public override void OnUpdate(float deltaTime) =>
        m_TickTime = (long)(Tovrin.Engine.Time.RealtimeAsDouble * 1000.0);

    public override void OnReConnect()
    {
    }

    public override void Clear() => m_TickTime = 0;
}
