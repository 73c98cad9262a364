/*
 * Runs the effect manager singleton in a headless world and checks whether a request yields a real
 * instance, a placeholder (empty set, no particle object) or null. Each test sets static budgets
 * or category switches and requests or returns instances. It then calls UpdateAllDisable, the step
 * in which the manager applies changed switches and refills placeholders. Where engine time has to
 * pass, for timing, loading or deferred returns, the host is stepped instead. Results are read
 * from the instances and from GetParticleCount, whose second argument selects real (0),
 * placeholder (1) or failed (2) instances.
 */
using System.Numerics;
using Tovrin.Engine;

namespace Tovrin.Tests.Actor.Fx;

/// <summary>Handing out effect instances: budgets, category switches, the own-skill cache, preloads and the instance's own timing.</summary>
[Collection(TestWorld.Collection)]
public sealed class FxManagerTests : IDisposable
{
    /// <summary>
    /// Created before the constructor body, since C# runs field initialisers first, so the
    /// templates registered there land in this test's world.
    /// </summary>
    private readonly TestWorld m_world = new();

    /// <summary>
    /// Neither template is given a duration, so neither has a particle system, and their instances
    /// fall back to the default length.
    /// </summary>
    public FxManagerTests() => FxFixture.Templates("fx_a", "fx_b");

    public void Dispose() => m_world.Dispose();

    private static FxManager Fx => FxManager.GetInstance();

    /// <summary>
    /// The null-forgiving mark hides that the manager can return null, so tests that expect a
    /// refusal call GetFxInstance directly.
    /// </summary>
    private static FxInstance Get(EFxType type, string name = "fx_a") => Fx.GetFxInstance(name, type, 0)!;

    [Fact]
    public void The_active_budget_turns_other_entities_effects_into_placeholders_but_counts_mounts_without_refusing_them()
    {
        // With a budget of 2, the first two player effects are real and the third becomes a
        // placeholder. The mount is requested last, when the budget is already used up, and is
        // still real.
        FxManager.s_MaxActiveEffect = 2;
        // An empty name gives null and leaves the player counters at zero, so it does not eat into
        // the budget checked below.
        Assert.Null(Fx.GetFxInstance("", EFxType.EFx_Player, 0));
        Assert.Equal(0, Fx.GetParticleCount(EFxType.EFx_Player, 3));

        var first = Get(EFxType.EFx_Player);
        var second = Get(EFxType.EFx_Player);
        var third = Get(EFxType.EFx_Player);
        var mount = Get(EFxType.EFx_PlayerMount);

        Assert.False(first.empty || second.empty);
        Assert.NotNull(first.particleObj);
        Assert.True(third.empty);
        Assert.Null(third.particleObj);
        Assert.False(mount.empty);
        // Counts are kept per type, so the mount does not show up among the player's two real
        // effects and one placeholder.
        Assert.Equal((2, 1), (Fx.GetParticleCount(EFxType.EFx_Player, 0), Fx.GetParticleCount(EFxType.EFx_Player, 1)));
    }

    [Fact]
    public void Past_the_skill_budget_another_player_s_skill_gets_no_instance_and_the_frame_flag_drops_once_one_returns()
    {
        // Eight skills fit the budget. ToList makes the requests here, once; left lazy, each later
        // enumeration would request eight more.
        var skills = Enumerable.Range(0, 8).Select(_ => Get(EFxType.EFx_PlayerSkill)).ToList();
        Assert.All(skills, s => Assert.False(s.empty));

        Assert.Null(Fx.GetFxInstance("fx_a", EFxType.EFx_PlayerSkill, 0));
        Assert.True(FxManager.s_FrameSkillFake);
        // A step alone does not clear the flag, because all eight skills are still handed out.
        Fx.UpdateAllDisable();
        Assert.True(FxManager.s_FrameSkillFake);

        // Returning one leaves seven out, so the next step clears the flag and the request after
        // it gets an instance again.
        Fx.AddCache(skills[0], true);
        Fx.UpdateAllDisable();
        Assert.False(FxManager.s_FrameSkillFake);
        Assert.NotNull(Fx.GetFxInstance("fx_a", EFxType.EFx_PlayerSkill, 0));
    }

    [Fact]
    public void Switching_every_effect_off_takes_effect_once_at_the_next_step_and_spares_ui_and_static_effects()
    {
        var player = Get(EFxType.EFx_Player);
        var ui = Get(EFxType.EFx_UI);
        var placed = Get(EFxType.EFx_Static);

        // On and off again between two steps moves nothing.
        Fx.disableFx = true;
        Fx.disableFx = false;
        Fx.UpdateAllDisable();
        Assert.NotNull(player.particleObj);

        Fx.disableFx = true;
        // Setting the switch leaves the live instance alone; its object goes at the step that
        // follows.
        Assert.NotNull(player.particleObj);
        Fx.UpdateAllDisable();
        Assert.True(player.empty);
        Assert.Null(player.particleObj);
        Assert.False(ui.empty || placed.empty);
        Assert.DoesNotContain(6, Fx.disableTypes);
        Assert.DoesNotContain(7, Fx.disableTypes);

        // Every switch on: ui, teleport points and preloads are still real.
        Fx.disablePlayerFx = Fx.disableMountFx = Fx.disableChibangFx = Fx.disableUserFacadeFx = Fx.disablePlayerFacadeFx = true;
        Fx.UpdateAllDisable();
        Assert.All(new[] { EFxType.EFx_UI, EFxType.EFx_TeleportFx, EFxType.EFx_Preload }, t => Assert.False(Get(t).empty));
        // Requested while its switch is on, the monster effect starts out as a placeholder, in
        // contrast to the three exempt types above.
        Assert.True(Get(EFxType.EFx_Monster).empty);

        Fx.disableFx = false;
        // The player facade switch is left out of this chain and stays on. The player effect comes
        // back all the same, and the last two asserts check that each switch keeps its own value.
        Fx.disablePlayerFx = Fx.disableMountFx = Fx.disableChibangFx = Fx.disableUserFacadeFx = false;
        Fx.UpdateAllDisable();
        // The instance the test has held since the start is refilled in place, so a caller's
        // reference stays usable across a switch off and on.
        Assert.False(player.empty);
        Assert.NotNull(player.particleObj);
        Assert.True(Fx.disablePlayerFacadeFx);
        Assert.False(Fx.disableMountFx);
    }

    [Fact]
    public void Turning_a_switch_off_brings_placeholders_back_only_up_to_the_budget()
    {
        FxManager.s_MaxActiveEffect = 2;
        Fx.disablePlayerFx = true;
        // The switch has to be applied before the requests, so that all three begin as
        // placeholders rather than the budget deciding for two of them.
        Fx.UpdateAllDisable();
        var fakes = Enumerable.Range(0, 3).Select(_ => Get(EFxType.EFx_Player)).ToList();
        Assert.All(fakes, f => Assert.True(f.empty));

        Fx.disablePlayerFx = false;
        Fx.UpdateAllDisable();
        // Of three placeholders, the budget of 2 lets two become real, and the third stays counted
        // as a placeholder.
        Assert.Equal(2, fakes.Count(f => !f.empty));
        Assert.Equal((2, 1), (Fx.GetParticleCount(EFxType.EFx_Player, 0), Fx.GetParticleCount(EFxType.EFx_Player, 1)));
    }

    [Fact]
    public void A_placeholder_without_content_brought_back_ends_in_the_failed_counter_only()
    {
        // Held until the test ends, because the failing load is logged during the later steps.
        using var _ = Logs.Expect("no file for the bundle fx_nowhere");
        Fx.disableFx = true;
        Fx.UpdateAllDisable();
        var fake = Fx.GetFxInstance("fx_nowhere", EFxType.EFx_Monster, 0)!;
        Assert.True(fake.empty);

        Fx.disableFx = false;
        Fx.UpdateAllDisable();
        // The load finishes over several steps. isLoaded becomes true for a failed load as well,
        // which is why loadFailed is checked separately.
        Assert.True(StepUntil(() => fake.isLoaded));
        Assert.True(fake.loadFailed);
        // The instance must have left the placeholder counter and not entered the real one;
        // counted twice, it would distort the totals.
        Assert.Equal((0, 0, 1), (Fx.GetParticleCount(EFxType.EFx_Monster, 0), Fx.GetParticleCount(EFxType.EFx_Monster, 1),
            Fx.GetParticleCount(EFxType.EFx_Monster, 2)));
    }

    [Fact]
    public void Own_skill_effects_are_parked_one_per_name_with_their_object_and_handed_out_again_even_while_switched_off()
    {
        // Parking has to be enabled before the effects are returned below.
        Fx.SetCacheUserSkillFx(true);
        var first = Get(EFxType.EFx_UserSkill);
        var second = Get(EFxType.EFx_UserSkill);
        var obj = first.particleObj;

        Fx.AddCache(first, true);
        // The name's one parking place is already taken by the first, so the second is given up
        // and its name cleared. The parked one still counts as real, hence the count of 1.
        Fx.AddCache(second, true);
        Assert.False(first.Owner.ActiveSelf);
        Assert.Same(obj, first.particleObj);
        Assert.Equal(1, Fx.GetParticleCount(EFxType.EFx_UserSkill, 0));
        Assert.Equal(string.Empty, second.m_FxName);

        Fx.disableFx = true;
        Fx.UpdateAllDisable();
        // The parked instance is reused and reactivated even though the switch would turn a new
        // request into a placeholder.
        Assert.Same(first, Get(EFxType.EFx_UserSkill));
        Assert.True(first.Owner.ActiveSelf);
    }

    [Fact]
    public void Preloads_remember_their_key_by_kind_and_a_default_preload_is_never_remembered()
    {
        Fx.PreloadRes("fx_a", EFxResPreloadType.EFxResPreload_Default);
        // Both calls are recorded as requests, but the cache ends up with a single copy for the
        // key.
        Fx.PreloadRes("fx_a", EFxResPreloadType.EFxResPreload_Default);
        Assert.False(Fx.IsPreload("fx_a"));
        Assert.Equal(2, Fx.PreloadRequests.Count);
        Assert.Equal(1, FxResManager.instance.CachedCount("fx_a"));

        Fx.PreloadRes("fx_b", EFxResPreloadType.EFxResPreload_Always);
        Fx.RemovePreloadRes();
        Assert.True(Fx.IsPreload("fx_b"));

        // A later preload of the same key replaces its kind: Always survived the removal above,
        // External is forgotten by the next one.
        Fx.PreloadRes("fx_b", EFxResPreloadType.EFxResPreload_External);
        Assert.Equal(EFxResPreloadType.EFxResPreload_External, Fx.PreloadKind("fx_b"));
        Fx.RemovePreloadRes();
        Assert.False(Fx.IsPreload("fx_b"));
    }

    [Fact]
    public void An_instance_lasts_five_seconds_by_default_its_system_s_duration_or_a_logical_one()
    {
        FxFixture.Template("fx_timed", 3f);
        var plain = Get(EFxType.EFx_Scene);
        var timed = Get(EFxType.EFx_Scene, "fx_timed");
        Assert.Equal(5f, plain.duration);
        Assert.Equal(3f, timed.duration);

        // A logical duration of zero means no end: after 100 steps of 0.1, ten seconds and twice
        // the default, it is still running and reports -1 as time left.
        plain.SetDuration(true, 0f);
        plain.Play();
        for (int i = 0; i < 100; i++)
        {
            HeadlessHost.Step(0.1f);
        }

        Assert.False(plain.IsEnd());
        Assert.Equal(-1f, plain.GetLeftTime());

        timed.Play();
        HeadlessHost.Step(0.1f);
        Assert.False(timed.IsEnd());
        // One step of 0.1 from three seconds leaves about 2.9; the range allows for up to one
        // further step being counted.
        Assert.InRange(timed.GetLeftTime(), 2.8f, 2.95f);
    }

    [Fact]
    public void A_zero_time_return_detaches_the_instance_out_of_sight_and_takes_it_back_next_frame()
    {
        var parent = new SceneObject("Holder");
        var fx = Get(EFxType.EFx_Monster);
        fx.Transform.SetParent(parent.Transform, false);
        // Kept in a local so the object can still be checked after the instance has been returned.
        var obj = fx.particleObj!;

        // The move out of sight is immediate, but the instance remains counted until the next step
        // completes the return.
        Fx.AddCache(fx, 0f, true);
        Assert.Null(fx.Transform.Parent);
        Assert.Equal(new Vector3(0, -1000, 0), fx.Transform.LocalPosition);
        Assert.Equal(1, Fx.GetParticleCount(EFxType.EFx_Monster, 0));

        HeadlessHost.Step();
        Assert.Equal(0, Fx.GetParticleCount(EFxType.EFx_Monster, 0));
        Assert.Equal(string.Empty, fx.m_FxName);
        Assert.Equal(1, FxResManager.instance.CachedCount("fx_a"));
        Assert.False(obj.ActiveSelf);
    }

    [Theory]
    [InlineData(2, true, EFxType.EFx_Player, "b1")]    // a crowd shows other entities' effects one level lower
    [InlineData(2, true, EFxType.EFx_User, "b2")]      // the player's own effects keep their level
    [InlineData(2, true, EFxType.EFx_UI, "b0,b1,b2")]  // a UI effect shows every part
    [InlineData(2, false, EFxType.EFx_Player, "b2")]
    [InlineData(0, true, EFxType.EFx_UI, "b0")]        // the lowest level wins over everything
    public void Quality_masks_pick_the_parts_by_level_with_the_crowd_drop(int level, bool crowd, EFxType type, string shown)
    {
        // Each part carries one mask bit, so level 2 selects 4 (b2). In a crowd a player effect
        // drops to level 1, which selects 2 (b1).
        FxFixture.Template("fx_parts", 0f, ("b0", 1), ("b1", 2), ("b2", 4));
        FxManager.s_FxLevel = level;
        // A limit of 0 makes this world count as crowded, while 1000 is out of reach here.
        FxManager.s_UserFxPlayerCnt = crowd ? 0 : 1000;
        var fx = Get(type, "fx_parts");
        fx.Play();

        var parts = fx.particleObj!.Transform.Children.Select(c => c.Owner).Where(o => o.ActiveSelf).Select(o => o.Name);
        Assert.Equal(shown, string.Join(",", parts));
    }

    [Fact]
    public void Clearing_every_effect_destroys_the_handed_out_instances_and_the_parked_skills()
    {
        Fx.SetCacheUserSkillFx(true);
        var parked = Get(EFxType.EFx_UserSkill);
        Fx.AddCache(parked, true);
        var live = Get(EFxType.EFx_Monster);

        Fx.ClearAllFx();
        // The step gives destruction that waits for the end of the frame time to finish before the
        // objects are checked.
        HeadlessHost.Step();
        Assert.False(live.IsAlive());
        Assert.False(parked.IsAlive());
        Assert.Equal(0, Fx.GetParticleCount(EFxType.EFx_Monster, 3));
    }

    [Fact]
    public void A_delayed_part_starts_its_animation_a_second_after_activation_and_ends_three_seconds_after()
    {
        var part = new SceneObject("Part");
        var animation = part.AddComponent<Animation>();
        var delay = part.AddComponent<FxDelayTools>();
        // The delay keeps its default of about one second, so two seconds of running put the end
        // at about three.
        delay.m_Duration = 2f;
        HeadlessHost.Step(0.1f);
        Assert.False(animation.Enabled);

        StepUntil(() => animation.Enabled, 30, 0.1f);
        // The result of StepUntil is ignored; a start that came late or not at all fails this
        // range. It reads the absolute clock, so the part must be created close to time zero.
        Assert.InRange(Time.GameTime, 1f, 1.25f);
        StepUntil(() => !part.ActiveSelf, 40, 0.1f);
        Assert.InRange(Time.GameTime, 3f, 3.35f);
    }
}
