/*
 * Builds protobuf wire bytes in one growing array, with m_length marking the end of the written
 * part. Writes reserve room through Ensure, then store and advance. A nested body goes between
 * BeginLengthDelimited and EndLengthDelimited, and inner pairs must be closed before outer ones.
 */
using System.Buffers.Binary;

namespace Tovrin.Lua.Protobuf;

/// <summary>A growable buffer with the protobuf wire primitives.</summary>
internal sealed class ProtoWriter
{
    private byte[] m_buffer;
    private int m_length;

    public ProtoWriter(int capacity = 64) => m_buffer = new byte[capacity];

    public int Length => m_length;

    /// <summary>
    /// Points into the live buffer, so use it before the next write or Clear.
    /// </summary>
    public ReadOnlySpan<byte> Written => m_buffer.AsSpan(0, m_length);

    public void Clear() => m_length = 0;

    /// <summary>
    /// Field 1 with wire type 2 gives (1 &lt;&lt; 3) | 2 = 0x0A.
    /// </summary>
    public void WriteTag(int number, int wireType) => WriteVarint(((ulong)(uint)number << 3) | (uint)wireType);

    public void WriteVarint(ulong v)
    {
        // Ten bytes hold any 64-bit value at seven bits each. 300 is written as AC 02, low bits
        // first.
        Ensure(10);
        while (v >= 0x80)
        {
            m_buffer[m_length++] = (byte)(v | 0x80);
            v >>= 7;
        }

        m_buffer[m_length++] = (byte)v;
    }

    public void WriteFixed32(uint v)
    {
        Ensure(4);
        BinaryPrimitives.WriteUInt32LittleEndian(m_buffer.AsSpan(m_length), v);
        m_length += 4;
    }

    public void WriteFixed64(ulong v)
    {
        Ensure(8);
        BinaryPrimitives.WriteUInt64LittleEndian(m_buffer.AsSpan(m_length), v);
        m_length += 8;
    }

    public void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        WriteVarint((ulong)bytes.Length);
        Ensure(bytes.Length);
        bytes.CopyTo(m_buffer.AsSpan(m_length));
        m_length += bytes.Length;
    }

    /// <summary>Reserves room for a length prefix; returns the position where the body starts.</summary>
    public int BeginLengthDelimited()
    {
        // One byte is enough for most nested messages; EndLengthDelimited moves the body if not.
        Ensure(1);
        m_length++;
        return m_length;
    }

    /// <summary>
    /// A 200-byte body needs a two-byte prefix, so it moves up by one and C8 01 goes in at start -
    /// 1. BlockCopy handles the overlap.
    /// </summary>
    public void EndLengthDelimited(int start)
    {
        int bodyLength = m_length - start;
        int prefix = VarintSize((ulong)bodyLength);
        if (prefix > 1)
        {
            Ensure(prefix - 1);
            Buffer.BlockCopy(m_buffer, start, m_buffer, start + prefix - 1, bodyLength);
            m_length += prefix - 1;
        }

        int at = start - 1;
        ulong v = (ulong)bodyLength;
        while (v >= 0x80)
        {
            m_buffer[at++] = (byte)(v | 0x80);
            v >>= 7;
        }

        m_buffer[at] = (byte)v;
    }

    private static int VarintSize(ulong v)
    {
        int n = 1;
        while (v >= 0x80)
        {
            v >>= 7;
            n++;
        }

        return n;
    }

    private void Ensure(int extra)
    {
        if (m_length + extra > m_buffer.Length)
        {
            // Doubling keeps repeated small writes cheap; the other bound covers large writes and
            // a zero capacity.
            Array.Resize(ref m_buffer, Math.Max(m_buffer.Length * 2, m_length + extra));
        }
    }
}
