using PBProto;
using ProtoBuf;
using Tovrin.Net;

namespace Tovrin.Testing;

/// <summary>
/// A connection client without sockets. It records what the managers ask of it ("Connect host:port",
/// "DisConnect timeout silence", "SetMsgCount count clear", "ReConnect", "Dispose", "ClearData") and what they
/// send (records copied as they were at the send, and as handed over), and leaves each connect pending until the
/// test completes it. Sends go nowhere while it is not connected. <see cref="Sink"/> makes one that keeps nothing.
/// </summary>
public sealed class FakeNet : ISimpleNet
{
    private readonly bool m_sink;
    private int m_sinkSent;

    public FakeNet()
    {
    }

    private FakeNet(bool sink) => m_sink = sink;

    public bool Connected { get; set; } = true;

    public List<(int Id, IExtensible? Data)> Sent { get; } = [];

    public List<string> Calls { get; } = [];

    /// <summary>Every connect asked for, as "host:port".</summary>
    public List<string> Connects { get; } = [];

    /// <summary>The callback of the last connect, until <see cref="Complete"/> answers it.</summary>
    public Action<bool>? PendingConnect { get; private set; }

    public int ReceivedCount => 0;

    /// <summary>The messages sent while connected (a sink counts what it took).</summary>
    public int SentCount => m_sink ? m_sinkSent : Sent.Count;

    public int receivePackageCount => 0;

    public int receivePackageDataCount => 0;

    public bool IsConnected => Connected;

    public Action? OnDisconnected { get; set; }

    /// <summary>The records sent, as handed over (<c>Sent</c> holds copies made at the send).</summary>
    public List<IExtensible> SentRecords { get; } = [];

    public NetSendDelegate? DoNetSend { get; set; }

    /// <summary>
    /// A connection that takes every message at once and hands pooled records straight back, as once encoded, and
    /// answers a connect at once: it counts what it is sent and keeps no message, so a steady frame that reports through
    /// it allocates only what the game does.
    /// </summary>
    public static FakeNet Sink() => new(sink: true);

    public void Connect(string host, int port, Action<bool>? onConnected)
    {
        if (m_sink)
        {
            onConnected?.Invoke(true);
            return;
        }

        Calls.Add($"Connect {host}:{port}");
        Connects.Add(host + ":" + port);
        Connected = false;
        PendingConnect = onConnected;
    }

    /// <summary>Completes the last connect with the given result.</summary>
    public void Complete(bool result)
    {
        Connected = result;
        var callback = PendingConnect;
        PendingConnect = null;
        callback?.Invoke(result);
    }

    public void DisConnect(int timeout, bool silence)
    {
        Calls.Add($"DisConnect {timeout} {silence}");
        Connected = false;
    }

    public void Send(int msgId, IExtensible data)
    {
        if (m_sink)
        {
            m_sinkSent++;
            (data as IReusableMessage)?.OnEncoded();
        }
        else if (Connected)
        {
            Sent.Add((msgId, (IExtensible)PBProto.ContractModel.Model.DeepClone((object)data)));
            SentRecords.Add(data);
        }
    }

    public void Send(int msgId, byte[] bytes)
    {
        if (m_sink)
        {
            m_sinkSent++;
        }
        else if (Connected)
        {
            Sent.Add((msgId, new LuaMsgData(bytes)));
        }
    }

    public void UpdateNetwork(float deltaTime)
    {
    }

    public void SetMsgCount(ushort msgCount, bool clear_msg) => Calls.Add($"SetMsgCount {msgCount} {clear_msg}");

    public void ReConnect() => Calls.Add("ReConnect");

    public void Dispose() => Calls.Add("Dispose");

    public void ClearData() => Calls.Add("ClearData");

    /// <summary>The sent records of one type, in order.</summary>
    public T[] SentOf<T>() => [.. Sent.Select(s => s.Data).OfType<T>()];

    /// <summary>The records of one type as handed over, in order: the sender's own objects, never handed back.</summary>
    public T[] HandedOf<T>() => [.. SentRecords.OfType<T>()];
}
