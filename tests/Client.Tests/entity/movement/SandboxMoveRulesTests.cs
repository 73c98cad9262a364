using System.Numerics;
using Tovrin.Sandbox.Scene;

namespace Tovrin.Tests.Entity;

public sealed class SandboxMoveRulesTests
{
    private static bool Mesh(Vector3 p) => p.X < 100f;

    [Theory]
    [InlineData(0.0, 9.4f, MoveVerdict.Accepted)]
    [InlineData(0.0, 9.6f, MoveVerdict.TooFar)]
    [InlineData(0.5, 9.5f + 4.4f, MoveVerdict.Accepted)]
    [InlineData(0.5, 9.5f + 4.6f, MoveVerdict.TooFar)]
    public void AReportMayReachNoFartherThanTheSpeedAllows(double after, float distance, MoveVerdict expected)
    {
        // Speed 6: a mover at rest may cover a second's 1.5 × 6 = 9 m plus 0.5 m of slack at once; the reach then
        // refills at 9 m a second. A later report first spends the full reach in one go.
        var rules = new MoveRules(Vector3.Zero, 6f, now: 0);
        if (after > 0)
        {
            Assert.Equal(MoveVerdict.Accepted, rules.Check(new Vector3(9.5f, 0, 0), 0.0, flying: false, Mesh));
        }

        var before = rules.Position;
        var verdict = rules.Check(new Vector3(distance, 0, 0), after, flying: false, Mesh);

        Assert.Equal(expected, verdict);
        Assert.Equal(expected == MoveVerdict.Accepted ? new Vector3(distance, 0, 0) : before, rules.Position);
    }

    [Fact]
    public void ALongStepCutIntoPiecesPassesButTheSameCheatKeptUpDoesNot()
    {
        var rules = new MoveRules(Vector3.Zero, 6f, now: 0);
        double t = 1;
        var x = 0f;
        foreach (var piece in new[] { 2.19f, 2.19f, 2.19f, 2.19f })
        {
            x += piece;
            Assert.Equal(MoveVerdict.Accepted, rules.Check(new Vector3(x, 0, 0), t, flying: false, Mesh));
        }

        // Another 8.76 m in the same instant is beyond the budget that is left.
        Assert.Equal(MoveVerdict.TooFar, rules.Check(new Vector3(x + 2.19f, 0, 0), t, flying: false, Mesh));
        Assert.Equal(MoveVerdict.Accepted, rules.Check(new Vector3(x + 2.19f, 0, 0), t + 0.5, flying: false, Mesh));
    }

    [Theory]
    [InlineData(false, 0f, 4f, MoveVerdict.Accepted)]
    [InlineData(false, 4f, 4f, MoveVerdict.Accepted)]
    [InlineData(true, 4f, 4f, MoveVerdict.TooFar)]
    [InlineData(false, 0f, 101f, MoveVerdict.OffMesh)]
    [InlineData(true, 0f, 101f, MoveVerdict.Accepted)]
    public void GroundReportsStayOnTheMeshAndAreMeasuredFlatFlyingOnesInThreeDimensions(bool flying, float up, float x, MoveVerdict expected)
    {
        // Speed 3 reaches 5 m at once: 4 m flat, but not 4 m across and 4 up.
        var rules = new MoveRules(new Vector3(x - 4f, 0, 0), 3f, now: 0);
        Assert.Equal(expected, rules.Check(new Vector3(x, up, 0), 0.0, flying, Mesh));
    }

    [Fact]
    public void ANonFinitePositionIsRefused()
    {
        var rules = new MoveRules(Vector3.One, 6f, now: 0);
        Assert.Equal(MoveVerdict.NotFinite, rules.Check(new Vector3(float.NaN, 0, 0), 1.0, flying: false, null));
        Assert.Equal(MoveVerdict.NotFinite, rules.Check(new Vector3(0, float.PositiveInfinity, 0), 1.0, flying: true, null));
        Assert.Equal(Vector3.One, rules.Position);
    }
}
