using System.Globalization;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using Tovrin.Engine;
using Tovrin.Net;

namespace J8Network;

/// <summary>
/// A TCP connection with a receive thread of its own. The thread polls the socket without waiting, cuts
/// length-prefixed frames (a signed 32-bit little-endian length that counts itself, then the id and body) out of the
/// bytes and hands each as a message stream to the main thread through a lock-free ring; spent streams come back
/// through a second ring. Connection changes noticed off the main thread are reported by the per-frame step.
/// </summary>
public class ThreadReviceConnection
{
    public const int BUF_SIZE = J8FrameCutter.BUF_SIZE;
    public const int QUEUE_SIZE = 400;
    public const int RECV_QUEUE_CACHE_SIZE = 100;
    public const int DEFAULT_TIMEOUT = 3000;
    public const int SEND_TIMEOUT = 5000;
    public const int SYS_SEND_BUF_SIZE = 32768;

    // Each successful receive or send call is counted with this allowance for the packet headers around it.
    private const int PacketHeaderAllowance = 40;
    private const int IdleSleepMs = 10;
    private const int BurstFrames = 20;

    private static readonly Owned<NetSendDelegate?> s_NetSendDelegate = NetStatics.Own<NetSendDelegate?>(null);

    // A reset closes every connection still alive, so one test's receive thread never outlives it.
    private static readonly Lock s_liveLock = new();
    private static readonly Owned<List<WeakReference<ThreadReviceConnection>>> s_live =
        NetStatics.OwnNew(static () => new List<WeakReference<ThreadReviceConnection>>(), ShutDownAll);

    protected Socket? _Socket;
    protected Task? _Connect;
    protected volatile NetState _NetState = NetState.NS_Null;
    protected volatile bool m_InformDisconnection;
    protected NetState m_InformState;
    protected volatile bool NeedClose;
    protected Thread? mReceiveThread;
    protected volatile bool mIsConnecting = true;
    protected readonly SafeQueue _RecvQueue = new(QUEUE_SIZE);
    protected readonly SafeQueue _TmpRecvQueue = new(RECV_QUEUE_CACHE_SIZE);
    protected BitMemStream? _SendTmpStream;
    protected int _TotalSendLength;
    protected int _TotalRecvLength;

    // The receive cursor belongs to the receive thread; a new connection is seen by its epoch, and the thread starts
    // its cursor afresh itself instead of having it reset under it.
    protected readonly J8FrameCutter m_cutter = new();
    private int m_epoch;
    private int m_threadEpoch;
    private volatile bool m_stopThread;

    protected ThreadReviceConnection()
    {
        lock (s_liveLock)
        {
            var live = s_live.Value;
            live.RemoveAll(static r => !r.TryGetTarget(out _));
            live.Add(new WeakReference<ThreadReviceConnection>(this));
        }
    }

    // The thread holds the connection only weakly, so a connection nobody keeps is finalised and its thread ends.
    ~ThreadReviceConnection() => m_stopThread = true;

    /// <summary>Called with the bytes of every frame just before it is sent.</summary>
    public static NetSendDelegate? SendHook
    {
        get => s_NetSendDelegate.Value;
        set => s_NetSendDelegate.Value = value;
    }

    public NetState State => _NetState;

    /// <summary>Received streams waiting for the main thread.</summary>
    public int PendingMessages => _RecvQueue.Count();

    public int GetTotalRecvLength() => Volatile.Read(ref _TotalRecvLength);

    public int GetTotalSendLength() => _TotalSendLength;

    public bool IsConnected()
    {
        var socket = _Socket;
        return socket != null && socket.Connected;
    }

    protected virtual void OnConnectedServer()
    {
    }

    protected virtual void OnConnectedServerFailed()
    {
    }

    protected virtual void OnDisconnected(NetState state)
    {
    }

    protected virtual bool OnNewMessage(ref BitMemStream msgin) => false;

    /// <summary>Closes the connection from the client's side; nobody is told.</summary>
    public virtual void DisconnectServer(int reason)
    {
        Log.Info("Client disconnect server!");
        SetNetState(NetState.State_ClientClose);
        CloseAndJoin();
        ResetCacheQueue();
    }

    /// <summary>Starts connecting to <paramref name="hostname"/>:<paramref name="port"/>; false when a connect is under way or cannot start.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0060:Remove unused parameter", Justification = "The quiet flag of the connection's signature changes nothing here.")]
    public bool BeginConnectServer(string hostname, int port, AddressFamily family, bool quiet)
    {
        if (_NetState == NetState.State_Initialized)
        {
            return false;
        }

        Socket socket;
        try
        {
            if (_NetState == NetState.State_Connected && mIsConnecting)
            {
                DisconnectServer(0);
            }

            SetNetState(NetState.State_Initialized);
            try
            {
                socket = new Socket(family, SocketType.Stream, ProtocolType.Tcp);
            }
            catch (SocketException)
            {
                Log.Error("Create soket error");
                SetNetState(NetState.State_ConnectFailed);
                return false;
            }

            Log.Info("connect hostname == " + hostname + "port == " + port.ToString(CultureInfo.InvariantCulture));
            lock (this)
            {
                _Socket = socket;
                NeedClose = false;
            }

            _Connect = socket.ConnectAsync(hostname, port).ContinueWith(
                (t, s) => ConnectCallback(t, (Socket)s!),
                socket,
                CancellationToken.None,
                TaskContinuationOptions.None,
                TaskScheduler.Default);
            return true;
        }
        catch (Exception e) when (e is SocketException or ArgumentException or ObjectDisposedException or InvalidOperationException)
        {
            Log.Warning("Connect fail : " + e.Message);
            SetNetState(NetState.State_ConnectFailed);
            CloseAndJoin();
            return false;
        }
    }

    /// <summary>The per-frame step: announces a connection or its failure, hands up to 10 messages on, then a loss.</summary>
    public bool UpdateConnection()
    {
        if (!mIsConnecting)
        {
            mIsConnecting = true;
            OnConnectedServer();
            StartReceiveThread();
            return true;
        }

        if (_NetState == NetState.State_ConnectFailed)
        {
            SetNetState(NetState.NS_Null);
            OnConnectedServerFailed();
            return false;
        }

        for (var i = 0; i < MaxMessagesPerStep; i++)
        {
            if (!GetOneMessage(out var msg))
            {
                break;
            }

            try
            {
                OnNewMessage(ref msg!);
            }
            finally
            {
                ReturnRecvMsg(msg!);
            }
        }

        if (m_InformDisconnection)
        {
            NetState state;
            lock (this)
            {
                state = m_InformState;
                m_InformDisconnection = false;
                m_InformState = NetState.NS_Null;
            }

            Disconnected(state);
            return false;
        }

        return true;
    }

    /// <summary>Messages handed on by one per-frame step; the rest wait for the next.</summary>
    public const int MaxMessagesPerStep = 10;

    /// <summary>Sends one finished frame: its length goes into the first 4 bytes; false when there is no connection to send on.</summary>
    public bool SendSockMsg(BitMemStream msg)
    {
        ArgumentNullException.ThrowIfNull(msg);
        if (NeedClose || m_InformDisconnection)
        {
            return true;
        }

        var socket = _Socket;
        if (socket == null || _NetState != NetState.State_Connected || !socket.Connected)
        {
            return false;
        }

        msg.FixMsg();
        var len = msg.Length();
        s_NetSendDelegate.Value?.Invoke(msg.Buffer(), len + 4);
        try
        {
            var sent = 0;
            while (sent < len + 4)
            {
                var n = socket.Send(msg.Buffer(), sent, len + 4 - sent, SocketFlags.None, out var error);
                if (error == SocketError.WouldBlock)
                {
                    // A full send buffer: wait for room up to the send time-out, then try again.
                    if (!socket.Poll(SEND_TIMEOUT * 1000, SelectMode.SelectWrite))
                    {
                        throw new SocketException((int)SocketError.TimedOut);
                    }

                    continue;
                }

                if (error != SocketError.Success)
                {
                    throw new SocketException((int)error);
                }

                if (n <= 0)
                {
                    Log.Error("Send msg error sendLength : " + n.ToString(CultureInfo.InvariantCulture));
                    Disconnected(NetState.State_DisconSendErr1);
                    return false;
                }

                sent += n;
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            Log.Error("Send msg error : " + e.Message);
            Disconnected(NetState.State_DisconSendErr1);
            return false;
        }

        _TotalSendLength += len + 4 + PacketHeaderAllowance;
        return true;
    }

    /// <summary>The one send stream, zeroed, at the payload's start, writing.</summary>
    public BitMemStream GetSendMsg()
    {
        if (_SendTmpStream == null)
        {
            _SendTmpStream = new BitMemStream(BUF_SIZE, false);
        }
        else
        {
            _SendTmpStream.ResetWritten();
            _SendTmpStream.SetReading(false);
        }

        return _SendTmpStream;
    }

    /// <summary>A spare stream for a received frame (or a new one), at the payload's start, reading.</summary>
    public BitMemStream GetRecvMsg()
    {
        if (_TmpRecvQueue.Pop(out var msg))
        {
            msg!.SetReading(true);
            msg.Clear();
            return msg;
        }

        return new BitMemStream(BUF_SIZE, true);
    }

    /// <summary>Back to the spares; dropped when they are full.</summary>
    public void ReturnRecvMsg(BitMemStream msg) => _TmpRecvQueue.Push(msg);

    public bool GetOneMessage(out BitMemStream? msg) => _RecvQueue.Pop(out msg);

    public void NoticeDisconnected(NetState state)
    {
        lock (this)
        {
            m_InformState = state;
            m_InformDisconnection = true;
        }
    }

    public void SetNetState(NetState state)
    {
        lock (this)
        {
            _NetState = state;
        }
    }

    /// <summary>Records a loss or a close once: the first cause stays until the next connect.</summary>
    public void Disconnected(NetState state)
    {
        try
        {
            lock (this)
            {
                if (_NetState > NetState.State_Connected)
                {
                    return;
                }

                _NetState = state;
            }

            CloseAndJoin();
            ResetCacheQueue();
            OnDisconnected(state);
        }
        catch (Exception e)
        {
            Log.Warning("Disconnect Exception: " + e.Message);
        }
    }

    /// <summary>Closes the socket; the receive thread idles.</summary>
    public void CloseAndJoin()
    {
        Socket? socket;
        lock (this)
        {
            NeedClose = true;
            socket = _Socket;
            _Socket = null;
            _Connect = null;
        }

        if (socket == null)
        {
            return;
        }

        if (socket.Connected)
        {
            try
            {
                socket.Shutdown(SocketShutdown.Both);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                Log.Warning("Shutdown Exception: " + e.Message);
            }
        }

        try
        {
            socket.Close();
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            Log.Warning("_Socket Close: " + e.Message);
        }
    }

    /// <summary>Every stream still waiting goes back to the spares; those messages are never dispatched.</summary>
    public void ResetCacheQueue()
    {
        while (_RecvQueue.Pop(out var msg))
        {
            _TmpRecvQueue.Push(msg!);
        }
    }

    public void InitConnection()
    {
        lock (this)
        {
            _TotalRecvLength = 0;
            _TotalSendLength = 0;
            m_epoch++;
            mIsConnecting = false;
            _NetState = NetState.State_Connected;
        }
    }

    /// <summary>Closes the connection and ends its receive thread.</summary>
    internal void ShutDown()
    {
        DisconnectServer(0);
        m_stopThread = true;
    }

    private void ConnectCallback(Task connect, Socket socket)
    {
        lock (this)
        {
            // A newer connect or a close replaced this socket: its completion changes nothing.
            if (!ReferenceEquals(_Socket, socket))
            {
                socket.Dispose();
                return;
            }

            _Connect = null;
        }

        try
        {
            if (connect.Exception != null)
            {
                throw connect.Exception.InnerException ?? connect.Exception;
            }

            socket.Blocking = false;
            socket.ReceiveTimeout = DEFAULT_TIMEOUT;
            socket.SendTimeout = SEND_TIMEOUT;
            socket.SendBufferSize = SYS_SEND_BUF_SIZE;
            InitConnection();
        }
        catch (Exception e)
        {
            Log.Warning("Connect fail : " + e.Message);
            SetNetState(NetState.State_ConnectFailed);
            CloseAndJoin();
        }
    }

    private void StartReceiveThread()
    {
        if (mReceiveThread != null)
        {
            return;
        }

        var self = new WeakReference<ThreadReviceConnection>(this);
        mReceiveThread = new Thread(() => ReceiveLoop(self)) { IsBackground = true, Name = "J8 receive" };
        mReceiveThread.Start();
    }

    private static void ReceiveLoop(WeakReference<ThreadReviceConnection> self)
    {
        while (ReceivePass(self))
        {
#pragma warning disable RS0030 // the receive thread idles between polls, off the game loop
            Thread.Sleep(IdleSleepMs);
#pragma warning restore RS0030
        }
    }

    // One pass of the receive thread: false when its connection is gone. Kept out of the loop so that no strong
    // reference to the connection lives on while the thread sleeps.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool ReceivePass(WeakReference<ThreadReviceConnection> self)
    {
        if (!self.TryGetTarget(out var connection) || connection.m_stopThread)
        {
            return false;
        }

        connection.ReceiveMsg();
        return true;
    }

    /// <summary>Reads while the connection is up, the ring has room and the socket has data; then returns to idle.</summary>
    public void ReceiveMsg()
    {
        var frames = 0;
        if (m_threadEpoch != Volatile.Read(ref m_epoch))
        {
            m_threadEpoch = Volatile.Read(ref m_epoch);
            m_cutter.Reset();
        }

        while (_NetState == NetState.State_Connected && _RecvQueue.HasIdle)
        {
            var socket = _Socket;
            try
            {
                if (socket == null || !socket.Poll(0, SelectMode.SelectRead))
                {
                    return;
                }

                var free = m_cutter.Free;
                var count = socket.Receive(free.Array!, free.Offset, free.Count, SocketFlags.None, out var error);
                if (error == SocketError.WouldBlock)
                {
                    return;
                }

                if (error != SocketError.Success)
                {
                    throw new SocketException((int)error);
                }

                if (count == 0)
                {
                    if (!NeedClose && !m_InformDisconnection)
                    {
                        Log.Info("Receive 0 bytes from socket!");
                        NoticeDisconnected(NetState.State_DisconRecvErr1);
                    }

                    return;
                }

                if (m_cutter.Received(count, out var frame) && Queue(frame) && frames++ % BurstFrames == 0)
                {
#pragma warning disable RS0030 // a burst yields the receive thread now and then, off the game loop
                    Thread.Sleep(IdleSleepMs);
#pragma warning restore RS0030
                }

                Interlocked.Add(ref _TotalRecvLength, count + PacketHeaderAllowance);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidDataException)
            {
                Log.Warning("RecvCallback error : " + e.Message);
                if (!NeedClose && !m_InformDisconnection)
                {
                    NoticeDisconnected(NetState.State_DisconRecvErr2);
                }

                return;
            }
        }
    }

    /// <summary>
    /// Cuts <paramref name="data"/> as the receive thread cuts what the socket gives, in reads of at most
    /// <paramref name="readSize"/> bytes, stopping while the ring is full. Returns the bytes taken; a bad frame length
    /// fails as it does on the socket.
    /// </summary>
    internal int Feed(ReadOnlySpan<byte> data, int readSize)
    {
        if (!_RecvQueue.HasIdle)
        {
            return 0;
        }

        var sink = new RingSink(this);
        return m_cutter.Feed(data, readSize, ref sink);
    }

    // A finished frame goes to the main thread in a spare stream; the ring has room, as the reader checks first. The
    // stream takes the cutter's buffer, already laid out as its own, and the cutter reads on into the stream's old
    // one, so no byte is copied; a stream whose buffer a handler made too small for the cutter gets a copy.
    private bool Queue(ArraySegment<byte> frame)
    {
        var msg = GetRecvMsg();
        if (msg.Buffer().Length < J8FrameCutter.BUF_SIZE)
        {
            msg.LoadBytes(frame.Array!, frame.Offset, frame.Count);
        }
        else
        {
            m_cutter.ExchangeBuffer(msg.ExchangeBuffer(frame.Array!, frame.Count));
        }

        return _RecvQueue.Push(msg);
    }

    // Queues each frame while the ring has room; a struct, so the cutter calls it directly.
    private readonly struct RingSink(ThreadReviceConnection connection) : IFrameSink
    {
        public bool OnFrame(ArraySegment<byte> frame) => connection.Queue(frame) && connection._RecvQueue.HasIdle;
    }

    private static void ShutDownAll(List<WeakReference<ThreadReviceConnection>> live)
    {
        ThreadReviceConnection[] connections;
        lock (s_liveLock)
        {
            connections = [.. live.Select(static r => r.TryGetTarget(out var c) ? c : null).OfType<ThreadReviceConnection>()];
            live.Clear();
        }

        foreach (var connection in connections)
        {
            connection.ShutDown();
        }
    }
}
