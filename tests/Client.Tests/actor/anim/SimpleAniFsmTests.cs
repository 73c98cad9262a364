/*
 * Checks how a simple animation state machine moves between states and which attached effects it
 * holds meanwhile. A test builds a character model, describes the states as config rows and starts
 * the machine through Init, which finds its row by id, so the row has to be registered beforehand.
 * Tests advance time through Frame and look the effects up in the AttachedFxManager singleton by
 * the ids kept in effectList.
 */
using Tovrin.Common.Config;
using Tovrin.Engine;
using Tovrin.Tests.Actor.Fx;
using Tovrin.Tests.Entity;

namespace Tovrin.Tests.Actor.Anim;

/// <summary>The simple animation state machine of display models: timed ends, follow-ups, and the effects each state attaches.</summary>
[Collection(TestWorld.Collection)]
public sealed class SimpleAniFsmTests : EntityFixtureBase
{
    private CharacterInstance Model()
    {
        FxFixture.Templates("fx_pose");
        Configs.Add(70, new ConfEffect { id = 70, fx_Name = "fx_pose", fx_RepeatMode = 1 });
        Creature(50);
        ActorFixture.WholeModel("model_50");
        var actor = (CharacterInstance)AddCreature<NPCEntity>(10, 50).actorInstance!;
        ActorFixture.FinishJobs();
        return actor;
    }

    private static CfgSimpleAniState State(string name, string next, float duration = 0f, bool lifecycle = false, params int[] effects)
    {
        var state = new CfgSimpleAniState { ani_name = name, next_state = next, duration = duration, effect_lifecycle = lifecycle };
        state.effect_list = effects;
        return state;
    }

    private SimpleAniFsmManager Machine(CharacterInstance actor, string start, params CfgSimpleAniState[] states)
    {
        var row = new CfgSimpleAniFsm { id = 5, start_ani = start };
        row.state_list.AddRange(states);
        Configs.Add(5, row);
        return SimpleAniFsmManager.Init(5, actor, "")!;
    }

    /// <summary>
    /// Engine time moves first, then the effects, then the machine, so a state's end is judged
    /// against the time this frame has reached.
    /// </summary>
    private static void Frame(SimpleAniFsmManager machine, float dt = 0.1f)
    {
        HeadlessHost.Step(dt);
        AttachedFxManager.GetInstance().OnUpdate(dt);
        machine.OnUpdate();
    }

    [Fact]
    public void A_state_of_no_loops_and_no_time_ends_the_next_frame_and_an_unknown_follow_up_stops_the_machine()
    {
        // The empty start name makes the first row, pose, the starting state. Its duration of 0
        // still needs time to move: OnUpdate without a step keeps it.
        var machine = Machine(Model(), "", State("pose", "wave"), State("wave", "nowhere", 0.25f));
        Assert.Equal("pose", machine.curState!.ani_name);
        machine.OnUpdate();
        Assert.Equal("pose", machine.curState!.ani_name);

        Frame(machine);
        Assert.Equal("wave", machine.curState!.ani_name);
        // Wave began on the frame before, so these two bring it to 0.2 s, short of its 0.25. The
        // next reaches 0.3 s, and since no row is called nowhere, curState becomes null.
        Frame(machine);
        Frame(machine);
        Assert.Equal("wave", machine.curState!.ani_name);
        Frame(machine);
        Assert.Null(machine.curState);
        Assert.Null(SimpleAniFsmManager.Init(404, Model(), ""));
    }

    [Fact]
    public void A_state_that_follows_itself_plays_again_with_its_effects_again()
    {
        // The second frame reaches 0.2 s and passes the 0.15 s duration. With effect_lifecycle
        // false the old effect is removed on re-entry, and the new one gets its own id.
        var machine = Machine(Model(), "loop", State("loop", "loop", 0.15f, false, 70));
        var first = Assert.Single(machine.effectList);
        Frame(machine);
        Frame(machine);
        var second = Assert.Single(machine.effectList);
        Assert.NotEqual(first, second);
        Assert.Null(AttachedFxManager.GetInstance().Find(first));
        Assert.NotNull(AttachedFxManager.GetInstance().Find(second));
    }

    [Fact]
    public void Effects_that_end_by_themselves_outlive_their_state_and_clearing_removes_the_current_ones()
    {
        var machine = Machine(Model(), "glow", State("glow", "rest", 0f, true, 70), State("rest", "", 10f, true, 70));
        var glow = Assert.Single(machine.effectList);
        Frame(machine);
        var rest = Assert.Single(machine.effectList);
        Assert.NotNull(AttachedFxManager.GetInstance().Find(glow));

        // Clear removes even a lifecycle effect if it belongs to the current state; glow's id left
        // effectList at the state change, so it survives.
        machine.Clear();
        Assert.Empty(machine.effectList);
        Assert.Null(AttachedFxManager.GetInstance().Find(rest));
        Assert.NotNull(AttachedFxManager.GetInstance().Find(glow));
    }

    [Fact]
    public void A_state_cross_fades_over_its_rows_milliseconds()
    {
        var fade = State("pose", "");
        // The row counts in milliseconds and the animator in seconds: 300 becomes 0.3.
        fade.crossfade = 300;
        var actor = Model();
        Machine(actor, "pose", fade);
        var played = actor.characterAnimator.curLogicPlayAnimParameter;
        Assert.Equal("pose", played.name);
        Assert.Equal(0.3f, played.transitionSeconds, 4);
    }
}
