/*
 * Follows a monster's hp and its death: pending hp, clamping, the maximum asked from the scripts,
 * the notices a death sends and the delayed change of its model. Monster prepares configs, effects
 * and model before it adds the entity. Hp tests then work on propertyModule directly, while death
 * tests change the entity state and run UpdateEntities, which shows the death, before stepping the
 * clock through the delay. Script calls and events recorded by the base class give the order and
 * number of notices.
 */
using PBProto;
using Tovrin.Common.ClientEvent;
using Tovrin.Common.Config;
using Tovrin.Engine;
using Tovrin.Tests.Actor;

using Tovrin.Tests.Actor.Fx;

namespace Tovrin.Tests.Entity;

[Collection(TestWorld.Collection)]
public sealed class DeathAndPropertyTests : EntityFixtureBase
{
    /// <summary>
    /// The delay setting, effect sets and rows are stored before the entity is created. An effect
    /// id of 0 means none, so no set is made for it. FinishJobs runs last so that the actor is
    /// ready when a test reads it.
    /// </summary>
    private NPCEntity Monster(int id = 10, int state = 0, float deathDelay = 1f, int replaceFx = 0, int deathFx = 0)
    {
        Configs.Configs["client_setting"] = new CfgClientSettingConfig { common = new CfgCommonSetting { delay_death_time = deathDelay } };
        foreach (var set in new[] { replaceFx, deathFx }.Where(s => s > 0))
        {
            FxFixture.Set(Configs, set);
        }

        Creature(50, ECreatureType.ECreature_Monster, art: a => { a.death_replace_fx_id = replaceFx; a.death_fx_id = deathFx; });
        // A real model, so the death's gray shows in its renderer.
        ActorFixture.WholeModel("model_50");
        var monster = AddCreature<NPCEntity>(id, 50, state: state);
        ActorFixture.FinishJobs();
        return monster;
    }

    /// <summary>
    /// Each SetCurActualHp call adds one pending action and each revert takes one away: two
    /// announcements give 2, then 1, then 0. The shown hp is 800 after the first action and 600
    /// after the second. At 0 a further revert must not push the count below zero.
    /// </summary>
    [Fact]
    public void Announced_hp_is_shown_once_the_last_announcing_action_has_played()
    {
        var hp = Monster().propertyModule;
        hp.SetCurrentHp(1000, true);
        hp.SetCurActualHp(800);
        hp.SetCurActualHp(600);

        hp.SetCurrentHp(800, false);
        hp.RevertCurActualHp();
        Assert.Equal((800L, 1), (hp.currentHp, hp.curActualHpRef));
        hp.SetCurrentHp(600, false);
        hp.RevertCurActualHp();
        Assert.Equal((600L, 0), (hp.currentHp, hp.curActualHpRef));

        // With nothing pending a revert changes nothing.
        hp.RevertCurActualHp();
        Assert.Equal((600L, 0), (hp.currentHp, hp.curActualHpRef));
    }

    /// <summary>
    /// 900 + 500 is capped at the maximum of 1000, and 200 - 300 stops at 0. Four changes before
    /// OnUpdate still make a single script call, which carries the last value.
    /// </summary>
    [Fact]
    public void Hp_changes_stay_within_0_and_the_maximum_and_go_to_the_scripts_once_per_frame()
    {
        Answer = (function, _) => function == "GetEntityMaxHp" ? ["1000"] : null;
        var monster = Monster();
        var hp = monster.propertyModule;
        hp.SetCurHp(900, true);
        hp.AddHp(500);
        Assert.Equal(1000L, hp.currentHp);
        hp.SetCurHp(200, true);
        hp.ReduceHp(300);
        Assert.Equal(0L, hp.currentHp);
        hp.OnUpdate();
        Assert.Equal([(object?)10, 0L], Calls.Single(c => c.Name == "CallMethodFromHost.SetEntityCurHp").Args);

        // Hp is already 0, so this reduction changes nothing and marks nothing to send. The next
        // call does change hp, but passing false keeps it from being marked.
        hp.ReduceHp(5);
        Assert.False(hp.isCurHpChange);
        hp.SetCurHp(50, false);
        Assert.False(hp.isCurHpChange);
    }

    [Fact]
    public void The_maximum_hp_is_read_from_the_scripts_once_per_frame_and_a_non_number_keeps_the_last()
    {
        var answer = "1200";
        // The lambda captures the variable, not its value, so a later assignment to answer changes
        // what the scripts reply.
        Answer = (function, _) => function == "GetEntityMaxHp" ? [answer] : null;
        var hp = Monster().propertyModule;
        HeadlessHost.Step();
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(1200L, hp.maxHp);
        }

        Assert.Single(Calls, c => c.Name == "CallMethodFromHost.GetEntityMaxHp");
        answer = "lots";
        // A new frame ends the validity of the stored maximum, so the scripts are asked a second
        // time; their reply cannot be parsed and 1200 stays. 600 of 1200 then gives 0.5.
        HeadlessHost.Step();
        Assert.Equal(1200L, hp.maxHp);
        Assert.Equal(2, Calls.Count(c => c.Name == "CallMethodFromHost.GetEntityMaxHp"));
        hp.SetCurrentHp(600, false);
        Assert.Equal(0.5f, hp.hpPercent);
    }

    [Fact]
    public void A_death_tells_the_target_first_then_the_bus_and_the_scripts_and_enters_the_dead_state()
    {
        var user = EntityFixture.AddUser(1);
        var monster = Monster();
        UserTargetMgr.GetInstance().SetTargetForUserEntity(10);
        var notifiedFirst = false;
        // The handler runs while the death event is being raised, so it captures whether the user
        // had already been told of the target change by then. Checking after the update could not
        // show that order.
        ClientEventManager.GetInstance().RegisterEvent(ClientEventID.CE_Entity_Death, _ => notifiedFirst = user.targetChanges == 1);
        Calls.Clear();

        monster.OnEntityStateChange(EEntityStateType.EEntityState_Death);
        HeadlessHost.Step();
        UpdateEntities();

        Assert.True(notifiedFirst);
        Assert.Contains((ClientEventID.CE_Entity_Death, (object?)10), Events);
        // The last two matching calls are compared, so the event must reach the scripts before the
        // state update with state 1.
        var lua = Calls.Where(c => c.Name is "CallMethodFromHost.PushClientEvent" or "CallMethodFromHost.UpdateEntityState").ToList();
        Assert.Equal([(object?)ClientEventID.CE_Entity_Death, true, 0, 10], lua[^2].Args);
        Assert.Equal("CallMethodFromHost.UpdateEntityState", lua[^1].Name);
        Assert.Equal([(object?)10, 1], lua[^1].Args);
        Assert.True(monster.isShowDeath);
        Assert.Equal(0, UserTargetMgr.GetInstance().GetTargetID());
        Assert.Equal(1f, ActorFixture.Values(monster.entityDisplay.ActorInstance!).GetFloat(CharacterInstance.GrayFactorName));

        // The death shows once.
        UpdateEntities();
        Assert.Single(Events, e => e.Id == ClientEventID.CE_Entity_Death);
    }

    [Fact]
    public void A_creature_that_arrives_dead_shows_its_death_at_once_and_only_once()
    {
        // The record itself carries state 1, so the death is already shown before any frame pass;
        // the two passes after it must not raise a second event.
        var monster = Monster(state: 1);
        Assert.True(monster.isShowDeath);
        UpdateEntities();
        UpdateEntities();
        Assert.Single(Events, e => e.Id == ClientEventID.CE_Entity_Death);
    }

    [Fact]
    public void After_the_delay_a_dead_creature_s_model_gives_way_to_its_replacement()
    {
        var monster = Monster(replaceFx: 77, deathFx: 66);
        var actor = monster.entityDisplay.ActorInstance!;
        monster.OnEntityStateChange(EEntityStateType.EEntityState_Death);
        UpdateEntities();
        Assert.Contains(AttachedFxManager.GetInstance().running.Values, f => f.FxID == 66);

        // Monster's default delay of 1 s has to run out first; the actor turns fake only then, the
        // replacement effect starts and the head info is removed.
        StepUntil(() => actor.isFake, 40, 0.1f);
        Assert.True(actor.isFake);
        Assert.Contains(AttachedFxManager.GetInstance().running.Values, f => f.FxID == 77);
        Assert.Contains("CallMethodFromHost.RemoveEntityHeadInfo", CallNames);
    }

    [Fact]
    public void A_revival_within_the_delay_calls_the_replacement_off_so_the_living_creature_keeps_its_model()
    {
        var monster = Monster(replaceFx: 77);
        var actor = monster.entityDisplay.ActorInstance!;
        monster.OnEntityStateChange(EEntityStateType.EEntityState_Death);
        UpdateEntities();
        // Half of the 1 s delay has passed here, so the replacement is still pending when the
        // revival comes.
        HeadlessHost.Step(0.5f);

        monster.SetReviveState();
        monster.SetEntityState(EEntityStateType.EEntityState_Normal);
        Assert.Contains((ClientEventID.CE_Entity_Revive, (object?)10), Events);
        Assert.False(monster.propertyModule.isDelayDeathPending);
        // Two more seconds run well past the 0.5 s that was left. Without them the checks below
        // would pass even if the replacement were still waiting.
        for (var i = 0; i < 20; i++)
        {
            HeadlessHost.Step(0.1f);
        }

        Assert.False(actor.isFake);
        Assert.DoesNotContain("CallMethodFromHost.RemoveEntityHeadInfo", CallNames);
        Assert.DoesNotContain(AttachedFxManager.GetInstance().running.Values, f => f.FxID == 77);
        Assert.Equal(0f, ActorFixture.Values(actor).GetFloat(CharacterInstance.GrayFactorName));
    }

    [Fact]
    public void With_power_saving_on_no_death_effect_attaches_but_the_model_still_gives_way()
    {
        // Both effects are configured, so an empty list of running effects shows that power saving
        // held them back, while the model change still goes ahead.
        PowerSaving.GetInstance().IsPowerSaving = true;
        var monster = Monster(replaceFx: 77, deathFx: 66);
        monster.OnEntityStateChange(EEntityStateType.EEntityState_Death);
        UpdateEntities();
        StepUntil(() => monster.entityDisplay.ActorInstance!.isFake, 40, 0.1f);

        Assert.True(monster.entityDisplay.ActorInstance!.isFake);
        Assert.Empty(AttachedFxManager.GetInstance().running);
    }

    /// <summary>
    /// int.MinValue stands for an unknown mode and is not kept, so the next read asks again. Once
    /// the scripts answer 2 that value is stored, and their later 5 is ignored.
    /// </summary>
    [Fact]
    public void A_fight_mode_unknown_to_the_character_is_asked_from_the_scripts_until_they_answer()
    {
        var answer = (object?)null;
        Answer = (function, _) => function == "GetEntityFightMode" ? [answer] : null;
        var hp = Monster().propertyModule;
        Assert.Equal(int.MinValue, hp.Fight_Mode);
        answer = 2;
        Assert.Equal(2, hp.Fight_Mode);
        answer = 5;
        Assert.Equal(2, hp.Fight_Mode);
    }
}
