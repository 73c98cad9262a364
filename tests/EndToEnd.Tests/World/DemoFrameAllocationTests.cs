using System.Numerics;
using Tovrin.Common.Config;
using Tovrin.Engine;

namespace Tovrin.Tests.World;

/// <summary>
/// A steady frame of the demo world in the city against the sandbox: logged in, the player walking under the following
/// camera and its projected shadow, the blob shadows on, the HUD (the main window and the head names) shown and the
/// buff aura playing at the player's feet.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class DemoFrameAllocationTests : DemoWorldFixture
{
    private const int City = 1001;
    private const float Dt = 1f / 30f;
    private const float Speed = 5f;

    // Twenty seconds of the walk: enough legs that where they end within the window does not move the figure.
    private const int MeasuredFrames = 600;


    private int m_frame;
    private Vector3? m_home;

    [Fact]
    public void A_steady_frame_of_the_walking_player_the_hud_and_an_effect_stays_within_its_budget()
    {
        // Whatever the world still reads from an earlier test (a panel's music, say) lands first: the empty frames run
        // far faster than a read, and a read left in flight would time out in their game time.
        Tovrin.Testing.Stepping.StepSettled(30);
        long empty = Allocations.Total(() => HeadlessHost.Step(Dt), MeasuredFrames);

        // The UI root stands before the game state opens its panels (the floating text and the screen effects).
        UIRoot.Create();
        PanelCoreManager.GetInstance().OnInit();
        BuiltinResources.Root = Path.Combine(Tovrin.ContentBuilder.DemoContent.FindSources(AppContext.BaseDirectory)!, "Resources");
        TovrinGame.is_playing = true;
        CustomManager.GetInstance().OnInit();
        MiniClientManager.GetInstance().SetMiniClientInfo(false, false);
        ReachGame();
        WaitLoaded(City, 1);
        var user = EntityManager.GetInstance().userEntity!;
        Assert.True(StepUntil(() => user.actorInstance?.actorResLoadType is EActorResLoadType.EActorResLoad_Success, 900), "the player's model");

        // The scripts give the player its speed (metres a second); this fixture runs none.
        user.moveModule.moveSpeed = Speed;
        var rig = CameraControl.CreateRig();
        rig.AdoptSceneCamera();
        rig.SetCameraState("Normal", true);

        // The shadows as the game's start and a middle device's settings give them: blob shadows on, the player
        // under the projected one.
        SimpleShadowMgr.ShowShadow(true);
        EntityManager.GetInstance().showRuntimeShadow = 2;
        OpenHud();
        var attached = AttachedFxManager.GetInstance();
        var aura = attached.AddFxByConfEffect4Actor(new ConfEffect { fx_Name = "fx_buff_aura", fx_RepeatMode = 1 }, user.actorInstance!, EFxType.EFx_User, 0f, -1);
        Assert.NotEqual(0, aura);
        Assert.True(StepUntil(() => attached.Find(aura)?.fxInstance?.particleObj != null, 600), "the aura's effect never arrived");

        // The road fixture's record of every script call (each call's arguments as a list, queued for good) is the
        // harness's own bytes, not the frame's: the calls go on, to no scripts, as in a client whose scripts are not in.
        ScriptCalls.ObserveCalls(null);
        ScriptCalls.AnswerCalls(null);

        // A minute of the walk, so the move reports' pool, every lazy list and the aura's particle storage are made and
        // the frame's code runs at its final compiled tier (a method recompiled on the way allocates on the calling thread).
        var farthest = 0f;
        var start = user.position;
        for (int i = 0; i < 1800; i++)
        {
            // Frame-exact: a read still on a worker (the music of the scene, say) lands before the frame, so a busy
            // machine never turns these fast frames into a load time-out counted in game time.
            Assert.True(ContentPackage.WaitForPendingReads(TimeSpan.FromSeconds(30)), "a content read never finished");
            Frame();
            farthest = MathF.Max(farthest, Vector3.Distance(start, user.position));
        }

        Assert.True(farthest > 3f, $"the player walked at most {farthest} m from {start}");
        var walked = 0f;
        var last = user.position;

        // What a frame allocates on this thread (the sockets' reader, the processing thread's decoding of the
        // sandbox's records and the sandbox itself run on threads of their own and are not counted). The walk itself
        // (each four-metre leg planned, started, followed and ended, with its events and notices to the scripts)
        // allocates nothing, and so do the battery strip's reads. What may be left is the strip's search for a
        // battery or a network link on a machine that has none up, once every 30 s (the folders listed again, in
        // case one came): measured at 0-1 B a frame over 600 frames, depending on whether a search falls inside.
        var perFrame = Allocations.AssertAtMost("a steady demo frame", 2, () =>
        {
            Frame();
            walked += Vector3.Distance(last, user.position);
            last = user.position;
        }, empty, MeasuredFrames);
        Console.WriteLine($"demo frame: {perFrame} B a frame, walked {walked} m");
        Assert.True(walked > MeasuredFrames * Dt * Speed * 0.5f, $"the player walked only {walked} m over the measured frames");
        Assert.NotNull(attached.Find(aura)?.fxInstance?.particleObj);
        Assert.True(ShadowRender.instance?.shadowMap?.LightCamera?.Enabled == true, "the player's projected shadow was not drawn");
    }

    private void Frame()
    {
        // Back and forth along the street between two points four metres apart, on the path follower.
        var user = EntityManager.GetInstance().userEntity!;
        if (!user.AIController!.IsFindingPath())
        {
            m_home ??= user.position;
            var target = m_home.Value + (m_frame++ % 2 == 0 ? new Vector3(4f, 0f, 0f) : Vector3.Zero);
            user.AIController.DoMoveAction(target, false, false, 0.1f);
        }

        CustomManager.GetInstance().DoUpdate(Dt);
        Tovrin.Common.ClientEvent.ClientEventManager.GetInstance().Update();
        EntityManager.GetInstance().UpdateAllEntities(Tovrin.Engine.Time.GameTime, Dt);
        FxManager.GetInstance().UpdateAllDisable();
        HeadlessHost.Step(Dt);
    }

    private void OpenHud()
    {
        var panels = PanelCoreManager.GetInstance();
        string[] hud = ["MainWindowPanel", "HeadNamePanel"];
        // The panels' packages load off the main thread: the wait is live.
        Assert.True(StepUntilLive(() =>
        {
            foreach (var panel in hud)
            {
                if (!panels.IsActiveAndEnabled(panel))
                {
                    panels.ShowUIPanel(panel, true, string.Empty);
                }
            }

            return hud.All(panels.IsActiveAndEnabled);
        }), "the HUD panels did not open: " + string.Join(",", hud.Where(p => !panels.IsActiveAndEnabled(p))) + ": " + " " + string.Join(" | ", Logs.Entries.TakeLast(8).Select(e => e.Message)));

        // The message box the game state opens has nothing to say here.
        panels.ShowUIPanel("MsgCodePanel", false, string.Empty);
    }
}
