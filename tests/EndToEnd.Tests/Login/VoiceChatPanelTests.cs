/*
 * Both tests enter the world through the login road, connect a peer as the friend, and point the
 * client at the local voice service and an engine factory before the chat panel opens. Sound goes
 * round through named devices: what is played into a feed device comes out of its monitor as that
 * side's microphone, with the a_ devices for the player and the b_ devices for the friend. The
 * tests drive the friend's own engines, so they poll them inside their wait conditions. Engines
 * pass through Own, which lets Release dispose them ahead of the services they use.
 */
using GameClient;
using PBProto;
using Tovrin.Engine;
using Tovrin.Net.Voice;
using Tovrin.Sandbox.Scene;
using Tovrin.Sandbox.Tcp;
using Tovrin.Sandbox.Voice;

namespace Tovrin.Tests.Login;

/// <summary>
/// Voice messages in the demo's chat panel, against the sandbox's chat and voice services and a private sound
/// server: the player holds the voice button and talks, and the friend receives a voice line with the message's id
/// and its text; the friend's voice line shows in the player's list and, clicked, plays on the player's speaker. The
/// team button puts both in their line's team and its voice room, where what the player says while holding it is
/// heard on the friend's speaker.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class VoiceChatPanelTests : PanelRoadFixture
{
    /// <summary>
    /// Shorter than the sentence spoken in the test, so a match shows that the text came from the
    /// recogniser and not from the speech itself.
    /// </summary>
    private const string Recognised = "hello there";

    private readonly PrivateSoundServer m_sound = new();
    private readonly VoiceService m_voice = new(0, new FixedRecogniser());
    /// <summary>
    /// Filled by Own and emptied of resources in Release; it also holds the engines that the client
    /// makes through the factory.
    /// </summary>
    private readonly List<DesktopVoiceEngine> m_engines = [];
    /// <summary>
    /// Counts the reads of the chat clock, not time.
    /// </summary>
    private long m_chatTicks;

    /// <summary>
    /// The spawn table is empty rather than null: null would read the creatures from the scenes'
    /// content, while an empty table starts the scenes without them.
    /// </summary>
    public VoiceChatPanelTests()
        : base(new SandboxScenes(DemoContentFolder), new SceneSpawns(new Dictionary<int, IReadOnlyList<CreatureSpawn>>()))
    {
        AtlasManager.Init();
    }

    [Fact]
    public async Task A_held_voice_button_sends_the_message_and_its_text_and_a_received_voice_line_plays_when_clicked()
    {
        // Each read moves the clock on by 3, giving 3, 6, 9 and so on, so two messages get
        // different times however fast the test runs. The increment is atomic, so reads from
        // several threads never get the same value.
        Scene.Chat.Clock = () => Interlocked.Increment(ref m_chatTicks) * 3.0;
        ReachGame("talker");
        using var peer = SandboxPeer.Enter(Scene, Accounts, "friend");
        ServerManager.adIDConfig = new ADIDConfig { VoiceAppID = "app", VoiceLocalURL = m_voice.Address };
        // Set before the panel is shown, so that the engine made for the client listens to
        // a_feed.monitor and plays into a_out.
        VoiceEngineManager.EngineFactory = () => Own(DesktopVoiceEngine.TryCreate(m_sound.Server, "a_feed.monitor", "a_out"));
        var states = new List<int>();
        // The states are collected rather than only the latest kept, so a state that passes
        // between two checks is still found.
        VoiceManager.GetInstance().onRecordState = (state, _, _) => states.Add(state);
        PanelCoreManager.GetInstance().ShowUIPanel("ChatPanel", true, string.Empty);
        var chat = Shown("ChatPanel");

        // Held: recording begins once the voice service grants the key; the player speaks, then lets go.
        var (speech, rate) = m_sound.Speech("hello there my friend");
        Task? mouth = null;
        // The condition runs again and again while the button is down. Until Recording is seen,
        // mouth stays null and the comparison is false; then ??= starts the speech just once, and
        // the button is let go when that task completes.
        UiDriver.Headless().HoldUntil(
            chat.Transform.Find("Frame/VoiceBtn")!.Owner,
            () => (mouth ??= states.Contains((int)RecordState.Recording) ? m_sound.Play("a_feed", speech, rate) : null)?.IsCompleted == true,
            "the recording and the speech");
        // A failed task counts as completed too, so the await is what brings a playback error into
        // the test.
        await mouth!;
        Stepping.StepUntil(() => VoiceLines(peer).Count == 1, "the voice line at the friend " + string.Join(" | ", Logs.Entries.TakeLast(6).Select(static e => e.Message)));
        var sent = VoiceLines(peer)[0].chat_content;
        Assert.Equal(Recognised, sent.chat_content);
        // The message carries exactly one parameter, and it must be the id of a file the voice
        // service really stored.
        Assert.Contains(Assert.Single(sent.chat_param), m_voice.StoredFileIds);
        Assert.True(sent.voice_sec >= 1, "the message's length is " + sent.voice_sec);

        // The friend's own message: its line shows the text and a link that plays it on the player's speaker.
        var friendsId = Upload(Resampled(m_sound.Speech("over here"), VoiceCodec.SampleRate));
        // The peer sends the chat request itself, with the uploaded file's id as its parameter;
        // the client builds the link name from that id, as voice_ plus the id.
        peer.Send((int)CHAT_MOD_MSGID.MSGID_CHAT_CHAT_REQUEST, new PBMsgChatRequest
        {
            chat_channel = new PBChatChannel { channel_type = EChatChannelType.EChatChannel_World },
            chat_content = new PBChatContent { content_type = EChatContentType.EChatContent_Voice, chat_content = "over here", chat_param = { friendsId }, voice_sec = 1 },
        });
        Stepping.StepUntil(() => Lines(chat).Any(l => l.hrefInfos.Any(h => h.name == "voice_" + friendsId)), "the friend's voice line");
        var line = Lines(chat).Single(l => l.hrefInfos.Any(h => h.name == "voice_" + friendsId));
        Assert.EndsWith("over here", line.Content, StringComparison.Ordinal);
        // Listening starts before the click, so the beginning of the playback is not missed.
        var ear = m_sound.Listen("a_out.monitor", TimeSpan.FromSeconds(3));
        var link = line.hrefInfos.Single(h => h.name == "voice_" + friendsId).boxes[0].Center;
        var rect = line.RectTransform.Rect;
        // The click takes a position as a fraction of the line's rectangle, so the link's centre
        // is shifted by the lower corner and divided by the size. With XMin -100, width 200 and a
        // centre at x 50, that is (50 + 100) / 200 = 0.75.
        UiDriver.Headless().Click(line, (link - new System.Numerics.Vector2(rect.XMin, rect.YMin)) / new System.Numerics.Vector2(rect.Width, rect.Height));
        Stepping.StepUntil(() => ear.IsCompleted && states.Contains((int)RecordState.PlayRecordEnd), "the playback");
        var levels = await ear;
        Assert.True(levels.Max() >= 10, "the player's speaker heard at most level " + levels.Max());
        Assert.DoesNotContain(Logs.Entries, static e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public async Task The_team_button_joins_the_lines_team_room_and_held_the_players_speech_reaches_the_friends_speaker()
    {
        ReachGame("talker");
        using var peer = SandboxPeer.Enter(Scene, Accounts, "friend");
        ServerManager.adIDConfig = new ADIDConfig { VoiceAppID = "app", VoiceLocalURL = m_voice.Address };
        VoiceEngineManager.EngineFactory = () => Own(DesktopVoiceEngine.TryCreate(m_sound.Server, "a_feed.monitor", "a_out"));
        // The result is not used; the call makes sure the manager is there before the panel opens,
        // and after the factory is set.
        VoiceManager.GetInstance();
        PanelCoreManager.GetInstance().ShowUIPanel("ChatPanel", true, string.Empty);
        var chat = Shown("ChatPanel");
        var button = chat.Transform.Find("Frame/TeamVoiceBtn")!.Owner;

        // The friend asks for a team on the same line: the same team, so the same room.
        peer.Send((int)TEAM_MOD_MSGID.MSGID_TEAM_NEW_REQUEST, new PBMsgTeamNewRequest { auto_join = true });
        Stepping.StepUntil(() => peer.All<PBMsgTeamInit>((int)TEAM_MOD_MSGID.MSGID_TEAM_INIT_NOTIFY).Count == 1, "the friend's team");
        // The expected room name comes from the friend's team id, so team 7 would give team_7; the
        // player reaching that same room proves the shared team.
        var room = "team_" + peer.All<PBMsgTeamInit>((int)TEAM_MOD_MSGID.MSGID_TEAM_INIT_NOTIFY)[0].team_data.base_data.team_id;

        // A press asks for the team; the room is joined and the speaker opens once the voice service lets the player in.
        UiDriver.Headless().Click(button);
        Stepping.StepUntil(() => VoiceEngineManager.instance.curRoomName == room && VoiceEngineManager.instance.IsSpeakerOpen(), "the player in " + room + " " + string.Join(" | ", Logs.Entries.TakeLast(12).Select(static e => e.Message)));
        Assert.Contains("语音", Label(chat, "Frame/Tip"), StringComparison.Ordinal);
        var friend = Own(DesktopVoiceEngine.TryCreate(m_sound.Server, "b_feed.monitor", "b_out")) ?? throw new InvalidOperationException("no engine");
        var heard = new Heard();
        friend.Events = heard;
        friend.SetServerInfo(m_voice.Address);
        // Zero only says that the request was taken. The join itself is reported through
        // OnJoinRoom, which is why the events are set first and the engine is polled below.
        Assert.Equal(0, friend.JoinNationalRoom(room, VoicePacket.RoleSpeaker, VoiceEngineManager.RoomTimeoutMs));
        Stepping.StepUntil(() => { friend.Poll(); return heard.Joined == room; }, "the friend in " + room);
        Assert.Equal(0, friend.OpenSpeaker());

        // Held, the microphone is open while the player speaks; the friend's speaker plays it.
        var (speech, rate) = m_sound.Speech("one two three four five");
        // The listening time is the speech's length plus 1.5 seconds for the microphone to open
        // and the sound to travel: 48000 samples at 16000 a second give 3000 + 1500 = 4500 ms. The
        // long factor keeps the product from overflowing.
        var ear = m_sound.Listen("b_out.monitor", TimeSpan.FromMilliseconds(speech.Length * 1000L / rate + 1500));
        Task? mouth = null;
        // Speech starts once the microphone is open, so its first words are not lost.
        UiDriver.Headless().HoldUntil(
            button,
            () => (mouth ??= VoiceEngineManager.instance.IsMicOpen() ? m_sound.Play("a_feed", speech, rate) : null)?.IsCompleted == true,
            "the speech");
        await mouth!;
        Stepping.StepUntil(() => { friend.Poll(); return ear.IsCompleted; }, "the friend's speaker");
        var levels = await ear;
        Assert.True(levels.Max() >= 10, "the friend's speaker heard at most level " + levels.Max());
        Assert.False(VoiceEngineManager.instance.IsMicOpen(), "let go, the microphone stays open");
        Assert.DoesNotContain(Logs.Entries, static e => e.Level >= LogLevel.Error);
    }

    protected override void Release()
    {
        // Engines go first, since they use both the voice service and the sound server; the base
        // then closes the script host.
        foreach (var e in m_engines)
        {
            e.Dispose();
        }

        m_voice.Dispose();
        m_sound.Dispose();
        base.Release();
    }

    private static List<PBMsgChatBroadcast> VoiceLines(SandboxPeer peer) =>
        [.. peer.All<PBMsgChatBroadcast>((int)CHAT_MOD_MSGID.MSGID_CHAT_BROADCAST).Where(static b => b.chat_content.content_type == EChatContentType.EChatContent_Voice)];

    /// <summary>
    /// Reads the rows anew on each call and skips inactive ones, so a wait sees lines as they
    /// appear.
    /// </summary>
    private static List<UGUIRichText> Lines(SceneObject chat)
    {
        var parent = chat.Transform.Find("Frame/Lines/Viewport/Content")!;
        return [.. Enumerable.Range(0, parent.ChildCount).Select(i => parent.GetChild(i).Owner).Where(static o => o.ActiveSelf).Select(static o => o.GetComponent<UGUIRichText>()!)];
    }

    // Speech as the voice codec takes it, by nearest sample.
    private static short[] Resampled((short[] Pcm, int Rate) speech, int rate) =>
        [.. Enumerable.Range(0, (int)((long)speech.Pcm.Length * rate / speech.Rate)).Select(i => speech.Pcm[(int)((long)i * speech.Rate / rate)])];

    // The friend's client uploads a message of that speech and answers its id.
    private string Upload(short[] pcm)
    {
        var engine = Own(DesktopVoiceEngine.TryCreate(m_sound.Server, "b_feed.monitor", "b_out")) ?? throw new InvalidOperationException("no engine");
        var heard = new Heard();
        engine.Events = heard;
        engine.SetServerInfo(m_voice.Address);
        var encoder = VoiceCodec.Encoder();
        // Only whole frames are encoded, in order, and a shorter rest is dropped: with frames of
        // 320 samples, 1000 samples give 3 frames and leave 40 out.
        var frames = Enumerable.Range(0, pcm.Length / VoiceCodec.FrameSamples).Select(i => encoder.Encode(pcm.AsSpan(i * VoiceCodec.FrameSamples, VoiceCodec.FrameSamples))).ToList();
        var file = m_sound.Folder + "/friend.date";
        File.WriteAllBytes(file, VoiceMessageFile.Write(VoiceCodec.SampleRate, VoiceCodec.FrameMs, frames));
        Assert.Equal(0, engine.UploadRecordedFile(file, 60000));
        Stepping.StepUntil(() => { engine.Poll(); return heard.FileId is not null; }, "the friend's upload");
        return heard.FileId!;
    }

    /// <summary>
    /// Null passes through unlisted, so each caller decides what a missing engine means.
    /// </summary>
    private DesktopVoiceEngine? Own(DesktopVoiceEngine? engine)
    {
        if (engine is not null)
        {
            m_engines.Add(engine);
        }

        return engine;
    }

    private sealed class FixedRecogniser : ISpeechRecogniser
    {
        public string Recognise(byte[] messageFile) => Recognised;
    }

    /// <summary>
    /// Keeps the answers the tests wait for; the other callbacks are empty because the interface
    /// demands them.
    /// </summary>
    private sealed class Heard : IVoiceEngineEvents
    {
        public string? FileId { get; private set; }

        public string? Joined { get; private set; }

        /// <summary>
        /// Another code leaves the earlier value, so a failed upload keeps FileId null and the wait
        /// for it runs out.
        /// </summary>
        public void OnUploadFile(int code, string path, string fileId) => FileId = code == 11 ? fileId : FileId;

        public void OnJoinRoom(int code, string room, int member) => Joined = code == 1 ? room : Joined;

        public void OnQuitRoom(int code, string room, int member)
        {
        }

        public void OnMemberVoice(int[] members, int count)
        {
        }

        public void OnApplyMessageKey(int code)
        {
        }

        public void OnDownloadFile(int code, string path, string fileId)
        {
        }

        public void OnPlayRecordedFile(int code, string path)
        {
        }

        public void OnSpeechToText(int code, string fileId, string result)
        {
        }
    }
}
