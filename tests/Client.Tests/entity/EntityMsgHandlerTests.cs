/*
 * Feeds hand-built server messages straight into the static handlers of EntityMsgHandler, with no
 * network between, and checks what they leave behind. Results are read from the entity registry,
 * from the entities' own modules and from the events and script calls that the fixture base
 * records. Queued client events reach the recorded list once HeadlessHost.Step has run, so a test
 * either steps before it looks for one or leaves the step out to show that something happened at
 * once. Slot 0 of the entity list belongs to the local player, which is why tests without a player
 * skip the first element.
 */
using System.Numerics;
using PBProto;
using Tovrin.Common;
using Tovrin.Common.ClientEvent;
using Tovrin.Engine;
using Tovrin.MsgHandle;
using Tovrin.Net;

namespace Tovrin.Tests.Entity;

/// <summary>
/// xUnit runs the classes of one collection one after another. These tests need that, because they
/// work on process-wide singletons and static fields that a parallel class would change under them.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class EntityMsgHandlerTests : EntityFixtureBase
{
    private static PBPosition At(float x, float y, float z) => new() { x = x, y = y, z = z };

    [Fact]
    public void View_notices_add_the_records_in_order_refuse_broken_positions_and_remove_by_id()
    {
        // Four records, two of them good: 7 and 9 must get in, in that order, while the NaN
        // position of 8 and the null entry are passed over without stopping the loop. Entity 9
        // stands last to show that the records after a broken one are still read.
        var notice = new PBMsgSceneEntityInEyeshotNotify();
        notice.entity_list.Add(EntityFixture.Record(7, EEntityType.NPC, pos: new Vector3(1, 0, 1)));
        // Built by hand instead of through the fixture so that the position can hold NaN; type 2
        // is the wire value of an NPC.
        notice.entity_list.Add(new PBEntityData { entity_id = 8, entity_type = 2, pos = At(float.NaN, 0, 0) });
        notice.entity_list.Add(null!);
        notice.entity_list.Add(EntityFixture.Record(9, EEntityType.Player));
        EntityMsgHandler.OnSceneEntityInEyeshotNotify(0, notice);
        // A null message must be a no-op, so the list checked below is the result of the first
        // call alone.
        EntityMsgHandler.OnSceneEntityInEyeshotNotify(0, null);
        Assert.Equal([7, 9], Entities.entityList.Skip(1).Select(e => e!.entityID));

        // 42 was never in view. Its removal must be ignored, and the single removal event after
        // the step shows that it raises nothing either.
        EntityMsgHandler.OnSceneEntityOutEyeshotNotify(0, new PBMsgSceneEntityOutEyeshotNotify { entity_id = [9, 42] });
        Assert.Equal([7], Entities.entityList.Skip(1).Select(e => e!.entityID));
        HeadlessHost.Step();
        Assert.Single(Events, e => e.Id == ClientEventID.CE_Entity_RemoveEntity);
    }

    // A broken record is refused, never shown with a made-up value; each reason is logged once until the scene changes.
    [Fact]
    public void View_records_with_a_broken_angle_speed_or_name_are_refused_and_each_reason_is_logged_once_a_scene()
    {
        // The sink has to exist before the handler runs, because the refusals are checked through
        // the log as well as through the registry.
        using var logs = new CaptureLogSink();
        var turned = EntityFixture.Record(7, EEntityType.NPC, pos: new Vector3(1, 0, 1));
        turned.angle = float.NaN;
        var fast = EntityFixture.Record(8, EEntityType.NPC, pos: new Vector3(1, 0, 2));
        fast.speed = float.PositiveInfinity;
        var named = EntityFixture.Record(9, EEntityType.NPC, pos: new Vector3(2, 0, 1));
        named.creature_name = "QZ";
        // This is the second record with a broken angle, though with another bad value than entity
        // 7. It must be refused without a line of its own, as the reason was already told.
        var alsoTurned = EntityFixture.Record(10, EEntityType.NPC, pos: new Vector3(3, 0, 1));
        alsoTurned.angle = float.NegativeInfinity;
        var fine = EntityFixture.Record(11, EEntityType.NPC, pos: new Vector3(4, 0, 1));
        // A C# string cannot carry the broken bytes through the serializer, so the message is
        // serialized with a valid name first and then damaged in its byte form.
        var bytes = ContractModel.Serialize(new PBMsgSceneEntityInEyeshotNotify { entity_list = { turned, fast, named, alsoTurned, fine } });
        var at = bytes.AsSpan().IndexOf("QZ"u8);
        // 0xC3 opens a two-byte UTF-8 sequence and 0x28 is no continuation byte, so the pair is
        // invalid. Two bytes replace two bytes, which keeps the length prefixes of the message
        // right; a longer or shorter patch would break the parsing itself instead of the name.
        bytes[at] = 0xC3;
        bytes[at + 1] = 0x28;
        var notice = ContractModel.Deserialize<PBMsgSceneEntityInEyeshotNotify>(bytes);
        EntityMsgHandler.OnSceneEntityInEyeshotNotify(0, notice);

        // The good record comes last, after four refused ones, so its presence shows that a
        // refusal skips one record and not the rest of the notice.
        Assert.Equal([11], Entities.entityList.Skip(1).Select(e => e!.entityID));
        const string quiet = " (further refusals for this reason are not logged until the scene changes)";
        string[] refusals =
        [
            "Entity 7 came with an angle that is no finite number; the record is refused" + quiet,
            "Entity 8 came with a speed that is no finite number; the record is refused" + quiet,
            "Entity 9 came with a creature name that is not valid UTF-8; the record is refused" + quiet,
        ];
        // Three lines for four refusals: entity 10 shares the reason of entity 7. The whole text
        // is compared, so a change to the wording in the handler has to be made here too.
        Assert.Equal(refusals, Warnings(logs));

        // A scene switch starts the telling again.
        EntityFixture.AddUser(1);
        // Entity 7, still with its NaN angle, comes again inside a switch notice. The local player
        // added just before is needed, since a switch notice without one is dropped whole and
        // would log nothing. The list must then hold the three old lines plus the angle line once
        // more.
        EntityMsgHandler.OnEntitySwitchSceneNotify(0, new PBMsgSceneSwitchSceneNotify { scene_id = 0, entity_list = { notice.entity_list[0] } });
        Assert.Equal([.. refusals, refusals[0]], Warnings(logs));
    }

    /// <summary>
    /// Narrowed to warnings that start with "Entity ", so log lines of other parts cannot upset the
    /// exact comparisons. The query is lazy and reads the entries present when it is enumerated.
    /// </summary>
    private static IEnumerable<string> Warnings(CaptureLogSink logs) =>
        logs.Entries.Where(e => e.Level == LogLevel.Warning && e.Message.StartsWith("Entity ", StringComparison.Ordinal)).Select(e => e.Message);

    // The server was asked for at most the vision limit in view: a crowd past it is refused, and of what is let in only
    // the frame's budget is built each frame, the rest in arrival order on the frames after; what leaves while it waits
    // is never built.
    [Fact]
    public void A_crowd_past_the_vision_limit_is_refused_and_the_rest_is_built_within_the_frame_budget()
    {
        using var logs = new CaptureLogSink();
        var limit = SettingMgr.GetInstance().limit_player;
        // The ids run from 100 to 100 + crowd - 1. If the limit were 50, they would be 100 to 249:
        // 149 would be the last one let in and 150 the first one refused.
        var crowd = limit + 100;
        var notice = new PBMsgSceneEntityInEyeshotNotify();
        for (var id = 100; id < 100 + crowd; id++)
        {
            notice.entity_list.Add(EntityFixture.Record(id, EEntityType.NPC, pos: new Vector3(id % 30, 0, id / 30)));
        }

        EntityMsgHandler.OnSceneEntityInEyeshotNotify(0, notice);
        // Takes away the last entity that was let in while it still waits for its turn. This has
        // to come before the first frame of the loop, or it could be built before it leaves.
        EntityMsgHandler.OnSceneEntityOutEyeshotNotify(0, new PBMsgSceneEntityOutEyeshotNotify { entity_id = [100 + limit - 1] });
        var built = new List<int>();
        // The second condition ends the loop if a frame builds nothing; the range check below then
        // fails on the zero instead of the test hanging.
        while (Entities.waitingCount > 0 && built.Count < crowd)
        {
            // One turn stands for one frame. The growth of the list over the step and the update
            // together is what that frame built.
            var before = Entities.entityList.Count;
            HeadlessHost.Step();
            Entities.OnUpdate(0f);
            built.Add(Entities.entityList.Count - before);
        }

        // The handler call itself already builds one full budget. What the loop did not build,
        // less the empty slot 0, must therefore be exactly that budget.
        Assert.Equal(EntityManager.BuildBudgetPerFrame, Entities.entityList.Count - 1 - built.Sum());
        Assert.All(built, b => Assert.InRange(b, 1, EntityManager.BuildBudgetPerFrame));
        // Has limit - 1 ids, because the last admitted one left while waiting. With a limit of 50
        // that is 100 to 148, in the order in which they arrived.
        Assert.Equal(Enumerable.Range(100, limit - 1), Entities.entityList.Skip(1).Select(e => e!.entityID));
        // A hundred records were refused but a single line is expected, and it names the first of
        // them, 100 + limit.
        Assert.Single(Warnings(logs), w => w.StartsWith("Entity " + (100 + limit) + " came into view past the vision limit of " + limit + " entities; it is refused", StringComparison.Ordinal));

        // The local player and its own pet are never held back by the limit.
        EntityMsgHandler.OnSceneEntityInEyeshotNotify(0, new PBMsgSceneEntityInEyeshotNotify { entity_list = { EntityFixture.Record(1, EEntityType.User) } });
        // No frame runs between the notice and this check, so the local player must be built
        // inside the handler call and not wait in the queue.
        Assert.NotNull(Entities.userEntity);
    }

    // Every label a name reaches lays it out: one longer than the names' cap is a broken or hostile server's.
    [Fact]
    public void A_role_or_pet_name_longer_than_the_cap_enters_cut_with_one_warning_for_all()
    {
        using var logs = new CaptureLogSink();
        // Far past the cap, and used for both the role and the pet, whose names travel in
        // different fields of the record. Both have to be cut to 32 characters.
        var name = new string('w', 23001);
        var role = EntityFixture.Record(7, EEntityType.Player, pos: new Vector3(1, 0, 1), roleId: 7);
        role.role_main_data.role_name = name;
        var pet = EntityFixture.Record(8, EEntityType.Pet, pos: new Vector3(2, 0, 1));
        pet.pet_main_data = new PBPetMainData { pet_name = name };
        var creature = EntityFixture.Record(9, EEntityType.NPC, pos: new Vector3(3, 0, 1));
        // Exactly at the cap: this name must stay whole and cause no warning, which pins the
        // comparison as "longer than" and not "as long as".
        creature.creature_name = new string('c', ServerText.NameMaxChars);

        EntityMsgHandler.OnSceneEntityInEyeshotNotify(0, new PBMsgSceneEntityInEyeshotNotify { entity_list = { role, pet, creature } });

        // The names are read back from the record each entity keeps, so the cut must have been
        // made in the message data itself. The literal 32 also pins the value of the cap.
        Assert.Equal(
            (new string('w', 32), new string('w', 32), new string('c', 32)),
            (Entities.GetEntity(7)!.pbEntityData!.role_main_data.role_name, Entities.GetEntity(8)!.pbEntityData!.pet_main_data.pet_name,
                Entities.GetEntity(9)!.pbEntityData!.creature_name));
        Assert.Equal(
            ["The server sent a name of 23001 characters; it is cut to 32 (longer ones are cut without another line)"],
            logs.Entries.Where(e => e.Message.StartsWith("The server sent a ", StringComparison.Ordinal)).Select(e => e.Message));
    }

    /// <summary>
    /// The handler must give up before its first side effect: the NPC is still registered and the
    /// scripts were not told of a scene change, although the notice carries a valid position.
    /// </summary>
    [Fact]
    public void A_switch_notice_without_a_local_player_changes_nothing()
    {
        EntityFixture.Add<NPCEntity>(7, EEntityType.NPC);
        EntityMsgHandler.OnEntitySwitchSceneNotify(0, new PBMsgSceneSwitchSceneNotify { scene_id = 1001, pos = At(1, 2, 3) });
        Assert.NotNull(Entities.GetEntity(7));
        Assert.DoesNotContain("Game.OnChangeScene", CallNames);
    }

    [Fact]
    public void A_switch_places_the_player_drops_the_others_tells_the_scripts_then_adds_the_announced_entities()
    {
        var user = EntityFixture.AddUser(1);
        EntityFixture.Add<NPCEntity>(7, EEntityType.NPC);
        var listed = new List<int>();
        // Takes a snapshot of the registry at the moment the scripts are called, which is the only
        // way to see the order of steps from outside. The null it returns leaves the scripts'
        // answer empty.
        Answer = (function, _) =>
        {
            if (function == "OnChangeScene")
            {
                listed.AddRange(Entities.entityList.Where(e => e != null).Select(e => e!.entityID));
            }

            return null;
        };
        // The angle is in radians. π/2 must turn the player to (0, 0, 1), so the zero direction of
        // the wire angle does not lie on +Z. The check below allows for rounding to four places,
        // as the cosine of the float π/2 is not exactly 0.
        var notice = new PBMsgSceneSwitchSceneNotify { scene_id = 0, line_id = 2, pos = At(4, 0, 5), angle = MathF.PI / 2 };
        notice.entity_list.Add(EntityFixture.Record(8, EEntityType.NPC));
        EntityMsgHandler.OnEntitySwitchSceneNotify(0, notice);

        // Only the player is listed at the time of the call: NPC 7 is already gone and entity 8
        // has not been added yet. Swapping either step in the handler changes this list.
        Assert.Equal([1], listed);
        Assert.Equal(new Vector3(4, 0, 5), user.position);
        Assert.Equal(new Vector3(4, 0, 5), GameSceneManager.GetInstance().userPosition);
        Assert.Equal(0f, user.forward.X, 4);
        Assert.Equal(1f, user.forward.Z, 4);
        Assert.Null(Entities.GetEntity(7));
        Assert.NotNull(Entities.GetEntity(8));
        Assert.Equal(2, SwitchLineManager.GetInstance().curLine);
        // Entity 8 is registered, but its add event is still queued, because no step has run since
        // the switch.
        Assert.DoesNotContain(Events, e => e.Id == ClientEventID.CE_Entity_AddEntity);
    }

    [Fact]
    public void Server_moves_are_handed_to_the_entity_and_stop_the_local_player_s_walk_with_their_codes()
    {
        // The yard's navigation data has to be loaded before the walk starts. Without a path from
        // (-5, 0, 0) to (5, 0, 0) the walk would not be finding one, and the stop checked below
        // would prove nothing.
        Tovrin.Tests.World.WorldNavFixture.LoadYard();
        var user = EntityFixture.AddUser(1, pos: new Vector3(-5, 0, 0));
        var npc = EntityFixture.Add<NPCEntity>(7, EEntityType.NPC);
        var walk = new AIController(user);
        walk.navMeshController.position = new Vector3(5, 0, 0);
        walk.navMeshController.Start();
        Assert.True(walk.IsFindingPath());
        // The handler stops the walk through the player's own controller, so the one prepared here
        // must be in place first.
        user.AIController = walk;
        CallLuaMethodManager.RegisterCallLuaMethod(ECallLuaMethodType.ECLM_OnStopFindingPath);

        // For another entity an ordinary update sets a target to follow: the announced point
        // becomes curRealPos and following is switched on.
        EntityMsgHandler.OnEntityPositionUpdate(0, new PBMsgSceneEntityPosUpdateNotify { entity_id = 7, pos = At(3, 0, 0), angle = 0f, speed = 2f });
        Assert.True(npc.moveModule.isServerFollowing);
        Assert.Equal(new Vector3(3, 0, 0), npc.moveModule.curRealPos);

        // For the local player the same message ends its walk with reason 11. As the walk was
        // finding a path at that time, the scripts are told.
        EntityMsgHandler.OnEntityPositionUpdate(0, new PBMsgSceneEntityPosUpdateNotify { entity_id = 1, pos = At(1, 0, 0), speed = 0f });
        Assert.Equal(11, walk.lastStopReason);
        Assert.Contains("CallMethodFromHost.OnStopFindingPath", CallNames);

        // A walk that is not finding a path is stopped without telling the scripts.
        Calls.Clear();
        // The forced reset uses reason 12 and places the player at once, taking over the speed as
        // well. The recorded calls were cleared first, so the check for a missing script call
        // looks at this message alone.
        EntityMsgHandler.OnSceneEntityPosForceUpdateNotify(0, new PBMsgSceneEntityPositionResetNotify { entity_id = 1, position = At(6, 0, 6), angle = 0f, speed = 1.5f });
        Assert.Equal(12, walk.lastStopReason);
        Assert.DoesNotContain("CallMethodFromHost.OnStopFindingPath", CallNames);
        Assert.Equal(new Vector3(6, 0, 6), user.position);
        Assert.Equal(1.5f, user.moveModule.curRealSpeed);
    }

    /// <summary>
    /// Each row breaks one value and keeps the other two finite, so each of the three checks is
    /// proved apart from the others.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0f, 1f)]
    [InlineData(1f, float.PositiveInfinity, 1f)]
    [InlineData(1f, 0f, float.NaN)]
    public void A_move_whose_position_angle_or_speed_is_no_finite_number_is_refused(float x, float angle, float speed)
    {
        var npc = EntityFixture.Add<NPCEntity>(7, EEntityType.NPC, pos: new Vector3(5, 0, 5));
        // The same values go through all three handlers that move an entity. A finite x here is 1,
        // so a move that slipped through would show as a change from (5, 0, 5) or as following
        // switched on.
        EntityMsgHandler.OnEntityPositionUpdate(0, new PBMsgSceneEntityPosUpdateNotify { entity_id = 7, pos = At(x, 0, 0), angle = angle, speed = speed });
        EntityMsgHandler.OnSceneEntityPosForceUpdateNotify(0, new PBMsgSceneEntityPositionResetNotify { entity_id = 7, position = At(x, 0, 0), angle = angle, speed = speed });
        EntityMsgHandler.OnSceneEntitySameSceneTeleportNotify(0, new PBMsgSceneEntitySameSceneTeleportNotify { entity_id = 7, position = At(x, 0, 0), angle = angle, speed = speed });
        Assert.Equal(new Vector3(5, 0, 5), npc.position);
        Assert.False(npc.moveModule.isServerFollowing);
    }

    [Fact]
    public void A_refused_move_puts_the_player_back_on_the_server_s_ground_point_keeping_its_height()
    {
        var user = EntityFixture.AddUser(1, pos: new Vector3(0, 7, 0));
        // Code 0 means the move was accepted: the position in the answer is ignored, although it
        // differs from the player's. Any correction comes from the second call with its nonzero
        // code, which takes X and Z from the server and keeps Y, so (0, 7, 0) becomes (3, 7, 3).
        EntityMsgHandler.OnUserMoveResponse(0, new PBMsgSceneEntityPositionSetNotify { return_code = 0, pos = At(3, 0, 3) });
        Assert.Equal(new Vector3(0, 7, 0), user.position);
        EntityMsgHandler.OnUserMoveResponse(0, new PBMsgSceneEntityPositionSetNotify { return_code = 5, pos = At(3, 0, 3) });
        Assert.Equal(new Vector3(3, 7, 3), user.position);
    }

    [Fact]
    public void A_same_scene_teleport_places_the_entity_and_raises_38_at_once()
    {
        var npc = EntityFixture.Add<NPCEntity>(7, EEntityType.NPC);
        var raised = 0;
        // Listens on the bus directly and no step is run in this test, so a count of 1 means that
        // the event was raised inside the handler and not queued.
        ClientEventManager.GetInstance().RegisterEvent(ClientEventID.CE_SameSceneTeleport, _ => raised++);
        EntityMsgHandler.OnSceneEntitySameSceneTeleportNotify(0, new PBMsgSceneEntitySameSceneTeleportNotify { entity_id = 7, position = At(2, 0, 9), angle = 0f });
        // Entity 99 does not exist. Its teleport must raise nothing, otherwise the count would be
        // 2.
        EntityMsgHandler.OnSceneEntitySameSceneTeleportNotify(0, new PBMsgSceneEntitySameSceneTeleportNotify { entity_id = 99, position = At(2, 0, 9) });
        Assert.Equal((new Vector3(2, 0, 9), 1), (npc.position, raised));
    }

    [Fact]
    public void Buff_effects_and_xp_status_reach_only_the_kinds_that_carry_them()
    {
        // The server's effect list is taken as it comes only when the client does not derive it from the buffs.
        BuffModule.s_CheckState = false;
        var npc = EntityFixture.Add<NPCEntity>(7, EEntityType.NPC);
        var player = EntityFixture.Add<PlayerEntity>(8, EEntityType.Player);
        EntityFixture.Add<DropItemEntity>(9, EEntityType.DropItem);
        EntityMsgHandler.OnBuffEffectNotify(0, new PBMsgSceneEntityBuffEffectNotify { entity_id = 7, buff_effect = new PBBuffEffect { buff_effect = [9, 4] } });
        // The drop item here and the NPC in the last call get a message their kind has no place
        // for. Neither has a check of its own: they are covered by the handlers returning without
        // an exception.
        EntityMsgHandler.OnBuffEffectNotify(0, new PBMsgSceneEntityBuffEffectNotify { entity_id = 9, buff_effect = new PBBuffEffect { buff_effect = [1] } });
        EntityMsgHandler.OnXPStatusNotice(0, new PBMsgSceneXPStatusNotice { entity_id = 8, xp_status = EXPStatusType.EXPStatus_Active });
        EntityMsgHandler.OnXPStatusNotice(0, new PBMsgSceneXPStatusNotice { entity_id = 7, xp_status = EXPStatusType.EXPStatus_Active });

        Assert.Equal([9, 4], npc.buffModule.buffEffects);
        Assert.False(npc.buffModule.IsCanAttacked());
        Assert.Equal(EXPStatusType.EXPStatus_Active, player.xp_status);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(7, 0)]
    public void An_accepted_ready_answer_raises_2014_on_the_bus_and_towards_the_scripts(int code, int raised)
    {
        // The verdict on a return code comes from this delegate, which gets the code as its first
        // argument. Here 0 is accepted and anything else refused, so code 7 must raise nothing on
        // either side.
        NetManager.HandleReturnCode = args => (int)args![0]! == 0;
        var bus = 0;
        ClientEventManager.GetInstance().RegisterEvent(ClientEventID.CE_SceneEnter_Ready, _ => bus++);
        EntityMsgHandler.OnSceneEnterReadyResponse(0, new PBMsgSceneEnterReadyResponse { return_code = code });
        Assert.Equal(raised, bus);
        Assert.Equal(raised, Calls.Count(c => c.Name == "CallMethodFromHost.PushClientEvent" && Equals(c.Args[0], ClientEventID.CE_SceneEnter_Ready)));
    }

    [Fact]
    public void Positions_convert_to_vectors_and_text()
    {
        // A missing position reads as zero and does not throw, so callers that must tell "absent"
        // from "at the origin" have to test for null before they convert.
        Assert.Equal(Vector3.Zero, ((PBPosition?)null).ToVector3());
        Assert.Equal("(1.0000, 2.5000, -3.0000)", new Vector3(1, 2.5f, -3).ToStringEx());
        var pos = new PBPosition();
        // Fills the existing message in place, so the value read back must come from the same
        // object.
        pos.FromVector3(new Vector3(1, 2, 3));
        Assert.Equal(new Vector3(1, 2, 3), pos.ToVector3());
    }
}
