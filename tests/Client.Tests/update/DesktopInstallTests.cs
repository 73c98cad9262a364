/*
 * Runs the install of signed application bundles against a real folder tree. The tree has an
 * install root with one folder per version under "versions", and the text files "current",
 * "previous" and "trial" that say which version runs, which one to fall back to and which one has
 * yet to prove its start. The constructor builds the tree with 1.0.0 running and hands it to
 * DesktopInstall. Some tests then sign a bundle with MakeBundle and install it, through the update
 * dialog or directly with PluginTool.Install. The launcher test instead runs the real launcher
 * script over shell-script versions written by MakeVersion, and reads back the log they leave.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Tovrin.Common.Resource;
using Tovrin.Engine;

namespace Tovrin.Tests.Update;

/// <summary>
/// The desktop install of signed application bundles: an installed client (launcher, versions, "current") takes a
/// bundle the sandbox announces, unpacks it beside itself, switches to it and asks its launcher for the restart; a
/// bundle that is not exactly what its key signed changes nothing; the launcher restarts into the new version and
/// rolls a failed start back.
/// </summary>
[Collection(TestWorld.Collection)]
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class DesktopInstallTests : UpdateFixture, IDisposable
{
    /// <summary>
    /// Signs the bundles that must be accepted. The constructor publishes its public half, so a
    /// bundle signed by another key fails the signature check.
    /// </summary>
    private readonly ECDsa m_key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly string m_root;
    private readonly string m_newApp;

    /// <summary>
    /// xunit builds a new instance for each test case, so each one starts with its own key and
    /// 1.0.0 as the installed version. m_root must be set before MakeVersion, which writes below
    /// it.
    /// </summary>
    public DesktopInstallTests()
    {
        // The installer checks bundles against this file; the "no key configured" case deletes it
        // again.
        File.WriteAllText(Path.Combine(PackagedFolder, AppBundle.PublicKeyFileName), m_key.ExportSubjectPublicKeyInfoPem());
        m_root = Path.Combine(Path.GetDirectoryName(DataFolder)!, "install");
        MakeVersion("1.0.0", "exit 0");
        File.WriteAllText(Path.Combine(m_root, "current"), "1.0.0\n");
        DesktopInstall.UseLauncher(m_root, Path.Combine(m_root, "versions", "1.0.0"));

        m_newApp = Path.Combine(Path.GetDirectoryName(DataFolder)!, "published");
        Directory.CreateDirectory(Path.Combine(m_newApp, "lib"));
        File.WriteAllText(Path.Combine(m_newApp, "tovrin"), "#!/bin/sh\nexit 0\n");
        // These bits are rwxr-xr-x. The execute bit has to survive packing and unpacking, which
        // the first test checks on the installed copy.
        File.SetUnixFileMode(Path.Combine(m_newApp, "tovrin"), (UnixFileMode)0b111_101_101);
        File.WriteAllBytes(Path.Combine(m_newApp, "lib", "game.dll"), RandomNumberGenerator.GetBytes(70_000));
    }

    private string Bundle => Path.Combine(Versions, "app", "tovrin-1.0.1.apk");

    /// <summary>
    /// A bundle placed here is already on the client's side, so tests can call PluginTool.Install
    /// without a server or a download.
    /// </summary>
    private static string LocalBundle => Path.Combine(UpdateAppController.AppFolder, "tovrin-1.0.1.apk");

    [Fact]
    public void An_announced_bundle_is_downloaded_installed_beside_the_running_version_and_restarted_into()
    {
        MakeBundle(Bundle, "1.0.1", m_key);
        Publish();
        LoadServices();
        UILoadingPanel.Init();

        // The player takes the recommended update.
        Controller.StartUpdate();
        // Both conditions are needed: a shown dialog alone could be asking about something else,
        // and OK would then answer the wrong question.
        FramesUntil(() => Dialog.isShown && UpdateManager.GetInstance().shownInfo == EUpdateType.EUpdate_RecommendUpdate, maxFrames: 200);
        Dialog.OnClickOKBtn();
        StepUntil(() => Application.IsQuitting, "the quit into the new version");

        Assert.True(DesktopInstall.RestartRequested);
        // With 1.0.0 running and 1.0.1 installed, "current" moves to 1.0.1, "previous" keeps
        // 1.0.0, and "trial" names 1.0.1 until its start is confirmed.
        Assert.Equal(("1.0.1", "1.0.0", "1.0.1"), (VersionIn("current"), VersionIn("previous"), File.ReadAllText(Path.Combine(m_root, "trial")).Trim()));
        // The folder is found through "current", so the checks below cover the switch as well as
        // the unpacked files.
        var installed = Path.Combine(m_root, "versions", VersionIn("current"));
        Assert.Equal(File.ReadAllBytes(Path.Combine(m_newApp, "lib", "game.dll")), File.ReadAllBytes(Path.Combine(installed, "lib", "game.dll")));
        Assert.True(File.GetUnixFileMode(Path.Combine(installed, "tovrin")).HasFlag(UnixFileMode.UserExecute));
        Assert.Equal("1.0.1", File.ReadAllText(Path.Combine(installed, AppBundle.VersionFileName)).Trim());
        // The replaced version must stay on disk, or there would be nothing to roll back to.
        Assert.True(File.Exists(Path.Combine(m_root, "versions", "1.0.0", "tovrin")));
    }

    [Fact]
    public void The_next_install_keeps_only_the_version_it_replaces_for_a_roll_back()
    {
        MakeBundle(LocalBundle, "1.0.1", m_key);
        Assert.True(PluginTool.Install(LocalBundle));

        // The new version runs and installs the one after it.
        Application.Version = "1.0.1";
        // Plays the restart inside one process: the running version and its folder both become
        // 1.0.1, and ConfirmStarted then removes the trial mark.
        DesktopInstall.UseLauncher(m_root, Path.Combine(m_root, "versions", "1.0.1"));
        DesktopInstall.ConfirmStarted();
        Assert.False(File.Exists(Path.Combine(m_root, "trial")));
        // The file name still says 1.0.1 while the bundle is made as 1.0.2. That "current" ends at
        // 1.0.2 shows the version is taken from the bundle and not from its name.
        MakeBundle(LocalBundle, "1.0.2", m_key);
        Assert.True(PluginTool.Install(LocalBundle));

        Assert.Equal(("1.0.2", "1.0.1"), (VersionIn("current"), VersionIn("previous")));
        // Three versions have been installed by now and 1.0.0 is gone. The names are sorted
        // because directory enumeration promises no order.
        Assert.Equal(["1.0.1", "1.0.2"], Directory.EnumerateDirectories(Path.Combine(m_root, "versions")).Select(Path.GetFileName).Order());
    }

    /// <summary>
    /// The first argument both labels the case and selects the tampering below; the second is the
    /// end of the error the refusal must log, so a bundle refused for a different reason fails the
    /// test.
    /// </summary>
    [Theory]
    [InlineData("a file changed after signing", "\"lib/game.dll\" is not the file its manifest names")]
    [InlineData("signed by another key", "its signature does not match it")]
    [InlineData("unsigned", "it has no manifest or no signature")]
    [InlineData("a file its manifest does not name", "it holds \"app/../../escaped\", which its manifest does not name once")]
    [InlineData("a signed name leaving its folder", "its manifest names a file that is no plain relative path")]
    [InlineData("not newer than the running version", "its version 1.0.0 is not newer than the running 1.0.0")]
    [InlineData("no key configured", "no application signing key is configured")]
    public void A_bundle_that_is_not_what_its_key_signed_is_refused_and_changes_nothing(string attack, string reason)
    {
        var key = attack == "signed by another key" ? ECDsa.Create(ECCurve.NamedCurves.nistP256) : m_key;
        MakeBundle(LocalBundle, attack == "not newer than the running version" ? "1.0.0" : "1.0.1", key);
        // The archive is altered after signing. The block must close before the install, since the
        // changes are written back on dispose. The cases for another key and an old version have
        // no branch here, because MakeBundle already made them wrong.
        using (var zip = ZipFile.Open(LocalBundle, ZipArchiveMode.Update))
        {
            switch (attack)
            {
                case "a file changed after signing":
                    // The replacement has the same 70,000 bytes in length, so a size check alone
                    // would not notice it.
                    Replace(zip, "app/lib/game.dll", RandomNumberGenerator.GetBytes(70_000));
                    break;
                case "unsigned":
                    zip.GetEntry(AppBundle.SignatureName)!.Delete();
                    break;
                case "a file its manifest does not name":
                    Replace(zip, "app/../../escaped", [1]);
                    break;
                case "a signed name leaving its folder":
                    // This manifest is signed again with the accepted key, so the signature holds
                    // and the refusal has to come from the check of the path itself.
                    var manifest = Encoding.UTF8.GetBytes("""{"version":"1.0.1","executable":"tovrin","files":[{"path":"../escaped","size":1,"sha256":"4bf5122f344554c53bde2ebb8cd2b7e3d1600ad631c385a5d7cce23c7785459a","executable":true}]}""");
                    Replace(zip, AppBundle.ManifestName, manifest);
                    Replace(zip, AppBundle.SignatureName, AppBundle.Sign(m_key, manifest));
                    Replace(zip, "app/../escaped", [1]);
                    break;
                case "no key configured":
                    File.Delete(Path.Combine(PackagedFolder, AppBundle.PublicKeyFileName));
                    break;
            }
        }

        using (ExpectError("the package tovrin-1.0.1.apk is refused: " + reason))
        {
            Assert.False(PluginTool.Install(LocalBundle));
        }

        Assert.Equal("1.0.0", VersionIn("current"));
        Assert.Equal(["1.0.0"], Directory.EnumerateDirectories(Path.Combine(m_root, "versions")).Select(Path.GetFileName));
        // One step up from a version folder is "versions" and two steps up is the install root, so
        // these are the places a climbing name could reach.
        Assert.False(File.Exists(Path.Combine(m_root, "escaped")) || File.Exists(Path.Combine(m_root, "versions", "escaped")));
        Assert.False(File.Exists(Path.Combine(m_root, "trial")) || DesktopInstall.RestartRequested);
        // A refused bundle is deleted as well, so it is not left in the folder to be tried again.
        Assert.False(File.Exists(LocalBundle));
    }

    /// <summary>
    /// For "exit 3" the runs are 1.0.0, 1.0.1, 1.0.0: the old version installs and asks for the
    /// restart, the new one fails with its trial mark still set, and the launcher goes back to the
    /// old one, which now ends with 0. The last row has the shell kill itself, so a death by signal
    /// must count as a failed start too.
    /// </summary>
    [Theory]
    [InlineData("a good start", "exit 0", "1.0.0 1.0.1", "1.0.1")]
    [InlineData("a failed start", "exit 3", "1.0.0 1.0.1 1.0.0", "1.0.0")]
    [InlineData("a start that dies", "kill -9 $$", "1.0.0 1.0.1 1.0.0", "1.0.0")]
    public void The_launcher_restarts_into_the_installed_version_and_rolls_a_failed_start_back(string start, string newVersionEnd, string runs, string current)
    {
        // The old version installs as the client does (new folder, version files, trial mark) and asks for the restart; the
        // new one clears the trial mark as the client does after its first frame, unless its start fails first.
        var log = Path.Combine(m_root, "runs.log");
        // The folder test makes the install happen once; without it the rolled-back 1.0.0 would
        // install and ask for a restart again. "current" is written under another name and moved
        // into place, so it is never seen half written. Exit code 75 is the request for a restart.
        var installs = "if [ ! -d ../1.0.1 ]; then cp -r ../1.0.0.next ../1.0.1; echo 1.0.0 > \"$TOVRIN_INSTALL_ROOT/previous\"; "
            + "echo 1.0.1 > \"$TOVRIN_INSTALL_ROOT/trial\"; echo 1.0.1 > \"$TOVRIN_INSTALL_ROOT/current.new\"; mv -f \"$TOVRIN_INSTALL_ROOT/current.new\" \"$TOVRIN_INSTALL_ROOT/current\"; exit 75; fi; exit 0";
        MakeVersion("1.0.0", installs);
        // The folder holds the new version until the old one copies it to 1.0.1. The third
        // argument makes it log as 1.0.1 rather than by its folder name.
        MakeVersion("1.0.0.next", (newVersionEnd == "exit 0" ? "rm -f \"$TOVRIN_INSTALL_ROOT/trial\"; " : string.Empty) + newVersionEnd, "1.0.1");
        File.Copy(FindLauncher(), Path.Combine(m_root, "tovrin"));
        File.SetUnixFileMode(Path.Combine(m_root, "tovrin"), (UnixFileMode)0b111_101_101);

        var (code, error) = Run(Path.Combine(m_root, "tovrin"), "--data", "x");

        Assert.Equal(0, code);
        Assert.Equal(runs, string.Join(' ', File.ReadAllLines(log).Select(l => l.Split(' ')[0])));
        // The launcher must pass its arguments to each start, the restart and the roll back
        // included.
        Assert.All(File.ReadAllLines(log), l => Assert.EndsWith(" --data x", l, StringComparison.Ordinal));
        Assert.Equal(current, VersionIn("current"));
        Assert.False(File.Exists(Path.Combine(m_root, "trial")));
        Assert.Equal(start != "a good start", error.Contains("did not start", StringComparison.Ordinal));
    }

    /// <summary>
    /// Hides the base method, so the base clean-up is called by hand. The class lists IDisposable
    /// again, which makes a call through the interface arrive here.
    /// </summary>
    public new void Dispose()
    {
        m_key.Dispose();
        base.Dispose();
    }

    private void MakeBundle(string file, string version, ECDsa key)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        AppBundle.Create(m_newApp, version, "tovrin", key, file);
    }

    // A version folder whose executable records its version and arguments, then does what it is told.
    private void MakeVersion(string folder, string then, string? version = null)
    {
        var dir = Path.Combine(m_root, "versions", folder);
        Directory.CreateDirectory(dir);
        var executable = Path.Combine(dir, "tovrin");
        // The script changes to its own folder first, so "../1.0.1" means a sibling version
        // wherever the launcher was started. It relies on the launcher to set TOVRIN_INSTALL_ROOT.
        File.WriteAllText(executable, $"#!/bin/sh\ncd \"$(dirname \"$0\")\"\necho \"{version ?? folder} $*\" >> \"$TOVRIN_INSTALL_ROOT/runs.log\"\n{then}\n");
        File.SetUnixFileMode(executable, (UnixFileMode)0b111_101_101);
    }

    private string VersionIn(string name) => File.ReadAllText(Path.Combine(m_root, name)).Trim();

    /// <summary>
    /// Deletes before creating because a zip may hold two entries of one name. A name not yet
    /// present is simply added.
    /// </summary>
    private static void Replace(ZipArchive zip, string name, byte[] bytes)
    {
        zip.GetEntry(name)?.Delete();
        using var stream = zip.CreateEntry(name).Open();
        stream.Write(bytes);
    }

    private static (int Code, string Error) Run(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        // A root variable inherited from the test run could point the launcher at another install,
        // so the launcher has to find its root without it.
        start.Environment.Remove(DesktopInstall.RootVariable);
        using var process = Process.Start(start)!;
        // Read before waiting: a child that fills the error pipe would otherwise block and never
        // exit.
        var error = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(60_000), "the launcher did not end");
        return (process.ExitCode, error);
    }

    /// <summary>
    /// Climbs from the test binaries until a folder holds both the solution file and the script, so
    /// the build output may lie at any depth below it.
    /// </summary>
    private static string FindLauncher()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "scripts", "app-launcher");
            if (File.Exists(Path.Combine(dir.FullName, "Tovrin.slnx")) && File.Exists(candidate))
            {
                return candidate;
            }
        }

        throw new FileNotFoundException("scripts/app-launcher not found above " + AppContext.BaseDirectory);
    }
}
