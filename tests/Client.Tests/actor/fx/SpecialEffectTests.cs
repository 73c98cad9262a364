/*
 * Plays special effects from texts of the form kind#delay:duration:values, with times in
 * milliseconds, and watches their result on the game clock. Tests of whole effects call
 * PlaySpecialEffect and then step the host, since a change shows up only after a frame. They read
 * Time.TimeScale or runningCount, and Seconds passes longer stretches of time. Tests of a single
 * format skip the manager and call ParseParam on the effect object itself.
 */
using Tovrin.Engine;
using Tovrin.Tests.Entity;

namespace Tovrin.Tests.Actor.Fx;

/// <summary>Special effects from their texts: parsing, timed changes and their undo, overlapping slow-downs and ending on a scene switch.</summary>
[Collection(TestWorld.Collection)]
public sealed class SpecialEffectTests : EntityFixtureBase
{
    private static SpecialEffectManager Special => SpecialEffectManager.GetInstance();

    /// <summary>
    /// Advances real seconds, so at a time scale of 0.5 the effects see half of them. The small
    /// tolerance absorbs float drift in the sum, which could otherwise add a step: 0.3 gives three
    /// steps of 0.1.
    /// </summary>
    private static void Seconds(float seconds, float dt = 0.1f)
    {
        for (float t = 0f; t < seconds - 1e-4f; t += dt)
        {
            HeadlessHost.Step(dt);
        }
    }

    [Theory]
    [InlineData("4", 4f)]
    [InlineData("", 8f)]
    [InlineData("x", 8f)]
    public void A_camera_distance_reads_its_one_value_or_keeps_eight(string param, float expected)
    {
        var effect = new SpeciaCameraParam();
        effect.ParseParam(param);
        Assert.Equal(expected, effect.distance);
        // Even with a valid distance, playing returns false.
        Assert.False(effect.PlaySpecialEffect());
    }

    [Theory]
    [InlineData("TIME_Scale#0:1000:0.5", 0.5f, null)]
    [InlineData("5#0:1000:0.5", 0.5f, null)]
    [InlineData("time_scale#0:1000:0.5#1", 1f, null)]
    [InlineData("time_scale", 1f, null)]
    [InlineData("no_such_kind#0:1000:0.5", 1f, "no special effect of the kind \"no_such_kind\"")]
    public void A_text_plays_only_as_one_kind_in_any_case_or_number_and_one_parameter_part(string text, float scale, string? refusal)
    {
        // The refusal is null for texts that are dropped silently, and C# skips disposing a null
        // resource; only the unknown kind logs.
        using var _ = refusal is null ? null : Logs.Expect(refusal);
        Special.PlaySpecialEffect(1, text);
        HeadlessHost.Step(0.1f);
        Assert.Equal(scale, Time.TimeScale);
    }

    [Fact]
    public void A_slow_down_halves_game_speed_after_a_frame_and_ends_after_its_duration_on_the_scaled_clock()
    {
        Special.PlaySpecialEffect(1, "time_scale#0:2000:0.5");
        Assert.Equal(1f, Time.TimeScale);
        HeadlessHost.Step(0.1f);
        Assert.Equal(0.5f, Time.TimeScale);

        // Two scaled seconds are four real ones.
        Seconds(3.8f);
        // 3.8 real seconds at half speed are 1.9 scaled ones, short of the two-second duration.
        // The 0.4 after this bring it to 2.1.
        Assert.Equal(0.5f, Time.TimeScale);
        Seconds(0.4f);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0, Special.runningCount);
    }

    [Fact]
    public void Overlapping_slow_downs_share_the_time_scale_until_the_last_one_ends()
    {
        Special.PlaySpecialEffect(1, "time_scale#0:1000:0.5");
        HeadlessHost.Step(0.1f);
        Special.PlaySpecialEffect(1, "time_scale#0:3000:0.8");
        HeadlessHost.Step(0.1f);
        // The slow-down started last sets the scale, although the first is still running.
        Assert.Equal(0.8f, Time.TimeScale);

        // The first ends after about a scaled second; the second still runs and keeps its scale.
        Seconds(1.6f);
        // 1.6 real seconds at 0.8 are 1.28 scaled ones: past the first effect's one second, well
        // inside the second's three. Three more real seconds bring the total to about 3.7 and end
        // the second.
        Assert.Equal(1, Special.runningCount);
        Assert.Equal(0.8f, Time.TimeScale);
        Seconds(3f);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void A_scene_switch_and_a_return_to_login_end_running_effects_and_undo_them()
    {
        // A minute is far longer than the test runs, so the effects can end only through the stop
        // calls.
        Special.PlaySpecialEffect(1, "time_scale#0:60000:0.25");
        Special.PlaySpecialEffect(1, "npc_option#0:60000:true:false");
        HeadlessHost.Step(0.1f);
        Assert.Equal(0.25f, Time.TimeScale);

        Special.StopAll();
        // The scale is back without a step in between, so StopAll undoes the effects within the
        // call.
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0, Special.runningCount);

        Special.PlaySpecialEffect(1, "time_scale#0:60000:0.25");
        HeadlessHost.Step(0.1f);
        Special.ReturnLogin();
        Assert.Equal(1f, Time.TimeScale);
    }

    [Theory]
    [InlineData("time_scale#0:2000:1", 0)]
    [InlineData("time_scale#0:2000:0", 0)]
    [InlineData("hide_effect#0:1000:0", 0)]
    [InlineData("camera_effect#0:1000", 0)]
    [InlineData("camera_effect#0:1000:xp_cam:0", 1)]
    public void A_timed_effect_whose_precondition_fails_ends_at_once(string text, int running)
    {
        Special.PlaySpecialEffect(1, text);
        // 0.3 seconds is less than the shortest duration above, so a count of 0 means the effect
        // ended early, not that it ran out. The last camera text is the contrast case: it has all
        // its fields and keeps running.
        Seconds(0.3f);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(running, Special.runningCount);
    }

    [Fact]
    public void A_shake_fills_the_slots_its_groups_name_and_an_empty_shake_plays_nothing()
    {
        var shake = new SpecialShakeCamera();
        // Commas separate groups, and the last field of each group names its slot. The first group
        // therefore fills slot 1 with range 1 and a 100 ms cycle.
        Assert.True(shake.ParseParam("1:100:3:-0.2:1,2:100:3:0:5"));
        Assert.Null(shake.m_CameraShakeParams![0]);
        Assert.Equal((1f, 0.1f, 3f, -0.2f, 0f), (shake.m_CameraShakeParams[1]!.range, shake.m_CameraShakeParams[1]!.cycleTime,
            shake.m_CameraShakeParams[1]!.cycleCount, shake.m_CameraShakeParams[1]!.cycleDelta, shake.m_CameraShakeParams[1]!.delayTime));
        // The second group starts with 2, but that is its range; its slot field is 5, so slot 2
        // stays empty.
        Assert.Null(shake.m_CameraShakeParams[2]);
        Assert.False(new SpecialShakeCamera().ParseParam(""));
    }

    [Theory]
    [InlineData("0:3000:true:false:20", true, false, 0f, true)]
    [InlineData("0:3000:1", false, false, 0f, false)]
    [InlineData("0:3000:false:true:20", false, true, 20f, true)]
    public void Npc_options_parse_in_order_and_stop_at_a_bad_value(string text, bool stop, bool hide, float distance, bool parsed)
    {
        var option = new SpecialNPCOption();
        Assert.Equal(parsed, option.ParseParam(text));
        // Fields are stored as they are read, so the text that fails at "1", which is not a
        // boolean, still leaves its delay and three-second duration set. The distance is taken
        // only when hiding is true: the first case gives 20 but keeps 0.
        Assert.Equal((0f, 3f, stop, hide, distance), (option.delay, option.duration, option.stop_ani, option.disable_npc, option.disable_distance));
    }

    [Theory]
    [InlineData("500", -1)]
    [InlineData("500:80018", 80018)]
    public void A_message_code_text_reads_its_delay_then_its_code(string text, int code)
    {
        var msg = new SpeciaMsgCode();
        Assert.True(msg.ParseParam(text));
        // 500 ms become 0.5 seconds, and a text without a code is still accepted and leaves it at
        // -1.
        Assert.Equal((0.5f, code), (msg.delay, msg.msgCode));
    }

    [Fact]
    public void Hidden_weapon_effects_come_back_when_the_hide_ends()
    {
        FxFixture.Templates("fx_weapon");
        // A creature's model stands in as the player's body.
        Creature(50);
        var actor = (CharacterInstance)AddCreature<NPCEntity>(10, 50).actorInstance!;
        // The hide below is played for entity 5, so the actor carrying the effect has to be bound
        // to that user first.
        EntityFixture.AddUser(5).entityDisplay.BindInstance(actor);
        var id = AttachedFxManager.GetInstance().AddFxByConfEffect4Actor(
            new Tovrin.Common.Config.ConfEffect { fx_Name = "fx_weapon", fx_RepeatMode = 1, is_static = true }, actor, EFxType.EFx_User, 0f, -1);
        // Listing the id here is what marks the attached effect as belonging to the weapon.
        actor.weapon_data = new PlayerWeaponData { weaponEffects = [id] };
        var fx = AttachedFxManager.GetInstance().Find(id)!.fxInstance!;

        Special.PlaySpecialEffect(5, "hide_effect#0:1000:1");
        Seconds(0.2f);
        Assert.False(fx.Owner.ActiveSelf);
        // Hiding only deactivates the effect's object; it stays attached under its id, so it can
        // be shown again.
        Assert.NotNull(AttachedFxManager.GetInstance().Find(id));
        // 1.2 seconds have now passed in total, beyond the one-second hide.
        Seconds(1f);
        Assert.True(fx.Owner.ActiveSelf);
    }
}
