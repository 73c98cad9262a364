/*
 * Checks MessageProtocal in both directions on plain byte arrays. Uplink tests encode a message
 * and read the frame back with the sandbox server's parser; downlink tests feed ReceiveData and
 * compare what the constructor's callback gathered in m_cut. xUnit builds a new instance for each
 * test, so the codec and the list start fresh, while the random value and the block pool are
 * static and shared.
 */
using PBProto;
using Tovrin.Net;
using Tovrin.Sandbox.Tcp;

namespace Tovrin.Tests.Net;

/// <summary>The uplink encoding, the scrambler and the cutting of downlink frames, without sockets.</summary>
[Collection(TestWorld.Collection)]
public sealed class FrameCodecTests : NetFixture
{
    private static readonly byte[] s_heartbeat12345 = [0x01, 0x64, 0x00, 0x07, 0x00, 0x10, 0x00, 0x00, 0x00, 0x11, 0x00, 0x01, 0x00, 0x08, 0xB9, 0x60];
    /// <summary>
    /// The first four bytes give the total length, 11: eight header bytes plus a three-byte body.
    /// </summary>
    private static readonly byte[] s_heartbeatResponse = [0x0B, 0x00, 0x00, 0x00, 0x12, 0x00, 0x01, 0x00, 0x10, 0xB9, 0x60];

    private readonly MessageProtocal m_codec = new();
    private readonly List<(int Id, byte[] Body)> m_cut = [];

    public FrameCodecTests() => m_codec.OnReceiveMessageData = (id, block) =>
    {
        // The body is copied before the block goes back to the pool, which may hand the buffer out
        // again. Only DataSize bytes count, as the buffer can be longer than the message.
        m_cut.Add((id, block.Buffer!.AsSpan(0, block.DataSize).ToArray()));
        MessageDataPool.ReclaimDataBlock(block);
    };

    [Fact]
    public void HeartbeatRequestEncodesToTheDocumentedBytesAndScramblesReversibly()
    {
        // Both the random value and the sequence number are written into the header, so they are
        // pinned to make the frame comparable byte for byte.
        MessageProtocal.s_MsgRandom = 100;
        m_codec.SetMsgCount(7);

        var frame = m_codec.EncodeMessage(65553, new PBMsgHeartbeatRequest { key = 12345 }, null)!;
        var plain = frame.Buffer!.AsSpan(0, frame.DataSize).ToArray();
        Assert.Equal(s_heartbeat12345, plain);

        // EncryptBuff works in place, so a copy is scrambled and the plain bytes remain for
        // comparison.
        var scrambled = (byte[])plain.Clone();
        MessageProcessHelper.EncryptBuff(scrambled, 0, scrambled.Length);
        Assert.NotEqual(plain, scrambled);
        var parsed = Assert.Single(new UplinkFrameReader(NetSettings.ScramblerKey).Append(scrambled));
        Assert.Equal(plain, parsed.Plain);
        // Length covers the whole frame: a 13-byte uplink header plus three body bytes for the key
        // gives 16.
        Assert.Equal((7, 100, 65553, 16), (parsed.Sequence, parsed.Random, parsed.MessageId, parsed.Length));
    }

    [Fact]
    public void ScramblerRestartsWithEveryFrameAndFollowsTheKey()
    {
        byte[] a = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13];
        var b = (byte[])a.Clone();
        // Two calls in a row on equal input must give equal output; chaining state kept from the
        // first call would change the second.
        MessageProcessHelper.EncryptBuff(a, 0, a.Length);
        MessageProcessHelper.EncryptBuff(b, 0, b.Length);
        Assert.Equal(a, b);

        // out[i] = in[i] ^ key[i mod 29] ^ out[i-1], the key index wrapping after 29 bytes.
        var key = NetSettings.ScramblerKey;
        // Zero input leaves just the key and the previous output byte in the result. Forty bytes
        // pass the wrap: index 29 uses key[0] again.
        var data = new byte[40];
        MessageProcessHelper.EncryptBuff(data, 0, data.Length);
        byte previous = 0;
        for (var i = 0; i < data.Length; i++)
        {
            previous = (byte)(key[i % 29] ^ previous);
            Assert.Equal(previous, data[i]);
        }
    }

    [Fact]
    public void FramesBeforeTheFirstGameFrameCarryRandomValueOne()
    {
        var frame = m_codec.EncodeMessage(65553, new PBMsgHeartbeatRequest(), null)!;
        // With no key set the body is empty, so the frame is the header alone.
        Assert.Equal(13, frame.DataSize);
        Assert.Equal(1, UplinkFrame.Parse(frame.Buffer!.AsSpan(0, 13).ToArray()).Random);
    }

    /// <summary>
    /// A frame carries the counter as it stood before the step. 30000 is itself used and then 0
    /// follows; a start above the limit, such as 40000, is used once before the wrap.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 0, 1, 2 })]
    [InlineData(29999, new[] { 29999, 30000, 0, 1 })]
    [InlineData(40000, new[] { 40000, 0, 1 })]
    public void SequenceNumbersRunToThirtyThousandThenWrap(int start, int[] expected)
    {
        m_codec.SetMsgCount((ushort)start);
        // The query is lazy: a frame is encoded as the assertion reads each element, so the
        // counter must be set beforehand.
        var seen = expected.Select(_ => (int)UplinkFrame.Parse(Encode(new PBMsgHeartbeatRequest())).Sequence);
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void EncodeFailuresAreLoggedByIdOnlyAndUseNoSequenceNumber()
    {
        m_codec.SetMsgCount(5);
        var secret = "hunter2-" + new string('x', 20000);
        var login = new PBMsgLoginDataRequest { user_name = "ann", password = secret, other_token = "tok-secret" };
        // The full name is needed because the inherited Logs property hides the class of that
        // name.
        using var tooLarge = Tovrin.Testing.Logs.Expect("Message encoding failed:65569 ");
        using var tooLong = Tovrin.Testing.Logs.Expect("Message encoding failed:131 ");

        Assert.Null(m_codec.EncodeMessage(65569, login, null));
        // With the 13-byte header, 16371 body bytes make a frame of 16384, the largest accepted;
        // one byte more returns null.
        Assert.Null(m_codec.EncodeMessage(131, null, new byte[16372]));
        Assert.NotNull(m_codec.EncodeMessage(131, null, new byte[16371]));

        // The counter went from 5 to 6 for three calls, so the two failures left no gap in the
        // sequence.
        Assert.Equal(6, m_codec.MsgCount);
        Assert.NotEmpty(tooLarge.Lines);
        Assert.NotEmpty(tooLong.Lines);
        Assert.DoesNotContain(LogLines, l => l.Contains("hunter2", StringComparison.Ordinal) || l.Contains("tok-secret", StringComparison.Ordinal));
    }

    public static TheoryData<string, byte[][], int[]> Cuts()
    {
        var hb = s_heartbeatResponse;
        // A frame without a body is eight bytes long, so the joined pair is 19 bytes and a cut at
        // 14 falls three bytes into the second header.
        var empty = GameSession.Frame(7, ReadOnlySpan<byte>.Empty);
        var both = hb.Concat(empty).ToArray();
        return new TheoryData<string, byte[][], int[]>
        {
            { "whole", [hb], [65554] },
            { "split in the body", [hb[..9], hb[9..]], [65554] },
            { "split in the header", [hb[..3], hb[3..]], [65554] },
            { "one byte at a time", hb.Select(b => new[] { b }).ToArray(), [65554] },
            { "two frames in one read", [both], [65554, 7] },
            { "second frame's header split", [both[..14], both[14..]], [65554, 7] },
            { "empty body", [empty], [7] },
        };
    }

    [Theory]
    [MemberData(nameof(Cuts))]
    public void DownlinkFramesAreCutWhateverTheReads(string layout, byte[][] reads, int[] ids)
    {
        // The layout text just names the case in the test output.
        _ = layout;
        foreach (var read in reads)
        {
            Assert.NotEqual(DecodeStatus.INVALID, m_codec.ReceiveData(read, read.Length));
        }

        Assert.Equal(ids, m_cut.Select(c => c.Id));
        // Nothing may be left over once the last frame is complete, or the next read would be cut
        // at the wrong place.
        Assert.Equal(0, m_codec.PendingBytes);
        if (ids[0] == 65554)
        {
            Assert.Equal(new byte[] { 0x10, 0xB9, 0x60 }, m_cut[0].Body);
        }
    }

    [Theory]
    [InlineData(8, true)]
    [InlineData(65536, true)]
    [InlineData(65537, false)]
    [InlineData(7, false)]
    [InlineData(0, false)]
    [InlineData(-1, false)]
    [InlineData(int.MinValue, false)]
    [InlineData(int.MaxValue, false)]
    public void TotalLengthsOutsideEightTo65536AreInvalid(int total, bool valid)
    {
        // A refused length is sent with a bare header: totals such as -1 could not be allocated,
        // and the codec has to refuse from the header without waiting for a body.
        var frame = new byte[valid ? total : 8];
        BitConverter.TryWriteBytes(frame.AsSpan(0, 4), total);
        BitConverter.TryWriteBytes(frame.AsSpan(4, 4), 42);

        var status = m_codec.ReceiveData(frame, frame.Length);

        Assert.Equal(valid ? DecodeStatus.IGNORE : DecodeStatus.INVALID, status);
        Assert.Equal(valid ? 1 : 0, m_cut.Count);
        if (valid)
        {
            Assert.Equal(total - 8, m_cut[0].Body.Length);
        }
    }

    [Fact]
    public void LargestFramesStraddlingReadsNeverOverflowTheAccumulator()
    {
        // A 64 KiB frame followed by a small one, read in 4 KiB chunks shifted by 1000 bytes: the chunk that
        // completes the big frame does not fit behind it, yet both frames must come through.
        var big = GameSession.Frame(1, new byte[65528]);
        var stream = new byte[1000].Concat(big).Concat(s_heartbeatResponse).Concat(big).ToArray();
        // Overwrites the 1000 placeholder bytes with a real frame of 8 + 992 bytes, which shifts
        // the big frame off the chunk boundaries.
        Array.Copy(GameSession.Frame(2, new byte[992]), stream, 1000);
        for (var offset = 0; offset < stream.Length; offset += 4096)
        {
            // The big frame ends at 66536, inside the chunk that starts at 65536. By then 64536 of
            // its bytes have arrived, and 4096 more make 68632, above 64 KiB. That chunk also
            // holds the heartbeat and the first 3085 bytes of the last frame.
            var chunk = stream.AsSpan(offset, Math.Min(4096, stream.Length - offset)).ToArray();
            Assert.Equal(DecodeStatus.IGNORE, m_codec.ReceiveData(chunk, chunk.Length));
        }

        Assert.Equal(new[] { 2, 1, 65554, 1 }, m_cut.Select(c => c.Id));
        Assert.Equal(65528, m_cut[3].Body.Length);
    }

    /// <summary>
    /// Returns a copy of the encoded frame, so the pooled block can be given back at once.
    /// </summary>
    private byte[] Encode(PBMsgHeartbeatRequest request)
    {
        var block = m_codec.EncodeMessage(65553, request, null)!;
        var bytes = block.Buffer!.AsSpan(0, block.DataSize).ToArray();
        MessageDataPool.ReclaimDataBlock(block);
        return bytes;
    }
}
