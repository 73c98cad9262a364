using System.Numerics;
using Tovrin.Engine;

namespace Tovrin.Tests.World;

/// <summary>The demo blade's frost bolt against the sandbox: it leaves the player once the cast is over and arcs to the wolf.</summary>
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
