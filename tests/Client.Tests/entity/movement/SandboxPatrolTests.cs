/*
 * Checks the sandbox's Patrol, which walks a path of points to its end and back and pauses at both
 * ends. The tests call Advance with a time step and read the position, direction and speed from
 * the patrol; Advance returns true for a step in which the walk changed.
 */
using System.Numerics;
using Tovrin.Sandbox.Scene;

namespace Tovrin.Tests.Entity;

public sealed class SandboxPatrolTests
{
    private static readonly Vector3[] s_path = [Vector3.Zero, new(4, 0, 0), new(4, 0, 3)];

    [Fact]
    public void APatrolWalksThereWaitsAndComesBackTellingEachChange()
    {
        var patrol = new Patrol(s_path, speed: 2f, pause: 1f);
        var changes = new List<(float Time, Vector3 Position, Vector3 Direction, float Speed)>();
        // 95 steps end at 9.5 s, before the pause that begins at 9 s is over, so no seventh change
        // is due.
        for (int i = 1; i <= 95; i++)
        {
            if (patrol.Advance(0.1f))
            {
                changes.Add((MathF.Round(i * 0.1f, 2), patrol.Position, patrol.Direction, patrol.CurrentSpeed));
            }
        }

        // Wait 1 s, 2 s east, 1.5 s north, stop; wait 1 s, 1.5 s south, 2 s west, stop.
        Assert.Equal([1f, 3f, 4.5f, 5.5f, 7f, 9f], changes.Select(c => c.Time));
        Assert.Equal([2f, 2f, 0f, 2f, 2f, 0f], changes.Select(c => c.Speed));
        // A stop keeps the direction of the leg just walked, so the third and sixth entries repeat
        // the ones before them.
        Assert.Equal([Vector3.UnitX, Vector3.UnitZ, Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitX, -Vector3.UnitX], changes.Select(c => c.Direction));
        Assert.Equal(Vector3.Zero, changes[^1].Position);
    }

    [Fact]
    public void OneLongStepPassesSeveralCorners()
    {
        var patrol = new Patrol(s_path, speed: 2f, pause: 0f);
        Assert.True(patrol.Advance(3f));
        // 3 s at speed 2 is 6 units: 4 to the corner and 2 of the 3 beyond it.
        Assert.Equal(new Vector3(4, 0, 2), patrol.Position);
        Assert.Equal(Vector3.UnitZ, patrol.Direction);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(float.NaN)]
    public void APatrolWithoutSpeedOrPathStandsStill(float speed)
    {
        var still = new Patrol(s_path, speed, pause: 0f);
        var alone = new Patrol([Vector3.One], speed: 2f, pause: 0f);
        Assert.False(still.Advance(1f));
        Assert.False(alone.Advance(1f));
        Assert.Equal(Vector3.Zero, still.Position);
        Assert.Equal(Vector3.One, alone.Position);
    }
}
