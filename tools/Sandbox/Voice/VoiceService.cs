/*
 * Gives each accepted loopback connection a Member and a background thread, which reads packets
 * and passes them to Handle one by one. m_lock guards the rooms, the member list and each member's
 * Room and Speaks; packets are sent after it is released, under the member's own send lock, so a
 * slow peer does not hold up room changes. Stored messages are kept in memory only, and
 * recognition runs on the thread pool. When a connection's reader ends, its member leaves its room
 * and is closed.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Tovrin.Net.Voice;

namespace Tovrin.Sandbox.Voice;

/// <summary>
/// The voice service on loopback: real-time rooms whose members' Opus frames are relayed to the room's other
/// members (never from a listener, never to another room), recorded messages stored by file id, and speech to text
/// of a stored message by the packaged recogniser. Rooms, members, frames and messages are bounded.
/// </summary>
public sealed class VoiceService : IDisposable
{
    public const int DefaultPort = 7107;
    public const int MaxRooms = 64;
    public const int MaxMembersPerRoom = 32;
    public const int MaxRoomName = 64;
    public const int MaxMessages = 256;

    private readonly TcpListener m_listener;
    private readonly CancellationTokenSource m_stop = new();
    private readonly Lock m_lock = new();
    /// <summary>
    /// A room is here only while it has members: the first join creates it, and the last leave or
    /// CloseRoom removes it.
    /// </summary>
    private readonly Dictionary<string, Room> m_rooms = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, byte[]> m_messages = new(StringComparer.Ordinal);
    private readonly List<Member> m_members = [];
    private readonly ISpeechRecogniser m_recogniser;
    private uint m_nextMember;
    private long m_nextFile;
    private long m_relayed;
    private long m_refused;

    public VoiceService(int port = 0, ISpeechRecogniser? recogniser = null)
    {
        m_recogniser = recogniser ?? new PocketsphinxRecogniser();
        m_listener = new TcpListener(IPAddress.Loopback, port);
        // Port 0 lets the system choose, so the real port can be read only after the listener has
        // started.
        m_listener.Start();
        Port = ((IPEndPoint)m_listener.LocalEndpoint).Port;
        _ = AcceptLoopAsync();
    }

    public int Port { get; }

    /// <summary>The address a client's engine is given ("127.0.0.1:port").</summary>
    public string Address => "127.0.0.1:" + Port;

    /// <summary>Frames handed on to other members.</summary>
    public long RelayedFrames => Interlocked.Read(ref m_relayed);

    /// <summary>Frames dropped because their sender may not speak there.</summary>
    public long RefusedFrames => Interlocked.Read(ref m_refused);

    public IReadOnlyCollection<string> StoredFileIds => [.. m_messages.Keys];

    /// <summary>Closes a room as if it went offline: its members are told and are no longer in it.</summary>
    public void CloseRoom(string name)
    {
        List<Member> told;
        lock (m_lock)
        {
            if (!m_rooms.Remove(name, out var room))
            {
                return;
            }

            // The members are copied and detached under the lock, then told outside it. Their
            // audio is refused from the moment Room is null, even before the notice reaches them.
            told = [.. room.Members];
            foreach (var m in told)
            {
                m.Room = null;
            }
        }

        foreach (var m in told)
        {
            m.Send(new VoicePacket(VoicePacketKind.RoomOffline, Code: VoiceCodes.RoomOffline, Text: name));
        }
    }

    public void Dispose()
    {
        m_stop.Cancel();
        m_listener.Stop();
        lock (m_lock)
        {
            foreach (var m in m_members)
            {
                // Closing the client breaks the reader's blocking read, so each Serve thread runs
                // its own cleanup; finding the member already removed from the list does no harm.
                m.Close();
            }

            m_members.Clear();
        }
    }

    private async Task AcceptLoopAsync()
    {
        while (!m_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await m_listener.AcceptTcpClientAsync(m_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }

            client.NoDelay = true;
            Member member;
            lock (m_lock)
            {
                member = new Member(++m_nextMember, client);
                m_members.Add(member);
            }

            // Reading blocks for as long as the connection lives, so each member has its own
            // thread; as a background thread it does not keep the process running.
            var thread = new Thread(() => Serve(member)) { IsBackground = true, Name = "voice member " + member.Id };
            thread.Start();
        }
    }

    private void Serve(Member member)
    {
        try
        {
            var stream = member.Client.GetStream();
            while (VoicePacket.Read(stream) is { } packet)
            {
                Handle(member, packet);
            }
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ObjectDisposedException or SocketException)
        {
            // A damaged packet or a dropped peer ends that member only.
        }
        finally
        {
            // Leaving comes before closing so that new relays stop picking this member. A relay
            // that copied the member list earlier may still write to it, and SendRaw absorbs that
            // failure.
            Leave(member);
            lock (m_lock)
            {
                m_members.Remove(member);
            }

            member.Close();
        }
    }

    private void Handle(Member member, VoicePacket packet)
    {
        switch (packet.Kind)
        {
            case VoicePacketKind.Hello:
                member.Send(packet with { Member = member.Id, Text = string.Empty, Blob = null });
                break;
            case VoicePacketKind.Join:
                // A join request carries the room kind in Code and the role in Member; the reply
                // uses the same fields for the result and the member's id.
                member.Send(new VoicePacket(VoicePacketKind.Join, packet.Request, Join(member, packet.Text, packet.Code, (int)packet.Member), member.Id, packet.Text));
                break;
            case VoicePacketKind.Quit:
                member.Send(new VoicePacket(VoicePacketKind.Quit, packet.Request, Quit(member, packet.Text), member.Id, packet.Text));
                break;
            case VoicePacketKind.Audio:
                Relay(member, packet.Blob ?? []);
                break;
            case VoicePacketKind.Upload:
                // Arguments are evaluated left to right, so Store has set fileId before Text reads
                // it.
                member.Send(new VoicePacket(VoicePacketKind.Upload, packet.Request, Store(packet.Blob ?? [], out var fileId), Text: fileId));
                break;
            case VoicePacketKind.Download:
                member.Send(m_messages.TryGetValue(packet.Text, out var file)
                    ? new VoicePacket(VoicePacketKind.Download, packet.Request, VoiceCodes.DownloadDone, Text: packet.Text, Blob: file)
                    : new VoicePacket(VoicePacketKind.Download, packet.Request, VoiceCodes.NotFound, Text: packet.Text));
                break;
            // This reply may arrive after replies to later packets, so it carries the Request
            // number of its question.
            case VoicePacketKind.SpeechToText:
                // Recognition takes a while; the member's other packets go on meanwhile.
                _ = Task.Run(() => member.Send(Recognise(packet)));
                break;
            default:
                member.Send(new VoicePacket(packet.Kind, packet.Request, VoiceCodes.BadRequest));
                break;
        }
    }

    private int Join(Member member, string name, int kind, int role)
    {
        // The role matters only in a large room; in a team room it is ignored and everyone may
        // speak.
        if (name.Length is 0 or > MaxRoomName || kind is not (VoicePacket.TeamRoom or VoicePacket.LargeRoom) ||
            kind == VoicePacket.LargeRoom && role is not (VoicePacket.RoleSpeaker or VoicePacket.RoleListener))
        {
            return VoiceCodes.BadRequest;
        }

        lock (m_lock)
        {
            // The old room is left before the limits are checked. A sole member switching rooms at
            // 64 rooms thus frees the place it needs, but a member answered Full ends up in no
            // room. A bad request returns earlier and leaves the current room as it was.
            LeaveLocked(member);
            if (!m_rooms.TryGetValue(name, out var room))
            {
                if (m_rooms.Count >= MaxRooms)
                {
                    return VoiceCodes.Full;
                }

                m_rooms[name] = room = new Room(name);
            }

            if (room.Members.Count >= MaxMembersPerRoom)
            {
                return VoiceCodes.Full;
            }

            room.Members.Add(member);
            member.Room = room;
            member.Speaks = kind == VoicePacket.TeamRoom || role == VoicePacket.RoleSpeaker;
            return VoiceCodes.JoinSucceeded;
        }
    }

    private int Quit(Member member, string name)
    {
        lock (m_lock)
        {
            // Leaving a room one is not in (a room left over from an earlier run) is already done.
            if (member.Room?.Name == name)
            {
                // A name other than the current room's changes nothing and is still answered as a
                // success.
                LeaveLocked(member);
            }

            return VoiceCodes.QuitSucceeded;
        }
    }

    private void Leave(Member member)
    {
        lock (m_lock)
        {
            LeaveLocked(member);
        }
    }

    /// <summary>
    /// The caller holds m_lock. Removing by name cannot hit a newer room of the same name, because
    /// CloseRoom clears Room on the members of the one it closes.
    /// </summary>
    private void LeaveLocked(Member member)
    {
        if (member.Room is { } room)
        {
            room.Members.Remove(member);
            if (room.Members.Count == 0)
            {
                m_rooms.Remove(room.Name);
            }

            member.Room = null;
        }
    }

    private void Relay(Member from, byte[] frame)
    {
        Member[] others;
        lock (m_lock)
        {
            // Speaks keeps its value after a leave, so it counts only together with a room.
            if (from.Room is not { } room || !from.Speaks || frame.Length is 0 or > Tovrin.Engine.VoiceCodec.MaxPacket)
            {
                Interlocked.Increment(ref m_refused);
                return;
            }

            others = [.. room.Members.Where(m => m != from)];
        }

        // The packet is serialised once for all recipients and names the sender by the server's
        // id. In a room of four, one frame adds 3 to m_relayed.
        var packet = new VoicePacket(VoicePacketKind.Audio, Member: from.Id, Blob: frame).ToBytes();
        foreach (var m in others)
        {
            m.SendRaw(packet);
            Interlocked.Increment(ref m_relayed);
        }
    }

    private int Store(byte[] file, out string fileId)
    {
        fileId = string.Empty;
        if (!VoiceMessageFile.TryRead(file, out _, out _, out _))
        {
            return VoiceCodes.BadRequest;
        }

        // Stored messages are not removed, so once 256 are held, later uploads are answered Full.
        if (m_messages.Count >= MaxMessages)
        {
            return VoiceCodes.Full;
        }

        // The number is taken only after both checks pass, so refused uploads use none: the first
        // stored file is "msg1", the next "msg2".
        fileId = "msg" + Interlocked.Increment(ref m_nextFile).ToString(System.Globalization.CultureInfo.InvariantCulture);
        m_messages[fileId] = file;
        return VoiceCodes.UploadDone;
    }

    private VoicePacket Recognise(VoicePacket ask)
    {
        if (!m_messages.TryGetValue(ask.Text, out var file))
        {
            return new VoicePacket(VoicePacketKind.SpeechToText, ask.Request, VoiceCodes.NotFound, Text: string.Empty);
        }

        var text = m_recogniser.Recognise(file);
        // A recogniser that is missing or ran out of time also returns empty text, so the client
        // gets NothingRecognised for those too.
        return string.IsNullOrWhiteSpace(text)
            ? new VoicePacket(VoicePacketKind.SpeechToText, ask.Request, VoiceCodes.NothingRecognised, Member: 0, Text: string.Empty)
            : new VoicePacket(VoicePacketKind.SpeechToText, ask.Request, VoiceCodes.SpeechToTextDone, Text: text.Trim());
    }

    private sealed class Room(string name)
    {
        public string Name { get; } = name;

        public List<Member> Members { get; } = [];
    }

    private sealed class Member(uint id, TcpClient client)
    {
        /// <summary>
        /// The member's own reader, other members' relays and recognition tasks write to the same
        /// stream; the lock keeps their packets from interleaving.
        /// </summary>
        private readonly Lock m_send = new();

        public uint Id { get; } = id;

        public TcpClient Client { get; } = client;

        public Room? Room { get; set; }

        public bool Speaks { get; set; }

        public void Send(VoicePacket packet) => SendRaw(packet.ToBytes());

        public void SendRaw(byte[] bytes)
        {
            try
            {
                lock (m_send)
                {
                    Client.GetStream().Write(bytes);
                }
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
            {
                // The reader notices the dropped peer and lets it go.
            }
        }

        public void Close() => Client.Dispose();
    }
}
