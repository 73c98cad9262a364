using System.Net;
using System.Net.Sockets;
using Tovrin.Engine;

namespace GameBase;

/// <summary>What a data event carries: bytes from <see cref="Offset"/> up to <see cref="Length"/>; a reader moves the offset as it consumes them.</summary>
public sealed class DataEventArgs : EventArgs
{
    public byte[] Data { get; internal set; } = [];

    public int Offset { get; set; }

    public int Length { get; internal set; }
}

/// <summary>
/// An asynchronous TCP socket connection to one endpoint: connect, close and send of a byte range, with events for
/// connected, closed, error and data received raised on pool threads. Each reception is delivered from offset 0 of a
/// buffer the connection reuses, so a reader must take what it keeps before the handler returns.
/// </summary>
public sealed class TcpSession
{
    private const int ReceiveSize = 8192;

    private readonly IPEndPoint m_endPoint;
    private readonly Lock m_lock = new();
    private Socket? m_socket;
    private CancellationTokenSource? m_stop;

    public TcpSession(IPEndPoint endPoint) => m_endPoint = endPoint ?? throw new ArgumentNullException(nameof(endPoint));

    public event EventHandler? Connected;

    public event EventHandler? Closed;

    public event EventHandler<ErrorEventArgs>? Error;

    public event EventHandler<DataEventArgs>? DataReceived;

    public EndPoint RemoteEndPoint => m_endPoint;

    /// <summary>Starts connecting; the outcome arrives as a connected or an error event.</summary>
    public void Connect()
    {
        var socket = new Socket(m_endPoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        var stop = new CancellationTokenSource();
        lock (m_lock)
        {
            m_socket = socket;
            m_stop = stop;
        }

        _ = RunAsync(socket, stop.Token);
    }

    /// <summary>Closes the connection; a closed event follows when it was open.</summary>
    public void Close()
    {
        Socket? socket;
        CancellationTokenSource? stop;
        lock (m_lock)
        {
            socket = m_socket;
            stop = m_stop;
            m_socket = null;
            m_stop = null;
        }

        if (socket == null)
        {
            return;
        }

        stop?.Cancel();
        try
        {
            socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Never connected, or the peer went first: closing is all that is left.
        }

        socket.Dispose();
        stop?.Dispose();
        Raise(Closed, EventArgs.Empty);
    }

    /// <summary>Sends <paramref name="count"/> bytes of <paramref name="data"/> from <paramref name="offset"/>; a failure arrives as an error event.</summary>
    public void Send(byte[] data, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, data.Length - offset);
        Socket? socket;
        lock (m_lock)
        {
            socket = m_socket;
        }

        if (socket == null)
        {
            return;
        }

        try
        {
            // Sends of one connection go out whole and in order.
            lock (socket)
            {
                var sent = 0;
                while (sent < count)
                {
                    sent += socket.Send(data, offset + sent, count - sent, SocketFlags.None);
                }
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            Raise(Error, new ErrorEventArgs(e));
        }
    }

    private async Task RunAsync(Socket socket, CancellationToken stop)
    {
        try
        {
            await socket.ConnectAsync(m_endPoint, stop).ConfigureAwait(false);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException)
        {
            if (!stop.IsCancellationRequested)
            {
                Forget(socket);
                Raise(Error, new ErrorEventArgs(e));
            }

            return;
        }

        Raise(Connected, EventArgs.Empty);
        var buffer = new byte[ReceiveSize];
        var args = new DataEventArgs { Data = buffer };
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var count = await socket.ReceiveAsync(buffer, SocketFlags.None, stop).ConfigureAwait(false);
                if (count == 0)
                {
                    break;
                }

                args.Offset = 0;
                args.Length = count;
                Raise(DataReceived, args);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException)
        {
            if (stop.IsCancellationRequested)
            {
                return;
            }
        }

        // The peer closed (or the connection broke): close on our side too, which raises the closed event once.
        lock (m_lock)
        {
            if (!ReferenceEquals(m_socket, socket))
            {
                return;
            }
        }

        Close();
    }

    // A connect that failed leaves nothing open behind it.
    private void Forget(Socket socket)
    {
        lock (m_lock)
        {
            if (!ReferenceEquals(m_socket, socket))
            {
                return;
            }

            m_socket = null;
            m_stop?.Dispose();
            m_stop = null;
        }

        socket.Dispose();
    }

    private void Raise<T>(EventHandler<T>? handler, T args)
    {
        try
        {
            handler?.Invoke(this, args);
        }
        catch (Exception e)
        {
            Log.Error("A socket event handler failed", e);
        }
    }

    private void Raise(EventHandler? handler, EventArgs args)
    {
        try
        {
            handler?.Invoke(this, args);
        }
        catch (Exception e)
        {
            Log.Error("A socket event handler failed", e);
        }
    }
}
