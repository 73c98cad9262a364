using Tovrin.Common.Resource;
using Tovrin.ContentBuilder.Update;
using Tovrin.Sandbox.Http;
using Kind = TovrinUISceneManager.ModleEntityType;

namespace Tovrin.Tests.Update;

/// <summary>
/// Models on a backdrop on a partial install whose package lacks the model's bundle: the backdrop shows a
/// placeholder, raises the bundle in the background download and waits for it, and shows the real model once it has
/// landed. The sandbox answers the bundle busy until the model was asked for, so the download cannot land first.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class PartialInstallModelsTests : UpdateFixture
{
    private const string Backdrop = "ui_scene_wing";

    [Theory]
    [InlineData(Kind.Wing, "wing_01")]
    [InlineData(Kind.Pet, "pet_wolf_01")]
    [InlineData(Kind.Mount, "horse_01")]
    [InlineData(Kind.MagicWeapon, "fabao_01")]
    public void A_model_whose_bundle_is_still_downloading_is_a_placeholder_until_it_lands(Kind kind, string prefab)
    {
        var bundle = AssetBundleDependencies.GetBundleResPath(prefab, EBundleType.EBundle_CharacterPrefab);
        var packaged = Path.Combine(PackagedFolder, ResourceConst.PkgBundleFolder, bundle);
        var bytes = File.ReadAllBytes(packaged);
        File.Delete(packaged);
        var served = Path.Combine(ServerBundles, bundle);
        Directory.CreateDirectory(Path.GetDirectoryName(served)!);
        File.WriteAllBytes(served, bytes);
        ContentVersions.WriteListPackage(Path.Combine(ServerBundles, "filelist"), ContentVersions.ServerListAsset, ContentVersions.ListBundles(ServerBundles));
        ContentVersions.WriteListPackage(Path.Combine(ServerBundles, "filelist1"), ContentVersions.PartialListAsset, [ContentVersions.Describe(bundle, bytes)]);
        Server.SetMode(ServerPath(bundle), HttpMode.Unavailable);
        SetControl("enable_mini", "true");
        Publish();
        BootClient();

        var scenes = TovrinUISceneManager.GetInstance();
        scenes.LoadUISceneBg(Backdrop, "WingShowPanel");
        Stepping.StepUntil(() => scenes.GetMulPlayerUIScene(Backdrop) is { ActiveSelf: true }, "the backdrop", maxFrames: 200);
        var bg = scenes.GetMulPlayerUIScene(Backdrop)!.GetComponent<UISceneBg>()!;
        scenes.Show3DModel((int)kind, 1, 0, true, 0);

        var model = bg.GetEntityObj();
        Assert.NotNull(model);
        Assert.True(model.isFake, "a model without its bundle was built real");
        Assert.True(bg.miniResRegisterID >= 0, "the backdrop waits for nothing");
        Assert.True(MiniClientManager.GetInstance().isMiniClient);

        Server.ClearModes();
        Stepping.StepUntil(() => !model.isFake, "the model shown real once its bundle landed");
        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(PersistentBundles, bundle)));
        Assert.Equal(-1, bg.miniResRegisterID);
        Assert.Same(model, bg.GetEntityObj());
    }
}
