/*
 * Covers the audio clip cache and the cutscene cache, two singletons that load a bundle once and
 * answer the requests waiting for it. Audio keeps a counted record per clip; a released clip
 * lingers for a while before a sweep, run by hand, by a timer or by an unload pass, takes it away.
 * A cutscene is a single object handed to its requesters until it is destroyed or the cache is
 * cleared. Requests collect their answers in a list, and the tests step frames until it has the
 * expected size.
 */
using Tovrin.Common;
using Tovrin.Common.Resource;
using Tovrin.ContentBuilder.Packages;
using Tovrin.Engine;

namespace Tovrin.Tests.Resource.Caches;

[Collection(TestWorld.Collection)]
public sealed class AudioCacheTests : CacheFixture
{
    private const string Clip = "hit";

    private static AudioResManager Sounds => AudioResManager.instance;

    private string ClipPackage(string name = Clip) => Package(name, EBundleType.EBundle_Audio, Audio(name));

    /// <summary>
    /// A failed or empty request also adds an entry, a null one, so the list counts answers and not
    /// successes.
    /// </summary>
    private static void Request(List<AudioClipAsset?> answers, string name = Clip) => Sounds.LoadRes(name, (_, clip) =>
    {
        answers.Add(clip);
        return true;
    });

    /// <summary>
    /// Steps quarter-second frames. 0.25 is exact in binary, so the sum does not drift: 1.5 seconds
    /// is exactly 6 frames.
    /// </summary>
    private static void Seconds(float seconds)
    {
        for (float t = 0; t < seconds; t += 0.25f)
        {
            HeadlessHost.Step(0.25f);
        }
    }

    /// <summary>
    /// The ten seconds count from the latest release: the clip is first released, requested again 5
    /// seconds later and released once more, so after 9 further seconds it is still kept although
    /// 14 have passed since the first release. At 10.5 seconds the sweep takes it.
    /// </summary>
    [Fact]
    public void AReleasedClipStaysTenSecondsThenTheSweepUnloadsIt()
    {
        var path = ClipPackage();
        StartUp();
        var answers = new List<AudioClipAsset?>();
        Request(answers);
        Assert.True(StepUntil(() => answers.Count == 1));
        Sounds.RemoveAudioResRef(Clip);

        Seconds(5);
        Request(answers);
        Assert.Same(answers[0], answers[1]);
        Assert.Equal(1, Resource(path)!.refCount);
        Sounds.RemoveAudioResRef(Clip);
        // One release more than there were requests: the count has to stop at 0 and not go
        // negative.
        Sounds.RemoveAudioResRef(Clip);
        Assert.Equal(0, AudioResManager.Record(Clip)!.m_RefCount);

        Seconds(9);
        Sounds.ClearAllUselessRes();
        Assert.NotNull(AudioResManager.Record(Clip));
        Seconds(1.5f);
        Sounds.ClearAllUselessRes();

        Assert.Null(AudioResManager.Record(Clip));
        Assert.Equal(0, Resource(path)!.refCount);
        // The swept record goes to a free list for reuse. The release that follows must not bring
        // a record back for the clip.
        Assert.Equal(1, AudioResManager.freeRecordCount);
        Sounds.RemoveAudioResRef(Clip);
        Assert.Null(AudioResManager.Record(Clip));
    }

    /// <summary>
    /// Three requests made before a frame is stepped start one load, so the bundle has one
    /// reference while the record counts three users.
    /// </summary>
    [Fact]
    public void RequestsWhileLoadingShareTheTask()
    {
        var path = ClipPackage();
        StartUp();
        var answers = new List<AudioClipAsset?>();

        Request(answers);
        Request(answers);
        Request(answers);
        Assert.True(StepUntil(() => answers.Count == 3));

        Assert.Equal(1, Resource(path)!.refCount);
        Assert.All(answers, a => Assert.Same(answers[0], a));
        Assert.Equal("hit", answers[0]!.Name);
        Assert.Equal(3, AudioResManager.Record(Clip)!.m_RefCount);
    }

    /// <summary>
    /// The clip is marked before it is requested. Thirty idle seconds are well past the ten-second
    /// stay, so only the mark can keep it through the direct sweep and the unload pass.
    /// </summary>
    [Fact]
    public void ANeverExpireClipSurvivesEverySweep()
    {
        ClipPackage();
        StartUp();
        Sounds.AddCacheAudio(Clip);
        var answers = new List<AudioClipAsset?>();
        Request(answers);
        Assert.True(StepUntil(() => answers.Count == 1));
        Sounds.RemoveAudioResRef(Clip);

        Seconds(30);
        Sounds.ClearAllUselessRes();
        ResourceManager.UnLoadAllRes(false);

        Assert.NotNull(AudioResManager.Record(Clip)!.m_AudioClip);
    }

    /// <summary>
    /// The clip is released soon after loading, so its ten idle seconds are over long before the
    /// 20-second sweep, and the interval alone decides when it goes. The limit of 200 frames allows
    /// 50 seconds.
    /// </summary>
    [Fact]
    public void ThePeriodicSweepRunsWhenTheSummedFrameTimesReachTheInterval()
    {
        ClipPackage();
        StartUp();
        AudioResManager.s_GCTimeInternal = 20;
        var answers = new List<AudioClipAsset?>();
        var created = Tovrin.Engine.Time.GameTime;
        Request(answers);
        Assert.True(StepUntil(() => answers.Count == 1));
        Sounds.RemoveAudioResRef(Clip);

        Assert.True(HeadlessHost.RunUntil(() => AudioResManager.Record(Clip) == null, 200, 0.25f));

        // Gone in the first frame whose summed frame times reach 20 s (frames here are a quarter second).
        Assert.InRange(Tovrin.Engine.Time.GameTime - created, 20f, 20.25f);
    }

    /// <summary>
    /// An interval of 0 turns the timer off: 1300 frames of a quarter second are 325 seconds
    /// without a sweep. The automatic unload pass must still remove the idle clip.
    /// </summary>
    [Fact]
    public void WithThePeriodicSweepOffTheUnloadPassesStillSweep()
    {
        ClipPackage();
        StartUp();
        AudioResManager.s_GCTimeInternal = 0;
        var answers = new List<AudioClipAsset?>();
        Request(answers);
        Assert.True(StepUntil(() => answers.Count == 1));
        Sounds.RemoveAudioResRef(Clip);

        Assert.False(HeadlessHost.RunUntil(() => AudioResManager.Record(Clip) == null, 1300, 0.25f));
        ResourceManager.UnloadRes(EUnloadResType.EUnloadRes_Auto);

        Assert.Null(AudioResManager.Record(Clip));
    }

    /// <summary>
    /// The failed record is kept, so the second request is answered without a frame being stepped
    /// and counts as a second user. The empty name is answered with null too.
    /// </summary>
    [Fact]
    public void AMissingClipIsAnsweredEmptyAtOnceOnLaterRequests()
    {
        StartUp();
        using var missing = Tovrin.Testing.Logs.Expect("BundleLoader: no file for the bundle prefab/audio/nothing.bundle");
        var answers = new List<AudioClipAsset?>();
        Request(answers, "nothing");
        Assert.True(StepUntil(() => answers.Count == 1));
        Request(answers, "nothing");
        Request(answers, "");

        Assert.Equal([null, null, null], answers);
        Assert.Equal(2, AudioResManager.Record("nothing")!.m_RefCount);
    }
}

[Collection(TestWorld.Collection)]
public sealed class CutsceneCacheTests : CacheFixture
{
    private const string Name = "intro";

    private static CinemaResManager Cinema => CinemaResManager.GetInstance();

    /// <summary>
    /// Without arguments the template gets the CutsceneInfo component that the cache looks for;
    /// naming other components builds a cutscene that lacks it.
    /// </summary>
    private string CutscenePackage(params string[] components) =>
        Package(Name, EBundleType.EBundle_Cinema, Template(Name, components.Length == 0 ? [nameof(CutsceneInfo)] : components));

    private static void Request(List<CutsceneInfo?> answers) => Cinema.LoadCutsceneRes(Name, (_, info) => answers.Add(info));

    /// <summary>
    /// Preload and play go through the same call, so the second request joins the load in progress.
    /// The object is handed over switched off, under Cinema_Root, and named after the cutscene;
    /// showing it is left to the caller.
    /// </summary>
    [Fact]
    public void APlayRequestDuringThePreloadWaitsAndBothGetTheSameObject()
    {
        CutscenePackage();
        StartUp();
        var answers = new List<CutsceneInfo?>();

        Request(answers);
        Request(answers);
        Assert.True(StepUntil(() => answers.Count == 2));
        Request(answers);

        Assert.All(answers, a => Assert.Same(answers[0], a));
        var obj = answers[0]!.Owner;
        Assert.False(obj.ActiveSelf);
        Assert.Equal(Name, obj.Name);
        Assert.Equal("Cinema_Root", obj.Transform.Parent!.Owner.Name);
    }

    /// <summary>
    /// Destroying gives up the bundle reference along with the object, so the next request has to
    /// load again and must not return the destroyed instance.
    /// </summary>
    [Fact]
    public void DestroyingACutsceneUnloadsItAndTheNextRequestBuildsAnew()
    {
        var path = CutscenePackage();
        StartUp();
        var answers = new List<CutsceneInfo?>();
        Request(answers);
        Assert.True(StepUntil(() => answers.Count == 1));

        Cinema.DestoryCutscene(Name);
        Assert.True(answers[0]!.IsDestroyed);
        Assert.Equal(0, Resource(path)!.refCount);
        Request(answers);
        Assert.True(StepUntil(() => answers.Count == 2));

        Assert.NotNull(answers[1]);
        Assert.NotSame(answers[0], answers[1]);
    }

    /// <summary>
    /// The bundle loads properly but its template has only FxSetting. The expected message says
    /// that the cutscene resource has no CutsceneInfo attached; it must appear once per request, so
    /// the second request may not pass silently on the first one's result.
    /// </summary>
    [Fact]
    public void ABundleWithoutTheMarkerIsAnErrorEveryTime()
    {
        CutscenePackage(nameof(FxSetting));
        StartUp();
        using var unmarked = Tovrin.Testing.Logs.Expect("剧情资源错误，没有挂接CutsceneInfo：" + Name);
        var answers = new List<CutsceneInfo?>();

        Request(answers);
        Assert.True(StepUntil(() => answers.Count == 1));
        Request(answers);
        Assert.True(StepUntil(() => answers.Count == 2));

        Assert.Equal([null, null], answers);
        Assert.Equal(["剧情资源错误，没有挂接CutsceneInfo：" + Name, "剧情资源错误，没有挂接CutsceneInfo：" + Name], unmarked.Lines);
    }

    /// <summary>
    /// Clear drops the waiting callbacks without calling them, so whoever clears must not rely on
    /// an answer. The extra frames give a read already under way time to end, and the count of 1
    /// afterwards belongs to the new request alone.
    /// </summary>
    [Fact]
    public void ClearEndsTheWaitersUnansweredAndTheNextRequestLoadsAgain()
    {
        CutscenePackage();
        StartUp();
        var answers = new List<CutsceneInfo?>();
        Request(answers);
        Request(answers);

        Cinema.Clear();
        StepSettled(10);
        Assert.Empty(answers);
        Assert.False(Cinema.HasTask(Name));

        Request(answers);
        Assert.True(StepUntil(() => answers.Count == 1));
        Assert.NotNull(answers[0]);
    }

    /// <summary>
    /// Unlike the audio cache, which keeps a record of a missing clip, this one drops the failed
    /// task, so the next request looks for the bundle again and finds it in the writable folder.
    /// </summary>
    [Fact]
    public void AMissingCutsceneIsLoadedOnceItsBundleArrives()
    {
        ResourceProcessor.s_IsMiniClient = static () => true;
        StartUp();
        using var missing = Tovrin.Testing.Logs.Expect("BundleLoader: no file for the bundle prefab/cinema/intro.bundle");
        var answers = new List<CutsceneInfo?>();
        Request(answers);
        Assert.True(StepUntil(() => answers.Count == 1));
        Assert.Null(answers[0]);
        Assert.False(Cinema.HasTask(Name));

        var path = AssetBundleDependencies.GetBundleResPath(Name, EBundleType.EBundle_Cinema);
        PackageBuilder.WritePackage(Path.Combine(Data, ResourceConst.PkgBundleFolder, path), path, [Template(Name, nameof(CutsceneInfo))]);
        Request(answers);
        Assert.True(StepUntil(() => answers.Count == 2));

        Assert.NotNull(answers[1]);
    }
}
