using System.Net;
using System.Net.Sockets;
using Tovrin.Engine;

namespace Tovrin.Net;

public enum ConnectionStatus
{
    NONE = 0,
    TRY_CONNECTING = 1,
    CONNECTED = 2,
    CONNECT_FAILED = 3,
    CLOSED = 4,
}

/// <summary>The receive hook: takes a received chunk; false when the bytes cannot be taken (invalid data).</summary>
public delegate bool DataProcess(byte[] data, int length);

public interface INetworkSupport
{
    DataProcess? OnReceiveDataNotify { get; set; }

    void SendData(byte[] buf, int dataSize);
}

/// <summary>
/// The socket end of the game connection. Connects asynchronously, keeps one receive posted, sends one buffer
/// at a time, and reports the connect result and the loss of the connection from <see cref="DoFrameUpdate"/>
/// on the main thread. Completions run on socket worker threads; every operation record carries the tag of
/// the connection it was made for, so a late completion of an earlier connection changes nothing.
/// </summary>
public sealed class TcpClient : INetworkSupport
{
    public const int ASYNC_RECV_BUFFER_SIZE = 4096;
    public const int ASYNC_SEND_BUFFER_SIZE = 16384;

    // Close tags; they appear only in the log.
    internal const int TagDisconnect = 0;
    internal const int TagConnect = 1;
    internal const int TagNoAddress = 2;
    internal const int TagConnectStartFailed = 3;
    internal const int TagReceiveFailed = 5;
    internal const int TagPeerClosed = 7;
    internal const int TagInvalidData = 8;
    internal const int TagSendStartFailed = 9;
    internal const int TagSocketError = 10;
    internal const int TagOverload = 11;

    private const int SystemSendBufferSize = 131072;
    private const int SystemReceiveBufferSize = 262144;

    private readonly Lock _lockObj = new();
    private readonly byte[] _socketRecvBuffer = new byte[ASYNC_RECV_BUFFER_SIZE];
    private readonly byte[] _socketSendBuffer = new byte[ASYNC_SEND_BUFFER_SIZE];
    private volatile Socket? _socket;
    private volatile SocketAsyncEventArgs? _asyncRecvEventArgs;
    private volatile SocketAsyncEventArgs? _asyncSendEventArgs;
    private CancellationTokenSource? _connection;
    private int _status;
    private int _socketTag = 1;
    private int _connectingResultNotified;

    // Set when an attempt ends without a connection; the next frame check reports it to the connect callback.
    private int _connectFailed;
    private int _sendingFlag;
    private int _receivedCount;
    private int _sentCount;

    /// <summary>Resolve host names to every address family; when off, IPv4 addresses only.</summary>
    public bool SUPPORT_IPV6 { get; set; } = true;

    public ConnectionStatus Status => (ConnectionStatus)Volatile.Read(ref _status);

    public Action<bool>? ConnectedNotify { get; set; }

    public Action? ConnectionClosedNotify { get; set; }

    public DataProcess? OnReceiveDataNotify { get; set; }

    /// <summary>Runs after every close that had a socket, outside the lock: the owner empties its queues.</summary>
    public Action? OnClosedClearData { get; set; }

    public int ReceivedCount => Volatile.Read(ref _receivedCount);

    public int SentCount => Volatile.Read(ref _sentCount);

    public bool IsConnected => Status == ConnectionStatus.CONNECTED && _socket is { Connected: true };

    public bool IsSending => Volatile.Read(ref _sendingFlag) != 0;

    /// <summary>The address family of the current socket, if any.</summary>
    internal AddressFamily? SocketFamily => _socket?.AddressFamily;

    internal int SocketTag => Volatile.Read(ref _socketTag);

    private static long Tick => SystemClock.TickCount64;

    /// <summary>Starts connecting (main thread). The transport has no time-out of its own; callers arm theirs.</summary>
    public void Connect(string? ip, int port)
    {
        Close(true, TagConnect);
        if (string.IsNullOrEmpty(ip))
        {
            Log.Info("ip is null ;" + port + "; " + Tick);
            Volatile.Write(ref _connectFailed, 1);
            return;
        }

        try
        {
            ip = ip.Trim();
            Array.Clear(_socketRecvBuffer);
            Array.Clear(_socketSendBuffer);
            Volatile.Write(ref _sendingFlag, 0);
            var addresses = Resolve(ip);
            if (addresses.Length == 0)
            {
                Log.Error("Invalid server IP:" + ip);
                Close(false, TagNoAddress);
                Volatile.Write(ref _connectFailed, 1);
                return;
            }

            // From here the run waits on a peer: a bounded headless run keeps to real time (HeadlessHost).
            LiveServices.MarkInUse();
            var family = addresses[0].AddressFamily;
            var socket = new Socket(family, SocketType.Stream, ProtocolType.Tcp)
            {
                SendBufferSize = SystemSendBufferSize,
                ReceiveBufferSize = SystemReceiveBufferSize,
            };
            var sameFamily = Array.FindAll(addresses, a => a.AddressFamily == family);
            var pending = new CancellationTokenSource();
            lock (_lockObj)
            {
                _socket = socket;
                _connection = pending;
                Volatile.Write(ref _connectingResultNotified, 0);

                // Set before the connect starts: on loopback the completion can come before the next line.
                Volatile.Write(ref _status, (int)ConnectionStatus.TRY_CONNECTING);
            }

            socket.ConnectAsync(sameFamily, port, pending.Token).AsTask()
                .ContinueWith(static (task, state) => ((ConnectAttempt)state!).Owner.OnConnectCompleted(task, ((ConnectAttempt)state!).Socket),
                    new ConnectAttempt(this, socket), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
            Log.Info("Try Connect " + ip + " ;" + port + "; " + Tick);
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
            Close(false, TagConnectStartFailed);
            Volatile.Write(ref _connectFailed, 1);
        }
    }

    /// <summary>Closes the socket (any thread). A silent close is never reported; any other is reported at the next frame.</summary>
    public void Close(bool silence, int closeTag) => Close(silence, closeTag, null);

    private void Close(bool silence, int closeTag, Socket? owner)
    {
        lock (_lockObj)
        {
            // A completion closes only the socket it belongs to: by now a new connect may own the client.
            if (owner != null && !ReferenceEquals(owner, _socket))
            {
                return;
            }

            // Whatever attempt was under way is over and owes no report.
            Volatile.Write(ref _connectFailed, 0);
            var socket = _socket;
            if (socket == null)
            {
                Volatile.Write(ref _status, (int)(silence ? ConnectionStatus.NONE : ConnectionStatus.CLOSED));
                return;
            }

            // Published as closed only once the queues are empty (below), so the frame that reports the loss
            // never sees messages of the dead connection.
            Volatile.Write(ref _status, (int)ConnectionStatus.NONE);

            Log.Info("Socket close,tag=" + closeTag + "," + Tick);
            Volatile.Write(ref _connectingResultNotified, 0);
            Volatile.Write(ref _sendingFlag, 0);
            if (socket.Connected)
            {
                try
                {
                    socket.Shutdown(SocketShutdown.Both);
                }
                catch (Exception e)
                {
                    Log.Warning("Shutdown Exception: " + e);
                }
            }

            try
            {
                socket.Close();
            }
            catch (Exception e)
            {
                Log.Warning("_Socket Close: " + e);
            }

            _socket = null;

            // Disposed after the socket: a receive still posted completes (aborted) first and frees the record.
            _asyncRecvEventArgs?.Dispose();
            _asyncRecvEventArgs = null;
            _asyncSendEventArgs = null;
            if (_connection != null)
            {
                try
                {
                    _connection.Cancel();
                    _connection.Dispose();
                }
                catch (Exception e)
                {
                    Log.Warning("AsyncWaitHandle : " + e);
                }

                _connection = null;
            }
        }

        try
        {
            OnClosedClearData?.Invoke();
        }
        finally
        {
            // A connect started meanwhile owns the status; leave it alone then.
            if (!silence)
            {
                Interlocked.CompareExchange(ref _status, (int)ConnectionStatus.CLOSED, (int)ConnectionStatus.NONE);
            }
        }
    }

    /// <summary>Starts sending the first <paramref name="dataSize"/> bytes of <paramref name="buf"/> (processing thread).</summary>
    public void SendData(byte[] buf, int dataSize)
    {
        var socket = _socket;
        var args = _asyncSendEventArgs;
        if (socket == null || !socket.Connected || args == null || dataSize <= 0 || buf == null)
        {
            return;
        }

        if (dataSize > ASYNC_SEND_BUFFER_SIZE)
        {
            Log.Error("Message Data invalid:" + dataSize);
            return;
        }

        if (Interlocked.CompareExchange(ref _sendingFlag, 1, 0) != 0)
        {
            return;
        }

        Buffer.BlockCopy(buf, 0, _socketSendBuffer, 0, dataSize);
        Interlocked.Add(ref _sentCount, dataSize);
        try
        {
            args.SetBuffer(0, dataSize);
            if (!socket.SendAsync(args))
            {
                HandleSend(args);
            }
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
            Close(false, TagSendStartFailed, socket);
            throw;
        }
    }

    /// <summary>
    /// The per-frame check (main thread): reports an established connection once (true), an attempt that ended
    /// without one once (false), and a lost or closed connection.
    /// </summary>
    public void DoFrameUpdate()
    {
        var socket = _socket;
        if (socket is { Connected: true })
        {
            if (Status == ConnectionStatus.CONNECTED && Interlocked.CompareExchange(ref _connectingResultNotified, 1, 0) == 0)
            {
                ConnectedNotify?.Invoke(true);
            }

            return;
        }

        // The runtime can mark a reset connection down before the failed operation's completion reaches us:
        // close it here, so the socket is released and the queues emptied before the loss is told, and the
        // completion's own close finds nothing left to close (one report, not two).
        if (socket != null && Status == ConnectionStatus.CONNECTED)
        {
            Close(false, TagSocketError, socket);
        }

        // An attempt that ended without a connection is told to the connect callback, once.
        if (Interlocked.CompareExchange(ref _connectFailed, 0, 1) == 1)
        {
            ConnectedNotify?.Invoke(false);
        }

        // A connect still pending is neither established nor closed: nothing to report yet.
        var status = Volatile.Read(ref _status);
        if (status == (int)ConnectionStatus.NONE || status == (int)ConnectionStatus.TRY_CONNECTING)
        {
            return;
        }

        if (Interlocked.CompareExchange(ref _status, (int)ConnectionStatus.NONE, status) == status)
        {
            ConnectionClosedNotify?.Invoke();
        }
    }

    private static IPAddress[] Resolve(string host)
    {
        if (IPAddress.TryParse(host, out var literal))
        {
            return [literal];
        }

        try
        {
            return Dns.GetHostAddresses(host);
        }
        catch (SocketException)
        {
            return [];
        }
    }

    private void OnConnectCompleted(Task task, Socket socket)
    {
        SocketAsyncEventArgs? receive;
        try
        {
            lock (_lockObj)
            {
                // A close or a newer connect came first: this attempt no longer owns the client.
                if (!ReferenceEquals(socket, _socket))
                {
                    return;
                }

                _connection?.Dispose();
                _connection = null;
                if (!task.IsCompletedSuccessfully || !socket.Connected)
                {
                    Log.Error("Connect fail:" + Tick);
                    Volatile.Write(ref _status, (int)ConnectionStatus.CONNECT_FAILED);
                    Volatile.Write(ref _connectFailed, 1);
                    return;
                }

                Log.Info("Connected success " + Tick);
                var tag = Interlocked.Increment(ref _socketTag);
                var token = new OperationToken(tag, socket);
                receive = new SocketAsyncEventArgs { UserToken = token };
                receive.SetBuffer(_socketRecvBuffer, 0, ASYNC_RECV_BUFFER_SIZE);
                receive.Completed += OnIoCompleted;
                var send = new SocketAsyncEventArgs { UserToken = token };
                send.SetBuffer(_socketSendBuffer, 0, 0);
                send.Completed += OnIoCompleted;
                _asyncRecvEventArgs = receive;
                _asyncSendEventArgs = send;
                Volatile.Write(ref _status, (int)ConnectionStatus.CONNECTED);
            }

            ReceiveLoop(receive);
        }
        catch (Exception)
        {
            // A close racing the completion disposes what this step works on; the close has said everything.
        }
    }

    private void OnIoCompleted(object? sender, SocketAsyncEventArgs args)
    {
        if (args.LastOperation == SocketAsyncOperation.Receive)
        {
            if (HandleReceive(args))
            {
                ReceiveLoop(args);
            }
        }
        else if (args.LastOperation == SocketAsyncOperation.Send)
        {
            HandleSend(args);
        }
    }

    // Posts receives until one stays pending; a receive that completes at once is handled here, in a loop.
    private void ReceiveLoop(SocketAsyncEventArgs args)
    {
        while (true)
        {
            if (!IsCurrent(args, out var socket))
            {
                return;
            }

            try
            {
                if (socket.ReceiveAsync(args))
                {
                    return;
                }
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            catch (Exception e)
            {
                Log.Error(e.ToString());
                Close(false, TagReceiveFailed, socket);
                return;
            }

            if (!HandleReceive(args))
            {
                return;
            }
        }
    }

    // True when the next receive should be posted.
    private bool HandleReceive(SocketAsyncEventArgs args)
    {
        if (!IsCurrent(args, out var socket))
        {
            return false;
        }

        if (args.SocketError != SocketError.Success)
        {
            OnSocketError(args.SocketError, socket);
            return false;
        }

        try
        {
            var n = args.BytesTransferred;
            Interlocked.Add(ref _receivedCount, n);
            if (n == 0)
            {
                Close(false, TagPeerClosed, socket);
                return false;
            }

            if (!socket.Connected)
            {
                Close(false, TagPeerClosed, socket);
                return false;
            }

            var hook = OnReceiveDataNotify;
            if (hook != null && !hook(args.Buffer!, n))
            {
                Log.Error("Invalid package length!");
                Close(false, TagInvalidData, socket);
                return false;
            }

            return ReferenceEquals(_socket, socket) && Status == ConnectionStatus.CONNECTED;
        }
        catch (Exception e)
        {
            Log.Error(e.ToString());
            Close(false, TagReceiveFailed, socket);
            return false;
        }
    }

    private void HandleSend(SocketAsyncEventArgs args)
    {
        if (!IsCurrent(args, out var socket))
        {
            return;
        }

        if (args.SocketError != SocketError.Success)
        {
            OnSocketError(args.SocketError, socket);
            return;
        }

        Volatile.Write(ref _sendingFlag, 0);
    }

    // A reset or any other error ends the connection as a FIN does: the socket may still call itself connected
    // (a reset seen by a receive does not always clear that), so waiting for the frame check to notice would
    // leave a dead connection open. The close releases the socket, empties the queues and is reported next frame.
    // Checked under the lock: a completion thread held up after the close may otherwise see the status of
    // the next connection and report the old socket's abort as an error of the new one.
    private void OnSocketError(SocketError error, Socket socket)
    {
        lock (_lockObj)
        {
            if (ReferenceEquals(socket, _socket) && Status == ConnectionStatus.CONNECTED)
            {
                Log.Error("Socket recv Error " + error + "," + Tick);
            }

            Close(false, TagSocketError, socket);
        }
    }

    // A completion belongs to the current connection only when it carries the current tag and the socket
    // still in place: a close, or a close followed by a new connect, turns every earlier record stale.
    private bool IsCurrent(SocketAsyncEventArgs args, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Socket? socket)
    {
        socket = null;
        if (args.UserToken is not OperationToken token || token.Tag != SocketTag || !ReferenceEquals(token.Socket, _socket))
        {
            return false;
        }

        socket = token.Socket;
        return true;
    }

    private sealed record ConnectAttempt(TcpClient Owner, Socket Socket);

    private sealed record OperationToken(int Tag, Socket Socket);
}
