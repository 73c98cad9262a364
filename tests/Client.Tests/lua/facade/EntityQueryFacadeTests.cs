/*
 * Runs short Lua chunks against the bound entity facade and checks either the values they return
 * or the state they leave on the C# entities. The constructor binds the facade, makes 1001 the
 * current scene and registers creature rows and one animation state machine. A test then adds the
 * entities it needs, with User for the local player, and calls Run. Lua numbers come back as
 * doubles and booleans as 1 or 0, which is why the expected values are written that way. A test
 * that leaves out User covers the answers given without a local player.
 */
using System.Numerics;
using PBProto;
using Tovrin.Common.Config;
using Tovrin.Engine;
using Tovrin.Lua;
using Tovrin.Tests.Entity;

namespace Tovrin.Tests.Lua;

/// <summary>
/// The entity facade's queries and entity effects as the scripts call them: shown buffs, NPC distances, dig range,
/// names and the scene, task and attached effects, animation states by name, gathering, special effects and the
/// layers without blob shadows.
/// </summary>
public sealed class EntityQueryFacadeTests : EntityFixtureBase, IDisposable
{
    private const int ClientNpc = 500;
    /// <summary>
    /// Has a creature row of the client NPC type, but no client entity is created for it, unlike
    /// ClientNpc. That difference drives the distance case that falls back to the origin and
    /// reports a message.
    /// </summary>
    private const int ClientNpcAway = 502;
    private const int Npc = 301;
    private const int Miner = 303;

    private readonly LuaState m_lua = new();

    public EntityQueryFacadeTests()
    {
        LuaBinder.Bind(m_lua);
        GameSceneManager.GetInstance().curSceneCfg = new CfgSceneSheet { id = 1001 };
        Creature(ClientNpc, ECreatureType.ECreature_ClientNpc);
        Creature(ClientNpcAway, ECreatureType.ECreature_ClientNpc);
        // The art row points at the same state machine as the player's default, so the NPC can
        // enter the states the tests set on it.
        Creature(Npc, row: r => r.client_info.show_name = "Old Wu", art: a => a.fsm_id = PlayerEntity.DefaultFsmId);
        // The only row here that names a gathering state, so PlayGatherState on 303 can be told
        // from the fallback state CaiJi.
        Creature(Miner, row: r => r.client_info.gather_state = (int)EAniStateType.DaZuo);
        var machine = new ConfFSMInfo { id = PlayerEntity.DefaultFsmId };
        foreach (var state in new[] { EAniStateType.ZhanLi, EAniStateType.DuiHua, EAniStateType.CaiJi, EAniStateType.DaZuo })
        {
            machine.stateList.Add(new ConfFSMStateInfo { stateType = (int)state, animation = state.ToString() });
        }

        Configs.Add(PlayerEntity.DefaultFsmId, machine);
    }

    /// <summary>
    /// A chunk without the word "return" is taken as an expression list and gets it prefixed.
    /// Several calls in a row are statements, which Lua cannot parse after "return", so such chunks
    /// end in their own "return 0". The search covers the whole text, string literals included.
    /// </summary>
    private object?[] Run(string chunk) => m_lua.DoString(chunk.Contains("return", StringComparison.Ordinal) ? chunk : "return " + chunk);

    /// <summary>
    /// The local player always gets id 1, the id the scripts pass in these tests. The update
    /// afterwards lets the new entity take part in one frame before anything is asked of it.
    /// </summary>
    private UserEntity User(Vector3 pos)
    {
        var user = EntityFixture.AddUser(1, pos: pos);
        UpdateEntities();
        return user;
    }

    /// <summary>
    /// Message codes are read from the recorded host calls: the first argument of each call whose
    /// name ends in .ParseMsgCode, in call order. Clear Calls first if the setup may have reported
    /// something.
    /// </summary>
    private int[] MessageCodes => [.. Calls.Where(static c => c.Name.EndsWith(".ParseMsgCode", StringComparison.Ordinal)).Select(static c => Convert.ToInt32(c.Args[0], null))];

    private static BuffModule AddBuff(CharacterEntity character, int id, int remainMs, int allMs, int count)
    {
        character.buffModule.AddBuff(id, id, remainMs, allMs, count, false, -1, false, 0, 0, 0f, 0f);
        return character.buffModule;
    }

    private void BuffSheet(int id, int uiShow) => Configs.Add(id, new CfgBuffSheet { id = id, buff_type = 1, buff_ui_show = uiShow });

    [Fact]
    public void Shown_buffs_reach_the_scripts_as_records_in_display_order_with_whole_seconds()
    {
        var user = User(Vector3.Zero);
        // Entity 2 exists but carries no buffs, while 99 does not exist at all; both must answer
        // null.
        var other = EntityFixture.Add<PlayerEntity>(2, EEntityType.Player);
        BuffSheet(11, 1);
        BuffSheet(12, 1);
        BuffSheet(13, 0);
        // 12,999 ms must reach the script as 12, so the time is cut to whole seconds; rounding
        // would give 13.
        AddBuff(user, 11, 12_999, 20_000, 1);
        AddBuff(user, 12, 5_000, 5_000, 3);
        AddBuff(user, 13, 5_000, 5_000, 1);

        // The buff list is a C# array on the Lua side, with Length and indices from 0, so all[1]
        // is the second record. Two buffs are shown, so index 2 is just past the end and answers
        // null, as -1 does.
        var r = Run("""
            local first = EntityManagerToLua.GetUserBuffInfo(0)
            local all = EntityManagerToLua.GetUserBuffInfos()
            return EntityManagerToLua.GetShowBuffCount(), first.buffID, first.buffEndTime, first.buffCtn, first.buffAllTime,
              all.Length, all[1].buffID, all[1].buffEndTime, EntityManagerToLua.GetUserBuffInfo(-1), EntityManagerToLua.GetUserBuffInfo(2),
              EntityManagerToLua.GetEntityBuffInfosById(2), EntityManagerToLua.GetEntityBuffInfosById(99)
            """);

        // The later added comes first within a group; the buff the UI does not show is left out.
        Assert.Equal([2d, 12d, 5d, 3d, 5d, 2d, 11d, 12d, null, null, null, null], r);
        _ = other;
    }

    [Fact]
    public void Without_a_local_player_the_buff_queries_answer_nothing()
    {
        // The count is still a number, 0, while the record and the list are null.
        Assert.Equal([0d, null, null], Run("EntityManagerToLua.GetShowBuffCount(), EntityManagerToLua.GetUserBuffInfo(0), EntityManagerToLua.GetUserBuffInfos()"));
    }

    /// <summary>
    /// The player stands at (3, 7, 4). The NPC at (3, 0, 10) is 6 away because height is ignored;
    /// with it the result would be about 9.2. The client entity at (3, 2, 8) is 4 away. Where the
    /// NPC cannot be placed it counts as standing at the origin, and the distance is the root of 9
    /// + 16, which is 5.
    /// </summary>
    public static TheoryData<int, int, float, int[]> Distances => new()
    {
        { 1001, Npc, 6f, [] },                       // in view in the current scene
        { 1001, ClientNpc, 4f, [] },                 // where its client entity stands
        { 1001, ClientNpcAway, 5f, [80019] },        // a client NPC without its entity: from the origin
        { 1001, 999, 5f, [] },                       // no creature row: from the origin, no message
        { 1002, Npc, 5f, [Tovrin.Net.MsgCodeDefine.SCENE_CONFIG_NOT_EXIST] },
    };

    [Theory]
    [MemberData(nameof(Distances))]
    public void The_npc_distance_is_planar_from_the_player_to_where_the_npc_is_found(int map, int npc, float distance, int[] messages)
    {
        User(new Vector3(3, 7, 4));
        AddCreature<NPCEntity>(7, Npc, new Vector3(3, 0, 10));
        ClientEntityManager.GetInstance().CreateClientEntity(ClientNpc, 1001, new Vector3(3, 2, 8), 0f);
        // Drops whatever the setup recorded, so that MessageCodes holds only what the query itself
        // reports.
        Calls.Clear();

        var r = Run($"EntityManagerToLua.GetNpcDistance({map}, {npc})");

        Assert.Equal(distance, Convert.ToSingle(r[0], null), 3);
        Assert.Equal(messages, MessageCodes);
    }

    [Fact]
    public void Without_a_local_player_the_npc_distance_is_measured_from_far_off()
    {
        // NPC 999 has no row and counts as standing at the origin. The expected 1414.2 is the
        // planar length of an offset of 1000 on both axes, which stands for the missing player.
        Assert.Equal(MathF.Sqrt(2f) * 1000f, Convert.ToSingle(Run("EntityManagerToLua.GetNpcDistance(1001, 999)")[0], null), 1);
    }

    /// <summary>
    /// With the player at x 3, z 4, the range is estimated as the larger axis offset plus 0.42
    /// times the smaller, and must not exceed 1. Exactly 1 is still inside, as (4, 4) shows. The
    /// point (3.8, 4.5) is really about 0.94 away but estimated at 1.01, so it is out; (3.5, 4.5)
    /// gives 0.71.
    /// </summary>
    [Theory]
    [InlineData("EntityManagerToLua.InNearestDigRange(4, 4)", 1d)]
    [InlineData("EntityManagerToLua.InNearestDigRange(3, 3)", 1d)]
    [InlineData("EntityManagerToLua.InNearestDigRange(3.8, 4.5)", 0d)] // 0.8 + 0.42 x 0.5 = 1.01
    [InlineData("EntityManagerToLua.InNearestDigRange(3.5, 4.5)", 1d)]
    [InlineData("EntityManagerToLua.GetUserSceneId()", 1001d)]
    [InlineData("EntityManagerToLua.IsUserClientMoving()", 0d)]
    [InlineData("EntityManagerToLua.GetNpcShowName(301)", "Old Wu")]
    [InlineData("EntityManagerToLua.GetNpcShowName(999)", "")]
    public void The_neighbourhood_queries_answer_from_the_player_and_the_creature_rows(string call, object expected)
    {
        User(new Vector3(3, 0, 4));
        Assert.Equal([expected], Run(call));
    }

    [Fact]
    public void Without_a_local_player_nothing_is_in_dig_range_and_nothing_moves()
    {
        // The point is 1000 off on both axes, the offset that the distance query reports without a
        // player. A mere comparison of positions could therefore call it near; the answer must
        // still be 0.
        Assert.Equal([0d, 0d], Run("EntityManagerToLua.InNearestDigRange(-1000, -1000), EntityManagerToLua.IsUserClientMoving()"));
    }

    [Fact]
    public void The_gatherables_within_two_metres_come_nearest_first_and_none_without_a_player()
    {
        Assert.Equal([null], Run("EntityManagerToLua.UpdateUserEntityGatherNearby()"));
        User(Vector3.Zero);
        // Entity 7 is added before the nearer 8, so the expected order 8, 7 comes from sorting and
        // not from insertion. Entity 9 at 3 metres is beyond the limit.
        foreach (var (id, x) in new[] { (7, 1.5f), (8, 1f), (9, 3f) })
        {
            AddCreature<NPCEntity>(id, Npc, new Vector3(x, 0, 0)).entityLogicType = EEntityLogicType.EEntityLogic_GatherNpc;
        }

        UpdateEntities();
        Assert.Equal([2d, 8d, 7d], Run("local g = EntityManagerToLua.UpdateUserEntityGatherNearby() return g.Length, g[0], g[1]"));
    }

    [Fact]
    public void Task_and_attached_effects_go_on_and_off_an_entity_by_id()
    {
        var npc = AddCreature<NPCEntity>(7, Npc);
        // An effect may be in either the shown or the waiting list, so both are joined. Sorting by
        // id keeps the checks independent of where each one is.
        IEnumerable<int> Fx() => npc.shownAttachFx.Concat(npc.waitingAttachFx).Order();

        // Effect id 0 adds nothing, so only 11 and 13 are expected.
        Run("EntityManagerToLua.AddTaskEffect(7, 11) EntityManagerToLua.AddAttachFx(7, 13) EntityManagerToLua.AddAttachFx(7, 0) return 0");
        Assert.Equal([11, 13], Fx());

        // A new task effect replaces the old one; the attached one stays until removed.
        Run("EntityManagerToLua.AddTaskEffect(7, 12) EntityManagerToLua.AddTaskEffect(99, 12) return 0");
        // The call for entity 99, which does not exist, must neither raise an error nor touch
        // entity 7.
        Assert.Equal([12, 13], Fx());
        Run("EntityManagerToLua.RemoveTaskFx(7) EntityManagerToLua.RemoveAttachFx(7, 13) return 0");
        Assert.Empty(Fx());
    }

    [Theory]
    [InlineData("EntityManagerToLua.SetEntityState(1, 1, 'DuiHua')", EAniStateType.DuiHua)]
    [InlineData("EntityManagerToLua.SetEntityState(7, 1, 'DuiHua')", EAniStateType.ZhanLi)] // an NPC is no player: the player stands on
    [InlineData("EntityManagerToLua.PlayGatherState(1, 301)", EAniStateType.CaiJi)]        // the row names no state
    [InlineData("EntityManagerToLua.PlayGatherState(1, 999)", EAniStateType.CaiJi)]
    [InlineData("EntityManagerToLua.PlayGatherState(1, 303)", EAniStateType.DaZuo)]
    public void Players_enter_animation_states_by_name_and_their_gathering_state(string call, EAniStateType expected)
    {
        var user = User(Vector3.Zero);
        var npc = AddCreature<NPCEntity>(7, Npc);
        UpdateEntities();
        // Both entities start in ZhanLi, so a state that reached the wrong one would show in the
        // checks below.
        user.stateManager!.SetState(EAniStateType.ZhanLi, true, EAllowMoveType.None, 0f, false, 1f, 0f);
        npc.stateManager!.SetState(EAniStateType.ZhanLi, true, EAllowMoveType.None, 0f, false, 1f, 0f);

        Run(call + " return 0");

        Assert.Equal(expected, user.stateManager.curState);
        Assert.Equal(EAniStateType.ZhanLi, npc.stateManager.curState);
    }

    [Fact]
    public void An_effect_set_the_scripts_play_puts_the_character_in_its_state()
    {
        var user = User(Vector3.Zero);
        UpdateEntities();
        Configs.Add(70, new ConfAnimationFxSet { id = 70, stateType = (int)EAniStateType.DuiHua });

        // Entity 99 does not exist; its call must pass without an error.
        Run("CallHostFromLua.PlayAnimationFxSet(1, 70) CallHostFromLua.PlayAnimationFxSet(99, 70) return 0");
        UpdateEntities();

        Assert.Equal(EAniStateType.DuiHua, user.stateManager!.curState);
    }

    [Fact]
    public void A_special_effect_plays_on_the_entity_from_its_record()
    {
        Configs.Add(3, new ConfSkillSpecial { id = 3, effect1 = "time_scale#0:1000:0.5" });
        // Id 4 has no record. Its call must neither fail nor undo what record 3 starts; the 0.5
        // checked below is the last value in that record's effect text.
        Run("EntityManagerToLua.PlaySpecialEffect(1, 3) EntityManagerToLua.PlaySpecialEffect(1, 4) return 0");
        HeadlessHost.Step(0.1f);
        Assert.Equal(0.5f, Time.TimeScale);
    }

    [Fact]
    public void Layers_without_blob_shadows_are_kept_only_by_a_shadow_manager_that_exists()
    {
        Run("EntityManagerToLua.AddSimpleShadowDisableLayer(9) return 0");
        // This must come before the first read of instance, which brings the manager into being.
        // The call above must not have created one.
        Assert.Null(SimpleShadowMgr.existing);

        var shadows = SimpleShadowMgr.instance;
        Run("EntityManagerToLua.AddSimpleShadowDisableLayer(9) EntityManagerToLua.AddSimpleShadowDisableLayer(10) return 0");
        Assert.Equal((false, false, true), (shadows.CanShowShadow(9), shadows.CanShowShadow(10), shadows.CanShowShadow(11)));
        Run("EntityManagerToLua.RemoveSimpleShadowDisableLayer(9) return 0");
        Assert.Equal((true, false), (shadows.CanShowShadow(9), shadows.CanShowShadow(10)));
        Run("EntityManagerToLua.RemoveAllSimpleShadowDisableLayer() return 0");
        Assert.True(shadows.CanShowShadow(10));
    }

    /// <summary>
    /// State names must match exactly. A number as text and a name in the wrong case are both
    /// refused, though a plain enum parse would accept '201', and 'caiji' too if it ignored case.
    /// </summary>
    [Theory]
    [InlineData("EntityManagerToLua.GetNpcDistance(1)", "no overload for method takes '1' arguments")]
    [InlineData("EntityManagerToLua.InNearestDigRange('x', 1)", "number expected, got string")]
    [InlineData("EntityManagerToLua.GetUserBuffInfo()", "no overload for method takes '0' arguments")]
    [InlineData("EntityManagerToLua.SetEntityState(1, 1, 'NoSuchState')", "no animation state is named 'NoSuchState'")]
    [InlineData("EntityManagerToLua.SetEntityState(1, 1, '201')", "no animation state is named '201'")]
    [InlineData("EntityManagerToLua.SetEntityState(1, 1, 'caiji')", "no animation state is named 'caiji'")]
    public void An_argument_the_operation_cannot_take_is_the_scripts_error(string call, string error)
    {
        var user = User(Vector3.Zero);
        // Read before the failing call, because a refused argument must leave the player's state
        // as it was. It may be null, and must then still be null.
        var before = user.stateManager?.curState;
        var e = Assert.Throws<LuaException>(() => m_lua.DoString(call));
        Assert.Contains(error, e.Message, StringComparison.Ordinal);
        Assert.Equal(before, user.stateManager?.curState);
    }

    // The state is closed before the world is reset.
    void IDisposable.Dispose()
    {
        // The test runner disposes through the interface, so it lands here. The plain Dispose call
        // that follows binds to the inherited method, since an explicit implementation cannot be
        // called by its simple name, and so does not recurse.
        m_lua.Dispose();
        Dispose();
    }
}
