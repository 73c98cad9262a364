/*
 * Ties a socket transport, a frame codec and a message processing helper into one game client.
 * Received chunks go from the transport to the codec, which hands what it decodes to the helper;
 * outgoing messages go to the helper and are dropped unless the transport is connected. The owner
 * has to call UpdateNetwork regularly, because connect results and connection losses are reported
 * from there. Handler registration bypasses the instance and goes straight to MessageDataFactory.
 */
using ProtoBuf;
using Tovrin.Engine;

namespace Tovrin.Net;

/// <summary>A connection client as the network manager drives it.</summary>
public interface ISimpleNet
{
    int ReceivedCount { get; }

    int SentCount { get; }

    int receivePackageCount { get; }

    int receivePackageDataCount { get; }

    bool IsConnected { get; }

    Action? OnDisconnected { get; set; }

    NetSendDelegate? DoNetSend { get; set; }

    void Connect(string host, int port, Action<bool>? onConnected);

    void DisConnect(int timeout, bool silence);

    void Send(int msgId, IExtensible data);

    void Send(int msgId, byte[] bytes);

    // Handler registrations live in the process-wide tables, whichever client is in use.
    void Register<T>(int msgId, MsgPBCallbackDelegate<T> callback)
        where T : class, IExtensible, new() => MessageDataFactory.RegisterDeserializeDataType(msgId, callback);

    void Register<T>(int msgId, MsgPBCallbackDelegate<T> callback, IRecordPool<T> pool)
        where T : class, IExtensible => MessageDataFactory.RegisterDeserializeDataType(msgId, callback, pool);

    void Register(int msgId, MsgPBCallbackDelegate callback) => MessageDataFactory.RegisterDeserializeDataType(msgId, callback);

    void UnRegister<T>(int msgId, MsgPBCallbackDelegate<T>? callback) => MessageDataFactory.UnRegisterDeserializeDataType(msgId, callback);

    void UnRegister(int msgId) => MessageDataFactory.UnRegisterDeserializeDataType(msgId);

    void UpdateNetwork(float deltaTime);

    void SetMsgCount(ushort msgCount, bool clear_msg);

    void ReConnect();

    void Dispose();

    void ClearData();
}

/// <summary>
/// The connection client: owns the transport, the frame codec and the processing side and wires them
/// together. Its callbacks run on the main thread, raised by the transport's per-frame check.
/// </summary>
public sealed class SimpleClient : ISimpleNet
{
    // A reset closes and stops every client still alive, so one test's connection never leaks into the next.
    private static readonly Lock s_liveLock = new();
    /// <summary>
    /// Weak references keep this list from holding a dropped client in memory; access to the list
    /// is guarded by s_liveLock.
    /// </summary>
    private static readonly Owned<List<WeakReference<SimpleClient>>> s_live =
        NetStatics.OwnNew(static () => new List<WeakReference<SimpleClient>>(), ShutDownAll);

    private readonly TcpClient m_TcpClient;
    private readonly MessageProtocal m_MessageProtocal;
    private readonly MessageProcessHelper m_processHelper;
    private Action<bool>? m_OnConnctedNotify;

    public SimpleClient()
    {
        m_TcpClient = new TcpClient();
        m_MessageProtocal = new MessageProtocal();
        m_processHelper = new MessageProcessHelper(m_TcpClient, m_MessageProtocal);
        // The hooks are in place before any Connect can run, so the first chunk or close already
        // finds its receiver.
        m_MessageProtocal.OnReceiveMessageData = m_processHelper.OnReceiveMessageData;
        m_TcpClient.OnReceiveDataNotify = DoReceiveDataFromNet;
        m_TcpClient.ConnectedNotify = OnConnected;
        m_TcpClient.ConnectionClosedNotify = OnConnectionClosed;
        m_TcpClient.OnClosedClearData = ClearData;
        m_processHelper.Init();
        lock (s_liveLock)
        {
            var live = s_live.Value;
            // Entries of collected clients are pruned here, so the list does not grow with each
            // client ever made.
            live.RemoveAll(static r => !r.TryGetTarget(out _));
            live.Add(new WeakReference<SimpleClient>(this));
        }
    }

    public int ReceivedCount => m_TcpClient.ReceivedCount;

    public int SentCount => m_TcpClient.SentCount;

    public int receivePackageCount => m_processHelper.receivePackageCount;

    public int receivePackageDataCount => m_processHelper.receivePackageDataCount;

    public bool IsConnected => m_TcpClient.IsConnected;

    public Action? OnDisconnected { get; set; }

    /// <summary>Stored for callers that read it back; the client itself never calls it.</summary>
    public NetSendDelegate? DoNetSend { get; set; }

    internal TcpClient Transport => m_TcpClient;

    internal MessageProtocal Protocol => m_MessageProtocal;

    internal MessageProcessHelper ProcessHelper => m_processHelper;

    /// <summary>
    /// The result arrives in a later UpdateNetwork, not from this call. The transport silently
    /// closes any earlier connection first, which also cancels an unreported failure, so the new
    /// callback is not told about the old attempt. An empty host is reported as false.
    /// </summary>
    public void Connect(string host, int port, Action<bool>? onConnected)
    {
        m_OnConnctedNotify = onConnected;
        m_TcpClient.Connect(host, port);
    }

    /// <summary>
    /// With silence true the close is never reported; otherwise OnDisconnected runs at the next
    /// UpdateNetwork.
    /// </summary>
    public void DisConnect(int timeout, bool silence) => m_TcpClient.Close(silence, TcpClient.TagDisconnect);

    public void Send(int msgId, IExtensible data)
    {
        if (m_TcpClient.IsConnected)
        {
            m_processHelper.Send(msgId, data);
        }
    }

    public void Send(int msgId, byte[] bytes)
    {
        if (m_TcpClient.IsConnected)
        {
            m_processHelper.Send(msgId, bytes);
        }
    }

    public void UpdateNetwork(float deltaTime)
    {
        // The transport goes first, so a connection reported in this frame has run its callback
        // and Init before the helper's frame step.
        m_TcpClient.DoFrameUpdate();
        m_processHelper.OnFrameUpdate();
    }

    public void SetMsgCount(ushort msgCount, bool clear_msg)
    {
        m_MessageProtocal.SetMsgCount(msgCount);
        // Clearing also stops the helper, which is started again only by Init after the next
        // reported connection.
        if (clear_msg)
        {
            m_processHelper.Dispose();
            m_MessageProtocal.Clear();
        }
    }

    /// <summary>
    /// Opens no connection: it stops the helper and empties the codec, leaving the socket as it is
    /// until Connect or DisConnect.
    /// </summary>
    public void ReConnect() => Dispose();

    public void Dispose()
    {
        m_processHelper.Dispose();
        m_MessageProtocal.Clear();
    }

    /// <summary>
    /// Also the transport's close hook, so it runs on whichever thread closes the socket, before a
    /// loss is published to the frame check.
    /// </summary>
    public void ClearData()
    {
        m_processHelper.ClearData();
        m_MessageProtocal.Clear();
    }

    private static void ShutDownAll(List<WeakReference<SimpleClient>> live)
    {
        SimpleClient[] clients;
        lock (s_liveLock)
        {
            // Copied under the lock and closed outside it, so the close hooks do not run while
            // s_liveLock is held.
            clients = [.. live.Select(static r => r.TryGetTarget(out var c) ? c : null).OfType<SimpleClient>()];
            live.Clear();
        }

        foreach (var client in clients)
        {
            client.m_TcpClient.Close(true, TcpClient.TagDisconnect);
            client.Dispose();
        }
    }

    /// <summary>
    /// Runs on a socket worker thread. Returning false makes the transport close the connection as
    /// invalid data; any other status keeps it receiving.
    /// </summary>
    private bool DoReceiveDataFromNet(byte[] data, int length) => m_MessageProtocal.ReceiveData(data, length) != DecodeStatus.INVALID;

    // The callback runs FIRST and the processing thread starts only THEN: a callback that resets the sequence
    // with clearing stops the thread, and whatever it queued afterwards is sent by the thread started here.
    private void OnConnected(bool isConnected)
    {
        try
        {
            m_OnConnctedNotify?.Invoke(isConnected);
        }
        catch (Exception e)
        {
            Log.Error("The connect callback failed", e);
        }

        if (isConnected)
        {
            m_processHelper.Init();
        }
    }

    /// <summary>
    /// Also follows a failed attempt: once the socket connect fails, the same frame check calls the
    /// connect callback with false and then this, unless that callback changed the status, for
    /// example by connecting again.
    /// </summary>
    private void OnConnectionClosed()
    {
        try
        {
            OnDisconnected?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error("The disconnect callback failed", e);
        }
    }
}
