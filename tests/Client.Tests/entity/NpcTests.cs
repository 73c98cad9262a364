/*
 * Spawns creatures from config rows and checks what the entity and its actor make of them: fight
 * type, layer, controller, fallback model, effects, death slow-down, hit blink, navigation block
 * and state machine. A test first writes its rows with Creature, then adds the entity with
 * AddCreature, and only then looks at the actor. What depends on the loaded model is read after
 * FinishJobs, and what the entity does on its update after UpdateEntities. The clock, effect and
 * mini-client managers are shared singletons, so the class belongs to the TestWorld collection,
 * whose tests xUnit runs one after another.
 */
using System.Numerics;
using PBProto;
using Tovrin.Common;
using Tovrin.Common.Config;
using Tovrin.Engine;
using Tovrin.Tests.Actor;
using Tovrin.Tests.Actor.Fx;

namespace Tovrin.Tests.Entity;

[Collection(TestWorld.Collection)]
public sealed class NpcTests : EntityFixtureBase
{
    /// <summary>
    /// The monster number counts only for ECreature_Monster: a ClientNpc with 3 stays an NPC, while
    /// a monster with 3 is a Boss. Numbers 0 and 1 both give Monster, and Elite keeps the ordinary
    /// character priority, so only a Boss gets a priority of its own among monsters.
    /// </summary>
    [Theory]
    [InlineData(ECreatureType.ECreature_Npc, 1, EEntityFightType.NPC, EActorPriorityType.EActorPriority_Npc)]
    [InlineData(ECreatureType.ECreature_Monster, 0, EEntityFightType.Monster, EActorPriorityType.EActorPriority_Character)]
    [InlineData(ECreatureType.ECreature_Monster, 1, EEntityFightType.Monster, EActorPriorityType.EActorPriority_Character)]
    [InlineData(ECreatureType.ECreature_Monster, 2, EEntityFightType.Elite, EActorPriorityType.EActorPriority_Character)]
    [InlineData(ECreatureType.ECreature_Monster, 3, EEntityFightType.Boss, EActorPriorityType.EActorPriority_Boss)]
    [InlineData(ECreatureType.ECreature_ClientNpc, 3, EEntityFightType.NPC, EActorPriorityType.EActorPriority_Npc)]
    public void The_fight_type_follows_creature_and_monster_type_and_chooses_the_model_s_priority(ECreatureType type, int monster, EEntityFightType fight,
        EActorPriorityType priority)
    {
        Creature(50, type, monster);
        var npc = AddCreature<NPCEntity>(10, 50);
        Assert.Equal(fight, npc.fightType);
        Assert.Equal(priority, ((CharacterInstance)npc.entityDisplay.ActorInstance!).priorityType);
    }

    [Theory]
    [InlineData(-1, -1, false, true)]   // the NPC layer; the controller bound is switched off
    [InlineData(5, 0, true, false)]     // layer 5; a bound with the creature's radius
    public void The_art_row_sets_the_layer_and_the_controller_bound(int layer, int controlType, bool bound, bool npcLayer)
    {
        // The capsule is put together from two rows: the radius comes from the creature row, the
        // height and the centre, written as a string, from the art row. Hence the expected 0.7,
        // 1.8 and (0, 0.9, 0) below.
        Creature(50, row: r => r.radius = 0.7f,
            art: a => { a.layer = layer; a.control_info = new CfgControlInfo { type = controlType, height = 1.8f, center = "[0,0.9,0]" }; });
        ActorFixture.WholeModel("model_50");
        var actor = AddCreature<NPCEntity>(10, 50).entityDisplay.ActorInstance!;
        ActorFixture.FinishJobs();

        Assert.Equal(npcLayer ? LayerUtils.NpcLayer : 5, actor.Owner.Layer);
        // The layer must reach the loaded model as well as the object that owns it, which is why
        // the jobs are finished before this is read.
        Assert.Equal(npcLayer ? LayerUtils.NpcLayer : 5, actor.actorObj!.Layer);
        var capsule = actor.GetComponent<CharacterController>();
        // The pattern is false for a missing controller and for a disabled one, so the
        // switched-off case passes either way.
        Assert.Equal(bound, capsule is { Enabled: true });
        if (bound)
        {
            Assert.Equal((new Vector3(0, 0.9f, 0), 0.7f, 1.8f), (capsule!.Center, capsule.Radius, capsule.Height));
        }

        Assert.Equal("10", actor.Owner.Name);
    }

    [Fact]
    public void Without_its_rows_a_creature_is_registered_without_model()
    {
        // No row 99 was written. The entity is still registered under its id, but it falls back to
        // the NPC fight type and reports sheet 0 instead of the 99 it was asked for.
        var npc = AddCreature<NPCEntity>(10, 99);
        Assert.Same(npc, Entities.GetEntity(10));
        Assert.False(npc.entityDisplay.isReady);
        Assert.Equal(EEntityFightType.NPC, npc.fightType);
        Assert.Equal(0, npc.GetSheetID());
    }

    [Theory]
    [InlineData(true, 50)]
    [InlineData(false, 60)]
    public void On_a_partial_install_a_creature_whose_model_is_missing_takes_its_kind_s_default_row(bool present, int built)
    {
        // A fresh world counts as a partial install until told otherwise.
        using var folder = new TempFolder();
        Tovrin.Common.Resource.ResourcePath.Configure(folder.File("data"), folder.File("content"));
        // A file with the model's name in the bundle folder is what tells the two cases apart.
        // With it the creature keeps row 50; without it def_npc_id sends it to row 60, and
        // GetSheetID then reports 60. Row 60 must therefore exist too.
        if (present)
        {
            var bundle = Path.Combine(Tovrin.Common.Resource.ResourcePath.streamingBundlePath, "model_50");
            Directory.CreateDirectory(Path.GetDirectoryName(bundle)!);
            File.WriteAllText(bundle, "x");
        }

        Assert.True(MiniClientManager.GetInstance().isMiniClient);
        Configs.Configs[MiniClientResManager.ConfigName] = new CfgMiniClientConfig { def_npcs = new CfgDefNpcInfos { def_npc_id = 60 } };
        Creature(50);
        Creature(60);

        var npc = AddCreature<NPCEntity>(10, 50);
        Assert.Equal(built, npc.GetSheetID());
        Assert.True(npc.entityDisplay.isReady);
    }

    [Fact]
    public void Only_a_creature_that_was_just_created_plays_its_born_effect()
    {
        Creature(50, row: r => r.client_info!.born_fx_id = 8);
        // Both creatures share the row with effect 8, so the create flag alone decides. The played
        // list holds pairs of entity id and effect id.
        AddCreature<NPCEntity>(10, 50, create: true);
        AddCreature<NPCEntity>(11, 50, create: false);
        Assert.Equal([(10, 8)], AnimationFxManager.GetInstance().played);
    }

    [Fact]
    public void A_creature_with_a_death_slow_down_slows_the_game_for_its_time_in_real_time()
    {
        // The time is in milliseconds: 500 here is expected to last about 0.5 s.
        Creature(50, ECreatureType.ECreature_Monster, row: r => r.client_info!.death_slow_time = 500);
        var monster = AddCreature<NPCEntity>(10, 50);
        HeadlessHost.Step(0.05f);
        monster.OnEntityStateChange(EEntityStateType.EEntityState_Death);
        UpdateEntities();
        Assert.Equal(NPCEntity.DeathSlowTimeScale, Tovrin.Engine.Time.TimeScale);

        // Real time is summed from the fixed step, while the clock is fed DeltaTime, which shrinks
        // with the time scale. Ten steps of 0.05 s make the expected 0.5 s, and the range allows
        // one step either way. The 2 s limit ends the loop if the scale never returns, and the
        // range check then fails.
        var real = 0f;
        while (Tovrin.Engine.Time.TimeScale != 1f && real < 2f)
        {
            HeadlessHost.Step(0.05f);
            J8ClockMgr.GetInstance().DoUpdate(Tovrin.Engine.Time.DeltaTime);
            real += 0.05f;
        }

        Assert.InRange(real, 0.45f, 0.55f);

        // A creature that comes into view dead shows its death at once and does not slow the game.
        AddCreature<NPCEntity>(11, 50, state: 1);
        Assert.Equal(1f, Tovrin.Engine.Time.TimeScale);
    }

    [Fact]
    public void Only_npcs_blink_when_hit_and_only_for_a_time_above_0()
    {
        Creature(50, ECreatureType.ECreature_Monster);
        ActorFixture.WholeModel("model_50");
        var monster = AddCreature<NPCEntity>(10, 50);
        ActorFixture.FinishJobs();
        var actor = monster.entityDisplay.ActorInstance!;
        var clocks = J8ClockMgr.GetInstance();
        // Other clocks may already be running, so the test compares against this count instead of
        // 0.
        var scheduled = clocks.activeCount;
        // A time of 0 must leave no trace: no colour on the model and no clock.
        monster.PlayHitBlinkEffect(new Color(1, 0, 0), 0f);
        Assert.True(ActorFixture.Values(actor).IsEmpty);
        Assert.Equal(scheduled, clocks.activeCount);
        // The same blink with 0.3 s, this time through SkillMgr, sets the added colour and
        // schedules exactly one clock to take it back.
        SkillMgr.PlayHitBlinkEffect(monster, new Color(1, 0, 0), 0.3f);
        Assert.Equal(new Color(1, 0, 0), ActorFixture.Values(actor).GetColor(CharacterInstance.AddColorName));
        Assert.Equal(scheduled + 1, clocks.activeCount);

        // A player's flash is never asked of its model: no reset is scheduled either.
        var player = EntityFixture.Add<PlayerEntity>(11, EEntityType.Player);
        player.PlayHitBlinkEffect(new Color(1, 0, 0), 0.3f);
        Assert.Equal(scheduled + 1, clocks.activeCount);
    }

    [Fact]
    public void A_creature_s_first_update_carves_its_block_into_the_navigation_mesh_and_shows_its_static_effect()
    {
        Creature(50, row: r =>
        {
            // The creature row's own effect is set to 0, so effect 12 can only come from the art
            // row.
            r.client_info!.attach_fx_id = 0;
            r.dynamic_block = new CfgDynamicBlockInfo { block_type = 1, param1 = 1, param2 = 2 };
        }, art: a => a.attach_fx_id = 12);
        FxFixture.Set(Configs, 12);
        var npc = AddCreature<NPCEntity>(10, 50);
        var actor = npc.actorInstance!;
        // Creation alone makes no obstacle; it is the first update that adds it.
        Assert.Null(actor.GetComponent<NavMeshObstacle>());
        UpdateEntities();
        var obstacle = actor.GetComponent<NavMeshObstacle>();
        Assert.NotNull(obstacle);
        // A running effect is identified by effect id, entity id and effect kind, in that order.
        Assert.Contains(AttachedFxManager.GetInstance().running.Values, f => f == (12, 10, EFxType.EFx_Monster));

        Entities.RemoveEntity(10);
        // The actor's object goes at the end of the frame.
        HeadlessHost.Step();
        // The variable still holds its reference after the engine object is destroyed, so the test
        // asks IsAlive instead of expecting null.
        Assert.True(!obstacle.IsAlive());
        Assert.Empty(AttachedFxManager.GetInstance().running);
    }

    [Fact]
    public void A_player_looking_npc_takes_the_state_machine_of_its_occupation()
    {
        // The art row names state machine 300, but occupation 2 maps to 301 in the player NPC
        // table below, and the table wins.
        Creature(50, art: a => a.fsm_id = 300);
        var fsm = new ConfFSMInfo { id = 301 };
        fsm.stateList.Add(new ConfFSMStateInfo { stateType = (int)EAniStateType.ZhanLi, animation = "pose" });
        Configs.Add(301, fsm);
        var config = new CfgPlayerNpcFsmConfig();
        config.info.Add(new CfgPlayerNpcFsmInfo { occu = 2, fsm_id = 301 });
        Configs.Configs[PlayerNPCEntity.PlayerNpcFsmName] = config;
        var templates = new CfgPlayerTempleteConfig();
        var template = new CfgPlayerTemplete { style = 2, default_weapon_occ = 1 };
        // The weapon_occu of this entry equals the template's default_weapon_occ, so the default
        // weapon has an entry with a bone and an animator.
        template.gender_info.Add(new CfgPlayerGenderInfo { weapon_occu = 1, bone = "bone_female", animator = "female_sword" });
        templates.player_info.Add(template);
        Configs.Configs[PlayerConfigManager.PlayerTemplateConfigName] = templates;

        var record = EntityFixture.Record(10, EEntityType.PlayerNPC, 50, occupation: 2, roleId: 9);
        record.fashion_view = new PBRoleFashionShow();
        var npc = Assert.IsType<PlayerNPCEntity>(Entities.AddEntity(10, EEntityType.PlayerNPC, record));
        Assert.Equal(301, npc.fsmId);
        // The entity is added as PlayerNPC yet answers NPC as its type, so code that asks for NPCs
        // finds it too.
        Assert.Equal(EEntityType.NPC, npc.entityType);
        Assert.Equal(LayerUtils.NpcLayer, npc.entityDisplay.ActorInstance!.Owner.Layer);
        // The state was listed only in machine 301, so finding it in the animator shows that the
        // machine's states were really loaded, beyond the id.
        Assert.True(npc.stateManager!.animatorManager!.IfHasState(EAniStateType.ZhanLi));
    }
}
