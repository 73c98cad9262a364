/*
 * Times a full pass over a generated demo video, first decoding only, then decoding, converting
 * and uploading each picture. Setup builds the file in a temporary folder, opens the decoder and a
 * window, and creates the GPU texture. Both benchmarks share the one decoder, so each must rewind
 * it before returning or the next pass would find no frames.
 */
using BenchmarkDotNet.Attributes;
using Tovrin.ContentBuilder.Media;
using Tovrin.Engine;
using static Raylib_cs.Raylib;

namespace Tovrin.Benchmarks;

/// <summary>
/// The demo video's 1280×720 frames: decoded by FFmpeg alone (through the shim, each picture dropped unconverted),
/// against what the player does with each (decoded, converted to RGBA into its texture's back buffer, swapped in and
/// uploaded into the same GPU texture). Per frame; the player's managed side allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class VideoBenchmarks
{
    /// <summary>
    /// Only divides the timing: the loops run until the decoder stops giving frames, so the
    /// per-frame figure relies on the file holding this many.
    /// </summary>
    private const int Frames = DemoVideoBuilder.FramesPerSecond * DemoVideoBuilder.Seconds;
    private readonly FfmpegVideoDecoder m_decoder = new();
    private readonly VideoTexture m_texture = new(DemoVideoBuilder.Width, DemoVideoBuilder.Height, "bench");
    private WindowHost? m_host;
    private Raylib_cs.Texture2D m_gpu;
    private string? m_folder;

    [GlobalSetup]
    public unsafe void Setup()
    {
        m_folder = Directory.CreateTempSubdirectory("tovrin-video-bench-").FullName;
        var file = DemoVideoBuilder.Build(m_folder) ?? throw new InvalidOperationException("the demo video needs ffmpeg (scripts/system-deps installs it)");
        if (!m_decoder.Open(file, out var error))
        {
            throw new InvalidOperationException(error);
        }

        // Matches the decoder's picture size to the texture, whose back buffer receives the
        // converted pixels.
        m_decoder.SetOutput(m_texture.Width, m_texture.Height, 44100, 2);
        m_host = new WindowHost(new WindowOptions { Width = 256, Height = 144, Resizable = false });
        if (!m_host.Open())
        {
            throw new InvalidOperationException("the video benchmark uploads into a real texture: it needs a display (scripts/bench runs it under Xvfb)");
        }

        // Needs the window's GL context, hence the order. The pixels stay pinned only for the
        // upload, and this image fixes the size and format that later UpdateTexture calls assume.
        fixed (byte* pixels = m_texture.Pixels)
        {
            m_gpu = LoadTextureFromImage(new Raylib_cs.Image
            {
                Data = pixels,
                Width = m_texture.Width,
                Height = m_texture.Height,
                Mipmaps = 1,
                Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8,
            });
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Goes before the window, whose GL context owns the texture.
        UnloadTexture(m_gpu);
        m_host?.Dispose();
        m_decoder.Dispose();
        if (m_folder is not null)
        {
            Directory.Delete(m_folder, true);
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public int FfmpegDecodeAlone()
    {
        var frames = 0;
        while (m_decoder.NextFrame([], out _) == VideoDecodeResult.Frame)
        {
            frames++;
        }

        m_decoder.Seek(0);
        return frames;
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public unsafe int DecodeConvertAndUpload()
    {
        var frames = 0;
        while (m_decoder.NextFrame(m_texture.Back, out _) == VideoDecodeResult.Frame)
        {
            m_texture.Present();
            // Swaps first, so Pixels is the picture just decoded; it is pinned afresh for each
            // frame because the swap changes the buffer behind it.
            fixed (byte* pixels = m_texture.Pixels)
            {
                UpdateTexture(m_gpu, pixels);
            }

            frames++;
        }

        m_decoder.Seek(0);
        return frames;
    }
}
