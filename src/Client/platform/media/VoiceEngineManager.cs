using System.Diagnostics.CodeAnalysis;

/// <summary>
/// The voice chat engine's manager. The desktop build has no voice engine: every operation that reports a
/// result answers <see cref="NoEngine"/>, and the others do nothing, as the manager does before an engine is
/// started.
/// </summary>
[SuppressMessage("Style", "IDE0060:Remove unused parameter", Justification = "The engine's operations; without an engine they ignore what they are asked.")]
public sealed class VoiceEngineManager
{
    /// <summary>The result code for "no engine".</summary>
    public const int NoEngine = 4099;

    private VoiceEngineManager()
    {
    }

    /// <summary>The one manager; it holds no state while there is no engine.</summary>
    public static VoiceEngineManager instance { get; } = new();

    public int StartRecording() => NoEngine;

    public int StopRecording(bool upload) => NoEngine;

    public int PlayReocrdFile(string? fileId) => NoEngine;

    public int StopPlayReocrdFile() => NoEngine;

    public int DownloadRecordedVoiceFile(string? playFileId) => NoEngine;

    public int IsSpeaking() => NoEngine;

    public int OpenSpeaker() => NoEngine;

    public int CloseSpeaker() => NoEngine;

    public int OpenMic() => NoEngine;

    public int CloseMic() => NoEngine;

    public void LeaveGuildRoom()
    {
    }

    public void AnchorJoinGuildRoom(string? roomName)
    {
    }

    public void AudienceJoinGuildRoom(string? roomName)
    {
    }

    public int QuitRoom(string? roomName) => NoEngine;

    public void SetVoiceModel(int model)
    {
    }

    public int ForbidMembVoice(int member, bool flag, string? room) => NoEngine;

    public void SetSpeakVolume(int volume)
    {
    }

    public void SetMicVolume(int volume)
    {
    }
}
