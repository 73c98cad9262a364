using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;
using ProtoBuf;
using ProtoBuf.Serializers;
using Tovrin.Engine;

namespace J8Network;

/// <summary>
/// The stream frames travel in. Its cursor moves whole bytes: a write OR-s each byte into a zeroed buffer and
/// zeroes the byte behind it, so a fresh or reset stream is written without clearing it first, and the buffer never
/// grows while writing (a 10,240-byte stream holds 10,239 bytes counted from index 0). Protobuf contract bodies go
/// in and out with <see cref="WirtePB{T}"/> and <see cref="ReadPB{T}()"/>.
/// </summary>
public class BitMemStream : MemStream
{
    // The encode buffer of the bit streams, used on the main thread only.
    private static readonly Owned<MemoryStream> s_DataBox = ProtocolStatics.OwnNew(static () => new MemoryStream());

    [Tovrin.Engine.ProcessWide("the one contract model of the process")]
    private static readonly ProtoBuf.Meta.TypeModel s_model = PBProto.ContractModel.Model;

    public BitMemStream(bool inputStream)
        : base(inputStream)
    {
    }

    public BitMemStream(int len, bool inputStream)
        : base(len, inputStream)
    {
    }

    /// <summary>A reading stream whose payload is a copy of the first <paramref name="len"/> bytes of <paramref name="buf"/>.</summary>
    public BitMemStream(byte[] buf, int len)
        : base(Math.Max(0, len) + HeaderSize, true)
    {
        ArgumentNullException.ThrowIfNull(buf);
        len = Math.Clamp(len, 0, buf.Length);
        System.Buffer.BlockCopy(buf, 0, _Buffer, HeaderSize, len);
        _DataSize = len + HeaderSize;
    }

    /// <summary>The same mode and cursor, with the bytes up to and including the cursor's.</summary>
    public BitMemStream(BitMemStream bitMem)
        : base(Math.Max(HeaderSize, (bitMem ?? throw new ArgumentNullException(nameof(bitMem))).GetPos() + 1), bitMem.IsReading)
    {
        System.Buffer.BlockCopy(bitMem._Buffer, 0, _Buffer, 0, Math.Min(_Buffer.Length, bitMem._Buffer.Length));
        _Pos = bitMem._Pos;
        _DataSize = Math.Min(bitMem._DataSize, _Buffer.Length);
    }

    /// <summary>A stream as large as the other's data in the other's mode: a copy of it when <paramref name="isString"/>, else empty.</summary>
    public BitMemStream(BitMemStream bitMem, bool isString)
        : base(Math.Max(HeaderSize, (bitMem ?? throw new ArgumentNullException(nameof(bitMem)))._DataSize), bitMem.IsReading)
    {
        if (isString)
        {
            System.Buffer.BlockCopy(bitMem._Buffer, 0, _Buffer, 0, Math.Min(bitMem._DataSize, _Buffer.Length));
            _Pos = Math.Min(bitMem._Pos, _Buffer.Length);
        }
    }

    /// <summary>The shared protobuf buffer of the bit streams (main thread only).</summary>
    public static MemoryStream DataBox => s_DataBox.Value;

    public int GetPosInBit() => 8 * (_Pos - HeaderSize);

    /// <summary>Moves the cursor to the next byte and zeroes it, ready to be OR-ed into.</summary>
    public void PrepareNextByte()
    {
        _Pos++;
        _Buffer[_Pos] = 0;
    }

    /// <summary>Cursor to the payload's start and the whole buffer zeroed.</summary>
    public void Reset()
    {
        Array.Clear(_Buffer);
        _Pos = HeaderSize;
    }

    /// <summary>As <see cref="Reset"/>, zeroing only what a write can have touched (up to the byte behind the cursor).</summary>
    public void ResetWritten()
    {
        Array.Clear(_Buffer, 0, Math.Clamp(_Pos + 1, 0, _Buffer.Length));
        _Pos = HeaderSize;
    }

    /// <summary>Takes the other stream's mode, cursor, data end and bytes.</summary>
    public void Clone(BitMemStream bitMem)
    {
        ArgumentNullException.ThrowIfNull(bitMem);
        _InputStream = bitMem._InputStream;
        _Buffer = new byte[bitMem._Buffer.Length];
        System.Buffer.BlockCopy(bitMem._Buffer, 0, _Buffer, 0, Math.Min(bitMem._DataSize, _Buffer.Length));
        _Pos = bitMem._Pos;
        _DataSize = bitMem._DataSize;
    }

    public override void Invert()
    {
        _InputStream = !_InputStream;
        _Pos = _InputStream ? HeaderSize : _Buffer.Length - HeaderSize - 1;
    }

    /// <summary>
    /// Moves <paramref name="nbits"/> (1 to 32) of <paramref name="value"/> as whole bytes, least significant first:
    /// a count that is not a multiple of 8 takes its last partial byte too, so no bit is lost. Other counts move nothing.
    /// </summary>
    public void InternalSerial(ref uint value, uint nbits, bool resetvalue)
    {
        if (nbits is 0 or > 32)
        {
            return;
        }

        var bytes = (int)((nbits + 7) / 8);
        var mask = nbits == 32 ? uint.MaxValue : (1u << (int)nbits) - 1;
        Span<byte> b = stackalloc byte[4];
        if (_InputStream)
        {
            Take(b[..bytes]);
            var read = (uint)(b[0] | (b[1] << 8) | (b[2] << 16) | (b[3] << 24)) & mask;
            value = resetvalue ? read : value | read;
        }
        else
        {
            var v = value & mask;
            for (var i = 0; i < bytes; i++)
            {
                b[i] = (byte)(v >> (8 * i));
            }

            Put(b[..bytes]);
        }
    }

    public void Serial(ref uint value, uint nbits, bool resetvalue = true) => InternalSerial(ref value, nbits, resetvalue);

    public void SerialAndLog(ref uint value, uint nbits) => InternalSerial(ref value, nbits, true);

    /// <summary>Up to 32 bits from the low word; above, the high word's part first, then the low word whole.</summary>
    public void Serial(ref ulong value, uint nbits)
    {
        if (nbits <= 32)
        {
            var low = (uint)value;
            InternalSerial(ref low, nbits, true);
            value = _InputStream ? low : value;
            return;
        }

        var high = (uint)(value >> 32);
        var lowWord = (uint)value;
        InternalSerial(ref high, Math.Min(nbits - 32, 32), true);
        InternalSerial(ref lowWord, 32, true);
        if (_InputStream)
        {
            value = ((ulong)high << 32) | lowWord;
        }
    }

    public void SerialUInt64(ref ulong v) => Serial(ref v);

    public void Serial(ref long v)
    {
        var bits = (ulong)v;
        Serial(ref bits);
        v = (long)bits;
    }

    [SuppressMessage("Style", "IDE0060:Remove unused parameter", Justification = "The count flag of the wire's 64-bit form changes nothing in its bytes.")]
    public void Serial(ref ulong v, bool isCount) => Serial(ref v);

    /// <summary>One byte per flag: the cursor moves whole bytes, so a flag takes one.</summary>
    public override void SerialBit(ref bool v) => base.SerialBit(ref v);

    public override void Serial(ref bool v) => SerialBit(ref v);

    /// <summary>
    /// Reading, every byte from the cursor to the end of the data becomes the memory stream's content (rewound);
    /// writing, the memory stream's bytes go out raw, so the two forms mirror each other.
    /// </summary>
    public override void Serial(ref MemoryStream v)
    {
        ArgumentNullException.ThrowIfNull(v);
        if (_InputStream)
        {
            v.SetLength(0);
            var left = Math.Max(0, _DataSize - _Pos);
            v.Write(_Buffer, _Pos, left);
            _Pos += left;
            v.Position = 0;
        }
        else
        {
            Put(v.GetBuffer().AsSpan(0, (int)v.Length));
        }
    }

    /// <summary>The memory stream's bytes raw, with no length in front; reading overwrites as many bytes as it holds.</summary>
    public void SerialMemoryStream(ref MemoryStream ms)
    {
        ArgumentNullException.ThrowIfNull(ms);
        var bytes = ms.GetBuffer().AsSpan(0, (int)ms.Length);
        if (_InputStream)
        {
            Take(bytes);
        }
        else
        {
            Put(bytes);
        }
    }

    /// <summary>Fills the set from the stream, 32 bits at a time, least significant first.</summary>
    public void ReadBits(BitSet bitfield)
    {
        ArgumentNullException.ThrowIfNull(bitfield);
        var total = bitfield.Size();
        uint position = 0;
        while (total - position > 32)
        {
            uint word = 0;
            InternalSerial(ref word, 32, true);
            bitfield.SetUint(word, (int)position, 32);
            position += 32;
        }

        var rest = total - position;
        if (rest > 0)
        {
            uint word = 0;
            InternalSerial(ref word, rest, true);
            bitfield.SetUint(word, (int)position, (int)rest);
        }
    }

    /// <summary>Decodes the rest of the stream as a <typeparamref name="T"/>; none when the stream is writing.</summary>
    public T? ReadPB<T>()
    {
        if (!_InputStream)
        {
            return default;
        }

        return s_model.Deserialize<T>(TakeBody().Span);
    }

    /// <summary>
    /// As <see cref="ReadPB{T}()"/>, with the contract's serializer kept by the caller from one message to the next,
    /// so the model looks it up once instead of for every body.
    /// </summary>
    public T? ReadPB<T>(ref ISerializer<T>? serializer)
    {
        if (!_InputStream)
        {
            return default;
        }

        var state = ProtoReader.State.Create(TakeBody(), s_model, null);
        try
        {
            serializer ??= state.GetSerializer<T>();
            return state.DeserializeRoot<T>(default!, serializer);
        }
        finally
        {
            state.Dispose();
        }
    }

    // The rest of the data, decoded where it lies: the bytes are the body whole, so a copy would add nothing.
    private ReadOnlyMemory<byte> TakeBody()
    {
        var start = _Pos < _DataSize ? _Pos : _DataSize;
        _Pos = _DataSize;
        return new ReadOnlyMemory<byte>(_Buffer, start, _DataSize - start);
    }

    /// <summary>Encodes <paramref name="pb"/> at the cursor; false when the stream is reading or the encoding fails.</summary>
    public bool WirtePB<T>(T pb)
    {
        if (_InputStream)
        {
            return false;
        }

        var box = DataBox;
        try
        {
            box.SetLength(0);
            s_model.Serialize(box, pb);
            Serial(ref box);
            return true;
        }
        catch (Exception e) when (e is ProtoBuf.ProtoException or InvalidOperationException or ArgumentException)
        {
            Tovrin.Engine.Log.Warning("WirtePB: " + e.Message);
            return false;
        }
    }

    /// <summary>Copies <paramref name="len"/> bytes of <paramref name="buf"/> from <paramref name="start"/> in as the payload; the cursor stays.</summary>
    public void LoadBytes(byte[] buf, int start, int len)
    {
        ArgumentNullException.ThrowIfNull(buf);
        ArgumentOutOfRangeException.ThrowIfNegative(start);
        ArgumentOutOfRangeException.ThrowIfNegative(len);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(len, buf.Length - start);
        if (_Buffer.Length < len + HeaderSize)
        {
            var grown = new byte[len + HeaderSize];
            System.Buffer.BlockCopy(_Buffer, 0, grown, 0, HeaderSize);
            _Buffer = grown;
        }

        System.Buffer.BlockCopy(buf, start, _Buffer, HeaderSize, len);
        _DataSize = len + HeaderSize;
    }

    /// <summary>
    /// Takes <paramref name="frame"/> itself as the buffer, its payload the <paramref name="len"/> bytes behind the
    /// header (what <see cref="LoadBytes"/> would copy in), and gives back the buffer it had; the cursor stays.
    /// </summary>
    public byte[] ExchangeBuffer(byte[] frame, int len)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ArgumentOutOfRangeException.ThrowIfNegative(len);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(len, frame.Length - HeaderSize);
        var had = _Buffer;
        _Buffer = frame;
        _DataSize = len + HeaderSize;
        return had;
    }

    public string WirteToString() => Encoding.ASCII.GetString(_Buffer, HeaderSize, Math.Min(Length(), _Buffer.Length - HeaderSize));

    public void ReadFromString(string s) => ReadFromByteArray(Encoding.ASCII.GetBytes(s ?? string.Empty));

    public byte[] WirteToByteArray() => _Buffer.AsSpan(HeaderSize, Math.Min(Length(), _Buffer.Length - HeaderSize)).ToArray();

    public void ReadFromByteArray(byte[] by)
    {
        ArgumentNullException.ThrowIfNull(by);
        if (_Buffer.Length < by.Length + HeaderSize + 1)
        {
            var grown = new byte[by.Length + HeaderSize + 1];
            System.Buffer.BlockCopy(_Buffer, 0, grown, 0, HeaderSize);
            _Buffer = grown;
        }

        System.Buffer.BlockCopy(by, 0, _Buffer, HeaderSize, by.Length);
        _Pos = HeaderSize + by.Length;
        _DataSize = Math.Max(_DataSize, _Pos);
    }

    /// <summary>The byte cursor: each byte OR-ed in at the cursor and the byte behind it zeroed; the buffer does not grow.</summary>
    protected override void Put(ReadOnlySpan<byte> bytes)
    {
        if (_Pos < 0 || bytes.Length >= _Buffer.Length - _Pos)
        {
            throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "{0} bytes at {1} do not fit a stream of {2}", bytes.Length, _Pos, _Buffer.Length));
        }

        for (var i = 0; i < bytes.Length; i++)
        {
            _Buffer[_Pos] |= bytes[i];
            PrepareNextByte();
        }
    }
}
