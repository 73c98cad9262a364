/*
 * Checks how the loader manager turns queued reads into running ones: order by kind, limits on
 * parallel reads, a separate lane for icons, a filter while a scene loads, and the ways a read can
 * fail. Most tests put ResLoadingInfo entries straight into the queue, without a loading task,
 * then step frames and compare resource states and active counts. Many use bundles that do not
 * exist, because such a read holds its slot for exactly one frame and makes the schedule
 * predictable. Limits come from static settings, which take effect when a method such as
 * RecoverNormalLoadCount is called.
 */
using System.Diagnostics;
using Tovrin.Common.Resource;
using Tovrin.Engine;
using static Tovrin.Tests.Resource.ResourceFixture;

namespace Tovrin.Tests.Resource;

[Collection(TestWorld.Collection)]
public sealed class LoaderSchedulingTests : ResourceTestBase
{
    private static SimpleLoaderManager Loaders => SimpleLoaderManager.instance;

    /// <summary>What the loader logs for each bundle <see cref="QueueMissing"/> queued.</summary>
    private const string MissingLine = "BundleLoader: no file for the bundle missing/";

    /// <summary>Queues reads of bundles no folder holds: each ends, failed, in the frame after its start.</summary>
    private static AssetResource[] QueueMissing(params EAssetType[] kinds)
    {
        var resources = new AssetResource[kinds.Length];
        for (int i = 0; i < kinds.Length; i++)
        {
            // The index keeps paths distinct when a kind is repeated. Without it, two UI entries
            // would share one registry resource and the second read would be dropped.
            var path = $"missing/{i}_{kinds[i]}.bundle";
            resources[i] = ResourceProcessor.instance.GetBaseResource(path, path, kinds[i], AssetPathType.Type_Default, true);
            // The number of the kind serves as the priority, and lower numbers start first.
            Loaders.AddTask(new ResLoadingInfo(resources[i], (int)kinds[i]));
        }

        return resources;
    }

    /// <summary>The frame in which each resource left the registry's initial state.</summary>
    private static int[] StartFrames(AssetResource[] resources, int frames)
    {
        // -1 marks a resource that never started within the frames stepped. Frames count from 1,
        // so 1 means the first step after queueing.
        var started = Enumerable.Repeat(-1, resources.Length).ToArray();
        for (int frame = 1; frame <= frames; frame++)
        {
            StepSettled();
            for (int i = 0; i < resources.Length; i++)
            {
                // The check for a negative value keeps the first frame seen, because the state
                // stays changed in later frames.
                if (started[i] < 0 && resources[i].resStateType != EResStateType.EResState_Indexed)
                {
                    started[i] = frame;
                }
            }
        }

        return started;
    }

    [Fact]
    public void LowerKindsStartFirstWithinTheLimit()
    {
        Loaders.RecoverNormalLoadCount();
        Assert.Equal(2, Loaders.maxLoadingCount);
        using var missing = Logs.Expect(MissingLine);
        var reads = QueueMissing(EAssetType.EAsset_Particle, EAssetType.EAsset_UI, EAssetType.EAsset_Scene,
            EAssetType.EAsset_LoadingTexture, EAssetType.EAsset_UI);
        // With two slots, frame 1 starts the loading texture and one UI read, frame 2 the other UI
        // read and the particle, and frame 3 the scene. The fourth frame lets the scene read end.
        var frames = StartFrames(reads, 4);

        Assert.Equal(1, frames[3]);
        // The two UI reads have equal priority, so either may go first. Sorting the frames keeps
        // the test from depending on that.
        Assert.Equal([1, 2], new[] { frames[1], frames[4] }.Order());
        Assert.Equal(2, frames[0]);
        Assert.Equal(3, frames[2]);
        Assert.All(reads, r => Assert.True(r.isLoaded && r.isInvalid));
        Assert.Equal(0, Loaders.activeLoadingCount);
    }

    [Fact]
    public void IconsHaveTheirOwnLaneAndNeverTakeANormalSlot()
    {
        // A setting above the maximum is cut down to it, so 50 becomes 10.
        Loaders.maxSmallResLoadingCount = 50;
        Assert.Equal(MaxIcons, Loaders.maxSmallResLoadingCount);
        using var missing = Logs.Expect(MissingLine);
        // Twelve icons are two more than the lane holds, which leaves two waiting after the first
        // frame.
        var icons = QueueMissing([.. Enumerable.Repeat(EAssetType.EAsset_Icon, 12)]);
        StepSettled();
        Assert.Equal(MaxIcons, icons.Count(r => r.resStateType == EResStateType.EResState_Loading));
        Assert.Equal(MaxIcons, Loaders.activeSmallResLoadingCount);
        Assert.Equal(0, Loaders.activeLoadingCount);

        // Lowering the limit below the running count lets the running reads end and starts nothing new.
        Loaders.maxSmallResLoadingCount = 0;
        Assert.Equal(1, Loaders.maxSmallResLoadingCount);
        StepSettled();
        // In this frame the ten running reads end, and one of the two waiting icons takes the
        // single slot that the limit of 1 allows.
        Assert.Equal(1, icons.Count(r => r.resStateType == EResStateType.EResState_Loading));
        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 7, 8, 9], icons.Select((r, i) => (r, i)).Where(x => x.r.isLoaded).Select(x => x.i));
    }

    private const int MaxIcons = SimpleLoaderManager.MAX_SMALLRES_LOADING_CNT;

    [Fact]
    public void WhileASceneLoadsOnlyAllowedKindsStart()
    {
        var loaders = Loaders;
        // Allowed kinds add up: the later calls do not replace the scene kind registered here.
        loaders.EnableLimitAndRegisterAllow(EAssetType.EAsset_Scene);
        loaders.EnableLimitAndRegisterAllow(EAssetType.EAsset_User);
        loaders.EnableLimitAndRegisterAllow(EAssetType.EAsset_UI);
        // Raises the limit so that all three allowed reads fit into the first frame. What does not
        // start is then held back by its kind and not by a lack of slots.
        loaders.OpenMaxLoadCount();
        using var missing = Logs.Expect(MissingLine);
        var reads = QueueMissing(EAssetType.EAsset_Particle, EAssetType.EAsset_Scene, EAssetType.EAsset_Audio,
            EAssetType.EAsset_UI, EAssetType.EAsset_User);
        var frames = StartFrames(reads, 3);
        Assert.Equal([-1, 1, -1, 1, 1], frames);

        // Reads that were held back stay in the queue, so lifting the filter is enough to start
        // them in the next frame without queueing them again.
        loaders.DisableLimitAndRegisterAllow();
        loaders.RecoverNormalLoadCount();
        StepSettled();
        Assert.Equal(EResStateType.EResState_Loading, reads[0].resStateType);
        Assert.Equal(EResStateType.EResState_Loading, reads[2].resStateType);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-3, 1)]
    [InlineData(30, 20)]
    [InlineData(7, 7)]
    public void LimitsAreKeptBetweenOneAndTheSlotCount(int setting, int expected)
    {
        // The settings are read and clamped when the two methods below are called, so they must be
        // assigned first. For example, 30 gives 20 and -3 gives 1.
        SimpleLoaderManager.s_MaxLoadingCount = setting;
        SimpleLoaderManager.s_NormalLoadingCount = setting;
        Loaders.OpenMaxLoadCount();
        Assert.Equal(expected, Loaders.maxLoadingCount);
        Loaders.RecoverNormalLoadCount();
        Assert.Equal(expected, Loaders.maxLoadingCount);

        // A limit of one still moves the queue along.
        using var missing = Logs.Expect(MissingLine);
        var reads = QueueMissing(EAssetType.EAsset_UI, EAssetType.EAsset_UI);
        Assert.True(StepUntil(() => reads.All(r => r.isLoaded), 6));
    }

    [Fact]
    public void AReadAlreadyStartedByAnotherRequestIsDropped()
    {
        Content.Package("prefab/fx/shared.bundle", [Text("a", "1")]);
        var resource = ResourceProcessor.instance.GetBaseResource("prefab/fx/shared.bundle", "shared", EAssetType.EAsset_Particle,
            AssetPathType.Type_Default, true);
        Loaders.AddTask(new ResLoadingInfo(resource, 14));
        // Both entries wait in the queue for the same resource. Once the first has started, the
        // resource is no longer in its initial state, so the second is discarded and takes no
        // slot.
        Loaders.AddTask(new ResLoadingInfo(resource, 14));
        StepSettled();
        Assert.Equal(1, Loaders.activeLoadingCount);
        Assert.True(StepUntil(() => resource.resStateType == EResStateType.EResState_Related));
        Assert.NotNull(resource.assetBundle);
    }

    [Fact]
    public void AReadThatNeverEndsTimesOutAfterFifteenSecondsOfFrameTime()
    {
        // A named pipe stands where the bundle should be. The file exists, so the loader tries to
        // read it, but opening a pipe for reading blocks until a writer appears. Creating it needs
        // the mkfifo command, hence a Unix-like system.
        var fifo = Path.Combine(Content.PackagedBundleFolder, "prefab", "fx", "stuck.bundle");
        Directory.CreateDirectory(Path.GetDirectoryName(fifo)!);
        using (var mk = Process.Start("mkfifo", fifo))
        {
            mk.WaitForExit();
            // Without this check a failed mkfifo would leave no file, and the read would fail as
            // missing instead of timing out.
            Assert.Equal(0, mk.ExitCode);
        }

        using var timedOut = Logs.Expect("BundleLoader: reading the bundle prefab/fx/stuck.bundle took longer than 15 s");
        var resource = ResourceProcessor.instance.GetBaseResource("prefab/fx/stuck.bundle", "stuck", EAssetType.EAsset_Particle,
            AssetPathType.Type_Default, true);
        Loaders.AddTask(new ResLoadingInfo(resource, 14));
        try
        {
            // The open blocks on the pipe until a writer comes, so no worker result is awaited here.
            int frames = 0;
            // Before the first step the resource is not yet in the loading state, so the second
            // condition is what lets the loop begin.
            while (resource.resStateType == EResStateType.EResState_Loading || frames == 0)
            {
                HeadlessHost.Step();
                // The cap ends the test if the timeout never fires, where the loop would otherwise
                // spin for ever.
                Assert.True(++frames < 1000);
            }

            // The timeout adds up frame time, not clock time. At 30 frames a second, 15 s are 450
            // frames, and the two extra ones leave room for the start and for noticing the end.
            Assert.InRange(frames, 15 * 30, 15 * 30 + 2);
            Assert.True(resource.isLoaded && resource.isInvalid);
            Assert.Single(timedOut.Lines);
            // The slot is checked one frame after the failure, when the manager has had another
            // pass to release it.
            HeadlessHost.Step();
            Assert.Equal(0, Loaders.activeLoadingCount);
        }
        finally
        {
            // Lets the abandoned read finish: its late result is dropped. Read-write never blocks on a pipe, even
            // when nobody reads it. A busy machine may start the worker's open only after a writer came and went, so
            // a writer comes again until the read is over.
            for (var i = 0; i < 300; i++)
            {
                using (new FileStream(fifo, FileMode.Open, FileAccess.ReadWrite))
                {
                }

                if (ContentPackage.WaitForPendingReads(TimeSpan.FromMilliseconds(100)))
                {
                    break;
                }
            }
        }

        // These frames give a late result the chance to be applied, and the resource must stay
        // failed all the same.
        StepSettled(3);
        Assert.True(resource.isInvalid);
    }

    [Fact]
    public void ALoaderThatThrowsFailsItsResourceAndFreesItsSlot()
    {
        // Puts the throwing loader into the factory's pool, from which the next bundle read takes
        // it.
        LoaderFactory.RecoverLoader(new ThrowingLoader());
        using var failed = Logs.Expect("Loader of missing/0_EAsset_UI.bundle failed: disk on fire");
        var broken = QueueMissing(EAssetType.EAsset_UI)[0];
        StepSettled();
        Assert.True(broken.isLoaded && broken.isInvalid);
        Assert.Equal(0, Loaders.activeLoadingCount);
        // If the failed loader were still being updated, each of these frames would throw again
        // and log another line.
        StepSettled(5);
        Assert.Single(failed.Lines);

        // The broken loader is not handed out again: the next read gets a working one.
        Content.Package("prefab/ui/panel/ok.bundle", [Text("a", "1")]);
        var ok = ResourceProcessor.instance.GetBaseResource("prefab/ui/panel/ok.bundle", "ok", EAssetType.EAsset_UI,
            AssetPathType.Type_Default, true);
        Loaders.AddTask(new ResLoadingInfo(ok, 5));
        Assert.True(StepUntil(() => ok.resStateType == EResStateType.EResState_Related));
    }

    [Fact]
    public void InResourcesModeUnforcedReadsComeFromTheBuiltInResources()
    {
        var folder = Path.Combine(Content.Packaged, "Resources", "prefab", "fx");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "Boss_01.txt"), "boss");
        BuiltinResources.Root = Path.Combine(Content.Packaged, "Resources");
        ResourceConst.s_LoadType = ELoadType.ELoad_Resources;
        // The limit has to be recomputed after the mode changes, because this mode allows one read
        // at a time where bundle mode allows two.
        Loaders.RecoverNormalLoadCount();
        Assert.Equal(1, Loaders.maxLoadingCount);

        var path = AssetBundleDependencies.GetResourcePath("Boss_01", EBundleType.EBundle_Fx);
        // Passing false for forceBundle is what lets the read go to the built-in resources. The
        // path keeps its case and has no extension, and the lookup still finds Boss_01.txt.
        var builtin = ResourceProcessor.instance.GetBaseResource(path, "Boss_01", EAssetType.EAsset_Particle, AssetPathType.Type_Default, false);
        var missing = ResourceProcessor.instance.GetBaseResource("prefab/fx/none", "none", EAssetType.EAsset_Particle, AssetPathType.Type_Default, false);
        Loaders.AddTask(new ResLoadingInfo(builtin, 14));
        Loaders.AddTask(new ResLoadingInfo(missing, 14));
        Assert.True(StepUntil(() => builtin.isLoaded && missing.isLoaded));
        Assert.Equal("boss", Assert.IsType<TextAsset>(builtin.mainObject).Text);
        Assert.Equal(EResStorageType.EResStorage_None, builtin.resStorageType);
        // A built-in resource that does not exist still ends its read, marked invalid, so nothing
        // waits on it for ever.
        Assert.True(missing.isInvalid);
    }

    /// <summary>
    /// A bundle loader that never reports being done, so the exception from Update is what has to
    /// end its read.
    /// </summary>
    private sealed class ThrowingLoader : ILoader
    {
        public ELoaderType LoaderType => ELoaderType.ELoader_Bundle;

        public AssetResource? assetResource { get; private set; }

        public ELoaderStateType loaderStateType => ELoaderStateType.ELoaderState_Loading;

        public float progress => 0f;

        public bool isDone => false;

        /// <summary>
        /// Keeps the resource it is given, so the loader offers the manager a normal assetResource
        /// up to the moment it throws.
        /// </summary>
        public void Init(AssetResource? resource) => assetResource = resource;

        public void StartLoad()
        {
        }

        public void Update() => throw new InvalidOperationException("disk on fire");

        public void Dispose()
        {
        }
    }
}
