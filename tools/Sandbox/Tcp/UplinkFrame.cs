using Tovrin.Net;

namespace Tovrin.Sandbox.Tcp;

/// <summary>One uplink frame as the server sees it after descrambling.</summary>
public sealed record UplinkFrame(byte Version, ushort Random, ushort Sequence, int Length, int MessageId, byte[] Body, byte[] Plain)
{
    /// <summary>Reads a descrambled frame (header and body).</summary>
    public static UplinkFrame Parse(byte[] plain)
    {
        var header = FrameLayout.ReadUplinkHeader(plain);
        return new(header.Version, header.Random, header.Sequence, header.Length, header.MessageId, plain[FrameLayout.UplinkHeaderSize..], plain);
    }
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
        while (m_pending.Count >= FrameLayout.UplinkHeaderSize)
        {
            var header = m_pending.GetRange(0, FrameLayout.UplinkHeaderSize).ToArray();
            UplinkScrambler.Unscramble(header, m_key);
            var length = FrameLayout.ReadUplinkHeader(header).Length;
            if (!FrameLayout.IsValidUplinkLength(length))
            {
                throw new InvalidDataException($"uplink frame length {length} outside 13..16384");
            }

            if (m_pending.Count < length)
            {
                break;
            }

            var plain = m_pending.GetRange(0, length).ToArray();
            m_pending.RemoveRange(0, length);
            UplinkScrambler.Unscramble(plain, m_key);
            frames.Add(UplinkFrame.Parse(plain));
        }

        return frames;
    }
}
