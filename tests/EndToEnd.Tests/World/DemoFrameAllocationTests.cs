using System.Numerics;
using Tovrin.Common.Config;
using Tovrin.Engine;
using Tovrin.Sandbox.Scene;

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

    // Ten seconds of a crowd's walk at the game's pace: every member has had some 50 position updates.
    private const int PacedFrames = 300;


    private int m_frame;
    private Vector3? m_home;

    [Fact]
    public void A_steady_frame_of_the_walking_player_the_hud_and_an_effect_stays_within_its_budget()
    {
        var (empty, user, aura) = EnterWalkingCity(MeasuredFrames);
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
        Assert.NotNull(AttachedFxManager.GetInstance().Find(aura)?.fxInstance?.particleObj);
        Assert.True(ShadowRender.instance?.shadowMap?.LightCamera?.Enabled == true, "the player's projected shadow was not drawn");
    }

    // A crowd of other players in view, each walking its circle (the server's position updates every 200 ms), animated,
    // with its head bar and blob shadow: once every member is built and its model in, the frame allocates as little as
    // the city's frame without them, whatever the crowd's size. The 1,000 case raises the vision limit through its
    // setting, as a bench of that size does.
    [Theory]
    [InlineData(10)]
    [InlineData(50)]
    [InlineData(200)]
    [InlineData(1000)]
    public void A_steady_frame_with_a_walking_crowd_in_view_allocates_nothing_more(int crowdSize)
    {
        var common = SettingMgr.GetInstance().common!;
        var limit = common.limit_player_cnt;
        try
        {
            var (empty, user, _) = EnterWalkingCity(PacedFrames);
            var entities = EntityManager.GetInstance();

            // Every member shows its model (the show policy's budget, 30 by default, would leave the rest as stand-ins).
            entities.maxPlayerCount = Math.Max(EntityManager.DefaultMaxPlayerCount, crowdSize);

            // The city's own creatures stay in view beside the crowd.
            common.limit_player_cnt = Math.Max(limit, crowdSize + entities.entityList.Count(e => e is not null and not UserEntity));
            using var crowd = new CrowdMode(Session, new CrowdPlan(crowdSize, 0, user.position, Spread: MathF.Max(10f, MathF.Sqrt(crowdSize) * 1.5f)));
            crowd.Start();
            // The models are put together one every few frames (the assembly queue's pace): game time, not a live wait.
            bool Ready() => crowd.AllEntered && entities.waitingCount == 0 && InCrowd(entities).Count() == crowdSize
                && InCrowd(entities).All(e => e.actorInstance?.actorResLoadType == EActorResLoadType.EActorResLoad_Success);
            for (int frame = 0; !Ready() && frame < 30 * 200; frame++)
            {
                Stepping.WaitForReads();
                Frame();
                Thread.Yield();
            }

            Assert.True(Ready(), $"the crowd of {crowdSize} in view with its models: {InCrowd(entities).Count()} built, {entities.waitingCount} waiting; models "
                + string.Join(", ", InCrowd(entities).GroupBy(e => e.actorInstance?.actorResLoadType).Select(g => $"{g.Key}: {g.Count()}")) + "; " + string.Join(" | ", Logs.Entries.Where(e => !e.Message.Contains("sandbox: move", StringComparison.Ordinal)).TakeLast(10).Select(e => e.Message)));

            // Every member's walk, animator, head bar and shadow past their first frames, and the code at its final tier.
            for (int i = 0; i < 900; i++)
            {
                Stepping.WaitForReads();
                Frame();
            }

            var updates = crowd.Updates;
            var before = InCrowd(entities).ToDictionary(e => e.entityID, e => e.position);
            // The measured frames keep the game's pace in real time (the crowd's updates come in real time), spinning out
            // the rest of each frame's 1/30 s: fast stepped frames would see the crowd stand between two updates.
            var perFrame = Allocations.AssertAtMost($"a steady frame with {crowdSize} walking in view", 2, PacedFrame, empty, PacedFrames);
            Console.WriteLine($"crowd of {crowdSize}: {perFrame} B a frame, {crowd.Updates - updates} position updates sent meanwhile");
            Assert.True(crowd.Updates > updates, "the crowd sent no position updates while the frames were measured");
            // A member may stand a while where the player's capsule is in its way.
            var walking = InCrowd(entities).Count(e => Vector3.Distance(before[e.entityID], e.position) > 0.1f);
            Assert.True(walking >= crowdSize * 9 / 10, $"only {walking} of {crowdSize} walked over the measured frames");
        }
        finally
        {
            common.limit_player_cnt = limit;
        }
    }

    private void PacedFrame()
    {
        var begin = SystemClock.Timestamp;
        Frame();
        while (SystemClock.Elapsed(begin).TotalSeconds < Dt)
        {
            Thread.Yield();
        }
    }

    private static IEnumerable<CharacterEntity> InCrowd(EntityManager entities) =>
        entities.entityList.OfType<CharacterEntity>().Where(e => e.entityID >= CrowdMode.FirstId);

    // The player in the city, walking, under the following camera and the shadows, the HUD open and the aura playing,
    // warmed for a minute; answers the empty harness over as many frames, measured before the world was filled.
    private (long Empty, UserEntity User, int Aura) EnterWalkingCity(int measuredFrames)
    {
        // Whatever the world still reads from an earlier test (a panel's music, say) lands first: the empty frames run
        // far faster than a read, and a read left in flight would time out in their game time.
        Tovrin.Testing.Stepping.StepSettled(30);
        long empty = Allocations.Total(() => HeadlessHost.Step(Dt), measuredFrames);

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
            Stepping.WaitForReads();
            Frame();
            farthest = MathF.Max(farthest, Vector3.Distance(start, user.position));
        }

        Assert.True(farthest > 3f, $"the player walked at most {farthest} m from {start}");
        return (empty, user, aura);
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
