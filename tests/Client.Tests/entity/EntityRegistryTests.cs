/*
 * Checks the entity registry directly, through its add, remove and lookup methods, with records
 * made by the fixture. The rules pinned here are the ones other code leans on: who sits in slot 0,
 * what happens when an id comes twice, which class a record becomes, and which events are queued
 * and which go out at once. Queued events appear after HeadlessHost.Step, so the tests compare the
 * recorded events before and after it. The player count is a static field, so it outlives a single
 * registry call and is checked against each way of removing entities.
 */
using System.Numerics;
using PBProto;
using Tovrin.Common.ClientEvent;
using Tovrin.Engine;

namespace Tovrin.Tests.Entity;

[Collection(TestWorld.Collection)]
public sealed class EntityRegistryTests : EntityFixtureBase
{
    /// <summary>
    /// Walks the first slot through its states: empty while an NPC is already registered behind it,
    /// taken by a player who arrives later, handed to a second player, and empty again after the
    /// removal. The NPCs behind it keep their places all the time, so code may rely on index 0 but
    /// must expect null there.
    /// </summary>
    [Fact]
    public void The_local_player_holds_slot_0_and_every_other_entity_follows_in_registration_order()
    {
        var npc = EntityFixture.Add<NPCEntity>(7, EEntityType.NPC);
        Assert.Null(Entities.entityList[0]);
        var user = EntityFixture.AddUser(1);
        EntityFixture.Add<NPCEntity>(8, EEntityType.NPC);
        Assert.Equal([1, 7, 8], Entities.entityList.Select(e => e!.entityID));
        Assert.Same(user, Entities.userEntity);

        // A second local player with a new id replaces the first in slot 0.
        var next = EntityFixture.AddUser(2);
        Assert.Equal([2, 7, 8], Entities.entityList.Select(e => e!.entityID));
        Assert.Equal(2, Entities.userEntityID);
        // The replaced player is released by the registry itself; nobody calls RemoveEntity for
        // it.
        Assert.True(user.isReleased);

        // Removing the local player leaves its slot empty; the frame pass skips it.
        Entities.RemoveEntity(2);
        Assert.Null(Entities.entityList[0]);
        Assert.Null(Entities.userEntity);
        Assert.Equal(0, Entities.userEntityID);
        Assert.True(next.isReleased);
        // A frame with a null in slot 0 must pass without an exception.
        UpdateEntities();
        Assert.Same(npc, Entities.GetEntity(7));
        Assert.Equal(EntityManager.NoUserPosition, Entities.GetUserPosition());
        // With no local player userEntityID is 0, so a lookup of id 0 must give null and not be
        // taken for the player.
        Assert.Null(Entities.GetEntity(0));
    }

    [Fact]
    public void A_record_for_an_entity_in_view_changes_nothing_but_the_local_player_s_record_takes_over_its_id()
    {
        var npc = EntityFixture.Add<NPCEntity>(7, EEntityType.NPC, pos: new Vector3(1, 0, 1));
        // A repeated id gives back the entity that is already there, and the new record is
        // dropped: the NPC stays at (1, 0, 1) and does not jump to (9, 0, 9).
        var again = Entities.AddEntity(7, EEntityType.NPC, EntityFixture.Record(7, EEntityType.NPC, pos: new Vector3(9, 0, 9)));
        Assert.Same(npc, again);
        Assert.Equal(new Vector3(1, 0, 1), npc.position);

        // The local player is the exception. Its record pushes out the NPC that holds id 7, which
        // is released, and the list shrinks to the player in slot 0.
        var user = EntityFixture.AddUser(7);
        Assert.True(npc.isReleased);
        Assert.Same(user, Entities.GetEntity(7));
        Assert.Equal([7], Entities.entityList.Select(e => e!.entityID));

        // Another record under the local player's id is not applied: the player keeps its id and slot.
        Assert.Null(Entities.AddEntity(7, EEntityType.NPC, EntityFixture.Record(7, EEntityType.NPC)));
        Assert.Same(user, Entities.GetEntity(7));
        Assert.Single(Entities.entityList);
    }

    [Fact]
    public void A_pet_of_the_local_player_s_role_becomes_its_pet_and_its_record_says_so()
    {
        // A pet record that differs only in its id and in the role that owns it, which is what the
        // registry compares with the local player's role.
        PBEntityData Pet(int id, int ownerRole)
        {
            var record = EntityFixture.Record(id, EEntityType.Pet);
            record.pet_main_data = new PBPetMainData { owner_role_id = ownerRole };
            return record;
        }

        // No local player exists yet, so there is no role to match: the pet stays a plain one and
        // its record keeps type 3.
        var early = Pet(30, 555);
        Assert.IsType<PetEntity>(Entities.AddEntity(30, EEntityType.Pet, early));
        Assert.Equal(3u, early.entity_type);

        EntityFixture.AddUser(1, roleId: 555);
        // Now the owner role 555 matches the player's, so the class is the user's pet and the type
        // in the record is rewritten from 3 to 65. The change is made in the caller's own record
        // object.
        var mine = Pet(31, 555);
        Assert.IsType<UserPetEntity>(Entities.AddEntity(31, EEntityType.Pet, mine));
        Assert.Equal(65u, mine.entity_type);
        Assert.True(Entities.IsUserOrUserPet(31));
        Assert.IsType<PetEntity>(Entities.AddEntity(32, EEntityType.Pet, Pet(32, 777)));
    }

    [Fact]
    public void Adding_queues_1401_removing_queues_1402_the_bulk_removals_and_a_player_s_arrival_act_at_once()
    {
        EntityFixture.AddUser(1);
        // Flushes the events of the player's own arrival and clears them, so the exact comparisons
        // below start from nothing.
        HeadlessHost.Step();
        Events.Clear();
        EntityFixture.Add<NPCEntity>(7, EEntityType.NPC);
        var player = EntityFixture.Record(8, EEntityType.Player, roleId: 4242);
        Entities.AddEntity(8, EEntityType.Player, player);
        // The arrival of a player is raised at once and carries the role id 4242, not the entity
        // id 8. The two add events are still waiting.
        Assert.Equal([(ClientEventID.CE_Entity_InVersion, (object?)4242)], Events);

        HeadlessHost.Step();
        Assert.Equal([ClientEventID.CE_Entity_InVersion, ClientEventID.CE_Entity_AddEntity, ClientEventID.CE_Entity_AddEntity], Events.Select(e => e.Id));
        // The first event is the one already recorded, so it is skipped. The queued ones come in
        // the order of the additions and carry the entity ids.
        Assert.Equal([7, 8], Events.Skip(1).Select(e => e.Arg));

        Events.Clear();
        Entities.RemoveEntity(7);
        // An id that is not registered queues nothing, as the single removal event after the step
        // shows.
        Entities.RemoveEntity(99);
        Assert.Empty(Events);
        HeadlessHost.Step();
        Assert.Equal([(ClientEventID.CE_Entity_RemoveEntity, (object?)7)], Events);

        Events.Clear();
        // The bulk removal raises the event for entity 8 without a step and none for the player,
        // who stays.
        Entities.RemoveAllEntityNoUser();
        Assert.Equal([(ClientEventID.CE_Entity_RemoveEntity, (object?)8)], Events);
        Entities.RemoveAllEntity();
        // Looks at the last event alone, so others may come before it. After this call even slot 0
        // is gone: the list is empty and does not hold a null.
        Assert.Equal(ClientEventID.CE_Entity_RemoveAllEntity, Events[^1].Id);
        Assert.Empty(Entities.entityList);
    }

    [Fact]
    public void The_player_count_follows_players_and_robots_and_the_bulk_removals_reset_it()
    {
        EntityFixture.AddUser(1);
        EntityFixture.Add<PlayerEntity>(2, EEntityType.Player);
        var robot = EntityFixture.Add<PlayerEntity>(3, EEntityType.Robot);
        EntityFixture.Add<NPCEntity>(4, EEntityType.NPC);
        // Counts entities 2 and 3. The local player and the NPC are left out.
        Assert.Equal(2, EntityManager.s_PlayerCount);
        // A robot reports itself as a player, so entityType cannot tell the two apart.
        // IsRealPlayer can, and the nearby list leaves the robot out.
        Assert.Equal(EEntityType.Player, robot.entityType);
        Assert.False(robot.IsRealPlayer());
        Assert.Equal([2], Entities.GetNearbyPlayerEntities().Select(p => p.entityID));

        // The count goes from 2 to 1 here, back to 2 with entity 5, and must drop to 0 with the
        // bulk removal although the local player is still registered.
        Entities.RemoveEntity(2);
        Assert.Equal(1, EntityManager.s_PlayerCount);
        EntityFixture.Add<PlayerEntity>(5, EEntityType.Player);
        Entities.RemoveAllEntityNoUser();
        Assert.Equal(0, EntityManager.s_PlayerCount);
        Assert.Equal((0, 0), (Entities.realPlayerCount, Entities.totalPlayerCount));
    }

    /// <summary>
    /// The columns are the requested type, the creature type of its sheet row, the class made, the
    /// entityType it reports and, where it differs from the request, the type it was created as. A
    /// teleport NPC reports NPC but was created as Teleport_Npc, while an operation NPC gives
    /// Operation_Npc for both. The last three rows are values the factory has no class for.
    /// </summary>
    [Theory]
    [InlineData(EEntityType.User, ECreatureType.ECreature_None, typeof(UserEntity), EEntityType.User)]
    [InlineData(EEntityType.Player, ECreatureType.ECreature_None, typeof(PlayerEntity), EEntityType.Player)]
    [InlineData(EEntityType.Robot, ECreatureType.ECreature_None, typeof(PlayerEntity), EEntityType.Player)]
    [InlineData(EEntityType.NPC, ECreatureType.ECreature_Monster, typeof(NPCEntity), EEntityType.NPC)]
    [InlineData(EEntityType.NPC, ECreatureType.ECreature_Teleport, typeof(TeleportEntity), EEntityType.NPC, EEntityType.Teleport_Npc)]
    [InlineData(EEntityType.NPC, ECreatureType.ECreature_Operation, typeof(OperationEntity), EEntityType.Operation_Npc, EEntityType.Operation_Npc)]
    [InlineData(EEntityType.Pet, ECreatureType.ECreature_None, typeof(PetEntity), EEntityType.Pet)]
    [InlineData(EEntityType.RobotPet, ECreatureType.ECreature_None, typeof(PetEntity), EEntityType.Pet)]
    [InlineData(EEntityType.Bullet, ECreatureType.ECreature_None, typeof(BulletEntity), EEntityType.Bullet)]
    [InlineData(EEntityType.DropItem, ECreatureType.ECreature_None, typeof(DropItemEntity), EEntityType.DropItem)]
    [InlineData(EEntityType.PlayerNPC, ECreatureType.ECreature_None, typeof(PlayerNPCEntity), EEntityType.NPC)]
    [InlineData(EEntityType.UserPet, ECreatureType.ECreature_None, typeof(UserPetEntity), EEntityType.UserPet)]
    [InlineData(EEntityType.Dialog_Player, ECreatureType.ECreature_None, typeof(DialogPlayerEntity), EEntityType.Dialog_Player)]
    [InlineData(EEntityType.Wardrobe_Player, ECreatureType.ECreature_None, typeof(WardrobePlayerEntity), EEntityType.Wardrobe_Player)]
    [InlineData((EEntityType)9, ECreatureType.ECreature_None, null, null)]
    [InlineData((EEntityType)64, ECreatureType.ECreature_None, null, null)]
    [InlineData(EEntityType.Count, ECreatureType.ECreature_None, null, null)]
    public void The_factory_makes_the_class_of_the_type_and_of_an_npc_s_creature_type(EEntityType type, ECreatureType creature, Type? made, EEntityType? answers,
        EEntityType? factoryType = null)
    {
        // The sheet row must exist before the entity is added, because the record names row 50 and
        // an NPC's class is chosen from it.
        Creature(50, creature);
        var record = EntityFixture.Record(60, type, 50);
        var entity = Entities.AddEntity(60, type, record);

        Assert.Equal(made, entity?.GetType());
        Assert.Equal(answers, entity?.entityType);
        // For a refused type there is no entity, so both sides fall back to the requested type and
        // this line says nothing; the two checks above decide those rows.
        Assert.Equal((int)(factoryType ?? type), entity?.createEntityType ?? (int)type);
        if (made == null)
        {
            Assert.Null(Entities.GetEntity(60));
        }
        else if (type == EEntityType.NPC)
        {
            // The record still says NPC whatever the creature made of it.
            Assert.Equal(2u, record.entity_type);
        }
    }

    [Fact]
    public void A_record_without_position_is_taken_out_again_and_the_local_player_s_slot_stays_free()
    {
        var record = EntityFixture.Record(1, EEntityType.User);
        // Without a position the entity cannot be placed, so the add must undo itself: null comes
        // back, the id is unknown and slot 0 is empty again. The slot itself remains, hence a list
        // with one null.
        record.pos = null;
        Assert.Null(Entities.AddEntity(1, EEntityType.User, record));
        Assert.Null(Entities.GetEntity(1));
        Assert.Equal(0, Entities.userEntityID);
        Assert.Equal([null], Entities.entityList);

        var npc = EntityFixture.Record(7, EEntityType.NPC);
        npc.pos = null;
        Assert.Null(Entities.AddEntity(7, EEntityType.NPC, npc));
        Assert.Equal(0, Entities.entityCount);
        // The step would deliver anything queued, so an empty list afterwards shows that a failed
        // add announces neither an arrival nor a removal.
        HeadlessHost.Step();
        Assert.Empty(Events);

        // After the registry is emptied a creature waits beside slot 0, and the next local player lands there.
        Entities.RemoveAllEntity();
        EntityFixture.Add<NPCEntity>(8, EEntityType.NPC);
        Assert.Null(Entities.entityList[0]);
        EntityFixture.AddUser(2);
        Assert.Equal([2, 8], Entities.entityList.Select(e => e!.entityID));
    }

    [Fact]
    public void Lookups_by_sheet_role_and_distance()
    {
        // Both NPCs use this row. With an interview distance of 3, the one at x = 2 is meant to be
        // in reach and the one at x = 5 out of it.
        Creature(50, ECreatureType.ECreature_Npc, row: r => { r.interview_distance = 3; r.interview_height = 1; });
        EntityFixture.AddUser(1, roleId: 4242);
        var far = AddCreature<NPCEntity>(10, 50, new Vector3(5, 0, 0));
        var near = AddCreature<NPCEntity>(11, 50, new Vector3(2, 0, 0));
        // Both get the same logic type, so it cannot decide between them and the distance has to.
        near.entityLogicType = EEntityLogicType.EEntityLogic_Npc;
        far.entityLogicType = EEntityLogicType.EEntityLogic_Npc;
        var player = EntityFixture.Record(12, EEntityType.Player, pos: new Vector3(50, 0, 0), roleId: 808);
        Entities.AddEntity(12, EEntityType.Player, player);

        // Entity 10 was registered first with the same sheet id, yet 11 is expected: the lookup
        // does not simply stop at the first match.
        Assert.Same(near, Entities.GetEntityBySheetID(50));
        Assert.Equal(11, Entities.GetNeaybyNpcEntityID());
        Assert.Equal(12, Entities.GetPlayerEntityByRoleID(808)!.entityID);
        Assert.Same(Entities.userEntity, Entities.GetPlayerEntityByRoleID(4242));
        // Role id 0 must find nobody, so entities without a role are not matched by it.
        Assert.Null(Entities.GetPlayerEntityByRoleID(0));
        // From x = 5 to x = 2 gives 3.
        Assert.Equal(3f, Entities.GetEntityDistance(10, 11));
        // The entity in the centre belongs to its own result, so callers that want only the others
        // must take it out. An unknown centre gives null and not an empty list.
        Assert.Equal([1, 11], Entities.GetAliveEntitiesInRange(1, 2.5f, 0));
        Assert.Null(Entities.GetAliveEntitiesInRange(99, 2.5f, 0));
    }

    [Fact]
    public void The_relation_and_boss_range_are_the_scripts_answers_read_as_text()
    {
        // The scripts answer with strings, which the registry has to parse: "2" becomes the number
        // 2 and "true" the boolean.
        Answer = (function, _) => function switch
        {
            "GetUserRelationType" => ["2"],
            "IsInBossRange" => ["true"],
            _ => null,
        };
        Assert.Equal(2, Entities.GetRelationType(5));
        Assert.True(Entities.IsInBossRange(Vector3.One));

        // Text that cannot be parsed must fall back to no relation and to "not in range" instead
        // of throwing.
        Answer = (_, _) => ["x"];
        Assert.Equal((int)ERelationType.ERelation_None, Entities.GetRelationType(5));
        Assert.False(Entities.IsInBossRange(Vector3.One));
    }

    /// <summary>
    /// The kind of entity chooses the family, and the two flags choose within it: a player's skill
    /// and a user's hit have their own values. A wardrobe player stays with the UI effects even for
    /// a skill, and a bullet has no family of its own.
    /// </summary>
    [Theory]
    [InlineData(EEntityType.User, false, false, EFxType.EFx_User)]
    [InlineData(EEntityType.User, true, true, EFxType.EFx_UserHit)]
    [InlineData(EEntityType.Player, true, false, EFxType.EFx_PlayerSkill)]
    [InlineData(EEntityType.NPC, false, false, EFxType.EFx_Monster)]
    [InlineData(EEntityType.Pet, true, false, EFxType.EFx_PlayerPetSkill)]
    [InlineData(EEntityType.UserPet, false, false, EFxType.EFx_UserPet)]
    [InlineData(EEntityType.Wardrobe_Player, true, false, EFxType.EFx_UI)]
    [InlineData(EEntityType.Bullet, false, false, EFxType.EFx_Unknown)]
    public void Effects_count_as_the_kind_of_their_entity(EEntityType type, bool isSkill, bool isHit, EFxType expected)
    {
        // The local player goes through the fixture's own helper; the other kinds are added under
        // id 2 with a plain record.
        var entity = type == EEntityType.User ? EntityFixture.AddUser(1) : Entities.AddEntity(2, type, EntityFixture.Record(2, type));
        Assert.Equal(expected, EntityManager.GetFxTypeByEntity(entity, isSkill, isHit));
    }

    [Fact]
    public void A_teleport_logic_npc_plays_teleport_effects()
    {
        var npc = EntityFixture.Add<NPCEntity>(2, EEntityType.NPC);
        // The logic type wins over the class: an ordinary NPC would count as a monster, but this
        // one gives the teleport value even with the skill flag set. A null entity is allowed and
        // counts as unknown.
        npc.entityLogicType = EEntityLogicType.EEntityLogic_Teleport;
        Assert.Equal(EFxType.EFx_TeleportFx, EntityManager.GetFxTypeByEntity(npc, true, false));
        Assert.Equal(EFxType.EFx_Unknown, EntityManager.GetFxTypeByEntity(null, false, false));
    }
}
