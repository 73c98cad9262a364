/// <summary>
/// A voice chat engine: real-time rooms (team rooms, large rooms with speaker and listener roles), microphone and
/// speaker, recorded messages stored on the voice service by file id, and speech to text. Calls answer a code (0 is
/// success); completions arrive through <see cref="IVoiceEngineEvents"/> while the engine is polled.
/// </summary>
public interface IVoiceEngine
{
    /// <summary>Where the engine reports completions; set once, before <see cref="Init"/>.</summary>
    IVoiceEngineEvents? Events { get; set; }

    int SetMode(int mode);

    int SetAppInfo(string appId, string appKey, string openId);

    int Init();

    int SetServerInfo(string url);

    /// <summary>Delivers finished work to <see cref="Events"/> on the calling thread.</summary>
    int Poll();

    int Pause();

    int Resume();

    int JoinTeamRoom(string room, int timeoutMs);

    /// <summary>Joins a large room: role 1 speaker, 2 listener.</summary>
    int JoinNationalRoom(string room, int role, int timeoutMs);

    int QuitRoom(string room, int timeoutMs);

    int OpenMic();

    int CloseMic();

    int OpenSpeaker();

    int CloseSpeaker();

    int ForbidMemberVoice(int member, bool forbid, string room);

    int SetSpeakerVolume(int volume);

    int GetSpeakerLevel();

    int SetMicVolume(int volume);

    int GetMicLevel();

    int TestMic();

    int IsSpeaking();

    int ApplyMessageKey(int timeoutMs);

    int StartRecording(string path);

    int StopRecording();

    int UploadRecordedFile(string path, int timeoutMs);

    int DownloadRecordedFile(string fileId, string path, int timeoutMs);

    int PlayRecordedFile(string path);

    int StopPlayFile();

    int SpeechToText(string fileId, int language, int timeoutMs);

    /// <summary>The recorded file's length in seconds; a non-zero code when it cannot be read.</summary>
    int GetFileParam(string path, out float seconds);
}

/// <summary>The completions a voice engine reports.</summary>
public interface IVoiceEngineEvents
{
    void OnJoinRoom(int code, string room, int member);

    void OnQuitRoom(int code, string room, int member);

    void OnMemberVoice(int[] members, int count);

    void OnApplyMessageKey(int code);

    void OnUploadFile(int code, string path, string fileId);

    void OnDownloadFile(int code, string path, string fileId);

    void OnPlayRecordedFile(int code, string path);

    void OnSpeechToText(int code, string fileId, string result);
}

/// <summary>Join states of the real-time rooms.</summary>
public enum RealTimeVoiceState
{
    JoinedTeamRoomState = 1,
    AudienceJoinGuildRoomState = 2,
    AnchorJoinGuildRoomState = 3,
    QuitRoomState = 4,
    RealTimeVoiceOther = 5,
}

/// <summary>Progress of a recorded message, as the record-state listener hears it.</summary>
public enum RecordState
{
    Recording = 1,
    UploadFile = 2,
    UploadFileOK = 3,
    UploadFiled = 4,
    SpeechToText = 5,
    SpeechToTextOK = 6,
    SpeechToTextFiled = 7,
    PlayRecord = 8,
    PlayRecordEnd = 9,
    Other = 10,
}
