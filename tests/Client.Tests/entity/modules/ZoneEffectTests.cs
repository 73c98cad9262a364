/*
 * Checks how the local player's zone effect module picks a ground effect from two inputs that
 * arrive separately: the ground tag through ChangeMoveZone and the animation name through
 * OnAnimationEventNotify. Either input triggers a new lookup, and a pair without an entry sets the
 * effect back to 0. The entries come from the mount, so the user has to be riding before the
 * module has anything to look up.
 */
using Tovrin.Common.Config;
using Tovrin.Tests.Actor;
using Tovrin.Tests.Config;

namespace Tovrin.Tests.Entity.Modules;

/// <summary>The local player's ground traces: the effect of the (ground, animation) pair that changed last, and step sounds.</summary>
public sealed class ZoneEffectTests : MovementFixture
{
    /// <summary>
    /// The ids form a chain that must stay intact: mount 5 names record 40, its "run" entry holds
    /// the "Water" zone, and that zone names effect 70.
    /// </summary>
    private static UserEntity RidingUser()
    {
        var record = new CfgZoneStateEffect { id = 40, effect_remove_time = 0.5f };
        var run = new CfgStateEffect { name = "run", eventStartTime = 15, eventLoopInterval = 10 };
        var water = new CfgZoneEffect { name = "Water", effect_id = 70 };
        water.audio.Add(0);
        run.zone.Add(water);
        record.state_effect.Add(run);
        SheetConfigFixture.Open(
            (5, new CfgMountSheet { id = 5, client_info = new CfgMountClientInfo { prefab_name = "horse_t", zone_effect_id = 40 } }),
            (40, record),
            (70, new ConfEffect { id = 70, fx_Name = "fx_splash" }));
        ActorFixture.WholeModel("horse_t");
        var user = User();
        user.SetRiding(5, true, 0);
        return user;
    }

    [Fact]
    public void The_effect_follows_the_ground_and_animation_pair_that_changed_last()
    {
        var user = RidingUser();
        var zone = user.zoneEffectModule!;
        Assert.Equal(0.5f, zone.effectRemoveTime);

        // The animation alone finds nothing, as the user is not on water yet; the ground change
        // that follows completes the pair.
        zone.OnAnimationEventNotify("run");
        Assert.Equal(0, zone.currentEffectID);
        user.ChangeMoveZone("Water");
        Assert.Equal(70, zone.currentEffectID);
        user.ChangeMoveZone(EntityZoneEffectModule.DEF_ZONE_TAG);
        Assert.Equal(0, zone.currentEffectID);

        user.ChangeMoveZone("Water");
        zone.OnAnimationEventNotify("run");
        Assert.Equal(-1, zone.curSoundID);
        Assert.Equal(70, zone.currentEffectID);
        zone.OnAnimationEventNotify("jump");
        Assert.Equal(0, zone.currentEffectID);
        Assert.Equal(0, zone.curSoundID);
    }

    [Fact]
    public void Without_a_record_there_are_no_entries_and_the_remove_time_stays()
    {
        // The mount names record 41, which is not opened, so the module keeps its remove time of
        // 1000.
        SheetConfigFixture.Open((5, new CfgMountSheet { id = 5, client_info = new CfgMountClientInfo { prefab_name = "horse_t", zone_effect_id = 41 } }));
        ActorFixture.WholeModel("horse_t");
        var user = User();
        user.SetRiding(5, true, 0);
        var zone = user.zoneEffectModule!;
        Assert.Null(zone.cfgStateEffectList);
        Assert.Equal(1000f, zone.effectRemoveTime);
        user.ChangeMoveZone("Water");
        Assert.Equal(0, zone.currentEffectID);
    }
}
