using System.Numerics;
using Tovrin.Engine;
using Tovrin.Sandbox.Scene;

namespace Tovrin.Tests.World;

/// <summary>
/// The demo blade's frost bolt against the sandbox: it leaves the player once the cast is over and arcs to the wolf,
/// whose HP then goes down with the blow and with each bite of the chill after it.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class ProjectileRoadTests : CombatRoadFixture
{
    private const int Blade = 1;
    private const float CastSeconds = 0.5f;

    public ProjectileRoadTests()
        : base(new Vector3(8f, 0, 0))
    {
    }

    [Fact]
    public void The_blades_bolt_leaves_the_player_after_the_cast_arcs_to_the_wolf_and_goes_once_it_arrived()
    {
        var (user, wolf) = ReachTheFirstWolf();
        CustomManager.GetInstance().HandleTouchEntity(wolf);
        var castAt = Time.GameTime;
        Assert.True(user.useSkillModule!.UseSkillBySlot(Blade, true));

        var seen = new List<(float At, float ToWolf, float Height)>();
        StepUntil(() =>
        {
            if (Bolt() is { } bolt)
            {
                seen.Add((Time.GameTime - castAt, Planar(bolt.Position, wolf.position), bolt.Position.Y - wolf.position.Y));
                return false;
            }

            return seen.Count > 0;
        }, "the bolt's flight", dt: 0.02f);

        Assert.True(seen[0].At >= CastSeconds - 0.05f, $"the bolt left {seen[0].At:0.00} s into a {CastSeconds} s cast");
        Assert.True(seen[0].ToWolf > 6f, $"the bolt started {seen[0].ToWolf:0.0} m from the wolf, not at the player");
        Assert.True(seen[^1].ToWolf < 0.5f, $"the bolt ended {seen[^1].ToWolf:0.0} m from the wolf");
        Assert.True(seen.Max(s => s.Height) > 1.5f, "the bolt flew flat");
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second.ToWolf <= p.First.ToWolf + 0.01f), "the bolt turned back on its way");
    }

    [Fact]
    public void The_bolts_chill_bites_the_wolf_three_times_after_the_blow_and_no_more()
    {
        var (user, wolf) = ReachTheFirstWolf();
        wolf.propertyModule.SetCurrentHp(SceneView.MaxHp, true);
        CustomManager.GetInstance().HandleTouchEntity(wolf);
        Assert.True(user.useSkillModule!.UseSkillBySlot(Blade, true));

        // The sandbox's rules tick in real time on the game's clock: small steps, and the wolf's HP as the client shows it.
        var seen = new List<long> { wolf.propertyModule.currentHp };
        StepUntil(() =>
        {
            if (seen[^1] != wolf.propertyModule.currentHp)
            {
                seen.Add(wolf.propertyModule.currentHp);
            }

            return wolf.propertyModule.currentHp <= SceneView.MaxHp - 210;
        }, "three bites of the chill", dt: 0.02f);
        var (end, start) = (Time.GameTime + 2f, SystemClock.Timestamp);
        StepUntil(() => Time.GameTime >= end && SystemClock.Elapsed(start).TotalMilliseconds > 400, "two more seconds", dt: 0.05f);
        Assert.Equal([SceneView.MaxHp, SceneView.MaxHp - 120, SceneView.MaxHp - 150, SceneView.MaxHp - 180, SceneView.MaxHp - 210], seen);
        Assert.Equal(SceneView.MaxHp - 210, wolf.propertyModule.currentHp);
        Assert.Equal(SceneView.MaxHp - 210, Scene.View.FighterOf(wolf.entityID)!.Value.Hp);
    }

    // The flying effect the player sees: an instance of the bolt's trail shown under the effects' root.
    private static Transform? Bolt()
    {
        var root = FxManager.GetInstance().activeFxRootTrans;
        for (var i = 0; i < root.ChildCount; i++)
        {
            if (root.GetChild(i) is { Owner: { Name: "fx_bullet_trail", ActiveInHierarchy: true } } bolt)
            {
                return bolt;
            }
        }

        return null;
    }

    private static float Planar(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
}
