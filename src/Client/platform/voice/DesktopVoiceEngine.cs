/*
 * Lets the game join voice rooms and record, send, fetch and play voice messages. Public methods
 * check their input and answer with a code at once; Request gives a packet an id, notes it in
 * m_pending and sends it over the Connection. The answer comes in on the reader thread through
 * Received, waits in m_completions, and Poll runs Complete, which changes the room state and
 * raises the event. Room speech skips that path: it goes from Received through PlayRoomFrame and
 * m_playQueue to PlayLoop, while CaptureLoop feeds both the recording and the room. SetServerInfo
 * must come before any request, a successful join before OpenMic, and Poll must be called
 * regularly or no event is raised.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net.Sockets;
using Tovrin.Engine;
using Tovrin.Net.Voice;

/// <summary>
/// The desktop's voice engine: the microphone and speaker are streams on the session's sound server, speech goes as
/// 20 ms Opus frames to the voice service, which relays a room's frames to its other members, keeps recorded
/// messages by file id and turns them into text. Sound and network run on worker threads; their results wait in a
/// queue until <see cref="Poll"/> hands them to <see cref="Events"/> on the main thread. Time-outs count host time.
/// </summary>
public sealed class DesktopVoiceEngine : IVoiceEngine, IDisposable
{
    public const int MaxRoomName = 64;
    public const int MaxFileId = 64;
    /// <summary>
    /// The two volumes read this scale differently. The speaker divides by 400, so 400 plays
    /// samples unchanged and 200 halves them; the microphone divides by 100, so 100 is unchanged
    /// and 400 is four times as loud.
    /// </summary>
    public const int MaxVolume = 400;
    public const int SpeechToTextMode = 2;
    /// <summary>
    /// Used for the recognition that follows an upload in mode 2, where no caller gives a time-out.
    /// </summary>
    public const int RecogniseTimeoutMs = 60000;

    /// <summary>A captured frame louder than this counts as speech.</summary>
    public const int SpeakingLevel = 3;

    /// <summary>
    /// Samples are 16-bit, so each takes two bytes.
    /// </summary>
    private const int FrameBytes = VoiceCodec.FrameSamples * 2;

    // Frames of speech shown as "speaking" after the last loud one (about a fifth of a second).
    private const int SpeakingHoldFrames = 10;

    private readonly string m_soundServer;
    private readonly string? m_microphone;
    private readonly string? m_speaker;
    /// <summary>
    /// Worker threads and main-thread methods add here; Poll alone takes out, so event handlers run
    /// inside Poll.
    /// </summary>
    private readonly ConcurrentQueue<Action> m_completions = new();
    /// <summary>
    /// Read and changed without a lock, so requests must be made on the thread that calls Poll.
    /// </summary>
    private readonly Dictionary<uint, Pending> m_pending = [];
    /// <summary>
    /// By join request id, whether the room may be spoken in; kept until the answer because the
    /// role is not in Pending.
    /// </summary>
    private readonly Dictionary<uint, bool> m_joinSpeaks = [];
    /// <summary>
    /// Guards the muted members, the decoders, the recording with its path, and the start of the
    /// two sound threads.
    /// </summary>
    private readonly Lock m_soundLock = new();
    private readonly HashSet<uint> m_muted = [];
    /// <summary>
    /// One decoder per member, because an Opus decoder carries state from one frame to the next and
    /// mixed speakers would spoil it.
    /// </summary>
    private readonly Dictionary<uint, VoiceCodec> m_decoders = [];
    /// <summary>
    /// Room frames and message frames share this queue. 4096 frames of 20 ms are about 82 seconds
    /// of sound.
    /// </summary>
    private readonly BlockingCollection<Chunk> m_playQueue = new(boundedCapacity: 4096);
    private Connection? m_connection;
    private string m_serviceAddress = string.Empty;
    private uint m_nextRequest;
    private int m_mode;
    private string m_room = string.Empty;
    private bool m_roomSpeaks;
    private volatile bool m_micOpen;
    private volatile bool m_speakerOpen;
    private volatile bool m_paused;
    private volatile int m_speakerVolume = MaxVolume;
    private volatile int m_micVolume = 100;
    private volatile int m_micLevel;
    private volatile int m_speakingFrames;
    private Thread? m_captureThread;
    private volatile bool m_captureRun;
    /// <summary>
    /// Null means no recording runs; an empty list is a recording without frames yet.
    /// </summary>
    private List<byte[]>? m_recording;
    private string m_recordPath = string.Empty;
    private Thread? m_playThread;
    /// <summary>
    /// Number of the current recorded message. Raising it makes the chunks of earlier messages
    /// stale, so the queue need not be emptied.
    /// </summary>
    private int m_playGeneration;
    private bool m_disposed;

    private DesktopVoiceEngine(string soundServer, string? microphone, string? speaker)
    {
        m_soundServer = soundServer;
        m_microphone = microphone;
        m_speaker = speaker;
    }

    public IVoiceEngineEvents? Events { get; set; }

    /// <summary>
    /// The engine over the given sound server (the session's when null), with its microphone source and speaker
    /// sink (the server's defaults when null); null with one log line when no sound server answers.
    /// </summary>
    public static DesktopVoiceEngine? TryCreate(string? soundServer = null, string? microphone = null, string? speaker = null)
    {
        var server = soundServer ?? SoundServerStream.SessionServer();
        if (server is null)
        {
            Log.Warning("Voice chat is off: this session has no sound server");
            return null;
        }

        // Opened only to learn whether the server answers, and closed on return. The microphone is
        // not tried here, so StartCapture can still fail later.
        using var probe = SoundServerStream.OpenPlayback(server, speaker, "tovrin voice probe", VoiceCodec.SampleRate, FrameBytes, out var error);
        if (probe is null)
        {
            Log.Warning("Voice chat is off: " + error);
            return null;
        }

        return new DesktopVoiceEngine(server, microphone, speaker);
    }

    /// <summary>0 rooms, 1 messages, 2 messages turned into text: an own message uploaded in mode 2 is recognised at once.</summary>
    public int SetMode(int mode)
    {
        if (mode is < 0 or > 2)
        {
            return VoiceCodes.BadRequest;
        }

        m_mode = mode;
        return 0;
    }

    // The desktop's voice service needs no app registration: the app is named only in its greeting.
    public int SetAppInfo(string appId, string appKey, string openId) => 0;

    // Nothing to start up front: the sound server and the voice service are reached when a room or a message needs them.
    public int Init() => 0;

    /// <summary>Connects to the voice service at "host:port" in the background; requests made meanwhile wait for it.</summary>
    public int SetServerInfo(string url)
    {
        // Only the form of the address is checked. Connecting happens on the send thread, so an
        // unreachable host still gives 0 here and is reported later through Lost.
        if (!TrySplitAddress(url, out _, out _))
        {
            return VoiceCodes.BadRequest;
        }

        m_serviceAddress = url;
        // A disposed link ends without calling Lost, so replacing it raises no offline event.
        m_connection?.Dispose();
        m_connection = new Connection(this, url);
        return 0;
    }

    public int Poll()
    {
        // Answers go first, so one that already arrived wins over its own deadline in the same
        // call.
        while (m_completions.TryDequeue(out var completion))
        {
            completion();
        }

        var now = Time.RealtimeAsDouble * 1000;
        // Late ids are collected first: Complete removes entries and its handlers may add
        // requests, which must not happen while m_pending is enumerated.
        List<uint>? late = null;
        foreach (var (id, pending) in m_pending)
        {
            if (now >= pending.DeadlineMs)
            {
                (late ??= []).Add(id);
            }
        }

        foreach (var id in late ?? [])
        {
            // A time-out is handled as an answer with the code TimedOut, so it takes the same path
            // as a real one.
            Complete(id, new VoicePacket(m_pending[id].Kind, id, VoiceCodes.TimedOut, Text: m_pending[id].Text));
        }

        return 0;
    }

    /// <summary>
    /// Stops sending speech and drops incoming room frames. Threads and streams go on, and so do a
    /// recording and the playing of a message.
    /// </summary>
    public int Pause()
    {
        m_paused = true;
        return 0;
    }

    public int Resume()
    {
        m_paused = false;
        return 0;
    }

    /// <summary>
    /// Role 0 is only a filler here: Join lets everyone speak in a team room.
    /// </summary>
    public int JoinTeamRoom(string room, int timeoutMs) => Join(room, VoicePacket.TeamRoom, 0, timeoutMs);

    public int JoinNationalRoom(string room, int role, int timeoutMs) =>
        role is VoicePacket.RoleSpeaker or VoicePacket.RoleListener ? Join(room, VoicePacket.LargeRoom, role, timeoutMs) : VoiceCodes.BadRequest;

    /// <summary>
    /// The room counts as joined until the answer or the time-out reaches Complete.
    /// </summary>
    public int QuitRoom(string room, int timeoutMs) =>
        ValidName(room, MaxRoomName) ? Request(new VoicePacket(VoicePacketKind.Quit, Text: room), timeoutMs) : VoiceCodes.BadRequest;

    public int OpenMic()
    {
        if (m_room.Length == 0)
        {
            return VoiceCodes.NotInRoom;
        }

        if (!m_roomSpeaks)
        {
            return VoiceCodes.ListenerCannotSpeak;
        }

        // m_micOpen is set only once capture runs, so a failed start leaves the microphone shut.
        if (!StartCapture())
        {
            return VoiceCodes.SoundServerFailed;
        }

        m_micOpen = true;
        return 0;
    }

    public int CloseMic()
    {
        m_micOpen = false;
        // Capture goes on when a recording still needs it.
        StopCaptureWhenIdle();
        return 0;
    }

    public int OpenSpeaker()
    {
        if (!StartPlayback())
        {
            return VoiceCodes.SoundServerFailed;
        }

        m_speakerOpen = true;
        return 0;
    }

    /// <summary>
    /// The playback thread stays up; PlayRoomFrame drops room frames while this is off, and
    /// recorded messages still play.
    /// </summary>
    public int CloseSpeaker()
    {
        m_speakerOpen = false;
        return 0;
    }

    public int ForbidMemberVoice(int member, bool forbid, string room)
    {
        // The length test matters when no room is joined: an empty argument would otherwise equal
        // the empty m_room.
        if (room != m_room || m_room.Length == 0)
        {
            return VoiceCodes.NotInRoom;
        }

        // The mute is local: nothing is sent to the service, and PlayRoomFrame, on the reader
        // thread, checks the set. Joining a room clears it.
        lock (m_soundLock)
        {
            if (forbid)
            {
                m_muted.Add((uint)member);
            }
            else
            {
                m_muted.Remove((uint)member);
            }
        }

        return 0;
    }

    public int SetSpeakerVolume(int volume)
    {
        // Out-of-range values are clamped, not refused: 500 is kept as 400 and -5 as 0.
        m_speakerVolume = Math.Clamp(volume, 0, MaxVolume);
        return 0;
    }

    public int GetSpeakerLevel() => m_speakerVolume;

    public int SetMicVolume(int volume)
    {
        m_micVolume = Math.Clamp(volume, 0, MaxVolume);
        return 0;
    }

    public int GetMicLevel() => m_micLevel;

    /// <summary>
    /// Gives the level of the latest captured frame, so the first call may answer 0 before a frame
    /// was read. Capture keeps running afterwards; CloseMic ends it when no recording needs it.
    /// </summary>
    public int TestMic() => StartCapture() ? m_micLevel : VoiceCodes.SoundServerFailed;

    /// <summary>
    /// A recording alone never counts as speaking, since the microphone must be open to a room.
    /// </summary>
    public int IsSpeaking() => m_micOpen && m_speakingFrames > 0 ? 1 : 0;

    public int ApplyMessageKey(int timeoutMs)
    {
        if (m_connection is null)
        {
            return VoiceCodes.NotConnected;
        }

        // Nothing is sent to the service. The grant is queued so that the event comes from Poll,
        // like the others, and not from inside this call.
        m_completions.Enqueue(() => Events?.OnApplyMessageKey(VoiceCodes.MessageKeyGranted));
        return 0;
    }

    public int StartRecording(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return VoiceCodes.BadRequest;
        }

        lock (m_soundLock)
        {
            if (m_recording is not null)
            {
                return VoiceCodes.Busy;
            }

            // Set before capture starts, so that the first frame read already finds the list.
            m_recording = [];
            m_recordPath = path;
        }

        if (!StartCapture())
        {
            lock (m_soundLock)
            {
                // Undone after a failed start, or the next call would answer Busy.
                m_recording = null;
            }

            return VoiceCodes.SoundServerFailed;
        }

        return 0;
    }

    public int StopRecording()
    {
        List<byte[]>? frames;
        string path;
        lock (m_soundLock)
        {
            // Taking the list and clearing the field under one lock means CaptureLoop adds nothing
            // more, and the frames can then be written without the lock.
            frames = m_recording;
            path = m_recordPath;
            m_recording = null;
        }

        // Must follow the clearing of m_recording, which StopCaptureWhenIdle tests.
        StopCaptureWhenIdle();
        if (frames is null)
        {
            return VoiceCodes.NotRecording;
        }

        try
        {
            WriteAtomically(path, VoiceMessageFile.Write(VoiceCodec.SampleRate, VoiceCodec.FrameMs, frames));
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("A voice message could not be saved: " + e.Message);
            return VoiceCodes.NotFound;
        }
    }

    public int UploadRecordedFile(string path, int timeoutMs)
    {
        // Read before the connection is checked, so a missing, unreadable or too large file gives
        // NotFound even when not connected.
        var file = ReadMessage(path);
        return file is null ? VoiceCodes.NotFound : Request(new VoicePacket(VoicePacketKind.Upload, Text: path, Blob: file), timeoutMs, path);
    }

    /// <summary>
    /// Only the file id is sent; the path stays in Pending until Complete saves the answer there.
    /// </summary>
    public int DownloadRecordedFile(string fileId, string path, int timeoutMs) =>
        ValidName(fileId, MaxFileId) && !string.IsNullOrEmpty(path)
            ? Request(new VoicePacket(VoicePacketKind.Download, Text: fileId), timeoutMs, path)
            : VoiceCodes.BadRequest;

    public int PlayRecordedFile(string path)
    {
        var file = ReadMessage(path);
        // The speaker stream has one fixed rate and nothing resamples, so a file with another rate
        // is refused.
        if (file is null || !VoiceMessageFile.TryRead(file, out var rate, out _, out var frames) || rate != VoiceCodec.SampleRate)
        {
            return VoiceCodes.NotFound;
        }

        if (!StartPlayback())
        {
            return VoiceCodes.SoundServerFailed;
        }

        // Starting a message cuts off the one before: if 3 was playing, this makes 4 and PlayLoop
        // drops the remaining chunks of 3.
        var generation = Interlocked.Increment(ref m_playGeneration);
        var decoder = VoiceCodec.Decoder();
        foreach (var frame in frames)
        {
            // Each frame needs its own array, because the queued chunk keeps it until the playback
            // thread gets there. Frames that do not decode are left out.
            var pcm = new short[VoiceCodec.FrameSamples];
            if (decoder.Decode(frame, pcm))
            {
                Queue(new Chunk(pcm, generation, null));
            }
        }

        // An end mark without samples. Queued behind the last frame, it raises the event only when
        // PlayLoop reaches it.
        Queue(new Chunk(null, generation, () => Events?.OnPlayRecordedFile(VoiceCodes.PlaybackFinished, path)));
        return 0;
    }

    public int StopPlayFile()
    {
        // The frames stay queued but are now stale. The end mark behind them still raises the
        // finished event.
        Interlocked.Increment(ref m_playGeneration);
        return 0;
    }

    /// <summary>
    /// The language travels in the packet's Code field.
    /// </summary>
    public int SpeechToText(string fileId, int language, int timeoutMs) =>
        ValidName(fileId, MaxFileId) ? Request(new VoicePacket(VoicePacketKind.SpeechToText, Code: language, Text: fileId), timeoutMs) : VoiceCodes.BadRequest;

    public int GetFileParam(string path, out float seconds)
    {
        seconds = 0;
        var file = ReadMessage(path);
        return file is not null && VoiceMessageFile.TrySeconds(file, out seconds) ? 0 : VoiceCodes.NotFound;
    }

    public void Dispose()
    {
        if (m_disposed)
        {
            return;
        }

        m_disposed = true;
        m_connection?.Dispose();
        m_captureRun = false;
        // Ends PlayLoop, but only after it has gone through what is still queued; hence the limit
        // of two seconds on each wait below.
        m_playQueue.CompleteAdding();
        m_captureThread?.Join(TimeSpan.FromSeconds(2));
        m_playThread?.Join(TimeSpan.FromSeconds(2));
    }

    private int Join(string room, int kind, int role, int timeoutMs)
    {
        if (!ValidName(room, MaxRoomName))
        {
            return VoiceCodes.BadRequest;
        }

        // The room kind travels as Code and the role as Member. After a 0, m_nextRequest is still
        // this join's id, which the next step relies on, so no other request may come in between.
        var code = Request(new VoicePacket(VoicePacketKind.Join, Code: kind, Member: (uint)role, Text: room), timeoutMs);
        if (code == 0)
        {
            // Listeners never send: the microphone stays shut in their rooms.
            m_joinSpeaks[m_nextRequest] = kind == VoicePacket.TeamRoom || role == VoicePacket.RoleSpeaker;
        }

        return code;
    }

    /// <summary>
    /// Returning 0 means only that the request was noted and handed to the link; the outcome comes
    /// as an event.
    /// </summary>
    private int Request(VoicePacket packet, int timeoutMs, string? path = null)
    {
        if (m_connection is not { } connection)
        {
            return VoiceCodes.NotConnected;
        }

        var id = ++m_nextRequest;
        // The deadline is host time in milliseconds: at 12.5 s with a time-out of 3000 it is
        // 15500. A negative time-out counts as 0 and is due at the next Poll.
        m_pending[id] = new Pending(packet.Kind, packet.Text, path ?? string.Empty, Time.RealtimeAsDouble * 1000 + Math.Max(0, timeoutMs));
        connection.Send(packet with { Request = id });
        return 0;
    }

    // Runs on the main thread, for an answer or a time-out.
    private void Complete(uint id, VoicePacket answer)
    {
        // Removed before the check below, so that no path leaves a stale entry behind.
        var speaks = m_joinSpeaks.Remove(id, out var s) && s;
        // An answer that comes after its time-out, or a second one, finds no entry and is dropped.
        // Each request thus raises its event at most once.
        if (!m_pending.Remove(id, out var pending))
        {
            return;
        }

        var events = Events;
        switch (pending.Kind)
        {
            case VoicePacketKind.Join:
                // A failed join changes nothing here: an earlier room stays the current one.
                if (answer.Code == VoiceCodes.JoinSucceeded)
                {
                    m_room = pending.Text;
                    m_roomSpeaks = speaks;
                    lock (m_soundLock)
                    {
                        m_muted.Clear();
                    }
                }

                events?.OnJoinRoom(answer.Code, pending.Text, (int)answer.Member);
                break;
            case VoicePacketKind.Quit:
                // The answer's code is not looked at: even a refused or timed-out quit leaves the
                // room on this side.
                if (pending.Text == m_room)
                {
                    LeftRoom();
                }

                events?.OnQuitRoom(answer.Code, pending.Text, (int)answer.Member);
                break;
            case VoicePacketKind.Upload:
                events?.OnUploadFile(answer.Code, pending.Path, answer.Code == VoiceCodes.UploadDone ? answer.Text : string.Empty);
                // The answer's text is the new file id. The upload event comes first, then
                // recognition starts as a request with its own event.
                if (answer.Code == VoiceCodes.UploadDone && m_mode == SpeechToTextMode)
                {
                    SpeechToText(answer.Text, 0, RecogniseTimeoutMs);
                }

                break;
            case VoicePacketKind.Download:
                var code = answer.Code;
                if (code == VoiceCodes.DownloadDone)
                {
                    // The service's success can still become a failure here, when the bytes are no
                    // voice message or cannot be saved.
                    code = SaveDownload(pending.Path, answer.Blob ?? []);
                }

                events?.OnDownloadFile(code, pending.Path, pending.Text);
                break;
            case VoicePacketKind.SpeechToText:
                events?.OnSpeechToText(answer.Code, pending.Text, answer.Code == VoiceCodes.SpeechToTextDone ? answer.Text : string.Empty);
                break;
        }
    }

    private static int SaveDownload(string path, byte[] file)
    {
        // Checked before writing, so a damaged download does not replace a file already at the
        // path.
        if (!VoiceMessageFile.TryRead(file, out _, out _, out _))
        {
            return VoiceCodes.BadRequest;
        }

        try
        {
            WriteAtomically(path, file);
            return VoiceCodes.DownloadDone;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("A voice message could not be saved: " + e.Message);
            return VoiceCodes.NotFound;
        }
    }

    private void LeftRoom()
    {
        m_room = string.Empty;
        m_roomSpeaks = false;
        // Cleared before the call below, which stops capture only when the microphone is shut. The
        // speaker setting stays for the next room.
        m_micOpen = false;
        StopCaptureWhenIdle();
    }

    // From the connection's reader thread.
    private void Received(VoicePacket packet)
    {
        switch (packet.Kind)
        {
            case VoicePacketKind.Audio:
                // Played straight from the reader thread, so speech does not wait for the next
                // Poll.
                PlayRoomFrame(packet.Member, packet.Blob ?? []);
                break;
            case VoicePacketKind.RoomOffline:
                m_completions.Enqueue(() =>
                {
                    // Tested when Poll runs this, because the room may have changed since the
                    // packet came in.
                    if (packet.Text == m_room)
                    {
                        LeftRoom();
                        Events?.OnQuitRoom(VoiceCodes.RoomOffline, packet.Text, 0);
                    }
                });
                break;
            case VoicePacketKind.Hello:
                break;
            default:
                m_completions.Enqueue(() => Complete(packet.Request, packet));
                break;
        }
    }

    // The connection failed or dropped: what waits fails at once, and a room joined went offline.
    private void Lost(Connection connection)
    {
        m_completions.Enqueue(() =>
        {
            // The link may have been replaced between the report and this Poll; the new link's
            // requests must not fail for it.
            if (!ReferenceEquals(connection, m_connection))
            {
                return;
            }

            // A copy of the keys, since Complete changes m_pending while this loop runs.
            foreach (var id in m_pending.Keys.ToArray())
            {
                Complete(id, new VoicePacket(m_pending[id].Kind, id, VoiceCodes.NotConnected, Text: m_pending[id].Text));
            }

            if (m_room.Length > 0)
            {
                // Kept for the event, because LeftRoom empties m_room.
                var room = m_room;
                LeftRoom();
                Events?.OnQuitRoom(VoiceCodes.RoomOffline, room, 0);
            }

            // Later requests reconnect.
            m_connection = new Connection(this, m_serviceAddress);
        });
    }

    private void PlayRoomFrame(uint member, byte[] frame)
    {
        if (!m_speakerOpen || m_paused)
        {
            return;
        }

        short[] pcm = new short[VoiceCodec.FrameSamples];
        lock (m_soundLock)
        {
            if (m_muted.Contains(member))
            {
                return;
            }

            if (!m_decoders.TryGetValue(member, out var decoder))
            {
                m_decoders[member] = decoder = VoiceCodec.Decoder();
            }

            if (!decoder.Decode(frame, pcm))
            {
                return;
            }
        }

        // Generation -1 marks room speech, which starting or stopping a message never makes stale.
        Queue(new Chunk(pcm, -1, null));
    }

    // Never blocks: when the speaker is that far behind, a frame is dropped. After disposal nothing is queued.
    private void Queue(Chunk chunk)
    {
        var queued = false;
        // TryAdd returns false on a full queue and throws once Dispose has completed the queue;
        // both leave queued false.
        try
        {
            queued = m_playQueue.TryAdd(chunk);
        }
        catch (InvalidOperationException)
        {
        }

        // A message's end is told even when its frames could not all be played.
        if (!queued && chunk.Done is { } done)
        {
            m_completions.Enqueue(done);
        }
    }

    private bool StartCapture()
    {
        lock (m_soundLock)
        {
            // The open microphone, a recording and TestMic share one loop, so a running one is
            // reused. A thread that ended after a failed read is not alive, and a new stream is
            // opened.
            if (m_captureThread is { IsAlive: true } && m_captureRun)
            {
                return true;
            }

            var stream = SoundServerStream.OpenCapture(m_soundServer, m_microphone, "tovrin microphone", VoiceCodec.SampleRate, FrameBytes, out var error);
            if (stream is null)
            {
                Log.Warning("The microphone could not be opened: " + error);
                return false;
            }

            m_captureRun = true;
            // The thread takes over the stream and closes it when its loop ends.
            m_captureThread = new Thread(() => CaptureLoop(stream)) { IsBackground = true, Name = "voice capture" };
            m_captureThread.Start();
            return true;
        }
    }

    private void StopCaptureWhenIdle()
    {
        lock (m_soundLock)
        {
            // Both users must be gone. The loop sees the flag after the read it is in.
            if (!m_micOpen && m_recording is null)
            {
                m_captureRun = false;
            }
        }
    }

    private void CaptureLoop(SoundServerStream stream)
    {
        using (stream)
        {
            var encoder = VoiceCodec.Encoder();
            var frame = new short[VoiceCodec.FrameSamples];
            while (m_captureRun && stream.Read(frame))
            {
                var gain = m_micVolume / 100f;
                for (var i = 0; i < frame.Length; i++)
                {
                    // Clamping keeps loud samples from wrapping round: 20000 at volume 200 becomes
                    // 40000 and is stored as 32767.
                    frame[i] = (short)Math.Clamp(frame[i] * gain, short.MinValue, short.MaxValue);
                }

                var level = VoiceCodec.Level(frame);
                m_micLevel = level;
                // A loud frame sets the count to 10 and each quiet one takes 1 off, so short gaps
                // between words still show as speech. The level is taken after the gain, so the
                // microphone volume affects it.
                m_speakingFrames = level >= SpeakingLevel ? SpeakingHoldFrames : Math.Max(0, m_speakingFrames - 1);
                bool recording;
                lock (m_soundLock)
                {
                    // A full recording takes no more frames but stays open until StopRecording.
                    recording = m_recording is { Count: < VoiceMessageFile.MaxFrames };
                }

                var sending = m_micOpen && !m_paused && m_connection is not null;
                // Frames nobody wants are still read and measured, which keeps the level for
                // TestMic and GetMicLevel current.
                if (!recording && !sending)
                {
                    continue;
                }

                var packet = encoder.Encode(frame);
                if (recording)
                {
                    lock (m_soundLock)
                    {
                        // Tested again, because StopRecording may have taken the list while the
                        // frame was being encoded outside the lock.
                        if (m_recording is { Count: < VoiceMessageFile.MaxFrames } list)
                        {
                            list.Add(packet);
                        }
                    }
                }

                if (sending)
                {
                    m_connection?.Send(new VoicePacket(VoicePacketKind.Audio, Blob: packet));
                }
            }
        }
    }

    private bool StartPlayback()
    {
        lock (m_soundLock)
        {
            if (m_playThread is { IsAlive: true })
            {
                return true;
            }

            var stream = SoundServerStream.OpenPlayback(m_soundServer, m_speaker, "tovrin speaker", VoiceCodec.SampleRate, FrameBytes * 2, out var error);
            if (stream is null)
            {
                Log.Warning("The speaker could not be opened: " + error);
                return false;
            }

            m_playThread = new Thread(() => PlayLoop(stream)) { IsBackground = true, Name = "voice playback" };
            m_playThread.Start();
            return true;
        }
    }

    private void PlayLoop(SoundServerStream stream)
    {
        using (stream)
        {
            var scaled = new short[VoiceCodec.FrameSamples];
            foreach (var chunk in m_playQueue.GetConsumingEnumerable())
            {
                // A stopped message's frames are dropped; its end is still told.
                var current = chunk.Generation < 0 || chunk.Generation == Volatile.Read(ref m_playGeneration);
                if (chunk.Samples is { } samples && current)
                {
                    // At most 1, so the speaker volume only lowers: at volume 100 a sample of 8000
                    // plays as 2000.
                    var gain = m_speakerVolume / (float)MaxVolume;
                    for (var i = 0; i < samples.Length; i++)
                    {
                        scaled[i] = (short)Math.Clamp(samples[i] * gain, short.MinValue, short.MaxValue);
                    }

                    // A failed write ends the thread; the next StartPlayback finds it dead and
                    // opens a new stream.
                    if (!stream.Write(scaled.AsSpan(0, samples.Length)))
                    {
                        return;
                    }
                }

                if (chunk.Done is { } done)
                {
                    if (current)
                    {
                        // Waits for the sound already written, so the finished event does not come
                        // before the end is heard. A stopped message skips the wait.
                        stream.Drain();
                    }

                    m_completions.Enqueue(done);
                }
            }
        }
    }

    private static byte[]? ReadMessage(string path)
    {
        try
        {
            var info = new FileInfo(path);
            // The size is tested before reading, so a file too large for one packet is never
            // loaded.
            return info.Exists && info.Length <= VoicePacket.MaxBlob ? File.ReadAllBytes(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    private static void WriteAtomically(string path, byte[] bytes)
    {
        // The new bytes go to a neighbouring file and then replace the target in one move, so a
        // write that fails midway leaves the old file whole.
        var temporary = path + ".part";
        File.WriteAllBytes(temporary, bytes);
        File.Move(temporary, path, overwrite: true);
    }

    /// <summary>
    /// Accepts "team_12:3"; refuses an empty name, a space, a slash, or one character more than
    /// max.
    /// </summary>
    private static bool ValidName(string? name, int max) =>
        !string.IsNullOrEmpty(name) && name.Length <= max && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' or ':');

    private static bool TrySplitAddress(string? url, out string host, out int port)
    {
        host = string.Empty;
        port = 0;
        // The last colon splits, so "::1:7000" gives "::1" and 7000. An empty host, port 0, and a
        // port with a sign or spaces are refused.
        var at = url?.LastIndexOf(':') ?? -1;
        if (url is null || at <= 0)
        {
            return false;
        }

        host = url[..at];
        return int.TryParse(url.AsSpan(at + 1), NumberStyles.None, CultureInfo.InvariantCulture, out port) && port is > 0 and < 65536;
    }

    /// <summary>
    /// Text is the room, path or file id that was sent, and Path the local file, empty when there
    /// is none. DeadlineMs is host time.
    /// </summary>
    private sealed record Pending(VoicePacketKind Kind, string Text, string Path, double DeadlineMs);

    /// <summary>
    /// Samples is null for an end mark, and Done is null for plain sound.
    /// </summary>
    private sealed record Chunk(short[]? Samples, int Generation, Action? Done);

    /// <summary>The link to the voice service: connects and writes on one thread, reads on another.</summary>
    private sealed class Connection : IDisposable
    {
        private readonly DesktopVoiceEngine m_engine;
        /// <summary>
        /// Holds packets while the link is still connecting. When full, further packets are
        /// dropped, and a request lost that way ends by its time-out.
        /// </summary>
        private readonly BlockingCollection<byte[]> m_outbox = new(boundedCapacity: 1024);
        /// <summary>
        /// Without NoDelay the system may hold back small speech packets to join them together.
        /// </summary>
        private readonly TcpClient m_client = new() { NoDelay = true };
        private volatile bool m_closed;

        public Connection(DesktopVoiceEngine engine, string address)
        {
            m_engine = engine;
            // The result can be ignored: SetServerInfo has already checked the address, and a
            // reconnect uses the same one.
            TrySplitAddress(address, out var host, out var port);
            LiveServices.MarkInUse();
            new Thread(() => WriteLoop(host, port)) { IsBackground = true, Name = "voice send" }.Start();
        }

        public void Send(VoicePacket packet)
        {
            try
            {
                if (!m_closed)
                {
                    m_outbox.TryAdd(packet.ToBytes());
                }
            }
            catch (InvalidOperationException)
            {
                // Closed meanwhile: the packet goes nowhere, as on a dropped link.
            }
        }

        public void Dispose()
        {
            // Set first, so that when the steps below make the two threads fail, their Fail
            // returns without reporting a loss.
            m_closed = true;
            m_outbox.CompleteAdding();
            m_client.Dispose();
        }

        private void WriteLoop(string host, int port)
        {
            try
            {
                m_client.Connect(host, port);
                var stream = m_client.GetStream();
                // Reading starts only once connected, and this thread goes on to write.
                new Thread(() => ReadLoop(stream)) { IsBackground = true, Name = "voice receive" }.Start();
                foreach (var bytes in m_outbox.GetConsumingEnumerable())
                {
                    stream.Write(bytes);
                }
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or InvalidOperationException)
            {
                Fail();
            }
        }

        private void ReadLoop(NetworkStream stream)
        {
            try
            {
                // Null ends the loop like an error does, and both lead to the Fail below.
                while (VoicePacket.Read(stream) is { } packet)
                {
                    m_engine.Received(packet);
                }
            }
            catch (Exception e) when (e is IOException or InvalidDataException or ObjectDisposedException or SocketException)
            {
                // Dropped or damaged: told below.
            }

            Fail();
        }

        private void Fail()
        {
            if (m_closed)
            {
                return;
            }

            // Set before the client is disposed: that wakes the other thread, whose own Fail then
            // returns, so one drop is not reported again.
            m_closed = true;
            m_outbox.CompleteAdding();
            m_client.Dispose();
            m_engine.Lost(this);
        }
    }
}
