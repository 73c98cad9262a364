using System.Globalization;
using Tovrin.Engine;

/// <summary>One file of a download as its progress shows it: how much of it is on disk and which attempt this is.</summary>
internal readonly record struct FileProgress(string Name, long Have, long Size, int Attempt);

/// <summary>
/// The start-up download's progress on the loading screen, moved by the bytes as they arrive and not only when a
/// file ends: the bar by bytes, and the secondary line "(n/N)(done/total)" followed, while files are coming in, by
/// the bytes moved per second and the file that holds the download up with its share done and its retry. The rate
/// counts every byte received (also those of attempts that were cut), over the last whole second of unscaled time.
/// </summary>
internal sealed class DownloadProgress
{
    /// <summary>The window the rate is measured over.</summary>
    public const double RateSeconds = 1.0;

    /// <summary>The key of the retry's text in the update texts; "retry {0}" when the table lacks it.</summary>
    public const string RetryTextKey = "DownloadRetry";

    private double m_windowStart = double.NaN;
    private long m_windowMoved;
    private long m_rate = -1;

    /// <summary>Shows the progress; <paramref name="file"/> is none when nothing is coming in.</summary>
    public void Show(int doneCount, int totalCount, long doneBytes, long totalBytes, long movedBytes, FileProgress? file)
    {
        var now = Time.UnscaledTimeAsDouble;
        if (double.IsNaN(m_windowStart))
        {
            (m_windowStart, m_windowMoved) = (now, movedBytes);
        }
        else if (now - m_windowStart >= RateSeconds)
        {
            m_rate = (long)((movedBytes - m_windowMoved) / (now - m_windowStart));
            (m_windowStart, m_windowMoved) = (now, movedBytes);
        }

        UILoadingPanel.SetProgress(totalBytes > 0 ? (float)Math.Min(1.0, (double)doneBytes / totalBytes)
            : totalCount > 0 ? (float)doneCount / totalCount : 0f);
        var text = string.Format(CultureInfo.InvariantCulture, "({0}/{1})({2}/{3})", doneCount, totalCount, Size(doneBytes), Size(totalBytes));
        if (file is { } current)
        {
            if (m_rate >= 0)
            {
                text += " " + Size(m_rate) + "/s";
            }

            var share = current.Size > 0 ? (int)Math.Min(100, current.Have * 100 / current.Size) : 0;
            text += string.Format(CultureInfo.InvariantCulture, " {0} {1}%", Path.GetFileName(current.Name), share);
            if (current.Attempt > 1)
            {
                var retry = UpdateManager.GetInstance().GetSystemStaticStrings(RetryTextKey);
                text += " " + UpdateFiles.Format(retry.Length > 0 ? retry : "retry {0}", current.Attempt - 1);
            }
        }

        // The line is rebuilt only when it reads otherwise.
        if (UILoadingPanel.s_Instance is { } screen && screen.viceLoadingText != text)
        {
            screen.SetViceText(text);
        }
    }

    /// <summary>
    /// A size as the line shows it: bytes below 1 KiB, whole kilobytes below 1 MiB, else megabytes to two places,
    /// so a large download's figure still moves while it comes in slowly.
    /// </summary>
    public static string Size(long bytes) => bytes switch
    {
        < 1024 => string.Format(CultureInfo.InvariantCulture, "{0}B", bytes),
        < 1048576 => string.Format(CultureInfo.InvariantCulture, "{0}KB", Math.Round(bytes / 1024.0, MidpointRounding.AwayFromZero)),
        _ => string.Format(CultureInfo.InvariantCulture, "{0:0.00}MB", bytes / 1048576.0),
    };
}
