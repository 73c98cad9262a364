using System.Numerics;
using PBProto;

namespace Tovrin.Tests.World;

/// <summary>
/// The demo bar's moves against the sandbox, as the client plays their reports: the whirl dashes the player forward
/// (it stands where the sandbox put it) and slows time for a moment; the heal goes on tick by tick; a potion from the
/// bag heals.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class SkillMovesRoadTests : CombatRoadFixture
{
    private const int Whirl = 2;
    private const int Heal = 4;
    private const int Potion = 4;

    [Fact]
    public void The_whirl_dashes_the_player_forward_where_the_sandbox_has_it_and_slows_time_for_a_moment()
    {
        var (user, _) = ReachTheFirstWolf();
        var before = user.position;
        var slowed = false;
        Assert.True(user.useSkillModule!.UseSkillBySlot(Whirl, true));
        StepUntil(() =>
        {
            slowed |= Tovrin.Engine.Time.TimeScale < 1f;
            return slowed && Tovrin.Engine.Time.TimeScale == 1f && Planar(user.position, before) > 1.8f;
        }, "the whirl's dash and its moment of slow motion", dt: 0.02f);
        StepFor(0.5f);
        var server = Scene.View.FighterOf(user.entityID)!.Value.Position;
        Assert.InRange(Planar(user.position, before), 1.8f, 2.2f);
        Assert.True(Planar(user.position, server) < 0.2f, $"client at {user.position}, sandbox at {server}");
    }

    [Fact]
    public void The_heal_goes_on_tick_by_tick_and_a_potion_from_the_bag_heals_on_top()
    {
        var (user, _) = ReachTheFirstWolf();
        Scene.View.SetHpQuietly(user.entityID, 400);
        user.propertyModule.SetCurrentHp(400, true);

        // 150 at once, then 40 a second for five seconds, and no more. Small steps: the sandbox's rules tick in real
        // time on the game's clock.
        Assert.True(user.useSkillModule!.UseSkillBySlot(Heal, true));
        var seen = new List<long>();
        StepUntil(() =>
        {
            if (seen.Count == 0 || seen[^1] != user.propertyModule.currentHp)
            {
                seen.Add(user.propertyModule.currentHp);
            }

            return user.propertyModule.currentHp == 750;
        }, "five ticks of the heal", dt: 0.01f);
        Assert.Equal([400L, 550, 590, 630, 670, 710, 750], seen);
        StepFor(2f);
        Assert.Equal(750, user.propertyModule.currentHp);

        // The first grid's potion: 200 more, and the sandbox's bag one fewer.
        Tovrin.Net.NetManager.GetInstance().Send((int)ITEM_MOD_MSGID.MSGID_ITEM_USE_REQUEST,
            new PBMsgItemUseRequest { pack_type = EPackageType.EPackage_Main, pos = 0, use_num = 1, item_tpl_id = Potion });
        StepUntil(() => user.propertyModule.currentHp == 950, "the potion's heal", dt: 0.05f);
        Assert.Equal(2L, Scene.Bags.GridsOf(user.entityID).Single(g => g.Pos == 0).Count);
    }

    private static float Planar(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    // Lets game time run on by the seconds, and the sandbox's rules tick in real time meanwhile.
    private static void StepFor(float seconds)
    {
        var end = Tovrin.Engine.Time.GameTime + seconds;
        var start = Tovrin.Engine.SystemClock.Timestamp;
        StepUntil(() => Tovrin.Engine.Time.GameTime >= end && Tovrin.Engine.SystemClock.Elapsed(start).TotalMilliseconds > 400, "the time to pass", dt: 0.05f);
    }
}
