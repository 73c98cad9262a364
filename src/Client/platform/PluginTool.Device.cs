using System.Globalization;
using Tovrin.Engine;

/// <summary>
/// The device's battery and network as the HUD shows them. A desktop reads the kernel's power-supply and network
/// folders: the first battery found, and the signal in bars (0 to 3) from the wireless link's quality, full for a
/// wired link that is up.
/// </summary>
public static partial class PluginTool
{
    private const string PowerSupplyFolder = "/sys/class/power_supply";
    private const string NetFolder = "/sys/class/net";
    private const string WirelessFile = "/proc/net/wireless";

    // The best link quality the kernel reports for a wireless card.
    private const float FullWirelessQuality = 70f;

    private static readonly Owned<Func<(float Level, bool Charging)>?> s_battery = PlatformStatics.Own<Func<(float, bool)>?>(null);
    private static readonly Owned<Func<int>?> s_netState = PlatformStatics.Own<Func<int>?>(null);
    private static readonly Owned<string?> s_batteryFolder = PlatformStatics.Own<string?>(null);

    // When no battery was found, the folders are searched again only after this (real time since start-up).
    private static readonly Owned<float> s_noBatteryUntil = PlatformStatics.Own(float.NegativeInfinity);

    /// <summary>How long a search that found no battery stands before the folders are searched again, in seconds.</summary>
    internal const float NoBatteryRecheckSeconds = 30f;

    /// <summary>What answers for the battery in place of the device (tests).</summary>
    internal static Func<(float Level, bool Charging)>? s_batterySource { get => s_battery.Value; set => s_battery.Value = value; }

    /// <summary>What answers for the network in place of the device (tests).</summary>
    internal static Func<int>? s_netStateSource { get => s_netState.Value; set => s_netState.Value = value; }

    /// <summary>The signal in bars, 0 without a link; -1 when the device cannot say.</summary>
    public static int GetNetState()
    {
        if (s_netStateSource is { } source)
        {
            return source();
        }

        try
        {
            return ReadNetState();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("GetNetState failed: " + e.Message);
            return -1;
        }
    }

    /// <summary>The battery's charge from 0 to 1, negative when the device has no battery it can read.</summary>
    public static float GetBatteryLevel() => ReadBattery().Level;

    public static bool IsBatteryCharging() => ReadBattery().Charging;

    private static (float Level, bool Charging) ReadBattery()
    {
        if (s_batterySource is { } source)
        {
            return source();
        }

        try
        {
            // The strip asks several times a second: the battery's folder is looked for once, and again only
            // after it stopped answering.
            if (s_batteryFolder.Value is { } known && ReadBatteryIn(known) is { } state)
            {
                return state;
            }

            s_batteryFolder.Value = null;
            // A machine without a battery seldom gains one: the strip's frequent asks do not search again each time.
            var now = Time.RealtimeSinceStartup;
            if (now < s_noBatteryUntil.Value)
            {
                return (-1f, false);
            }

            s_noBatteryUntil.Value = now + NoBatteryRecheckSeconds;
            if (Directory.Exists(PowerSupplyFolder))
            {
                foreach (var supply in Directory.EnumerateDirectories(PowerSupplyFolder))
                {
                    if (ReadLine(Path.Combine(supply, "type")) == "Battery" && ReadBatteryIn(supply) is { } found)
                    {
                        s_batteryFolder.Value = supply;
                        s_noBatteryUntil.Value = float.NegativeInfinity;
                        return found;
                    }
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No readable battery: the same as none.
        }

        return (-1f, false);
    }

    private static (float Level, bool Charging)? ReadBatteryIn(string supply) =>
        int.TryParse(ReadLine(Path.Combine(supply, "capacity")), NumberStyles.Integer, CultureInfo.InvariantCulture, out int percent)
            ? (percent / 100f, ReadLine(Path.Combine(supply, "status")) == "Charging")
            : null;

    private static int ReadNetState()
    {
        if (File.Exists(WirelessFile))
        {
            // Two heading lines, then "iface: status quality. level. noise. ...".
            foreach (var line in File.ReadLines(WirelessFile).Skip(2))
            {
                var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length > 2 && float.TryParse(parts[2].TrimEnd('.'), NumberStyles.Float, CultureInfo.InvariantCulture, out float quality))
                {
                    return Math.Clamp((int)MathF.Ceiling(quality / FullWirelessQuality * 3f), 0, 3);
                }
            }
        }

        if (!Directory.Exists(NetFolder))
        {
            return -1;
        }

        foreach (var link in Directory.EnumerateDirectories(NetFolder))
        {
            if (Path.GetFileName(link) != "lo" && ReadLine(Path.Combine(link, "operstate")) == "up")
            {
                return 3;
            }
        }

        return 0;
    }

    private static string ReadLine(string path) => File.Exists(path) ? File.ReadAllText(path).Trim() : string.Empty;
}
