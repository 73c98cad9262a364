/*
 * Checks when an entity is drawn with its real model and when it becomes a placeholder, read
 * through isUseFake. Distance from the local player, a cap on real player models, targeting, and
 * the pet and settings switches all feed that one flag. The constructor sets the distances, adds
 * the local player and then starts the visibility manager. Distance changes and freed places take
 * effect in a computing pass, so those tests call Pass before looking, while the cap and the
 * switches are checked without one.
 */
using System.Numerics;
using PBProto;
using Tovrin.Common.Config;
using Tovrin.Engine;

namespace Tovrin.Tests.Entity;

[Collection(TestWorld.Collection)]
public sealed class ShowPolicyTests : EntityFixtureBase
{
    public ShowPolicyTests()
    {
        // Models return at 40 and hide at 40 + 10 = 50. The gap keeps an entity near the border
        // from flickering between forms.
        Configs.Configs["client_setting"] = new CfgClientSettingConfig { opt_setting = new CfgOptSetting { show_dis = 40, delta_dis = 10, flush_interval = 0.2f } };
        Creature(50, ECreatureType.ECreature_Monster);
        EntityFixture.AddUser(1);
        // Comes last, when the settings and the local player are already in place.
        EntityVisibilityManager.OnChangeSceneInit();
    }

    /// <summary>One computing pass: time goes past the flush interval, then the registry's frame.</summary>
    private void Pass()
    {
        // A step of 0.25 exceeds the 0.2 interval, so one call is enough for the pass to run.
        HeadlessHost.Step(0.25f);
        UpdateEntities();
    }

    /// <summary>
    /// The logic type is assigned after the add, so whether a new player gets a real model is
    /// settled before it counts as hostile.
    /// </summary>
    private PlayerEntity Player(int id, EEntityLogicType logic = EEntityLogicType.EEntityLogic_None)
    {
        var player = EntityFixture.Add<PlayerEntity>(id, EEntityType.Player);
        player.entityLogicType = logic;
        return player;
    }

    [Fact]
    public void An_entity_hides_at_50_and_shows_again_only_at_40_keeping_its_form_between()
    {
        var npc = AddCreature<NPCEntity>(10, 50, new Vector3(45, 0, 0));
        var actor = npc.entityDisplay.ActorInstance!;
        var forms = new List<bool>();
        // 45 lies inside the band and is visited twice: first it keeps the real model, then, after
        // 50, it keeps the placeholder.
        foreach (var x in new[] { 45f, 50f, 45f, 40f })
        {
            npc.ForceSetPostion(new Vector3(x, 0, 0));
            Pass();
            forms.Add(npc.isUseFake);
            // The drawn actor must change form together with the entity's flag, not a pass later.
            Assert.Equal(npc.isUseFake, actor.isFake);
        }

        Assert.Equal([false, true, true, false], forms);
    }

    [Fact]
    public void The_31st_player_starts_as_a_placeholder()
    {
        var players = Enumerable.Range(100, 31).Select(id => Player(id)).ToList();
        Assert.All(players.Take(30), p => Assert.False(p.isUseFake));
        Assert.True(players[30].isUseFake);
        // The maximum in force here is 30. Placeholders still count towards the total, while the
        // local player added in the constructor is in neither number.
        Assert.Equal((30, 31), (Entities.realPlayerCount, Entities.totalPlayerCount));
    }

    [Fact]
    public void Freed_places_go_to_hostile_players_before_the_others()
    {
        // With two places, 100 and 101 take both, so 102 and 103 start as placeholders, the
        // hostile one included.
        Entities.maxPlayerCount = 2;
        Player(100);
        Player(101);
        var plain = Player(102);
        var enemy = Player(103, EEntityLogicType.EEntityLogic_Enemy);
        Assert.True(plain.isUseFake && enemy.isUseFake);

        Entities.RemoveEntity(100);
        // Removal lowers the count at once, but the place is handed out only in the next pass.
        Assert.Equal(1, Entities.realPlayerCount);
        Pass();
        // Player 102 joined before 103, so order of arrival alone would have picked the other one.
        Assert.False(enemy.isUseFake);
        Assert.True(plain.isUseFake);
        Assert.Equal(2, Entities.realPlayerCount);
    }

    [Fact]
    public void Lowering_the_maximum_from_30_to_10_switches_the_first_20_in_registry_order_and_raising_it_brings_them_back()
    {
        var players = Enumerable.Range(100, 30).Select(id => Player(id)).ToList();
        Entities.maxPlayerCount = 10;
        // The setter acts without a pass: 100 to 119 lose their models and 120 to 129 keep them.
        Assert.Equal(Enumerable.Range(100, 20), players.Where(p => p.isUseFake).Select(p => p.entityID));
        Assert.Equal(10, Entities.realPlayerCount);

        Entities.maxPlayerCount = 25;
        // Fifteen places open up and go to 100 to 114 in the same order, leaving 115 to 119 as
        // placeholders.
        Assert.Equal(Enumerable.Range(115, 5), players.Where(p => p.isUseFake).Select(p => p.entityID));
        Assert.Equal(25, Entities.realPlayerCount);
    }

    [Fact]
    public void The_counts_never_go_below_zero()
    {
        // Both counts start at 0 here, so each decrement would reach -1 without the floor.
        Entities.ChangeRealPlayerCount(false);
        Entities.ChangeTotalPlayerCount(false);
        Assert.Equal((0, 0), (Entities.realPlayerCount, Entities.totalPlayerCount));

        // A player cleared after the bulk removal reset the counts takes nothing below 0.
        Player(100);
        Entities.RemoveAllEntityNoUser();
        Entities.RemoveAllEntity();
        Assert.Equal((0, 0), (Entities.realPlayerCount, Entities.totalPlayerCount));
    }

    [Fact]
    public void The_target_and_always_visible_entities_keep_their_models_at_any_distance()
    {
        // All three stand at 80, well past the hiding distance of 50, so only the target or the
        // flag can keep a model.
        var target = AddCreature<NPCEntity>(10, 50, new Vector3(80, 0, 0));
        var flagged = AddCreature<NPCEntity>(11, 50, new Vector3(80, 0, 0));
        var other = AddCreature<NPCEntity>(12, 50, new Vector3(80, 0, 0));
        UserTargetMgr.GetInstance().SetTargetForUserEntity(10);
        Pass();
        Assert.Equal((false, true), (target.isUseFake, other.isUseFake));
        Assert.True(flagged.isUseFake);

        flagged.isAlwaysVisibility = true;
        // The flag brings the model back as soon as it is set, and the pass after it must not take
        // the model away again.
        Assert.False(flagged.isUseFake);
        Pass();
        Assert.False(flagged.isUseFake);
    }

    [Fact]
    public void A_pet_follows_its_owner_s_form_and_the_pet_switches_act_at_once()
    {
        // The pet names owner 100 in its record and is added before that player exists, so the
        // link has to work by id later on.
        var record = EntityFixture.Record(200, EEntityType.Pet);
        record.owner_id = 100;
        var pet = (PetEntity)Entities.AddEntity(200, EEntityType.Pet, record)!;
        var owner = Player(100);
        var mine = EntityFixture.Add<UserPetEntity>(201, EEntityType.UserPet);

        // Only the owner is moved beyond 50; the pet turns into a placeholder because its owner
        // did.
        owner.ForceSetPostion(new Vector3(60, 0, 0));
        Pass();
        Assert.True(owner.isUseFake);
        Assert.True(pet.isUseFake);

        Entities.canShowPet = false;
        owner.ForceSetPostion(Vector3.Zero);
        Pass();
        Assert.False(owner.isUseFake);
        // The owner is real again, so it is the switch alone that holds the pet back. The local
        // player's own pet has a separate switch and is untouched.
        Assert.True(pet.isUseFake);
        Assert.False(mine.isUseFake);

        Entities.canShowPet = true;
        Assert.False(pet.isUseFake);
        Entities.canShowUserPet = false;
        Assert.True(mine.isUseFake);
    }

    [Fact]
    public void The_settings_screens_companion_switch_and_hidden_looks_put_other_players_pets_out_of_sight()
    {
        var record = EntityFixture.Record(200, EEntityType.Pet);
        record.owner_id = 100;
        var pet = (PetEntity)Entities.AddEntity(200, EEntityType.Pet, record)!;
        Player(100);
        var mine = EntityFixture.Add<UserPetEntity>(201, EEntityType.UserPet);
        Pass();
        Assert.False(pet.isUseFake);

        SystemSettingManager.DisableHuoban(true);
        // No pass runs between the switch and the check, so the setting has to reach existing pets
        // directly.
        Assert.True(pet.isUseFake);
        SystemSettingManager.DisableHuoban(false);
        Assert.False(pet.isUseFake);

        // Hiding other players' looks takes their companions with it; the player's own stays.
        SystemSettingManager.DisableOtherFacade(true);
        Assert.True(pet.isUseFake);
        Assert.False(mine.isUseFake);
        SystemSettingManager.DisableOtherFacade(false);
        Assert.False(pet.isUseFake);
    }
}
