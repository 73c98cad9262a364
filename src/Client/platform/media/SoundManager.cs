using Tovrin.Common;

/// <summary>Sounds and music by sound-sheet id. Plays nothing until audio is built: every play fails with -1.</summary>
public class SoundManager : BaseSingle<SoundManager>
{
    public override void OnInit() => isInited = true;

    public int PlaySound(int soundId, bool isUser, Action? onEnd)
    {
        _ = soundId;
        _ = isUser;
        _ = onEnd;
        return -1;
    }

    /// <summary>Plays a configured sound; its sound id, -1 when it did not play (always, until audio is built).</summary>
    public long PlaySound(Tovrin.Common.Config.ConfAudio? audio, bool isUser, Action? onEnd)
    {
        _ = audio;
        _ = isUser;
        _ = onEnd;
        return -1;
    }

    /// <summary>Sounds are held back while the loading screen shows.</summary>
    public bool IfLimitPlaySound() => false;

    public void StopSound(long soundId) => _ = soundId;

    /// <summary>Fades a sound out.</summary>
    public void DelayStopSound(long soundId) => _ = soundId;

    /// <summary>Fades out the playing scene music; nothing plays until audio is built.</summary>
    public void StopSceneMusic()
    {
    }
}
