/// <summary>Voice chat for the scripts: each call goes to the voice engine manager and returns its result code unchanged.</summary>
public static partial class PanelManager
{
    public static int StartRecording() => Voice.StartRecording();

    public static int StopRecording(bool upload) => Voice.StopRecording(upload);

    public static int PlayReocrdFile(string? fileId) => Voice.PlayReocrdFile(fileId);

    public static int StopPlayReocrdFile() => Voice.StopPlayReocrdFile();

    public static int DownloadRecordedVoiceFile(string? playFileId) => Voice.DownloadRecordedVoiceFile(playFileId);

    public static int IsSpeaking() => Voice.IsSpeaking();

    /// <summary>
    /// The flag chooses between two engine calls, and the script gets the code of the one that ran:
    /// true returns OpenSpeaker's, false returns CloseSpeaker's.
    /// </summary>
    public static int ChangeRealTimeVoiceSpeakerState(bool isOpen) => isOpen ? Voice.OpenSpeaker() : Voice.CloseSpeaker();

    /// <summary>
    /// Works like the speaker switch but touches only the microphone, so turning both off takes two
    /// calls, each with its own result code.
    /// </summary>
    public static int ChangeRealTimeVoiceMicState(bool isOpen) => isOpen ? Voice.OpenMic() : Voice.CloseMic();

    /// <summary>
    /// Returns nothing, as do the two guild joins below, so a script gets no result code from them.
    /// LeaveRoom does return one and needs the room's name.
    /// </summary>
    public static void LeaveGuildRoom() => Voice.LeaveGuildRoom();

    public static void AnchorJoinGuildRoom(string? roomName) => Voice.AnchorJoinGuildRoom(roomName);

    public static void AudienceJoinGuildRoom(string? roomName) => Voice.AudienceJoinGuildRoom(roomName);

    public static int LeaveRoom(string? roomName) => Voice.QuitRoom(roomName);

    public static void SetVoiceModel(int model) => Voice.SetVoiceModel(model);

    public static int ForbidMembVoice(int member, bool flag, string? room) => Voice.ForbidMembVoice(member, flag, room);

    public static void SetSpeakVolume(int volume) => Voice.SetSpeakVolume(volume);

    public static void SetMicVolume(int volume) => Voice.SetMicVolume(volume);

    /// <summary>
    /// Read again on each call, so no engine reference is kept here.
    /// </summary>
    private static VoiceEngineManager Voice => VoiceEngineManager.instance;
}
