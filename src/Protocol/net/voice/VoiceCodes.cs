/*
 * Holds the voice codes as compile-time constants, whose values are copied into calling
 * assemblies, so a changed number needs those rebuilt too.
 */
namespace Tovrin.Net.Voice;

/// <summary>The result and completion codes the voice engine and its service speak.</summary>
public static class VoiceCodes
{
    /// <summary>
    /// Equals the default Code of a VoicePacket.
    /// </summary>
    public const int Ok = 0;
    public const int JoinSucceeded = 1;
    public const int QuitSucceeded = 6;
    public const int MessageKeyGranted = 7;
    public const int UploadDone = 11;
    public const int DownloadDone = 13;
    public const int SpeechToTextDone = 15;
    public const int NothingRecognised = 16;
    public const int PlaybackFinished = 21;
    public const int RoomOffline = 22;

    /// <summary>
    /// Numbering jumps here, clear of the codes above, and skips 12292, so the range is not
    /// contiguous.
    /// </summary>
    public const int NotConnected = 12290;
    public const int ListenerCannotSpeak = 12291;
    public const int SoundServerFailed = 12293;
    public const int NotFound = 12294;
    public const int BadRequest = 12295;
    public const int Full = 12296;
    public const int TimedOut = 12297;
    public const int NotInRoom = 12298;
    public const int Busy = 12299;
    public const int NotRecording = 12300;
}
