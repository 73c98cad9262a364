/*
 * Runs voice chat in two halves: a public call asks the engine for something and answers a code at
 * once, and the outcome comes later as an IVoiceEngineEvents callback, delivered by the poll in
 * Update. InitVoiceCfg has to run first, since it makes the engine and the file name patterns. A
 * room moves from the wanted pair to the current pair when its join completes. Recording and
 * playback need their own engine mode and a message key, so switching mode only asks for the key,
 * and OnApplyMessageKey then does the work.
 */
using System.Globalization;
using Tovrin.Engine;

/// <summary>
/// Voice chat over a voice engine: the real-time rooms (team, guild as speaker or listener), microphone and
/// speaker, and recorded messages (record, upload, download, play, speech to text). The engine is polled once a
/// frame, so its completions arrive on the main thread. Without an engine every operation that answers a code
/// answers <see cref="NoEngine"/> and does nothing else, except that closing the microphone or speaker still clears
/// its flag. <see cref="EngineFactory"/> supplies the engine; the desktop's needs a sound server.
/// </summary>
public sealed class VoiceEngineManager : Component, IVoiceEngineEvents
{
    /// <summary>
    /// Shares the return value with the engine's own codes, so callers only need to test for 0.
    /// </summary>
    public const int NoEngine = 4099;
    public const int NoUploadedMessage = 4097;
    public const int NoRoomKind = 8194;
    public const int RoomTimeoutMs = 15000;
    public const int MessageTimeoutMs = 60000;
    /// <summary>
    /// Equals none of the three real modes, so the first join, recording or playback has to set the
    /// engine's mode.
    /// </summary>
    public const int ModeUnset = 4;
    public const int ModeRealTime = 0;
    public const int ModeMessages = 1;
    public const int ModeSpeechToText = 2;

    /// <summary>The preference entry that remembers the room joined, so a room left open by a crash is left at the next start.</summary>
    public const string RoomPreferenceKey = "VoiceRoomName";

    /// <summary>
    /// Completion codes, unlike call codes, do not use 0 for success: a join call answers 0 when it
    /// is accepted, and OnJoinRoom later brings 1 when the room is entered.
    /// </summary>
    public const int JoinSucceeded = 1;
    public const int QuitSucceeded = 6;
    public const int RoomOffline = 22;
    public const int MessageKeyGranted = 7;
    public const int UploadDone = 11;
    public const int DownloadDone = 13;
    public const int SpeechToTextDone = 15;
    public const int PlaybackFinished = 21;

    private const string ScriptTable = "CallMethodFromHost";

    private static readonly Owned<VoiceEngineManager?> s_instance = PlatformStatics.Own<VoiceEngineManager?>(null);
    /// <summary>
    /// Read once, by InitVoiceCfg, so a factory set after the engine has started changes nothing.
    /// </summary>
    private static readonly Owned<Func<IVoiceEngine?>> s_engineFactory = PlatformStatics.Own<Func<IVoiceEngine?>>(DefaultEngine);

    private Action<int, string>? m_ErrorListener;
    private IVoiceEngine? m_Engine;
    /// <summary>
    /// The mode last set through Join, StartRecording or PlayReocrdFile. OnApplyMessageKey reads it
    /// to decide between recording and playing.
    /// </summary>
    private int m_Mode = ModeUnset;
    private bool m_Inited;
    private Action<int, string, int>? m_RealTimeListener;
    private Action? m_JoinRoomListener;
    private Action? m_QuitRoomListener;
    /// <summary>
    /// State and room of a join still under way; OnJoinRoom moves them to the current pair, and
    /// ClearPendingJoin drops them.
    /// </summary>
    private RealTimeVoiceState m_WantedState = RealTimeVoiceState.RealTimeVoiceOther;
    private string m_WantedRoom = string.Empty;
    private RealTimeVoiceState m_CurState = RealTimeVoiceState.RealTimeVoiceOther;
    /// <summary>
    /// Non-empty means there is a room to quit, which can also be one read back from the
    /// preferences while m_CurState still says no room was joined.
    /// </summary>
    private string m_CurRoom = string.Empty;
    private bool m_MicOpen;
    private bool m_SpeakerOpen;
    private string m_RecordPattern = string.Empty;
    private string m_DownloadPattern = string.Empty;
    /// <summary>
    /// Path of the latest recording. It is what gets uploaded, played back as the own message, and
    /// measured by FileSeconds.
    /// </summary>
    private string m_CurRecordFile = string.Empty;
    /// <summary>
    /// Local name of the recording, made from the clock; the service's id for the same message is
    /// m_UploadedFileId.
    /// </summary>
    private string m_RecordFileId = string.Empty;
    private string m_PlayFileId = string.Empty;
    private string m_UploadedFileId = string.Empty;
    /// <summary>
    /// Set while a playback waits for its download, so that OnDownloadFile knows to play the file
    /// and not just keep it.
    /// </summary>
    private bool m_AutoPlay;
    private Action<bool>? m_AudioSwitchListener;
    private Action<int, string, string>? m_RecordStateListener;

    /// <summary>The manager; its persistent object is made on first use.</summary>
    public static VoiceEngineManager instance
    {
        get
        {
            // A destroyed manager counts as missing, so the next use builds a new host object and
            // replaces the stale reference.
            if (s_instance.Value.IsAlive())
            {
                return s_instance.Value;
            }

            var host = new SceneObject("VoiceEngineManager");
            SceneObject.MarkPersistent(host);
            return s_instance.Value = host.AddComponent<VoiceEngineManager>();
        }
    }

    /// <summary>Makes the voice engine at start: the desktop's over its sound server; null means there is none.</summary>
    public static Func<IVoiceEngine?> EngineFactory { get => s_engineFactory.Value; set => s_engineFactory.Value = value ?? DefaultEngine; }

    public bool initialised => m_Inited;

    public int engineMode => m_Mode;

    public RealTimeVoiceState wantedState => m_WantedState;

    public string wantedRoom => m_WantedRoom;

    public RealTimeVoiceState curState => m_CurState;

    public string curRoomName => m_CurRoom;

    public string playFileId => m_PlayFileId;

    public string uploadedFileId => m_UploadedFileId;

    public string curRecordFile => m_CurRecordFile;

    public bool autoPlay => m_AutoPlay;

    /// <summary>The folder recorded and downloaded messages are kept in ("offline" in the data folder).</summary>
    public static string OfflineFolder => Path.Combine(AppPaths.DataFolder, "offline");

    public void SetVoiceErrMsgEvent(Action<int, string>? listener) => m_ErrorListener = listener;

    public void SetRealTimeStateEvent(Action<int, string, int>? listener) => m_RealTimeListener = listener;

    public void SetJoinRoomEvent(Action? listener) => m_JoinRoomListener = listener;

    public void SetQuitRoomEvent(Action? listener) => m_QuitRoomListener = listener;

    public void SetSwitchAudio(Action<bool>? listener) => m_AudioSwitchListener = listener;

    public void SetRecordStateEvent(Action<int, string, string>? listener) => m_RecordStateListener = listener;

    /// <summary>Starts the engine once, when the channel configuration names a voice app.</summary>
    public void InitVoiceCfg()
    {
        var config = ServerManager.adIDConfig;
        // Without an app id m_Inited stays false, so a later call can still start the engine once
        // the configuration names one.
        if (m_Inited || string.IsNullOrEmpty(config.VoiceAppID))
        {
            return;
        }

        Directory.CreateDirectory(OfflineFolder);
        m_RecordPattern = OfflineFolder + "/{0}.date";
        m_DownloadPattern = m_RecordPattern;
        m_Engine = EngineFactory();
        if (m_Engine is { } engine)
        {
            // Must come before Init, as the engine's contract asks, or completions would have
            // nowhere to go.
            engine.Events = this;
            engine.SetAppInfo(config.VoiceAppID, config.VoiceAppKey, UnixSeconds());
            engine.Init();
            if (!string.IsNullOrEmpty(config.VoiceLocalURL))
            {
                engine.SetServerInfo(config.VoiceLocalURL);
            }
        }

        // Quits a room remembered from an earlier run; it needs m_Engine to be assigned already.
        ResetRealTimeState();
        // Set even when the factory gave null, so the engine is not looked for again.
        m_Inited = true;
    }

    /// <summary>Sets the engine mode directly, without changing the mode this manager remembers.</summary>
    public void SetVoiceModel(int model) => m_Engine?.SetMode(model);

    /// <summary>
    /// As with the two guild joins below, 0 only means the request was accepted; the state changes
    /// when OnJoinRoom arrives.
    /// </summary>
    public int JoinTeamRoom(string? roomName) => Join(RealTimeVoiceState.JoinedTeamRoomState, roomName);

    public int AudienceJoinGuildRoom(string? roomName) => Join(RealTimeVoiceState.AudienceJoinGuildRoomState, roomName);

    public int AnchorJoinGuildRoom(string? roomName) => Join(RealTimeVoiceState.AnchorJoinGuildRoomState, roomName);

    /// <summary>
    /// Only asks to leave; the current room and state are cleared in OnQuitRoom.
    /// </summary>
    public int QuitRoom(string? roomName) => m_Engine is { } e ? e.QuitRoom(roomName ?? string.Empty, RoomTimeoutMs) : NoEngine;

    /// <summary>
    /// The test is applied to the current and the wanted state alike, so a team join that has not
    /// completed is dropped too.
    /// </summary>
    public void LeaveTeamRoom() => Leave(static s => s == RealTimeVoiceState.JoinedTeamRoomState);

    public void LeaveGuildRoom() => Leave(static s => s is RealTimeVoiceState.AudienceJoinGuildRoomState or RealTimeVoiceState.AnchorJoinGuildRoomState);

    public int OpenMic()
    {
        if (m_Engine is not { } e)
        {
            return NoEngine;
        }

        var code = e.OpenMic();
        if (code == 0)
        {
            // The flag follows the engine's answer, so a refused microphone still reads as closed.
            m_MicOpen = true;
        }
        else
        {
            m_ErrorListener?.Invoke(code, m_CurRoom);
        }

        return code;
    }

    public int CloseMic()
    {
        // Cleared before the engine is asked and whatever it answers.
        m_MicOpen = false;
        return m_Engine?.CloseMic() ?? NoEngine;
    }

    public int OpenSpeaker()
    {
        if (m_Engine is not { } e)
        {
            return NoEngine;
        }

        var code = e.OpenSpeaker();
        if (code == 0)
        {
            m_SpeakerOpen = true;
        }

        return code;
    }

    public int CloseSpeaker()
    {
        m_SpeakerOpen = false;
        return m_Engine?.CloseSpeaker() ?? NoEngine;
    }

    public bool IsMicOpen() => m_MicOpen;

    public bool IsSpeakerOpen() => m_SpeakerOpen;

    public int ForbidMembVoice(int member, bool flag, string? room) => m_Engine?.ForbidMemberVoice(member, flag, room ?? string.Empty) ?? NoEngine;

    /// <summary>0 to 100 maps onto the engine's 0 to 400.</summary>
    public int SetSpeakVolume(int v) => m_Engine?.SetSpeakerVolume(v * 400 / 100) ?? NoEngine;

    public int SetMicVolume(int v) => m_Engine?.SetMicVolume(v) ?? NoEngine;

    /// <summary>
    /// Inverse of SetSpeakVolume in whole numbers, rounding down: level 200 gives 50 and level 399
    /// gives 99. The no-engine code lies outside 0 to 100, so callers can tell it apart.
    /// </summary>
    public int GetSpeakVolume() => m_Engine is { } e ? e.GetSpeakerLevel() * 100 / 400 : NoEngine;

    public int GetMicLevel() => m_Engine?.GetMicLevel() ?? NoEngine;

    public int TestMic() => m_Engine?.TestMic() ?? NoEngine;

    public int IsSpeaking() => m_Engine?.IsSpeaking() ?? NoEngine;

    public bool CheckRealVoiceStatus(RealTimeVoiceState state) => m_CurState == state;

    public bool CheckBangPaiRealVoiceStatus() =>
        m_CurState is RealTimeVoiceState.AudienceJoinGuildRoomState or RealTimeVoiceState.AnchorJoinGuildRoomState;

    public bool IsInTeamRoom() => m_CurState == RealTimeVoiceState.JoinedTeamRoomState;

    /// <summary>Tells the record-state listener a state of the caller's choosing.</summary>
    public void NotifyRecordState(int state, string? fileId, string? text) => m_RecordStateListener?.Invoke(state, fileId ?? string.Empty, text ?? string.Empty);

    /// <summary>
    /// Records at once only if the speech-to-text mode is already set. Otherwise it sets the mode,
    /// asks for a message key and answers 0 with nothing recorded yet; OnApplyMessageKey starts the
    /// recording when the key is granted.
    /// </summary>
    public int StartRecording()
    {
        if (m_Engine is not { } e)
        {
            return NoEngine;
        }

        if (m_Mode == ModeSpeechToText)
        {
            PauseGameSound(true);
            ScriptCalls.CallMethod(ScriptTable, "BeginRecording");
            return BeginRecording(e);
        }

        var code = e.SetMode(ModeSpeechToText);
        if (code == 0)
        {
            code = e.ApplyMessageKey(MessageTimeoutMs);
        }

        // On failure m_Mode keeps its old value, so the next StartRecording sets the mode and asks
        // for the key again.
        if (code != 0)
        {
            return code;
        }

        // Has to be in place before the next poll, because OnApplyMessageKey picks recording or
        // playback from it.
        m_Mode = ModeSpeechToText;
        return 0;
    }

    public int StopRecording(bool upload)
    {
        if (m_Engine is not { } e)
        {
            return NoEngine;
        }

        // Game sound and the audio switch are restored even when the engine fails to stop, so the
        // game is not left silent by an error code.
        PauseGameSound(false);
        var code = e.StopRecording();
        m_AudioSwitchListener?.Invoke(true);
        if (code != 0)
        {
            return code;
        }

        if (!upload)
        {
            return 0;
        }

        // Carries the local id, since the service's id is not known until OnUploadFile.
        m_RecordStateListener?.Invoke((int)RecordState.UploadFile, m_RecordFileId, string.Empty);
        return e.UploadRecordedFile(m_CurRecordFile, MessageTimeoutMs);
    }

    /// <summary>
    /// Plays at once in message mode; otherwise the id waits in m_PlayFileId until
    /// OnApplyMessageKey calls PlayFile.
    /// </summary>
    public int PlayReocrdFile(string? fileId)
    {
        if (m_Engine is not { } e)
        {
            return NoEngine;
        }

        m_PlayFileId = fileId ?? string.Empty;
        if (m_Mode == ModeMessages)
        {
            return PlayFile();
        }

        var code = e.SetMode(ModeMessages);
        if (code == 0)
        {
            code = e.ApplyMessageKey(MessageTimeoutMs);
        }

        if (code != 0)
        {
            return code;
        }

        m_Mode = ModeMessages;
        return 0;
    }

    public int StopPlayReocrdFile() => m_Engine?.StopPlayFile() ?? NoEngine;

    /// <summary>
    /// Answers 0 without any completion when the file is already on disk; otherwise 0 means the
    /// download has begun and OnDownloadFile will follow. An empty id answers NoEngine as well.
    /// </summary>
    public int DownloadRecordedVoiceFile(string? playFileId)
    {
        if (m_Engine is not { } e || string.IsNullOrEmpty(playFileId))
        {
            return NoEngine;
        }

        var local = LocalFile(playFileId);
        return File.Exists(local) ? 0 : e.DownloadRecordedFile(playFileId, local, MessageTimeoutMs);
    }

    /// <summary>Speech to text of the last uploaded own message.</summary>
    public int SpeechToText()
    {
        if (m_Engine is not { } e)
        {
            return NoEngine;
        }

        // The id is there only after OnUploadFile has reported a finished upload, so calling this
        // straight after StopRecording is too early for a first message.
        return string.IsNullOrEmpty(m_UploadedFileId) ? NoUploadedMessage : e.SpeechToText(m_UploadedFileId, 0, MessageTimeoutMs);
    }

    void IVoiceEngineEvents.OnJoinRoom(int code, string room, int member)
    {
        if (code == 0)
        {
            return;
        }

        if (code != JoinSucceeded)
        {
            m_ErrorListener?.Invoke(code, room);
            return;
        }

        // Drops completions for joins that were overtaken: after a join of "a" and then of "b",
        // the report for "a" no longer matches the wanted room.
        if (room != m_WantedRoom)
        {
            return;
        }

        m_WantedRoom = string.Empty;
        SetCurrentRoom(room);
        // Takes the wanted state before the next line resets it; the listeners run last and so see
        // the finished state.
        m_CurState = m_WantedState;
        m_WantedState = RealTimeVoiceState.RealTimeVoiceOther;
        m_RealTimeListener?.Invoke((int)m_CurState, room, member);
        m_JoinRoomListener?.Invoke();
    }

    void IVoiceEngineEvents.OnQuitRoom(int code, string room, int member)
    {
        // Done for any code, before the listeners run, so they find no current room. The wanted
        // pair is left alone, because Join quits the old room while the new join is pending.
        SetCurrentRoom(string.Empty);
        m_CurState = RealTimeVoiceState.RealTimeVoiceOther;
        if (code == 0)
        {
            return;
        }

        // Being dropped from the room is handled like a requested quit: script, state listener and
        // quit listener are all told.
        if (code is QuitSucceeded or RoomOffline)
        {
            ScriptCalls.CallMethod(ScriptTable, "PushClientEvent", 2015, true, 0, room);
            m_RealTimeListener?.Invoke((int)RealTimeVoiceState.QuitRoomState, room, member);
            m_QuitRoomListener?.Invoke();
            return;
        }

        m_ErrorListener?.Invoke(code, room);
    }

    void IVoiceEngineEvents.OnMemberVoice(int[] members, int count)
    {
    }

    /// <summary>
    /// Second half of StartRecording and PlayReocrdFile: once the key is granted it does what the
    /// remembered mode calls for. Their callers already got 0, so failures here go to the error
    /// listener.
    /// </summary>
    void IVoiceEngineEvents.OnApplyMessageKey(int code)
    {
        if (m_Engine is not { } e)
        {
            return;
        }

        if (code != MessageKeyGranted)
        {
            if (code != 0)
            {
                m_ErrorListener?.Invoke(code, string.Empty);
            }

            return;
        }

        FullVolume(e);
        if (m_Mode == ModeMessages)
        {
            var result = PlayFile();
            if (result != 0)
            {
                m_ErrorListener?.Invoke(result, m_PlayFileId);
            }
        }
        else if (m_Mode == ModeSpeechToText)
        {
            PauseGameSound(true);
            ScriptCalls.CallMethod(ScriptTable, "BeginRecording");
            var result = BeginRecording(e);
            if (result != 0)
            {
                m_ErrorListener?.Invoke(result, string.Empty);
            }
        }
    }

    /// <summary>
    /// Stores the service's id, which SpeechToText and the own-message test in PlayFile depend on.
    /// The conversion itself starts only when SpeechToText is called.
    /// </summary>
    void IVoiceEngineEvents.OnUploadFile(int code, string path, string fileId)
    {
        if (code != UploadDone)
        {
            m_RecordStateListener?.Invoke((int)RecordState.UploadFiled, m_UploadedFileId, string.Empty);
            return;
        }

        m_UploadedFileId = fileId;
        m_RecordStateListener?.Invoke((int)RecordState.SpeechToText, fileId, string.Empty);
        var read = FileSeconds(out var seconds);
        // Seconds are cut to a whole number, so 3.9 is passed as 3, and an unreadable file gives
        // 0.
        ScriptCalls.CallMethod(ScriptTable, "OnSpeechToText", 6, fileId, read == 0 ? (int)seconds : 0, string.Empty);
        if (read != 0)
        {
            m_ErrorListener?.Invoke(read, fileId);
        }
    }

    void IVoiceEngineEvents.OnDownloadFile(int code, string path, string fileId)
    {
        if (code == 0)
        {
            return;
        }

        if (code != DownloadDone)
        {
            m_ErrorListener?.Invoke(code, fileId);
            return;
        }

        // Plays only if PlayFile was waiting for a download; a file fetched by
        // DownloadRecordedVoiceFile alone is just kept.
        if (m_AutoPlay && m_Engine is { } e)
        {
            var result = e.PlayRecordedFile(path);
            if (result != 0)
            {
                // The listener already heard PlayRecord when the download began, so it needs this
                // matching end.
                m_RecordStateListener?.Invoke((int)RecordState.PlayRecordEnd, fileId, string.Empty);
                m_ErrorListener?.Invoke(result, fileId);
            }
        }
    }

    /// <summary>
    /// Undoes what PlayFile did to the audio switch and game sound, for success and failure alike.
    /// </summary>
    void IVoiceEngineEvents.OnPlayRecordedFile(int code, string path)
    {
        m_AudioSwitchListener?.Invoke(true);
        PauseGameSound(false);
        m_RecordStateListener?.Invoke((int)RecordState.PlayRecordEnd, m_PlayFileId, string.Empty);
        ScriptCalls.CallMethod(ScriptTable, "OnPlayRecordFilComplete", m_PlayFileId);
        if (code == PlaybackFinished)
        {
            Log.Info("OnPlayRecordFilComplete succ, filepath:" + path);
        }
        else if (code != 0)
        {
            m_ErrorListener?.Invoke(code, m_PlayFileId);
            Log.Info("OnPlayRecordFilComplete error");
        }

        m_AutoPlay = false;
        // Cleared last, since the listeners and the script call above still need the id.
        m_PlayFileId = string.Empty;
    }

    void IVoiceEngineEvents.OnSpeechToText(int code, string fileId, string result)
    {
        var read = FileSeconds(out var seconds);
        var whole = read == 0 ? (int)seconds : 0;
        // The listener gets length and text in one string, so 4.7 seconds of "hi" becomes "4:hi";
        // with an unreadable length it gets "hi" alone. The script call below receives the two
        // separately.
        var text = read == 0 ? string.Format(CultureInfo.InvariantCulture, "{0}:{1}", whole, result) : result;
        if (code == SpeechToTextDone)
        {
            m_RecordStateListener?.Invoke((int)RecordState.SpeechToTextOK, fileId, text);
        }
        else
        {
            m_RecordStateListener?.Invoke((int)RecordState.SpeechToTextFiled, fileId, text);
            if (code != 0)
            {
                m_ErrorListener?.Invoke(code, fileId);
            }
        }

        ScriptCalls.CallMethod(ScriptTable, "OnSpeechToText", 6, fileId, whole, result);
    }

    /// <summary>
    /// Registers a manager that was not made through the instance property, without displacing one
    /// already registered.
    /// </summary>
    protected override void Awake() => s_instance.Value ??= this;

    /// <summary>
    /// Completions are delivered from this call; without it joins would stay pending and a
    /// requested key would never start a recording.
    /// </summary>
    protected override void Update() => m_Engine?.Poll();

    protected override void OnFocusChanged(bool focused)
    {
        if (focused)
        {
            m_Engine?.Resume();
        }
        else
        {
            m_Engine?.Pause();
        }
    }

    protected override void OnDestroy()
    {
        // Destroying a second manager must not unregister the one in use.
        if (ReferenceEquals(s_instance.Value, this))
        {
            s_instance.Value = null;
        }
    }

    /// <summary>
    /// Sets real-time mode if needed, notes the wanted room, quits the current one and asks for the
    /// new one. It does not wait for the quit; both outcomes arrive as callbacks.
    /// </summary>
    private int Join(RealTimeVoiceState wanted, string? roomName)
    {
        if (m_Engine is not { } e)
        {
            return NoEngine;
        }

        if (m_Mode != ModeRealTime)
        {
            var mode = e.SetMode(ModeRealTime);
            if (mode != 0)
            {
                return mode;
            }

            m_Mode = ModeRealTime;
        }

        m_WantedRoom = roomName ?? string.Empty;
        m_WantedState = wanted;
        if (m_CurRoom.Length > 0)
        {
            e.QuitRoom(m_CurRoom, RoomTimeoutMs);
        }

        var code = wanted switch
        {
            RealTimeVoiceState.JoinedTeamRoomState => e.JoinTeamRoom(m_WantedRoom, RoomTimeoutMs),
            RealTimeVoiceState.AudienceJoinGuildRoomState => e.JoinNationalRoom(m_WantedRoom, 2, RoomTimeoutMs),
            RealTimeVoiceState.AnchorJoinGuildRoomState => e.JoinNationalRoom(m_WantedRoom, 1, RoomTimeoutMs),
            _ => NoRoomKind,
        };
        if (code != 0)
        {
            // No completion is expected for a refused join, so the wanted pair must not linger.
            ClearPendingJoin();
        }

        return code;
    }

    private void Leave(Func<RealTimeVoiceState, bool> matches)
    {
        if (matches(m_CurState))
        {
            ResetRealTimeState();
        }

        if (matches(m_WantedState))
        {
            ClearPendingJoin();
        }
    }

    private void ClearPendingJoin()
    {
        m_WantedState = RealTimeVoiceState.RealTimeVoiceOther;
        m_WantedRoom = string.Empty;
    }

    /// <summary>
    /// Closes microphone and speaker and asks to quit the room. The current room and state stay as
    /// they are until OnQuitRoom confirms.
    /// </summary>
    private void ResetRealTimeState()
    {
        m_MicOpen = false;
        m_Engine?.CloseMic();
        m_SpeakerOpen = false;
        m_Engine?.CloseSpeaker();
        if (m_CurRoom.Length == 0)
        {
            // With no room in memory, the saved name is used, which is how a room left open by an
            // earlier run gets quit.
            m_CurRoom = PlayerPrefsManager.ReadLocalDatabase(RoomPreferenceKey, string.Empty);
        }

        if (m_CurRoom.Length > 0)
        {
            m_Engine?.QuitRoom(m_CurRoom, RoomTimeoutMs);
        }
    }

    private int BeginRecording(IVoiceEngine e)
    {
        m_RecordFileId = UnixSeconds();
        // An id of 1700000000 gives "1700000000.date" in the offline folder; two recordings begun
        // within the same second share a file.
        m_CurRecordFile = string.Format(CultureInfo.InvariantCulture, m_RecordPattern, m_RecordFileId);
        var code = e.StartRecording(m_CurRecordFile);
        if (code == 0)
        {
            m_AudioSwitchListener?.Invoke(false);
            m_RecordStateListener?.Invoke((int)RecordState.Recording, m_RecordFileId, string.Empty);
        }

        return code;
    }

    private int PlayFile()
    {
        if (m_Engine is not { } e)
        {
            return NoEngine;
        }

        // The own message is stored under its local name, not the service's id, so it is played
        // from the recording itself. The length test keeps an empty id from matching before
        // anything has been uploaded.
        if (m_PlayFileId.Length > 0 && m_PlayFileId == m_UploadedFileId)
        {
            var own = e.PlayRecordedFile(m_CurRecordFile);
            if (own != 0)
            {
                return own;
            }

            m_AudioSwitchListener?.Invoke(false);
            PauseGameSound(true);
        }
        else
        {
            var local = LocalFile(m_PlayFileId);
            // A file already on disk is played; a missing one is downloaded first, and code then
            // only tells whether that request was accepted.
            var code = File.Exists(local) ? e.PlayRecordedFile(local) : e.DownloadRecordedFile(m_PlayFileId, local, MessageTimeoutMs);
            if (code != 0)
            {
                return code;
            }

            // Still missing means the download is running, so OnDownloadFile has to do the
            // playing.
            if (!File.Exists(local))
            {
                m_AutoPlay = true;
            }

            m_AudioSwitchListener?.Invoke(false);
            PauseGameSound(true);
            FullVolume(e);
        }

        // Sent for a download in progress too, so the listener may hear PlayRecord before any
        // sound.
        m_RecordStateListener?.Invoke((int)RecordState.PlayRecord, m_PlayFileId, string.Empty);
        return 0;
    }

    /// <summary>
    /// Measures the latest recording, whichever file id a callback is about; seconds stays 0
    /// without an engine.
    /// </summary>
    private int FileSeconds(out float seconds)
    {
        seconds = 0f;
        return m_Engine is { } e ? e.GetFileParam(m_CurRecordFile, out seconds) : NoEngine;
    }

    private static void FullVolume(IVoiceEngine e)
    {
        // True for levels below 400: 399 gives 39900 and is raised, 400 gives 40000 and is left
        // alone.
        if (e.GetSpeakerLevel() * 100 <= 39999)
        {
            e.SetSpeakerVolume(400);
        }
    }

    // Ids made of names from outside stay inside the offline folder.
    private string LocalFile(string fileId)
    {
        // Keeps only the last path segment, so "a/b/c" is stored as "c.date".
        var safe = Path.GetFileName(fileId);
        return string.Format(CultureInfo.InvariantCulture, m_DownloadPattern.Length > 0 ? m_DownloadPattern : OfflineFolder + "/{0}.date", safe);
    }

    /// <summary>
    /// Keeps the saved preference in step with m_CurRoom; an empty name deletes the entry, so the
    /// next start finds no room to quit.
    /// </summary>
    private void SetCurrentRoom(string room)
    {
        m_CurRoom = room;
        if (room.Length == 0)
        {
            Prefs.DeleteKey(PlayerPrefsManager.GetKey(RoomPreferenceKey, false));
            Prefs.Save();
        }
        else
        {
            PlayerPrefsManager.SaveLocalDatabase(RoomPreferenceKey, room);
        }
    }

    // Through the sound manager, so the engine's global pause stays with its listener keys.
    private static void PauseGameSound(bool pause)
    {
        if (pause)
        {
            SoundManager.instance.PauseAllSound();
        }
        else
        {
            SoundManager.instance.ContinuPlayAllSound();
        }
    }

    private static IVoiceEngine? DefaultEngine() => DesktopVoiceEngine.TryCreate();

    /// <summary>
    /// Whole seconds, rounded down, in culture-independent digits, since the text becomes part of a
    /// file name.
    /// </summary>
    private static string UnixSeconds() => ((long)(SystemClock.UtcNow - DateTime.UnixEpoch).TotalSeconds).ToString(CultureInfo.InvariantCulture);
}
