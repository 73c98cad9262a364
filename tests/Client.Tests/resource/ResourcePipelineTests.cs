/*
 * Exercises resource loading end to end: bundles written by the content builder go through
 * start-up, loading tasks and instantiation, and the tests read the outcome from the shared
 * Processor. A loading test first writes its bundles through Content, then either calls
 * Content.StartUp or writes a manifest and calls Processor.InitResources itself to watch the
 * start-up callbacks. Results arrive as frames are stepped, so they are awaited with StepUntil,
 * while StepSettled runs on to show that nothing more happens. Error lines have to be announced
 * with Logs.Expect before the step that logs them, because an unannounced one fails the test.
 */
using System.Diagnostics.CodeAnalysis;
using Tovrin.Common.Resource;
using Tovrin.ContentBuilder.Packages;
using Tovrin.Engine;
using static Tovrin.Tests.Resource.ResourceFixture;

namespace Tovrin.Tests.Resource;

/// <summary>The pipeline over packages built by the content builder, from start-up to live objects.</summary>
[Collection(TestWorld.Collection)]
public sealed class ResourcePipelineTests : ResourceTestBase
{
    /// <summary>
    /// The keys under "fields" must match the public field names of DemoPanelView and DemoBadge
    /// below. A "ref" is a path of child names starting under the panel's root, so Header/Badge
    /// reaches the grandchild. An "asset" is a name looked up among packed assets; here star lies
    /// in the panel's own bundle, not in the atlas.
    /// </summary>
    private const string PanelTemplate = """
        {
          "name": "DemoPanel", "layer": "UI",
          "components": [ { "type": "DemoPanelView", "fields": { "title": "Hello", "badge": { "ref": "Header/Badge" }, "icon": { "asset": "star" } } } ],
          "children": [
            { "name": "Header", "children": [ { "name": "Badge", "components": [ { "type": "DemoBadge", "fields": { "count": 7 } } ] } ] }
          ]
        }
        """;

    /// <summary>
    /// The template names its components by type name, so both types are registered before a test
    /// can instantiate it. xUnit constructs the class anew for each test, so these registrations
    /// are repeated.
    /// </summary>
    public ResourcePipelineTests()
    {
        ComponentRegistry.Register<DemoPanelView>();
        ComponentRegistry.Register<DemoBadge>();
    }

    /// <summary>
    /// Follows one panel from bundle to live object and back: load order, field filling, reference
    /// counts, then disposal. The atlas is a dependency only because the StartUp call lists it;
    /// nothing in the template mentions it.
    /// </summary>
    [Fact]
    public void ABuiltPanelLoadsWithItsDependencyAndBecomesALiveTree()
    {
        const string panel = "prefab/ui/panel/demopanel.bundle";
        const string atlas = "prefab/ui/atlas/common.bundle";
        Content.Package(panel, [Template("DemoPanel", PanelTemplate), Texture("star")]);
        Content.Package(atlas, [Texture("frame")]);
        Content.StartUp((panel, [atlas]), (atlas, []));

        var path = Processor.GetResPath("DemoPanel", EBundleType.EBundle_UIPrefab);
        Assert.Equal(panel, path);
        SceneObject? live = null;
        EResStateType dependencyState = EResStateType.EResState_None;
        // The atlas state is captured inside the callback because the point is that the dependency
        // is already loaded when the panel is delivered. Read after the wait, the check would also
        // pass if the atlas had finished later.
        var task = Processor.CreateResLoadingTask(path, "DemoPanel", r =>
        {
            dependencyState = Processor.FindResource(atlas)!.resStateType;
            live = r.Instantiate<SceneObject>();
        }, EAssetType.EAsset_UI, AssetPathType.Type_Default, false, null)!;
        Assert.Equal([panel, atlas], task.resourceList.Select(r => r.resourcePath));
        Assert.True(StepUntil(() => live != null));

        Assert.Equal(EResStateType.EResState_Loaded, dependencyState);
        Assert.Same(live, SceneObject.Find("DemoPanel(Clone)"));
        var view = live!.GetComponent<DemoPanelView>()!;
        Assert.True(view.woke);
        Assert.Equal("Hello", view.title);
        // The reference must resolve inside the instantiated copy. A badge still pointing into the
        // template would have the right count of 7 but would not be the same object.
        Assert.Same(live.Transform.Find("Header/Badge")!.Owner.GetComponent<DemoBadge>(), view.badge);
        Assert.True(view.badge!.woke);
        Assert.Equal(7, view.badge.count);
        Assert.Equal(2, view.icon!.Width);

        // The entries are copied and the template is taken before Dispose, so they can still be
        // inspected whatever Dispose does to the task's list and to mainObject.
        var resources = task.resourceList.ToArray();
        Assert.All(resources, r => Assert.Equal(1, r.refCount));
        var template = (SceneObject)resources[0].mainObject!;
        // With both flags set, each reference count goes from 1 to 0, the resources fall back from
        // Loaded to Indexed, and the shared template is destroyed. The instantiated copy is an
        // object of its own and has to survive.
        task.Dispose(unloadUnuse: true, unloadAllLoadedObjects: true);
        Assert.All(resources, r =>
        {
            Assert.Equal(0, r.refCount);
            Assert.Equal(EResStateType.EResState_Indexed, r.resStateType);
        });
        Assert.True(template.IsDestroyed);
        Assert.True(live.IsAlive());
    }

    /// <summary>
    /// Calls InitResources directly rather than Content.StartUp so that the callback can be
    /// counted. The missing shader bundle must not hold start-up back: its progress stays at 0 and
    /// the callback still comes.
    /// </summary>
    [Fact]
    public void WhenThePostProcessingBundleEndsLastStartUpCallsBackOnceThen()
    {
        Content.Package("prefab/post/allpostprocessing.bundle",
            [new PackageAssetSource("default", AssetKinds.Profile, "default.json", "{\"bloom\": 0.5}"u8.ToArray())]);
        Content.Manifest();
        // No shader bundle: its read fails at once, so the post-processing bundle is the last to end.
        using var noShaders = Logs.Expect("BundleLoader: no file for the bundle shader/allshader.bundle");
        int calls = 0;
        Processor.InitResources(() => calls++);
        var post = () => Processor.FindResource("prefab/post/allpostprocessing.bundle");
        Assert.True(StepUntil(() => calls > 0));
        Assert.True(post()!.isLoaded);
        // Runs on after the first callback, since a second one from the other start-up branch
        // would only show in later frames.
        StepSettled(10);
        Assert.Equal(1, calls);
        Assert.Equal(0f, Processor.shader_progress);
        Assert.Equal(0.5f, Processor.GetPostProfile("default")!.Get("bloom"));
        Assert.Null(Processor.GetPostProfile("missing"));
    }

    /// <summary>
    /// The counterpart of the previous test: here the shaders finish last. Progress is the share of
    /// shaders loaded, so the three of them move it through 1/3 and 2/3 to 1, and the callback has
    /// to see exactly 1.
    /// </summary>
    [Fact]
    public void WhenTheShaderRoutineEndsLastStartUpCallsBackAsItLoadsTheLastShader()
    {
        Content.Package("shader/allshader.bundle",
            [.. new[] { "a", "b", "c" }.Select(n => new PackageAssetSource(n, AssetKinds.Shader, n + ".glsl", "#version 330"u8.ToArray()))]);
        Content.Package("prefab/post/allpostprocessing.bundle", []);
        Content.Manifest();
        // One read at a time: the post-processing bundle (kind 4) is read and completes before the shaders.
        SimpleLoaderManager.s_NormalLoadingCount = 1;
        SimpleLoaderManager.instance.RecoverNormalLoadCount();
        var progressAtCallback = new List<float>();
        var progressBefore = new List<float>();
        Processor.InitResources(() => progressAtCallback.Add(Processor.shader_progress));

        Assert.True(StepUntil(() =>
        {
            // The wait condition doubles as a sampler: each poll before the callback records the
            // progress. Finding 2/3 among the samples proves that the callback did not come while
            // the last shader was still outstanding.
            if (progressAtCallback.Count == 0)
            {
                progressBefore.Add(Processor.shader_progress);
            }

            return progressAtCallback.Count > 0;
        }));
        Assert.Contains(2f / 3, progressBefore);
        Assert.Equal([1f], progressAtCallback);
        Assert.Equal(3, Processor.FindResource("shader/allshader.bundle")!.allAssets!.Length);
        StepSettled(10);
        Assert.Single(progressAtCallback);
    }

    // The reason the failure gives, and what the loader logs before it when the bundle itself is unreadable.
    public static TheoryData<string, string, string?> BrokenManifests => new()
    {
        { "missing", "could not be read", "BundleLoader: no file for the bundle DataAndroid" },
        { "not a zip", "could not be read", "BundleLoader: the bundle DataAndroid could not be read: " },
        { "no manifest asset", "holds no manifest", null },
        { "cycle", "holds no manifest", null },
        { "not UTF-8", "holds no manifest", null },
    };

    /// <summary>
    /// Each row spoils the manifest differently, expects start-up to report a failure instead of
    /// completing, and then retries with a good manifest. The shader and post-processing bundles
    /// are present but empty, so they add no errors of their own.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenManifests))]
    public void ABrokenManifestReportsAFailureThatCanBeRetried(string kind, string reason, string? loaderLine)
    {
        Content.Package("shader/allshader.bundle", []);
        Content.Package("prefab/post/allpostprocessing.bundle", []);
        var manifest = Path.Combine(Content.PackagedBundleFolder, "DataAndroid");
        // The "missing" row has no case here on purpose: no DataAndroid file is written for it.
        switch (kind)
        {
            case "not a zip":
                Content.RawFile("DataAndroid", "garbage"u8.ToArray());
                break;
            case "no manifest asset":
                PackageBuilder.WritePackage(manifest, "DataAndroid", [Text("readme", "nothing here")]);
                break;
            case "not UTF-8":
                // 0xC3 opens a two-byte UTF-8 sequence, but the next byte is the closing quote,
                // which is no continuation byte, so the name cannot be decoded.
                PackageBuilder.WritePackage(manifest, "DataAndroid", [new PackageAssetSource("m", AssetKinds.Manifest, "manifest.json",
                    [.. "{\"packages\":[{\"name\":\"a"u8, 0xC3, .. "\"}]}"u8])]);
                break;
            case "cycle":
                PackageBuilder.WritePackage(manifest, "DataAndroid", [new PackageAssetSource("m", AssetKinds.Manifest, "manifest.json",
                    ContentManifest.Write([("a", ["b"]), ("b", ["a"])]))]);
                break;
        }

        // A null loaderLine marks the rows whose package opens properly and fails only on its
        // content. A using declaration accepts null, so nothing is expected for them.
        using var unreadable = loaderLine == null ? null : Logs.Expect(loaderLine);
        using var failed = Logs.Expect("Resource start-up failed: the manifest bundle \"DataAndroid\" " + reason);
        using var cycle = kind == "cycle" ? Logs.Expect(LogLevel.Warning, "dependency cycle: a -> b -> a") : null;
        int calls = 0;
        ResourceStartupFailure? failure = null;
        Processor.InitResources(() => calls++, f => failure = f);
        Assert.True(StepUntil(() => failure != null));
        Assert.Contains(reason, failure!.reason, StringComparison.Ordinal);

        StepSettled(5);
        Assert.Equal(0, calls);

        // The player chooses to retry once the content is mended.
        Content.Manifest();
        // The field is cleared before retrying so that a second failure would be noticed. Retry
        // takes no arguments and reports through the callbacks given to InitResources, which is
        // why calls can reach 1.
        var first = failure;
        failure = null;
        first.Retry();
        Assert.True(StepUntil(() => calls == 1));
        Assert.Null(failure);
    }

    // Packages the content-package fuzzer once crashed on: a template, or a profile, with a byte that is not
    // UTF-8 inside a string. Read as the manifest package, each must end start-up one of the two documented ways.
    [Theory]
    [InlineData("invalid-utf8-template.bundle", "template \"Demo\" is not UTF-8 text", "Resource start-up failed: the manifest bundle \"DataAndroid\" holds no manifest")]
    [InlineData("invalid-utf8-profile.bundle", "profile \"pp\" is not UTF-8 text", null)]
    public void AManifestPackageWithTextThatIsNotUtf8StillEndsStartUp(string seed, string logged, string? failed)
    {
        Content.Package("shader/allshader.bundle", []);
        Content.Package("prefab/post/allpostprocessing.bundle", []);
        Content.RawFile("DataAndroid", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "seeds", "content-package", seed)));

        // A task step or callback that failed on the package would log "LoadingTask ..." at Error and fail the test.
        using var skipped = Logs.Expect(LogLevel.Warning, logged);
        using var failedLine = failed == null ? null : Logs.Expect(failed);
        int calls = 0;
        ResourceStartupFailure? failure = null;
        Processor.InitResources(() => calls++, f => failure = f);
        Assert.True(StepUntil(() => failure != null || calls > 0));

        // The seeds differ in outcome: the template one has no usable manifest and needs the
        // retry, while the profile one completes start-up with the dependencies its manifest
        // lists.
        if (seed.Contains("template", StringComparison.Ordinal))
        {
            // Its manifest asset is broken too: the failure comes with the two ways on.
            Assert.Contains("holds no manifest", failure!.reason, StringComparison.Ordinal);
            Content.Manifest();
            failure.Retry();
            Assert.True(StepUntil(() => calls == 1));
        }
        else
        {
            // Its manifest is sound: only the broken profile is left out.
            Assert.Null(failure);
            Assert.Equal(["b"], Processor.bundleDependencies!.GetAllDependencies("a")!);
        }
    }

    /// <summary>
    /// Each row breaks a different stage of opening a bundle: the archive itself, its package.json,
    /// and a file that package.json names but the archive lacks.
    /// </summary>
    public static TheoryData<string, byte[], string> HostileBundles => new()
    {
        { "not a zip", "MZ not an archive"u8.ToArray(), "is not a zip archive" },
        { "no descriptor", Zip(("demo.json", "{}"u8.ToArray())), "has no package.json" },
        { "absent file", Zip(("package.json", """{"name":"x","assets":[{"name":"a","kind":"text","file":"gone.txt"}]}"""u8.ToArray())), "does not hold" },
    };

    /// <summary>
    /// A bundle that cannot be read must still reach the callback, marked both loaded and invalid
    /// and without a main object; otherwise a caller would wait for ever. The active count must
    /// return to 0, or the failed read would go on occupying a loading slot.
    /// </summary>
    [Theory]
    [MemberData(nameof(HostileBundles))]
    public void HostileBundlesFailTheirResourceFreeTheSlotAndStillComplete(string name, byte[] bytes, string reason)
    {
        _ = name;
        Content.RawFile("prefab/fx/hostile.bundle", bytes);
        using var unreadable = Logs.Expect("BundleLoader: the bundle prefab/fx/hostile.bundle could not be read: ");
        AssetResource? delivered = null;
        Processor.CreateResLoadingTask("prefab/fx/hostile.bundle", "hostile", r => delivered = r, EAssetType.EAsset_Particle,
            AssetPathType.Type_Default, true, null);
        Assert.True(StepUntil(() => delivered != null, 10));
        Assert.True(delivered!.isLoaded && delivered.isInvalid);
        Assert.Null(delivered.mainObject);
        Assert.Contains(reason, Assert.Single(unreadable.Lines), StringComparison.Ordinal);
        Assert.Equal(0, SimpleLoaderManager.instance.activeLoadingCount);
    }

    /// <summary>
    /// WriteZip writes to a path, so the bytes take a detour through a temporary file, which is
    /// deleted even when writing throws. It is static because the theory data is built without a
    /// test instance.
    /// </summary>
    private static byte[] Zip(params (string, byte[])[] entries)
    {
        var file = Path.GetTempFileName();
        try
        {
            PackageBuilder.WriteZip(file, entries);
            return File.ReadAllBytes(file);
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// Both b and c are reached by more than one route, town to b directly and through a, yet are
    /// listed once, after the scene itself. The name Town becomes the lower-case path
    /// scenes/town.bundle.
    /// </summary>
    [Fact]
    public void SceneDependenciesListTheSceneThenEachDependencyOnce()
    {
        Content.StartUp(("scenes/town.bundle", ["a.bundle", "b.bundle"]), ("a.bundle", ["b.bundle", "c.bundle"]), ("b.bundle", ["c.bundle"]));
        // A known scene and an empty name log nothing: the gate fails the test on any error line they log.
        Assert.Equal(["scenes/town.bundle", "a.bundle", "b.bundle", "c.bundle"], Processor.GetSceneDependencies("Town")!);
        Assert.Empty(Processor.GetSceneDependencies("")!);
        // An unknown scene is logged once but still yields its own path, so the caller has
        // something to load.
        using (var unknown = Logs.Expect("GetSceneDependencies is null : scenes/nowhere.bundle"))
        {
            Assert.Equal(["scenes/nowhere.bundle"], Processor.GetSceneDependencies("Nowhere")!);
            Assert.Equal(["GetSceneDependencies is null : scenes/nowhere.bundle"], unknown.Lines);
        }

        Assert.Null(Processor.GetAllDependencies(""));
    }

    /// <summary>
    /// Filled from the panel template: a text, a reference to another component and an asset. Awake
    /// only raises a flag, which lets the test tell a woken component from one that was merely
    /// created.
    /// </summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Fields named as the template data names them, like the game's components.")]
    public sealed class DemoPanelView : Component
    {
        public string title = "";
        public DemoBadge? badge;
        public TextureAsset? icon;
        public bool woke;

        protected override void Awake() => woke = true;
    }

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Fields named as the template data names them, like the game's components.")]
    public sealed class DemoBadge : Component
    {
        public int count;
        public bool woke;

        protected override void Awake() => woke = true;
    }
}
