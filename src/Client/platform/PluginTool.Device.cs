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

    // The files of the battery found, of the links found (none before a search) and the wireless table, kept open:
    // the strip reads them several times a second while it shows, and a read of an open file makes no garbage.
    private static readonly Owned<BatteryFiles?> s_batteryFiles = PlatformStatics.Own<BatteryFiles?>(null, static b => b?.Dispose());
    private static readonly Owned<List<DeviceFile>?> s_links = PlatformStatics.Own<List<DeviceFile>?>(null, static l => Dispose(l));
    private static readonly Owned<DeviceFile> s_wireless = PlatformStatics.OwnNew(static () => new DeviceFile(WirelessFile), static f => f.Dispose());

    // When no battery was found, the folders are searched again only after this (real time since start-up).
    private static readonly Owned<float> s_noBatteryUntil = PlatformStatics.Own(float.NegativeInfinity);

    /// <summary>How long a search that found no battery stands before the folders are searched again, in seconds.</summary>
    internal const float NoBatteryRecheckSeconds = 30f;

    /// <summary>What answers for the battery in place of the device (tests).</summary>
    [OwnedBy<PlatformStatics>(null)] internal static partial Func<(float Level, bool Charging)>? s_batterySource { get; set; }

    /// <summary>What answers for the network in place of the device (tests).</summary>
    [OwnedBy<PlatformStatics>(null)] internal static partial Func<int>? s_netStateSource { get; set; }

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
            if (s_batteryFiles.Value is { } known)
            {
                if (known.Read() is { } state)
                {
                    return state;
                }

                known.Dispose();
                s_batteryFiles.Value = null;
            }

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
                    using var type = new DeviceFile(Path.Combine(supply, "type"));
                    if (!type.Reads("Battery"u8))
                    {
                        continue;
                    }

                    var files = new BatteryFiles(supply);
                    if (files.Read() is { } found)
                    {
                        s_batteryFiles.Value = files;
                        s_noBatteryUntil.Value = float.NegativeInfinity;
                        return found;
                    }

                    files.Dispose();
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No readable battery: the same as none.
        }

        return (-1f, false);
    }

    private static int ReadNetState()
    {
        if (File.Exists(WirelessFile) && WirelessBars(s_wireless.Value) is int bars)
        {
            return bars;
        }

        // A link that is up answers until it goes down; with none up, the links are looked for again at the next ask
        // (one may have come since).
        var links = s_links.Value;
        if (links is null)
        {
            if (!Directory.Exists(NetFolder))
            {
                return -1;
            }

            links = [];
            foreach (var link in Directory.EnumerateDirectories(NetFolder))
            {
                if (Path.GetFileName(link) != "lo")
                {
                    links.Add(new DeviceFile(Path.Combine(link, "operstate")));
                }
            }

            s_links.Value = links;
        }

        foreach (var link in links)
        {
            if (link.Reads("up"u8))
            {
                return 3;
            }
        }

        Dispose(links);
        s_links.Value = null;
        return 0;
    }

    // Two heading lines, then "iface: status quality. level. noise. ..." for each wireless card: the first card's
    // quality in bars; none without a card.
    private static int? WirelessBars(DeviceFile table)
    {
        Span<byte> buffer = stackalloc byte[2048];
        var n = table.Read(buffer);
        if (n < 0)
        {
            return null;
        }

        var rest = buffer[..n];
        for (var line = 0; !rest.IsEmpty; line++)
        {
            var end = rest.IndexOf((byte)'\n');
            var text = end >= 0 ? rest[..end] : rest;
            rest = end >= 0 ? rest[(end + 1)..] : [];
            if (line >= 2 && Field(text, 2) is { IsEmpty: false } field
                && float.TryParse(field.TrimEnd((byte)'.'), NumberStyles.Float, CultureInfo.InvariantCulture, out float quality))
            {
                return Math.Clamp((int)MathF.Ceiling(quality / FullWirelessQuality * 3f), 0, 3);
            }
        }

        return null;
    }

    // The field at the index of a line split at runs of spaces.
    private static ReadOnlySpan<byte> Field(ReadOnlySpan<byte> line, int index)
    {
        for (var i = 0; ; i++)
        {
            line = line.TrimStart((byte)' ');
            if (line.IsEmpty)
            {
                return [];
            }

            var end = line.IndexOf((byte)' ');
            var field = end >= 0 ? line[..end] : line;
            if (i == index)
            {
                return field;
            }

            line = line[field.Length..];
        }
    }

    private static void Dispose(List<DeviceFile>? files)
    {
        foreach (var file in files ?? [])
        {
            file.Dispose();
        }
    }

    /// <summary>A battery's charge and status files.</summary>
    private sealed class BatteryFiles(string folder) : IDisposable
    {
        private readonly DeviceFile m_capacity = new(Path.Combine(folder, "capacity"));
        private readonly DeviceFile m_status = new(Path.Combine(folder, "status"));

        public (float Level, bool Charging)? Read() =>
            m_capacity.TryReadInt(out int percent) ? (percent / 100f, m_status.Reads("Charging"u8)) : null;

        public void Dispose()
        {
            m_capacity.Dispose();
            m_status.Dispose();
        }
    }
}
