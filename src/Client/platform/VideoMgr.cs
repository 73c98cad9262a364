/// <summary>Video playback. Until a player exists a video cannot play, so the completion runs at once.</summary>
public static class VideoMgr
{
    public static void PlayStreamingVideo(string name, bool useUi, Action? completion)
    {
        _ = name;
        _ = useUi;
        completion?.Invoke();
    }
}
