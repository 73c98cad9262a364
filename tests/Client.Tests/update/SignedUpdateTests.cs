using System.Globalization;
using System.Security.Cryptography;
using Tovrin.Common.Resource;
using Tovrin.ContentBuilder.Update;
using Tovrin.Engine;
using Tovrin.Sandbox.Http;

namespace Tovrin.Tests.Update;

/// <summary>
/// The update against signed content: the packaged folder carries a public key made for the test, the next version's
/// lists are signed with its private half, and the sandbox's hostile modes attack the signatures.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class SignedUpdateTests : UpdateFixture
{
    private const string Logic64 = "jit_64/logic.bundle";
    private readonly string m_privateKey;

    public SignedUpdateTests()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        m_privateKey = key.ExportPkcs8PrivateKeyPem();
        ContentSigning.WritePublicKey(PackagedFolder, key);
        Sign();
    }

    private static MiniClientManager Mini => MiniClientManager.GetInstance();

    [Fact]
    public void A_signed_update_installs_and_its_new_script_runs()
    {
        Publish();

        BootClient();

        Assert.Equal(NextVersion, ClientVersion.resVersion);
        Assert.Contains("filelist.sig", FileRequests());
        Assert.Equal(2.0, ScriptVersion());
        Assert.DoesNotContain(Logs.Entries, e => e.Message.Contains("not verified", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("bad signature")]
    [InlineData("no signature")]
    [InlineData("malformed signature")]
    [InlineData("script package changed after signing")]
    [InlineData("unusable key")]
    public void A_list_its_signature_does_not_vouch_for_is_refused_and_the_installed_content_stays(string attack)
    {
        using var refused = ExpectError("The bundle list \"filelist\"");
        using var unusable = attack == "unusable key" ? ExpectError("cannot be used (the key text is not a public key in PEM form)") : null;
        switch (attack)
        {
            case "bad signature":
                Server.SetMode(ListPath, HttpMode.BadSignature);
                break;
            case "no signature":
                Server.SetMode(ListPath, HttpMode.Unsigned);
                break;
            case "malformed signature":
                File.WriteAllBytes(Path.Combine(ServerBundles, "filelist.sig"), new byte[ContentSignature.Length - 1]);
                break;
            case "script package changed after signing":
                Server.SetMode(ServerPath(Logic64), HttpMode.ChangedAfterSigning);
                Server.SetMode(ServerPath("jit/logic.bundle"), HttpMode.ChangedAfterSigning);
                break;
            case "unusable key":
                File.WriteAllText(Path.Combine(PackagedFolder, ContentSignature.PublicKeyFileName), "-----BEGIN PUBLIC KEY-----\nbm90IGEga2V5\n-----END PUBLIC KEY-----\n");
                break;
        }

        Publish();
        BootClient(untilLogin: false);
        FramesUntil(() => UILoadingPanel.s_Instance?.m_UpdateConfirmPanel?.isShown == true, maxFrames: 300);

        // The failure dialog says the content was not trusted (not that the list was unreadable); nothing the list
        // names was asked for, and it was asked for once.
        Assert.Equal(UpdateManager.GetInstance().GetSystemStaticStrings(ESystemTextType.ESystemText_ContentNotTrusted), Dialog.m_ContentText);
        Assert.Contains("不可信任", Dialog.m_ContentText, StringComparison.Ordinal);
        Assert.DoesNotContain(FileRequests(), r => !r.StartsWith("filelist", StringComparison.Ordinal));
        Assert.Equal(1, Server.Hits(ListPath));
        Assert.Contains(Logs.Entries, e => e.Message.Contains("nothing it names is installed", StringComparison.Ordinal));
        Assert.DoesNotContain(Logs.Entries, e => e.Message.Contains(Convert.ToBase64String(File.ReadAllBytes(Path.Combine(ServerBundles, "filelist.sig"))), StringComparison.Ordinal));

        // Continue enters the game on the installed content: the packaged scripts, the packaged version.
        Dialog.OnClickOKBtn();
        FramesUntil(() => State == EGameStateType.Login, maxFrames: 200);
        Assert.Equal(10000001, ClientVersion.resVersion);
        Assert.Equal(1.0, ScriptVersion());
        Assert.Equal(File.ReadAllBytes(Path.Combine(PackagedFolder, "DataAndroid", Logic64)), File.ReadAllBytes(Path.Combine(PersistentBundles, Logic64)));
    }

    [Fact]
    public void A_signature_the_server_fails_to_give_is_a_failed_fetch_and_the_log_says_why()
    {
        // One attempt at the list, by the routine: the reason goes to the log as a warning beside the dialog.
        SetControl("retry_times", "0");
        Server.SetMode(ServerPath("filelist.sig"), HttpMode.Failing);
        Publish();

        BootClient(untilLogin: false);
        FramesUntil(() => UILoadingPanel.s_Instance?.m_UpdateConfirmPanel?.isShown == true, maxFrames: 300);

        // Not a refusal (the server may have it next time): the failed-download dialog, and the reason in the log.
        Assert.Equal(UpdateManager.GetInstance().GetSystemStaticStrings(ESystemTextType.ESystemText_FileListDownloadError), Dialog.m_ContentText);
        Assert.Contains(Logs.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("/filelist could not be fetched: its signature could not be fetched", StringComparison.Ordinal)
            && e.Message.Contains("500", StringComparison.Ordinal));
    }

    [Fact]
    public void A_script_package_changed_under_a_signed_list_never_reaches_the_lua_runtime()
    {
        // The list is the signed one, so the package's hash no longer agrees with it.
        Server.SetMode(ServerPath(Logic64), HttpMode.Tampered);
        Publish();

        BootClient(untilLogin: false);
        FramesUntil(() => UILoadingPanel.s_Instance?.m_UpdateConfirmPanel?.isShown == true, maxFrames: 300);
        Assert.Equal(UpdateManager.GetInstance().GetSystemStaticStrings(ESystemTextType.ESystemText_UpdateFailed), Dialog.m_ContentText);
        Dialog.OnClickOKBtn();
        FramesUntil(() => State == EGameStateType.Login, maxFrames: 200);

        Assert.Equal(1.0, ScriptVersion());
        Assert.Equal(File.ReadAllBytes(Path.Combine(PackagedFolder, "DataAndroid", Logic64)), File.ReadAllBytes(Path.Combine(PersistentBundles, Logic64)));
    }

    [Fact]
    public void Scripts_load_only_from_packages_the_installed_list_vouches_for()
    {
        Publish();
        BootClient();
        var folder = LuaManager.ScriptFolder();
        Assert.Equal(2, Loaded(folder, "logic", "root"));

        // A package changed on disk after it was installed, and one no list ever named, are not loaded.
        File.Copy(Path.Combine(PackagedFolder, "DataAndroid", Logic64), Path.Combine(PersistentBundles, Logic64), overwrite: true);
        File.Copy(Path.Combine(PersistentBundles, "jit_64", "root.bundle"), Path.Combine(PersistentBundles, "jit_64", "extra.bundle"));
        using (ExpectError("logic.bundle is not loaded: it is not the file the installed content's list names"))
        using (ExpectError("extra.bundle is not loaded: the installed content's list does not name it"))
        {
            Assert.Equal(1, Loaded(folder, "logic", "root", "extra"));
        }

        // The packaged scripts are the install itself: nothing to vouch for them.
        Assert.Null(InstalledContent.ScriptPackageCheck(Path.Combine(PackagedFolder, "DataAndroid", "jit_64")));
    }

    [Theory]
    [InlineData(HttpMode.Normal)]
    [InlineData(HttpMode.BadSignature)]
    [InlineData(HttpMode.Unsigned)]
    public void A_partial_install_fetches_only_what_a_signed_partial_list_names(HttpMode mode)
    {
        var bytes = new byte[4096];
        new Random(3).NextBytes(bytes);
        var far = "extra/far.bundle";
        Directory.CreateDirectory(Path.Combine(ServerBundles, "extra"));
        File.WriteAllBytes(Path.Combine(ServerBundles, far), bytes);
        ContentVersions.WriteListPackage(Path.Combine(ServerBundles, "filelist1"), ContentVersions.PartialListAsset, [ContentVersions.Describe(far, bytes)]);
        Sign();
        Server.SetMode(ServerPath("filelist1"), mode);
        using var _ = mode == HttpMode.Normal ? null : ExpectError("The bundle list \"filelist1\"");
        SetControl("enable_mini", "true");
        Publish();
        LoadServices();
        Mini.Init(UpdateManager.GetInstance().resUpdateUrl, UpdateManager.GetInstance().localBundleFolder, null);
        var done = false;
        var controller = MiniUpdateController.instance;
        controller.CheckMiniUpdateEx(null, () => done = true);
        FramesUntil(() => done);

        if (mode == HttpMode.Normal)
        {
            Assert.Equal(1, controller.pendingCount);
            controller.PauseUpdate(false);
            Mini.StartupUpdate();
            StepUntil(() => !Mini.isMiniClient, "the partial download's end");
            Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(PersistentBundles, far)));
            return;
        }

        // Refused: nothing pending, nothing asked for, the install stays partial and its version unstored.
        Assert.False(controller.isMiniClientReady);
        Assert.Equal(0, controller.pendingCount);
        Assert.Equal(1, Server.Hits(ServerPath("filelist1")));
        Assert.Empty(FileRequests("extra/"));
        Assert.False(File.Exists(Path.Combine(PersistentBundles, far)));
        Assert.True(Mini.isMiniClient);
        Assert.Equal(0, ClientVersion.resVersion);
    }


    private static double ScriptVersion()
    {
        var lua = SceneObject.Find("GameManager")!.GetComponent<LuaManager>()!.lua!;
        return (double)lua.DoString("return require('Logic/ContentVersion').version")[0]!;
    }

    // How many of the named packages a loader vetted by the installed content takes.
    private static int Loaded(string folder, params string[] names)
    {
        using var loader = new LuaLoader { PackageCheck = InstalledContent.ScriptPackageCheck(folder) };
        Assert.NotNull(loader.PackageCheck);
        foreach (var name in names)
        {
            loader.AddBundle(folder, name);
        }

        return loader.PackageCount;
    }

    private void Sign()
    {
        using var key = ECDsa.Create();
        key.ImportFromPem(m_privateKey);
        ContentSigning.SignVersion(Path.Combine(Versions, NextVersion.ToString(CultureInfo.InvariantCulture)), key);
    }
}
