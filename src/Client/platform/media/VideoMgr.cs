using System.Globalization;
using Tovrin.Common.Resource;

/// <summary>Video playback. Until a player exists a video cannot play, so the completion runs at once.</summary>
public static class VideoMgr
{
    private const string VideoFolder = "video";

    public static void PlayStreamingVideo(string name, bool useUi, Action? completion)
    {
        _ = name;
        _ = useUi;
        completion?.Invoke();
    }

    /// <summary>
    /// The file of a packaged video by name ("video/&lt;name&gt;.mp4"): the downloaded copy, else the packaged one,
    /// else ""; an empty name is returned as it is. A name that would lead out of the bundle folder finds nothing.
    /// </summary>
    public static string GetVideoPath(string? name) =>
        string.IsNullOrEmpty(name)
            ? name ?? string.Empty
            : ResourcePath.GetBundleResPath(string.Format(CultureInfo.InvariantCulture, "{0}/{1}.mp4", VideoFolder, name));
}
