using System.Diagnostics;
using System.Runtime.InteropServices;
using Tovrin.Common.Resource;
using Tovrin.Engine;

/// <summary>Bridge to the native device tools. The desktop uses no expansion file and describes itself from the runtime.</summary>
public static partial class PluginTool
{
    private static readonly Owned<List<string>> s_assetFiles = PlatformStatics.OwnNew(static () => new List<string>());

    [OwnedBy<PlatformStatics>(false)] internal static partial bool s_canObb { get; set; }

    /// <summary>A fixed free-space figure in place of the disk's (tests); null reads the disk.</summary>
    [OwnedBy<PlatformStatics>(null)] internal static partial long? s_freeSpaceBytes { get; set; }

    /// <summary>What takes a package to install in place of the platform's installer (tests).</summary>
    [OwnedBy<PlatformStatics>(null)] internal static partial Action<string>? s_packageInstaller { get; set; }

    /// <summary>What opens an address in place of the system's browser (tests).</summary>
    [OwnedBy<PlatformStatics>(null)] internal static partial Action<string>? s_systemBrowser { get; set; }
    [OwnedBy<PlatformStatics>(true)] internal static partial bool s_obbExist { get; set; }

    public static bool isCanObb() => s_canObb;

    public static bool isObbExist() => s_obbExist;

    private const string ProductNameFile = "/sys/class/dmi/id/product_name";

    /// <summary>The machine's model (the firmware's product name), or the operating system where it names none.</summary>
    public static string GetMobilePhoneMode()
    {
        try
        {
            if (File.Exists(ProductNameFile) && File.ReadAllText(ProductNameFile).Trim() is { Length: > 0 } product)
            {
                return product;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable firmware data: the system's name stands in.
        }

        return RuntimeInformation.OSDescription;
    }

    /// <summary>The processor's model name as the kernel reports it.</summary>
    public static string GetMobileCPUInfo() => SystemInfo.Facts.ProcessorName;

    /// <summary>The GL renderer of the window's context, or "" headless.</summary>
    public static string GetGraphicsDeviceName() => SystemInfo.Facts.GraphicsDeviceName;

    /// <summary>The machine's memory in megabytes, as the device grading counts it.</summary>
    public static long GetMemorySize() => GetRomSpace();

    /// <summary>
    /// Device memory in megabytes: the larger of the kernel's total (/proc/meminfo) and what the runtime says the
    /// process may use (<see cref="SystemInfo"/>).
    /// </summary>
    public static int GetRomSpace()
    {
        var facts = SystemInfo.Facts;
        return Math.Max(facts.SystemMemoryMB, facts.RuntimeMemoryMB);
    }

    /// <summary>The processor temperature in degrees Celsius from the first thermal zone, or "" when there is none.</summary>
    public static string GetMobileCPUTemp()
    {
        try
        {
            var text = File.ReadAllText("/sys/class/thermal/thermal_zone0/temp").Trim();
            return long.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var milli)
                ? (milli / 1000.0).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)
                : string.Empty;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return string.Empty;
        }
    }

    /// <summary>Free bytes where the client keeps its data; 0 or less when the figure cannot be read.</summary>
    public static long GetInstallAssetsSDCardSize()
    {
        if (s_freeSpaceBytes is { } fixedFigure)
        {
            return fixedFigure;
        }

        try
        {
            return new DriveInfo(Path.GetFullPath(Tovrin.Engine.AppPaths.DataFolder)).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return 0;
        }
    }

    /// <summary>Whether the packaged folder holds a file, given relative to it ("DataAndroid/..."); the desktop tests the file.</summary>
    public static bool AssetFileExist(string? path) => !string.IsNullOrEmpty(path) && ResourcePath.AssetFileExist(path);

    /// <summary>
    /// Lists the files of a packaged folder ("DataAndroid/{folder}", not descending) for <see cref="GetAssetFileName"/>;
    /// returns how many there are.
    /// </summary>
    public static int GetAssetFilesNumber(string? folder)
    {
        var files = s_assetFiles.Value;
        files.Clear();
        var relative = ResourceConst.PkgBundleFolder + "/" + folder;
        if (string.IsNullOrEmpty(folder) || !ResourcePath.IsSafeBundlePath(relative))
        {
            return 0;
        }

        var full = Path.Combine(ResourcePath.streamingAssetsPath, relative);
        if (!Directory.Exists(full))
        {
            return 0;
        }

        foreach (var file in Directory.EnumerateFiles(full).Order(StringComparer.Ordinal))
        {
            files.Add(relative + "/" + Path.GetFileName(file));
        }

        return files.Count;
    }

    /// <summary>The packaged path of a file <see cref="GetAssetFilesNumber"/> listed; "" outside the list.</summary>
    public static string GetAssetFileName(int index)
    {
        var files = s_assetFiles.Value;
        return index >= 0 && index < files.Count ? files[index] : string.Empty;
    }

    /// <summary>
    /// Copies a packaged file (given relative to the packaged folder) to a writable path, through a temporary file
    /// that replaces the target only when whole; false (logged) when the source is missing or the copy fails.
    /// </summary>
    public static bool CopyAFile(string? source, string? destination)
    {
        if (string.IsNullOrEmpty(source) || string.IsNullOrEmpty(destination) || !ResourcePath.IsSafeBundlePath(source))
        {
            Log.Error("CopyAFile refused " + source + " -> " + destination);
            return false;
        }

        try
        {
            var from = Path.Combine(ResourcePath.streamingAssetsPath, source);
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(destination))!);
            AtomicFile.Write(destination, File.ReadAllBytes(from));
            return true;
        }
        catch (Exception e) when (AtomicFile.IsIoFailure(e))
        {
            Log.Error("CopyAFile " + source + " -> " + destination + " failed: " + e.Message);
            return false;
        }
    }

    /// <summary>The expansion file is never used on the desktop, so there is nothing to unpack.</summary>
    public static void UnZipObb(string? folder) => _ = folder;

    /// <summary>
    /// Hands a downloaded application package to the platform's installer: on the desktop, the installed client's
    /// own (<see cref="DesktopInstall"/>), which unpacks a signed bundle beside the running version. True when it is
    /// installed and the next start runs it.
    /// </summary>
    public static bool Install(string? filePath)
    {
        if (s_packageInstaller is { } installer)
        {
            installer(filePath ?? string.Empty);
            return true;
        }

        return DesktopInstall.Install(filePath);
    }

    /// <summary>
    /// Opens a web address in the system's browser. Only http and https addresses are opened, as one argument of
    /// the desktop's opener (no shell), so an address from the update control can never run anything else.
    /// </summary>
    public static void OpenURL(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning("OpenURL refused an address that is not http or https");
            return;
        }

        if (s_systemBrowser is { } browser)
        {
            browser(uri.AbsoluteUri);
            return;
        }

        try
        {
            var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(uri.AbsoluteUri);
            using var process = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning("OpenURL: no browser could be started: " + e.Message);
        }
    }

    /// <summary>The package version code; the desktop package has none, which reads as 0 like an error.</summary>
    public static int GetBundleVersionCode() => 0;
}

/// <summary>
/// The expansion-file downloader. The desktop ships everything in its install folder, so there is never an
/// expansion folder or file to fetch.
/// </summary>
public static class ExpansionFilePlugin
{
    public static string? GetExpansionFilePath() => null;

    public static string? GetMainOBBPath(string? expansionPath)
    {
        return null;
    }

    public static void FetchOBB()
    {
    }
}
