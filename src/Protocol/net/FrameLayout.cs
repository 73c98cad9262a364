using System.Buffers.Binary;

namespace Tovrin.Net;

/// <summary>The fields of an uplink frame's header.</summary>
public readonly record struct UplinkHeader(byte Version, ushort Random, ushort Sequence, int Length, int MessageId);

/// <summary>
/// How frames of the game connection are laid out, the same for both ends. Uplink (client to server): a
/// 13-byte header (version, random value, sequence number, total length, id) and the body, at most 16384 bytes
/// in all, scrambled as a whole. Downlink (server to client): an 8-byte header (total length 8 to 65536, id)
/// and the body, in the clear. Integers are little-endian.
/// </summary>
public static class FrameLayout
{
    public const int LengthSize = 4;
    public const int UplinkInfoSize = 9;
    public const int DownlinkInfoSize = 4;
    public const int UplinkHeaderSize = 13;
    public const int DownlinkHeaderSize = 8;
    public const int MaxDownlinkFrame = 65536;
    public const int MaxUplinkFrame = 16384;

    /// <summary>Sequence numbers run from 0 to this and then start again at 0.</summary>
    public const int MaxSequenceNumber = 30000;

    /// <summary>The sequence number that follows <paramref name="current"/>.</summary>
    public static ushort NextSequence(ushort current)
    {
        var next = (current + 1) & 0xFFFF;
        return next > MaxSequenceNumber ? (ushort)0 : (ushort)next;
    }

    public static bool IsValidUplinkLength(int length) => length >= UplinkHeaderSize && length <= MaxUplinkFrame;

    public static bool IsValidDownlinkLength(int length) => length >= DownlinkHeaderSize && length <= MaxDownlinkFrame;

    /// <summary>Writes an uplink header at the start of <paramref name="frame"/>.</summary>
    public static void WriteUplinkHeader(byte[] frame, in UplinkHeader header)
    {
        var offset = MessageUtils.writeByteToBuffer(frame, header.Version, 0);
        offset = MessageUtils.writeUshortToBuffer(frame, header.Random, offset);
        offset = MessageUtils.writeUshortToBuffer(frame, header.Sequence, offset);
        offset = MessageUtils.writeIntToBuffer(frame, header.Length, offset);
        MessageUtils.writeIntToBuffer(frame, header.MessageId, offset);
    }

    /// <summary>Reads the header of an unscrambled uplink frame (at least <see cref="UplinkHeaderSize"/> bytes).</summary>
    public static UplinkHeader ReadUplinkHeader(byte[] frame) => new(
        frame[0],
        BinaryPrimitives.ReadUInt16LittleEndian(frame.AsSpan(1, 2)),
        BinaryPrimitives.ReadUInt16LittleEndian(frame.AsSpan(3, 2)),
        MessageUtils.readInt32FromBuffer(frame, 5),
        MessageUtils.readInt32FromBuffer(frame, 9));

    /// <summary>Writes a downlink header (total length, id) at <paramref name="offset"/>.</summary>
    public static void WriteDownlinkHeader(byte[] frame, int offset, int length, int messageId) =>
        MessageUtils.writeIntToBuffer(frame, messageId, MessageUtils.writeIntToBuffer(frame, length, offset));

    /// <summary>A whole downlink frame around <paramref name="body"/>.</summary>
    public static byte[] DownlinkFrame(int messageId, ReadOnlySpan<byte> body)
    {
        var frame = new byte[DownlinkHeaderSize + body.Length];
        WriteDownlinkHeader(frame, 0, frame.Length, messageId);
        body.CopyTo(frame.AsSpan(DownlinkHeaderSize));
        return frame;
    }
}
