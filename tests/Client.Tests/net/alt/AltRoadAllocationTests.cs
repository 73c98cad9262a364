using J8Network;
using PBProto;
using ProtoBuf;
using Tovrin.Sandbox.Alt;

namespace Tovrin.Tests.Net.Alt;

/// <summary>
/// The alternative transport's receive road (frames cut, handed through the ring, decoded and dispatched) allocates
/// no more than protobuf-net decoding the same bodies: the streams circulate, the decoded records are the whole cost.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class AltRoadAllocationTests : NetFixture
{
    private const int PosUpdate = 196640;

    [Fact]
    public void CuttingDecodingAndDispatchingAllocatesNoMoreThanRawDecoding()
    {
        var bodies = Enumerable.Range(0, 64)
            .Select(i => ContractModel.Serialize(new PBMsgSceneEntityPosUpdateNotify { entity_id = i, pos = new PBPosition { x = i, z = 2 }, speed = 6f }))
            .ToArray();
        byte[] stream = [.. bodies.SelectMany(b => AltFrameServer.Downlink(PosUpdate, b))];
        var net = new J8Net();
        var handled = 0;
        net.Register<PBMsgSceneEntityPosUpdateNotify>(PosUpdate, (_, pb) => handled += pb!.entity_id >= 0 ? 1 : 0);

        void Road()
        {
            for (var offset = 0; offset < stream.Length;)
            {
                offset += net.Feed(stream.AsSpan(offset, Math.Min(512, stream.Length - offset)), 512);
                while (net.PendingMessages > 0)
                {
                    net.UpdateConnection();
                }
            }
        }

        void Raw()
        {
            foreach (var body in bodies)
            {
                GC.KeepAlive(Serializer.Deserialize<PBMsgSceneEntityPosUpdateNotify>((ReadOnlySpan<byte>)body));
            }
        }

        for (var i = 0; i < 200; i++)
        {
            Road();
            Raw();
        }

        Allocations.AssertNone("cutting, decoding and dispatching 64 position updates", Road, Raw);
        Assert.Equal((200 + Allocations.WarmUp + Allocations.Frames) * 64, handled);
    }
}
