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
    private const int PosUpdate = (int)SCENE_MOD_MSGID.MSGID_SCENE_ENTITY_UPDATE_POS_NOTIFY;

    /// <summary>
    /// Feeds the bytes to the alternative transport's frame cutter in reads whose size the first byte chooses, and
    /// dispatches every frame cut to typed handlers of two ids (an undecodable body is logged there and dropped).
    /// </summary>
    public static void AltFrames(byte[] data)
    {
        if (data.Length == 0)
        {
            return;
        }

        var net = new J8Net();
        net.Register<PBMsgHeartbeatResponse>(HbResponse, static (_, _) => { });
        net.Register<PBMsgSceneEntityPosUpdateNotify>(PosUpdate, static (_, _) => { });
        net.Register(PosUpdate, static (_, msg) =>
        {
            var n = 0;
            msg.Serial(ref n);
        });
        var read = 1 + (data[0] % 61) * 7;
        var bytes = data.AsSpan(1);
        try
        {
            while (!bytes.IsEmpty)
            {
                var taken = net.Feed(bytes, read);
                bytes = bytes[taken..];
                try
                {
                    while (net.PendingMessages > 0)
                    {
                        net.UpdateConnection();
                    }
                }
                catch (EndOfStreamException)
                {
                    // The raw stream handler read past a short body: its failure reaches the frame step's caller.
                }
            }
        }
        catch (InvalidDataException)
        {
            // A refused frame length: the connection would close here.
        }
        finally
        {
            net.ShutDown();
        }
    }

    /// <summary>Feeds the bytes to the second client's reassembly in data events whose size the first byte chooses, then decodes the frames.</summary>
    public static void SecondClientFrames(byte[] data)
    {
        if (data.Length == 0)
        {
            return;
        }

        // The codec is shared by every connection of the process: one worker per id, made once.
        if (!SerializationManager.IsRegistered(HbResponse))
        {
            SerializationManager.Register<PBMsgHeartbeatResponse>(HbResponse, static (_, _) => { });
            SerializationManager.Register<PBMsgSceneEntityPosUpdateNotify>(PosUpdate, static (_, _) => { });
        }

        var client = NetClient.NetClientFactory("127.0.0.1", 1, 0);
        var size = 1 + (data[0] % 53) * 5;
        for (var offset = 1; offset < data.Length; offset += size)
        {
            var count = Math.Min(size, data.Length - offset);
            var e = new DataEventArgs { Data = data[offset..(offset + count)], Offset = 0, Length = count };
            client.push(e);
            if (e.Offset < 0 || e.Offset > count)
            {
                throw new InvalidOperationException("the reassembly moved the event's offset outside its bytes");
            }
        }

        while (SerializationManager.QueuedCount > 0)
        {
            try
            {
                SerializationManager.Update();
            }
            catch (Exception e) when (e is ProtoException or EndOfStreamException or InvalidDataException or OverflowException or ArgumentException)
            {
                // Decoding errors reach the caller of the update, and the frames behind wait for the next.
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
                    b.ReadPB<PBMsgSceneEntityInEyeshotNotify>();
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
