/*
 * Drives one player's path follower over real navigation meshes and checks how each move starts,
 * proceeds and ends. A test sets up a move through Go, which may already end it inside Start;
 * otherwise stepping frames lets the pump update the entity, its AI controller and so the
 * follower. Start and end events, script calls and the arrival callback all write to one shared
 * log, so its order is the order in which things happened. Stop codes are read back from the
 * follower's debug text. The log runs on through a test, so those with several moves clear it or
 * count entries.
 */
using System.Numerics;
using PBProto;
using Tovrin.Common.ClientEvent;
using Tovrin.Common;
using Tovrin.Common.Config;
using Tovrin.Common.Resource;
using Tovrin.Engine;
using Tovrin.Tests.Config;

namespace Tovrin.Tests.World;

/// <summary>
/// The path follower moving the local player on the yard (<see cref="WorldNavFixture"/>), driven by its AI
/// controller every stepped frame, with the scripts answered by the test.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class NavMeshControllerTests : IDisposable
{
    /// <summary>
    /// One stepped frame is 1/30 s, so frame counts below turn into seconds by dividing by 30: 300
    /// frames are 10 s.
    /// </summary>
    private const float Dt = 1f / 30f;
    private readonly TestWorld m_world = new();
    /// <summary>
    /// Holds events, script calls and arrival results in the order they happen; Moves reads it.
    /// </summary>
    private readonly List<string> m_log = [];
    /// <summary>
    /// Answers by script function name. A function without an entry gets null back, so a test names
    /// just the permissions it grants.
    /// </summary>
    private readonly Dictionary<string, bool> m_answers = [];
    private readonly UserEntity m_user;
    private readonly AIController m_ai;
    /// <summary>
    /// Counts the stand handler's calls with true. The handler is set after the first step, so the
    /// player's initial stand is not in the count.
    /// </summary>
    private int m_stands;

    public NavMeshControllerTests()
    {
        // The mesh has to be loaded before the player is placed, because Ground samples it for the
        // starting height.
        WorldNavFixture.LoadYard();
        // Moves are tied to the scene they began in; the tests on scene changes compare other ids
        // with this 1.
        GameSceneManager.GetInstance().curSceneCfg = new CfgSceneSheet { id = 1 };
        m_user = EntityFixture.AddUser(1, pos: Ground(-5, 0));
        m_user.moveModule!.moveSpeed = 5f;
        m_ai = new AIController(m_user);
        m_user.AIController = m_ai;
        // Without the pump a stepped frame would not update the player, and no move would advance.
        new SceneObject("pump").AddComponent<EntityPump>();

        // The player's first update builds it and stands it; moves begin after that.
        HeadlessHost.Step(0f);
        m_user.standHandler = stood => m_stands += stood ? 1 : 0;
        ClientEventManager.GetInstance().RegisterEvent(ClientEventID.CE_FindingPath_Start, _ => m_log.Add("event 2003"));
        ClientEventManager.GetInstance().RegisterEvent(ClientEventID.CE_FindingPath_End, _ => m_log.Add("event 2004"));
        ScriptCalls.AnswerCalls((_, function, args) =>
        {
            // Client events are also pushed to the scripts; they are left out here because the two
            // handlers above already log them.
            if (function != "PushClientEvent")
            {
                // A leading int argument is kept with the name, so a message call reads "lua
                // ParseMsgCode 53005"; calls with other arguments log the name alone.
                m_log.Add("lua " + function + (args.Length > 0 && args[0] is int code ? " " + code : string.Empty));
            }

            return m_answers.TryGetValue(function, out var answer) ? [answer] : null;
        });
    }

    private NavMeshController Follower => m_ai.navMeshController;

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void A_walk_round_the_wall_arrives_once_with_events_the_owner_told_and_the_character_stood()
    {
        var target = Ground(5, 0);
        // The wall stands between start and target, so the route has to bend; the corner beyond z
        // 6 checked below shows that it did.
        Go(target, offset: 0.2f);

        Assert.Equal(EPathStateType.EPathState_Finding, Follower.state);
        Assert.Contains(Follower.path!, c => c.Z > 6f);
        // 200 frames are 6.7 s, in which a speed of 5 covers about 33 units, enough for the way
        // round.
        Assert.True(StepUntil(() => Follower.state == EPathStateType.EPathState_None, 200));

        // The owner's callback runs between the two events: the end event comes after it.
        Assert.Equal(["event 2003", "arrived True", "event 2004"], Moves());
        Assert.True(Vector2.Distance(new(m_user.position.X, m_user.position.Z), new(target.X, target.Z)) <= 0.2f);
        Assert.Equal(((int)EAIActionType.EAIAction_YiDong, target), m_ai.lastFinishedAction);
        Assert.Equal(1, m_stands);
        Assert.Contains("last stop code:1", Follower.DebugStop(), StringComparison.Ordinal);
        // The callback is dropped once the move has ended, so each new move must set its own, as
        // Go does.
        Assert.Null(Follower.OnMoveArrived);
    }

    [Fact]
    public void While_paths_are_debugged_the_route_is_drawn_through_its_corners_and_emptied_at_the_end()
    {
        // A first walk with the setting off shows that no line object is made unless paths are
        // debugged.
        Go(Ground(5, 0), offset: 0.2f);
        Assert.True(StepUntil(() => Follower.state == EPathStateType.EPathState_None, 200));
        Assert.Null(SceneObject.Find("path_line"));

        NavMeshController.IsShowDebugPath = true;
        Go(Ground(-5, 0), offset: 0.2f);

        var holder = SceneObject.Find("path_line");
        Assert.NotNull(holder);
        Assert.True(holder.IsPersistent);
        var line = holder.GetComponent<LineRenderer>()!;
        // The line has one point per route corner and ends on the last one, so it is compared with
        // the follower's path while the walk is still on.
        Assert.Equal(Follower.path!.Length, line.PositionCount);
        Assert.Equal(Follower.path[^1], line.GetPosition(line.PositionCount - 1));
        Assert.Equal((0.05f, 0.05f), (line.StartWidth, line.EndWidth));

        Assert.True(StepUntil(() => Follower.state == EPathStateType.EPathState_None, 200));
        // The end of the walk clears the points; the line found earlier is still there to be
        // asked.
        Assert.Equal(0, line.PositionCount);
    }

    [Fact]
    public void On_the_demo_city_a_walk_from_the_spawn_round_the_tower_arrives()
    {
        // The yard must go first, or the city would be laid over it and samples could land on
        // either mesh. The instances are copied to a list so that the loop does not enumerate the
        // collection it removes from.
        foreach (var mesh in NavMesh.Instances.ToList())
        {
            mesh.Remove();
        }

        WorldNavFixture.LoadDemo("city");
        // Placed only after the city is loaded, since Ground takes the height from the mesh
        // present at the call.
        m_user.SetPosition(Ground(0, -40), true);
        var target = Ground(0, 45);
        Go(target, offset: 0.2f);

        Assert.Contains(Follower.path!, c => c.X < -4f && c.Z > 26f);
        // 900 frames are 30 s, or 150 units at speed 5, against 85 units in a straight line from
        // spawn to target.
        Assert.True(StepUntil(() => Follower.state == EPathStateType.EPathState_None, 900));
        Assert.Equal(["event 2003", "arrived True", "event 2004"], Moves());
        Assert.True(Vector2.Distance(new(m_user.position.X, m_user.position.Z), new(target.X, target.Z)) <= 0.2f);
    }

    [Theory]
    [InlineData(0f, 0f, EAIMoveArrivedType.EType_Force3D, 0.1f, true)]   // level with the target, 0.1 up: arrived
    [InlineData(0f, 0f, EAIMoveArrivedType.EType_Force3D, 0.11f, false)]
    [InlineData(0f, 0f, EAIMoveArrivedType.EType_Normal, 0.11f, true)]   // walking, measured level
    [InlineData(0.3f, 0.5f, EAIMoveArrivedType.EType_Force2D, 1.5f, true)]
    [InlineData(0.3f, 0.5f, EAIMoveArrivedType.EType_Force3D, 1.5f, false)]
    public void A_target_already_reached_ends_the_move_at_once_without_a_route(float dx, float offset, EAIMoveArrivedType type, float dy, bool arrived)
    {
        // Standing at height 0, so the height differences are exactly those given.
        var here = m_user.position with { Y = 0f };
        m_user.ForceSetPostion(here);
        // With dx 0.3, dy 1.5 and offset 0.5, the 2D measure sees 0.3 and arrives, while the 3D
        // one sees about 1.53 and does not.
        Go(here + new Vector3(dx, dy, 0f), offset, type);

        if (arrived)
        {
            // No start event appears: the move ends inside Start, before a route is asked for,
            // which is also why the path stays null.
            Assert.Equal(["arrived True", "event 2004"], Moves());
            Assert.Null(Follower.path);
        }
        else
        {
            Assert.DoesNotContain("arrived True", Moves());
        }
    }

    [Fact]
    public void An_attack_move_within_reach_but_beyond_the_attack_height_range_is_not_arrived()
    {
        var here = m_user.position;
        // The level distance of 0.2 is well within the offset of 1, so the height of 2.5 alone
        // keeps this attack from arriving; 1.5 below is accepted.
        Go(here + new Vector3(0.2f, 2.5f, 0f), offset: 1f, action: EAIActionType.EAIAction_Attack);
        Assert.DoesNotContain("arrived True", Moves());

        // Ends the first move before the second; whatever that stop logs is cleared so that the
        // last check sees one move.
        Follower.Stop(0);
        m_log.Clear();
        Go(here + new Vector3(0.2f, 1.5f, 0f), offset: 1f, action: EAIActionType.EAIAction_Attack);
        Assert.Equal(["arrived True", "event 2004"], Moves());
    }

    [Theory]
    [InlineData(EAIActionType.EAIAction_YiDong, true)]
    [InlineData(EAIActionType.EAIAction_Attack, false)]
    public void A_partial_path_is_no_path_the_move_ends_with_code_2_and_says_so_except_for_attacks(EAIActionType action, bool message)
    {
        // The move fails inside Start, so the results are checked without stepping a frame.
        Go(Ground(22, 0), offset: 0.2f, action: action);

        Assert.Equal(EPathStateType.EPathState_None, Follower.state);
        // Flying is asked about first and, with no answer given, refused. The move then ends
        // without ever raising the start event, and an attack leaves out the message but still
        // tells its owner.
        Assert.Equal(["lua CheckCanFly", .. message ? new[] { "lua ParseMsgCode 53005" } : [], "arrived False", "event 2004"], Moves(lua: true));
        Assert.Contains("last stop code:2", Follower.DebugStop(), StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_walking_route_a_player_who_may_fly_takes_off_once_and_flies_straight()
    {
        // This permission turns the failure of the partial path into a flight to the same target.
        m_answers["CheckCanFly"] = true;
        // The wing's row is opened before the player changes to it, so that its flying speed can
        // be found.
        SheetConfigFixture.Open((77, new CfgWingSheet { id = 77, fly_speed = 8000f }));
        m_user.wingModule!.ChangeSpeedWing(77);
        var target = Ground(22, 0);
        Go(target, offset: 0.2f);

        Assert.True(m_user.isFlying);
        Assert.Equal(EPathStateType.EPathState_Finding, Follower.state);
        // A flight needs no corners: its route is just the player's position and the target.
        Assert.Equal([m_user.position, target], Follower.path!);
        // The ask comes before the start event, and the single ShowHudSkill entry shows that the
        // take-off happened once.
        Assert.Equal(["lua CheckCanFly", "event 2003", "lua ShowHudSkill"], Moves(lua: true));
        Assert.True(StepUntil(() => Follower.state == EPathStateType.EPathState_None, 300));
        Assert.Contains("arrived True", Moves());
    }

    [Fact]
    public void A_character_that_cannot_move_ends_with_code_3_after_five_seconds_and_one_held_back_is_never_stuck()
    {
        // At speed 0 the route is found and the move starts, but the position never changes, which
        // is what the stuck timer watches.
        m_user.moveModule!.moveSpeed = 0f;
        Go(Ground(5, 0), offset: 0.2f);
        // Counts how often the condition is asked, not frames stepped: 152 asks stand for 150
        // timed frames, which is 5 s.
        var frames = 0;
        // The forced end is expected to log under this name, so the scope has to span the whole
        // wait.
        using (Logs.Expect("UpdateForceExit"))
        {
            Assert.True(StepUntil(() => { frames++; return Follower.state == EPathStateType.EPathState_None; }, 400));
        }

        // The condition is asked once more than frames are stepped; the first frame only notes where the player stands.
        Assert.InRange((frames - 2) * Dt, 5f - (Dt / 2f), 5f + (2 * Dt));
        Assert.Contains("last stop code:3", Follower.DebugStop(), StringComparison.Ordinal);
        Assert.Equal(["event 2003", "arrived False", "event 2004"], Moves());

        // Held back (a paired action controls the player): the move neither advances nor counts as stuck.
        m_log.Clear();
        m_user.moveModule.moveSpeed = 5f;
        m_user.SetDongzuoControl(true);
        var start = m_user.position;
        Go(Ground(5, 0), offset: 0.2f);
        // 300 frames are 10 s, twice the time after which a stuck move is ended.
        StepFrames(300);
        Assert.Equal(EPathStateType.EPathState_Finding, Follower.state);
        Assert.Equal(start, m_user.position);
        // Releasing the player lets the same move go on to its target; it is not started again.
        m_user.SetDongzuoControl(false);
        Assert.True(StepUntil(() => Follower.state == EPathStateType.EPathState_None, 200));
        Assert.Contains("arrived True", Moves());
    }

    [Fact]
    public void A_last_corner_short_of_the_target_off_the_mesh_is_where_the_walk_arrives()
    {
        // Past the mesh edge but within the ends' snapping: the path is complete to the edge, as near as a walker
        // gets, so the walk arrives there rather than standing until the stuck time ends it with an error.
        Go(Ground(-5, 0) with { Z = 10.5f }, offset: 0.1f);
        Assert.Equal(EPathStateType.EPathState_Finding, Follower.state);
        // 600 frames are 20 s, well past the 5 s stuck time, so a walk left standing at the edge
        // would show as code 3 instead of code 1.
        Assert.True(StepUntil(() => Follower.state == EPathStateType.EPathState_None, 600));

        Assert.Equal(9.7f, m_user.position.Z, 1);
        Assert.Contains("last stop code:1", Follower.DebugStop(), StringComparison.Ordinal);
        Assert.Equal(["event 2003", "arrived True", "event 2004"], Moves());
    }

    [Fact]
    public void A_walker_skips_corners_straight_above_it_and_a_route_of_nothing_else_ends_with_code_5()
    {
        var here = m_user.position;
        Go(Ground(5, 0), offset: 0.2f);
        // Hands the follower a route directly, in place of the one just found. The middle corner
        // has no level distance from the first, so a walker could never get nearer to it by
        // walking.
        Follower.OnFindTheWayNotify(true, [here, here + new Vector3(0, 3, 0), Ground(-4, 0)]);
        Assert.Equal(Ground(-4, 0), Follower.path![^1]);
        StepFrames(1);
        // One frame already moves the player towards the corner at x -4, with the height
        // unchanged, so the raised corner was passed over rather than climbed to.
        Assert.True(m_user.position.X > here.X);
        Assert.Equal(here.Y, m_user.position.Y, 3);

        m_log.Clear();
        // This route has no corner at a level distance, so after skipping there is nothing left to
        // walk to. Accepting it raises a start event of its own, hence the full list below.
        Follower.OnFindTheWayNotify(true, [m_user.position, m_user.position + new Vector3(0, 3, 0)]);
        StepFrames(1);
        Assert.Contains("last stop code:5", Follower.DebugStop(), StringComparison.Ordinal);
        Assert.Equal(["event 2003", "arrived False", "event 2004"], Moves());
    }

    [Fact]
    public void The_camera_follows_after_the_delay_and_waits_out_the_recovery_after_a_hand_turn()
    {
        NamedConfigFixture.Open(("client_setting", new CfgClientSettingConfig
        {
            common = new CfgCommonSetting { camera_follow_delay = 1f, camera_follow_recover_time = 2f, camera_follow_angle = 30f, camera_follow_stop_angle = 5f, camera_follow_speed = 0.5f },
        }));
        var camera = new SceneObject("camera").AddComponent<CameraControl>();

        // The followed body faces away from the camera's heading, so the follow has a turn to make.
        var walker = new SceneObject("walker");
        walker.Transform.Rotation = Mathematics.Euler(0f, camera.zoomAngleX + 180f, 0f);
        camera.targetTrans = walker.Transform;
        Go(Ground(5, 0), offset: 0.2f, cameraFollow: true);

        // 25 frames are 0.83 s, short of the 1 s delay; 6 more make 1.03 s and the follow begins.
        StepFrames(25);
        Assert.False(camera.isCameraFollow);
        StepFrames(6);
        Assert.True(camera.isCameraFollow);
        Assert.Equal(0.5f, camera.turnSpeed);

        // Together these stand for the player turning the camera by hand: the camera stops
        // following and the follower is told to wait.
        camera.StopCameraFollow();
        Follower.CameraFollowBreak();
        // The recovery of 2 s now applies rather than the delay of 1 s: 55 frames are 1.83 s, 65
        // are 2.17 s.
        StepFrames(55);
        Assert.False(camera.isCameraFollow);
        StepFrames(10);
        Assert.True(camera.isCameraFollow);

        Assert.True(StepUntil(() => Follower.state == EPathStateType.EPathState_None, 300));
        Assert.False(camera.isCameraFollow);
    }

    [Fact]
    public void A_tap_move_raises_no_start_event_and_skips_the_take_off_and_mount_check()
    {
        // The scripts would allow a take-off if asked, so staying on the ground shows that the ask
        // was skipped.
        m_answers["CanAutoFly"] = true;
        // Set before Go, which leaves this flag as it is.
        Follower.isTouchMove = true;
        Go(Ground(-4, 0), offset: 0.2f);
        Assert.True(StepUntil(() => Follower.state == EPathStateType.EPathState_None, 100));

        // Script calls are included here, so the list also proves that neither CanAutoFly nor
        // CanAutoRide was called.
        Assert.Equal(["arrived True", "event 2004"], Moves(lua: true));
        Assert.False(m_user.isFlying);
    }

    [Theory]
    [InlineData("CanAutoFly", "flying")]
    [InlineData("CanAutoRide", "lua OnUserRideMount")]
    public void A_found_route_lets_the_scripts_take_the_player_off_or_onto_a_mount(string answer, string outcome)
    {
        m_answers[answer] = true;
        // The scripts are asked while the route is being accepted, so the outcome is there before
        // any frame is stepped.
        Go(Ground(-4, 0), offset: 0.2f);

        if (outcome == "flying")
        {
            Assert.True(m_user.isFlying);
        }
        else
        {
            Assert.Contains(outcome, m_log);
            Assert.False(m_user.isFlying);
        }
    }

    [Fact]
    public void Stops_from_the_owner_scene_changes_and_fly_states_end_the_move_with_their_codes()
    {
        // A stop without a move still tells the owner, but fires nothing.
        m_ai.navMeshController.Stop(13);
        // No callback was set and no move was on, so the log stays empty; the controller still
        // records a finished action.
        Assert.Empty(Moves());
        Assert.NotNull(m_ai.lastFinishedAction);

        Go(Ground(5, 0), offset: 0.2f);
        // Loading the scene the move began in leaves it running; loading scene 2 ends it with code
        // 4.
        Follower.OnSceneLoadStart(1);
        Assert.Equal(EPathStateType.EPathState_Finding, Follower.state);
        Follower.OnSceneLoadStart(2);
        Assert.Contains("last stop code:4", Follower.DebugStop(), StringComparison.Ordinal);

        Go(Ground(5, 0), offset: 0.2f);
        GameSceneManager.GetInstance().curSceneCfg = new CfgSceneSheet { id = 2 };
        // The move began in scene 1 and the current scene is now 2, so working out the path again
        // ends it with code 6.
        Follower.ReCalculatePath();
        Assert.Contains("last stop code:6", Follower.DebugStop(), StringComparison.Ordinal);

        // Back to scene 1, so that the next move is ended by the fly state and not by the scene.
        GameSceneManager.GetInstance().curSceneCfg = new CfgSceneSheet { id = 1 };
        Go(Ground(5, 0), offset: 0.2f);
        m_user.SetFlyStatus(EFlyStateType.EFlyState_Skill, false, false);
        Assert.Contains("last stop code:7", Follower.DebugStop(), StringComparison.Ordinal);

        m_user.SetFlyStatus(EFlyStateType.EFlyState_Normal, false, false);
        Go(Ground(5, 0), offset: 0.2f);
        m_ai.Stop((int)EPathStopType.EPathStop_JoystickMove);
        Assert.Contains("last stop code:13", Follower.DebugStop(), StringComparison.Ordinal);
        // One failure for each of the four moves started; the stop at the top had no callback and
        // adds none.
        Assert.Equal(4, Moves().Count(m => m == "arrived False"));
    }

    [Fact]
    public void Walking_legs_back_and_forth_with_the_scripts_hearing_every_start_and_end_allocates_at_most_the_asks_lists()
    {
        // The scripts themselves answer: the events, the take-off and ride asks and the end of each walk cross to Lua.
        using var data = new TempFolder();
        ResourcePath.Configure(data.Path, Path.Combine(data.Path, "packaged"));
        Main.s_android64 = true;
        Tovrin.Tests.Lua.ScriptFixtures.WriteFolder(Path.Combine(data.Path, "DataAndroid"), "jit_64",
            ("root", [(LuaManager.BaseScript, File.ReadAllText(Path.Combine(Tovrin.Tests.Lua.ScriptFixtures.DemoSources, "LuaBase.lua"))), ("Host", """
                heard = { events = 0, asks = 0, ends = 0 }
                CallMethodFromHost = {}
                function CallMethodFromHost.PushClientEvent(id) heard.events = heard.events + 1 end
                function CallMethodFromHost.CanAutoFly(target) heard.asks = heard.asks + (target[1] and 1 or 0) return false end
                function CallMethodFromHost.CanAutoRide(target) return false end
                function CallMethodFromHost.MoveCallBack(arrived) heard.ends = heard.ends + (arrived and 1 or 0) end
                """)]),
            ("Logic", [("Game", "return {}")]));
        // Removes the test's own answers, so that calls reach the Lua functions written above.
        ScriptCalls.AnswerCalls(null);
        _ = new SceneObject("GameManager");
        var host = AppFacade.Instance.AddManager<LuaManager>(AppFacade.LuaManagerName)!;
        try
        {
            host.InitStart();
            host.RequireFile("Host");
            // Has the end of each move reported to the scripts; the count of ends checked below
            // relies on it.
            CallLuaMethodManager.RegisterCallLuaMethod(ECallLuaMethodType.ECLM_MoveCallBack);
            Vector3 from = Ground(-5, 0), to = Ground(-5, 4);
            var legs = 0;

            // The test's own record of the walk's events has room for all of them.
            m_log.Capacity = 4096;
            void Frame()
            {
                // A new leg starts only when the last has ended. Even legs go to z 4 and odd ones
                // back to z 0.
                if (!m_ai.IsFindingPath())
                {
                    m_ai.DoMoveAction(legs++ % 2 == 0 ? to : from, false, false, 0.1f);
                }

                HeadlessHost.Step(Dt);
            }

            // Enough legs first that every list has grown and every call is at its final compiled tier.
            for (int i = 0; i < 600; i++)
            {
                Frame();
            }

            // All a leg may cost is the take-off and ride asks' target list crossing to the scripts (a host list the
            // scripts index, 24 B each on the runtime's side of the call); the walk, its events and its end cost nothing.
            // A leg is 25 frames: a window of 300 frames walks 12.
            const long budget = 48L * 12;
            var before = legs;
            var windows = 0;
            var bytes = Allocations.Least(
                () =>
                {
                    windows++;
                    for (int i = 0; i < 300; i++)
                    {
                        Frame();
                    }
                },
                frames: 1,
                allowed: budget);
            Assert.True(bytes <= budget, $"{bytes} B over a window of 12 legs (the least of {windows})");
            var heard = (Tovrin.Lua.LuaTable)host.lua!.GetGlobal("heard")!;
            // Guards the budget check against passing merely because the player stood still.
            Assert.True(legs - before >= 10, $"only {legs - before} legs were walked");
            // The slack of two legs allows for the one still under way when the count is read.
            // Only arrivals are counted by the script.
            Assert.True(Convert.ToInt32(heard["ends"], System.Globalization.CultureInfo.InvariantCulture) >= legs - 2, "the scripts missed walks' ends");
            Assert.True(Convert.ToInt32(heard["events"], System.Globalization.CultureInfo.InvariantCulture) >= 2 * (legs - 2), "the scripts missed walks' events");
            Assert.True(Convert.ToInt32(heard["asks"], System.Globalization.CultureInfo.InvariantCulture) >= legs - 2, "the scripts were not asked about taking off");
        }
        finally
        {
            host.Close();
        }
    }

    /// <summary>
    /// Fills in the follower directly, without the controller's move actions. All of it must be set
    /// before Start, which can end the move and call the callback before it returns.
    /// </summary>
    private void Go(Vector3 target, float offset, EAIMoveArrivedType type = EAIMoveArrivedType.EType_Normal,
        EAIActionType action = EAIActionType.EAIAction_YiDong, bool cameraFollow = false)
    {
        Follower.position = target;
        Follower.offset = offset;
        Follower.arrivedType = type;
        Follower.actionType = (int)action;
        Follower.IsCameraFollow = cameraFollow;
        Follower.OnMoveArrived = result => m_log.Add("arrived " + result);
        Follower.Start();
    }

    /// <summary>
    /// Script calls are left out unless asked for, so that most tests can compare the walk's own
    /// entries exactly.
    /// </summary>
    private List<string> Moves(bool lua = false) => [.. m_log.Where(l => lua || !l.StartsWith("lua ", StringComparison.Ordinal))];

    private static bool StepUntil(Func<bool> done, int frames) => HeadlessHost.RunUntil(done, frames, Dt);

    private static void StepFrames(int frames) => HeadlessHost.Run(frames, Dt);

    /// <summary>
    /// Snaps to the mesh within 1 of height 0.5. Where no mesh is that near, it returns the plain
    /// point at height 0, so a target off the mesh does not fail here.
    /// </summary>
    private static Vector3 Ground(float x, float z) =>
        NavMesh.SamplePosition(new Vector3(x, 0.5f, z), out var hit, 1f, NavMesh.AllAreas) ? hit.Position : new Vector3(x, 0f, z);

    /// <summary>Updates the entities once a frame, as the game root does: the player steps its AI controller, then its movement.</summary>
    private sealed class EntityPump : Component
    {
        protected override void Update() => EntityManager.GetInstance().UpdateAllEntities(Time.GameTime, Time.DeltaTime);
    }
}
