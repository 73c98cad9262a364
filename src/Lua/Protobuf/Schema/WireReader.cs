using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace Tovrin.Lua.Protobuf.Schema;

/// <summary>
/// Bounds-checked reading of the wire format over a span. Every Try method leaves the position where it was
/// when it fails (truncated value, over-long varint, length past the end), so the caller can name the offset.
/// </summary>
public ref struct WireReader
{
    /// <summary>Groups nest no deeper than messages do.</summary>
    public const int MaxGroupDepth = 100;

    private readonly ReadOnlySpan<byte> m_data;
    private int m_pos;

    public WireReader(ReadOnlySpan<byte> data)
    {
        m_data = data;
        m_pos = 0;
    }

    public readonly ReadOnlySpan<byte> Data => m_data;

    /// <summary>Bytes read so far (0-based offset of the next byte).</summary>
    public int Position
    {
        readonly get => m_pos;
        set => m_pos = Math.Clamp(value, 0, m_data.Length);
    }

    public readonly int Remaining => m_data.Length - m_pos;

    public readonly bool End => m_pos >= m_data.Length;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryReadVarint(out ulong value)
    {
        ReadOnlySpan<byte> data = m_data;
        int pos = m_pos;
        if ((uint)pos < (uint)data.Length && data[pos] < 0x80)
        {
            value = data[pos];
            m_pos = pos + 1;
            return true;
        }

        return TryReadVarintSlow(out value);
    }

    /// <summary>A tag: its field number and wire type. Numbers beyond 2^29 - 1 do not fit and fail.</summary>
    public bool TryReadTag(out int number, out WireType wireType)
    {
        int start = m_pos;
        if (!TryReadVarint(out ulong tag) || tag > uint.MaxValue)
        {
            m_pos = start;
            number = 0;
            wireType = 0;
            return false;
        }

        number = (int)(tag >> 3);
        wireType = (WireType)(tag & 7);
        return true;
    }

    public bool TryReadFixed32(out uint value)
    {
        if (m_data.Length - m_pos < 4)
        {
            value = 0;
            return false;
        }

        value = BinaryPrimitives.ReadUInt32LittleEndian(m_data[m_pos..]);
        m_pos += 4;
        return true;
    }

    public bool TryReadFixed64(out ulong value)
    {
        if (m_data.Length - m_pos < 8)
        {
            value = 0;
            return false;
        }

        value = BinaryPrimitives.ReadUInt64LittleEndian(m_data[m_pos..]);
        m_pos += 8;
        return true;
    }

    /// <summary>A varint length and that many bytes. <paramref name="length"/> is what the prefix said, also on failure.</summary>
    public bool TryReadLengthDelimited(out ReadOnlySpan<byte> value, out ulong length)
    {
        int start = m_pos;
        value = default;
        if (!TryReadVarint(out length))
        {
            return false;
        }

        if (length > (ulong)(m_data.Length - m_pos))
        {
            m_pos = start;
            return false;
        }

        value = m_data.Slice(m_pos, (int)length);
        m_pos += (int)length;
        return true;
    }

    public bool TryReadBytes(int count, out ReadOnlySpan<byte> value)
    {
        if (count < 0 || count > m_data.Length - m_pos)
        {
            value = default;
            return false;
        }

        value = m_data.Slice(m_pos, count);
        m_pos += count;
        return true;
    }

    /// <summary>
    /// Skips one value of the given wire type (its tag already read). A group is skipped up to its matching
    /// end tag. False, with the position unchanged, on malformed or truncated data.
    /// </summary>
    public bool TrySkip(WireType wireType, int number) => TrySkip(wireType, number, 0);

    private bool TrySkip(WireType wireType, int number, int depth)
    {
        int start = m_pos;
        bool ok;
        switch (wireType)
        {
            case WireType.Varint:
                ok = TryReadVarint(out _);
                break;
            case WireType.Fixed64:
                ok = TryReadFixed64(out _);
                break;
            case WireType.Fixed32:
                ok = TryReadFixed32(out _);
                break;
            case WireType.LengthDelimited:
                ok = TryReadLengthDelimited(out _, out _);
                break;
            case WireType.StartGroup:
                ok = depth < MaxGroupDepth && TrySkipGroup(number, depth);
                break;
            default:
                ok = false;
                break;
        }

        if (!ok)
        {
            m_pos = start;
        }

        return ok;
    }

    private bool TrySkipGroup(int number, int depth)
    {
        while (TryReadTag(out int n, out WireType w))
        {
            if (w == WireType.EndGroup)
            {
                return n == number;
            }

            if (!TrySkip(w, n, depth + 1))
            {
                return false;
            }
        }

        return false;
    }

    private bool TryReadVarintSlow(out ulong value)
    {
        ReadOnlySpan<byte> data = m_data;
        int pos = m_pos;
        ulong result = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            if ((uint)pos >= (uint)data.Length)
            {
                value = 0;
                return false;
            }

            byte b = data[pos++];
            result |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                value = result;
                m_pos = pos;
                return true;
            }
        }

        // More than ten bytes: not a varint.
        value = 0;
        return false;
    }
}
