/*
 * Runs real desktop voice engines against a private sound server and an in-process voice service,
 * checking both what is heard and which completions are reported. Client builds an engine whose
 * microphone and speaker are named devices of that sound server, and its Heard sink turns
 * callbacks into short text lines. A request returns 0 when it is accepted, and its outcome
 * arrives later through Poll, so the tests step the host until the expected line appears.
 * RawMember skips the engine and writes packets straight to the service, which shows what the
 * service itself enforces. Engines registered in m_engines are polled together by PollAll and
 * disposed before the service and sound server they use.
 */
using System.Net;
using System.Net.Sockets;
using GameClient;
using Tovrin.Engine;
using Tovrin.Net.Voice;
using Tovrin.Sandbox.Voice;

namespace Tovrin.Tests.Platform;

/// <summary>
/// The desktop voice engine against a private sound server and the sandbox's voice service: what one client says
/// is heard on the other's speaker, messages go up, come down, play and turn into text, and every completion the
/// voice managers wait for arrives, on time or as a time-out.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class DesktopVoiceTests : IDisposable
{
    private readonly TestWorld m_world = new();
    private readonly PrivateSoundServer m_sound = new();
    /// <summary>
    /// Shared with m_service, so setting Text before a request decides what the service recognises.
    /// </summary>
    private readonly FixedRecogniser m_recogniser = new();
    private readonly VoiceService m_service;
    /// <summary>
    /// Holds the engines that PollAll drives and Dispose releases; an engine left out of it would
    /// be neither polled by PollAll nor closed.
    /// </summary>
    private readonly List<DesktopVoiceEngine> m_engines = [];

    public DesktopVoiceTests() => m_service = new VoiceService(0, m_recogniser);

    /// <summary>
    /// Engines go first because they still hold connections to the service and devices on the sound
    /// server, which are closed after them.
    /// </summary>
    public void Dispose()
    {
        foreach (var e in m_engines)
        {
            e.Dispose();
        }

        m_service.Dispose();
        m_sound.Dispose();
        m_world.Dispose();
    }

    [Fact]
    public async Task WhatOneMemberOfATeamRoomSaysIsPlayedOnTheOtherMembersSpeaker()
    {
        var (a, heardA) = Client("a");
        var (b, heardB) = Client("b");
        Assert.Equal(0, a.JoinTeamRoom("team-7", 15000));
        Assert.Equal(0, b.JoinTeamRoom("team-7", 15000));
        // The 0 from JoinTeamRoom says no more than that the request went out. Both rooms must be
        // confirmed before audio starts, since OpenMic answers NotInRoom to a client that has not
        // joined.
        Stepping.StepUntil(() => PollAll() && heardA.Contains("join 1 team-7") && heardB.Contains("join 1 team-7"), "both joins");
        Assert.Equal(0, b.OpenSpeaker());
        Assert.Equal(0, a.OpenMic());

        var (speech, rate) = m_sound.Speech("one two three four five");
        // Length of the speech in milliseconds: 48000 samples at a rate of 24000 give 2000.
        var spoken = speech.Length * 1000 / rate;
        // Listening starts before the speech is played so its beginning is not missed, and runs
        // 1500 ms longer to leave room for the delay through codec, service and speaker.
        var ear = m_sound.Listen("b_out.monitor", TimeSpan.FromMilliseconds(spoken + 1500));
        var mouth = m_sound.Play("a_feed", speech, rate);
        var speaking = false;
        // IsSpeaking is a momentary value, so it is sampled on each step and latched with |=;
        // asking once after the speech had ended could miss it.
        Stepping.StepUntil(() => { speaking |= a.IsSpeaking() == 1; return PollAll() && ear.IsCompleted && mouth.IsCompleted; }, "the other side's speaker");
        await mouth;

        var levels = await ear;
        // Each level stands for one codec frame, so the count of loud frames times FrameMs is the
        // time in milliseconds that sound was heard.
        var loud = levels.Count(l => l >= DesktopVoiceEngine.SpeakingLevel) * VoiceCodec.FrameMs;
        Assert.True(speaking, "the speaker was never seen speaking");
        Assert.True(levels.Max() >= 10, "the other side heard at most level " + levels.Max());
        // Pauses between words make the loud time shorter than the speech, and delay or smearing
        // can lengthen it. For 2000 ms of speech the accepted range is 666 to 2500 ms.
        Assert.InRange(loud, spoken / 3, spoken + 500);
        Assert.True(m_service.RelayedFrames > 0);
    }

    [Fact]
    public void AListenerOfTheGuildRoomIsRefusedTheMicrophoneAndASpeakerIsNot()
    {
        var (a, heardA) = Client("a");
        var (b, heardB) = Client("b");
        // Asked before either join, so the refusal is about having no room; the later one, after
        // the join is confirmed, is about the listener's role.
        Assert.Equal(VoiceCodes.NotInRoom, a.OpenMic());
        a.JoinNationalRoom("guild-1", VoicePacket.RoleListener, 15000);
        b.JoinNationalRoom("guild-1", VoicePacket.RoleSpeaker, 15000);
        Stepping.StepUntil(() => PollAll() && heardA.Contains("join 1 guild-1") && heardB.Contains("join 1 guild-1"), "both joins");

        Assert.Equal(VoiceCodes.ListenerCannotSpeak, a.OpenMic());
        Assert.Equal(0, b.OpenMic());
    }

    /// <summary>
    /// The members use raw sockets because the engine already refuses a listener's microphone
    /// locally, so it could not show that the service refuses the frame as well.
    /// </summary>
    [Fact]
    public void TheServiceRelaysOnlyWithinARoomAndNeverFromAListener()
    {
        using var speaker = new RawMember(m_service.Port);
        using var listener = new RawMember(m_service.Port);
        using var sameRoom = new RawMember(m_service.Port);
        using var otherRoom = new RawMember(m_service.Port);
        Assert.Equal(VoiceCodes.JoinSucceeded, speaker.Ask(new VoicePacket(VoicePacketKind.Join, 1, VoicePacket.LargeRoom, VoicePacket.RoleSpeaker, "g")).Code);
        Assert.Equal(VoiceCodes.JoinSucceeded, listener.Ask(new VoicePacket(VoicePacketKind.Join, 2, VoicePacket.LargeRoom, VoicePacket.RoleListener, "g")).Code);
        // Joins "g" with the team kind while the first two used the large kind; the frame it
        // receives below shows that the name brings them together.
        Assert.Equal(VoiceCodes.JoinSucceeded, sameRoom.Ask(new VoicePacket(VoicePacketKind.Join, 3, VoicePacket.TeamRoom, 0, "g")).Code);
        Assert.Equal(VoiceCodes.JoinSucceeded, otherRoom.Ask(new VoicePacket(VoicePacketKind.Join, 4, VoicePacket.TeamRoom, 0, "h")).Code);
        // A room name of 65 characters is answered with BadRequest.
        Assert.Equal(VoiceCodes.BadRequest, otherRoom.Ask(new VoicePacket(VoicePacketKind.Join, 5, VoicePacket.TeamRoom, 0, new string('x', 65))).Code);

        listener.Send(new VoicePacket(VoicePacketKind.Audio, Blob: [1, 2, 3]));
        speaker.Send(new VoicePacket(VoicePacketKind.Audio, Blob: [9, 9]));

        // The first packet to arrive must be the speaker's 9, 9. Had the listener's earlier 1, 2,
        // 3 been relayed, it could have turned up here instead.
        var heard = sameRoom.Next();
        Assert.Equal(VoicePacketKind.Audio, heard.Kind);
        Assert.Equal(new byte[] { 9, 9 }, heard.Blob);
        Assert.Equal(1, m_service.RefusedFrames);
        // Relayed frames are counted per receiver: the speaker's one frame goes to the listener
        // and to sameRoom, which makes 2, and does not come back to the speaker.
        Assert.Equal(2, m_service.RelayedFrames);
        Assert.False(otherRoom.HasData(), "a frame reached another room");
    }

    public static TheoryData<string, int> Completions => new()
    {
        { "join", VoiceCodes.JoinSucceeded },
        { "quit", VoiceCodes.QuitSucceeded },
        { "offline", VoiceCodes.RoomOffline },
        { "key", VoiceCodes.MessageKeyGranted },
        { "upload", VoiceCodes.UploadDone },
        { "download", VoiceCodes.DownloadDone },
        { "text", VoiceCodes.SpeechToTextDone },
        { "no text", VoiceCodes.NothingRecognised },
        { "play", VoiceCodes.PlaybackFinished },
    };

    /// <summary>
    /// Each row prepares what its step needs, issues one request and waits for a line that starts
    /// with the callback's word and the expected code.
    /// </summary>
    [Theory]
    [MemberData(nameof(Completions))]
    public void EveryCompletionArrivesWithItsCodeWhenTheEngineIsPolled(string step, int code)
    {
        var (a, heard) = Client("a");
        var message = m_sound.Folder + "/own.date";
        File.WriteAllBytes(message, Silence(25));
        var stored = m_sound.Folder + "/stored.date";
        // Uploads the message, waits for it to finish and returns the file id, which is the third
        // word of a line such as "upload 11 id". It reads the last line, so nothing else may be
        // reported after the upload.
        string Uploaded()
        {
            a.UploadRecordedFile(message, 60000);
            Stepping.StepUntil(() => PollAll() && heard.Any(h => h.StartsWith("upload 11", StringComparison.Ordinal)), "the upload");
            return heard.Last().Split(' ')[2];
        }

        void Joined()
        {
            a.JoinTeamRoom("t", 15000);
            Stepping.StepUntil(() => PollAll() && heard.Contains("join 1 t"), "the join");
        }

        // Must be set before the switch below, because the service asks the recogniser while the
        // request is being handled.
        m_recogniser.Text = step == "no text" ? string.Empty : "hello";
        // The switch runs just the chosen arm. Uploaded() is evaluated as an argument, so the
        // upload has completed before the download or recognition is requested.
        var answer = step switch
        {
            "join" => a.JoinTeamRoom("t", 15000),
            "quit" => Do(Joined, () => a.QuitRoom("t", 15000)),
            "offline" => Do(Joined, () => { m_service.CloseRoom("t"); return 0; }),
            "key" => a.ApplyMessageKey(60000),
            "upload" => a.UploadRecordedFile(message, 60000),
            "download" => a.DownloadRecordedFile(Uploaded(), stored, 60000),
            "text" or "no text" => a.SpeechToText(Uploaded(), 0, 60000),
            _ => a.PlayRecordedFile(message),
        };

        Assert.Equal(0, answer);
        // A room closed by the service is reported through OnQuitRoom, so "offline" looks for a
        // "quit" line with its own code; "no text" likewise falls through to "text".
        var prefix = step switch { "join" => "join", "quit" or "offline" => "quit", "key" => "key", "upload" => "upload", "download" => "download", "play" => "play", _ => "text" } + " " + code;
        Stepping.StepUntil(() => PollAll() && heard.Any(h => h.StartsWith(prefix, StringComparison.Ordinal)), prefix);
        if (step == "download")
        {
            Assert.Equal(File.ReadAllBytes(message), File.ReadAllBytes(stored));
        }

        if (step == "text")
        {
            Assert.Contains(heard, h => h.EndsWith(" hello", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// The seconds must equal the milliseconds passed for the same step in the test below, such as
    /// 15 for 15000.
    /// </summary>
    public static TheoryData<string, float> TimeOuts => new()
    {
        { "join", 15f },
        { "quit", 15f },
        { "upload", 60f },
        { "download", 60f },
        { "text", 60f },
    };

    [Theory]
    [MemberData(nameof(TimeOuts))]
    public void ARequestTheServiceNeverAnswersTimesOutAfterItsTime(string step, float seconds)
    {
        // A listener that accepts the connection and then says nothing stands in for the service,
        // so the request goes out but no answer can come.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var engine = DesktopVoiceEngine.TryCreate(m_sound.Server, "a_feed.monitor", "a_out")!;
        m_engines.Add(engine);
        var heard = new Heard();
        engine.Events = heard;
        engine.SetServerInfo("127.0.0.1:" + ((IPEndPoint)silent.LocalEndpoint).Port);
        // Kept open until the test ends; closing it would show the engine a lost connection
        // instead of silence.
        using var accepted = silent.AcceptTcpClient();
        var message = m_sound.Folder + "/own.date";
        File.WriteAllBytes(message, Silence(5));
        Assert.Equal(0, step switch
        {
            "join" => engine.JoinTeamRoom("t", 15000),
            "quit" => engine.QuitRoom("t", 15000),
            "upload" => engine.UploadRecordedFile(message, 60000),
            "download" => engine.DownloadRecordedFile("msg1", m_sound.Folder + "/x.date", 60000),
            _ => engine.SpeechToText("msg1", 0, 60000),
        });

        // Steps of 0.1 s stop just short of the limit: 15 s gives 148 steps, or 14.8 s, and 60 s
        // gives 598, or 59.8 s. The 3 further steps below pass it, at 15.1 s and 60.1 s.
        HeadlessHost.Run((int)(seconds * 10) - 2, 0.1f);
        engine.Poll();
        Assert.Empty(heard.Lines);
        HeadlessHost.Run(3, 0.1f);
        engine.Poll();
        // Single() also proves that the time-out is reported once. Just the first two words are
        // compared, because some lines go on with a room or file id.
        Assert.Equal(step + " " + VoiceCodes.TimedOut, string.Join(' ', heard.Lines.Single().Split(' ').Take(2)));
    }

    /// <summary>
    /// Follows one message through the whole chain: the manager records and uploads it, the service
    /// recognises it, and a second engine fetches it by id and plays it.
    /// </summary>
    [Fact]
    public async Task ARecordedMessageIsUploadedRecognisedAndDownloadedAndPlayedByAnotherClient()
    {
        using var service = new VoiceService(0);
        ServerManager.adIDConfig = new ADIDConfig { VoiceAppID = "app", VoiceLocalURL = service.Address };
        // Own adds the manager's engine to m_engines, so Dispose closes it although it was not
        // made by Client. The factory has to be in place before InitVoiceCfg asks for an engine.
        VoiceEngineManager.EngineFactory = () => Own(DesktopVoiceEngine.TryCreate(m_sound.Server, "a_feed.monitor", "a_out"));
        var voice = VoiceEngineManager.instance;
        var states = new List<string>();
        voice.SetRecordStateEvent((state, id, text) => states.Add(state + " " + text));
        voice.InitVoiceCfg();

        Assert.Equal(0, voice.StartRecording());
        // State 1 with no text means recording has begun. Speech played before that would be
        // missing from the message.
        Stepping.StepUntil(() => states.Contains("1 "), "recording to begin");
        var (speech, rate) = m_sound.Speech("hello world");
        var mouth = m_sound.Play("a_feed", speech, rate);
        Stepping.StepUntil(() => mouth.IsCompleted, "the speech to be said");
        await mouth;
        Assert.Equal(0, voice.StopRecording(true));
        Stepping.StepUntil(() => voice.uploadedFileId.Length > 0, "the upload");
        Assert.True(File.Exists(voice.curRecordFile));
        Assert.StartsWith(Path.Combine(AppPaths.DataFolder, "offline"), voice.curRecordFile, StringComparison.Ordinal);

        // Recorded in the mode that turns messages into text, the upload is recognised without being asked.
        Stepping.StepUntil(() => states.Any(s => s.StartsWith("6 ", StringComparison.Ordinal) || s.StartsWith("7 ", StringComparison.Ordinal)), "the recogniser");
        var recognised = states.Last();
        Assert.Matches(@"^6 \d+:\S", recognised);

        // The other client fetches the message by its id and plays it on its speaker.
        var (b, heard) = Client("b");
        // Client pointed the engine at m_service, but the message is stored in this test's own
        // service, so the address is replaced before the download.
        b.SetServerInfo(service.Address);
        var fetched = m_sound.Folder + "/fetched.date";
        b.DownloadRecordedFile(voice.uploadedFileId, fetched, 60000);
        Stepping.StepUntil(() => PollAll() && heard.Any(h => h.StartsWith("download 13", StringComparison.Ordinal)), "the download");
        Assert.Equal(0, b.GetFileParam(fetched, out var seconds));
        var ear = m_sound.Listen("b_out.monitor", TimeSpan.FromSeconds(seconds + 1));
        Assert.Equal(0, b.PlayRecordedFile(fetched));
        Stepping.StepUntil(() => PollAll() && ear.IsCompleted && heard.Contains("play 21"), "the playback");
        var levels = await ear;
        Assert.True(levels.Max() >= 10, "the message played at most level " + levels.Max());
        // The lower bound is a third of the speech, as words have pauses between them. The upper
        // one is the length of the whole message plus 200 ms, since the recording also covers the
        // time around the speech.
        Assert.InRange(levels.Count(l => l >= DesktopVoiceEngine.SpeakingLevel) * VoiceCodec.FrameMs, speech.Length * 1000 / rate / 3, (int)(seconds * 1000) + 200);
    }

    [Fact]
    public void WithoutASoundServerTheClientHasNoEngineAndSaysSoOnce()
    {
        // Collects matching warnings for the whole test, so Single at the end proves that the
        // repeated calls do not warn again.
        using var said = Logs.Expect(LogLevel.Warning, "Voice chat is off");
        ServerManager.adIDConfig = new ADIDConfig { VoiceAppID = "app", VoiceLocalURL = m_service.Address };
        // The address names a socket that does not exist in the sound server's folder, so
        // connecting to it fails.
        VoiceEngineManager.EngineFactory = () => DesktopVoiceEngine.TryCreate("unix:" + m_sound.Folder + "/no-such-server");
        var voice = VoiceEngineManager.instance;

        voice.InitVoiceCfg();

        Assert.Equal(VoiceEngineManager.NoEngine, voice.JoinTeamRoom("t"));
        Assert.Equal(VoiceEngineManager.NoEngine, voice.StartRecording());
        Assert.Equal(VoiceEngineManager.NoEngine, voice.OpenMic());
        Assert.Single(said.Lines);
    }

    /// <summary>
    /// Passes null through unchanged, so a factory can wrap TryCreate and still report that there
    /// is no engine.
    /// </summary>
    private DesktopVoiceEngine? Own(DesktopVoiceEngine? engine)
    {
        if (engine is not null)
        {
            m_engines.Add(engine);
        }

        return engine;
    }

    /// <summary>
    /// Lets a switch arm run a preparation before the request whose answer is checked.
    /// </summary>
    private static int Do(Action first, Func<int> then)
    {
        first();
        return then();
    }

    /// <summary>
    /// Builds a real message file with the given number of encoded frames, so 25 frames last 25
    /// times FrameMs. One encoder handles them in order, as it would a continuous recording.
    /// </summary>
    private static byte[] Silence(int frames)
    {
        var encoder = VoiceCodec.Encoder();
        var quiet = new short[VoiceCodec.FrameSamples];
        return VoiceMessageFile.Write(VoiceCodec.SampleRate, VoiceCodec.FrameMs, [.. Enumerable.Range(0, frames).Select(_ => encoder.Encode(quiet))]);
    }

    /// <summary>
    /// For side "a" the microphone reads "a_feed.monitor" and the speaker writes to "a_out". A test
    /// therefore speaks by playing into "a_feed" and listens on "a_out.monitor". Events is set
    /// before the server address so that no callback is missed.
    /// </summary>
    private (DesktopVoiceEngine Engine, List<string> Heard) Client(string side)
    {
        var engine = DesktopVoiceEngine.TryCreate(m_sound.Server, side + "_feed.monitor", side + "_out") ?? throw new InvalidOperationException("no engine");
        m_engines.Add(engine);
        var heard = new Heard();
        engine.Events = heard;
        engine.SetServerInfo(m_service.Address);
        return (engine, heard.Lines);
    }

    /// <summary>
    /// Returns true so that it can stand first in a wait condition, where &amp;&amp; makes it
    /// deliver pending callbacks before the lines are examined.
    /// </summary>
    private bool PollAll()
    {
        foreach (var e in m_engines)
        {
            e.Poll();
        }

        return true;
    }

    private sealed class FixedRecogniser : ISpeechRecogniser
    {
        public string Text { get; set; } = "hello";

        public string Recognise(byte[] messageFile) => Text;
    }

    /// <summary>
    /// Writes one line per callback: a word for the kind, then the code, then any room, id or text,
    /// separated by spaces. Tests match prefixes and split on spaces, so changing this layout
    /// breaks them.
    /// </summary>
    private sealed class Heard : IVoiceEngineEvents
    {
        public List<string> Lines { get; } = [];

        public void OnJoinRoom(int code, string room, int member) => Lines.Add($"join {code} {room}");

        public void OnQuitRoom(int code, string room, int member) => Lines.Add($"quit {code} {room}");

        /// <summary>
        /// Adds no line, because voice activity would get between the completions that tests read
        /// with Last() and Single().
        /// </summary>
        public void OnMemberVoice(int[] members, int count)
        {
        }

        public void OnApplyMessageKey(int code) => Lines.Add($"key {code}");

        public void OnUploadFile(int code, string path, string fileId) => Lines.Add($"upload {code} {fileId}");

        public void OnDownloadFile(int code, string path, string fileId) => Lines.Add($"download {code} {fileId}");

        public void OnPlayRecordedFile(int code, string path) => Lines.Add($"play {code}");

        public void OnSpeechToText(int code, string fileId, string result) => Lines.Add($"text {code} {fileId} {result}");
    }

    /// <summary>A member that speaks the service's packets directly, as a client that ignores its own rules would.</summary>
    private sealed class RawMember : IDisposable
    {
        private readonly TcpClient m_client = new();

        public RawMember(int port)
        {
            m_client.Connect(IPAddress.Loopback, port);
            // Makes a blocked read throw after 10 seconds, so an answer that does not come fails
            // the test instead of hanging it.
            m_client.ReceiveTimeout = 10000;
        }

        public void Send(VoicePacket packet) => m_client.GetStream().Write(packet.ToBytes());

        /// <summary>
        /// Takes the next packet as the answer, so it must not be used while relayed audio may be
        /// waiting on the connection.
        /// </summary>
        public VoicePacket Ask(VoicePacket packet)
        {
            Send(packet);
            return Next();
        }

        /// <summary>
        /// Blocks until a packet arrives, and throws when Read returns null.
        /// </summary>
        public VoicePacket Next() => VoicePacket.Read(m_client.GetStream()) ?? throw new EndOfStreamException();

        public bool HasData()
        {
            // Anything relayed to it would have come before the frame that was relayed to the same room.
            return m_client.Available > 0;
        }

        public void Dispose() => m_client.Dispose();
    }
}
