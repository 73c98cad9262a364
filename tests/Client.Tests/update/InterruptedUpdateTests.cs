using System.Globalization;
using System.Security.Cryptography;
using Tovrin.Common;
using Tovrin.ContentBuilder.Update;
using Tovrin.Engine;
using Tovrin.Net;
using Tovrin.Sandbox.Http;

namespace Tovrin.Tests.Update;

/// <summary>
/// A signed start-up update cut in the middle, by a kill or by a quit, and the next start with the file server
/// down: the installed list and files must agree, so the scripts the cut update brought in are the ones that run.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class InterruptedUpdateTests : UpdateFixture
{
    private const string HeldFile = "config_dat/xml_config_dat.zip";
    private static readonly string[] s_arrived = ["jit/logic.bundle", "jit_64/logic.bundle"];

    public InterruptedUpdateTests()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        ContentSigning.WritePublicKey(PackagedFolder, key);
        ContentSigning.SignVersion(Path.Combine(Versions, NextVersion.ToString(CultureInfo.InvariantCulture)), key);
    }

    [Theory]
    [InlineData("killed")]
    [InlineData("quit")]
    public void An_update_cut_in_the_middle_leaves_list_and_files_agreeing_and_the_next_offline_start_plays(string cut)
    {
        // Both script packages arrive; the configuration archive is held, so the download is still running.
        Server.SetMode(ServerPath(HeldFile), HttpMode.Slow);
        Publish();
        BootClient(untilLogin: false);
        StepUntil(() => Controller.resController?.downloadedCount == s_arrived.Length, "the script packages in place");
        Assert.All(s_arrived, name => Assert.Equal(File.ReadAllBytes(Path.Combine(ServerBundles, name)), File.ReadAllBytes(Path.Combine(PersistentBundles, name))));

        string? killed = null;
        if (cut == "killed")
        {
            // A kill leaves what is on disk at that moment and runs nothing more.
            killed = Path.Combine(Path.GetDirectoryName(DataFolder)!, "killed");
            CopyTree(DataFolder, killed);
        }
        else
        {
            // The close button: the engine's quit, then the client goes.
            HeadlessHost.RequestQuit();
            HeadlessHost.Step(0.1f);
        }

        Restart(killed);

        // The next start finds no file server: Continue on the failure dialog enters the game on what is installed.
        // One attempt at the list (the routine's road), whose failure is the dialog and not a line at error level.
        SetControl("retry_times", "0");
        Server.SetMode(ListPath, HttpMode.Unavailable);
        BootClient(untilLogin: false);
        FramesUntil(() => UILoadingPanel.s_Instance?.m_UpdateConfirmPanel?.isShown == true, maxFrames: 300);
        Dialog.OnClickOKBtn();
        FramesUntil(() => State == EGameStateType.Login, maxFrames: 200);

        var local = FileList.FromJson(File.ReadAllText(Path.Combine(PersistentBundles, "filelist.txt")));
        foreach (var name in s_arrived)
        {
            Assert.Equal(ContentVersions.Describe(name, File.ReadAllBytes(Path.Combine(PersistentBundles, name))).Md5, local.GetBundleInfo(name)!.md5);
        }

        var lua = SceneObject.Find("GameManager")!.GetComponent<LuaManager>()!.lua!;
        Assert.Equal(2.0, lua.DoString("return require('Logic/ContentVersion').version")[0]);
        Assert.DoesNotContain(Logs.Entries, e => e.Level >= LogLevel.Error);
    }

    // The client process ends (a kill: the data folder goes back to what it held at the kill) and starts again on
    // the same folders, every piece of process state at its default.
    private void Restart(string? dataAtKill)
    {
        StateOwners.ResetAll();

        // The held answer ends with the process that asked for it.
        Server.ReleaseSlow();
        HttpTransfer.WaitForAll(TimeSpan.FromSeconds(10));
        if (dataAtKill != null)
        {
            Directory.Delete(DataFolder, recursive: true);
            CopyTree(dataAtKill, DataFolder);
        }

        GameTables.Configure();
        AppPaths.Configure(DataFolder, PackagedFolder);
        Tovrin.Common.Resource.ResourcePath.Configure(DataFolder, PackagedFolder);
        Application.Version = "1.0.0";
        NetworkReachability.s_fixedState = NetworkReachability.LocalArea;
        PluginTool.s_freeSpaceBytes = 0;
        new SceneObject("Ticker").AddComponent<Tovrin.Tests.Net.Http.ManagerTicker>();
    }
}
