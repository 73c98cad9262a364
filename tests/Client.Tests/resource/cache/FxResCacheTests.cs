/*
 * Checks the cache of effect copies behind FxResManager. A request made through Take loads the
 * bundle once per key, makes a copy from its template and passes it to a callback, whose result
 * says whether the copy is kept. AddCache parks a returned copy for reuse, and a key with no copy
 * in use is listed in uselessList, where ClearAllUselessRes finds it. Packages have to be written
 * before StartUp, and answers that need a load arrive only while frames are stepped.
 */
using Tovrin.Common.Resource;
using Tovrin.ContentBuilder.Packages;
using Tovrin.Engine;

namespace Tovrin.Tests.Resource.Caches;

[Collection(TestWorld.Collection)]
public sealed class FxResCacheTests : CacheFixture
{
    private const string Key = "spark";

    private static FxResManager Fx => FxResManager.instance;

    /// <summary>
    /// The template carries an FxSetting so that a test can read which quality level reached the
    /// copies.
    /// </summary>
    private string SparkPackage() => Package(Key, EBundleType.EBundle_Fx, Template(Key, nameof(FxSetting)));

    /// <summary>Requests a copy and keeps it; the answers are collected.</summary>
    private static Routine? Take(List<SceneObject?> answers, string key = Key) => Fx.LoadRes(key, (_, obj) =>
    {
        answers.Add(obj);
        return obj != null;
    });

    /// <summary>
    /// Makes all the requests before stepping a frame, so none can be served by a copy parked in
    /// between and the results are distinct objects. SparkPackage and StartUp must have run, since
    /// a failed load would come back as a null entry.
    /// </summary>
    private List<SceneObject> Loaded(int count)
    {
        var answers = new List<SceneObject?>();
        for (int i = 0; i < count; i++)
        {
            Take(answers);
        }

        Assert.True(StepUntil(() => answers.Count == count));
        return [.. answers.Select(a => a!)];
    }

    [Fact]
    public void TwoRequestsInOneFrameShareOneLoadAndGetTwoCopies()
    {
        var path = SparkPackage();
        StartUp();
        // Set before the first request, because the level is applied to the template and not to
        // each copy.
        FxManager.s_FxLevel = 3;
        var answers = new List<SceneObject?>();

        Assert.NotNull(Take(answers));
        Assert.NotNull(Take(answers));
        Assert.True(StepUntil(() => answers.Count == 2));

        // The bundle's count follows the load and not the copies, so two copies still hold it
        // once.
        Assert.Equal(1, Resource(path)!.refCount);
        Assert.NotSame(answers[0], answers[1]);
        Assert.All(answers, a => Assert.True(a!.ActiveSelf));
        Assert.All(answers, a => Assert.Equal(Key, a!.Name));
        // The quality level went to the template once; every copy carries it.
        Assert.All(answers, a => Assert.Equal(3, a!.GetComponent<FxSetting>()!.m_AppliedLevel));
        Assert.Equal(2, Fx.ActiveCount(Key));
        Assert.Empty(Fx.uselessList);
    }

    [Fact]
    public void AParkedCopyIsReusedAtOnceNewestFirst()
    {
        SparkPackage();
        StartUp();
        var copies = Loaded(2);
        Fx.AddCache(Key, copies[0]);
        Fx.AddCache(Key, copies[1]);
        Assert.Equal([Key], Fx.uselessList);

        var answers = new List<SceneObject?>();
        // A parked copy is handed over inside the call, so there is no routine to return and no
        // frame to wait for.
        Assert.Null(Take(answers));

        Assert.Same(copies[1], Assert.Single(answers));
        Assert.True(copies[1].ActiveSelf);
        // The key leaves the list as soon as one copy is in use, even though copies[0] is still
        // parked.
        Assert.Empty(Fx.uselessList);
    }

    /// <summary>
    /// With a setting of 2 the third return finds two parked and is destroyed. A setting of 0 is
    /// ignored and the limit stays at 10, so all three are parked.
    /// </summary>
    [Theory]
    [InlineData(2, 2)]
    [InlineData(0, 3)]
    public void TheParkedLimitComesFromTheDeviceSettingWhenPositive(int setting, int parked)
    {
        SparkPackage();
        StartUp();
        TovrinAdapterSetting.SetQuality(new Tovrin.Common.Config.CfgAdapterFixedSetting { fx_cache_count = setting });
        var copies = Loaded(3);

        foreach (var copy in copies)
        {
            Fx.AddCache(Key, copy);
        }

        Assert.Equal(parked, Fx.CachedCount(Key));
        // The row that parks two is also the one where the last copy has to be destroyed.
        Assert.Equal(parked == 2, copies[2].IsDestroyed);
        Assert.Equal(setting > 0 ? setting : 10, Fx.cacheFxMaxCnt);
    }

    [Fact]
    public void ACallbackThatDeclinesOrThrowsLeavesTheCacheConsistent()
    {
        SparkPackage();
        StartUp();
        var kept = Loaded(1)[0];
        Fx.AddCache(Key, kept);

        SceneObject? declined = null;
        Fx.LoadRes(Key, (_, obj) =>
        {
            declined = obj;
            // Returning false refuses the copy, which must go back to the parked ones and leave
            // the key idle again.
            return false;
        });
        Assert.Equal(0, Fx.ActiveCount(Key));
        Assert.Equal([Key], Fx.uselessList);

        using var failed = Tovrin.Testing.Logs.Expect("FxResManager callback failed for spark: System.InvalidOperationException: boom");
        Fx.LoadRes("absent_key", (_, _) => throw new InvalidOperationException("boom"));
        SceneObject? thrown = null;
        Fx.LoadRes(Key, (_, obj) =>
        {
            thrown = obj;
            // A throwing callback counts as a refusal: the copy is parked again and the error is
            // logged with the key.
            throw new InvalidOperationException("boom");
        });

        Assert.NotNull(declined);
        Assert.Equal(1, Fx.CachedCount(Key));
        Assert.Equal(0, Fx.ActiveCount(Key));
        // Taking the copy out comes last, because it changes the counts checked above.
        Assert.Same(thrown, Fx.GetFxResObj(Key));
    }

    [Fact]
    public void TheSweepSkipsPreloadedKeysAndDropsOtherIdleOnes()
    {
        var spark = SparkPackage();
        Package("glow", EBundleType.EBundle_Fx, Template("glow"));
        StartUp();
        var sparkCopy = Loaded(1)[0];
        var glow = new List<SceneObject?>();
        Take(glow, "glow");
        Assert.True(StepUntil(() => glow.Count == 1));
        // Both keys are idle when the sweep runs, so the preload mark is the only reason for glow
        // to survive it. It stays in uselessList because the sweep skips it without removing it.
        FxManager.GetInstance().PreloadRes("glow", EFxResPreloadType.EFxResPreload_Always);
        Fx.AddCache(Key, sparkCopy);
        Fx.AddCache("glow", glow[0]);

        Fx.ClearAllUselessRes();

        Assert.True(sparkCopy.IsDestroyed);
        Assert.False(Fx.HasTemplate(Key));
        Assert.False(Fx.HasTask(Key));
        // Dropping the template also ends its task, which gives up the last hold on the bundle.
        Assert.Equal(0, Resource(spark)!.refCount);
        Assert.True(Fx.HasTemplate("glow"));
        Assert.True(glow[0]!.IsAlive());
        Assert.Equal(["glow"], Fx.uselessList);
    }

    [Fact]
    public void AReturnedCopyWithoutAKeyIsDestroyed()
    {
        SparkPackage();
        StartUp();
        var copy = Loaded(1)[0];

        Fx.AddCache("", copy);

        Assert.True(copy.IsDestroyed);
    }

    [Fact]
    public void AnEffectWhoseBundleFailedIsLoadedAgainOnceItArrives()
    {
        // The spark package is deliberately not written, so the first request fails; the file
        // appears later in the data folder.
        ResourceProcessor.s_IsMiniClient = static () => true;
        StartUp();
        using var missing = Tovrin.Testing.Logs.Expect("BundleLoader: no file for the bundle prefab/fx/spark.bundle");
        var answers = new List<SceneObject?>();
        Take(answers);
        Assert.True(StepUntil(() => answers.Count == 1));
        Assert.Null(answers[0]);
        // A failed task must not stay behind, or the second request would join it and never load
        // the file that has arrived.
        Assert.False(Fx.HasTask(Key));

        var path = AssetBundleDependencies.GetBundleResPath(Key, EBundleType.EBundle_Fx);
        PackageBuilder.WritePackage(Path.Combine(Data, ResourceConst.PkgBundleFolder, path), path, [Template(Key)]);
        Take(answers);
        Assert.True(StepUntil(() => answers.Count == 2));

        Assert.NotNull(answers[1]);
    }

    [Fact]
    public void EffectInstancesReachTheComponentPoolAFrameAfterTheirRelease()
    {
        var instance = new SceneObject("fx").AddComponent<FxInstance>();

        Fx.AddFxInstanceToCache(instance);
        Assert.Null(instance.Transform.Parent);
        // Release takes two stages: the step moves the instance under the component pool's root,
        // and the pool's own update then makes it available.
        HeadlessHost.Step();
        Assert.Equal("FxInstance_Pool", instance.Transform.Parent!.Owner.Name);
        ComponentPoolManager.GetInstance().DoUpdate(0f);

        Assert.Same(instance, ComponentPoolManager.GetInstance().GetPooledComponent<FxInstance>());
    }

    [Fact]
    public void An_instance_played_before_its_copy_arrives_starts_over_then_and_only_its_latest_loaded_callback_fires()
    {
        SparkPackage();
        StartUp();
        MiniClientManager.GetInstance().SetMiniClientInfo(false, false);
        var fx = FxManager.GetInstance().GetFxInstance(Key, EFxType.EFx_Scene, 0)!;
        Assert.False(fx.isLoaded);
        fx.Play();
        var asked = fx.startTime;
        var fired = new List<string>();
        fx.AddLoadedCallback(_ => fired.Add("first"));
        // The instance holds a single loaded callback, so this one replaces the first, which is
        // never called.
        fx.AddLoadedCallback(_ => fired.Add("second"));

        Assert.True(StepUntil(() => fx.particleObj != null));
        Assert.Equal(["second"], fired);
        // Time passed while the copy was loading, so the effect restarts on arrival instead of
        // appearing partly played.
        Assert.True(fx.startTime > asked);
        Assert.Same(fx.Transform, fx.particleObj!.Transform.Parent);

        // Once the copy is there a new callback fires at once.
        fx.AddLoadedCallback(_ => fired.Add("late"));
        Assert.Equal(["second", "late"], fired);
    }
}
