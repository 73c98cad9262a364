/*
 * Flies projectiles through the shared SkillFlyMgr, and in one case through a bare SkillFly, and
 * checks when they leave, where they are and where they end up. Each flight starts from an entity
 * made by the fixture, so the distances in the tests decide the expected times. The manager moves
 * nothing by itself: a test steps the host and then calls OnUpdate, frame by frame, until the
 * flight leaves the active list and is counted as idle.
 */
using System.Numerics;
using Tovrin.Common.Config;
using Tovrin.Engine;

namespace Tovrin.Tests.Combat;

/// <summary>Projectiles: chained departures, the paths, following the target, arrival and the pool.</summary>
[Collection(TestWorld.Collection)]
public sealed class SkillFlyTests : CastFixture
{
    public SkillFlyTests() => AddUser();

    private static SkillFlyMgr Flights => SkillFlyMgr.GetInstance();

    [Fact]
    public void A_chain_at_speed_15_over_15_30_and_15_leaves_at_0_1_and_3_seconds()
    {
        // The legs run player to 10 (15 m), 10 to 11 (30 m) and 11 to 12 (15 m). At speed 15 the
        // first two take 1 s and 2 s, so the departures fall at 0, 0 + 1 = 1 and 1 + 2 = 3
        // seconds.
        Monster(10, new Vector3(15, 0, 0));
        Monster(11, new Vector3(15, 0, 30));
        Monster(12, new Vector3(15, 0, 15));
        var now = Time.GameTime;

        SkillMgr.Launch(UserID, [10, 11, 12], new ConfFlyAnimationFxSet { use = true, flyType = 2, speed = 15 }, 0f);
        Assert.Equal([0f, 1f, 3f], Flights.flights.Select(f => MathF.Round(f.begin_time - now, 3)));
        Assert.Equal([UserID, 10, 11], Flights.flights.Select(f => f.src_id));
    }

    [Fact]
    public void The_parabola_is_at_its_height_half_way_and_the_aim_follows_a_moving_target()
    {
        var target = Monster(10, new Vector3(10, 0, 0));
        var fly = new SkillFly();
        fly.FlyDataInit(UserID, 10, new ConfFlyAnimationFxSet { flyType = 1, parabolaHeight = 2f, speed = 5 }, 0f);
        fly.Begin();
        // 10 m at 5 m/s.
        Assert.Equal(2f, fly.totalNeedTime);
        Assert.Equal(new Vector3(5, 2, 0), fly.GetPosByPaowuxian(0.5f, 2f));

        target.SetPosition(new Vector3(10, 0, 4), true);
        fly.PosRefresh(out _);
        Assert.Equal(new Vector3(10, 0, 4), fly.flyTarPos);
    }

    [Theory]
    [InlineData(5, 1)] // an unknown path ends at the first step
    [InlineData(0, 120)] // a straight flight of 10 m at 5 m/s takes 2 s
    public void A_flight_arrives_is_stopped_in_the_next_update_and_goes_back_to_the_pool(int flyType, int framesToArrive)
    {
        Monster(10, new Vector3(10, 0, 0));
        Flights.Add(UserID, 10, new ConfFlyAnimationFxSet { flyType = flyType, speed = 5 }, 0f);
        var frames = 0;
        // The limit of 500 frames turns a flight that never ends into a failed range check instead
        // of a hang.
        while (Flights.flights.Count > 0 && frames < 500)
        {
            HeadlessHost.Step(1f / 60f);
            Flights.OnUpdate(1f / 60f);
            frames++;
        }

        // Two spare frames cover the update between arrival and removal, and rounding in the
        // summed frame times.
        Assert.InRange(frames, framesToArrive, framesToArrive + 2);
        Assert.Equal(1, Flights.idleCount);
    }

    [Fact]
    public void After_a_clear_the_pool_is_empty_and_later_projectiles_still_fly()
    {
        Monster(10, new Vector3(1, 0, 0));
        Flights.Clear();
        Flights.Add(UserID, 10, new ConfFlyAnimationFxSet { flyType = 0, speed = 5 }, 0f);
        // 1 m at 5 m/s takes 0.2 s, about 6 of these frames, so 30 leave ample room.
        for (var i = 0; i < 30; i++)
        {
            HeadlessHost.Step(1f / 30f);
            Flights.OnUpdate(1f / 30f);
        }

        Assert.Empty(Flights.flights);
        Assert.Equal(1, Flights.idleCount);
    }

    [Fact]
    public void A_target_out_of_view_gets_no_flight()
    {
        Flights.Add(UserID, 99, new ConfFlyAnimationFxSet { flyType = 0 }, 0f);
        Assert.Empty(Flights.flights);
    }
}
