/*
 * Runs the first-run installation, the later copy of the package and the unpacking of
 * configuration archives on real folders. Tests call LoadServices first, then Install, which
 * starts the InstallController and steps frames until its callback has come. They judge the result
 * by the stored versions, the files in the persistent bundle folder and the stream flags in its
 * filelist.txt.
 */
using Tovrin.Common;
using Tovrin.ContentBuilder.Packages;
using Tovrin.Engine;

namespace Tovrin.Tests.Update;

/// <summary>The first-run installation and the package copy, from the demo's packaged content into an empty data folder.</summary>
[Collection(TestWorld.Collection)]
public sealed class InstallationTests : UpdateFixture
{
    [Fact]
    public void An_installation_whose_copies_fail_stores_no_version_so_the_next_start_installs_again()
    {
        LoadServices();
        Directory.CreateDirectory(PersistentBundles);
        // A plain file where a folder must go makes the folder impossible to create, which forces
        // the script copy to fail.
        File.WriteAllText(Path.Combine(PersistentBundles, "jit_64"), "a file where the script folder goes");

        using (ExpectError("CopyFile: cannot make " + Path.Combine(PersistentBundles, "jit_64") + ":"))
        using (ExpectError("Installation: copying the configuration or the scripts failed"))
        {
            Install();
        }

        // The version stays 0 although filelist.txt has been written, so the version and not the
        // list tells whether an installation finished.
        Assert.Equal(0, ClientVersion.clientVersion);
        Assert.True(Logs.Contains(LogLevel.Error, "Installation: copying the configuration or the scripts failed"));
        Assert.True(File.Exists(Path.Combine(PersistentBundles, "filelist.txt")));

        // With the obstacle gone, the same call succeeds over what the failed run left behind.
        File.Delete(Path.Combine(PersistentBundles, "jit_64"));
        Install();

        Assert.Equal(ServerManager.resVersion.AppVersionInt, ClientVersion.clientVersion);
        Assert.Equal(10000001, ClientVersion.resVersion);
        Assert.True(File.Exists(Path.Combine(PersistentBundles, "jit_64", "ab_files.txt")));
        Assert.True(TovrinGame.s_IsInstallApp);
    }

    [Fact]
    public void A_package_that_lacks_listed_bundles_installs_as_a_partial_one()
    {
        LoadServices();
        File.Delete(Path.Combine(PackagedFolder, "DataAndroid", "prefab", "post", "allpostprocessing.bundle"));

        Install();

        // A partial package stores no resource version. Its list still names the missing bundle,
        // with the flag cleared, while bundles that are present keep theirs.
        Assert.Equal(0, ClientVersion.resVersion);
        Assert.True(Logs.Contains("MiniClient ActionInstallComplete!"));
        var local = FileList.FromJson(File.ReadAllText(Path.Combine(PersistentBundles, "filelist.txt")));
        Assert.False(local.GetBundleInfo("prefab/post/allpostprocessing.bundle")!.stream);
        Assert.True(local.GetBundleInfo("shader/allshader.bundle")!.stream);
    }

    [Fact]
    public void The_package_copy_copies_every_packaged_bundle_and_clears_every_packaged_flag()
    {
        LoadServices();
        Install();
        var done = 0;

        Controller.Owner.GetComponent<InstallController>()!.CopyStreamingFileToLocal(() => done++);
        FramesUntil(() => done == 1);

        Assert.True(File.Exists(Path.Combine(PersistentBundles, "shader", "allshader.bundle")));
        var local = FileList.FromJson(File.ReadAllText(Path.Combine(PersistentBundles, "filelist.txt")));
        // Once copied, a bundle is read from the data folder, so no entry may still point into the
        // package.
        Assert.All(local.m_FileList, e => Assert.False(e!.stream));
        Assert.Equal(1f, UILoadingPanel.s_Instance!.progress);
    }

    [Fact]
    public void Zipped_configuration_files_unzip_beside_themselves_and_one_broken_archive_stops_no_other()
    {
        var folder = Path.Combine(PersistentBundles, "config_dat");
        // The archive's name gives the target: "x_y_dat.zip" becomes "x_y.dat", with the last
        // "_dat" turned into the extension. "noname.zip" has no such ending.
        PackageBuilder.WriteZip(Path.Combine(folder, "x_y_dat.zip"), [("x_y.dat", [1, 2, 3])]);
        PackageBuilder.WriteZip(Path.Combine(folder, "noname.zip"), [("n", [1])]);
        File.WriteAllText(Path.Combine(folder, "broken_dat.zip"), "not a zip");
        using var broken = ExpectError("System.IO.InvalidDataException: Central Directory corrupt.");
        using var unzipped = ExpectError("DecompressFile fail:" + folder + "/broken.dat");
        using var absent = ExpectError("DecompressFile fail:" + folder + "/absent.dat");

        // The result is false, yet x_y.dat is unpacked and its archive is kept.
        Assert.False(CfgSaveMgr.CfgDecompress2Local());

        Assert.Equal([1, 2, 3], File.ReadAllBytes(Path.Combine(folder, "x_y.dat")));
        Assert.True(File.Exists(Path.Combine(folder, "x_y_dat.zip")));
        Assert.True(Logs.Contains(LogLevel.Error, "DecompressFile fail:" + folder + "/broken.dat"));
        // The path is returned even when the file cannot be produced; the logged error is the only
        // sign of it.
        Assert.Equal(folder + "/absent.dat", CfgSaveMgr.GetCfgPath("absent.dat"));
        Assert.True(Logs.Contains(LogLevel.Error, "DecompressFile fail:" + folder + "/absent.dat"));
    }

    private void Install()
    {
        UILoadingPanel.Init();
        var done = 0;
        // Reuses the controller when there is one, because a test may install twice on the same
        // owner.
        var install = Controller.Owner.GetComponent<InstallController>() ?? Controller.Owner.AddComponent<InstallController>();
        install.StartInstall(() => done++);
        FramesUntil(() => done == 1);
    }
}
