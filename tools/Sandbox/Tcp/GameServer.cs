using System.Globalization;
using System.Net;
using System.Net.Sockets;
using PBProto;
using Tovrin.Engine;
using Tovrin.Net;

namespace Tovrin.Sandbox.Tcp;

/// <summary>Handles one uplink frame of a session (on that session's reader).</summary>
public delegate void GameMessageHandler(GameSession session, UplinkFrame frame);

/// <summary>
/// The sandbox's game server on loopback: accepts connections, descrambles their uplink frames with the
/// shared scrambler key, and routes each frame by message id to a pluggable handler. The heartbeat is
/// answered out of the box; login, scene and world logic plug in with <see cref="Register"/>.
/// </summary>
public sealed class GameServer : IDisposable
{
    private readonly Socket m_listener;
    private readonly byte[] m_key;
    private readonly CancellationTokenSource m_stop = new();
    private readonly Lock m_lock = new();
    private readonly Dictionary<int, GameMessageHandler> m_handlers = [];
    private readonly List<GameSession> m_sessions = [];
    private readonly List<GameSession> m_accepted = [];
    private readonly SemaphoreSlim m_acceptedSignal = new(0);
    private readonly Dictionary<int, int> m_frameCounts = [];
    private int m_acceptedTotal;
    private int m_disposed;

    public GameServer(IPAddress address, int port = 0, byte[]? scramblerKey = null)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (!IPAddress.IsLoopback(address))
        {
            throw new ArgumentException("the sandbox listens on loopback only", nameof(address));
        }

        m_key = scramblerKey ?? NetSettings.ScramblerKey;
        m_listener = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        m_listener.Bind(new IPEndPoint(address, port));
        m_listener.Listen(16);
        EndPoint = (IPEndPoint)m_listener.LocalEndPoint!;
        Register((int)CORE_MOD_MSGID.MSGID_CORE_HEARTBEAT_REQUEST, AnswerHeartbeat);
        _ = AcceptLoopAsync();
    }

    public IPEndPoint EndPoint { get; }

    public int Port => EndPoint.Port;

    /// <summary>The host text a client connects to ("127.0.0.1" or "::1").</summary>
    public string Host => EndPoint.Address.ToString();

    /// <summary>
    /// Whether sessions keep every frame and byte they receive, for tests to read back (the default). A server that
    /// runs for long turns it off: kept, they grow with play time (a robot's move reports, four a second, for hours).
    /// </summary>
    public bool KeepsFrames { get; set; } = true;

    /// <summary>Frames whose id has no handler; tests read them from the session instead.</summary>
    public GameMessageHandler? Fallback { get; set; }

    /// <summary>Raised once when a session's connection closes, from either side.</summary>
    public event Action<GameSession>? SessionClosed;

    /// <summary>Connections accepted since the server started, open or closed (load tests count their clients by it).</summary>
    public int AcceptedCount => Volatile.Read(ref m_acceptedTotal);

    /// <summary>Frames of <paramref name="messageId"/> received over every session so far, open or closed.</summary>
    public int FrameCountOf(int messageId)
    {
        lock (m_lock)
        {
            return m_frameCounts.GetValueOrDefault(messageId);
        }
    }

    public GameSession[] Sessions
    {
        get
        {
            lock (m_lock)
            {
                return [.. m_sessions];
            }
        }
    }

    /// <summary>Sets the handler of an id, replacing any earlier one; none removes it.</summary>
    public void Register(int messageId, GameMessageHandler? handler)
    {
        lock (m_lock)
        {
            if (handler == null)
            {
                m_handlers.Remove(messageId);
            }
            else
            {
                m_handlers[messageId] = handler;
            }
        }
    }

    /// <summary>The next session accepted since the last call, waiting up to <paramref name="timeout"/>; none when none came.</summary>
    public GameSession? NextSession(TimeSpan timeout)
    {
        if (!m_acceptedSignal.Wait(timeout))
        {
            return null;
        }

        lock (m_lock)
        {
            var session = m_accepted[0];
            m_accepted.RemoveAt(0);
            return session;
        }
    }

    /// <summary>The next accepted session, without waiting; none when none is waiting.</summary>
    public GameSession? TryNextSession() => NextSession(TimeSpan.Zero);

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
        m_acceptedSignal.Dispose();
    }

    internal void Route(GameSession session, UplinkFrame frame)
    {
        GameMessageHandler? handler;
        lock (m_lock)
        {
            m_handlers.TryGetValue(frame.MessageId, out handler);
            m_frameCounts[frame.MessageId] = m_frameCounts.GetValueOrDefault(frame.MessageId) + 1;
        }

        handler ??= Fallback;
        try
        {
            handler?.Invoke(session, frame);
        }
        catch (Exception e)
        {
            // One broken handler must not end the session's reader.
            Log.Error(string.Format(CultureInfo.InvariantCulture, "sandbox: handler of {0} failed", frame.MessageId), e);
        }
    }

    internal void OnSessionClosed(GameSession session)
    {
        lock (m_lock)
        {
            m_sessions.Remove(session);
        }

        try
        {
            SessionClosed?.Invoke(session);
        }
        catch (Exception e)
        {
            Log.Error("sandbox: a session-closed handler failed", e);
        }
    }

    private static void AnswerHeartbeat(GameSession session, UplinkFrame frame)
    {
        var request = ContractModel.Deserialize<PBMsgHeartbeatRequest>(frame.Body);
        session.Send((int)CORE_MOD_MSGID.MSGID_CORE_HEARTBEAT_RESPONSE, new PBMsgHeartbeatResponse { return_code = 0, key = request.key });
    }

    private async Task AcceptLoopAsync()
    {
        try
        {
            while (!m_stop.IsCancellationRequested)
            {
                var socket = await m_listener.AcceptAsync(m_stop.Token).ConfigureAwait(false);
                var session = new GameSession(this, socket, m_key);
                lock (m_lock)
                {
                    m_sessions.Add(session);
                    m_accepted.Add(session);
                }

                Interlocked.Increment(ref m_acceptedTotal);
                m_acceptedSignal.Release();
                _ = session.RunAsync(m_stop.Token);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException)
        {
            // The server is stopping.
        }
    }
}
