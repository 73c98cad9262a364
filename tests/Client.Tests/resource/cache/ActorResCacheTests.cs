/*
 * Covers the counting container CommonCounter and the caches of actor bones and models built on
 * shared loads. In the cache tests a user object requests a key, the part is loaded once for its
 * users, copies are handed out and parked, and a key without users goes on an idle list that a
 * sweep later empties. The managers are singletons, so state is reached through their instance.
 * Packages are written before StartUp, except where a test needs a bundle to arrive late.
 */
using Tovrin.Common.Resource;
using Tovrin.Common.Utility;
using Tovrin.ContentBuilder.Packages;
using Tovrin.Engine;

namespace Tovrin.Tests.Resource.Caches;

/// <summary>
/// Needs no packages, only a TestWorld, because the counter can destroy engine objects.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class CommonCounterTests : IDisposable
{
    private readonly TestWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// The same value may be held several times under a key, and adding or removing returns the
    /// count that results. A true last argument refuses a value already present, so the third call
    /// stays at 2, and a null value is not added.
    /// </summary>
    [Fact]
    public void CountsRemovesAndPopsPerKey()
    {
        var counter = new CommonCounter<string, string>();
        Assert.Equal(1, counter.AddCountRef("k", "v", false, false));
        Assert.Equal(2, counter.AddCountRef("k", "v", false, false));
        Assert.Equal(2, counter.AddCountRef("k", "v", false, true));
        Assert.Equal(0, counter.AddCountRef("k", null, false, false));
        // Adds 1 for the new key j to the 2 still held under k, which also shows that the null
        // above left k unchanged.
        Assert.Equal(3, counter.AddCountRef("j", "w", false, false) + counter.GetKeyCount(["k"]));

        Assert.Equal(1, counter.RemoveValue("k", "v"));
        Assert.Equal(0, counter.RemoveValue("k", "v"));
        // Removing the last entry drops the key's list altogether rather than leaving an empty
        // one.
        Assert.Null(counter.GetObjListByKey("k", false));
        Assert.Equal(0, counter.RemoveValue("absent", "v"));
        Assert.Null(counter.PopValue("absent"));
        Assert.Equal("w", counter.PopValue("j"));
        Assert.Equal(0, counter.GetKeyCount("j"));
        Assert.Equal(0, counter.GetKeyCount((string[]?)null));
    }

    /// <summary>
    /// The limit applies only when the third argument is true. With a limit of 2, the third object
    /// is destroyed and the count stays at 2; the fourth is added with false, passes the limit and
    /// makes 3. PopValue then returns the newest entry.
    /// </summary>
    [Fact]
    public void PastTheLimitAnEngineObjectIsDestroyedInsteadOfAdded()
    {
        var counter = new CommonCounter<string, SceneObject> { maxLimitCnt = 2 };
        var objects = Enumerable.Range(0, 4).Select(i => new SceneObject("o" + i)).ToArray();

        counter.AddCountRef("k", objects[0], true, false);
        counter.AddCountRef("k", objects[1], true, false);
        Assert.Equal(2, counter.AddCountRef("k", objects[2], true, false));
        Assert.True(objects[2].IsDestroyed);
        Assert.Equal(3, counter.AddCountRef("k", objects[3], false, false));
        Assert.True(objects[3].IsAlive());
        Assert.Same(objects[3], counter.PopValue("k"));
    }
}

[Collection(TestWorld.Collection)]
public sealed class ActorResCacheTests : CacheFixture
{
    private const string Key = "hero";

    private static ActorBoneResManager Bones => ActorBoneResManager.instance;

    private string BonePackage(string key = Key) => Package(key, EBundleType.EBundle_CharacterBone, Template(key));

    /// <summary>
    /// Counts the user at once and records the key when the request is answered, so the size of
    /// answers tells how many requests are done.
    /// </summary>
    private static void Load(string key, SceneObject user, List<string>? answers = null) =>
        Bones.LoadRes(key, user, EActorType.EActor_Character, EAssetType.EAsset_Actor, (k, _) => answers?.Add(k));

    /// <summary>
    /// Sharing is visible in two counts: the bundle has one reference for the single load, while
    /// the key has two users. Only when the second user lets go does the key become idle.
    /// </summary>
    [Fact]
    public void TwoUsersOfOneKeyShareOneLoadAndReleaseListsTheKeyIdle()
    {
        var path = BonePackage();
        StartUp();
        var (a, b) = (new SceneObject("a"), new SceneObject("b"));
        var answers = new List<string>();

        Load(Key, a, answers);
        Load(Key, b, answers);
        Assert.True(StepUntil(() => answers.Count == 2));

        Assert.Equal(1, Resource(path)!.refCount);
        Assert.Equal(2, Bones.UserCount(Key));
        var copy = Assert.IsType<SceneObject>(Bones.GetActorRes(Key, true));
        // The copy carries the plain key as its name, without the "(Clone)" suffix that a direct
        // instantiation gives.
        Assert.Equal(Key, copy.Name);
        Bones.RemoveActorResRef(Key, a);
        Assert.Empty(Bones.uselessResList);
        Bones.RemoveActorResRef(Key, b);
        Assert.Equal([Key], Bones.uselessResList);

        // Loaded: a new request is answered at once and takes the key off the idle list.
        Load(Key, a, answers);
        // No frame is stepped between the request and this check, so the answer must have come
        // inside the call.
        Assert.Equal(3, answers.Count);
        Assert.Empty(Bones.uselessResList);
    }

    /// <summary>
    /// Users are counted per request, not per distinct object, so requests and releases have to be
    /// paired. No wait is needed, as the count is taken before the load ends.
    /// </summary>
    [Fact]
    public void OneActorCountedTwiceNeedsTwoReleases()
    {
        BonePackage();
        StartUp();
        var a = new SceneObject("a");
        Load(Key, a);
        Load(Key, a);

        Bones.RemoveActorResRef(Key, a);
        Assert.Equal(1, Bones.UserCount(Key));
        Assert.Empty(Bones.uselessResList);
        Bones.RemoveActorResRef(Key, a);
        Assert.Equal([Key], Bones.uselessResList);
        using var noKey = Tovrin.Testing.Logs.Expect("RemoveActorResRef key is null : a");
        Assert.False(Bones.RemoveActorResRef("", a));
    }

    /// <summary>
    /// Parking keeps ten copies per key. Copies 0 to 9 are kept and copy 10 is destroyed, so the
    /// next one handed out is copy 9, the newest still parked.
    /// </summary>
    [Fact]
    public void TheEleventhParkedCopyIsDestroyedAndTheNewestIsReusedFirst()
    {
        BonePackage();
        StartUp();
        var answers = new List<string>();
        Load(Key, new SceneObject("a"), answers);
        Assert.True(StepUntil(() => answers.Count == 1));

        var copies = Enumerable.Range(0, 11).Select(_ => (SceneObject)Bones.GetActorRes(Key, true)!).ToList();
        foreach (var copy in copies)
        {
            // Hanging the copy under an actor first shows that AddCache moves it under the
            // manager's own object and switches it off.
            copy.Transform.SetParent(new SceneObject("actor").Transform, false);
            Assert.True(Bones.AddCache(Key, copy));
        }

        Assert.Equal(10, Bones.CachedCount(Key));
        Assert.True(copies[10].IsDestroyed);
        Assert.False(copies[9].ActiveSelf);
        Assert.Equal(nameof(ActorBoneResManager), copies[9].Transform.Parent!.Owner.Name);
        Assert.Same(copies[9], Bones.GetActorRes(Key, true));

        // Without a key the copy cannot be parked, so it is destroyed; the caller must not use it
        // after AddCache returns false.
        var stray = new SceneObject("stray");
        using var noKey = Tovrin.Testing.Logs.Expect("AddCache key is null : stray");
        Assert.False(Bones.AddCache("", stray));
        Assert.True(stray.IsDestroyed);
    }

    /// <summary>
    /// A swept key loses its template, task, parked copies and bundle reference together. An
    /// always-kept preload has no user either, yet survives until RemovePreloadRes withdraws it.
    /// </summary>
    [Fact]
    public void TheSweepDropsIdleKeysButNotAlwaysKeptOnes()
    {
        var hero = BonePackage();
        var kept = BonePackage("kept");
        StartUp();
        var a = new SceneObject("a");
        var answers = new List<string>();
        Load(Key, a, answers);
        Bones.PreloadRes("kept", EActorType.EActor_Character, EActorResPreloadType.EActorResPreload_Always, EAssetType.EAsset_Actor);
        Assert.True(StepUntil(() => answers.Count == 1 && Bones.HasTemplate("kept")));
        Bones.AddCache(Key, (SceneObject)Bones.GetActorRes(Key, true)!);
        Bones.RemoveActorResRef(Key, a);
        // Withdrawing and renewing the preload before the sweep checks that the renewal wins: the
        // earlier removal must not leave the key open to sweeping.
        Bones.RemovePreloadRes("kept");
        Bones.PreloadRes("kept", EActorType.EActor_Character, EActorResPreloadType.EActorResPreload_Always, EAssetType.EAsset_Actor);

        Bones.ClearAllUselessRes(false);

        Assert.False(Bones.HasTemplate(Key));
        Assert.False(Bones.HasTask(Key));
        Assert.Equal(0, Bones.CachedCount(Key));
        Assert.Equal(0, Resource(hero)!.refCount);
        Assert.True(Bones.HasTemplate("kept"));
        Assert.Equal(1, Resource(kept)!.refCount);

        Bones.RemovePreloadRes("kept");
        Bones.ClearAllUselessRes(false);
        Assert.False(Bones.HasTemplate("kept"));
    }

    /// <summary>
    /// A preload adds no user, but the user already counted by Load must keep the key off the idle
    /// list.
    /// </summary>
    [Fact]
    public void ANormalPreloadOfAKeyInUseDoesNotListItIdle()
    {
        BonePackage();
        StartUp();
        Load(Key, new SceneObject("a"));

        Bones.PreloadRes(Key, EActorType.EActor_Character, EActorResPreloadType.EActorResPreload_Normal, EAssetType.EAsset_Actor);

        Assert.Empty(Bones.uselessResList);
    }

    /// <summary>
    /// The false sweep spares the bone template because of isCacheAllRes and npc because of
    /// AddCacheResInfo, but drops other and the parked copy. The true sweep ignores both
    /// protections and empties cacheResInfos. The two calls go through different ActorManager
    /// objects, yet both act on the same singleton caches.
    /// </summary>
    [Fact]
    public void TheOrdinaryAndTheLoginSweepsOfTheBoneAndModelCaches()
    {
        BonePackage();
        Package("npc", EBundleType.EBundle_CharacterPrefab, Template("npc"));
        Package("other", EBundleType.EBundle_CharacterPrefab, Template("other"));
        StartUp();
        var models = ActorPrefabResManager.instance;
        var user = new SceneObject("a");
        Load(Key, user);
        models.LoadRes("npc", user, EActorType.EActor_Character, EAssetType.EAsset_Actor, null);
        models.LoadRes("other", user, EActorType.EActor_Character, EAssetType.EAsset_Actor, null);
        Assert.True(StepUntil(() => Bones.HasTemplate(Key) && models.HasTemplate("npc") && models.HasTemplate("other")));
        var parked = (SceneObject)Bones.GetActorRes(Key, true)!;
        Bones.AddCache(Key, parked);
        Bones.RemoveActorResRef(Key, user);
        models.RemoveActorResRef("npc", user);
        models.RemoveActorResRef("other", user);
        Bones.isCacheAllRes = true;
        models.AddCacheResInfo("npc");

        new ActorManager().ClearAllUselessRes(false);

        Assert.True(parked.IsDestroyed);
        Assert.True(Bones.HasTemplate(Key));
        Assert.True(models.HasTemplate("npc"));
        Assert.False(models.HasTemplate("other"));

        ActorManager.GetInstance().ClearAllUselessRes(true);

        Assert.False(Bones.HasTemplate(Key));
        Assert.False(models.HasTemplate("npc"));
        Assert.Empty(models.cacheResInfos);
    }

    /// <summary>
    /// The failed request is still answered, but leaves no template behind. The next request must
    /// start a new load instead of repeating the failure, so that a part downloaded meanwhile can
    /// be used.
    /// </summary>
    [Fact]
    public void OnAPartialInstallAFailedPartIsRetriedOnceItsBundleArrives()
    {
        ResourceProcessor.s_IsMiniClient = static () => true;
        StartUp();
        using var missing = Tovrin.Testing.Logs.Expect("BundleLoader: no file for the bundle prefab/character/bone/hero.bundle");
        var answers = new List<string>();
        Load(Key, new SceneObject("a"), answers);
        Assert.True(StepUntil(() => answers.Count == 1));
        Assert.False(Bones.HasTemplate(Key));
        Assert.Null(Bones.GetActorRes(Key, true));

        // The download lands in the writable folder.
        BonePackageIn(writable: true);
        Load(Key, new SceneObject("b"), answers);
        Assert.True(StepUntil(() => answers.Count == 2));

        Assert.True(Bones.HasTemplate(Key));
        Assert.NotNull(Bones.GetActorRes(Key, true));
    }

    /// <summary>
    /// Writes the bundle under the writable or the packaged root. The relative path serves both as
    /// the location and as the package's name.
    /// </summary>
    private void BonePackageIn(bool writable)
    {
        var path = AssetBundleDependencies.GetBundleResPath(Key, EBundleType.EBundle_CharacterBone);
        PackageBuilder.WritePackage(Path.Combine(writable ? Data : Packaged, ResourceConst.PkgBundleFolder, path), path, [Template(Key)]);
    }
}
