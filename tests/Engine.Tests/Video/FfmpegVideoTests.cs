/*
 * Tests video playback at three levels: the VideoNative calls, FfmpegVideoDecoder, and VideoPlayer
 * writing into a VideoTexture. The playback tests get a player from the Player helper, which
 * records its events in m_journal, then advance HeadlessHost by fixed steps until a time or state
 * is reached. Expected counts follow from the step length and the film's 25 pictures a second,
 * with ranges where exact timing may shift by a picture or so.
 */
using Tovrin.Engine;

namespace Tovrin.Tests.Film;

/// <summary>
/// Real videos through the video shim: a 2 s 160×90 film at 25 frames a second with a 440 Hz tone, played on stepped
/// time through a recording sound device; damaged files fail cleanly.
/// </summary>
[Collection(EngineWorld.Collection)]
public sealed class FfmpegVideoTests : IDisposable
{
    /// <summary>
    /// Read from the test's output folder, so the build has to copy the film there.
    /// </summary>
    private static readonly string s_film = Path.Combine(AppContext.BaseDirectory, "video-fixtures", "tone-2s.mp4");

    private readonly EngineWorld m_world = new();
    private readonly TempFolder m_folder = new();
    private readonly RecordingAudioDevice m_device = new();
    private readonly List<string> m_journal = [];

    /// <summary>
    /// Field initialisers run before this body, so the device is installed into a world that
    /// already exists, and before any test makes a player.
    /// </summary>
    public FfmpegVideoTests() => Audio.UseDevice(m_device);

    public void Dispose()
    {
        m_folder.Dispose();
        m_world.Dispose();
    }

    [Fact]
    public void TheShimOpensTheFilmAndTellsWhatItHolds()
    {
        // Checked first, so that a native library that did not load is reported as such and not as
        // a film that would not open.
        Assert.Null(VideoNative.LoadError);
        using var decoder = new FfmpegVideoDecoder();
        Assert.True(decoder.Open(s_film, out var error), error);

        Assert.Equal(((160, 90), 25.0, true, true), (decoder.Size, decoder.FrameRate, decoder.HasVideo, decoder.HasAudio));
        Assert.InRange(decoder.Length, 1.9, 2.1);
    }

    [Fact]
    public void AFilmPlaysItsPicturesAndSoundInStepAndFinishes()
    {
        var (player, texture) = Player(s_film);
        player.Play();
        HeadlessHost.Step(1 / 50f);
        HeadlessHost.Step(1 / 50f);
        // Copied, because later pictures are written into the same texture.
        var first = texture.Pixels.ToArray();

        // The limit of 200 steps is 4 s of stepped time, twice the film's length, so a stalled
        // player cannot run on forever.
        HeadlessHost.RunUntil(() => player.Time >= 1.0, 200, 1 / 50f);
        var later = texture.Pixels.ToArray();
        // Taken before playing on, since the assertions on them concern the first second only.
        var (clock, shown) = (player.Time, player.FramesShown);
        HeadlessHost.RunUntil(() => player.State == VideoPlayerState.Finished, 200, 1 / 50f);

        Assert.Equal(["prepared", "started", "finished"], m_journal);
        Assert.NotEqual(first, later);
        Assert.Contains(later, b => b != 0);

        // The picture follows the sound's clock: after one second about 25 pictures, none dropped at 50 frames a second.
        Assert.InRange(shown, 23, 27);
        Assert.InRange(clock, 1.0, 1.05);
        Assert.Equal(0, player.FramesDropped);
        Assert.Contains(m_device.Events, e => e is { Clip: "stream", Kind: RecordingAudioDevice.EventKind.Play });
    }

    [Fact]
    public void ASlowHostDropsLatePicturesWithoutConvertingThem()
    {
        var (player, _) = Player(s_film);
        player.Play();
        HeadlessHost.Step(0.2f);

        // Five pictures fall in each 0.2 s frame: one is shown, the rest are let go.
        HeadlessHost.RunUntil(() => player.State == VideoPlayerState.Finished, 40, 0.2f);

        Assert.Equal("finished", m_journal[^1]);
        // The film has about 50 pictures and lasts ten steps of 0.2 s, so near 10 are shown and 40
        // dropped; the ranges allow for the start and the end.
        Assert.InRange(player.FramesShown, 8, 14);
        Assert.InRange(player.FramesDropped, 34, 42);
    }

    [Fact]
    public void PausingHoldsThePictureAndTheSound()
    {
        var (player, texture) = Player(s_film);
        player.Play();
        HeadlessHost.RunUntil(() => player.Time >= 0.5, 100, 1 / 50f);
        player.Pause();
        var (time, version) = (player.Time, texture.ContentVersion);
        // These 100 steps are 2 s, the whole film's length; a player that kept running would have
        // moved on or finished.
        HeadlessHost.Run(100, 1 / 50f);

        Assert.Equal((time, version, VideoPlayerState.Paused), (player.Time, texture.ContentVersion, player.State));
        player.Play();
        HeadlessHost.Run(25, 1 / 50f);
        // The 25 steps after resuming are 0.5 s; 0.4 leaves some slack for the restart.
        Assert.True(player.Time > time + 0.4);
    }

    [Fact]
    public void ALoopingFilmStartsOverInsteadOfFinishing()
    {
        var (player, _) = Player(s_film);
        player.IsLooping = true;
        player.Play();
        // 150 steps are 3 s: one full pass of 2 s and 1 s of the second, which is why the time is
        // expected near 1.
        HeadlessHost.Run(150, 1 / 50f);

        Assert.Equal(VideoPlayerState.Playing, player.State);
        Assert.DoesNotContain("finished", m_journal);
        Assert.InRange(player.Time, 0.9, 1.1);
    }

    [Fact]
    public void ThePlayerAllocatesNothingAFrame()
    {
        var (player, _) = Player(s_film);
        player.IsLooping = true;
        player.Play();
        // A few frames run first, so that one-time allocations of starting up are not counted;
        // looping keeps the film from finishing during the measurement.
        HeadlessHost.Run(3, 1 / 50f);

        Allocations.AssertNone("a playing video", () => HeadlessHost.Step(1 / 25f), Allocations.EmptyFrame);
    }

    /// <summary>
    /// The names serve both as file names and as cases of the switch in the test; "text" takes its
    /// default arm.
    /// </summary>
    public static TheoryData<string> Damaged() => ["truncated", "header-only", "zeroed-middle", "garbage", "text"];

    [Theory]
    [MemberData(nameof(Damaged))]
    public void ADamagedFileFailsCleanlyOrPlaysWhatItHolds(string damage)
    {
        var bytes = File.ReadAllBytes(s_film);
        var path = Path.Combine(m_folder.Path, damage + ".mp4");
        // The zeroed file keeps its first and last thirds in place, so its damage lies between
        // intact ends. The garbage comes from a fixed formula and is therefore the same on each
        // run.
        File.WriteAllBytes(path, damage switch
        {
            "truncated" => bytes[..(bytes.Length / 2)],
            "header-only" => bytes[..64],
            "zeroed-middle" => [.. bytes[..(bytes.Length / 3)], .. new byte[bytes.Length / 3], .. bytes[(2 * bytes.Length / 3)..]],
            "garbage" => [.. Enumerable.Range(0, 4096).Select(i => (byte)((i * 7919) >> 3))],
            _ => "not a video at all\n"u8.ToArray(),
        });
        var (player, _) = Player(path);

        player.Play();
        HeadlessHost.RunUntil(() => player.State is VideoPlayerState.Finished or VideoPlayerState.Failed, 300, 1 / 25f);

        Assert.Contains(player.State, new[] { VideoPlayerState.Finished, VideoPlayerState.Failed });
        // The last event must agree with the final state, so a failure may not be followed by
        // "finished", nor the reverse.
        Assert.Equal(player.State == VideoPlayerState.Failed ? "error" : "finished", m_journal[^1]);
    }

    [Fact]
    public void SixteenBitPicturesHoldTheSameColoursInHalfTheBytes()
    {
        // Opens a fresh decoder for each format, so both calls return the film's first picture and
        // can be compared pixel by pixel.
        byte[] First(VideoPixelFormat format)
        {
            using var decoder = new FfmpegVideoDecoder();
            Assert.True(decoder.Open(s_film, out var error), error);
            decoder.SetPixelFormat(format);
            decoder.SetOutput(160, 90, 44100, 2);
            var pixels = new byte[160 * 90 * format.BytesPerPixel()];
            Assert.Equal(VideoDecodeResult.Frame, decoder.NextFrame(pixels, out _));
            return pixels;
        }

        var rgba = First(VideoPixelFormat.Rgba32);
        var rgb565 = First(VideoPixelFormat.Rgb565);
        Assert.Equal(rgba.Length / 2, rgb565.Length);
        for (var i = 0; i < 160 * 90; i++)
        {
            // The 16-bit word is stored low byte first, with 5 bits of red on top, 6 of green and
            // 5 of blue. The 8-bit channels are shifted down to match: red 200 becomes 25, and 24
            // to 26 pass, which leaves room for rounding.
            var word = rgb565[i * 2] | (rgb565[(i * 2) + 1] << 8);
            Assert.InRange((word >> 11) - (rgba[i * 4] >> 3), -1, 1);
            Assert.InRange(((word >> 5) & 63) - (rgba[(i * 4) + 1] >> 2), -1, 1);
            Assert.InRange((word & 31) - (rgba[(i * 4) + 2] >> 3), -1, 1);
        }
    }

    [Fact]
    public void TheShimRefusesBadArgumentsAndStaleHandles()
    {
        Assert.Equal(VideoNative.ErrorArgument, VideoNative.OpenFile("", out _));
        // A zero character inside a path would end it early for native code, so the path is
        // refused instead of opening "a".
        Assert.Equal(VideoNative.ErrorArgument, VideoNative.OpenFile("a\0b", out _));
        Assert.Equal(VideoNative.ErrorArgument, VideoNative.OpenMemory([], out _));
        Assert.Equal(VideoNative.ErrorData, VideoNative.OpenMemory("not a video"u8, out _));
        Assert.Equal(VideoNative.Ok, VideoNative.OpenMemory(File.ReadAllBytes(s_film), out var handle));
        // The handle is live from here to Close, so these refusals concern the arguments; the
        // successful Close shows that they did not invalidate it.
        Assert.Equal(VideoNative.ErrorArgument, VideoNative.SetOutput(handle, 0, 90, 44100, 2));
        Assert.Equal(VideoNative.ErrorArgument, VideoNative.SetFormat(handle, (VideoPixelFormat)7));
        Assert.Equal(VideoNative.ErrorArgument, VideoNative.NextVideo(handle, new byte[16], out _));
        Assert.Equal(VideoNative.Ok, VideoNative.Close(handle));

        Assert.Equal(VideoNative.ErrorHandle, VideoNative.Close(handle));
        // With a closed handle the answer is about the handle, even though the buffer is empty
        // too.
        Assert.Equal(VideoNative.ErrorHandle, VideoNative.NextVideo(handle, [], out _));
        Assert.Equal(VideoNative.ErrorHandle, VideoNative.GetInfo(0, out _));
    }

    /// <summary>
    /// Handlers are attached before the player is returned, so "prepared" and "started" cannot be
    /// missed. Play is left to the caller, who may want to set looping first.
    /// </summary>
    private (VideoPlayer Player, VideoTexture Texture) Player(string url)
    {
        var player = new SceneObject("film").AddComponent<VideoPlayer>();
        var texture = new VideoTexture(160, 90, "film");
        player.Url = url;
        player.TargetTexture = texture;
        player.Prepared += _ => m_journal.Add("prepared");
        player.Started += _ => m_journal.Add("started");
        player.Finished += _ => m_journal.Add("finished");
        player.Error += (_, _) => m_journal.Add("error");
        return (player, texture);
    }
}
