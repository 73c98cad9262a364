using System.Buffers.Binary;
using System.Globalization;

namespace J8Network;

/// <summary>
/// The alternative transport's receive cursor: it asks for exactly the bytes still missing of the current length or
/// body, reads them into one buffer in place, and hands on each finished frame (the id and body, behind the length).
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
    public int Pending => _BufferPos;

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
            _BufferPos = 0;
            _IsReadingSize = false;
            if (_BytesRemaining > _RecvBuffer.Length)
            {
                _RecvBuffer = new byte[length];
            }

            return false;
        }

        frame = new ArraySegment<byte>(_RecvBuffer, 0, _BufferPos);
        _BytesRemaining = 4;
        _IsReadingSize = true;
        _BufferPos = 0;
        return true;
    }

    /// <summary>
    /// Cuts <paramref name="data"/> as reads of at most <paramref name="readSize"/> bytes, each asking for exactly the
    /// bytes missing, until <paramref name="onFrame"/> says to stop (a full ring) or the data is used up. Returns the
    /// bytes taken.
    /// </summary>
    public int Feed(ReadOnlySpan<byte> data, int readSize, Func<ArraySegment<byte>, bool> onFrame)
    {
        ArgumentNullException.ThrowIfNull(onFrame);
        ArgumentOutOfRangeException.ThrowIfLessThan(readSize, 1);
        var taken = 0;
        while (taken < data.Length)
        {
            var free = Free;
            var count = Math.Min(Math.Min(readSize, free.Count), data.Length - taken);
            data.Slice(taken, count).CopyTo(free.AsSpan());
            taken += count;
            if (Received(count, out var frame) && !onFrame(frame))
            {
                break;
            }
        }

        return taken;
    }
}
