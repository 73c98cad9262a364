/*
 * Lets tests drive the connection manager with no socket: control calls are appended to Calls as
 * text with their arguments, and messages go to Sent. A test clears Connected to play a dead
 * socket. Nothing here raises a callback or produces incoming data, so a test hands responses to
 * the dispatcher itself.
 */
using ProtoBuf;
using Tovrin.Net;

namespace Tovrin.Tests.Net;

/// <summary>A connection client without sockets: records what the manager asks of it, connected on demand.</summary>
internal sealed class FakeNet : ISimpleNet
{
    public bool Connected { get; set; } = true;

    public List<(int Id, IExtensible? Data)> Sent { get; } = [];

    public List<string> Calls { get; } = [];

    public int ReceivedCount => 0;

    public int SentCount => Sent.Count;

    public int receivePackageCount => 0;

    public int receivePackageDataCount => 0;

    public bool IsConnected => Connected;

    public Action? OnDisconnected { get; set; }

    public NetSendDelegate? DoNetSend { get; set; }

    /// <summary>
    /// The callback is dropped and Connected stays as it was, so after DisConnect a test must set
    /// Connected itself.
    /// </summary>
    public void Connect(string host, int port, Action<bool>? onConnected) => Calls.Add($"Connect {host}:{port}");

    public void DisConnect(int timeout, bool silence)
    {
        Calls.Add($"DisConnect {timeout} {silence}");
        Connected = false;
    }

    public void Send(int msgId, IExtensible data)
    {
        if (Connected)
        {
            Sent.Add((msgId, data));
        }
    }

    public void Send(int msgId, byte[] bytes)
    {
        if (Connected)
        {
            // Raw bytes are wrapped so that both overloads fill one list in sending order.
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
}
