using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using Tovrin.Engine;
using Tovrin.Net;

namespace GameBase;

/// <summary>
/// The second client's codec, shared by all its connections: frames outgoing messages with an 11-byte header
/// (length, id, version byte, one global 16-bit sequence number) and, on each update on the main thread, decodes
/// the queued received frames and hands every body to the worker registered for its id.
/// </summary>
public sealed class SerializationManager
{
    public const int MSGHEAD_LENGTH = 8;
    public const int UPLINK_HEAD_LENGTH = 11;

    private static readonly Owned<State> s_state = NetStatics.OwnNew(static () => new State());

    /// <summary>Called with the id and every decoded message; unset by default.</summary>
    public static System.Action<int, object?>? OnReceiveForDebug
    {
        get => s_state.Value.OnReceiveForDebug;
        set => s_state.Value.OnReceiveForDebug = value;
    }

    public static byte version
    {
        get => s_state.Value.Version;
        set => s_state.Value.Version = value;
    }

    /// <summary>The next uplink sequence number, one for all connections.</summary>
    public static ushort msgCount
    {
        get => s_state.Value.MsgCount;
        set => s_state.Value.MsgCount = value;
    }

    /// <summary>Ids whose bodies are handed on as "id>base64" text instead of being dispatched.</summary>
    public static Dictionary<int, string> JSProtoPool => s_state.Value.JSProtoPool;

    /// <summary>Complete frames waiting for the next update.</summary>
    public static int QueuedCount
    {
        get
        {
            var state = s_state.Value;
            lock (state.QueueLock)
            {
                return state.MessgeQueue.Count;
            }
        }
    }

    /// <summary>Adds a callback to the id's worker, creating the worker for <typeparamref name="T"/>; a worker of another type fails.</summary>
    public static void Register<T>(int msgId, System.Action<int, T?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var workers = s_state.Value.CsNetMessageRespond;
        if (!workers.TryGetValue(msgId, out var worker))
        {
            var made = new SerializationWorker<T>();
            made.Init(msgId);
            made.AddCallBack(callback);
            workers.Add(msgId, made);
            return;
        }

        if (worker is not SerializationWorker<T> typed)
        {
            throw new InvalidCastException(string.Format(CultureInfo.InvariantCulture, "message {0} is decoded as {1}, not {2}", msgId, worker?.GetType().GetGenericArguments()[0].Name, typeof(T).Name));
        }

        typed.AddCallBack(callback);
    }

    /// <summary>True when the id has a worker.</summary>
    public static bool IsRegistered(int msgId) => s_state.Value.CsNetMessageRespond.ContainsKey(msgId);

    /// <summary>
    /// The complete uplink frame of a message: none gives an empty body, text "id>base64" gives the decoded bytes
    /// (none when the text is not two parts), anything else is encoded by its own contract type. Encoding and Base64
    /// errors reach the caller.
    /// </summary>
    public static byte[]? Serialization(int msgId, object? ob)
    {
        var state = s_state.Value;
        lock (state.LOLK)
        {
            byte[] body;
            if (ob == null)
            {
                body = state.Empty;
            }
            else if (ob is string text)
            {
                var parts = text.Split('>');
                if (parts.Length != 2)
                {
                    return null;
                }

                body = Convert.FromBase64String(parts[1]);
            }
            else
            {
                state.CsBodyWriteSteam = new MemoryStream();
                PBProto.ContractModel.Model.Serialize(state.CsBodyWriteSteam, ob);
                body = state.CsBodyWriteSteam.ToArray();
            }

            var header = Interation(body.Length + UPLINK_HEAD_LENGTH, msgId);
            var frame = new byte[UPLINK_HEAD_LENGTH + body.Length];
            header.CopyTo(frame, 0);
            body.CopyTo(frame, UPLINK_HEAD_LENGTH);
            return frame;
        }
    }

    /// <summary>The 11-byte header, written into the one reused header buffer: length, id, version, then the sequence number (post-increment).</summary>
    public static byte[] Interation(int length, int protoNumber)
    {
        var state = s_state.Value;
        lock (state.LOLK)
        {
            var writer = state.HeadWriteBinaryWriter;
            state.HeadWriteSteam.Position = 0;
            writer.Write(length);
            writer.Write(protoNumber);
            writer.Write(state.Version);
            writer.Write(state.MsgCount++);
            writer.Flush();
            return state.HeadBytes;
        }
    }

    /// <summary>Queues a complete received frame (any thread).</summary>
    public static void PushMsg(byte[] msg)
    {
        ArgumentNullException.ThrowIfNull(msg);
        var state = s_state.Value;
        lock (state.QueueLock)
        {
            state.MessgeQueue.Enqueue(msg);
        }
    }

    /// <summary>Decodes and dispatches every queued frame, oldest first. A decoding error reaches the caller; the frames behind it wait for the next update.</summary>
    public static void Update()
    {
        var state = s_state.Value;
        while (true)
        {
            byte[] frame;
            lock (state.QueueLock)
            {
                if (!state.MessgeQueue.TryDequeue(out frame!))
                {
                    return;
                }
            }

            Deserialization(frame);
        }
    }

    /// <summary>Decodes one frame; none when the frame's length field disagrees with its size (the frame is dropped).</summary>
    public static DeserializationData? Deserialization(byte[]? datas)
    {
        if (datas == null)
        {
            return null;
        }

        if (datas.Length < MSGHEAD_LENGTH)
        {
            throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture, "a frame of {0} bytes cannot hold its header", datas.Length));
        }

        var length = BinaryPrimitives.ReadInt32LittleEndian(datas);
        var id = BinaryPrimitives.ReadInt32LittleEndian(datas.AsSpan(4));
        if (length != datas.Length)
        {
            return null;
        }

        var body = datas.AsSpan(MSGHEAD_LENGTH).ToArray();
        var state = s_state.Value;
        if (state.JSProtoPool.ContainsKey(id))
        {
            var sb = state.Sb.Clear();
            sb.Append(id.ToString(CultureInfo.InvariantCulture)).Append('>').Append(Convert.ToBase64String(body));
            return new DeserializationData { protoNumber = id, isJs = true, Data = sb.ToString() };
        }

        dispatchMsg(id, body);
        return new DeserializationData { protoNumber = id, isJs = false, Data = body };
    }

    /// <summary>Hands the body to the id's worker; without one the message is logged and dropped.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Documented name.")]
    public static void dispatchMsg(int msgId, byte[] rawDatas)
    {
        if (!s_state.Value.CsNetMessageRespond.TryGetValue(msgId, out var worker))
        {
            Log.Warning(" 网络消息分发失败>" + msgId.ToString(CultureInfo.InvariantCulture));
            return;
        }

        if (worker == null)
        {
            Log.Warning(" 网络消息分发失败 worker == null>" + msgId.ToString(CultureInfo.InvariantCulture));
            return;
        }

        worker.OnDataArrived(rawDatas);
    }

    /// <summary>Stored and read back only: both frame directions stay little-endian.</summary>
    public static void SetEndianness(bool little) => s_state.Value.LittleEnd = little;

    public static bool IsLittleEnd() => s_state.Value.LittleEnd;

    // Everything the codec keeps, made fresh at each reset.
    private sealed class State
    {
        public readonly Queue<byte[]> MessgeQueue = new();
        public readonly Lock QueueLock = new();
        public readonly Dictionary<int, ISerilization?> CsNetMessageRespond = [];
        public readonly Dictionary<int, string> JSProtoPool = [];
        public readonly Lock LOLK = new();
        public readonly byte[] HeadBytes = new byte[UPLINK_HEAD_LENGTH];
        public readonly MemoryStream HeadWriteSteam;
        public readonly BinaryWriter HeadWriteBinaryWriter;
        public readonly byte[] Empty = [];
        public readonly StringBuilder Sb = new();
        public MemoryStream? CsBodyWriteSteam;
        public System.Action<int, object?>? OnReceiveForDebug;
        public bool LittleEnd = true;
        public byte Version;
        public ushort MsgCount;

        public State()
        {
            HeadWriteSteam = new MemoryStream(HeadBytes, writable: true);
            HeadWriteBinaryWriter = new BinaryWriter(HeadWriteSteam);
        }
    }
}
