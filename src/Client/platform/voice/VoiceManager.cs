using Tovrin.Common;
using Tovrin.Engine;

/// <summary>
/// Wires the voice engine manager's listeners to the game (logging, the speaker around rooms, game audio around
/// recording and playback) and starts the engine.
/// </summary>
public class VoiceManager : Singleton<VoiceManager>
{
    /// <summary>The key voice holds the game's audio pause by, beside other holders.</summary>
    public const string AudioKey = "voicemgr_record";

    private bool m_Inited;

    /// <summary>Who else hears the record states (nothing sets it in the game itself).</summary>
    public Action<int, string, string>? onRecordState { get; set; }

    public override void OnInit()
    {
        if (m_Inited)
        {
            return;
        }

        m_Inited = true;
        try
        {
            var voice = VoiceEngineManager.instance;
            voice.SetVoiceErrMsgEvent(static (code, id) => Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "OnVoiceErrMsg:{0}/{1},", code, id)));
            voice.SetRecordStateEvent((state, id, text) => onRecordState?.Invoke(state, id, text));
            voice.SetRealTimeStateEvent(OnRealTimeState);
            voice.SetSwitchAudio(static on => SoundManager.instance.ChangeAudioListener(AudioKey, on));
            voice.SetJoinRoomEvent(static () => { });
            voice.SetQuitRoomEvent(static () => { });
            voice.InitVoiceCfg();
        }
        catch (Exception e)
        {
            Log.Info("VoiceManager: " + e.Message);
        }
    }

    public override void OnUpdate(float deltaTime)
    {
    }

    public override void OnReConnect() => Clear();

    public override void Clear()
    {
    }

    private static void OnRealTimeState(int state, string roomName, int memberId)
    {
        var voice = VoiceEngineManager.instance;
        if (state == (int)RealTimeVoiceState.QuitRoomState)
        {
            voice.CloseSpeaker();
        }
        else
        {
            voice.OpenSpeaker();
        }

        voice.CloseMic();
        Log.Info("state == " + state + "roomName" + roomName);
    }
}
