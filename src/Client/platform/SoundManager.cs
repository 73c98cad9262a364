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

    /// <summary>Fades out the playing scene music; nothing plays until audio is built.</summary>
    public void StopSceneMusic()
    {
    }
}
