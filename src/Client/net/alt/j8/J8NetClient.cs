using System.Diagnostics.CodeAnalysis;
using ProtoBuf;
using Tovrin.Net;

namespace J8Network;

/// <summary>
/// The alternative transport behind the connection client interface: an owner holds it as its
/// <see cref="ISimpleNet"/>, steps it once a frame and connects, sends and registers through it as with the standard
/// client. Its handlers live with its own connection, not in the process-wide tables of the standard client.
/// </summary>
public sealed class J8NetClient : ISimpleNet
{
    private J8Net? m_J8NetMgr;

    /// <summary>The connection, created with its buffers and rings by the first operation that needs it.</summary>
    public J8Net j8NetMgr => m_J8NetMgr ??= new J8Net();

    /// <summary>Bytes received on the connection, with the allowance for packet headers.</summary>
    public int ReceivedCount => m_J8NetMgr?.GetTotalRecvLength() ?? 0;

    /// <summary>Bytes sent on the connection, with the allowance for packet headers.</summary>
    public int SentCount => m_J8NetMgr?.GetTotalSendLength() ?? 0;

    public int receivePackageCount => 0;

    public int receivePackageDataCount => 0;

    public bool IsConnected => m_J8NetMgr?.IsConnected() ?? false;

    public System.Action? OnDisconnected
    {
        get => J8Net.onDisconnectedHandler;
        set => J8Net.onDisconnectedHandler = value;
    }

    public NetSendDelegate? DoNetSend
    {
        get => ThreadReviceConnection.SendHook;
        set => ThreadReviceConnection.SendHook = value;
    }

    /// <summary>Closes what is open (nobody is told), then connects again.</summary>
    public void Connect(string host, int port, System.Action<bool>? onConnected)
    {
        var net = j8NetMgr;
        net.Disconnected(NetState.State_ClientClose);
        net.Connect(host, port, onConnected);
    }

    [SuppressMessage("Style", "IDE0060:Remove unused parameter", Justification = "The interface's silence flag: the disconnect handler is cleared first, so nobody is told anyway.")]
    public void DisConnect(int timeout, bool silence)
    {
        OnDisconnected = null;
        j8NetMgr.DisconnectServer(timeout);
    }

    public void Send(int msgId, IExtensible data) => j8NetMgr.Send(msgId, data);

    /// <summary>Sends bytes that are already a body.</summary>
    public void Send(int msgId, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        j8NetMgr.SendRaw(msgId, bytes);
    }

    public void Register<T>(int msgId, MsgPBCallbackDelegate<T> callback)
        where T : class, IExtensible, new() => j8NetMgr.Register(msgId, callback);

    /// <summary>A raw handler: the exact body bytes (none for an empty body).</summary>
    public void Register(int msgId, MsgPBCallbackDelegate callback)
    {
        if (callback == null)
        {
            return;
        }

        j8NetMgr.Register(msgId, (id, msg) =>
        {
            var body = msg.Length() - (msg.GetPos() - MemStream.HeaderSize);
            callback(id, body > 0 ? msg.Buffer().AsSpan(msg.GetPos(), body).ToArray() : null);
        });
    }

    public void UnRegister<T>(int msgId, MsgPBCallbackDelegate<T>? callback) => j8NetMgr.UnRegister(msgId, callback);

    public void UnRegister(int msgId) => j8NetMgr.UnRegister(msgId);

    public void UpdateNetwork(float deltaTime) => j8NetMgr.UpdateNetwork(deltaTime);

    /// <summary>Sets the next sequence number; with <paramref name="clear_msg"/> the messages still waiting are dropped.</summary>
    public void SetMsgCount(ushort msgCount, bool clear_msg)
    {
        j8NetMgr.SetMsgCount(msgCount);
        if (clear_msg)
        {
            j8NetMgr.ResetCacheQueue();
        }
    }

    public void ReConnect()
    {
    }

    /// <summary>Closes the connection and ends its receive thread.</summary>
    public void Dispose() => m_J8NetMgr?.ShutDown();

    /// <summary>Drops the messages still waiting.</summary>
    public void ClearData() => m_J8NetMgr?.ResetCacheQueue();
}
