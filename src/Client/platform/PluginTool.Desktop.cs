using System.Globalization;
using Tovrin.Common.Resource;
using Tovrin.Engine;

/// <summary>
/// The rest of the tool operations, as a Linux desktop answers them: packaged folders, the application's name and
/// version, storage, memory texts from /proc/meminfo, the backlight's brightness, and plain file helpers. A desktop
/// has no vibrator and no native dialogs (the game's own panels show its messages), so those only log.
/// </summary>
public static partial class PluginTool
{
    private const string BacklightFolder = "/sys/class/backlight";

    private static readonly Owned<int?> s_brightnessBeforeSaving = PlatformStatics.Own<int?>(null);

    public static bool HasViberator() => false;

    public static void HitHard()
    {
    }

    /// <summary>Whether the packaged folder "DataAndroid/{folder}" exists.</summary>
    public static bool HasDataFile(string? folder)
    {
        var relative = ResourceConst.PkgBundleFolder + "/" + folder;
        return !string.IsNullOrEmpty(folder) && ResourcePath.IsSafeBundlePath(relative) && Directory.Exists(Path.Combine(ResourcePath.streamingAssetsPath, relative));
    }

    /// <summary>Copies every file of a packaged folder into a writable folder.</summary>
    public static void CopyAssets(string? assetDir, string? destDir)
    {
        if (string.IsNullOrEmpty(destDir))
        {
            return;
        }

        for (int i = 0, n = GetAssetFilesNumber(assetDir); i < n; i++)
        {
            var source = GetAssetFileName(i);
            CopyAFile(source, Path.Combine(destDir, Path.GetFileName(source)));
        }
    }

    public static void AndroidMess(string? titleInfo, string? messageInfo, string? positiveButton, string? delFun) =>
        Log.Info("Message for the player: " + titleInfo + ": " + messageInfo + " [" + positiveButton + "] (" + delFun + ")");

    public static void AndroidMessDoubleButton(string? titleInfo, string? messageInfo, string? cancelButton, string? otherButton, string? cancelFun, string? otherFun) =>
        Log.Info("Question for the player: " + titleInfo + ": " + messageInfo + " [" + cancelButton + "|" + otherButton + "] (" + cancelFun + "|" + otherFun + ")");

    public static void AndroidShowProgressDialog(string? titleInfo, string? messageInfo) => Log.Info("Progress: " + titleInfo + ": " + messageInfo);

    public static void AndroidCancleProgressDialog() => Log.Info("Progress closed");

    public static string GetBundleId() => Application.Identifier;

    public static string GetBundleVersion() => Application.Version;

    /// <summary>Where the client keeps its data (the desktop's storage card).</summary>
    public static string GetSDCardPath() => AppPaths.DataFolder;

    public static string GetSysPath() => AppPaths.ContentFolder;

    public static long GetSDFreeSize() => FreeBytes(GetSDCardPath());

    public static long GetFreeSize() => FreeBytes(AppPaths.DataFolder);

    /// <summary>Lets the display sleep as the system says again.</summary>
    public static void EnableLockScreen() => Screen.SleepTimeout = Screen.SystemSetting;

    public static string GetAvailMemory() => MemInfoLine("MemAvailable:");

    public static string GetTotalMemory() => MemInfoLine("MemTotal:");

    public static string GetAllMemoryInfo()
    {
        try
        {
            return File.Exists("/proc/meminfo") ? File.ReadAllText("/proc/meminfo") : string.Empty;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return string.Empty;
        }
    }

    /// <summary>The first backlight's brightness from 0 to 255; -1 without one.</summary>
    public static int GetScreenBrightness()
    {
        if (Backlight() is not { } folder)
        {
            return -1;
        }

        var now = ReadNumber(Path.Combine(folder, "brightness"));
        var max = ReadNumber(Path.Combine(folder, "max_brightness"));
        return now >= 0 && max > 0 ? (int)(now * 255L / max) : -1;
    }

    /// <summary>Sets the backlight (0 to 255) where the user may; a refusal is ignored.</summary>
    public static void SetScreenBrightness(int brightness)
    {
        if (Backlight() is not { } folder)
        {
            return;
        }

        var max = ReadNumber(Path.Combine(folder, "max_brightness"));
        if (max <= 0)
        {
            return;
        }

        try
        {
            File.WriteAllText(Path.Combine(folder, "brightness"), (Math.Clamp(brightness, 0, 255) * max / 255).ToString(CultureInfo.InvariantCulture));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only the system may change it here.
        }
    }

    public static void EntryPowerSaving(int brightness)
    {
        s_brightnessBeforeSaving.Value ??= GetScreenBrightness();
        SetScreenBrightness(brightness);
    }

    public static void OutPowerSaving(int brightness)
    {
        if (s_brightnessBeforeSaving.Value is { } before && before >= 0)
        {
            SetScreenBrightness(before);
        }

        s_brightnessBeforeSaving.Value = null;
    }

    /// <summary>The path when the file exists, else "".</summary>
    public static string GetVideoPathByAlbum(string? path) => !string.IsNullOrEmpty(path) && File.Exists(path) ? path : string.Empty;

    public static string GetResPath() => ResourcePath.persistentDataPath + "/";

    /// <summary>Every file under a folder: a folder's own files before each subfolder's, in turn.</summary>
    public static void GetAllFilesByRecursion(ref List<string>? list, string? dirPath)
    {
        list ??= [];
        if (string.IsNullOrEmpty(dirPath) || !Directory.Exists(dirPath))
        {
            return;
        }

        list.AddRange(Directory.GetFiles(dirPath).Order(StringComparer.Ordinal));
        foreach (var sub in Directory.GetDirectories(dirPath).Order(StringComparer.Ordinal))
        {
            GetAllFilesByRecursion(ref list, sub);
        }
    }

    /// <summary>Every file under a folder in one listing.</summary>
    public static void GetAllFilesByRecursion2(ref List<string>? list, string? dirPath)
    {
        list ??= [];
        if (!string.IsNullOrEmpty(dirPath) && Directory.Exists(dirPath))
        {
            list.AddRange(Directory.GetFiles(dirPath, "*.*", SearchOption.AllDirectories));
        }
    }

    /// <summary>Copies a file over any existing one, making the folder first; false (a warning) when it fails.</summary>
    public static bool CopyFile(string? srcPath, string? destFile)
    {
        try
        {
            ArgumentException.ThrowIfNullOrEmpty(srcPath);
            ArgumentException.ThrowIfNullOrEmpty(destFile);
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(destFile))!);
            File.Copy(srcPath, destFile, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning(e.Message);
            return false;
        }
    }

    private static long FreeBytes(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return 0;
        }

        try
        {
            return new DriveInfo(Path.GetFullPath(path)).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error("exception===" + e.Message);
            return 0;
        }
    }

    private static string MemInfoLine(string key) =>
        GetAllMemoryInfo().Split('\n').FirstOrDefault(l => l.StartsWith(key, StringComparison.Ordinal))?[key.Length..].Trim() ?? string.Empty;

    private static string? Backlight()
    {
        try
        {
            return Directory.Exists(BacklightFolder) ? Directory.GetDirectories(BacklightFolder).Order(StringComparer.Ordinal).FirstOrDefault() : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static long ReadNumber(string path)
    {
        try
        {
            return File.Exists(path) && long.TryParse(File.ReadAllText(path).Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : -1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return -1;
        }
    }
}
