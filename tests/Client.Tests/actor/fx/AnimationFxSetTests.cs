/*
 * Checks what playing an animation-effect set does to its character: the state it enters, when a
 * delayed set runs, and what power saving leaves out. Npc registers a state machine with stand,
 * hit and attack clips and creates entity 10, the id the tests pass to AnimationFxManager. The
 * manager finds the entity by that id and drives its stateManager, whose curState the tests read.
 * Immediate plays act inside the call, while scheduled ones wait for OnUpdate.
 */
using Tovrin.Common.Config;
using Tovrin.Tests.Entity;

namespace Tovrin.Tests.Actor.Fx;

/// <summary>The animation state a played animation-effect set puts its character in.</summary>
[Collection(TestWorld.Collection)]
public sealed class AnimationFxSetTests : EntityFixtureBase
{
    private NPCEntity Npc()
    {
        // The creature's art row points at state machine 900, which is registered below before the
        // entity is created.
        Creature(50, art: a => a.fsm_id = 900);
        var fsm = new ConfFSMInfo { id = 900 };
        foreach (var (state, clip) in new[] { (EAniStateType.ZhanLi, "stand"), (EAniStateType.GetHit, "hit"), (EAniStateType.Attack01, "attack") })
        {
            fsm.stateList.Add(new ConfFSMStateInfo { stateType = (int)state, animation = clip });
        }

        Configs.Add(900, fsm);
        return AddCreature<NPCEntity>(10, 50);
    }

    [Fact]
    public void A_replayed_hit_of_a_set_without_a_state_plays_the_hit_and_leaves_the_shared_record_without_one()
    {
        var npc = Npc();
        var states = npc.stateManager!;
        var set = new ConfAnimationFxSet { id = 7 };
        var fx = AnimationFxManager.GetInstance();

        // The set names no state, so the hit flag alone leads to GetHit.
        fx.PlayAnimationFxSet(10, set, true, null, false, false, true, 0f, 0f, true, EFxType.EFx_Count);
        Assert.Equal(EAniStateType.GetHit, states.curState);
        // The record is shared between plays, so the hit state must be chosen per call. Written
        // into the set, it would make later plays that are no hit enter GetHit as well.
        Assert.Equal((int)EAniStateType.None, set.stateType);

        // Another play of the same record that is no hit asks for no state at all.
        states.SetState(EAniStateType.ZhanLi, true, EAllowMoveType.None, 0f, false, 1f, 0f);
        fx.PlayAnimationFxSet(10, set, true, null, false, false, true, 0f, 0f, false, EFxType.EFx_Count);
        Assert.Equal(EAniStateType.ZhanLi, states.curState);
    }

    [Theory]
    [InlineData(true, true, EAniStateType.ZhanLi)]    // a hit asks without force: the stand's level keeps it
    [InlineData(false, true, EAniStateType.Attack01)] // anything else forces its state
    [InlineData(false, false, EAniStateType.ZhanLi)]  // a play without its action leaves the state alone
    public void A_set_with_a_state_enters_it_forced_unless_it_is_a_hit_and_only_with_its_action(bool isHit, bool playAction, EAniStateType expected)
    {
        var npc = Npc();
        var states = npc.stateManager!;
        // The stand is entered by force and then given a level, so that a request without force
        // has something to be refused by.
        states.SetState(EAniStateType.ZhanLi, true, EAllowMoveType.None, 0f, false, 1f, 0f);
        var stand = states.animatorManager!.GetStateInfoByID(EAniStateType.ZhanLi)!;
        (stand.levelType, stand.level) = (1, 5);

        var set = new ConfAnimationFxSet { id = 8, stateType = (int)EAniStateType.Attack01 };
        AnimationFxManager.GetInstance().PlayAnimationFxSet(10, set, false, null, false, false, playAction, 0f, 0f, isHit, EFxType.EFx_Count);
        Assert.Equal(expected, states.curState);
    }

    [Fact]
    public void A_delayed_set_plays_at_the_next_update_not_inside_the_call()
    {
        var npc = Npc();
        var set = new ConfAnimationFxSet { id = 9, stateType = (int)EAniStateType.Attack01 };
        var fx = AnimationFxManager.GetInstance();
        // Even a delay of 0 goes through the queue: the call only raises pendingCount, and the
        // play happens in OnUpdate.
        fx.AddAnimationFxSet(10, set, 0f, false, false, false, false);
        Assert.NotEqual(EAniStateType.Attack01, npc.stateManager!.curState);
        Assert.Equal(1, fx.pendingCount);

        fx.OnUpdate(0f);
        Assert.Equal(EAniStateType.Attack01, npc.stateManager!.curState);
        Assert.Equal(0, fx.pendingCount);
    }

    // A fight schedules a hit set on every struck character; nobody keeps a delayed play's effect or sound ids.
    [Fact]
    public void A_delayed_set_played_and_forgotten_gathers_no_ids()
    {
        var npc = Npc();
        // Confirms that the entity has an actor, so the measured play has a body to work on.
        Assert.NotNull(npc.actorInstance);
        var set = new ConfAnimationFxSet { id = 11 };
        var fx = AnimationFxManager.GetInstance();
        // Scheduling and playing sit in the same measured action, so the queue is empty again at
        // the end of each run and does not grow.
        Allocations.AssertNone("a delayed set scheduled and played", () =>
        {
            fx.AddAnimationFxSet(10, set, 0f, false, false, true, true);
            fx.OnUpdate(0f);
        }, Allocations.Nothing);
        Assert.Equal(0, fx.pendingCount);
    }

    [Fact]
    public void Power_saving_skips_a_set_s_effects_and_sounds_but_not_its_state_or_special_effects()
    {
        var npc = Npc();
        var set = FxFixture.Set(Configs, 12);
        set.stateType = (int)EAniStateType.Attack01;
        set.specialEffectID_list = [3];
        Configs.Add(3, new ConfSkillSpecial { id = 3, effect1 = "time_scale#0:1000:0.5" });
        // This switch sits on a singleton, so it affects the following plays until it is turned
        // off again below.
        PowerSaving.GetInstance().IsPowerSaving = true;
        var data = new AnimationFxSetData();

        AnimationFxManager.GetInstance().PlayAnimationFxSet(10, set, false, data, false, true, true, 0f, 0f, false, EFxType.EFx_Count);
        Assert.Equal(EAniStateType.Attack01, npc.stateManager!.curState);
        // The list stays null, not empty, when effects are skipped, so a reader of fxIDList has to
        // allow for null.
        Assert.Null(data.fxIDList);
        Assert.Empty(AttachedFxManager.GetInstance().running);
        // The special effect shows in the engine's time scale after a step, which proves that it
        // ran in spite of power saving.
        Tovrin.Engine.HeadlessHost.Step(0.1f);
        Assert.Equal(0.5f, Tovrin.Engine.Time.TimeScale);

        PowerSaving.GetInstance().IsPowerSaving = false;
        AnimationFxManager.GetInstance().PlayAnimationFxSet(10, set, false, data, false, true, true, 0f, 0f, false, EFxType.EFx_Count);
        // The same set and data object now record one effect id, which ReleaseAnimFxSetData needs
        // to find and remove the running effect.
        Assert.Single(data.fxIDList!);
        AnimationFxManager.GetInstance().ReleaseAnimFxSetData(data, true);
        Assert.Empty(AttachedFxManager.GetInstance().running);
    }
}
