using System.Diagnostics;
using System.Globalization;
using Tovrin.Engine;

/// <summary>
/// The tool operations the desktop answers itself: start-up of the tools, the processor temperature as a number,
/// the clipboard, and the video picker (the desktop's file chooser, when one is installed).
/// </summary>
public static partial class PluginTool
{
    private static string[] Pickers => ["zenity", "kdialog"];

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
    /// "PicCallFunc" message, as a phone's picker sends it. Without a chooser nothing is picked.
    /// </summary>
    public static void ChoiceVideo()
    {
        var picker = Pickers.FirstOrDefault(static p => FindOnPath(p) is not null);
        if (picker is null)
        {
            Log.Info("ChoiceVideo: this desktop has no file chooser");
            return;
        }

        var receiver = YqSDKCallback.InitCallback();
        _ = Task.Run(() =>
        {
            try
            {
                var start = new ProcessStartInfo(picker) { UseShellExecute = false, RedirectStandardOutput = true };
                foreach (var arg in picker == "zenity" ? ["--file-selection", "--file-filter=*.mp4 *.mov *.webm *.mkv"] : new[] { "--getopenfilename", ".", "*.mp4 *.mov *.webm *.mkv" })
                {
                    start.ArgumentList.Add(arg);
                }

                using var process = Process.Start(start);
                var path = process?.StandardOutput.ReadLine()?.Trim();
                process?.WaitForExit();
                if (!string.IsNullOrEmpty(path) && File.Exists(path))
                {
                    receiver.Post("PicCallFunc", path);
                }
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
            {
                Log.Warning("ChoiceVideo: the file chooser failed: " + e.Message);
            }
        });
    }

    private static string? FindOnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, program)).FirstOrDefault(File.Exists);
}
