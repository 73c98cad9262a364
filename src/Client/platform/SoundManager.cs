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
}
