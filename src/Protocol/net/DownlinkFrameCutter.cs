namespace Tovrin.Net;

/// <summary>
/// Cuts downlink frames out of the received byte stream, whatever sizes the reads come in. Not thread-safe:
/// the owner serialises the calls.
/// </summary>
public sealed class DownlinkFrameCutter
{
    private readonly byte[] m_buffer = new byte[FrameLayout.MaxDownlinkFrame];
    private int m_length;

    /// <summary>Receives one complete frame: its id and its body, <paramref name="size"/> bytes of <paramref name="buffer"/> from <paramref name="offset"/>, valid only during the call.</summary>
    public delegate void FrameHandler(int messageId, byte[] buffer, int offset, int size);

    /// <summary>Bytes received but not yet cut into frames.</summary>
    public int PendingBytes => m_length;

    /// <summary>
    /// Appends received bytes and hands every complete frame to <paramref name="onFrame"/>. Bytes that do not fit
    /// behind a pending partial frame are taken in portions after the frames before them have been cut, so a
    /// stream of valid frames never overflows the accumulator. False on a header whose length is out of range:
    /// the stream cannot be resynchronised, the pending bytes are dropped and the rest of this read is not taken.
    /// </summary>
    public bool Append(ReadOnlySpan<byte> data, FrameHandler onFrame)
    {
        ArgumentNullException.ThrowIfNull(onFrame);
        while (!data.IsEmpty)
        {
            var portion = Math.Min(data.Length, m_buffer.Length - m_length);
            data[..portion].CopyTo(m_buffer.AsSpan(m_length));
            m_length += portion;
            data = data[portion..];
            if (!CutFrames(onFrame))
            {
                return false;
            }
        }

        return true;
    }

    public void Clear() => m_length = 0;

    private bool CutFrames(FrameHandler onFrame)
    {
        var p = 0;
        try
        {
            while (m_length - p >= FrameLayout.DownlinkHeaderSize)
            {
                var total = MessageUtils.readInt32FromBuffer(m_buffer, p);
                if (!FrameLayout.IsValidDownlinkLength(total))
                {
                    m_length = 0;
                    p = 0;
                    return false;
                }

                if (m_length - p < total)
                {
                    break;
                }

                var messageId = MessageUtils.readInt32FromBuffer(m_buffer, p + FrameLayout.LengthSize);
                var start = p;
                p += total;
                onFrame(messageId, m_buffer, start + FrameLayout.DownlinkHeaderSize, total - FrameLayout.DownlinkHeaderSize);
            }
        }
        finally
        {
            // Frames already handed on are dropped even when a handler failed, so none is delivered twice.
            if (p > 0)
            {
                Buffer.BlockCopy(m_buffer, p, m_buffer, 0, m_length - p);
                m_length -= p;
            }
        }

        return true;
    }
}
