using Tovrin.ContentBuilder.Packages;
using Tovrin.Engine;
using Tovrin.Engine.UI;
using Tovrin.Sandbox.Http;

namespace Tovrin.Tests.Login;

/// <summary>
/// The role card's portrait through the sandbox's store: the player's upload gives the role a portrait id on its
/// record, and a client entering again with nothing cached downloads the picture and the card shows it.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class RoleCardPortraitTests : PanelRoadFixture
{
    private readonly SandboxHttpServer m_http = new();

    public RoleCardPortraitTests()
    {
        CloudStorageTransfer.Instance.serviceAddress = m_http.BaseUrl + StorageService.StoragePrefix;
        Scene.PortraitOf = m_http.Storage.PortraitOf;
        YqSDKCallback.InitCallback();
    }

    protected override void Release()
    {
        m_http.Dispose();
        base.Release();
    }

    // Uploads run on their own thread: frames are stepped until they are answered, kept to real time.
    private static void Until(Func<bool> done, string what) => Stepping.StepUntil(done, what, 0.1f);

    private static RawImage Portrait(SceneObject card) =>
        card.Transform.Find("Card/PortraitFrame/Portrait")!.Owner.GetComponent<RawImage>()!;

    [Fact]
    public void A_stored_portrait_reaches_the_record_and_a_client_entering_with_an_empty_cache_downloads_and_shows_it()
    {
        using var relogin = Tovrin.Testing.Logs.Allow("DoRelogin ");
        using var refused = Tovrin.Testing.Logs.Allow("Connect fail:");
        Login.reconnectInterval = 0f;
        ReachGame("painter");
        var role = EntityManager.GetInstance().userEntity!.roleID;
        PanelCoreManager.GetInstance().ShowUIPanel("RoleCardPanel", true, string.Empty);
        var card = Shown("RoleCardPanel");
        Assert.False(Portrait(card).Enabled, "a role without a portrait shows none");

        // The channel leaves a fresh photo and says so: it goes up to the store and the card shows its own copy.
        var photo = PngWriter.Solid(6, 5, 0xFF3366FF);
        Directory.CreateDirectory(CustomHeadManager.HeadFolder);
        File.WriteAllBytes(CustomHeadManager.FreshPhotoPath, photo);
        YqSDKCallback.instance!.Post("HeadImageCallBack", string.Empty);
        Until(() => m_http.Storage.PortraitOf(role) != null && Portrait(card).Enabled, "the upload and the card's copy");
        var portraitId = m_http.Storage.PortraitOf(role)!;

        // Nothing cached any more, and the client enters again: the record names the stored portrait.
        foreach (var file in Directory.GetFiles(CustomHeadManager.HeadFolder))
        {
            File.Delete(file);
        }

        var stored = StorageService.StoragePrefix + CloudStorageTransfer.Instance.bucketName + "/" + CustomHeadManager.HeadKey(role);
        var reads = m_http.Hits(stored);
        var entries = Scene.EnterCount;
        // Every session the scene server holds: one another test's peer left may still be listed before the client's.
        foreach (var session in Scene.Server.Sessions)
        {
            session.Close();
        }
        // Game time stands while the client enters again: its answer waits are counted in game time, and frames of
        // a tenth of a second, stepped as fast as a warm run steps them, outrun the sandbox's answer.
        Stepping.StepUntil(() => Scene.EnterCount > entries && !Login.isReconnecting && EntityManager.GetInstance().userEntity != null, "the entry again");
        var cached = Path.Combine(CustomHeadManager.HeadFolder, CustomHeadManager.LocalHeadKey(role, portraitId));
        Until(() => Portrait(card).Texture is TextureAsset { Width: 6, Height: 5 } && File.Exists(cached), "the downloaded portrait on the card");

        Assert.True(Portrait(card).Enabled);
        Assert.Equal(photo, File.ReadAllBytes(cached));
        Assert.Equal(reads + 1, m_http.Hits(stored));
    }
}
