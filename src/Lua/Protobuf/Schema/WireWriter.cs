using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace Tovrin.Lua.Protobuf.Schema;

/// <summary>A growable byte buffer with the wire format's primitives. Reused across messages: <see cref="Clear"/> keeps the storage.</summary>
public sealed class WireWriter
{
    private byte[] m_buffer;
    private int m_length;

    public WireWriter(int capacity = 256) => m_buffer = new byte[Math.Max(capacity, 16)];

    public int Length => m_length;

    public ReadOnlySpan<byte> Written => m_buffer.AsSpan(0, m_length);

    public void Clear() => m_length = 0;

    /// <summary>Drops everything written after <paramref name="length"/> bytes.</summary>
    public void Truncate(int length) => m_length = Math.Clamp(length, 0, m_length);

    /// <summary>Storage to release: a large buffer shrinks back after a big message so it is not held forever.</summary>
    public void Reset(int keep = 4096)
    {
        m_length = 0;
        if (m_buffer.Length > keep)
        {
            m_buffer = new byte[Math.Max(keep, 16)];
        }
    }

    public void WriteTag(int number, WireType wireType) => WriteVarint(WireFormat.Tag(number, wireType));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteVarint(ulong v)
    {
        if (m_buffer.Length - m_length < 10)
        {
            Grow(10);
        }

        byte[] buffer = m_buffer;
        int at = m_length;
        while (v >= 0x80)
        {
            buffer[at++] = (byte)(v | 0x80);
            v >>= 7;
        }

        buffer[at++] = (byte)v;
        m_length = at;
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

    /// <summary>A length-delimited value: the varint length, then the bytes.</summary>
    public void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        WriteVarint((ulong)bytes.Length);
        WriteRaw(bytes);
    }

    public void WriteRaw(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        bytes.CopyTo(m_buffer.AsSpan(m_length));
        m_length += bytes.Length;
    }

    public void WriteByte(byte b)
    {
        Ensure(1);
        m_buffer[m_length++] = b;
    }

    /// <summary>Reserves one byte for a length prefix; returns where the body starts, for <see cref="EndLengthDelimited"/>.</summary>
    public int BeginLengthDelimited()
    {
        Ensure(1);
        m_length++;
        return m_length;
    }

    /// <summary>Writes the length of everything since <paramref name="start"/> in front of it, moving the body when the prefix needs more than one byte.</summary>
    public void EndLengthDelimited(int start)
    {
        int body = m_length - start;
        int prefix = WireFormat.VarintSize((ulong)body);
        if (prefix > 1)
        {
            Ensure(prefix - 1);
            Buffer.BlockCopy(m_buffer, start, m_buffer, start + prefix - 1, body);
            m_length += prefix - 1;
        }

        PutVarint(start - 1, (ulong)body);
    }

    /// <summary>Inserts a varint at <paramref name="offset"/>, moving what follows.</summary>
    public void InsertVarint(int offset, ulong v)
    {
        offset = Math.Clamp(offset, 0, m_length);
        int size = WireFormat.VarintSize(v);
        Ensure(size);
        Buffer.BlockCopy(m_buffer, offset, m_buffer, offset + size, m_length - offset);
        m_length += size;
        PutVarint(offset, v);
    }

    public byte[] ToArray() => Written.ToArray();

    private void PutVarint(int at, ulong v)
    {
        while (v >= 0x80)
        {
            m_buffer[at++] = (byte)(v | 0x80);
            v >>= 7;
        }

        m_buffer[at] = (byte)v;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Ensure(int extra)
    {
        if (m_buffer.Length - m_length < extra)
        {
            Grow(extra);
        }
    }

    private void Grow(int extra)
    {
        long needed = (long)m_length + extra;
        if (needed > Array.MaxLength)
        {
            throw new InvalidOperationException("encoded data would exceed the largest buffer");
        }

        long size = Math.Min(Math.Max((long)m_buffer.Length * 2, needed), Array.MaxLength);
        Array.Resize(ref m_buffer, (int)size);
    }
}
