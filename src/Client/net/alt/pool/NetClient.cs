using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Net;
using Tovrin.Common.ClientEvent;
using Tovrin.Engine;

namespace GameBase;

/// <summary>
/// One connection of the second client: cuts the received bytes into frames on the socket's threads (a frame's
/// header may arrive split over several data events and is held between them) and queues each complete frame for
/// the codec; sends are framed by the codec. Connection changes are announced on the client event bus and to the
/// scripts, from the main thread.
/// </summary>
public sealed class NetClient
{
    private readonly FrameReassembler m_reassembler = new();
    private readonly Lock lockOj = new();
    private int netClientId = -1;
    private string currentHost = string.Empty;
    private int currentPort;
    private volatile int socketStatus = (int)SocketStatus.NotConnet;
    private TcpSession? tcpSession;
    private bool inited;

    public SocketStatus Status => (SocketStatus)socketStatus;

    /// <summary>Frame bytes collected so far and data events of the frame being collected (for inspection).</summary>
    internal (int Collected, int Announced, int HeldHeader, short Events) Reassembly
    {
        get
        {
            lock (lockOj)
            {
                return m_reassembler.State;
            }
        }
    }

    public static NetClient NetClientFactory(string host, int port, int index)
    {
        var client = new NetClient();
        client.InitSocketServer(host, port, index);
        return client;
    }

    /// <summary>Once per client: the address, the key and the socket connection with its events.</summary>
    public void InitSocketServer(string host, int port, int index)
    {
        if (inited)
        {
            return;
        }

        currentPort = port;
        netClientId = index;
        currentHost = host ?? string.Empty;
        socketStatus = (int)SocketStatus.NotConnet;
        tcpSession = new TcpSession(new IPEndPoint(IPAddress.Parse(currentHost), port));
        tcpSession.Connected += onConnected;
        tcpSession.Closed += onClosed;
        tcpSession.Error += onError;
        tcpSession.DataReceived += OnDataReceive;
        inited = true;
    }

    public void Connect()
    {
        if (inited && Status == SocketStatus.NotConnet)
        {
            // A frame cut short by the last connection must not run into the first of the next.
            lock (lockOj)
            {
                m_reassembler.Reset();
            }

            tcpSession!.Connect();
        }
    }

    public void ReConnect() => Connect();

    public void Close()
    {
        tcpSession?.Close();
        socketStatus = (int)SocketStatus.NotConnet;
    }

    public void SendToSocketServer(int msgId, object? ob)
    {
        if (Status != SocketStatus.Ready)
        {
            Log.Error(" socket处于未连接的状态" + this);
            return;
        }

        var frame = SerializationManager.Serialization(msgId, ob);
        if (frame is { Length: > 0 })
        {
            tcpSession!.Send(frame, 0, frame.Length);
        }
    }

    public bool IsSocketOk() => Status == SocketStatus.Ready;

    public int Getkey() => netClientId;

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Documented name.")]
    public void clear() => m_reassembler.clear();

    /// <summary>
    /// Takes one data event's bytes into frames (a split header is held between events) and queues each complete
    /// frame for the codec. A length that cannot be a frame closes the connection.
    /// </summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Documented name.")]
    public void push(DataEventArgs e)
    {
        ArgumentNullException.ThrowIfNull(e);
        var offset = e.Offset;
        var accepted = m_reassembler.Push(e.Data, ref offset, e.Length, Deserialization);
        e.Offset = offset;
        if (!accepted)
        {
            tcpSession?.Close();
        }
    }

    public void OnDataReceive(object? sender, DataEventArgs e)
    {
        lock (lockOj)
        {
            push(e);
        }
    }

    public static void Deserialization(byte[] dataBytes) => SerializationManager.PushMsg(dataBytes);

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Documented name.")]
    public void onConnected(object? sender, EventArgs e)
    {
        socketStatus = (int)SocketStatus.Ready;
        Announce(ClientEventID.CENetClientConnect);
        Log.Info("连接成功" + this);
    }

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Documented name.")]
    public void onClosed(object? sender, EventArgs e)
    {
        socketStatus = (int)SocketStatus.NotConnet;
        Announce(ClientEventID.CENetClientClose);
        Log.Info("连接关闭" + this);
    }

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Documented name.")]
    public void onError(object? sender, ErrorEventArgs e)
    {
        if (Status != SocketStatus.Ready)
        {
            return;
        }

        Log.Warning("连接error,关闭socket：" + this);
        tcpSession?.Close();
    }

    public override string ToString() =>
        "netClientId>>" + netClientId.ToString(CultureInfo.InvariantCulture) + ">>currentHost>>" + currentHost + ">>port>>" +
        currentPort.ToString(CultureInfo.InvariantCulture) + ">>status" + Status;

    // The bus and the scripts live on the main thread; socket events do not.
    private void Announce(int eventId) => MainThread.Post(() =>
    {
        ClientEventManager.GetInstance().PushEvent(eventId, false, 0f, [this]);
        ClientEventManager.PushEventToLua(eventId, false, 0, netClientId);
    });
}
