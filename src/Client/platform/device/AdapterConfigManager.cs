using Tovrin.Common;
using Tovrin.Common.Config;
using Tovrin.Engine;

/// <summary>
/// Reads the device configs ("hard_ware_config", "adapter", "layer_distance") and looks entries up in them. A
/// config that is missing is not remembered, so the next access asks again.
/// </summary>
public class AdapterConfigManager : SingletonBase<AdapterConfigManager>
{
    public const string HardWareConfigName = "hard_ware_config";
    public const string AdapterConfigName = "adapter";
    public const string LayerDistanceConfigName = "layer_distance";

    private static readonly Owned<CfgAdapter?> s_CfgAdapter = PlatformStatics.Own<CfgAdapter?>(null);
    private static readonly Owned<CfgLayerDistanceSetting?> s_CfgLayerDis = PlatformStatics.Own<CfgLayerDistanceSetting?>(null);

    private CfgDeviceAdjust? m_CfgDeviceAdjust;

    public CfgDeviceAdjust? cfgDeviceAdjust => m_CfgDeviceAdjust ??= XmlCfgManager.GetInstance().GetXmlConfigByName<CfgDeviceAdjust>(HardWareConfigName);

    public List<CfgCPUHardWare>? cpu_infos => cfgDeviceAdjust?.cpu;

    public List<CfgGPUHardWare>? gpu_infos => cfgDeviceAdjust?.gpu;

    public static CfgAdapter? cfgAdapter => s_CfgAdapter.Value ??= XmlCfgManager.GetInstance().GetXmlConfigByName<CfgAdapter>(AdapterConfigName);

    public static CfgLayerDistanceSetting? cfgLayerDis =>
        s_CfgLayerDis.Value ??= XmlCfgManager.GetInstance().GetXmlConfigByName<CfgLayerDistanceSetting>(LayerDistanceConfigName);

    public CfgDeviceHardWare? GetSelfDeviceHardWare() => GetDeviceHardWareInfo(PluginTool.GetMobilePhoneMode());

    /// <summary>The device entry whose name equals the model, ignoring case.</summary>
    public CfgDeviceHardWare? GetDeviceHardWareInfo(string? deviceName)
    {
        if (string.IsNullOrEmpty(deviceName) || cfgDeviceAdjust?.device is not { } list)
        {
            return null;
        }

        return list.FirstOrDefault(d => string.Equals(d.device_name, deviceName, StringComparison.OrdinalIgnoreCase));
    }

    public CfgCPUHardWare? GetCpuInfo(string? cpuName) => Lookup(cpu_infos, cpuName, static c => c.cpu_name, static c => c.adjust);

    public CfgGPUHardWare? GetGpuInfo(string? gpuName) => Lookup(gpu_infos, gpuName, static g => g.gpu_name, static g => g.adjust);

    /// <summary>The characters before the first decimal digit.</summary>
    public static string GetDeviceName(string? text)
    {
        text ??= string.Empty;
        var digit = text.AsSpan().IndexOfAnyInRange('0', '9');
        return digit < 0 ? text : text[..digit];
    }

    /// <summary>Whether either name's part before its first digit contains the other's.</summary>
    public static bool CheckName(string? a, string? b)
    {
        var pa = GetDeviceName(a);
        var pb = GetDeviceName(b);
        return pa.Contains(pb, StringComparison.Ordinal) || pb.Contains(pa, StringComparison.Ordinal);
    }

    /// <summary>The first run of digits as a number; 0 when there is none or it does not fit.</summary>
    public static int GetDeviceVersion(string? text)
    {
        text ??= string.Empty;
        var start = text.AsSpan().IndexOfAnyInRange('0', '9');
        if (start < 0)
        {
            return 0;
        }

        var end = start;
        while (end < text.Length && char.IsAsciiDigit(text[end]))
        {
            end++;
        }

        return int.TryParse(text.AsSpan(start, end - start), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : 0;
    }

    /// <summary>"+" holds for a newer device than the entry, "-" for an older one; anything else never.</summary>
    public static bool CheckVersion(string? deviceName, string? entryName, string? adjust)
    {
        var d = GetDeviceVersion(deviceName);
        var e = GetDeviceVersion(entryName);
        return adjust switch
        {
            "+" => d > e,
            "-" => d < e,
            _ => false,
        };
    }

    public static CfgAdapterInfo? GetAdapterInfo(int device_lvl, int special_id)
    {
        if (cfgAdapter is not { infos: { Count: > 0 } infos })
        {
            return null;
        }

        return infos.FirstOrDefault(i => i.device_lvl == device_lvl && i.special_id == special_id)
            ?? (special_id != 0 ? GetAdapterInfo(device_lvl, 0) : null);
    }

    public static CfgAdapterFixedSetting? GetAdapterFixed(int device_lvl, int special_id)
    {
        if (cfgAdapter is not { fixed_setting: { Count: > 0 } list })
        {
            return null;
        }

        var id = GetAdapterInfo(device_lvl, special_id)?.fixed_id ?? 0;
        return list.FirstOrDefault(f => f.fixed_id == id);
    }

    public static CfgAdapterGraphicSetting? GetAdapterGrapic(int device_lvl, int special_id)
    {
        if (cfgAdapter is not { graphic_setting: { Count: > 0 } list })
        {
            return null;
        }

        var id = GetAdapterInfo(device_lvl, special_id)?.graphic_id ?? 0;
        return list.FirstOrDefault(g => g.graphic_id == id);
    }

    /// <summary>The per-layer cull distances of a graphics level: 0-1 high, 2 medium, 3-4 low; none outside or empty.</summary>
    public static float[]? LayerCullDistances(int level)
    {
        if (level is < 0 or > 4 || cfgLayerDis is not { } distances)
        {
            return null;
        }

        var list = distances.GetDistances(level);
        return list is { Length: > 0 } ? list : null;
    }

    // Pass 1: the entry's lower-cased name inside the device's; pass 2: a versioned entry of the same family.
    private static T? Lookup<T>(List<T>? list, string? name, Func<T, string?> entryName, Func<T, string?> adjust)
        where T : class
    {
        if (string.IsNullOrEmpty(name) || list is null)
        {
            return null;
        }

        var low = name.ToLowerInvariant();
        foreach (var entry in list)
        {
            if (low.Contains((entryName(entry) ?? string.Empty).ToLowerInvariant(), StringComparison.Ordinal))
            {
                return entry;
            }
        }

        foreach (var entry in list)
        {
            var entryText = (entryName(entry) ?? string.Empty).ToLowerInvariant();
            if (!string.IsNullOrEmpty(adjust(entry)) && CheckName(low, entryText) && CheckVersion(low, entryText, adjust(entry)))
            {
                return entry;
            }
        }

        return null;
    }
}
