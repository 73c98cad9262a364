/*
 * Exercises creature and player entities from the record that creates them to their frame updates:
 * speed, facing, flight states, turning, placeholder mode, the creature row and death. Most tests
 * build an NPC through a helper that stores the creature rows and a state machine first, then adds
 * the entity through the registry. They then drive it by direct calls or by stepping the headless
 * clock and running UpdateEntities. Stepping comes first because the frame pass reads the current
 * game time and delta.
 */
using System.Numerics;
using PBProto;
using Tovrin.Common.Config;
using Tovrin.Engine;

namespace Tovrin.Tests.Entity;

[Collection(TestWorld.Collection)]
public sealed class CharacterEntityTests : EntityFixtureBase
{
    /// <summary>A machine with stand, walk, landing (Born) and dead states.</summary>
    private static ConfFSMInfo Machine(int id)
    {
        var fsm = new ConfFSMInfo { id = id };
        // Besides the states in the summary, the machine holds GetHit and Fly_Stand, which the
        // flight test uses for falling and hovering.
        foreach (var (state, clip) in new[] { (EAniStateType.ZhanLi, "stand"), (EAniStateType.Zou, "run"), (EAniStateType.Born, "land"),
                     (EAniStateType.Dead, "die"), (EAniStateType.GetHit, "fall"), (EAniStateType.Fly_Stand, "hover") })
        {
            fsm.stateList.Add(new ConfFSMStateInfo { stateType = (int)state, animation = clip });
        }

        return fsm;
    }

    /// <summary>
    /// The art row's fsm_id of 900 must match the id the machine is stored under. Both go into
    /// Configs before AddCreature, so the entity finds them when it is created.
    /// </summary>
    private NPCEntity Npc(int entityId = 10, float speed = 0f, Vector3 pos = default)
    {
        Creature(50, art: a => a.fsm_id = 900);
        Configs.Add(900, Machine(900));
        return AddCreature<NPCEntity>(entityId, 50, pos, speed: speed);
    }

    /// <summary>
    /// The rows pin the limit for following: 0.0001 still counts as moving, 0.00005 does not and
    /// leaves the real speed at 0. The direction is +X in all four cases, moving or not.
    /// </summary>
    [Theory]
    [InlineData(2f, true)]
    [InlineData(0.0001f, true)]
    [InlineData(0.00005f, false)]
    [InlineData(0f, false)]
    public void A_creature_that_comes_into_view_moving_follows_the_server_at_once(float speed, bool follows)
    {
        var npc = Npc(speed: speed);
        Assert.Equal(follows, npc.moveModule.isServerFollowing);
        Assert.Equal(follows ? speed : 0f, npc.moveModule.curRealSpeed);
        Assert.True(Vector3.Distance(Vector3.UnitX, npc.moveModule.curRealDir) < 1e-5f);
    }

    [Fact]
    public void The_local_player_s_own_kinds_never_follow_their_record_s_speed()
    {
        var record = EntityFixture.Record(1, EEntityType.User);
        record.speed = 2f;
        var user = (UserEntity)Entities.AddEntity(1, EEntityType.User, record)!;
        Assert.False(user.moveModule.isServerFollowing);
    }

    /// <summary>
    /// Just the x that is NaN becomes 0; y and z keep their values of 2 and 3. The logic position
    /// must agree with the shown one.
    /// </summary>
    [Fact]
    public void The_record_s_angle_gives_the_facing_and_a_coordinate_that_is_no_number_counts_as_zero()
    {
        var record = EntityFixture.Record(10, EEntityType.NPC);
        record.pos = new PBPosition { x = float.NaN, y = 2, z = 3 };
        var npc = (NPCEntity)Entities.AddEntity(10, EEntityType.NPC, record)!;
        Assert.Equal(new Vector3(0, 2, 3), npc.position);
        Assert.Equal(new Vector3(0, 2, 3), npc.logicPosition);
        var forward = npc.forward;
        Assert.Equal(1f, forward.X, 5);
        Assert.Equal(0f, forward.Z, 5);
    }

    [Fact]
    public void Landing_from_a_drop_enters_the_landing_state_and_a_change_between_flight_states_keeps_the_layer()
    {
        var npc = Npc();
        Configs.Configs[FlyManager.FlyConfigName] = new CfgFlyConfig { drop_state_type = (int)EAniStateType.GetHit, drop_up_state_type = (int)EAniStateType.Born };
        var states = npc.stateManager!;

        // The fall enters the configured drop state on the Action layer. The return to normal
        // flight then enters Born and leaves the layer at None, which shows that the landing gave
        // the Action layer up.
        npc.SetFlyStatus(EFlyStateType.EFlyState_Drop, false, true);
        // A plain hit as the fall: a knock-down would refuse the landing by its own break rules.
        Assert.Equal((EAniStateType.GetHit, EAnimatorStateLayer.Action), (states.curState, states.curStateLayer));
        npc.SetFlyStatus(EFlyStateType.EFlyState_Normal, false, true);
        Assert.Equal(EAniStateType.Born, states.curState);
        Assert.Equal(EAnimatorStateLayer.None, states.curStateLayer);
        Assert.Equal("land", ((CharacterInstance)npc.entityDisplay.ActorInstance!).curLogicPlayAnimName);

        // A per-character override wins over the config's landing state.
        npc.SetFlyStates(-1, -1, (int)EAniStateType.Dead, -1);
        // The override was passed as the third argument with -1 in the other places, so the same
        // fall and landing now end in Dead instead of Born.
        npc.SetFlyStatus(EFlyStateType.EFlyState_Drop, false, true);
        npc.SetFlyStatus(EFlyStateType.EFlyState_Normal, false, true);
        Assert.Equal(EAniStateType.Dead, states.curState);

        npc.SetFlyStatus(EFlyStateType.EFlyState_Fly, false, true);
        // The hover state is set by hand to give the layer a known value, Stand. The change from
        // Fly to Gliding must then leave both state and layer as they are.
        states.SetState(EAniStateType.Fly_Stand, true, EAllowMoveType.None, 0f, false, 1f, 0f);
        npc.SetFlyStatus(EFlyStateType.EFlyState_Gliding, false, true);
        Assert.Equal((EAniStateType.Fly_Stand, EAnimatorStateLayer.Stand), (states.curState, states.curStateLayer));

        // The same status again changes nothing.
        npc.SetFlyStatus(EFlyStateType.EFlyState_Gliding, false, true);
        Assert.Equal(EAnimatorStateLayer.Stand, states.curStateLayer);
    }

    [Fact]
    public void A_turn_of_0_2_s_in_frames_of_0_05_s_keeps_a_constant_angular_speed_and_ends_on_the_target()
    {
        var npc = Npc();
        var actor = npc.entityDisplay.ActorInstance!;
        // This first step brings the actor in line with the entity, so the measured turn starts
        // from a known rotation.
        HeadlessHost.Step(0.05f);
        npc.UpdateAngle(0.05f);
        Assert.Equal(npc.rotation, actor.Transform.Rotation);

        npc.forward = Vector3.UnitZ;
        var left = Mathematics.Angle(actor.Transform.Rotation, npc.rotation);
        var factors = new List<float>();
        // Each factor is the angle left after a frame divided by the angle left before it. From +X
        // to +Z that is 90 degrees, 22.5 per frame: 67.5/90 = 0.75, 45/67.5 = 0.667, 22.5/45 =
        // 0.5, then 0. A turn that eased out would give equal factors instead.
        for (var frame = 0; frame < 4; frame++)
        {
            HeadlessHost.Step(0.05f);
            npc.UpdateAngle(0.05f);
            var now = Mathematics.Angle(actor.Transform.Rotation, npc.rotation);
            factors.Add(now / left);
            left = now;
        }

        Assert.Equal([0.75f, 0.667f, 0.5f, 0f], factors.Select(f => MathF.Round(f, 3)));
    }

    /// <summary>
    /// While the entity is a placeholder its state stays None, yet x grows, so movement does not
    /// depend on the state machine running.
    /// </summary>
    [Fact]
    public void A_placeholder_skips_its_state_machine_but_its_modules_go_on()
    {
        var npc = Npc(speed: 2f);
        npc.OnChangeShowState(true);
        HeadlessHost.Step(0.1f);
        UpdateEntities();
        Assert.Equal(EAniStateType.None, npc.stateManager!.curState);
        Assert.True(npc.position.X > 0f);

        // Back in its body it takes up its state machine: it walks, as it follows the server's motion.
        npc.OnChangeShowState(false);
        UpdateEntities();
        Assert.Equal(EAniStateType.Zou, npc.stateManager.curState);
    }

    [Fact]
    public void The_creature_row_is_fetched_once_it_exists_and_a_missing_one_is_asked_for_again()
    {
        var npc = AddCreature<NPCEntity>(10, 77);
        // The count is taken after the add, so reads made during creation do not matter. A null
        // result is not kept, so the next access reads again; once the row is found, the second
        // access costs no read, which makes two in all.
        var reads = Configs.Reads[(typeof(CfgCreatureSheet), 77)];
        Assert.Null(npc.cfgCreatureSheet);
        Assert.Equal(reads + 1, Configs.Reads[(typeof(CfgCreatureSheet), 77)]);

        Creature(77);
        Assert.NotNull(npc.cfgCreatureSheet);
        Assert.NotNull(npc.cfgCreatureSheet);
        Assert.Equal(reads + 2, Configs.Reads[(typeof(CfgCreatureSheet), 77)]);
    }

    [Fact]
    public void A_dead_character_s_move_state_leaves_the_death_animation_alone()
    {
        var npc = NpcInState(1);
        UpdateEntities();
        Assert.Equal(EAniStateType.Dead, npc.stateManager!.curState);
        // The second pass is the one that matters: the move state runs again on a character
        // already in Dead and must not replace it with standing or walking.
        UpdateEntities();
        Assert.Equal(EAniStateType.Dead, npc.stateManager.curState);
    }

    /// <summary>
    /// Same setup as Npc, but the record arrives with a state; 1 is the dead state, as the test
    /// above expects.
    /// </summary>
    private NPCEntity NpcInState(int state)
    {
        Creature(50, art: a => a.fsm_id = 900);
        Configs.Add(900, Machine(900));
        return AddCreature<NPCEntity>(10, 50, state: state);
    }
}
