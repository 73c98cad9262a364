namespace Tovrin.Tests.Net.Alt;

/// <summary>
/// The alternative transport's receive road (frames cut, handed through the ring, decoded and dispatched) allocates
/// no more than protobuf-net decoding the same bodies: the streams circulate, the decoded records are the whole cost
/// (the alternative-transport benchmark's road).
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class AltRoadAllocationTests : NetFixture
{
    [Fact]
    public void CuttingDecodingAndDispatchingAllocatesNoMoreThanRawDecoding()
    {
        var road = new AltRoadScenario(static (net, data, readSize) => net.Feed(data, readSize));
        for (var i = 0; i < 200; i++)
        {
            road.Road();
            road.Raw();
        }

        Allocations.AssertNone("cutting, decoding and dispatching 64 position updates", road.Road, road.Raw);
        Assert.Equal((200 + Allocations.WarmUp + Allocations.Frames) * AltRoadScenario.Messages, road.Handled);
    }
}
