using System.Buffers.Binary;
using Tovrin.Net;

namespace Tovrin.Sandbox.Tcp;

/// <summary>One uplink frame as the server sees it after descrambling.</summary>
public sealed record UplinkFrame(byte Version, ushort Random, ushort Sequence, int Length, int MessageId, byte[] Body, byte[] Plain)
{
    /// <summary>Reads a descrambled frame (header and body).</summary>
    public static UplinkFrame Parse(byte[] plain) => new(
        plain[0],
        BinaryPrimitives.ReadUInt16LittleEndian(plain.AsSpan(1)),
        BinaryPrimitives.ReadUInt16LittleEndian(plain.AsSpan(3)),
        BinaryPrimitives.ReadInt32LittleEndian(plain.AsSpan(5)),
        BinaryPrimitives.ReadInt32LittleEndian(plain.AsSpan(9)),
        plain[MessageProtocal.HEAD_UP_TOTAL_SIZE..],
        plain);
}

/// <summary>
/// Cuts scrambled uplink frames out of a byte stream. The scrambler chains each byte to the one before it,
/// so a frame can be descrambled as it arrives: the header first (to learn the length), then the rest.
/// </summary>
public sealed class UplinkFrameReader(byte[] key)
{
    private readonly byte[] m_key = key;
    private readonly List<byte> m_pending = [];

    /// <summary>Appends received bytes; gives the complete frames, or fails on a length outside 13..16384.</summary>
    public IReadOnlyList<UplinkFrame> Append(ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes)
        {
            m_pending.Add(b);
        }

        var frames = new List<UplinkFrame>();
        while (m_pending.Count >= MessageProtocal.HEAD_UP_TOTAL_SIZE)
        {
            var header = m_pending.GetRange(0, MessageProtocal.HEAD_UP_TOTAL_SIZE).ToArray();
            MessageProcessHelper.DecryptBuff(header, 0, header.Length, m_key);
            var length = BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(5));
            if (length < MessageProtocal.HEAD_UP_TOTAL_SIZE || length > MessageProtocal.SEND_BUFFER_SIZE)
            {
                throw new InvalidDataException($"uplink frame length {length} outside 13..16384");
            }

            if (m_pending.Count < length)
            {
                break;
            }

            var plain = m_pending.GetRange(0, length).ToArray();
            m_pending.RemoveRange(0, length);
            MessageProcessHelper.DecryptBuff(plain, 0, plain.Length, m_key);
            frames.Add(UplinkFrame.Parse(plain));
        }

        return frames;
    }
}
