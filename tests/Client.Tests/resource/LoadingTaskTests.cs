/*
 * Checks loading tasks, which group one or more resources, hold a reference to each and call back
 * once all of them are read. Tests that are about completion mark their resources as read
 * beforehand, so a task can finish in the next frame without touching the disk. The others write
 * real packages or request a missing one. Callbacks run while frames are stepped, highest kind
 * first and up to a limit per frame, so every test creates its tasks, steps, and then looks at
 * what was called.
 */
using Tovrin.Common.Resource;
using Tovrin.Engine;
using static Tovrin.Tests.Resource.ResourceFixture;

namespace Tovrin.Tests.Resource;

[Collection(TestWorld.Collection)]
public sealed class LoadingTaskTests : ResourceTestBase
{
    /// <summary>A registry resource that counts as read already (a failed bundle is read too).</summary>
    private static AssetResource Read(string path)
    {
        var resource = Processor.GetBaseResource(path, path, EAssetType.EAsset_Default, AssetPathType.Type_Default, true);
        // Setting the state by hand makes a task treat the resource as finished, although no
        // bundle is attached.
        resource.resStateType = EResStateType.EResState_Loaded;
        return resource;
    }

    [Fact]
    public void CompletionsRunHighestKindFirstAndAtMostTheLimitPerFrame()
    {
        var order = new List<EAssetType>();
        for (int kind = 0; kind <= 10; kind++)
        {
            var path = $"read/{kind}.bundle";
            Read(path);
            var type = (EAssetType)kind;
            Processor.CreateResLoadingTask(path, path, _ => order.Add(type), type, AssetPathType.Type_Default, true, null);
        }

        // Even when everything is already read, creating a task does not call back. Completion
        // waits for the next frame.
        Assert.Empty(order);
        StepSettled();
        // Eleven tasks meet a limit of ten: kinds 10 down to 1 complete in the first frame and
        // kind 0 is left for the second.
        Assert.Equal(Enumerable.Range(1, 10).Reverse().Select(k => (EAssetType)k), order);
        StepSettled();
        Assert.Equal(EAssetType.EAsset_Default, Assert.Single(order.Skip(10)));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void ACompletionLimitOfZeroOrLessCompletesOnePerFrame(int limit)
    {
        // Zero and negative limits act as 1. Taken literally they would complete nothing, and
        // tasks would wait for ever.
        LoadingTaskManager.s_TaskCompletedFrameCount = limit;
        int done = 0;
        foreach (var path in new[] { "read/a.bundle", "read/b.bundle" })
        {
            Read(path);
            Processor.CreateResLoadingTask(path, path, _ => done++, EAssetType.EAsset_UI, AssetPathType.Type_Default, true, null);
        }

        StepSettled();
        Assert.Equal(1, done);
        StepSettled();
        Assert.Equal(2, done);
    }

    /// <summary>
    /// The cases are a task disposed while still queued, one whose read has started, and the same
    /// with unloading of unused resources.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(2, true)]
    public void DisposingBeforeCompletionCallsNothingAndReleasesTheReferences(int framesFirst, bool unloadUnuse)
    {
        Content.Package("prefab/fx/a.bundle", [Text("a", "1")]);
        int calls = 0;
        var task = Processor.CreateResLoadingTask("prefab/fx/a.bundle", "a", _ => calls++, EAssetType.EAsset_Particle,
            AssetPathType.Type_Default, true, null)!;
        // Adds a task callback beside the resource callback given above. Both raise the same
        // counter, so a final 0 covers both.
        task.AddTaskCompletedCallback(_ => calls++);
        var resource = task.GetMainResource()!;
        Assert.Equal(1, resource.refCount);
        StepSettled(framesFirst);

        task.Dispose(unloadUnuse, true);
        Assert.Equal(0, resource.refCount);
        Assert.Equal(0, task.resourceCount);
        if (unloadUnuse && framesFirst > 0)
        {
            // The read is still running when the last reference goes, so the resource is parked as
            // Cache. The frames below let the read end and move it on to Related.
            Assert.Equal(EResStateType.EResState_Cache, resource.resStateType);
        }

        StepSettled(5);
        Assert.Equal(0, calls);
        Assert.Equal(0, LoadingTaskManager.instance.activeCount);
        // A read it had started still ends, and the bundle stays in memory unreferenced; a task disposed while
        // queued never handed its reads on.
        Assert.Equal(framesFirst == 0 ? EResStateType.EResState_Indexed : EResStateType.EResState_Related, resource.resStateType);
    }

    [Fact]
    public void ProgressCountsReadResourcesAtTheLastStep()
    {
        string[] paths = ["p/1.bundle", "p/2.bundle", "p/3.bundle", "p/missing.bundle"];
        foreach (var path in paths[..3])
        {
            Read(path);
        }

        using var missing = Logs.Expect("BundleLoader: no file for the bundle p/missing.bundle");
        var task = Processor.CreateResLoadingTask(paths, null, EAssetType.EAsset_UI, AssetPathType.Type_Default, true, null, null)!;
        // Progress is computed during a frame step, so it is still 0 although three of the four
        // resources are already read.
        Assert.Equal(0f, task.progress);
        StepSettled();
        // Three of four resources are read, which gives 0.75. The missing one counts too once its
        // read has failed, and then the task is done.
        Assert.Equal(0.75f, task.progress);
        Assert.False(task.isDone);
        Assert.True(StepUntil(() => task.isDone));
    }

    [Fact]
    public void MultiPathTasksHoldEachPathOnceAndNameTheirMainResource()
    {
        Read("m/a.bundle");
        Read("m/b.bundle");
        var calls = new List<string>();
        // Four entries become two resources: the repeated path is held once and the empty one is
        // skipped.
        var task = Processor.CreateResLoadingTask(["m/a.bundle", "m/b.bundle", "m/a.bundle", ""],
            t => calls.Add("task " + t.resourceCount), EAssetType.EAsset_Scene, AssetPathType.Type_Default, true, "m/b.bundle", null)!;
        task.AddMainResLoadedCallback(r => calls.Add("main " + r.resourcePath));
        // The main path is not among the task's own paths, so there is no main resource and its
        // main callback never runs.
        var orphan = Processor.CreateResLoadingTask(["m/a.bundle"], _ => calls.Add("orphan"), EAssetType.EAsset_Scene,
            AssetPathType.Type_Default, true, "m/elsewhere.bundle", null)!;
        orphan.AddMainResLoadedCallback(_ => calls.Add("orphan main"));

        Assert.Equal(2, task.resourceCount);
        Assert.Equal("m/b.bundle", task.GetMainResource()!.resourcePath);
        Assert.Null(orphan.GetMainResource());
        // Each task holds one reference, and listing the path twice in the first task adds none.
        Assert.Equal(2, Processor.FindResource("m/a.bundle")!.refCount);
        StepSettled();
        Assert.Equal(3, calls.Count);
        Assert.Contains("orphan", calls);
        // The order of the two tasks is left open, but within one task the main-resource callback
        // must directly follow the task callback.
        Assert.True(calls.IndexOf("task 2") == calls.IndexOf("main m/b.bundle") - 1, "task callbacks come before main-resource callbacks");
        // A null array or an empty single path creates no task, so callers must be ready for null.
        Assert.Null(Processor.CreateResLoadingTask((string[]?)null, null, EAssetType.EAsset_UI, AssetPathType.Type_Default, true, null, null));
        Assert.Null(Processor.CreateResLoadingTask("", "x", null, EAssetType.EAsset_UI, AssetPathType.Type_Default, true, null));
    }

    [Fact]
    public void AThrowingTaskCallbackSkipsItsMainCallbacksAndSparesOtherTasks()
    {
        Read("c/a.bundle");
        Read("c/b.bundle");
        var calls = new List<string>();
        // The scene kind is higher than UI, so this task completes first and its exception comes
        // before the good task has had its turn.
        var bad = Processor.CreateResLoadingTask("c/a.bundle", "a", _ => calls.Add("bad main"), EAssetType.EAsset_Scene,
            AssetPathType.Type_Default, true, null)!;
        bad.AddTaskCompletedCallback(_ => throw new InvalidOperationException("boom"));
        Processor.CreateResLoadingTask("c/b.bundle", "b", _ => calls.Add("good"), EAssetType.EAsset_UI, AssetPathType.Type_Default, true, null);
        using var failed = Logs.Expect("LoadingTask callback failed: boom");
        StepSettled();
        Assert.Equal(["good"], calls);
        // The task that threw is removed like a finished one, so its callbacks are not tried again
        // in later frames.
        Assert.Equal(0, LoadingTaskManager.instance.activeCount);
    }

    [Fact]
    public void AsyncCutsceneUnpackingVisitsEveryResource()
    {
        string[] paths = ["prefab/cinema/intro.bundle", "prefab/cinema/dep1.bundle", "prefab/cinema/dep2.bundle"];
        foreach (var path in paths)
        {
            Content.Package(path, [Text("t", path)]);
        }

        LoadingTask? done = null;
        Processor.CreateResLoadingTask(paths, t => done = t, EAssetType.EAsset_Cinema, AssetPathType.Type_Default, true, paths[0], null);
        Assert.True(StepUntil(() => done != null));
        // Tasks of this kind unpack each resource they hold, dependencies included. Each text
        // holds its own bundle path, so a mix-up between bundles would show.
        Assert.All(done!.resourceList, r =>
        {
            Assert.Equal(EResStateType.EResState_Loaded, r.resStateType);
            Assert.Equal(r.resourcePath, Assert.IsType<TextAsset>(r.mainObject).Text);
        });
    }
}
