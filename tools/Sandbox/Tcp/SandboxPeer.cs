using System.Net.Sockets;
using ProtoBuf;
using PBProto;
using Tovrin.Net;
using Tovrin.Sandbox.Login;
using Tovrin.Sandbox.Scene;

namespace Tovrin.Sandbox.Tcp;

/// <summary>
/// A bare player of the scene server without the client: it enters with a join ticket of a role of its own,
/// speaks the real framing and scrambler, and keeps every message it hears (or only those a long run asks it to
/// keep: a peer kept for minutes would otherwise hold all it ever heard). Another player for tests and demos to see
/// arrive, move and leave.
/// </summary>
public sealed class SandboxPeer : IDisposable
{
    private readonly Socket m_socket;
    private readonly byte[] m_key;
    private readonly Lock m_lock = new();
    private readonly List<(int Id, byte[] Body)> m_received = [];
    private readonly DownlinkFrameCutter m_cutter = new();
    private readonly CancellationTokenSource m_stop = new();
    private readonly Func<int, bool>? m_keep;
    private ushort m_sequence;

    private SandboxPeer(Socket socket, byte[] key, int roleId, Func<int, bool>? keep)
    {
        m_socket = socket;
        m_key = key;
        m_keep = keep;
        RoleId = roleId;
        _ = Task.Run(ReadLoop);
    }

    /// <summary>The role (and entity id) the peer plays.</summary>
    public int RoleId { get; }

    /// <summary>
    /// Logs a new role of a new account in at the scene server and asks to enter the game; <paramref name="keep"/> says
    /// which message ids to keep in <see cref="Received"/> (null: every one).
    /// </summary>
    public static SandboxPeer Enter(SceneService scene, LoginAccounts accounts, string account, byte[]? scramblerKey = null, Func<int, bool>? keep = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(accounts);
        var login = accounts.Create(account, "peer");
        var role = accounts.AddRole(login, account + "_r", 1);
        var ticket = accounts.IssueTicket(login, role.role_id);
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
        socket.Connect(scene.Host, scene.Server.Port);
        var peer = new SandboxPeer(socket, scramblerKey ?? NetSettings.ScramblerKey, role.role_id, keep);
        peer.Send((int)CORE_MOD_MSGID.MSGID_CORE_ENTER_GAMESCENE_REQUEST,
            new PBMsgEnterGameSceneRequest { scene_session_id = ticket.SessionId, role_id = role.role_id, acc_id = login.AccId });
        return peer;
    }

    /// <summary>The messages heard so far, oldest first.</summary>
    public IReadOnlyList<(int Id, byte[] Body)> Received
    {
        get
        {
            lock (m_lock)
            {
                return [.. m_received];
            }
        }
    }

    /// <summary>Every message of an id heard so far, decoded.</summary>
    public List<T> All<T>(int messageId)
        where T : class, IExtensible =>
        [.. Received.Where(m => m.Id == messageId).Select(m => ContractModel.Deserialize<T>(m.Body))];

    /// <summary>Sends one framed, scrambled message.</summary>
    public void Send(int messageId, IExtensible message)
    {
        var body = ContractModel.Serialize(message);
        var frame = new byte[FrameLayout.UplinkHeaderSize + body.Length];
        lock (m_lock)
        {
            m_sequence = FrameLayout.NextSequence(m_sequence);
            FrameLayout.WriteUplinkHeader(frame, new UplinkHeader(1, 0, m_sequence, frame.Length, messageId));
        }

        body.CopyTo(frame, FrameLayout.UplinkHeaderSize);
        UplinkScrambler.Scramble(frame, m_key);
        m_socket.Send(frame);
    }

    /// <summary>Leaves: the connection closes, as when a player quits.</summary>
    public void Dispose()
    {
        m_stop.Cancel();
        try
        {
            m_socket.Shutdown(SocketShutdown.Both);
        }
        catch (SocketException)
        {
            // Already gone.
        }

        m_socket.Dispose();
        m_stop.Dispose();
    }

    private async Task ReadLoop()
    {
        var buffer = new byte[8192];
        try
        {
            while (!m_stop.IsCancellationRequested)
            {
                var n = await m_socket.ReceiveAsync(buffer.AsMemory(), SocketFlags.None, m_stop.Token).ConfigureAwait(false);
                if (n == 0)
                {
                    return;
                }

                lock (m_lock)
                {
                    m_cutter.Append(buffer.AsSpan(0, n), (id, data, offset, size) =>
                    {
                        if (m_keep is null || m_keep(id))
                        {
                            m_received.Add((id, data.AsSpan(offset, size).ToArray()));
                        }
                    });
                }
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException)
        {
            // The peer left or the server stopped.
        }
    }
}
