/*
 * Checks where a film lands in a target of another shape, first as plain arithmetic through
 * VideoFit.Of, then through a VideoPlayer. For the second part Video.DecoderFactory supplies a
 * ColumnDecoder, which writes each pixel's film column into red. Reading the texture back thus
 * shows which columns were kept, cut or squeezed, and where bars were left.
 */
using Tovrin.Engine;

namespace Tovrin.Tests.Film;

/// <summary>The aspect-ratio modes: where a 16:9 picture lands, and the player putting decoded pixels there.</summary>
[Collection(EngineWorld.Collection)]
public sealed class VideoFitTests : IDisposable
{
    private readonly EngineWorld m_world = new();
    private readonly TempFolder m_folder = new();

    public void Dispose()
    {
        m_folder.Dispose();
        m_world.Dispose();
    }

    /// <summary>
    /// The offset is half the space left over, and a negative one means the film overhangs and is
    /// cut. Fitting 1280×720 vertically into 640×480 gives a width of 1280 × 480 / 720 = 853 and x
    /// = (640 - 853) / 2 = -106, rounded toward zero. The last row shows that a mode outside the
    /// enum stretches.
    /// </summary>
    [Theory]
    // A 1280x720 film in a 640x480 picture (taller than the film) and in a 960x360 one (wider).
    [InlineData(VideoAspectRatio.NoScaling, 640, 480, -320, -120, 1280, 720)]
    [InlineData(VideoAspectRatio.FitVertically, 640, 480, -106, 0, 853, 480)]
    [InlineData(VideoAspectRatio.FitHorizontally, 640, 480, 0, 60, 640, 360)]
    [InlineData(VideoAspectRatio.FitInside, 640, 480, 0, 60, 640, 360)]
    [InlineData(VideoAspectRatio.FitOutside, 640, 480, -106, 0, 853, 480)]
    [InlineData(VideoAspectRatio.Stretch, 640, 480, 0, 0, 640, 480)]
    [InlineData(VideoAspectRatio.FitVertically, 960, 360, 160, 0, 640, 360)]
    [InlineData(VideoAspectRatio.FitHorizontally, 960, 360, 0, -90, 960, 540)]
    [InlineData(VideoAspectRatio.FitInside, 960, 360, 160, 0, 640, 360)]
    [InlineData(VideoAspectRatio.FitOutside, 960, 360, 0, -90, 960, 540)]
    [InlineData(VideoAspectRatio.FitInside, 1280, 720, 0, 0, 1280, 720)]
    [InlineData((VideoAspectRatio)9, 640, 480, 0, 0, 640, 480)]
    public void EachModeFitsTheFilmAsItSays(VideoAspectRatio mode, int width, int height, int x, int y, int w, int h) =>
        Assert.Equal(new VideoFit(x, y, w, h), VideoFit.Of(mode, 1280, 720, width, height));

    [Fact]
    public void AFilmOfUnknownSizeStretchesAndNoSideOutgrowsTheDecoder()
    {
        Assert.Equal(new VideoFit(0, 0, 64, 32), VideoFit.Of(VideoAspectRatio.FitInside, 0, 0, 64, 32));
        // Covering a width of 4096 with a film 16 wide scales it 256 times, which would make it
        // 1,048,576 high; the limit steps in.
        Assert.Equal(VideoNative.MaxSide, VideoFit.Of(VideoAspectRatio.FitOutside, 16, 4096, 4096, 4096).Height);
    }

    /// <summary>
    /// In the FitOutside row the film keeps its 4 columns in a picture 2 wide, so one is cut on
    /// each side and 1 and 2 remain. -1 stands for a bar.
    /// </summary>
    [Theory]
    // A 4x2 film whose pixels carry their own column: inside a 4x4 picture with bars, cut to its middle in a 2x2,
    // squeezed whole into a 2x2 when stretched.
    [InlineData(VideoAspectRatio.FitInside, 4, 4, new[] { -1, -1, -1, -1, 0, 1, 2, 3, 0, 1, 2, 3, -1, -1, -1, -1 })]
    [InlineData(VideoAspectRatio.FitOutside, 2, 2, new[] { 1, 2, 1, 2 })]
    [InlineData(VideoAspectRatio.NoScaling, 6, 2, new[] { -1, 0, 1, 2, 3, -1, -1, 0, 1, 2, 3, -1 })]
    [InlineData(VideoAspectRatio.Stretch, 2, 2, new[] { 0, 2, 0, 2 })]
    public void ThePlayerPutsEachPictureWhereItsModeFitsIt(VideoAspectRatio mode, int width, int height, int[] columns)
    {
        var path = Path.Combine(m_folder.Path, "film.mp4");
        // The content does not matter, as ColumnDecoder.Open accepts any path without reading it.
        File.WriteAllBytes(path, [0]);
        Video.DecoderFactory = () => new ColumnDecoder(4, 2);
        var texture = new VideoTexture(width, height);
        var player = new SceneObject("film").AddComponent<VideoPlayer>();
        (player.Url, player.TargetTexture, player.AspectRatio) = (path, texture, mode);

        player.Play();
        HeadlessHost.Run(6);

        Assert.True(player.FramesShown > 0);
        var pixels = texture.Pixels.ToArray();
        // A pixel counts as film only with the decoder's green mark; otherwise a black bar, whose
        // red is 0, would pass for column 0.
        var seen = Enumerable.Range(0, width * height).Select(i => pixels[(i * 4) + 3] == 255 && pixels[(i * 4) + 1] == 0xEE ? pixels[i * 4] : -1);
        Assert.Equal(columns, seen);
        // The bars must be opaque as well, not just the film.
        Assert.All(Enumerable.Range(0, width * height), i => Assert.Equal(255, pixels[(i * 4) + 3]));
    }

    /// <summary>Frames at the output size, each pixel's red its column (scaled from the film's 4 columns), green 0xEE.</summary>
    private sealed class ColumnDecoder(int width, int height) : IVideoDecoder
    {
        private int m_outWidth = 1;
        private int m_outHeight = 1;
        private int m_frame;

        public (int Width, int Height) Size => (width, height);

        public double Length => 10;

        public double FrameRate => 25;

        public bool HasVideo => true;

        public bool HasAudio => false;

        public bool Open(string path, out string error)
        {
            error = string.Empty;
            return true;
        }

        /// <summary>
        /// Keeps the size the player asks for; NextFrame scales to it, so a wrong request shows up
        /// as wrong columns.
        /// </summary>
        public void SetOutput(int w, int h, int sampleRate, int channels) => (m_outWidth, m_outHeight) = (w, h);

        public VideoDecodeResult NextFrame(Span<byte> rgba, out double time)
        {
            time = m_frame++ / FrameRate;
            // Stops at the smaller of buffer and output size, so a short buffer is not overrun.
            for (var i = 0; i < rgba.Length / 4 && i < m_outWidth * m_outHeight; i++)
            {
                // Maps an output column back to the film: with 4 film columns and an output 2
                // wide, column 1 gives 1 × 4 / 2 = 2, hence the 0, 2 of the Stretch row.
                rgba[i * 4] = (byte)(i % m_outWidth * width / m_outWidth);
                rgba[(i * 4) + 1] = 0xEE;
                rgba[(i * 4) + 3] = 255;
            }

            return VideoDecodeResult.Frame;
        }

        public int NextAudio(Span<short> pcm, out double time)
        {
            time = 0;
            return 0;
        }

        public bool Seek(double seconds) => true;

        public void Dispose()
        {
        }
    }
}
