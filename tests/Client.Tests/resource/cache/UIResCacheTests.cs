/*
 * Checks the UI cache, UIResManager, which keeps one task per name for prefabs, icons and textures
 * and releases each in its own way. Prefab templates stay until DestroyPrefab, icons unload
 * themselves shortly after loading, and textures are counted per request and swept when the count
 * is zero. A request on a finished task is answered within the call, while one that needs a load
 * is answered as frames are stepped. The bundle's refCount shows how many tasks hold it, however
 * many requests were made.
 */
using Tovrin.Engine;

namespace Tovrin.Tests.Resource.Caches;

[Collection(TestWorld.Collection)]
public sealed class UIResCacheTests : CacheFixture
{
    private const string Panel = "BagPanel";

    private static UIResManager UI => UIResManager.instance;

    [Fact]
    public void OneTaskPerNameAndOnlyItsCreatorIsCalledBack()
    {
        var path = Package(Panel, EBundleType.EBundle_UIPrefab, Template(Panel));
        StartUp();
        var first = new List<SceneObject?>();
        var second = new List<SceneObject?>();

        UI.LoadUIPanel(Panel, (_, o) => first.Add(o), false);
        UI.LoadUIPanel(Panel, (_, o) => second.Add(o), false);
        Assert.True(StepUntil(() => first.Count == 1));
        // Extra frames give a late answer to the second request time to show up before its absence
        // is checked.
        StepSettled(3);

        Assert.Empty(second);
        Assert.Equal(1, Resource(path)!.refCount);
        Assert.Equal(Panel, first[0]!.Name);
        Assert.False(first[0]!.ActiveSelf);

        var third = new List<SceneObject?>();
        UI.LoadUIPanel(Panel, (_, o) => third.Add(o), false);
        UI.LoadUIPanel(Panel, (_, o) => third.Add(o), true);
        // No frame runs between these two requests and the check, and exactly one has been
        // answered by then. Its object is a new copy and not the one handed out first.
        Assert.NotSame(first[0], Assert.Single(third));
    }

    [Fact]
    public void KindsSharingANameShareTheTaskAndTheWrongKindIsEmpty()
    {
        Package(Panel, EBundleType.EBundle_UIPrefab, Template(Panel));
        StartUp();
        var panel = new List<SceneObject?>();
        UI.LoadUIPanel(Panel, (_, o) => panel.Add(o), false);
        var whileLoading = new List<SceneObject?>();
        // The name already has a task, started by the panel request, so this one joins it and its
        // callback is dropped.
        UI.LoadSpriteAtlas(Panel, (_, o) => whileLoading.Add(o), false);
        Assert.True(StepUntil(() => panel.Count == 1));

        var atlas = new List<SceneObject?>();
        UI.LoadSpriteAtlas(Panel, (_, o) => atlas.Add(o), false);
        var fonts = new List<TextAsset?>();
        UI.LoadFont(Panel, (_, f) => fonts.Add(f), false);

        Assert.Empty(whileLoading);
        Assert.NotNull(Assert.Single(atlas));
        // The finished task holds an object template. That suits the atlas callback, but it is not
        // a TextAsset, so the font request is answered with null.
        Assert.Null(Assert.Single(fonts));
    }

    [Fact]
    public void DestroyingATemplateEndsItsTaskAndALaterRequestLoadsAgain()
    {
        var path = Package(Panel, EBundleType.EBundle_UIPrefab, Template(Panel));
        StartUp();
        // Destroying a name that was never requested must pass without an error.
        UI.DestroyPrefab("NeverLoaded");
        var answers = new List<SceneObject?>();
        UI.LoadUIPanel(Panel, (_, o) => answers.Add(o), true);
        Assert.True(StepUntil(() => answers.Count == 1));

        UI.DestroyPrefab(Panel);
        // The task has to go along with the template, or the next request would be answered from a
        // task whose template no longer exists.
        Assert.False(UI.HasPrefabTask(Panel));
        Assert.Equal(0, Resource(path)!.refCount);
        UI.LoadUIPanel(Panel, (_, o) => answers.Add(o), true);
        Assert.True(StepUntil(() => answers.Count == 2));
        Assert.NotNull(answers[1]);
    }

    [Fact]
    public void AFailedTemplateIsAnsweredEmptyAndNotKept()
    {
        StartUp();
        // The bundle path is in lower case although the panel is requested as "MissingPanel".
        using var missing = Tovrin.Testing.Logs.Expect("BundleLoader: no file for the bundle prefab/ui/panel/missingpanel.bundle");
        var answers = new List<SceneObject?>();

        UI.LoadUIPanel("MissingPanel", (_, o) => answers.Add(o), false);
        Assert.True(StepUntil(() => answers.Count == 1));

        Assert.Null(answers[0]);
        Assert.False(UI.HasPrefabTask("MissingPanel"));
        UI.LoadUIPanel("MissingPanel", (_, o) => answers.Add(o), false);
        // The failed task was removed, so this request starts a new one, which is present before
        // any frame has run.
        Assert.True(UI.HasPrefabTask("MissingPanel"));
    }

    [Fact]
    public void IconsShareALoadAndAreUnloadedAFifthOfASecondLater()
    {
        var path = Package("icon/sword", EBundleType.EBundle_UIIcon, Texture("sword"));
        StartUp();
        var answers = new List<(TextureAsset? Texture, bool Final)>();
        // Unlike panels, each waiting icon request is answered: three calls in one frame give
        // three answers from one bundle hold.
        for (int i = 0; i < 3; i++)
        {
            UI.LoadIcon("sword", (t, final) => answers.Add((t, final)));
        }

        Assert.True(StepUntil(() => answers.Count == 3));
        Assert.All(answers, a => Assert.Equal("sword", a.Texture!.Name));
        Assert.All(answers, a => Assert.True(a.Final));
        Assert.Equal(1, Resource(path)!.refCount);

        // Within the window the finished task answers at once.
        UI.LoadIcon("sword", (t, final) => answers.Add((t, final)));
        Assert.Equal(4, answers.Count);

        // Thirty frames of a thirtieth make one second, well past the fifth of a second for which
        // the icon is kept.
        HeadlessHost.Run(30, 1f / 30);
        // The task is stored under "icon/sword", although callers ask for "sword".
        Assert.False(UI.HasIconTask("icon/sword"));
        Assert.Equal(0, Resource(path)!.refCount);
        Assert.False(Resource(path)!.isLoaded);

        UI.LoadIcon("sword", (t, final) => answers.Add((t, final)));
        Assert.True(StepUntil(() => answers.Count == 5));
        Assert.True(Resource(path)!.isLoaded);
    }

    [Fact]
    public void TexturesAreCountedAndSweptOnceNobodyHoldsThem()
    {
        var path = Package("bg/login", EBundleType.EBundle_UIIcon, Texture("login"));
        StartUp();
        var answers = new List<TextureAsset?>();

        UI.LoadTexture("bg/login", (_, t) => answers.Add(t), false);
        // Each request adds one to the texture's own count, which is now 2, while the bundle is
        // held once by the shared task.
        UI.LoadTexture("bg/login", (_, t) => answers.Add(t), true);
        Assert.True(StepUntil(() => answers.Count == 2));
        Assert.Same(answers[0], answers[1]);
        Assert.Equal(1, Resource(path)!.refCount);

        UI.RemoveRawImageResRef("bg/login");
        Assert.Equal(1, UI.TexRecord("bg/login")!.m_RefCount);
        Assert.Empty(UI.uselessTexResList);
        // The count goes from 1 to 0 here, and only then is the texture listed for the sweep; it
        // stays loaded until that runs.
        UI.RemoveRawImageResRef("bg/login");
        Assert.Equal(["bg/login"], UI.uselessTexResList);

        // Shown again before the sweep: answered from the kept texture.
        UI.LoadTexture("bg/login", (_, t) => answers.Add(t), false);
        Assert.Equal(3, answers.Count);
        Assert.Empty(UI.uselessTexResList);
        UI.RemoveRawImageResRef("bg/login");

        UI.ClearAllUselessTexRes();

        Assert.Null(UI.TexRecord("bg/login"));
        Assert.False(UI.HasTextureTask("bg/login"));
        Assert.Equal(0, Resource(path)!.refCount);
        // Releasing a name that was never requested must not create a record with a negative
        // count.
        UI.RemoveRawImageResRef("never/asked");
        Assert.Null(UI.TexRecord("never/asked"));
    }

    [Fact]
    public void ATextureSweptWhileLoadingIsAnsweredEmpty()
    {
        Package("bg/map", EBundleType.EBundle_UIIcon, Texture("map"));
        StartUp();
        var answers = new List<TextureAsset?>();
        UI.LoadTexture("bg/map", (_, t) => answers.Add(t), false);
        // The count is back at zero before the load has finished, so the sweep below meets a
        // texture that is still on its way.
        UI.RemoveRawImageResRef("bg/map");

        UI.ClearAllUselessTexRes();
        Assert.True(StepUntil(() => answers.Count == 1));

        // The waiter is still answered, with null, so a caller is not left waiting for a texture
        // that was swept.
        Assert.Null(answers[0]);
        Assert.Equal(0, UI.TexRecord("bg/map")!.m_RefCount);
    }

    [Fact]
    public void AThrowingCallbackIsLoggedAndTheCacheCarriesOn()
    {
        Package(Panel, EBundleType.EBundle_UIPrefab, Template(Panel));
        StartUp();
        using var failed = Tovrin.Testing.Logs.Expect("LoadUIPrefab callback failed: System.InvalidOperationException: panel boom");
        UI.LoadUIPanel(Panel, (_, _) => throw new InvalidOperationException("panel boom"), false);
        Assert.True(StepUntil(() => failed.Lines.Count > 0));

        var answers = new List<SceneObject?>();
        // The template survived the failed callback, so this request is answered without stepping
        // a frame.
        UI.LoadUIPanel(Panel, (_, o) => answers.Add(o), false);

        Assert.Single(failed.Lines);
        Assert.NotNull(Assert.Single(answers));
    }
}
