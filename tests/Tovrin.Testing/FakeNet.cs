using ProtoBuf;
using Tovrin.Net;

namespace Tovrin.Testing;

/// <summary>
/// A connection client without sockets. It records what the managers ask of it ("Connect host:port",
/// "DisConnect timeout silence", "SetMsgCount count clear", "ReConnect", "Dispose", "ClearData") and what they
/// send (records copied as they were at the send), and leaves each connect pending until the test completes it.
/// Sends go nowhere while it is not connected.
/// </summary>
public sealed class FakeNet : ISimpleNet
{
    public bool Connected { get; set; } = true;

    public List<(int Id, IExtensible? Data)> Sent { get; } = [];

    public List<string> Calls { get; } = [];

    /// <summary>Every connect asked for, as "host:port".</summary>
    public List<string> Connects { get; } = [];

    /// <summary>The callback of the last connect, until <see cref="Complete"/> answers it.</summary>
    public Action<bool>? PendingConnect { get; private set; }

    public int ReceivedCount => 0;

    public int SentCount => Sent.Count;

    public int receivePackageCount => 0;

    public int receivePackageDataCount => 0;

    public bool IsConnected => Connected;

    public Action? OnDisconnected { get; set; }

    /// <summary>The records sent, as handed over (<c>Sent</c> holds copies made at the send).</summary>
    public List<IExtensible> SentRecords { get; } = [];

    public NetSendDelegate? DoNetSend { get; set; }

    public void Connect(string host, int port, Action<bool>? onConnected)
    {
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
        if (Connected)
        {
            Sent.Add((msgId, (IExtensible)PBProto.ContractModel.Model.DeepClone((object)data)));
            SentRecords.Add(data);
        }
    }

    public void Send(int msgId, byte[] bytes)
    {
        if (Connected)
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
}
