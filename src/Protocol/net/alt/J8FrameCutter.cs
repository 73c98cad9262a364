using System.Buffers.Binary;
using System.Globalization;

namespace J8Network;

/// <summary>
/// The alternative transport's receive cursor: it asks for exactly the bytes still missing of the current length or
/// body, reads them into one buffer in place, and hands on each finished frame (the id and body, behind the length).
/// The body is read just behind the length, so the buffer is laid out as a message stream's and can be handed over
/// whole (<see cref="ExchangeBuffer"/>) instead of copied.
/// A length that cannot be a frame fails with <see cref="InvalidDataException"/>, before anything is allocated.
/// </summary>
public sealed class J8FrameCutter
{
    public const int BUF_SIZE = 10240;

    /// <summary>The largest frame a peer may announce.</summary>
    public const int MAX_FRAME_SIZE = 1 << 20;

    /// <summary>The smallest: the length and a message id.</summary>
    public const int MIN_FRAME_SIZE = 8;

    private byte[] _RecvBuffer = new byte[BUF_SIZE];
    private int _BufferPos;
    private bool _IsReadingSize = true;
    private int _BytesRemaining = 4;

    /// <summary>Where the next receive goes: the buffer at the cursor, exactly as long as the bytes still missing.</summary>
    public ArraySegment<byte> Free => new(_RecvBuffer, _BufferPos, _BytesRemaining);

    /// <summary>Bytes held of the part being read.</summary>
    public int Pending => _IsReadingSize ? _BufferPos : _BufferPos - 4;

    /// <summary>Starts afresh, for a new connection.</summary>
    public void Reset()
    {
        _BufferPos = 0;
        _IsReadingSize = true;
        _BytesRemaining = 4;
    }

    /// <summary>
    /// Takes <paramref name="count"/> bytes just received into <see cref="Free"/>. True when they finished a frame,
    /// which is then <paramref name="frame"/> (id and body), valid until the next call.
    /// </summary>
    public bool Received(int count, out ArraySegment<byte> frame)
    {
        if (count < 0 || count > _BytesRemaining)
        {
            throw new ArgumentOutOfRangeException(nameof(count), "more bytes than were asked for");
        }

        return Advance(count, out frame);
    }

    /// <summary>
    /// Cuts <paramref name="data"/> as reads of at most <paramref name="readSize"/> bytes, each asking for exactly the
    /// bytes missing, until <paramref name="onFrame"/> says to stop (a full ring) or the data is used up. Returns the
    /// bytes taken.
    /// </summary>
    public int Feed(ReadOnlySpan<byte> data, int readSize, Func<ArraySegment<byte>, bool> onFrame)
    {
        ArgumentNullException.ThrowIfNull(onFrame);
        var sink = new DelegateSink(onFrame);
        return Feed(data, readSize, ref sink);
    }

    /// <summary>
    /// As the other <c>Feed</c>, handing each frame to a sink the compiler sees through, so the cutting loop makes
    /// no indirect call per frame.
    /// </summary>
    public int Feed<TSink>(ReadOnlySpan<byte> data, int readSize, ref TSink sink)
        where TSink : struct, IFrameSink
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(readSize, 1);
        var taken = 0;
        while (taken < data.Length)
        {
            // Never more than the bytes missing, so the count needs no second check.
            var count = Math.Min(Math.Min(readSize, _BytesRemaining), data.Length - taken);
            data.Slice(taken, count).CopyTo(_RecvBuffer.AsSpan(_BufferPos, count));
            taken += count;
            if (Advance(count, out var frame) && !sink.OnFrame(frame))
            {
                break;
            }
        }

        return taken;
    }

    // Takes count bytes, at most the bytes missing, just placed at the cursor.
    private bool Advance(int count, out ArraySegment<byte> frame)
    {
        frame = default;
        _BufferPos += count;
        _BytesRemaining -= count;
        if (_BytesRemaining > 0)
        {
            return false;
        }

        if (_IsReadingSize)
        {
            var length = BinaryPrimitives.ReadInt32LittleEndian(_RecvBuffer);
            if (length < MIN_FRAME_SIZE || length > MAX_FRAME_SIZE)
            {
                Reset();
                throw new InvalidDataException("bad frame length " + length.ToString(CultureInfo.InvariantCulture));
            }

            _BytesRemaining = length - 4;
            _IsReadingSize = false;
            if (length > _RecvBuffer.Length)
            {
                var grown = new byte[length];
                BinaryPrimitives.WriteInt32LittleEndian(grown, length);
                _RecvBuffer = grown;
            }

            return false;
        }

        frame = new ArraySegment<byte>(_RecvBuffer, 4, _BufferPos - 4);
        _BytesRemaining = 4;
        _IsReadingSize = true;
        _BufferPos = 0;
        return true;
    }

    /// <summary>
    /// Hands over the buffer holding the frame just finished (its length in the first 4 bytes, then the id and body)
    /// and reads on into <paramref name="spare"/>. Only between frames: the frame handed on last is the one given away.
    /// </summary>
    public byte[] ExchangeBuffer(byte[] spare)
    {
        ArgumentNullException.ThrowIfNull(spare);
        if (spare.Length < BUF_SIZE)
        {
            throw new ArgumentException("a spare buffer smaller than " + BUF_SIZE.ToString(CultureInfo.InvariantCulture) + " bytes", nameof(spare));
        }

        if (!_IsReadingSize || _BufferPos != 0)
        {
            throw new InvalidOperationException("a frame is being read");
        }

        var full = _RecvBuffer;
        _RecvBuffer = spare;
        return full;
    }

    private readonly struct DelegateSink(Func<ArraySegment<byte>, bool> onFrame) : IFrameSink
    {
        public bool OnFrame(ArraySegment<byte> frame) => onFrame(frame);
    }
}

/// <summary>Takes each frame the cutter finishes (valid until the next is cut); false stops the cutting.</summary>
public interface IFrameSink
{
    bool OnFrame(ArraySegment<byte> frame);
}
