using System.Numerics;

namespace Tovrin.Tests.World;

/// <summary>
/// The city's sand yard in the demo content: the ground ray under a player standing there reports "Sand", and the
/// running clip's step event there raises the dust effect the role templates' zone record names, which the stand
/// clip's step event takes off again. (A headless body plays no clips, so the test reports the step events itself.)
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class ZoneEffectRoadTests : CombatRoadFixture
{
    private static readonly Vector3 s_sandYard = new(-10f, 0f, -40f);

    [Fact]
    public void Running_on_the_sand_yard_raises_dust_and_standing_settles_it()
    {
        var (user, _) = ReachTheFirstWolf();
        var zone = user.zoneEffectModule!;
        Assert.Equal(EntityZoneEffectModule.DEF_ZONE_TAG, zone.zone);
        Assert.Equal(2, zone.cfgStateEffectList?.Count);

        user.SetPosition(s_sandYard, true);
        StepUntil(() => zone.zone == "Sand", "the sand under the player", dt: 0.05f);
        zone.OnAnimationEventNotify("run");
        Assert.Equal(15, zone.currentEffectID);
        Assert.Contains(AttachedFxManager.GetInstance().running.Values, f => f.FxID == 15 && f.Type == EFxType.EFx_Static);

        zone.OnAnimationEventNotify("stand");
        Assert.Equal(0, zone.currentEffectID);

        // Off the yard the running clip raises nothing.
        user.SetPosition(s_sandYard + new Vector3(12f, 0f, 0f), true);
        StepUntil(() => zone.zone == EntityZoneEffectModule.DEF_ZONE_TAG, "the paving under the player", dt: 0.05f);
        zone.OnAnimationEventNotify("run");
        Assert.Equal(0, zone.currentEffectID);
    }
}
