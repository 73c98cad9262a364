using System.ComponentModel;
using System.Diagnostics;

namespace Tovrin.ContentBuilder.Media;

/// <summary>
/// The demo video: ten seconds of 1280×720 pictures drawn here (a drifting colour field, a sweeping bar and the
/// frame's number as a row of blocks, so every frame differs) with a tone under them, encoded by the system's ffmpeg
/// into "video/demo_cg.mp4" in the bundle folder, where packaged videos are found by name. Nothing from outside
/// goes in. Without ffmpeg the build goes on without the video (the client then skips it).
/// </summary>
public static class DemoVideoBuilder
{
    public const string VideoName = "demo_cg";
    public const int Width = 1280;
    public const int Height = 720;
    public const int FramesPerSecond = 25;
    public const int Seconds = 10;

    // Changes whenever the pictures, sound or encoding change, so an unchanged video is not encoded again.
    private const string Recipe = "demo-video 1: 1280x720 25fps 10s h264 crf 26, aac tone";

    /// <summary>Writes the video under <paramref name="bundleRoot"/>; the file, or null when ffmpeg is missing or failed.</summary>
    public static string? Build(string bundleRoot)
    {
        var folder = Path.Combine(bundleRoot, "video");
        var file = Path.Combine(folder, VideoName + ".mp4");
        Directory.CreateDirectory(folder);

        // One encoding serves every build of the same recipe (the next content version builds the content again).
        var cached = Path.Combine(Path.GetTempPath(), $"tovrin-{VideoName}-{Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(Recipe)))[..16]}.mp4");
        var tone = Path.Combine(folder, VideoName + ".tone.wav");
        var partial = file + ".partial.mp4";
        try
        {
            if (!File.Exists(cached))
            {
                File.WriteAllBytes(tone, ToneTrack());
                if (!Encode(tone, partial))
                {
                    return null;
                }

                File.Copy(partial, cached + ".partial", true);
                File.Move(cached + ".partial", cached, true);
            }

            File.Copy(cached, partial, true);
            File.Move(partial, file, true);
            return file;
        }
        finally
        {
            File.Delete(tone);
            File.Delete(partial);
        }
    }

    /// <summary>The picture of frame <paramref name="index"/> as RGB rows from the top.</summary>
    public static void DrawFrame(int index, Span<byte> rgb)
    {
        var t = (float)index / FramesPerSecond;
        var bar = (int)((t / Seconds) * Width);
        for (var y = 0; y < Height; y++)
        {
            var row = rgb.Slice(y * Width * 3, Width * 3);
            var g = (byte)(40 + (y * 120 / Height));
            for (var x = 0; x < Width; x++)
            {
                var r = (byte)((x + (index * 8)) * 200 / Width % 200);
                var b = (byte)(90 + (80 * MathF.Sin((x * 0.01f) + (t * 2f))));
                var onBar = Math.Abs(x - bar) < 12;
                row[3 * x] = onBar ? (byte)255 : r;
                row[(3 * x) + 1] = onBar ? (byte)255 : g;
                row[(3 * x) + 2] = onBar ? (byte)255 : b;
            }
        }

        // The frame number in binary, 9 blocks of 60 px across the middle: white for 1, black for 0.
        for (var bit = 0; bit < 9; bit++)
        {
            var on = ((index >> bit) & 1) == 1 ? (byte)255 : (byte)0;
            var x0 = 100 + ((8 - bit) * 120);
            for (var y = 330; y < 390; y++)
            {
                rgb.Slice(((y * Width) + x0) * 3, 60 * 3).Fill(on);
            }
        }
    }

    private static bool Encode(string tone, string output)
    {
        var start = new ProcessStartInfo("ffmpeg")
        {
            RedirectStandardInput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[]
                 {
                     "-v", "error", "-y", "-f", "rawvideo", "-pix_fmt", "rgb24", "-s", $"{Width}x{Height}", "-r", FramesPerSecond.ToString(System.Globalization.CultureInfo.InvariantCulture),
                     "-i", "-", "-i", tone, "-c:v", "libx264", "-preset", "veryfast", "-crf", "26", "-pix_fmt", "yuv420p", "-g", "50",
                     "-c:a", "aac", "-b:a", "96k", "-shortest", "-movflags", "+faststart", "-f", "mp4", output,
                 })
        {
            start.ArgumentList.Add(arg);
        }

        Process process;
        try
        {
            process = Process.Start(start) ?? throw new Win32Exception("no process");
        }
        catch (Win32Exception e)
        {
            Console.Error.WriteLine($"demo video skipped: ffmpeg could not be started ({e.Message}); scripts/system-deps installs it");
            return false;
        }

        using (process)
        {
            var errors = process.StandardError.ReadToEndAsync();
            var frame = new byte[Width * Height * 3];
            try
            {
                using var input = process.StandardInput.BaseStream;
                for (var i = 0; i < FramesPerSecond * Seconds; i++)
                {
                    DrawFrame(i, frame);
                    input.Write(frame);
                }
            }
            catch (IOException)
            {
                // ffmpeg stopped reading: its own message says why.
            }

            process.WaitForExit();
            if (process.ExitCode != 0)
            {
                Console.Error.WriteLine($"demo video skipped: ffmpeg failed ({process.ExitCode}): {errors.GetAwaiter().GetResult().Trim()}");
                return false;
            }
        }

        return true;
    }

    // A 440 Hz tone that swells once a second, stereo at 44.1 kHz, as long as the pictures.
    private static byte[] ToneTrack()
    {
        const int rate = 44100;
        var samples = new float[rate * Seconds * 2];
        for (var i = 0; i < samples.Length / 2; i++)
        {
            var t = (float)i / rate;
            var s = MathF.Sin(2f * MathF.PI * 440f * t) * (0.15f + (0.15f * MathF.Sin(2f * MathF.PI * t)));
            samples[2 * i] = s;
            samples[(2 * i) + 1] = s;
        }

        return WavWriter.Write(samples, rate, 2);
    }
}
