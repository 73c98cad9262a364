/*
 * Stands in for the voice engine so that the manager's logic can be tested without sound or
 * network. Calls that go through Answer are logged as text and return a code set beforehand. No
 * completion comes by itself: a test raises it through Events, which decides exactly when and with
 * which code it arrives.
 */
namespace Tovrin.Tests.Platform;

/// <summary>A voice engine that records every call, answers with set codes and reports completions when told.</summary>
public sealed class TestVoiceEngine : IVoiceEngine
{
    public List<string> Calls { get; } = [];

    /// <summary>Codes to answer per call name (0 when absent).</summary>
    public Dictionary<string, int> Codes { get; } = [];

    public int SpeakerLevel { get; set; } = 100;

    /// <summary>
    /// The fraction is useful: VoiceChatTests expects 3 in "3:hello", so the seconds are cut and
    /// not rounded to 4.
    /// </summary>
    public float FileSeconds { get; set; } = 3.6f;

    public IVoiceEngineEvents? Events { get; set; }

    /// <summary>
    /// Logs the full text but looks the code up by its first word, so "JoinTeamRoom team 15000"
    /// uses the key "JoinTeamRoom" whatever the arguments.
    /// </summary>
    private int Answer(string call)
    {
        Calls.Add(call);
        return Codes.GetValueOrDefault(call.Split(' ')[0]);
    }

    public int SetMode(int mode) => Answer("SetMode " + mode);

    public int SetAppInfo(string appId, string appKey, string openId) => Answer("SetAppInfo " + appId);

    public int Init() => Answer("Init");

    public int SetServerInfo(string url) => Answer("SetServerInfo " + url);

    /// <summary>
    /// Not logged, since repeated polling would bury the calls that tests compare in order.
    /// </summary>
    public int Poll() => 0;

    public int Pause() => Answer("Pause");

    public int Resume() => Answer("Resume");

    public int JoinTeamRoom(string room, int timeoutMs) => Answer("JoinTeamRoom " + room + " " + timeoutMs);

    /// <summary>
    /// Logs the role and leaves out the time-out, unlike JoinTeamRoom.
    /// </summary>
    public int JoinNationalRoom(string room, int role, int timeoutMs) => Answer("JoinNationalRoom " + room + " " + role);

    public int QuitRoom(string room, int timeoutMs) => Answer("QuitRoom " + room + " " + timeoutMs);

    public int OpenMic() => Answer("OpenMic");

    public int CloseMic() => Answer("CloseMic");

    public int OpenSpeaker() => Answer("OpenSpeaker");

    public int CloseSpeaker() => Answer("CloseSpeaker");

    public int ForbidMemberVoice(int member, bool forbid, string room) => Answer("ForbidMemberVoice " + member + " " + forbid + " " + room);

    /// <summary>
    /// Stores the level even when a failing code is set for the call.
    /// </summary>
    public int SetSpeakerVolume(int volume)
    {
        SpeakerLevel = volume;
        return Answer("SetSpeakerVolume " + volume);
    }

    public int GetSpeakerLevel() => SpeakerLevel;

    public int SetMicVolume(int volume) => Answer("SetMicVolume " + volume);

    public int GetMicLevel() => 50;

    public int TestMic() => 0;

    public int IsSpeaking() => 1;

    public int ApplyMessageKey(int timeoutMs) => Answer("ApplyMessageKey " + timeoutMs);

    /// <summary>
    /// Logs the file name without its folder, so tests do not depend on where data is kept.
    /// </summary>
    public int StartRecording(string path) => Answer("StartRecording " + Path.GetFileName(path));

    public int StopRecording() => Answer("StopRecording");

    public int UploadRecordedFile(string path, int timeoutMs) => Answer("UploadRecordedFile " + Path.GetFileName(path));

    public int DownloadRecordedFile(string fileId, string path, int timeoutMs) => Answer("DownloadRecordedFile " + fileId);

    public int PlayRecordedFile(string path) => Answer("PlayRecordedFile " + Path.GetFileName(path));

    public int StopPlayFile() => Answer("StopPlayFile");

    public int SpeechToText(string fileId, int language, int timeoutMs) => Answer("SpeechToText " + fileId);

    /// <summary>
    /// Fills in the seconds even when the code is a failure, and is not logged.
    /// </summary>
    public int GetFileParam(string path, out float seconds)
    {
        seconds = FileSeconds;
        return Codes.GetValueOrDefault("GetFileParam");
    }
}
