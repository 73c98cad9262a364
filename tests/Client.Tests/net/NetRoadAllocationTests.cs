namespace Tovrin.Tests.Net;

/// <summary>
/// The receive road (frames cut out of reads of a few hundred bytes, each body decoded, the frame's worth dispatched
/// to typed handlers) allocates no more than protobuf-net decoding the same bodies: the decoded records are the whole
/// cost, the blocks and packages come from the pools. A mix of position, view, fight and heartbeat traffic (the
/// dispatch benchmark's).
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class NetRoadAllocationTests : NetFixture
{
    private const int WarmUp = 200;

    [Fact]
    public void CuttingDecodingAndDispatchingAllocatesNoMoreThanRawDecoding()
    {
        using var road = new ReceiveRoadScenario(static helper => helper.ReceivePass(TimeSpan.FromSeconds(1)));

        // Both sides first run side by side, so the pools are filled and both run at the code's final tier when
        // counted (a method recompiled on the way allocates on the calling thread).
        for (int i = 0; i < WarmUp; i++)
        {
            road.Road();
            road.Raw();
        }

        Allocations.AssertNone("cutting, decoding and dispatching 64 messages", road.Road, road.Raw);
        Assert.Equal((WarmUp + Allocations.WarmUp + Allocations.Frames) * ReceiveRoadScenario.Messages, road.Handled);
    }
}
