using System.Globalization;
using Tovrin.Engine;

/// <summary>
/// The tool operations the desktop answers itself: start-up of the tools, the processor temperature as a number,
/// the clipboard, and the video picker (the desktop's file chooser, when one is installed).
/// </summary>
public static partial class PluginTool
{
    /// <summary>The desktop's tools need no start-up: always ready.</summary>
    public static bool InitPlugin() => true;

    /// <inheritdoc cref="InitPlugin"/>
    public static bool Init() => InitPlugin();

    /// <summary>The processor temperature as a number; 0 when there is none or it is not a number.</summary>
    public static float GetMobileCPUTempNum() =>
        float.TryParse(GetMobileCPUTemp(), NumberStyles.Float, CultureInfo.InvariantCulture, out var t) ? t : 0f;

    public static void CopyToClipboard(string? text)
    {
        if (!string.IsNullOrEmpty(text))
        {
            Clipboard.Text = text;
        }
    }

    public static string GetFromClipboard() => Clipboard.Text;

    /// <summary>
    /// Opens the desktop's file chooser for a video and returns at once; the chosen path comes back as the channel's
    /// "PicCallFunc" message, as a phone's picker sends it. Without a chooser, or when cancelled, nothing is picked.
    /// </summary>
    public static void ChoiceVideo()
    {
        var receiver = YqSDKCallback.InitCallback();
        DesktopFileChooser.Open("选择视频", "视频", ["*.mp4", "*.mov", "*.webm", "*.mkv"], (outcome, path) =>
        {
            if (outcome == DesktopFileChooser.Outcome.Chosen)
            {
                receiver.Post("PicCallFunc", path);
            }
        });
    }
}
