using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Net.Sockets;
using Tovrin.Engine;
using Tovrin.Net;

namespace J8Network;

/// <summary>A handler of one message: the id and the stream, standing just behind the id, to read the body from.</summary>
public delegate void MsgStreamCallbackDelegate(int msgId, BitMemStream msg);

/// <summary>
/// The alternative game connection: uplink frames of a 4-byte length, the id, a version byte, a 16-bit sequence
/// number and the protobuf body, unscrambled; downlink frames cut by the receive thread and dispatched on the main
/// thread to per-id lists of handlers, each decoding the same body.
/// </summary>
public class J8Net : ThreadReviceConnection
{
    private static readonly Owned<System.Action?> s_onDisconnectedHandler = NetStatics.Own<System.Action?>(null);
    private static readonly Owned<System.Action<int, object?>?> s_OnSendForDebug = NetStatics.Own<System.Action<int, object?>?>(null);
    private static readonly Owned<System.Action<int, object?>?> s_OnReceiveForDebug = NetStatics.Own<System.Action<int, object?>?>(null);

    [ProcessWide("the one contract model of the process")]
    private static readonly ProtoBuf.Meta.TypeModel s_model = PBProto.ContractModel.Model;

    public byte version;

    protected readonly MemoryStream m_DataBox = new();
    protected System.Action<bool>? _ConnectCallback;
    protected readonly Dictionary<int, List<MessageHandler>> _MsgCallbacks = [];
    protected readonly SafeQueue_ActionGeneric _TmpActionQueue = new(5);
    protected ushort _MsgCount;

    // The list of the id dispatched last (null: none registered), so a run of one message skips the table; any
    // change of the table forgets it.
    private int m_lastId;
    private bool m_lastKnown;
    private List<MessageHandler>? m_lastList;

    /// <summary>Told when the connection is lost (not when the client closes it); one for every connection.</summary>
    public static System.Action? onDisconnectedHandler
    {
        get => s_onDisconnectedHandler.Value;
        set => s_onDisconnectedHandler.Value = value;
    }

    public static System.Action<int, object?>? OnSendForDebug
    {
        get => s_OnSendForDebug.Value;
        set => s_OnSendForDebug.Value = value;
    }

    public static System.Action<int, object?>? OnReceiveForDebug
    {
        get => s_OnReceiveForDebug.Value;
        set => s_OnReceiveForDebug.Value = value;
    }

    /// <summary>The uplink sequence number, incremented by every read (65535 is followed by 0).</summary>
    public ushort MsgCount => _MsgCount++;

    /// <summary>Sets the next sequence number.</summary>
    internal void SetMsgCount(ushort msgCount) => _MsgCount = msgCount;

    public void Connect(string host, int port, System.Action<bool>? onConnected)
    {
        _ConnectCallback = onConnected;
        BeginConnectServer(host, port, AddressFamily.InterNetwork, false);
    }

    [SuppressMessage("Style", "IDE0060:Remove unused parameter", Justification = "The connection interface's per-frame signature; the step keeps its own time.")]
    public bool UpdateNetwork(float deltaTime) => UpdateConnection();

    /// <summary>
    /// Frames and sends one message. An encoding error, or a frame larger than the send stream, reaches the caller
    /// and nothing is sent; without a connection nothing is sent either, silently.
    /// </summary>
    public void Send<T>(int msgId, T data)
    {
        OnSendForDebug?.Invoke(msgId, data);
        m_DataBox.SetLength(0);
        s_model.Serialize(m_DataBox, data);
        var box = m_DataBox;
        SendBody(msgId, ref box);
    }

    /// <summary>Frames and sends bytes that are already a body.</summary>
    internal void SendRaw(int msgId, byte[] body)
    {
        m_DataBox.SetLength(0);
        m_DataBox.Write(body);
        var box = m_DataBox;
        SendBody(msgId, ref box);
    }

    public void Register<T>(int msgId, MsgPBCallbackDelegate<T>? callback)
        where T : class
    {
        if (callback == null)
        {
            return;
        }

        Add(msgId, new TypedHandler<T>(msgId, callback));
    }

    /// <summary>Appends a handler to the id's list; the same handler registered twice runs twice.</summary>
    public void Register(int msgId, MsgStreamCallbackDelegate? callback)
    {
        if (callback == null)
        {
            return;
        }

        Add(msgId, new StreamHandler(callback));
    }

    /// <summary>Removes the id's whole list, whichever callback is given.</summary>
    public void UnRegister<T>(int msgId, MsgPBCallbackDelegate<T>? callback)
    {
        if (callback != null)
        {
            UnRegister(msgId);
        }
    }

    internal void UnRegister(int msgId)
    {
        m_lastKnown = false;
        if (_MsgCallbacks.Remove(msgId, out var list))
        {
            list.Clear();
        }
    }

    /// <summary>A spare payload holder, reset, or a new one.</summary>
    public ActionGeneric GetActionGeneric()
    {
        if (_TmpActionQueue.Pop(out var ag))
        {
            ag!.Reset();
            return ag;
        }

        return ActionGeneric.create();
    }

    /// <summary>Back to the spares; dropped when they are full.</summary>
    public void ReturnActionGeneric(ActionGeneric ag) => _TmpActionQueue.Push(ag);

    public void Reset()
    {
    }

    [SuppressMessage("Style", "IDE0060:Remove unused parameter", Justification = "The connection's signature; this connection has no watchdog to switch.")]
    public void SetCheckConnection(bool check)
    {
    }

    [SuppressMessage("Style", "IDE0060:Remove unused parameter", Justification = "The connection's signature; this connection measures no ping.")]
    public void SetAdditionalPing(uint ping)
    {
    }

    protected override void OnConnectedServer() => Tell(true);

    protected override void OnConnectedServerFailed() => Tell(false);

    protected override void OnDisconnected(NetState state)
    {
        try
        {
            if (state != NetState.State_ClientClose)
            {
                Log.Warning("FS Close Connection === " + state);
                try
                {
                    onDisconnectedHandler?.Invoke();
                }
                catch (Exception e)
                {
                    Log.Error(e.Message);
                }
            }

            Log.Info(string.Format(CultureInfo.InvariantCulture, "state = {0}", state));
        }
        catch (Exception e)
        {
            Log.Warning("OnDisconnected: " + e.Message);
        }
    }

    /// <summary>Hands the message to every handler of its id in registration order; each reads the body from just behind the id.</summary>
    protected override bool OnNewMessage(ref BitMemStream msgin)
    {
        var msgId = msgin.ReadInt32();
        if (!m_lastKnown || msgId != m_lastId)
        {
            _MsgCallbacks.TryGetValue(msgId, out m_lastList);
            m_lastId = msgId;
            m_lastKnown = true;
        }

        var list = m_lastList;
        if (list == null)
        {
            return false;
        }

        // Handlers registered during the dispatch wait for the next message; one removed during it is not called.
        var body = msgin.GetPos();
        var count = list.Count;
        for (var i = 0; i < count && i < list.Count; i++)
        {
            msgin.SetPos(body);
            list[i].Handle(msgId, msgin);
        }

        return false;
    }

    public override void DisconnectServer(int reason)
    {
        try
        {
            base.DisconnectServer(reason);
        }
        catch (Exception e)
        {
            Log.Warning("DisconnectServer: " + e.Message);
        }
    }

    private void SendBody(int msgId, ref MemoryStream body)
    {
        var sequence = MsgCount;
        var stream = GetSendMsg();
        stream.Serial(ref msgId);
        stream.Serial(ref version);
        stream.Serial(ref sequence);
        stream.SerialMemoryStream(ref body);
        SendSockMsg(stream);
    }

    private void Add(int msgId, MessageHandler handler)
    {
        m_lastKnown = false;
        if (!_MsgCallbacks.TryGetValue(msgId, out var list))
        {
            list = [];
            _MsgCallbacks.Add(msgId, list);
        }

        list.Add(handler);
    }

    private void Tell(bool connected)
    {
        try
        {
            _ConnectCallback?.Invoke(connected);
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
        }
    }

    /// <summary>One handler of one id; the dispatch makes one call into it per message.</summary>
    protected abstract class MessageHandler
    {
        public abstract void Handle(int msgId, BitMemStream msg);
    }

    private sealed class StreamHandler(MsgStreamCallbackDelegate callback) : MessageHandler
    {
        public override void Handle(int msgId, BitMemStream msg) => callback(msgId, msg);
    }

    // One typed callback of one id: decodes the body, then calls back; failures are logged and dispatch goes on.
    private sealed class TypedHandler<T>(int msgId, MsgPBCallbackDelegate<T> callback) : MessageHandler
        where T : class
    {
        // Looked up at the first message, once the model is complete, then kept.
        private ProtoBuf.Serializers.ISerializer<T>? m_serializer;

        [SuppressMessage("Style", "IDE0060:Remove unused parameter", Justification = "The stream handler's signature; the handler reports the id it was registered for.")]
        public override void Handle(int id, BitMemStream msg)
        {
            T? data;
            try
            {
                data = msg.ReadPB(ref m_serializer);
            }
            catch (Exception e)
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "msgId = {0}, Deserialize error = {1}", msgId, e.Message));
                return;
            }

            OnReceiveForDebug?.Invoke(msgId, data);
            try
            {
                callback(msgId, data);
            }
            catch (Exception e)
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "msgId = {0}, callback error = {1}", msgId, e.Message));
            }
        }
    }
}
