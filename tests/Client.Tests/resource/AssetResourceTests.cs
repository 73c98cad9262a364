/*
 * Checks how a resource moves through its states when it is requested, read, unloaded,
 * instantiated and unpacked. Each test writes packages into the fixture's folders, or leaves one
 * out on purpose, and then asks the shared processor for them by path. Nothing is read inside the
 * request itself, so the tests step frames until the state they need is reached. Processor,
 * registry and settings are static, which is why every test starts from the clean world its base
 * class builds.
 */
using System.Diagnostics.CodeAnalysis;
using Tovrin.Common.Resource;
using Tovrin.ContentBuilder.Packages;
using Tovrin.Engine;
using static Tovrin.Tests.Resource.ResourceFixture;

namespace Tovrin.Tests.Resource;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which these need because they all drive
/// the same static processor.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class AssetResourceTests : ResourceTestBase
{
    /// <summary>
    /// Builds a one-path task and returns its main resource. The path must not be empty, since the
    /// processor answers an empty one with null and the call would throw here.
    /// </summary>
    private static AssetResource Request(string path, EAssetType kind, ResourceLoadedCallback? callback = null) =>
        Processor.CreateResLoadingTask(path, System.IO.Path.GetFileNameWithoutExtension(path), callback, kind,
            AssetPathType.Type_Default, true, null)!.GetMainResource()!;

    [Fact]
    public void RequestsForOnePathShareOneResource()
    {
        // The path alone is the key. The second call finds the first entry, keeps its name, but
        // takes over the new kind and raises forceBundle from false to true.
        var first = Processor.GetBaseResource("x/a.bundle", "first", EAssetType.EAsset_UI, AssetPathType.Type_Default, false);
        var again = Processor.GetBaseResource("x/a.bundle", "second", EAssetType.EAsset_Particle, AssetPathType.Type_Default, true);
        Assert.Same(first, again);
        Assert.Equal(("first", EAssetType.EAsset_Particle, true), (again.ResourceName, again.assetType, again.forceBundle));
        // Looking a resource up queues no read, so it is still in its initial state.
        Assert.Equal(EResStateType.EResState_Indexed, again.resStateType);

        // A single-path task renames the resource, while the array overload passes no name and
        // leaves "named" in place.
        Processor.CreateResLoadingTask("x/a.bundle", "named", null, EAssetType.EAsset_UI, AssetPathType.Type_Default, true, null);
        Assert.Equal("named", first.ResourceName);
        Processor.CreateResLoadingTask(["x/a.bundle"], null, EAssetType.EAsset_UI, AssetPathType.Type_Default, true, null, null);
        Assert.Equal("named", first.ResourceName);
    }

    [Fact]
    public void UnloadWhileLoadingCachesAndTheReadStillRelates()
    {
        Content.Package("prefab/fx/a.bundle", [Text("a", "1")]);
        var resource = Request("prefab/fx/a.bundle", EAssetType.EAsset_Particle);
        // Stops while the read is running, so that the unload lands in the middle of it.
        Assert.True(StepUntil(() => resource.resStateType == EResStateType.EResState_Loading));
        resource.UnLoad(false);
        Assert.Equal(EResStateType.EResState_Cache, resource.resStateType);
        // The unload did not cancel the read: its result still arrives and attaches the bundle to
        // the cached resource.
        Assert.True(StepUntil(() => resource.isLoaded));
        Assert.NotNull(resource.assetBundle);

        resource.UnLoad(true);
        Assert.Equal(EResStateType.EResState_Indexed, resource.resStateType);
        Assert.Null(resource.assetBundle);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFailedBundleIsRetriedOnlyOnAPartialInstall(bool partial)
    {
        ResourceProcessor.s_IsMiniClient = () => partial;
        using var missing = Logs.Expect("BundleLoader: no file for the bundle prefab/fx/late.bundle");
        AssetResource? delivered = null;
        var resource = Request("prefab/fx/late.bundle", EAssetType.EAsset_Particle, r => delivered = r);
        Assert.True(StepUntil(() => delivered != null));
        Assert.True(resource.isLoaded && resource.isInvalid);
        Assert.Null(resource.mainObject);
        // Even a forced unload keeps the failed state, so it is the next request that decides
        // whether to read again.
        resource.UnLoad(true);
        Assert.True(resource.isLoaded && resource.isInvalid);

        // The bundle arrives (downloaded) and is asked for again.
        Content.Package("prefab/fx/late.bundle", [Text("a", "1")], writable: true);
        delivered = null;
        Request("prefab/fx/late.bundle", EAssetType.EAsset_Particle, r => delivered = r);
        // On a partial install the new request puts the failed resource back to Indexed for a
        // second read. On a full one it stays Loaded and the failure stands.
        Assert.Equal(partial ? EResStateType.EResState_Indexed : EResStateType.EResState_Loaded, resource.resStateType);
        StepSettled();
        // After one frame the full install has already called back, with no object, while the
        // partial one is still waiting for its read.
        Assert.Equal(!partial, delivered != null);
        Assert.True(StepUntil(() => delivered != null));
        Assert.Equal(partial, delivered!.mainObject is TextAsset);
    }

    [Fact]
    public void UnloadUnusedAssetsUnloadsOnlyUnreferencedResources()
    {
        Content.Package("u/a.bundle", [Text("a", "1")]);
        Content.Package("u/b.bundle", [Text("b", "1")]);
        var held = Request("u/a.bundle", EAssetType.EAsset_UI);
        var free = Request("u/b.bundle", EAssetType.EAsset_UI);
        Assert.True(StepUntil(() => held.isLoaded && free.isLoaded));
        // A count below zero is treated as unreferenced, just like zero.
        free.refCount = -1;
        Processor.UnloadUnusedAssets();
        Assert.Equal(EResStateType.EResState_Loaded, held.resStateType);
        Assert.Equal(EResStateType.EResState_Indexed, free.resStateType);
        // Unloading empties the resource but keeps its registry entry, so references to it stay
        // valid for a later request.
        Assert.Contains(free, Processor.resources);
    }

    [Fact]
    public void InstantiateCopiesTemplatesAndHandsOutOtherAssetsThemselves()
    {
        // Must come before the template is instantiated, because its JSON names the component type
        // "Flicker".
        ComponentRegistry.Register<Flicker>();
        Content.Package("prefab/audio/ping.bundle", [new PackageAssetSource("ping", AssetKinds.Audio, "ping.ogg", [1, 2, 3])]);
        Content.Package("prefab/fx/spark.bundle", [Template("spark", """{"name":"Spark","components":[{"type":"Flicker","fields":{"rate":3}}]}""")]);
        var sound = Request("prefab/audio/ping.bundle", EAssetType.EAsset_Audio);
        var effect = Request("prefab/fx/spark.bundle", EAssetType.EAsset_Particle);
        using var missing = Logs.Expect("BundleLoader: no file for the bundle prefab/fx/none.bundle");
        var failed = Request("prefab/fx/none.bundle", EAssetType.EAsset_Particle);
        Assert.True(StepUntil(() => sound.isLoaded && effect.isLoaded && failed.isLoaded));

        var clip = sound.Instantiate<AudioClipAsset>();
        Assert.Same(sound.mainObject, clip);
        Assert.Equal("ogg", clip!.Format);
        var copy = effect.Instantiate<SceneObject>()!;
        Assert.NotSame(effect.mainObject, copy);
        Assert.Equal("Spark(Clone)", copy.Name);
        // Asking for a component type makes another copy of the template and returns the component
        // found on it, with Awake run and rate filled from the JSON.
        var flicker = effect.Instantiate<Flicker>()!;
        Assert.True(flicker.woke);
        Assert.Equal(3, flicker.rate);
        Assert.Null(failed.Instantiate<SceneObject>());
    }

    [Fact]
    public void LoadAllAsyncUnpacksOneAssetPerFrameAndLeavesAnEmptyBundleAtZero()
    {
        Content.Package("shader/three.bundle", [Text("a", "1"), Text("b", "2"), Text("c", "3")]);
        Content.Package("shader/empty.bundle", []);
        var three = Request("shader/three.bundle", EAssetType.EAsset_Shader);
        var empty = Request("shader/empty.bundle", EAssetType.EAsset_Shader);
        // Related means that the bundle is attached but its assets are not unpacked, which is
        // where LoadAllAsync has to begin.
        Assert.True(StepUntil(() => three.resStateType == EResStateType.EResState_Related && empty.resStateType == EResStateType.EResState_Related));

        Processor.StartRoutine(three.LoadAllAsync());
        Processor.StartRoutine(empty.LoadAllAsync());
        Assert.Equal(0f, three.loadAssetProgress);
        var seen = new List<float>();
        // Three assets need three frames, giving 1/3, 2/3 and 1. The fourth frame shows that
        // progress then stays at 1.
        for (int i = 0; i < 4; i++)
        {
            StepSettled();
            seen.Add(three.loadAssetProgress);
        }

        Assert.Equal([1f / 3, 2f / 3, 1f, 1f], seen);
        Assert.Equal(3, three.allAssets!.Length);
        // With no assets there is no fraction to form, so progress stays 0 even after the routine
        // has ended. Waiting for it to reach 1 would never finish on an empty bundle.
        Assert.Equal(0f, empty.loadAssetProgress);
    }

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Fields named as the template data names them, like the game's components.")]
    public sealed class Flicker : Component
    {
        public int rate;
        public bool woke;

        protected override void Awake() => woke = true;
    }
}
