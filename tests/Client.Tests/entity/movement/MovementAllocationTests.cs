using Tovrin.Engine;
using Tovrin.Net;

namespace Tovrin.Tests.Entity;

/// <summary>
/// A steady frame of movement allocates nothing: others following the server (a third of them told each frame),
/// knock-backs every fifth frame on their kept tweens, height probes on the ground, and the local player walking and
/// reporting from the records' pool (the movement benchmark's scenario, with fewer movers).
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class MovementAllocationTests : IDisposable
{
    private const int Movers = 60;
    private readonly TestWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void ASteadyFrameOfMovementAllocatesNothing()
    {
        long empty = Allocations.Total(() => HeadlessHost.Step(MovementScenario.Dt));
        var movement = new MovementScenario(Movers, NetManager.GetInstance().UseClient);
        movement.WarmUp();

        Allocations.AssertNone("a steady frame of 60 movers and the walking player", movement.Frame, empty);
        Assert.True(movement.Net.SentCount > 20, $"{movement.Net.SentCount} move reports sent");
    }
}
