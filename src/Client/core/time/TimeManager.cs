using System.Globalization;
using Tovrin.Engine;

namespace Tovrin.Common;

/// <summary>
/// The server clock: the difference between the server's Unix time and the device clock, the server-adjusted
/// date and time, a millisecond time stamp for measuring intervals, and duration texts. The device zone is
/// the process's own setting, so tests pin it instead of depending on the machine.
/// </summary>
public static partial class TimeManager
{
    private static readonly Owned<Device> s_device = CoreStatics.OwnNew(static () => new Device(TimeZoneInfo.Local, null));

    // Seconds the server's clock runs ahead of the device's. Kept relative to the device's Unix time, so an
    // unsynchronised client (or a sync with 0) reads the device's own clock and not one shifted by the zone.
    private static readonly Owned<int> s_server_deltatime = CoreStatics.Own(0);

    internal static TimeZoneInfo zone => s_device.Value.Zone;

    /// <summary>The device's UTC clock (pinned by tests through <see cref="SetDevice"/>).</summary>
    internal static DateTime device_utc_now => s_device.Value.UtcNow();

    /// <summary>The server's current time on the device's wall clock.</summary>
    public static DateTime cur_time => DeviceWallClock().AddSeconds(s_server_deltatime.Value);

    /// <summary>The server's current Unix time in seconds.</summary>
    public static long cur_time_seconds => (long)(cur_time - s_device.Value.Epoch).TotalSeconds;

    /// <summary>Unix milliseconds less the zone's epoch offset; only for measuring intervals.</summary>
    public static long time_stamp => (long)Math.Round((s_device.Value.UtcNow() - s_device.Value.Epoch).TotalMilliseconds, MidpointRounding.ToEven);

    /// <summary>Takes the server's Unix time; 0 returns to the device clock.</summary>
    public static void SyncServerTime(int server_time)
    {
        if (server_time == 0)
        {
            s_server_deltatime.Value = 0;
            return;
        }

        var deviceSeconds = Math.Round((s_device.Value.UtcNow() - DateTime.UnixEpoch).TotalSeconds, MidpointRounding.ToEven);
        s_server_deltatime.Value = (int)(server_time - (long)deviceSeconds);
    }

    public static string GetStrCurTimeInfo()
    {
        // One reading, so the fields cannot straddle a second or a day boundary.
        var now = TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(s_device.Value.UtcNow(), DateTimeKind.Utc), s_device.Value.Zone);
        return string.Format(
            CultureInfo.InvariantCulture,
            "( {0}-{1}-{2} ) - ( {3}-{4}-{5} )",
            now.Year,
            now.Month,
            now.Day,
            now.Hour,
            now.Minute,
            now.Second);
    }

    /// <summary>Which static-text format a duration uses and its arguments (hours only above 3600 s, minutes only above 60 s).</summary>
    internal static (string Key, object[] Args) ChooseTimeFormat(int leftTime)
    {
        int hours = 0, minutes = 0;
        if (leftTime > 3600)
        {
            hours = leftTime / 3600;
            leftTime %= 3600;
        }

        if (leftTime > 60)
        {
            minutes = leftTime / 60;
            leftTime %= 60;
        }

        if (hours is >= 1 and < 25)
        {
            return ("FormatTimeHour", [hours, minutes, leftTime]);
        }

        if (hours >= 25)
        {
            return ("FormatTimeDay", [hours / 24, hours % 24]);
        }

        return minutes >= 1 ? ("FormatTimeMinute", [minutes, leftTime]) : ("FormatTimeSecond", [leftTime]);
    }

    /// <summary>Pins the device zone and clock for this process (tests); the reference instant follows the zone.</summary>
    internal static void SetDevice(TimeZoneInfo deviceZone, Func<DateTime>? utcNow = null) => s_device.Value = new Device(deviceZone, utcNow);

    private static DateTime GreenTime(TimeZoneInfo deviceZone) =>
        DateTime.SpecifyKind(DateTime.UnixEpoch.Add(deviceZone.GetUtcOffset(DateTime.UnixEpoch)), DateTimeKind.Unspecified);

    // The device's UTC clock read as a wall clock with the zone's epoch offset, as every value here is.
    private static DateTime DeviceWallClock() =>
        DateTime.SpecifyKind(s_device.Value.UtcNow(), DateTimeKind.Unspecified) + (s_device.Value.Epoch - DateTime.UnixEpoch);

    /// <summary>The device's zone and clock.</summary>
    private sealed class Device(TimeZoneInfo zone, Func<DateTime>? utcNow)
    {
        public TimeZoneInfo Zone { get; } = zone;

        public Func<DateTime> UtcNow { get; } = utcNow ?? (static () => SystemClock.UtcNow);

        // The wall-clock reading of the Unix epoch in the device zone: epoch plus that zone's offset on that date.
        public DateTime Epoch { get; } = GreenTime(zone);
    }
}
