/*
 * Queues two heartbeats on a MessageProcessHelper before its thread starts, has the codec throw on
 * the first, and checks that the second is still encoded and that nothing is encoded after
 * Dispose.
 */
using PBProto;
using ProtoBuf;
using Tovrin.Net;
using TcpClient = Tovrin.Net.TcpClient;

namespace Tovrin.Tests.Net;

/// <summary>The processing thread on its own: it outlives a failing step and stops for good when disposed.</summary>
[Collection(TestWorld.Collection)]
public sealed class ProcessingThreadTests : NetFixture
{
    [Fact]
    public void AFailingStepIsLoggedAndTheThreadGoesOn()
    {
        var codec = new ThrowingCodec();
        using var failed = Tovrin.Testing.Logs.Expect("Message sending failed: broken codec");
        var helper = new MessageProcessHelper(new TcpClient(), codec);
        // Both sends come before Init, so the messages are already waiting when the thread starts.
        helper.Send(65553, new PBMsgHeartbeatRequest { key = 1 });
        helper.Send(65553, new PBMsgHeartbeatRequest { key = 2 });
        helper.Init();

        WaitUntil(() => codec.Encoded.Count == 2, "both messages to be encoded");
        helper.Dispose();

        Assert.False(helper.IsThreadRunning);
        Assert.NotEmpty(failed.Lines);
        helper.Send(65553, new PBMsgHeartbeatRequest { key = 3 });
        Assert.Equal(2, codec.Encoded.Count);
        // Three sends leave a count of 1: handing a message to Send is not enough for it to be
        // counted.
        Assert.Equal(1, helper.sendPackageCount);
    }

    // Fails its first encoding; records the ids of the others.
    private sealed class ThrowingCodec : IMessageProtocal
    {
        private int m_calls;

        public System.Collections.Concurrent.ConcurrentQueue<int> Encoded { get; } = new();

        public ReceiveMessageDataNotify? OnReceiveMessageData { get; set; }

        public MessageDataBlock? EncodeMessage(int messageId, IExtensible? message, byte[]? msgBytes)
        {
            // The id goes in before the throw, so the failed first call is recorded too; the
            // test's wait for two entries depends on that.
            Encoded.Enqueue(messageId);
            if (Interlocked.Increment(ref m_calls) == 1)
            {
                throw new InvalidOperationException("broken codec");
            }

            return null;
        }

        public void SetMsgCount(ushort msgCount)
        {
        }

        public DecodeStatus ReceiveData(byte[] msgData, int length) => DecodeStatus.IGNORE;

        public void Clear()
        {
        }
    }
}
