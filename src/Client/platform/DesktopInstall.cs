using System.IO.Compression;
using System.Security.Cryptography;
using Tovrin.Common.Resource;
using Tovrin.Engine;

/// <summary>
/// The desktop's installer of application bundles. An installed client lives in a folder of its own: the launcher
/// "tovrin" (ours, scripts/app-launcher), the versions under "versions/", the file "current" naming the one that
/// runs and the file "previous" naming the one before it, kept for one roll-back. A bundle is believed only when it is
/// signed by the key of the packaged content's setting (<see cref="AppBundle.PublicKeyFileName"/>; there is no key
/// in the code) and newer than the running version; it is unpacked beside the running version, checked, and
/// "current" is switched to it in one rename. The new version then starts on trial ("trial" names it): the launcher
/// restarts into it when this run ends with <see cref="RestartExitCode"/>, and a run of it that ends before its
/// first frame is through (<see cref="ConfirmStarted"/>) is rolled back by the launcher.
/// A client started any other way (a developer build, build/app) has no install: a package stays where it is.
/// </summary>
public static partial class DesktopInstall
{
    /// <summary>The exit code that asks the launcher to start "current" again.</summary>
    public const int RestartExitCode = 75;

    /// <summary>The variable the launcher sets to its own folder.</summary>
    public const string RootVariable = "TOVRIN_INSTALL_ROOT";

    public const string VersionsFolder = "versions";
    public const string CurrentLink = "current";
    public const string PreviousLink = "previous";
    public const string TrialFile = "trial";

    private const int MaxKeyFileBytes = 4096;

    /// <summary>The installed client's folder, or none when this run has no install.</summary>
    [OwnedBy<PlatformStatics>(null)] internal static partial string? s_root { get; set; }

    /// <summary>The folder of the version that runs (under "versions/").</summary>
    [OwnedBy<PlatformStatics>(null)] internal static partial string? s_running { get; set; }

    /// <summary>A version was installed: this run should end with <see cref="RestartExitCode"/>.</summary>
    [OwnedBy<PlatformStatics>(false)] public static partial bool RestartRequested { get; private set; }

    public static bool IsInstalled => s_root != null;

    /// <summary>
    /// Takes the launcher's folder when this run came from it: the folder holds "versions/" and the running
    /// application is one of them. Anything else leaves the run without an install.
    /// </summary>
    public static void UseLauncher(string? root, string applicationFolder)
    {
        s_root = null;
        s_running = null;
        if (string.IsNullOrEmpty(root) || !Path.IsPathFullyQualified(root))
        {
            return;
        }

        var versions = Path.GetFullPath(Path.Combine(root, VersionsFolder));
        var running = Path.TrimEndingDirectorySeparator(Path.GetFullPath(applicationFolder));
        if (!Directory.Exists(versions) || !string.Equals(Path.GetDirectoryName(running), versions, StringComparison.Ordinal))
        {
            Log.Warning("The launcher's folder " + root + " does not hold this application: updates are not installed");
            return;
        }

        s_root = Path.GetFullPath(root);
        s_running = running;
        Log.Info("Installed client in " + s_root + ", running " + Path.GetFileName(running));
    }

    /// <summary>This run got through its first frame: a version on trial is kept.</summary>
    public static void ConfirmStarted()
    {
        if (s_root is not { } root)
        {
            return;
        }

        var trial = Path.Combine(root, TrialFile);
        try
        {
            if (File.Exists(trial))
            {
                File.Delete(trial);
                Log.Info("Version " + Path.GetFileName(s_running) + " started: it is kept");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Could not clear the trial mark " + trial + ": " + e.Message);
        }
    }

    /// <summary>
    /// Installs a downloaded bundle and asks for the restart into it; false, with the package removed, when it is not
    /// believed or cannot be installed (the running version stays current).
    /// </summary>
    public static bool Install(string? bundleFile)
    {
        if (s_root is not { } root || s_running is not { } running)
        {
            Log.Warning("Install: this client was not started by its launcher; " + bundleFile + " stays where it is");
            return false;
        }

        if (string.IsNullOrEmpty(bundleFile) || !File.Exists(bundleFile))
        {
            Log.Error("Install: there is no package " + bundleFile);
            return false;
        }

        string? staging = null;
        try
        {
            using var key = LoadKey(out var keyProblem);
            if (key == null)
            {
                return Refuse(bundleFile, keyProblem);
            }

            using var zip = ZipFile.OpenRead(bundleFile);
            if (AppBundle.ReadManifest(zip, key, out var reason) is not { } manifest)
            {
                return Refuse(bundleFile, reason);
            }

            var runningVersion = AppBundle.ReleaseVersion(Application.Version);
            if (AppBundle.ReleaseVersion(manifest.Version) <= runningVersion)
            {
                return Refuse(bundleFile, "its version " + manifest.Version + " is not newer than the running " + Application.Version);
            }

            var versions = Path.Combine(root, VersionsFolder);
            RemoveStale(versions, running, Path.Combine(versions, VersionIn(root, PreviousLink)));
            staging = Path.Combine(versions, "." + manifest.Version + ".unpacking");
            DeleteFolder(staging);
            Directory.CreateDirectory(staging);
            if (!AppBundle.Extract(zip, manifest, staging, out reason))
            {
                return Refuse(bundleFile, reason);
            }

            File.WriteAllText(Path.Combine(staging, AppBundle.VersionFileName), manifest.Version + "\n");
            var target = Path.Combine(versions, manifest.Version);
            DeleteFolder(target);
            Directory.Move(staging, target);
            staging = null;

            // The old version stays one link away, the trial mark goes down before the switch, and the switch
            // itself is one rename: a stop anywhere leaves a "current" the launcher can start.
            Name(root, PreviousLink, Path.GetFileName(running));
            Name(root, TrialFile, manifest.Version);
            Name(root, CurrentLink, manifest.Version);
            RemoveStale(versions, running, target);
            RestartRequested = true;
            Log.Info("Installed version " + manifest.Version + " beside " + Path.GetFileName(running) + ": restarting into it");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or NotSupportedException)
        {
            Log.Error("Install: " + bundleFile + " could not be installed: " + e.Message);
            return false;
        }
        finally
        {
            if (staging != null)
            {
                DeleteFolder(staging);
            }
        }
    }

    // A refused bundle is removed, so it is neither offered nor installed again.
    private static bool Refuse(string bundleFile, string reason)
    {
        Log.Error("Install: the package " + Path.GetFileName(bundleFile) + " is refused: " + reason + "; nothing was installed");
        try
        {
            File.Delete(bundleFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Could not remove " + bundleFile + ": " + e.Message);
        }

        return false;
    }

    private static ECDsa? LoadKey(out string problem)
    {
        var file = Path.Combine(ResourcePath.streamingAssetsPath, AppBundle.PublicKeyFileName);
        var info = new FileInfo(file);
        if (!info.Exists)
        {
            problem = "no application signing key is configured (" + file + ")";
            return null;
        }

        if (info.Length > MaxKeyFileBytes)
        {
            problem = "the application signing key file is too long";
            return null;
        }

        var key = ContentSignature.ReadPublicKey(File.ReadAllText(file), out var reason);
        problem = key == null ? "the application signing key cannot be used (" + reason + ")" : string.Empty;
        return key;
    }

    // Names a version in a file of the install's folder, written aside and renamed over the old one.
    private static void Name(string root, string file, string version) =>
        AtomicFile.Write(Path.Combine(root, file), System.Text.Encoding.UTF8.GetBytes(version + "\n"));

    private static string VersionIn(string root, string file)
    {
        var path = Path.Combine(root, file);
        var name = File.Exists(path) && new FileInfo(path).Length < 64 ? File.ReadAllText(path).Trim() : string.Empty;
        return PackageLayout.ListedNameProblem(name) == null && !name.Contains('/', StringComparison.Ordinal) ? name : string.Empty;
    }

    // Keeps the running version and the ones named: the folders of earlier versions and failed unpacks go.
    private static void RemoveStale(string versions, params string[] keep)
    {
        foreach (var folder in Directory.EnumerateDirectories(versions))
        {
            if (!keep.Contains(Path.TrimEndingDirectorySeparator(folder), StringComparer.Ordinal))
            {
                DeleteFolder(folder);
            }
        }
    }

    private static void DeleteFolder(string folder)
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
