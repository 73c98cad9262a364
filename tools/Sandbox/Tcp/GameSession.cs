using System.Net.Sockets;
using PBProto;
using ProtoBuf;
using Tovrin.Engine;
using Tovrin.Net;

namespace Tovrin.Sandbox.Tcp;

/// <summary>
/// One client connection of the sandbox game server. It reads and descrambles uplink frames, records them,
/// and routes each to the server's handler for its id; handlers run on this session's reader, one at a
/// time. Tests also drive it as a scripted peer: send chosen frames or bytes, dribble bytes, stall, close.
/// </summary>
public sealed class GameSession : IDisposable
{
    private readonly Socket m_socket;
    private readonly GameServer m_server;
    private readonly UplinkFrameReader m_reader;
    private readonly Lock m_sendLock = new();
    private readonly Lock m_framesLock = new();
    private readonly List<UplinkFrame> m_frames = [];
    private readonly List<byte> m_rawReceived = [];
    private int m_frameCount;
    private volatile bool m_closed;
    private volatile bool m_sendFailed;

    internal GameSession(GameServer server, Socket socket, byte[] key)
    {
        m_server = server;
        m_socket = socket;
        m_socket.NoDelay = true;
        m_reader = new UplinkFrameReader(key);
    }

    /// <summary>While stalled the session records frames but answers none (a server that has gone silent).</summary>
    public bool Stalled { get; set; }

    public bool IsClosed => m_closed;

    /// <summary>State a handler may keep per connection (the logged-in account, the scene...).</summary>
    public Dictionary<string, object?> Items { get; } = [];

    /// <summary>Frames received so far, kept or not.</summary>
    public int FrameCount
    {
        get
        {
            lock (m_framesLock)
            {
                return m_frameCount;
            }
        }
    }

    /// <summary>Every frame received so far, descrambled, in order (none when the server keeps no frames).</summary>
    public UplinkFrame[] Frames
    {
        get
        {
            lock (m_framesLock)
            {
                return [.. m_frames];
            }
        }
    }

    /// <summary>The bytes exactly as they came off the wire (still scrambled; none when the server keeps no frames).</summary>
    public byte[] RawReceived
    {
        get
        {
            lock (m_framesLock)
            {
                return [.. m_rawReceived];
            }
        }
    }

    /// <summary>Frames a downlink message: 8-byte header (total length, id) and the protobuf body.</summary>
    public static byte[] Frame(int messageId, IExtensible? message)
    {
        var body = message == null ? [] : ContractModel.Serialize(message);
        return Frame(messageId, body);
    }

    public static byte[] Frame(int messageId, ReadOnlySpan<byte> body) => FrameLayout.DownlinkFrame(messageId, body);

    public void Send(int messageId, IExtensible? message) => SendBytes(Frame(messageId, message));

    /// <summary>Writes the bytes as they are (whole frames, part of one, or garbage).</summary>
    public void SendBytes(ReadOnlySpan<byte> bytes)
    {
        if (m_closed || m_sendFailed)
        {
            return;
        }

        try
        {
            lock (m_sendLock)
            {
                while (bytes.Length > 0)
                {
                    var n = m_socket.Send(bytes);
                    bytes = bytes[n..];
                }
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // The peer is gone for sending, but what it sent before it went is still to be read: the reader closes
            // the session when it reaches the end. Closing here would drop those frames unread.
            m_sendFailed = true;
        }
    }

    /// <summary>Writes each byte on its own.</summary>
    public void SendBytesOneAtATime(ReadOnlySpan<byte> bytes)
    {
        for (var i = 0; i < bytes.Length; i++)
        {
            SendBytes(bytes.Slice(i, 1));
        }
    }

    /// <summary>Closes the connection now.</summary>
    public void Close()
    {
        if (m_closed)
        {
            return;
        }

        m_closed = true;
        try
        {
            m_socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // The peer may have gone first.
        }

        m_socket.Close();
        m_server.OnSessionClosed(this);
    }

    /// <summary>Resets the connection now: the peer gets a reset instead of an orderly close.</summary>
    public void Reset()
    {
        if (m_closed)
        {
            return;
        }

        m_closed = true;
        try
        {
            // A zero linger turns the close into a reset.
            m_socket.LingerState = new LingerOption(true, 0);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Gone already; the close below is all there is to do.
        }

        m_socket.Close();
        m_server.OnSessionClosed(this);
    }

    public void Dispose() => Close();

    internal async Task RunAsync(CancellationToken token)
    {
        var buffer = new byte[4096];
        try
        {
            while (!m_closed && !token.IsCancellationRequested)
            {
                var n = await m_socket.ReceiveAsync(buffer.AsMemory(), SocketFlags.None, token).ConfigureAwait(false);
                if (n == 0)
                {
                    break;
                }

                IReadOnlyList<UplinkFrame> frames;
                lock (m_framesLock)
                {
                    frames = m_reader.Append(buffer.AsSpan(0, n));
                    m_frameCount += frames.Count;
                    if (m_server.KeepsFrames)
                    {
                        m_rawReceived.AddRange(buffer.AsSpan(0, n));
                        m_frames.AddRange(frames);
                    }
                }

                foreach (var frame in frames)
                {
                    if (!Stalled)
                    {
                        m_server.Route(this, frame);
                    }
                }
            }
        }
        catch (InvalidDataException e)
        {
            Log.Warning("sandbox: closing a session: " + e.Message);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException)
        {
            // Closed from either side.
        }
        finally
        {
            Close();
        }
    }
}
