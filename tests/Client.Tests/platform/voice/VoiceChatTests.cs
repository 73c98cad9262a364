/*
 * Checks how VoiceEngineManager moves between modes, rooms, recording and playback, with
 * TestVoiceEngine in place of a real engine. A test calls the manager, compares the engine calls
 * that result, then raises a completion through Events and checks the new state. Started connects
 * the manager's callbacks to m_heard, so one list shows what the game is told and in which order.
 * The configuration, engine factory and saved preferences are static, so the constructor sets them
 * afresh for each test.
 */
using GameClient;
using Tovrin.Engine;

namespace Tovrin.Tests.Platform;

/// <summary>The voice state machine over a test engine: modes, rooms, recording, playback, time-outs and the stored room.</summary>
[Collection(TestWorld.Collection)]
public sealed class VoiceChatTests : IDisposable
{
    private readonly TestWorld m_world = new();
    private readonly TestVoiceEngine m_engine = new();
    private readonly List<string> m_heard = [];

    public VoiceChatTests()
    {
        // Saved preferences live in the data folder's file, which outlasts one test.
        Prefs.DeleteAll();
        ServerManager.adIDConfig = new ADIDConfig { VoiceAppID = "app", VoiceAppKey = "key", VoiceLocalURL = "voice.local" };
        // Has to be set before the manager is initialised. Handing out the same m_engine lets the
        // test see the calls and raise the completions.
        VoiceEngineManager.EngineFactory = () => m_engine;
    }

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// Null until the manager has attached itself to the engine, so completions can be raised only
    /// after it has started.
    /// </summary>
    private IVoiceEngineEvents Events => m_engine.Events!;

    /// <summary>
    /// Sets the callbacks before starting, then clears the start-up calls, so a test that compares
    /// Calls sees just what it caused itself.
    /// </summary>
    private VoiceEngineManager Started()
    {
        var voice = VoiceEngineManager.instance;
        voice.SetRealTimeStateEvent((state, room, member) => m_heard.Add("state " + state + " " + room));
        voice.SetRecordStateEvent((state, id, text) => m_heard.Add("record " + state + " " + text));
        voice.SetVoiceErrMsgEvent((code, id) => m_heard.Add("error " + code + " " + id));
        voice.SetSwitchAudio(on => m_heard.Add("audio " + on));
        voice.InitVoiceCfg();
        m_engine.Calls.Clear();
        return voice;
    }

    [Fact]
    public void StartingGivesTheEngineItsAppAndServerAndLeavesARoomLeftFromAnEarlierRun()
    {
        // A room name still saved at start-up is how the manager knows that an earlier run did not
        // leave its room.
        PlayerPrefsManager.SaveLocalDatabase(VoiceEngineManager.RoomPreferenceKey, "guild-9");

        VoiceEngineManager.instance.InitVoiceCfg();

        // The order matters: the app is given before Init, the server after it, and the old room
        // is left last, once the engine can reach the server.
        Assert.Equal(["SetAppInfo app", "Init", "SetServerInfo voice.local", "CloseMic", "CloseSpeaker", "QuitRoom guild-9 15000"], m_engine.Calls);
        Assert.True(Directory.Exists(VoiceEngineManager.OfflineFolder));
    }

    /// <summary>
    /// Audience and anchor use the same engine call and differ by role: 2 for the audience, 1 for
    /// the anchor. The last number in those two lines is that role, not a time-out.
    /// </summary>
    public static TheoryData<Func<VoiceEngineManager, int>, string, int, RealTimeVoiceState> Joins => new()
    {
        { v => v.JoinTeamRoom("team"), "JoinTeamRoom team 15000", 0, RealTimeVoiceState.JoinedTeamRoomState },
        { v => v.AudienceJoinGuildRoom("guild"), "JoinNationalRoom guild 2", 0, RealTimeVoiceState.AudienceJoinGuildRoomState },
        { v => v.AnchorJoinGuildRoom("guild"), "JoinNationalRoom guild 1", 0, RealTimeVoiceState.AnchorJoinGuildRoomState },
    };

    [Theory]
    [MemberData(nameof(Joins))]
    public void AJoinSetsRealTimeModeAndBecomesCurrentWhenTheEngineConfirms(Func<VoiceEngineManager, int> join, string call, int code, RealTimeVoiceState state)
    {
        var voice = Started();

        Assert.Equal(code, join(voice));
        Assert.Equal(["SetMode 0", call], m_engine.Calls);
        // Until the engine confirms, the room is merely wanted; curState changes in the
        // completion.
        Assert.Equal(state, voice.wantedState);

        // A success for a room that was not asked for must be ignored, or a late answer could put
        // the player in the wrong room.
        Events.OnJoinRoom(1, "other", 5);
        Assert.Equal(RealTimeVoiceState.RealTimeVoiceOther, voice.curState);

        Events.OnJoinRoom(VoiceEngineManager.JoinSucceeded, voice.wantedRoom, 5);
        Assert.Equal(state, voice.curState);
        Assert.Equal(RealTimeVoiceState.RealTimeVoiceOther, voice.wantedState);
        // Just one state line is expected, so the ignored confirmation was not told to the game
        // either.
        Assert.Equal(["state " + (int)state + " " + voice.curRoomName], m_heard);
        // The saved name is what lets the next start leave the room if this run ends without
        // quitting.
        Assert.Equal(voice.curRoomName, PlayerPrefsManager.ReadLocalDatabase(VoiceEngineManager.RoomPreferenceKey, ""));
    }

    [Fact]
    public void AJoinWhileInARoomFirstLeavesItAndAFailedJoinClearsThePendingOne()
    {
        var voice = Started();
        voice.JoinTeamRoom("team");
        Events.OnJoinRoom(1, "team", 1);
        // Makes the engine refuse the second join at once, so no completion will follow and the
        // manager has to clear the pending room itself.
        m_engine.Codes["JoinNationalRoom"] = 77;

        Assert.Equal(77, voice.AnchorJoinGuildRoom("guild"));
        // Skips the first SetMode 0. No second one appears, as the engine is already in real-time
        // mode, and the old room is left before the new one is asked for.
        Assert.Equal(["JoinTeamRoom team 15000", "QuitRoom team 15000", "JoinNationalRoom guild 1"], m_engine.Calls.Skip(1));
        Assert.Equal((RealTimeVoiceState.RealTimeVoiceOther, ""), (voice.wantedState, voice.wantedRoom));
    }

    /// <summary>
    /// A normal quit and a room going offline are both told as state 4, while 99 is told as an
    /// error. The room and its saved name are cleared whichever code arrives.
    /// </summary>
    [Theory]
    [InlineData(VoiceEngineManager.QuitSucceeded, "state 4 team")]
    [InlineData(VoiceEngineManager.RoomOffline, "state 4 team")]
    [InlineData(99, "error 99 team")]
    [InlineData(0, "")]
    public void AnyQuitCompletionEndsTheRoom(int code, string heard)
    {
        var voice = Started();
        voice.JoinTeamRoom("team");
        Events.OnJoinRoom(1, "team", 1);
        m_heard.Clear();

        Events.OnQuitRoom(code, "team", 1);

        Assert.Equal((RealTimeVoiceState.RealTimeVoiceOther, ""), (voice.curState, voice.curRoomName));
        Assert.Equal(heard, string.Join(",", m_heard));
        Assert.Equal("", PlayerPrefsManager.ReadLocalDatabase(VoiceEngineManager.RoomPreferenceKey, ""));
    }

    [Fact]
    public void RecordingHoldsTheGameAudioPauseByItsOwnKeySoAnotherHolderKeepsIt()
    {
        // Brings in the real audio switch. Started() would not do here, as its handler only notes
        // the switch and leaves the game audio alone.
        _ = VoiceManager.GetInstance();
        var voice = VoiceEngineManager.instance;
        SoundManager.instance.ChangeAudioListener("cutscene", false);
        voice.StartRecording();
        Events.OnApplyMessageKey(VoiceEngineManager.MessageKeyGranted);
        // Passing true releases the cutscene's hold. The recording began while that hold was
        // active and must keep its own, so the audio stays paused.
        SoundManager.instance.ChangeAudioListener("cutscene", true);
        Assert.True(AudioListener.Pause, "recording let the game audio play");

        // The reverse order: the cutscene holds again, the recording ends first, and the audio
        // plays only once the cutscene lets go too.
        SoundManager.instance.ChangeAudioListener("cutscene", false);
        voice.StopRecording(false);
        Assert.True(AudioListener.Pause, "stopping the recording took another holder's pause away");
        SoundManager.instance.ChangeAudioListener("cutscene", true);
        Assert.False(AudioListener.Pause);
    }

    [Fact]
    public void RecordingWaitsForTheMessageKeyThenUploadsAndTurnsSpeechToText()
    {
        var voice = Started();

        Assert.Equal(0, voice.StartRecording());
        // StartRecording answers 0 while it has only set the mode and asked for the key; the
        // engine's own StartRecording follows when the key is granted.
        Assert.Equal(["SetMode 2", "ApplyMessageKey 60000"], m_engine.Calls);
        Assert.Equal(VoiceEngineManager.ModeSpeechToText, voice.engineMode);

        Events.OnApplyMessageKey(VoiceEngineManager.MessageKeyGranted);
        Assert.StartsWith("StartRecording", m_engine.Calls[^1], StringComparison.Ordinal);
        // Stays false because Started() replaced the audio switch with one that just adds "audio
        // False" to the list.
        Assert.False(AudioListener.Pause);
        Assert.Equal(["audio False", "record 1 "], m_heard);

        Assert.Equal(0, voice.StopRecording(true));
        Events.OnUploadFile(VoiceEngineManager.UploadDone, voice.curRecordFile, "svc-1");
        Assert.Equal("svc-1", voice.uploadedFileId);

        Assert.Equal(0, voice.SpeechToText());
        Events.OnSpeechToText(VoiceEngineManager.SpeechToTextDone, "svc-1", "hello");
        // The game audio is switched off before state 1 is told and back on before state 2, so
        // listeners are told after the audio has changed. The last text joins the length and the
        // words: 3.6 seconds and "hello" give "3:hello".
        Assert.Equal(["audio False", "record 1 ", "audio True", "record 2 ", "record 5 ", "record 6 3:hello"], m_heard);
    }

    [Fact]
    public void StopWithoutUploadReturnsZeroAndTellsNoRecordState()
    {
        var voice = Started();
        voice.StartRecording();
        Events.OnApplyMessageKey(VoiceEngineManager.MessageKeyGranted);
        // Drops the lines from starting, so what remains comes from the stop alone: the audio
        // returns, but no record state is told.
        m_heard.Clear();

        Assert.Equal(0, voice.StopRecording(false));
        Assert.Equal(["audio True"], m_heard);
    }

    /// <summary>
    /// Adding 1 to the success code gives a failure, here 16 for speech to text. A failed upload
    /// tells only state 4, while failed recognition tells state 7 with length and text, and then
    /// the error with the file id.
    /// </summary>
    [Theory]
    [InlineData(VoiceEngineManager.UploadDone + 1, "record 4 ")]
    [InlineData(VoiceEngineManager.SpeechToTextDone + 1, "record 7 3:x,error 16 f")]
    public void FailedUploadsAndSpeechToTextAreTold(int code, string heard)
    {
        Started();
        if (code == VoiceEngineManager.UploadDone + 1)
        {
            Events.OnUploadFile(code, "p", "f");
        }
        else
        {
            Events.OnSpeechToText(code, "f", "x");
        }

        Assert.Equal(heard, string.Join(",", m_heard));
    }

    [Fact]
    public void PlayingDownloadsAMissingMessageAndPlaysItWhenItArrives()
    {
        var voice = Started();

        Assert.Equal(0, voice.PlayReocrdFile("other-7"));
        Events.OnApplyMessageKey(VoiceEngineManager.MessageKeyGranted);
        // Starting playback also sets the speaker volume, which is filtered out so that the order
        // of mode, key and download can be compared exactly.
        Assert.Equal(["SetMode 1", "ApplyMessageKey 60000", "DownloadRecordedFile other-7"], m_engine.Calls.Where(c => !c.StartsWith("SetSpeakerVolume", StringComparison.Ordinal)));
        // Remembers across the download that the message was asked for in order to be heard, so
        // its arrival starts playback.
        Assert.True(voice.autoPlay);

        Events.OnDownloadFile(VoiceEngineManager.DownloadDone, "/x/other-7.date", "other-7");
        Assert.Equal("PlayRecordedFile other-7.date", m_engine.Calls[^1]);

        Events.OnPlayRecordedFile(VoiceEngineManager.PlaybackFinished, "/x/other-7.date");
        // Both are cleared when playback ends, so that a later download does not start playing on
        // its own.
        Assert.Equal(("", false), (voice.playFileId, voice.autoPlay));
        Assert.Contains("record 9 ", m_heard);
    }

    [Fact]
    public void PlayingTheOwnLastMessagePlaysTheLocalRecording()
    {
        var voice = Started();
        voice.StartRecording();
        Events.OnApplyMessageKey(VoiceEngineManager.MessageKeyGranted);
        voice.StopRecording(true);
        Events.OnUploadFile(VoiceEngineManager.UploadDone, voice.curRecordFile, "mine");
        m_engine.Calls.Clear();

        // The id matches the last upload, so the manager plays curRecordFile from disk. The key is
        // granted a second time because playback asks for one of its own.
        voice.PlayReocrdFile("mine");
        Events.OnApplyMessageKey(VoiceEngineManager.MessageKeyGranted);

        Assert.Equal("PlayRecordedFile " + Path.GetFileName(voice.curRecordFile), m_engine.Calls[^1]);
        Assert.DoesNotContain(m_engine.Calls, c => c.StartsWith("DownloadRecordedFile", StringComparison.Ordinal));
    }

    [Fact]
    public void ADownloadOfAStoredMessageAsksNothing()
    {
        var voice = Started();
        // Stored messages are found by id as "<id>.date" in the offline folder. One byte is
        // enough, as the file's presence decides and its content is not checked.
        File.WriteAllBytes(Path.Combine(VoiceEngineManager.OfflineFolder, "kept.date"), [1]);

        Assert.Equal(0, voice.DownloadRecordedVoiceFile("kept"));
        Assert.Empty(m_engine.Calls);
        Assert.Equal(VoiceEngineManager.NoEngine, voice.DownloadRecordedVoiceFile(""));
    }

    /// <summary>
    /// The engine's scale is four times the game's: 50 becomes 200 and 33 becomes 132.
    /// </summary>
    [Theory]
    [InlineData(50, 200)]
    [InlineData(100, 400)]
    [InlineData(33, 132)]
    public void TheSpeakerVolumeIsScaledToTheEngines(int volume, int engine)
    {
        Started().SetSpeakVolume(volume);

        Assert.Equal("SetSpeakerVolume " + engine, m_engine.Calls[^1]);
    }

    [Fact]
    public void MicAndSpeakerFlagsFollowTheEngineAndCloseAlwaysClears()
    {
        var voice = Started();
        m_engine.Codes["OpenMic"] = 5;

        // The engine's code is returned as it is and also told as an error, and the flag stays
        // false because the microphone did not open.
        Assert.Equal(5, voice.OpenMic());
        Assert.False(voice.IsMicOpen());
        Assert.Equal(["error 5 "], m_heard);
        Assert.Equal(0, voice.OpenSpeaker());
        Assert.True(voice.IsSpeakerOpen());
        voice.CloseSpeaker();
        Assert.False(voice.IsSpeakerOpen());
    }

    [Fact]
    public void WithoutAnEngineEveryCodeIs4099AndClosingStillClears()
    {
        // Replaces the factory from the constructor before the manager starts, so starting finds
        // no engine.
        VoiceEngineManager.EngineFactory = () => null;
        var voice = VoiceEngineManager.instance;
        voice.InitVoiceCfg();

        // These calls run in order on one manager, and each must return NoEngine instead of
        // throwing on the missing engine.
        int[] codes = [voice.JoinTeamRoom("t"), voice.AnchorJoinGuildRoom("g"), voice.QuitRoom("t"), voice.OpenMic(), voice.CloseMic(), voice.OpenSpeaker(),
            voice.CloseSpeaker(), voice.StartRecording(), voice.StopRecording(true), voice.PlayReocrdFile("f"), voice.StopPlayReocrdFile(),
            voice.DownloadRecordedVoiceFile("f"), voice.SetSpeakVolume(5), voice.SetMicVolume(5), voice.IsSpeaking(), voice.ForbidMembVoice(1, true, "r"), voice.SpeechToText()];

        Assert.All(codes, c => Assert.Equal(VoiceEngineManager.NoEngine, c));
        Assert.False(voice.IsMicOpen() || voice.IsSpeakerOpen());
    }

    [Fact]
    public void WithoutAChannelConfigurationNothingStarts()
    {
        // Replaces the constructor's configuration with one that has no values set. The factory
        // could still supply an engine, so it is the configuration alone that keeps voice off.
        ServerManager.adIDConfig = new ADIDConfig();

        VoiceEngineManager.instance.InitVoiceCfg();

        Assert.False(VoiceEngineManager.instance.initialised);
        Assert.Equal(VoiceEngineManager.NoEngine, VoiceEngineManager.instance.JoinTeamRoom("t"));
    }

    /// <summary>
    /// The engine is present and started here, so the code reports the missing upload and differs
    /// from NoEngine.
    /// </summary>
    [Fact]
    public void SpeechToTextWithoutAnUploadedMessageIs4097() =>
        Assert.Equal(VoiceEngineManager.NoUploadedMessage, Started().SpeechToText());
}
