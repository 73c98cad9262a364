using Tovrin.Common;
using Tovrin.Common.ClientEvent;
using Tovrin.Engine;
using Tovrin.MsgHandle;
using Tovrin.Sandbox.Scene;
using Tovrin.Sandbox.Tcp;
using Tovrin.Tests.Login;

namespace Tovrin.Tests.World;

/// <summary>
/// Runs the manager singletons' per-frame update and the model assembly's checks, as the game root does once the
/// game runs.
/// </summary>
public sealed class ManagerTicker : Component
{
    protected override void Update()
    {
        BaseManager.UpdateAll(Tovrin.Engine.Time.DeltaTime);
        ActorAssembleManager.GetInstance().DoUpdate(Tovrin.Engine.Time.DeltaTime);
    }
}

/// <summary>
/// The client's road against the sandbox with the demo content built into a folder of the test's own: the scene
/// rows and the city, field and login packages, the resource pipeline started and the scene handlers registered.
/// </summary>
public abstract class DemoWorldFixture : LoginRoadFixture
{
    protected DemoWorldFixture()
        : this(null)
    {
    }

    /// <param name="spawns">The creatures the scenes start with, placed by the scenes' arrival points; none reads the content's.</param>
    protected DemoWorldFixture(Func<SandboxScenes, SceneSpawns>? spawns)
        : this(new SandboxScenes(DemoContentFolder), spawns)
    {
    }

    private DemoWorldFixture(SandboxScenes scenes, Func<SandboxScenes, SceneSpawns>? spawns)
        : base(scenes, spawns?.Invoke(scenes))
    {
        // The roles have seen the city's first-entry cutscene: the world is what these tests look at.
        Scene.NewRoleFrontData = new PBProto.PBFrontData { cinema_data = [FirstEntryCutscene] };
        new EntityMsgHandler().RegisterMsgHandler();
        _ = GameSceneManager.GetInstance();
        var root = new SceneObject("Ticker");
        SceneObject.MarkPersistent(root);
        root.AddComponent<ManagerTicker>();
        ClientEventManager.GetInstance().RegisterEvent(ClientEventID.CE_SceneLoadFinished, _ => Loaded++);
    }

    /// <summary>The demo city's own cutscene, played once per role on first entry.</summary>
    protected const int FirstEntryCutscene = 1;

    /// <summary>How many times client event 37 (a scene is in) was raised.</summary>
    protected int Loaded { get; private set; }

    /// <summary>The player's session at the scene server.</summary>
    protected GameSession Session => Scene.Server.Sessions.Single(s => !s.IsClosed);

    /// <summary>
    /// Waits (live, no game time passing) for the switch notice to reach the client, then steps frame-exact until the
    /// scene is in: the load itself involves no sockets, and each frame lets the content reads post first.
    /// </summary>
    protected void WaitLoaded(int sceneId, int loads)
    {
        var scenes = GameSceneManager.GetInstance();
        if (!StepUntilLive(() => scenes.scene_id == sceneId && (scenes.isLoadingState || Loaded >= loads)))
        {
            Assert.Fail($"the switch to scene {sceneId} never came: " + string.Join(" | ", Logs.Entries.TakeLast(15).Select(e => e.Message)));
        }

        if (!StepUntil(() => Loaded >= loads && !scenes.isLoadingState, 900))
        {
            Assert.Fail($"scene {sceneId} did not load: " + string.Join(" | ", Logs.Entries.TakeLast(15).Select(e => e.Message)));
        }
    }
}
