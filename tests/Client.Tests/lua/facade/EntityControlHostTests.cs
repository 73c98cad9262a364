/*
 * Exercises CallHostFromLua's control of players and other entities on the navigation mesh set up
 * by MovementFixture. The constructor records the calls made into the scripts, makes 1001 the
 * current scene and opens the sheets for NPC 300 and scene 1002. Each test binds its own LuaState
 * through Lua(), places entities with User, Player or EntityFixture, runs a chunk, and reads the
 * result from Lua or from the modules. A walk only advances when Frame or Stepping.StepUntil runs,
 * so movement tests step before they check arrival.
 */
using System.Numerics;
using PBProto;
using Tovrin.Common.Config;
using Tovrin.Engine;
using Tovrin.Lua;
using Tovrin.Tests.Config;
using Tovrin.Tests.Entity;
using static UserEntity;

namespace Tovrin.Tests.Lua;

/// <summary>
/// The scripts' control of the local player and of characters, called from Lua on the walkable yard: automation,
/// walks to NPCs, paths and blocked points, fight status, targets, positions and the walk back after a revival.
/// </summary>
public sealed class EntityControlHostTests : MovementFixture
{
    /// <summary>
    /// Each call is kept as text, such as "RecoverTaskAutoTrack(True)"; booleans appear in their C#
    /// spelling.
    /// </summary>
    private readonly List<string> m_scriptCalls = [];

    public EntityControlHostTests()
    {
        ScriptCalls.ObserveCalls((_, function, args) => m_scriptCalls.Add(function + "(" + string.Join(",", args) + ")"));
        // Walks naming scene 1001 stay in this scene and those naming 1002 must leave it. The
        // point hang-up type goes with the tests that expect a hang-up position.
        GameSceneManager.GetInstance().curSceneCfg = new CfgSceneSheet { id = 1001, hangup_type = EHangupType.EHangup_Point };

        // NPC 300 stands in view here; in scene 1002 it spawns at (20, 0, 20).
        var elsewhere = new CfgSceneSheet { id = 1002, creatures = new CfgCreatures() };
        elsewhere.creatures.creature.Add(new CfgCreatureInfo { sheet_id = 300, born_pos = new CfgBornPosition { x = 20, y = 0, z = 20 } });
        SheetConfigFixture.Open((300, new CfgCreatureSheet { id = 300, creature_type = ECreatureType.ECreature_Npc }), (1002, elsewhere));
    }

    /// <summary>
    /// Returns a new state with the host bindings in place. The caller owns it and disposes it,
    /// hence the "using var" in the tests.
    /// </summary>
    private static LuaState Lua()
    {
        var lua = new LuaState();
        LuaBinder.Bind(lua);
        return lua;
    }

    /// <summary>
    /// The filter is lazy: it reads m_scriptCalls when it is enumerated, so it reflects a Clear
    /// made earlier in the test.
    /// </summary>
    private IEnumerable<string> TrackCalls => m_scriptCalls.Where(static c => c.Contains("TaskAutoTrack", StringComparison.Ordinal));

    /// <summary>
    /// Columns: the number the script passes, the state stored, whether auto-fight is on
    /// afterwards, and the tracking calls made into the scripts. The test turns auto-fight on
    /// first, so true means the switch left it running; only 0 turns it off.
    /// </summary>
    public static TheoryData<int, AutoState, bool, string[]> AutoStates => new()
    {
        { 0, AutoState.None, false, ["StopTaskAutoTrack()"] },
        { 1, AutoState.AutoTaskTrack, true, ["RecoverTaskAutoTrack(True)"] },
        { 2, AutoState.AutoFight, true, [] },
        { 3, AutoState.ManualFromTrack, true, [] },
        { 4, AutoState.ManualFromFight, true, [] },
    };

    [Theory]
    [MemberData(nameof(AutoStates))]
    public void The_automation_switch_stores_the_state_and_stops_resumes_or_starts_only_what_it_names(int state, AutoState stored, bool autoFight,
        string[] scriptCalls)
    {
        using var lua = Lua();
        var user = User();
        // Auto-fight and a walk are both started so that the switch has something to stop.
        user.StartAutoFight(false);
        user.AIController!.DoMoveAction(new Vector3(6, 0, 6), false, false, 0f);
        // Drops the calls made during setup, so that only those caused by the switch are compared.
        m_scriptCalls.Clear();

        var r = lua.DoString($"CallHostFromLua.SetUserAutoState({state}) return CallHostFromLua.GetUserAutoState(), CallHostFromLua.IsAutoFight()");

        Assert.Equal([(double)(int)stored, autoFight], r);
        Assert.Equal(stored, user.autoState);
        Assert.Equal(scriptCalls, TrackCalls);
        // Only None stops the walk the player is on.
        Assert.Equal(state != 0, user.AIController.IsFindingPath());
    }

    [Fact]
    public void Starting_auto_fight_from_the_scripts_sets_the_hang_up_point_where_the_player_stands()
    {
        using var lua = Lua();
        var user = User(new Vector3(3, 0, 4));

        // Unlike the table test, this starts with auto-fight off, so it shows that state 2 really
        // starts it.
        lua.DoString("CallHostFromLua.SetUserAutoState(2)");

        Assert.True(user.IsAutoFight);
        Assert.Equal(new Vector3(3, 0, 4), user.HangupPos);
    }

    /// <summary>
    /// No user or entity is created for these rows. The two position queries differ: GetEntityPos
    /// answers nil, while GetEntityPosition answers three zeros. The last row returns a fixed word,
    /// which is reached only if the controls before it raise no error.
    /// </summary>
    public static TheoryData<string, object?[]> Defaults => new()
    {
        { "CallHostFromLua.GetUserIsXPStatus()", [false] },
        { "CallHostFromLua.IsAutoFight()", [false] },
        { "CallHostFromLua.GetUserAutoState()", [0d] },
        { "CallHostFromLua.EnableUserAuto()", [1d] },
        { "CallHostFromLua.IsFindingPath()", [false] },
        { "CallHostFromLua.GetPathList()", [null] },
        { "CallHostFromLua.GetPathState()", [0d] },
        { "CallHostFromLua.GetEntityPos(5)", [null] },
        { "CallHostFromLua.GetEntityPosition(5)", [0d, 0d, 0d] },
        { "CallHostFromLua.GetUserEntityFightStatue(5)", [false] },
        { "CallHostFromLua.GetUserEntityPVEStatue(5)", [false] },
        { "CallHostFromLua.SetUserAutoState(2) CallHostFromLua.UseSkillByID(7) CallHostFromLua.NpcTalk(1001, 300) return 'quiet'", ["quiet"] },
    };

    [Theory]
    [MemberData(nameof(Defaults))]
    public void Without_a_local_player_or_entity_queries_answer_their_defaults_and_controls_do_nothing(string call, object?[] expected)
    {
        using var lua = Lua();
        // Rows that are plain expressions get a "return" in front; the row that already contains
        // one runs as written.
        Assert.Equal(expected, lua.DoString(call.Contains("return", StringComparison.Ordinal) ? call : "return " + call));
    }

    /// <summary>
    /// The NPC can be named by scene and sheet id (1001, 300), or with its entity id 7 in between.
    /// </summary>
    [Theory]
    [InlineData("CallHostFromLua.NpcTalk(1001, 300)")]
    [InlineData("CallHostFromLua.DoMove2NpcTalk(1001, 7, 300)")]
    public void A_walk_to_an_npc_follows_a_path_the_scripts_can_read_until_the_player_arrives(string call)
    {
        using var lua = Lua();
        var user = User();
        EntityFixture.Add<NPCEntity>(7, EEntityType.NPC, sheet: 300, pos: new Vector3(15, 0, -5));

        lua.DoString(call);
        // One frame runs before the path is read.
        Frame();
        // The path is a C# array seen from Lua, so it is indexed from 0 and measured with Length;
        // last[0] is x and last[2] is z.
        var walking = lua.DoString("""
            local path = CallHostFromLua.GetPathList()
            local last = path[path.Length - 1]
            return CallHostFromLua.IsFindingPath(), CallHostFromLua.GetPathState(), path.Length > 2, last[0], last[2]
            """);

        // Round the wall's north end: more than two corners, the last at the NPC.
        Assert.Equal([true, (double)(int)EPathStateType.EPathState_Finding, true, 15d, -5d], walking);
        // The limit of 600 steps makes a stuck walk fail the test instead of looping forever.
        Assert.True(Stepping.StepUntil(() => !user.AIController!.IsFindingPath(), 600));
        Assert.Equal([false, null], lua.DoString("return CallHostFromLua.IsFindingPath(), CallHostFromLua.GetPathList()"));
        Assert.True(Vector3.Distance(user.position, new Vector3(15, 0, -5)) < 0.5f);
    }

    [Theory]
    [InlineData("CallHostFromLua.DoMove2NpcTalk(1001, 7, 0)")]    // no creature record
    [InlineData("CallHostFromLua.DoMove2NpcTalk(1001, 99, 300)")] // no such entity in view
    public void A_walk_to_an_npc_entity_needs_both_the_entity_and_its_record(string call)
    {
        using var lua = Lua();
        var user = User();
        EntityFixture.Add<NPCEntity>(7, EEntityType.NPC, sheet: 300, pos: new Vector3(15, 0, -5));

        lua.DoString(call);
        Frame();

        // One frame has run, as in the successful case, so a walk would have shown by now.
        Assert.False(user.AIController!.IsFindingPath());
    }

    [Fact]
    public void A_walk_to_an_npc_of_another_scene_is_kept_for_the_route_there()
    {
        using var lua = Lua();
        var user = User();

        // The test's scenes have no portals between them: the route search says so and the server is asked instead.
        using var noRoute = Logs.Expect("Can't find the start node!!!");
        // No entity for NPC 300 is placed in this test. The destination (20, 0, 20) comes from its
        // born_pos in the record of scene 1002.
        lua.DoString("CallHostFromLua.NpcTalk(1002, 300)");

        // The talk is the controller's action until the route to the other scene brings the player there.
        Assert.Equal((EAIActionType.EAIAction_NpcTalk, 1002, new Vector3(20, 0, 20)),
            user.AIController!.curExecuteAction is { } talk ? (talk.actionType, talk.sceneID, talk.position) : default);
    }

    /// <summary>
    /// The columns are x, z, whether the asker flies, and the expected answer. At x = 55 there is
    /// only the flying area, so a walker is blocked and a flyer is not. At x = 0 both may stand,
    /// and at x = 100 neither may.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, false, false)]
    [InlineData(45f, 0f, false, true)]
    [InlineData(55f, 0f, false, true)]   // the flying area is no ground
    [InlineData(55f, 0f, true, false)]
    [InlineData(0f, 0f, true, false)]
    [InlineData(100f, 0f, true, true)]
    public void A_point_is_blocked_off_the_walkable_areas_and_for_a_flyer_off_the_flying_area_too(float x, float z, bool fly, bool blocked)
    {
        // Adds a flying area from x 50 to 60 and z -5 to 5, which puts the tested point (55, 0) at
        // its centre.
        NavMesh.AddNavMeshData(NavMeshData.Read(NavMeshBuilder.BuildNavMeshData(NavSources.Settings(),
            [NavSources.Quad(new Vector3(50, 0, -5), new Vector3(60, 0, 5), NavMeshAreas.GetAreaFromName("Fly"))])));
        using var lua = Lua();

        // The invariant culture keeps a decimal comma from being read as an argument separator.
        // The flag is spelled out because Lua needs lower-case true and false; C#'s "True" would
        // be an unset global, which is nil.
        var r = lua.DoString(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"return CallHostFromLua.IsBlock({x}, 0, {z}, {(fly ? "true" : "false")})"));

        Assert.Equal([blocked], r);
    }

    /// <summary>
    /// The mode is a pair of bits: 1 answers PVE and 2 answers PVP, so 3 sets both and 0 neither.
    /// </summary>
    [Theory]
    [InlineData(0, false, false)]
    [InlineData(1, false, true)]
    [InlineData(2, true, false)]
    [InlineData(3, true, true)]
    public void The_fight_mode_the_scripts_set_answers_the_pvp_and_pve_bits(int mode, bool pvp, bool pve)
    {
        using var lua = Lua();
        Player(2);

        var r = lua.DoString($"CallHostFromLua.OnUpdateFightMode(2, {mode}) return CallHostFromLua.GetUserEntityFightStatue(2), CallHostFromLua.GetUserEntityPVEStatue(2)");

        Assert.Equal([pvp, pve], r);
        Assert.Equal(mode, Entities.GetEntity<PlayerEntity>(2)!.propertyModule.fightMode);
    }

    [Fact]
    public void The_scripts_read_positions_turn_fly_and_dress_characters_by_id()
    {
        using var lua = Lua();
        User();
        var player = Player(2, new Vector3(1.5f, 0, 2));
        // Player 3 has the same x as player 2 and a larger z (9 against 2), so turning towards it
        // must give the forward vector (0, 0, 1).
        Player(3, new Vector3(1.5f, 0, 9));

        var r = lua.DoString("""
            CallHostFromLua.LookAtTarget(2, 3)
            CallHostFromLua.OnEntityFlyStateChange(2, 1, false, false)
            CallHostFromLua.OnFlyOpenStateChange(true)
            local p = CallHostFromLua.GetEntityPos(2)
            local x, y, z = CallHostFromLua.GetEntityPosition(2)
            return p[0], p[1], p[2], x, y, z
            """);

        Assert.Equal([1.5d, 0d, 2d, 1.5d, 0d, 2d], r);
        Assert.True(Vector3.Distance(Vector3.UnitZ, player.forward) < 0.01f, "turned to " + player.forward);
        Assert.Equal(EFlyStateType.EFlyState_Fly, player.flyStatus);
        Assert.True(FlyManager.GetInstance().IsOpen);
    }

    /// <summary>
    /// The expected text is a kind followed by the value seen. Two rows change the form of the
    /// input: fashion ids 31 and 32 are shown as 32,31, and a wing's fly_speed of 9000 reads as 9.
    /// Id 99 belongs to nobody, so player 2 keeps its 0 and no error is raised.
    /// </summary>
    [Theory]
    [InlineData("CallHostFromLua.OnJianpoChange(2, 5)", "jianpo 5")]
    [InlineData("CallHostFromLua.OnHuoyueduChange(2, 6)", "huoyuedu 6")]
    [InlineData("CallHostFromLua.OnEntityFashionChange(2, 31, 32)", "fashion 32,31")]
    [InlineData("CallHostFromLua.OnEntityFashionChange(7, 31, 32)", "fashion ")] // an NPC wears no fashion
    [InlineData("CallHostFromLua.SetUserFlySpeedWing(77)", "fly speed 9")]
    [InlineData("CallHostFromLua.SetTaskAutoTrack(true)", "auto AutoTaskTrack")]
    [InlineData("CallHostFromLua.OnJianpoChange(99, 5) CallHostFromLua.OnHuoyueduChange(99, 6)", "jianpo 0")]
    public void The_worn_effects_fashion_and_the_players_flying_wing_and_task_tracking_reach_their_modules(string call, string expected)
    {
        using var lua = Lua();
        var user = User();
        var player = Player(2);
        EntityFixture.Add<NPCEntity>(7, EEntityType.NPC);
        SheetConfigFixture.Open((77, new CfgWingSheet { id = 77, fly_speed = 9000f }));

        lua.DoString(call);

        // Splits at the last space because a kind may contain one: "fly speed 9" gives "fly
        // speed".
        var kind = expected[..expected.LastIndexOf(' ')];
        var seen = kind switch
        {
            "jianpo" => player.jianpoModule!.jianpoID.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "huoyuedu" => player.huoyueduModule!.huoyueduID.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "fashion" => string.Join(",", (player.playerFashionShow?.show_data ?? []).Select(static d => d.id)),
            "fly speed" => user.wingModule!.GetFlySpeed().ToString(System.Globalization.CultureInfo.InvariantCulture),
            _ => user.autoState.ToString(),
        };
        Assert.Equal(expected, kind + " " + seen);
    }

    [Fact]
    public void The_scripts_see_the_players_transformation_status()
    {
        using var lua = Lua();
        var user = User();
        user.xp_status = EXPStatusType.EXPStatus_Active;
        Assert.Equal([true], lua.DoString("return CallHostFromLua.GetUserIsXPStatus()"));
        user.xp_status = EXPStatusType.EXPStatus_Normal;
        Assert.Equal([false], lua.DoString("return CallHostFromLua.GetUserIsXPStatus()"));
    }

    [Fact]
    public void The_scripts_pick_the_target_clear_and_lock_the_fight_back_list_and_switch_scene_modes()
    {
        using var lua = Lua();
        var user = User();
        Player(2, new Vector3(2, 0, 0));
        var targets = UserTargetMgr.GetInstance();
        // Planted so that the 0 checked below shows that the script cleared it.
        targets.task_npc_id = 44;

        // 0/0 is NaN in Lua. It follows a valid 5 so that the later check for 5 shows the bad
        // value was ignored.
        lua.DoString("""
            CallHostFromLua.LuaSetTarget(2)
            CallHostFromLua.SetFightBackLock(5)
            CallHostFromLua.SetFightBackLock(0/0)
            CallHostFromLua.SetSceneFightBack(true)
            CallHostFromLua.LuaClearFightBack(1, true)
            CallHostFromLua.SetSwim(true)
            CallHostFromLua.DebugPath(true)
            CallHostFromLua.SetUserGatherState(true)
            """);

        Assert.Equal((2, 0), (targets.GetTargetID(), targets.task_npc_id));
        Assert.Equal(5f, UserTargetMgr.s_FightBackLock);
        // The lock holds: a player who hits now is not remembered.
        targets.AddFightBackPlayer(Entities.GetEntity<PlayerEntity>(2));
        Assert.Equal(targets.GetTargetID(), targets.CheckFightBackID());
        var scene = GameSceneManager.GetInstance();
        Assert.True(scene.is_swim && scene.enable_fight_back && NavMeshController.IsShowDebugPath && user.isGathering);
        // A result that is not a number becomes -1, so only a real length of 0 passes.
        Assert.Equal(0, lua.DoString("return CallHostFromLua.GetTarget().Length")[0] is double n ? (int)n : -1);
    }

    /// <summary>
    /// When the target lives the player stays to fight; with target id 0 it returns to the hang-up
    /// point.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_revived_local_player_walks_back_to_its_hang_up_point_unless_its_target_still_lives(bool targetAlive, bool walksBack)
    {
        using var lua = Lua();
        var user = User(new Vector3(1, 0, 1));
        // Has to come before the move: auto-fight takes its hang-up point from where the player
        // stands, here (1, 0, 1). Moving to (8, 0, 1) afterwards leaves a distance to walk back.
        user.StartAutoFight(false);
        user.SetPosition(new Vector3(8, 0, 1), true);
        Player(2, new Vector3(9, 0, 1));
        UserTargetMgr.GetInstance().SetTargetForUserEntity(targetAlive ? 2 : 0);

        // The first call puts entity 1, the local player, in the dead state, so that the revival
        // has something to undo.
        lua.DoString("CallHostFromLua.OnEntityStateChange(1, 1) CallHostFromLua.OnEntityRevive(1)");

        Assert.False(user.IsDead());
        Assert.Equal(walksBack, user.AIController!.IsFindingPath());
        if (walksBack)
        {
            Assert.True(Stepping.StepUntil(() => !user.AIController.IsFindingPath(), 300));
            Assert.True(Vector3.Distance(user.position, new Vector3(1, 0, 1)) < 0.5f, "stopped at " + user.position);
        }
    }

    /// <summary>
    /// The first four rows give a wrong number of arguments, and the message repeats the count. The
    /// others have a fitting count but a wrong type, and the message names the expected and the
    /// received type.
    /// </summary>
    [Theory]
    [InlineData("CallHostFromLua.SetUserAutoState()", "no overload for method takes '0' arguments")]
    [InlineData("CallHostFromLua.IsBlock(1, 2, 3)", "no overload for method takes '3' arguments")]
    [InlineData("CallHostFromLua.GetEntityPos(1, 2)", "no overload for method takes '2' arguments")]
    [InlineData("CallHostFromLua.GetEntityPosition()", "no overload for method takes '0' arguments")]
    [InlineData("CallHostFromLua.LuaSetTarget('a')", "number expected, got string")]
    [InlineData("CallHostFromLua.GetEntityPos({})", "number expected, got table")]
    [InlineData("CallHostFromLua.SetSwim(1)", "boolean expected, got number")]
    public void An_argument_list_that_fits_no_form_is_the_scripts_error(string call, string error)
    {
        using var lua = Lua();
        var e = Assert.Throws<LuaException>(() => lua.DoString(call));
        Assert.Contains(error, e.Message, StringComparison.Ordinal);
    }
}
