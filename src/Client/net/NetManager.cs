using ProtoBuf;
using Tovrin.Common;
using Tovrin.Engine;
using Tovrin.Lua;

namespace Tovrin.Net;

/// <summary>
/// The rest of the client's one entry to the game connection: connect and disconnect, send, register
/// handlers, the disconnect callback, the return-code hook and the automatic-reconnect switches. Its
/// per-frame step, run by the engine, drives the connection and dispatches received messages.
/// </summary>
public partial class NetManager : ComponentSingleton<NetManager>
{
    public const float AutoReconnectWindow = 2f;
    public const float AutoReconnectCoolDown = 30f;

    private ISimpleNet? m_NetClient;
    private bool m_AutoReconnectFlag = true;
    private float m_AutoReconnectTime = -1f;
    private float m_AutoReconnectCD;

    /// <summary>Takes a response's return code (a one-element array); true lets the handler go on.</summary>
    public delegate bool HandleReturnCodeDelegate(object?[]? args);

    [OwnedBy<NetStatics>(null)] public static partial HandleReturnCodeDelegate? HandleReturnCode { get; set; }

    public bool autoReconnect => m_AutoReconnectFlag;

    public bool IsConnected => m_NetClient?.IsConnected ?? false;

    public int ReceiveCount => m_NetClient?.ReceivedCount ?? 0;

    public int SendCount => m_NetClient?.SentCount ?? 0;

    public int receivePackageCount => m_NetClient?.receivePackageCount ?? 0;

    public int receivePackageDataCount => m_NetClient?.receivePackageDataCount ?? 0;

    public NetSendDelegate? netSendDelegate => m_NetClient?.DoNetSend;

    internal ISimpleNet? Client => m_NetClient;

    internal float AutoReconnectTime => m_AutoReconnectTime;

    internal float AutoReconnectCD => m_AutoReconnectCD;

    public override void OnInit()
    {
        HandleReturnCode = CallLuaMethodManager.ParseReturnCode;
        m_NetClient = new SimpleClient();
    }

    /// <summary>Puts another connection client in place (tests drive the manager without sockets).</summary>
    internal void UseClient(ISimpleNet client)
    {
        m_NetClient?.Dispose();
        m_NetClient = client;
    }

    public override void OnUpdate(float deltaTime)
    {
        MessageProtocal.s_MsgRandom = (ushort)GameRandom.Shared.Range(0, 30000);
        m_NetClient?.UpdateNetwork(deltaTime);
    }

    /// <summary>
    /// Connects to a game server. Any earlier socket is closed without a report and every queued message is
    /// dropped; onConnected runs on the main thread with true once the connection is established, or with
    /// false once the attempt has failed (no address, refused, unreachable). A pending attempt reports nothing.
    /// </summary>
    public void Connect(string host, int port, Action<bool>? onConnected)
    {
        MsgHeartbeatManager.GetInstance().StopPingGameServer();
        m_NetClient?.OnDisconnected = null;
        setMsgCount(0, true);
        m_NetClient?.DisConnect(0, true);
        m_NetClient?.Connect(host, port, onConnected);
    }

    public void DisConnect(int timeout, bool silence)
    {
        if (m_NetClient == null)
        {
            return;
        }

        if (silence)
        {
            m_NetClient.OnDisconnected = null;
        }

        m_NetClient.DisConnect(timeout, silence);
    }

    public void RegisterDisconnectDelegate(Action? callback)
    {
        m_NetClient?.OnDisconnected = callback;
    }

    /// <summary>Queues a record; dropped without notice while not connected, for ids of 0 or less and for no record.</summary>
    public void Send<T>(int msgId, T? data)
        where T : class, IExtensible
    {
        if (msgId > 0 && data != null)
        {
            m_NetClient?.Send(msgId, data);
        }
    }

    /// <summary>Queues raw bytes (the scripts' path), with the same drops.</summary>
    public void Send(int msgId, byte[]? bytes)
    {
        if (msgId > 0 && bytes != null)
        {
            m_NetClient?.Send(msgId, bytes);
        }
    }

    public void Register<T>(int msgId, MsgPBCallbackDelegate<T> callback)
        where T : class, IExtensible, new() => m_NetClient?.Register(msgId, callback);

    /// <summary>A compiled handler whose records are decoded into the pool's reused instances.</summary>
    public void Register<T>(int msgId, MsgPBCallbackDelegate<T> callback, IRecordPool<T> pool)
        where T : class, IExtensible => m_NetClient?.Register(msgId, callback, pool);

    public void Register(int msgId, MsgPBCallbackDelegate callback) => m_NetClient?.Register(msgId, callback);

    /// <summary>
    /// The scripts' handler of an id: the function gets (msgId, the body bytes as a Lua string) or (msgId, nil)
    /// for an empty body, and nothing happens once the function has been released.
    /// </summary>
    public void Register(int msgId, LuaFunction? function)
    {
        if (function == null)
        {
            return;
        }

        Register(msgId, (id, data) =>
        {
            if (!function.IsReleased)
            {
                function.Invoke(id, data);
            }
        });
    }

    public void UnRegister<T>(int msgId, MsgPBCallbackDelegate<T>? callback) => m_NetClient?.UnRegister(msgId, callback);

    /// <summary>Removes the scripts' handler of the id; a compiled handler stays.</summary>
    public void UnRegister(int msgId) => m_NetClient?.UnRegister(msgId);

    public void setMsgCount(ushort msgCount, bool clear_msg) => m_NetClient?.SetMsgCount(msgCount, clear_msg);

    public void ClearData() => m_NetClient?.ClearData();

    public override void OnReConnect() => m_NetClient?.ReConnect();

    public override void Clear() => m_NetClient?.Dispose();

    public void SetAutoReconnectFlag(bool flag) => m_AutoReconnectFlag = flag;

    /// <summary>Opens a 2 s reconnect window unless switched off or still cooling down.</summary>
    public void AutoReconnect()
    {
        var now = Tovrin.Engine.Time.GameTime;
        if (m_AutoReconnectFlag && now >= m_AutoReconnectCD)
        {
            m_AutoReconnectTime = now + AutoReconnectWindow;
        }
    }

    public void StopAutoReconnect() => m_AutoReconnectTime = -1f;

    /// <summary>Within an open window and while disconnected, asks the login flow to reconnect and starts the cool-down.</summary>
    public void TryAutoReconnect()
    {
        if (!m_AutoReconnectFlag || m_AutoReconnectTime < 0f)
        {
            return;
        }

        var now = Tovrin.Engine.Time.GameTime;
        if (now > m_AutoReconnectTime)
        {
            m_AutoReconnectTime = -1f;
            return;
        }

        if (!IsConnected)
        {
            m_AutoReconnectCD = now + AutoReconnectCoolDown;
            LoginManager.GetInstance().OnReConnectServer();
        }
    }

    protected override void OnQuit() => DisConnect(0, true);

    protected override void OnDestroy()
    {
        if (m_NetClient == null)
        {
            return;
        }

        m_NetClient.OnDisconnected = null;
        m_NetClient.DisConnect(0, true);

        // A destroyed manager must not leave its processing thread behind.
        m_NetClient.Dispose();
    }
}
