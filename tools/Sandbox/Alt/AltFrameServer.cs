using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using PBProto;
using ProtoBuf;
using Tovrin.Engine;
using Tovrin.Net;

namespace Tovrin.Sandbox.Alt;

/// <summary>One uplink frame of the alternative layouts: 4-byte length, id, version byte, 16-bit sequence number, body.</summary>
public sealed record AltFrame(int MessageId, byte Version, ushort Sequence, byte[] Body);

/// <summary>
/// The endpoint of the client's further socket clients on loopback. Both speak one pair of layouts: uplink frames of
/// an unsigned 32-bit length (counting itself), the id, a version byte, a 16-bit sequence number and the body;
/// downlink frames of a signed 32-bit length, the id and the body; nothing scrambled. Heartbeat requests are
/// answered with their key; every frame is recorded on its session for tests to read.
/// </summary>
public sealed class AltFrameServer : IDisposable
{
    public const int UplinkHeaderSize = 11;

    /// <summary>The largest uplink frame a session accepts; a longer announcement closes it.</summary>
    public const int MaxUplinkFrame = 1 << 16;

    private readonly Socket m_listener;
    private readonly CancellationTokenSource m_stop = new();
    private readonly Lock m_lock = new();
    private readonly List<AltSession> m_sessions = [];
    private int m_disposed;

    public AltFrameServer(IPAddress address, int port = 0)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (!IPAddress.IsLoopback(address))
        {
            throw new ArgumentException("the sandbox listens on loopback only", nameof(address));
        }

        m_listener = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        m_listener.Bind(new IPEndPoint(address, port));
        m_listener.Listen(16);
        EndPoint = (IPEndPoint)m_listener.LocalEndPoint!;
        _ = AcceptLoopAsync();
    }

    public IPEndPoint EndPoint { get; }

    public int Port => EndPoint.Port;

    public string Host => EndPoint.Address.ToString();

    /// <summary>Answers a frame of an id the server does not answer itself; none leaves it recorded only.</summary>
    public Action<AltSession, AltFrame>? Handler { get; set; }

    public AltSession[] Sessions
    {
        get
        {
            lock (m_lock)
            {
                return [.. m_sessions];
            }
        }
    }

    /// <summary>The newest session, or none yet.</summary>
    public AltSession? Latest
    {
        get
        {
            lock (m_lock)
            {
                return m_sessions.Count > 0 ? m_sessions[^1] : null;
            }
        }
    }

    /// <summary>A downlink frame: signed 32-bit length (counting itself), the id, the body.</summary>
    public static byte[] Downlink(int messageId, ReadOnlySpan<byte> body) => FrameLayout.DownlinkFrame(messageId, body);

    public static byte[] Downlink(int messageId, IExtensible? message) =>
        Downlink(messageId, message == null ? [] : ContractModel.Serialize(message));

    /// <summary>An uplink frame as the client builds it.</summary>
    public static byte[] Uplink(int messageId, byte version, ushort sequence, ReadOnlySpan<byte> body)
    {
        var frame = new byte[UplinkHeaderSize + body.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(frame, (uint)frame.Length);
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(4), messageId);
        frame[8] = version;
        BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(9), sequence);
        body.CopyTo(frame.AsSpan(UplinkHeaderSize));
        return frame;
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref m_disposed, 1) != 0)
        {
            return;
        }

        m_stop.Cancel();
        m_listener.Close();
        foreach (var session in Sessions)
        {
            session.Close();
        }

        m_stop.Dispose();
    }

    internal void Route(AltSession session, AltFrame frame)
    {
        try
        {
            if (frame.MessageId == (int)CORE_MOD_MSGID.MSGID_CORE_HEARTBEAT_REQUEST)
            {
                var request = ContractModel.Deserialize<PBMsgHeartbeatRequest>(frame.Body);
                session.Send((int)CORE_MOD_MSGID.MSGID_CORE_HEARTBEAT_RESPONSE, new PBMsgHeartbeatResponse { return_code = 0, key = request.key });
                return;
            }

            Handler?.Invoke(session, frame);
        }
        catch (Exception e) when (e is ProtoException or EndOfStreamException or InvalidOperationException)
        {
            Log.Warning("sandbox: a frame of " + frame.MessageId.ToString(System.Globalization.CultureInfo.InvariantCulture) + " could not be answered: " + e.Message);
        }
    }

    private async Task AcceptLoopAsync()
    {
        try
        {
            while (!m_stop.IsCancellationRequested)
            {
                var socket = await m_listener.AcceptAsync(m_stop.Token).ConfigureAwait(false);
                var session = new AltSession(this, socket);
                lock (m_lock)
                {
                    m_sessions.Add(session);
                }

                _ = session.RunAsync(m_stop.Token);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
        {
            // Stopped.
        }
    }
}
