using System.Buffers.Binary;
using GameBase;
using J8Network;
using PBProto;
using ProtoBuf;

namespace Tovrin.Fuzz;

/// <summary>
/// The further socket clients' frame readers and the byte streams, fed arbitrary bytes. Each lets through only the
/// failures its callers handle: a refused frame length (where the connection closes), a body that does not decode,
/// a read past the end of the data; anything else escaping is a crash.
/// </summary>
public static class AltTransportTargets
{
    private const int HbResponse = (int)CORE_MOD_MSGID.MSGID_CORE_HEARTBEAT_RESPONSE;

    /// <summary>
    /// Feeds the bytes to the alternative transport's frame cutter in reads whose size the first byte chooses, and
    /// reads every frame cut as its dispatch does: the id, then the body decoded as the contract of that id (a body
    /// that does not decode is logged and dropped there). Stops at a refused length, where the connection closes.
    /// </summary>
    public static void AltFrames(byte[] data)
    {
        if (data.Length == 0)
        {
            return;
        }

        var cutter = new J8FrameCutter();
        var message = new BitMemStream(J8FrameCutter.BUF_SIZE, true);
        var read = 1 + (data[0] % 61) * 7;
        try
        {
            cutter.Feed(data.AsSpan(1), read, frame =>
            {
                if (frame.Count < 4 || frame.Offset + frame.Count > frame.Array!.Length)
                {
                    throw new InvalidOperationException("the cutter handed on a frame without an id or outside its buffer");
                }

                message.SetReading(true);
                message.Clear();
                message.LoadBytes(frame.Array, frame.Offset, frame.Count);
                var id = 0;
                message.Serial(ref id);
                var body = message.GetPos();
                DecodesBody<PBMsgHeartbeatResponse>(message, body);
                DecodesBody<PBMsgSceneEntityPosUpdateNotify>(message, body);
                return true;
            });
        }
        catch (InvalidDataException)
        {
            // A refused frame length: the connection would close here.
        }
    }

    /// <summary>
    /// Feeds the bytes to the second client's reassembly in data events whose size the first byte chooses, and
    /// decodes every frame as its codec does (a frame whose length disagrees with its size is dropped).
    /// </summary>
    public static void SecondClientFrames(byte[] data)
    {
        if (data.Length == 0)
        {
            return;
        }

        var reassembler = new FrameReassembler();
        var size = 1 + (data[0] % 53) * 5;
        for (var start = 1; start < data.Length; start += size)
        {
            var length = Math.Min(data.Length, start + size);
            var offset = start;
            var accepted = reassembler.Push(data, ref offset, length, frame =>
            {
                if (frame.Length < FrameReassembler.MSGHEAD_LENGTH || BinaryPrimitives.ReadInt32LittleEndian(frame) != frame.Length)
                {
                    throw new InvalidOperationException("the reassembly handed on a frame unlike its header");
                }

                var id = BinaryPrimitives.ReadInt32LittleEndian(frame.AsSpan(4));
                Decodes(id == HbResponse ? typeof(PBMsgHeartbeatResponse) : typeof(PBMsgSceneEntityPosUpdateNotify), frame.AsSpan(8));
            });
            if (offset < start || offset > length)
            {
                throw new InvalidOperationException("the reassembly moved the offset outside the event's bytes");
            }

            if (!accepted)
            {
                return;
            }
        }
    }

    /// <summary>
    /// Reads the bytes through every serial form of both streams, in an order the bytes choose, as a reading stream
    /// would meet them: values, strings, arrays, bit counts, bit sets, payload holders and contract bodies.
    /// </summary>
    public static void ByteStreams(byte[] data)
    {
        if (data.Length < 2)
        {
            return;
        }

        var ops = data[0] % 16 + 1;
        var payload = data[Math.Min(data.Length, 1 + ops)..];
        var bit = new BitMemStream(payload, payload.Length);
        var plain = new MemStream([0, 0, 0, 0, .. payload], payload.Length + 4, false);
        for (var i = 1; i <= ops && i < data.Length; i++)
        {
            foreach (var stream in new MemStream[] { bit, plain })
            {
                try
                {
                    Read(stream, data[i]);
                }
                catch (Exception e) when (e is EndOfStreamException or InvalidDataException or ProtoException or InvalidOperationException)
                {
                    // A read past the end, a count that does not fit, a body that does not decode, a payload too large.
                }
            }
        }
    }

    private static void DecodesBody<T>(BitMemStream message, int body)
    {
        message.SetPos(body);
        try
        {
            message.ReadPB<T>();
        }
        catch (Exception e) when (e is not (OutOfMemoryException or InsufficientExecutionStackException))
        {
            // The typed handler logs a body that does not decode and drops it.
        }
    }

    private static void Decodes(Type type, ReadOnlySpan<byte> body)
    {
        try
        {
            ContractModel.Deserialize(type, body);
        }
        catch (Exception e) when (e is not (OutOfMemoryException or InsufficientExecutionStackException))
        {
            // A decoding error reaches the caller of the codec's update.
        }
    }

    private static void Read(MemStream s, byte op)
    {
        switch (op % 14)
        {
            case 0:
                {
                    var v = 0;
                    s.Serial(ref v);
                    break;
                }

            case 1:
                {
                    var v = 0.0;
                    s.Serial(ref v);
                    break;
                }

            case 2:
                {
                    var v = string.Empty;
                    s.Serial(ref v);
                    break;
                }

            case 3:
                {
                    var v = string.Empty;
                    s.SerialUnicodeString(ref v);
                    break;
                }

            case 4:
                {
                    var v = new int[op % 5];
                    s.SerialCont(ref v);
                    break;
                }

            case 5:
                {
                    var v = Array.Empty<byte>();
                    s.SerialArray(ref v);
                    break;
                }

            case 6:
                {
                    var v = new byte[16];
                    uint len = 0;
                    s.SerialBufferWithSize(ref v, (uint)(op % 3), ref len);
                    break;
                }

            case 7:
                {
                    var ms = new MemoryStream();
                    s.Serial(ref ms);
                    break;
                }

            case 8 when s is BitMemStream b:
                {
                    uint v = 0;
                    b.Serial(ref v, (uint)(op % 40));
                    break;
                }

            case 9 when s is BitMemStream b:
                {
                    ulong v = 0;
                    b.Serial(ref v, (uint)(op % 70));
                    break;
                }

            case 10 when s is BitMemStream b:
                {
                    b.ReadBits(new BitSet((uint)(op % 90)));
                    break;
                }

            case 11 when s is BitMemStream b:
                {
                    var holder = new ActionGeneric();
                    holder.Unpack(ref b);
                    holder.Get().WirteToString();
                    break;
                }

            case 12 when s is BitMemStream b:
                {
                    try
                    {
                        b.ReadPB<PBMsgSceneEntityInEyeshotNotify>();
                    }
                    catch (Exception e) when (e is not (OutOfMemoryException or InsufficientExecutionStackException))
                    {
                        // A body that does not decode: its caller (the typed handler) logs it and drops it.
                    }

                    break;
                }

            case 13:
                {
                    s.Move(op - 128);
                    s.SetPos(op % 20);
                    break;
                }

            default:
                {
                    var v = false;
                    s.Serial(ref v);
                    break;
                }
        }
    }
}
