using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using Tovrin.Engine;

namespace J8Network;

/// <summary>
/// A byte stream over one buffer whose first 4 bytes are kept for the frame length: the payload starts at index 4,
/// so a frame is finished by writing its length in front without moving a byte. Every value is little-endian.
/// Writing grows the buffer; reading never passes the end of the data.
/// </summary>
public class MemStream : IStream
{
    public const int DefaultBufferSize = 10240;

    /// <summary>Bytes in front of the payload, kept for the frame length.</summary>
    public const int HeaderSize = 4;

    protected byte[] _Buffer;
    protected int _Pos;
    protected int _DataSize;

    public MemStream(bool inputStream)
        : this(DefaultBufferSize, inputStream)
    {
    }

    public MemStream(int len, bool inputStream)
        : base(inputStream)
    {
        _Buffer = new byte[Math.Max(len, HeaderSize)];
        _Pos = HeaderSize;
        _DataSize = _Buffer.Length;
    }

    /// <summary>A reading stream over a copy of the first <paramref name="len"/> bytes of <paramref name="buf"/>.</summary>
    public MemStream(byte[] buf, int len, bool setPos0)
        : base(true)
    {
        ArgumentNullException.ThrowIfNull(buf);
        len = Math.Clamp(len, 0, buf.Length);
        _Buffer = new byte[Math.Max(len, HeaderSize)];
        System.Buffer.BlockCopy(buf, 0, _Buffer, 0, len);
        _Pos = setPos0 ? 0 : HeaderSize;
        _DataSize = len;
    }

    /// <summary>A reading stream of <paramref name="len"/> bytes filled from <paramref name="buf"/> at <paramref name="offsetPos"/>, as far as it reaches.</summary>
    public MemStream(byte[] buf, int len, int offsetPos)
        : base(true)
    {
        ArgumentNullException.ThrowIfNull(buf);
        _Buffer = new byte[Math.Max(len, HeaderSize)];
        if (offsetPos >= 0 && offsetPos < buf.Length)
        {
            System.Buffer.BlockCopy(buf, offsetPos, _Buffer, 0, Math.Min(len, buf.Length - offsetPos));
        }

        _Pos = HeaderSize;
        _DataSize = Math.Max(len, 0);
    }

    /// <summary>A stream over <paramref name="buf"/> itself, as <see cref="SetData"/>.</summary>
    public MemStream(byte[]? buf)
        : base(true)
    {
        _Buffer = [];
        SetData(buf);
    }

    /// <summary>The payload's length: up to the end of the data while reading, up to the cursor while writing.</summary>
    public int Length() => Math.Max(0, (_InputStream ? _DataSize : _Pos) - HeaderSize);

    public int LengthR => Math.Max(0, _DataSize - HeaderSize);

    public int LengthS => Math.Max(0, _Pos - HeaderSize);

    public int BufferLengthR => Math.Max(0, _Buffer.Length - HeaderSize);

    public int GetPos() => _Pos;

    public void SetPos(int pos) => _Pos = Math.Clamp(pos, 0, _Buffer.Length);

    /// <summary>Moves the cursor within the payload (index 4 to its end).</summary>
    public void Move(int length) => _Pos = (int)Math.Clamp((long)_Pos + length, HeaderSize, HeaderSize + Length());

    /// <summary>True when the cursor stands at the end of the payload.</summary>
    public bool End() => _Pos == HeaderSize + Length();

    public byte[] Buffer() => _Buffer;

    /// <summary>Back to the start of the payload; the content stays.</summary>
    public virtual void Clear() => _Pos = HeaderSize;

    /// <summary>Opens <paramref name="size"/> payload bytes for the caller to fill in place; the buffer does not grow.</summary>
    public byte[] BufferToFill(uint size)
    {
        if (size > (uint)BufferLengthR)
        {
            throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "{0} bytes do not fit a buffer of {1}", size, _Buffer.Length));
        }

        _Pos = _DataSize = (int)size + HeaderSize;
        return _Buffer;
    }

    /// <summary>Puts the stream in the mode asked for, cursor and data where they are.</summary>
    public void SetReading(bool reading) => _InputStream = reading;

    /// <summary>Switches between reading (cursor to the payload's start) and writing.</summary>
    public virtual void Invert()
    {
        _InputStream = !_InputStream;
        _Pos = _InputStream ? HeaderSize : _Buffer.Length - HeaderSize;
    }

    /// <summary>Writes the frame length (the payload and these 4 bytes) in front of the payload.</summary>
    public void FixMsg() => BinaryPrimitives.WriteUInt32LittleEndian(_Buffer, (uint)(Length() + HeaderSize));

    public void WriteTo(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        FixMsg();
        stream.Write(_Buffer, 0, Length() + HeaderSize);
    }

    /// <summary>Reads a big-endian length and that many payload bytes; a length that does not fit the buffer fails.</summary>
    public void ReadFrom(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        Span<byte> size = stackalloc byte[4];
        stream.ReadExactly(size);
        var len = BinaryPrimitives.ReadInt32BigEndian(size);
        if (len < 0 || len > BufferLengthR)
        {
            throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture, "a length of {0} does not fit a buffer of {1}", len, _Buffer.Length));
        }

        stream.ReadExactly(_Buffer, HeaderSize, len);
        _Pos = HeaderSize;
        _DataSize = len + HeaderSize;
    }

    /// <summary>Reads or writes a byte array with a signed 32-bit length in front.</summary>
    public void SerialArray(ref byte[] v)
    {
        if (_InputStream)
        {
            var len = 0;
            Serial(ref len);
            CheckLeft(len, "array");
            v = new byte[len];
            Take(v);
        }
        else
        {
            var len = v?.Length ?? 0;
            Serial(ref len);
            Put(v ?? []);
        }
    }

    /// <summary>Uses <paramref name="buf"/> itself (no copy) as the data, from its first byte.</summary>
    public void SetData(byte[]? buf)
    {
        _Buffer = buf ?? [];
        _Pos = 0;
        _DataSize = _Buffer.Length;
    }

    public void IncreaseBufferIfNecessary(uint len)
    {
        if ((long)_Pos + len > _Buffer.Length)
        {
            ResizeBuffer((uint)Math.Min(int.MaxValue, len + 2L * _Buffer.Length));
        }
    }

    /// <summary>A new buffer of <paramref name="size"/> bytes keeping the bytes in front of the cursor.</summary>
    public void ResizeBuffer(uint size)
    {
        var buffer = new byte[size];
        System.Buffer.BlockCopy(_Buffer, 0, buffer, 0, Math.Min(_Pos, (int)Math.Min(size, int.MaxValue)));
        _Buffer = buffer;
    }

    public override void Serial(ref int v) => SerialInteger(ref v);

    public override void Serial(ref uint v) => SerialInteger(ref v);

    public override void Serial(ref short v) => SerialInteger(ref v);

    public override void Serial(ref ushort v) => SerialInteger(ref v);

    public override void Serial(ref byte v)
    {
        Span<byte> b = stackalloc byte[1];
        if (_InputStream)
        {
            Take(b);
            v = b[0];
        }
        else
        {
            b[0] = v;
            Put(b);
        }
    }

    /// <summary>One byte: 1 for true, 0 for false; any byte but 0 reads as true.</summary>
    public override void Serial(ref bool v)
    {
        var b = v ? (byte)1 : (byte)0;
        Serial(ref b);
        v = b != 0;
    }

    public override void Serial(ref float v)
    {
        var bits = BitConverter.SingleToUInt32Bits(v);
        Serial(ref bits);
        v = BitConverter.UInt32BitsToSingle(bits);
    }

    public override void Serial(ref double v)
    {
        var bits = BitConverter.DoubleToUInt64Bits(v);
        Serial(ref bits);
        v = BitConverter.UInt64BitsToDouble(bits);
    }

    public override void Serial(ref ulong v) => SerialInteger(ref v);

    /// <summary>A signed 32-bit byte count, then the UTF-8 bytes.</summary>
    public override void Serial(ref string v)
    {
        if (_InputStream)
        {
            var len = 0;
            Serial(ref len);
            v = ReadUtf8(len);
        }
        else
        {
            var bytes = Encoding.UTF8.GetBytes(v ?? string.Empty);
            var len = bytes.Length;
            Serial(ref len);
            Put(bytes);
        }
    }

    /// <summary>A signed 32-bit length, then the bytes; reading appends them to the memory stream and rewinds it.</summary>
    public override void Serial(ref MemoryStream v)
    {
        ArgumentNullException.ThrowIfNull(v);
        if (_InputStream)
        {
            var len = 0;
            Serial(ref len);
            CheckLeft(len, "memory stream");
            v.Write(_Buffer, _Pos, len);
            _Pos += len;
            v.Position = 0;
        }
        else
        {
            var len = (int)v.Length;
            Serial(ref len);
            Put(v.GetBuffer().AsSpan(0, len));
        }
    }

    /// <summary>A signed 32-bit count, then each element; reading fills the array given, which must hold them all.</summary>
    public override void SerialCont(ref int[] v)
    {
        var count = CountOf(ref v);
        for (var i = 0; i < count; i++)
        {
            Serial(ref v[i]);
        }
    }

    public override void SerialCont(ref uint[] v)
    {
        var count = CountOf(ref v);
        for (var i = 0; i < count; i++)
        {
            Serial(ref v[i]);
        }
    }

    public override void SerialCont(ref bool[] v)
    {
        var count = CountOf(ref v);
        for (var i = 0; i < count; i++)
        {
            Serial(ref v[i]);
        }
    }

    /// <summary>
    /// <paramref name="len"/> raw bytes to or from <paramref name="buf"/> from <paramref name="start"/>, so a buffer
    /// with its size written in front travels whole on this stream too.
    /// </summary>
    public override void SerialBuffer(ref byte[] buf, uint start, uint len)
    {
        ArgumentNullException.ThrowIfNull(buf);
        if ((ulong)start + len > (ulong)buf.Length)
        {
            // A length read from the stream is the peer's word: one that does not fit is bad data, not a bad call.
            var text = string.Format(CultureInfo.InvariantCulture, "{0} bytes from {1} pass the end of a buffer of {2}", len, start, buf.Length);
            throw _InputStream ? new InvalidDataException(text) : new ArgumentOutOfRangeException(nameof(len), text);
        }

        if (_InputStream)
        {
            CheckLeft(len, "buffer");
            Take(buf.AsSpan((int)start, (int)len));
        }
        else
        {
            Put(buf.AsSpan((int)start, (int)len));
        }
    }

    public override void SerialBit(ref bool v)
    {
        var b = v ? (byte)1 : (byte)0;
        Serial(ref b);
        v = b != 0;
    }

    /// <summary>An unsigned 32-bit count of UTF-16 code units, then each unit as 2 bytes.</summary>
    public override void SerialUnicodeString(ref string v)
    {
        if (_InputStream)
        {
            uint count = 0;
            Serial(ref count);
            if (count > (uint)Math.Max(0, _DataSize - _Pos) / 2)
            {
                throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture, "unicode str outof stream, {0} > {1} - {2}", count, Length(), _Pos));
            }

            var units = new char[count];
            for (var i = 0; i < units.Length; i++)
            {
                ushort unit = 0;
                Serial(ref unit);
                units[i] = (char)unit;
            }

            v = new string(units);
        }
        else
        {
            var text = v ?? string.Empty;
            var count = (uint)text.Length;
            Serial(ref count);
            foreach (var c in text)
            {
                var unit = (ushort)c;
                Serial(ref unit);
            }
        }
    }

    // Every integer the same way: its bytes, least significant first.
    private void SerialInteger<T>(ref T v)
        where T : unmanaged, IBinaryInteger<T>
    {
        Span<byte> b = stackalloc byte[8];
        b = b[..Unsafe.SizeOf<T>()];
        if (_InputStream)
        {
            Take(b);
            v = T.ReadLittleEndian(b, isUnsigned: !T.IsNegative(T.AllBitsSet));
        }
        else
        {
            v.WriteLittleEndian(b);
            Put(b);
        }
    }

    /// <summary>Appends bytes at the cursor (growing the buffer) and moves past them.</summary>
    protected virtual void Put(ReadOnlySpan<byte> bytes)
    {
        IncreaseBufferIfNecessary((uint)bytes.Length);
        bytes.CopyTo(_Buffer.AsSpan(_Pos));
        _Pos += bytes.Length;
    }

    /// <summary>Takes bytes from the cursor and moves past them; a read past the end of the data fails.</summary>
    protected void Take(Span<byte> bytes)
    {
        CheckRead(bytes.Length);
        _Buffer.AsSpan(_Pos, bytes.Length).CopyTo(bytes);
        _Pos += bytes.Length;
    }

    /// <summary>A signed 32-bit integer read at the cursor, as <c>Serial(ref int)</c> reads it, without the generic road.</summary>
    public int ReadInt32()
    {
        CheckRead(sizeof(int));
        var v = BinaryPrimitives.ReadInt32LittleEndian(_Buffer.AsSpan(_Pos, sizeof(int)));
        _Pos += sizeof(int);
        return v;
    }

    protected string ReadUtf8(long len)
    {
        if (len < 0 || len > _DataSize - _Pos)
        {
            Log.Error("Serial String: strLen " + len.ToString(CultureInfo.InvariantCulture) + " totalLen " + Length().ToString(CultureInfo.InvariantCulture) + " pos " + _Pos.ToString(CultureInfo.InvariantCulture));
            throw new InvalidDataException("str out of strm");
        }

        var text = Encoding.UTF8.GetString(_Buffer, _Pos, (int)len);
        _Pos += (int)len;
        return text;
    }

    private void CheckRead(int length)
    {
        if (_Pos < 0 || length > _DataSize - _Pos || _DataSize > _Buffer.Length)
        {
            ThrowPastEnd(length);
        }
    }

    // Out of line, so the read it guards stays small.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void ThrowPastEnd(int length) =>
        throw new EndOfStreamException(string.Format(CultureInfo.InvariantCulture, "a read of {0} bytes at {1} passes the end of the data at {2}", length, _Pos, _DataSize));

    private void CheckLeft(long len, string what)
    {
        if (len < 0 || len > _DataSize - _Pos)
        {
            throw new EndOfStreamException(string.Format(CultureInfo.InvariantCulture, "a {0} of {1} bytes at {2} passes the end of the data at {3}", what, len, _Pos, _DataSize));
        }
    }

    private int CountOf<T>(ref T[] v)
    {
        var count = _InputStream ? 0 : v?.Length ?? 0;
        Serial(ref count);
        if (_InputStream && (count < 0 || v == null || count > v.Length))
        {
            throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture, "{0} elements do not fit an array of {1}", count, v?.Length ?? 0));
        }

        return count;
    }
}
