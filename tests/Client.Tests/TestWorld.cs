namespace Tovrin.Tests;

/// <summary>
/// Tests that touch global state (singletons, the engine loop, preferences, the log) join this collection,
/// which never runs in parallel, and create a <see cref="TestWorld"/> so they start from a clean state.
/// </summary>
[CollectionDefinition(Collection, DisableParallelization = true)]
public sealed class TestWorld : IDisposable
{
    public const string Collection = "World";

    public TestWorld() => Reset();

    public void Dispose()
    {
        Reset();
        GC.SuppressFinalize(this);
    }

    private static void Reset()
    {
        // Each subsystem with global state adds its internal reset here.
        Tovrin.Engine.EngineLoop.ResetForTests();
        Tovrin.Common.CoreWorld.ResetForTests();
        Tovrin.Engine.AppPaths.ResetForTests();
        Tovrin.Engine.Prefs.ResetForTests();
        Tovrin.Engine.GameRandom.ResetForTests();
        Tovrin.Engine.ScreenOverlays.ResetForTests();
        Tovrin.Engine.Physics.ResetForTests();
        Tovrin.Engine.NavMesh.ResetForTests();
        Tovrin.Common.Resource.ResourcePath.ResetForTests();
        Tovrin.Common.Config.SheetCfgManager.ResetForTests();
        Tovrin.Common.Config.XmlCfgManager.ResetForTests();
        Tovrin.Common.Config.SheetDatabase.ResetForTests();
        Tovrin.Common.Config.XmlDatabase.ResetForTests();
        Tovrin.Engine.BuiltinResources.ResetForTests();
        Tovrin.Common.LangManager.Clear();
        ResourceWorld.ResetForTests();
        Tovrin.Common.Resource.CacheWorld.ResetForTests();
        LuaWorld.ResetForTests();
        Tovrin.Net.NetWorld.ResetForTests();
        Tovrin.Net.HttpWorld.ResetForTests();
        LoginWorld.ResetForTests();
    }
}
