using System.Buffers.Binary;
using System.Globalization;
using Tovrin.Engine;

namespace GameBase;

/// <summary>
/// The second client's frame reassembly over data events: a frame's 8-byte header may arrive split over several
/// events and is held between them; then the frame is copied once into a buffer of its announced size and handed on
/// whole. A length that cannot be a frame is refused (logged) before anything is allocated.
/// </summary>
public sealed class FrameReassembler
{
    public const int MSGHEAD_LENGTH = 8;

    /// <summary>The largest frame a peer may announce.</summary>
    public const int MaxFrameLength = 1 << 20;

    private readonly byte[] headData = new byte[MSGHEAD_LENGTH];
    private byte[]? currentBody;
    private int currentLength;
    private int TotalLength;
    private short total;
    private bool PackageTrigger = true;
    private int headDataLen;

    /// <summary>Frame bytes collected, the announced length, header bytes held, and data events of the frame being collected.</summary>
    public (int Collected, int Announced, int HeldHeader, short Events) State => (currentLength, TotalLength, headDataLen, total);

    /// <summary>Forgets the frame being collected.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Documented name.")]
    public void clear()
    {
        total = 0;
        currentLength = 0;
        TotalLength = 0;
        currentBody = null;
    }

    /// <summary>Forgets the frame and any header held, for a new connection.</summary>
    public void Reset()
    {
        clear();
        PackageTrigger = true;
        headDataLen = 0;
    }

    /// <summary>
    /// Takes the bytes of <paramref name="data"/> from <paramref name="offset"/> up to <paramref name="length"/>,
    /// moving the offset as it copies them into frames; each complete frame (header included) goes to
    /// <paramref name="onFrame"/>. False when a frame length was refused: the connection must close.
    /// </summary>
    public bool Push(byte[] data, ref int offset, int length, Action<byte[]> onFrame)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(onFrame);
        while (true)
        {
            var available = length - offset;
            if (available <= 0 || offset < 0 || length > data.Length)
            {
                return true;
            }

            if (PackageTrigger)
            {
                if (headDataLen + available < MSGHEAD_LENGTH)
                {
                    Array.Copy(data, offset, headData, headDataLen, available);
                    headDataLen += available;
                    return true;
                }

                // The header completes from the event's bytes; those stay in the event and are copied with the frame.
                Array.Copy(data, offset, headData, headDataLen, MSGHEAD_LENGTH - headDataLen);
                var announced = BinaryPrimitives.ReadInt32LittleEndian(headData);
                if (announced <= 0 || announced < MSGHEAD_LENGTH || announced > MaxFrameLength)
                {
                    Log.Error((announced <= 0 ? "total len <= 0 close->" : "total len out of range close->") + announced.ToString(CultureInfo.InvariantCulture));
                    Reset();
                    return false;
                }

                TotalLength = announced;
                currentBody = new byte[announced];
                Array.Copy(headData, currentBody, headDataLen);
                currentLength = headDataLen;
                headDataLen = 0;
            }

            total++;
            var count = Math.Min(available, TotalLength - currentLength);
            Array.Copy(data, offset, currentBody!, currentLength, count);
            currentLength += count;
            offset += count;
            if (currentLength < TotalLength)
            {
                PackageTrigger = false;
                return true;
            }

            PackageTrigger = true;
            var frame = currentBody!;
            clear();
            onFrame(frame);
        }
    }
}
