using System.Buffers.Binary;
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
    /// <summary>The largest frame a peer may announce; a larger one closes the connection before anything is allocated.</summary>
    public const int MaxFrameLength = 1 << 20;

    private const int HeadLength = SerializationManager.MSGHEAD_LENGTH;

    private readonly byte[] headData = new byte[HeadLength];
    private readonly Lock lockOj = new();
    private int netClientId = -1;
    private byte[]? currentBody;
    private int currentLength;
    private int TotalLength;
    private short total;
    private bool PackageTrigger = true;
    private int headDataLen;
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
                return (currentLength, TotalLength, headDataLen, total);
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
                ResetReassembly();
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
    public void clear()
    {
        total = 0;
        currentLength = 0;
        TotalLength = 0;
        currentBody = null;
    }

    /// <summary>
    /// Takes one data event's bytes into frames: the header is completed first (held across events while short),
    /// then each frame is copied once into a buffer of its announced size and queued when whole. A length that
    /// cannot be a frame closes the connection.
    /// </summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Documented name.")]
    public void push(DataEventArgs e)
    {
        ArgumentNullException.ThrowIfNull(e);
        while (true)
        {
            var available = e.Length - e.Offset;
            if (available <= 0 || e.Offset < 0 || e.Length > e.Data.Length)
            {
                return;
            }

            if (PackageTrigger)
            {
                if (headDataLen + available < HeadLength)
                {
                    Array.Copy(e.Data, e.Offset, headData, headDataLen, available);
                    headDataLen += available;
                    return;
                }

                // The header completes from the event's bytes; those stay in the event and are copied with the frame.
                Array.Copy(e.Data, e.Offset, headData, headDataLen, HeadLength - headDataLen);
                var length = BinaryPrimitives.ReadInt32LittleEndian(headData);
                if (length <= 0)
                {
                    Log.Error("total len <= 0 close->" + length.ToString(CultureInfo.InvariantCulture));
                    Refuse();
                    return;
                }

                if (length < HeadLength || length > MaxFrameLength)
                {
                    Log.Error("total len out of range close->" + length.ToString(CultureInfo.InvariantCulture));
                    Refuse();
                    return;
                }

                TotalLength = length;
                currentBody = new byte[length];
                Array.Copy(headData, currentBody, headDataLen);
                currentLength = headDataLen;
                headDataLen = 0;
            }

            total++;
            var count = Math.Min(available, TotalLength - currentLength);
            Array.Copy(e.Data, e.Offset, currentBody!, currentLength, count);
            currentLength += count;
            e.Offset += count;
            if (currentLength < TotalLength)
            {
                PackageTrigger = false;
                return;
            }

            PackageTrigger = true;
            Deserialization(currentBody!);
            clear();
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

    private void Refuse()
    {
        ResetReassembly();
        tcpSession?.Close();
    }

    private void ResetReassembly()
    {
        clear();
        PackageTrigger = true;
        headDataLen = 0;
    }
}
