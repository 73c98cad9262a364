/*
 * Plays pretend video files through the Lua facade and follows the widget from start to end
 * callback. OpenVideo builds the panel, stores the widget's handle in X.v and gives the scripts
 * X.done, which counts its calls in the Lua global ended. Tests start a file with PlayWithUrl,
 * advance time with Run and compare the widget's state with that count. The decoder factory is
 * static: the constructor sets one that ends at once, and tests that need a running video replace
 * it before opening the panel.
 */
using Tovrin.Common.Resource;
using Tovrin.Engine;
using Tovrin.Engine.UI;

namespace Tovrin.Tests.UI;

/// <summary>Video widgets through the facade, from real LuaJIT, on stepped game time.</summary>
[Collection(TestWorld.Collection)]
public sealed class FacadeVideoTests : PanelFixture
{
    /// <summary>
    /// The refs are paths from the panel's root, so renaming Video, Play or Count means changing
    /// the matching ref as well.
    /// </summary>
    private const string Widget = """
        {"name": "Video", "rect": {"sizeDelta": [320, 180]}, "components": [{"type": "RawImage"}, {"type": "VideoPlayer"},
          {"type": "UIVideoWidget", "fields": {"mRawImage": {"ref": "Video"}, "mVideoPlayer": {"ref": "Video"},
            "mPlayObj": {"ref": "Video/Play"}, "mCountDownText": {"ref": "Video/Count"}}}],
         "children": [{"name": "Play", "rect": {}}, {"name": "Count", "rect": {}, "components": [{"type": "Text"}]}]}
        """;

    /// <summary>
    /// Step length of Run. The time limits in the tests leave a few of these frames as margin.
    /// </summary>
    private const float Frame = 0.1f;

    // The files here are stand-ins, not videos: the null decoder opens any file and ends it at once.
    public FacadeVideoTests() => Video.DecoderFactory = () => new NullVideoDecoder();

    /// <summary>
    /// Resets ended to 0, so each opened panel starts counting afresh. Returns the C# widget beside
    /// the host, since its state is checked directly and not through Lua.
    /// </summary>
    private (LuaManager Host, UIVideoWidget Video) OpenVideo()
    {
        var host = OpenScriptPanel(Widget, "X.v = P.GetPanelComponent(id, 31, 'Video') ended = 0 X.done = function() ended = ended + 1 end");
        return (host, Panels.GetPanelInfo("X").panelObject!.Transform.Find("Video")!.Owner.GetComponent<UIVideoWidget>()!);
    }

    /// <summary>
    /// Creates a real one-byte file, because a url that leads to no file never gets ready. The
    /// result is a full path, which the tests pass with true as the fourth PlayWithUrl argument; a
    /// bare name goes with false.
    /// </summary>
    private static string VideoFile(string name = "clip.mp4")
    {
        Directory.CreateDirectory(ResourcePath.persistentDataPath);
        var path = Path.Combine(ResourcePath.persistentDataPath, name);
        File.WriteAllBytes(path, [0]);
        return path;
    }

    private static double Ended(LuaManager host) => (double)host.lua!.DoString("return ended")[0]!;

    /// <summary>
    /// The condition is never true, so the full number of frames is stepped. Rounding keeps a float
    /// quotient just under a whole number from losing a frame: 0.3 / 0.1 has to give 3.
    /// </summary>
    private static void Run(float seconds) => Stepping.StepUntil(() => false, (int)MathF.Round(seconds / Frame), Frame);

    /// <summary>
    /// The clip ends at once, so half a second in the countdown already runs: the text reads 5, the
    /// play button shows and isPlaying is still true. Five more seconds finish it, which releases
    /// the texture and calls back. The last six seconds would reveal a second countdown.
    /// </summary>
    [Fact]
    public void An_ended_video_counts_down_five_seconds_with_the_play_button_then_stops_and_calls_back_once()
    {
        var (host, video) = OpenVideo();
        host.lua!.DoString($"P.PlayWithUrl(X.id, X.v, '{VideoFile()}', true, X.done)");

        Run(0.5f);
        var counting = (video.countDownText, video.mPlayObj!.ActiveSelf, video.isPlaying, Ended(host));
        Run(5f);

        Assert.Equal(("5", true, true, 0.0), counting);
        Assert.Equal((1.0, false, false), (Ended(host), video.isPlaying, video.mPlayObj.ActiveSelf));
        Assert.Null(video.renderTexture);
        Run(6f);
        Assert.Equal(1.0, Ended(host));
    }

    /// <summary>
    /// SetCountDownTime replaces the five seconds. With 2 the script hears nothing for 2 s and is
    /// called by 2.6 s; the 0.6 s covers the frames spent on starting and ending the clip. With 0
    /// no frame runs before the first check.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0.6f)]
    [InlineData(0.01f, 0f, 0.6f)]
    [InlineData(2f, 2f, 2.6f)]
    public void The_end_callback_waits_for_the_countdown_set(float countdown, float quietUntil, float heardBy)
    {
        var (host, _) = OpenVideo();
        host.lua!.DoString(FormattableString.Invariant($"P.SetCountDownTime(X.id, X.v, {countdown}) P.PlayWithUrl(X.id, X.v, '{VideoFile()}', true, X.done)"));

        Run(quietUntil);
        var early = Ended(host);
        Run(heardBy - quietUntil);

        Assert.Equal((0.0, 1.0), (early, Ended(host)));
    }

    /// <summary>
    /// Waiting counts as playing: at 5.8 s isPlaying is true and nothing was called, at 6.2 s the
    /// widget has stopped and called back. A script therefore hears the end even when the video
    /// never started.
    /// </summary>
    [Fact]
    public void A_video_that_never_gets_ready_gives_up_after_one_retry_six_seconds_on()
    {
        var (host, video) = OpenVideo();
        host.lua!.DoString("P.PlayWithUrl(X.id, X.v, 'missing', false, X.done)");

        Run(5.8f);
        var waiting = (Ended(host), video.isPlaying);
        Run(0.4f);

        Assert.Equal((0.0, true), waiting);
        Assert.Equal((1.0, false), (Ended(host), video.isPlaying));
    }

    /// <summary>
    /// A bound Lua function is held by the panel until released. The second play swaps one for
    /// another, so the count stays level; once the second video has ended and called back, the
    /// count is one lower.
    /// </summary>
    [Fact]
    public void A_second_video_drops_and_releases_the_first_end_function_uncalled()
    {
        var (host, _) = OpenVideo();
        var panel = Panels.GetLuaBehaviourByID(0)!;
        var file = VideoFile();
        host.lua!.DoString($"P.PlayWithUrl(X.id, X.v, '{file}', true, function() note('first') end)");
        var bound = panel.boundFunctionCount;

        // The countdown of 0 lets the second video end within the one second run below.
        host.lua.DoString($"P.SetCountDownTime(X.id, X.v, 0) P.PlayWithUrl(X.id, X.v, '{file}', true, function() note('second') end)");
        var replaced = panel.boundFunctionCount;
        Run(1f);

        Assert.Equal("second", Noted(host));
        Assert.Equal((bound, bound, bound - 1), (bound, replaced, panel.boundFunctionCount));
    }

    /// <summary>
    /// A plain name becomes video/name.mp4 under the bundle folder. A name that climbs out of the
    /// folder is refused with a log line, and an empty name is dropped without one; both leave the
    /// url empty.
    /// </summary>
    [Theory]
    [InlineData("intro", true, false)]
    [InlineData("../intro", false, true)]
    [InlineData("", false, false)]
    public void A_packaged_video_is_found_by_name_in_the_bundle_folder(string name, bool plays, bool refused)
    {
        // A null here is fine, as using skips disposal for null; only the refused case expects a
        // log line.
        using var refusal = refused ? Testing.Logs.Expect($"GetBundleResPath: refused the bundle path \"video/{name}.mp4\"") : null;
        var folder = Path.Combine(ResourcePath.persistentBundlePath, "video");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "intro.mp4"), [0]);
        var (host, video) = OpenVideo();

        host.lua!.DoString($"P.PlayWithUrl(X.id, X.v, '{name}', false, X.done)");

        var url = video.mVideoPlayer!.Url;
        // Both sides go through GetFullPath so that separators cannot make equal paths differ. The
        // empty url is kept apart because GetFullPath throws on an empty string.
        Assert.Equal(plays ? Path.GetFullPath(Path.Combine(folder, "intro.mp4")) : "", url.Length == 0 ? "" : Path.GetFullPath(url));
    }

    /// <summary>
    /// Sound goes from 0.8 to 0.8 * 0.5 = 0.4 while shown and back to 0.8 when hidden. Music is
    /// switched off, so its volume stays at 0.3 throughout despite its factor.
    /// </summary>
    [Fact]
    public void While_enabled_the_widget_lowers_the_games_volumes_by_its_factors_and_gives_back_only_what_it_lowered()
    {
        var sounds = SoundManager.GetInstance();
        sounds.soundVolume = 0.8f;
        sounds.enableMusic = false;
        var (_, video) = OpenVideo();
        // The widget is hidden before the factors are set because they are applied at the moment
        // it is enabled.
        video.Owner.SetActive(false);
        video.mChangeSound = 0.5f;
        video.mChangeMusic = 0.5f;

        video.Owner.SetActive(true);
        var shown = (sounds.soundVolume, sounds.musicVolume);
        video.Owner.SetActive(false);

        Assert.Equal((0.4f, 0.3f), shown);
        Assert.Equal((0.8f, 0.3f), (sounds.soundVolume, sounds.musicVolume));
    }

    /// <summary>
    /// The pause comes in the same script as the start, before any frame, and holds for 10 s
    /// although the countdown is 0. After resuming, 0.3 s is enough for the end to arrive.
    /// </summary>
    [Fact]
    public void A_paused_video_never_ends_until_it_is_resumed()
    {
        var (host, video) = OpenVideo();
        host.lua!.DoString($"P.SetCountDownTime(X.id, X.v, 0) P.PlayWithUrl(X.id, X.v, '{VideoFile()}', true, X.done) P.PauseVideo(X.id, X.v, true)");

        Run(10f);
        var paused = (Ended(host), video.isPaused, video.mPlayObj!.ActiveSelf);
        host.lua.DoString("P.PauseVideo(X.id, X.v, false)");
        Run(0.3f);

        Assert.Equal((0.0, true, true), paused);
        Assert.Equal(1.0, Ended(host));
    }

    /// <summary>
    /// The click's effect depends on the state: playing pauses, paused resumes, counting down
    /// starts over. The replay clears the countdown text and the callback stays uncalled.
    /// </summary>
    [Fact]
    public void A_click_pauses_and_resumes_a_playing_video_and_replays_it_during_the_countdown()
    {
        Video.DecoderFactory = () => new NullVideoDecoder(1.0);
        var (host, video) = OpenVideo();
        var click = EventTriggerListener.Get(video.Owner).onClick;
        host.lua!.DoString($"P.PlayWithUrl(X.id, X.v, '{VideoFile()}', true, X.done)");
        Run(0.3f);

        click.Invoke();
        var paused = (video.isPaused, video.mVideoPlayer!.State, video.mPlayObj!.ActiveSelf);
        // The three paused seconds must not use up the clip. If they did, the next click would
        // land in the countdown and the text would not read 5 a second later.
        Run(3f);
        click.Invoke();
        Run(1f);
        var counting = (video.countDownText, video.mVideoPlayer.State);
        click.Invoke();
        Run(0.3f);

        Assert.Equal((true, VideoPlayerState.Paused, true), paused);
        Assert.Equal(("5", VideoPlayerState.Finished), counting);
        Assert.Equal((VideoPlayerState.Playing, "", 0.0), (video.mVideoPlayer.State, video.countDownText, Ended(host)));
    }

    /// <summary>
    /// The texture gets the size times mScale, 640 * 1.5 = 960 by 360 * 1.5 = 540, while the
    /// rectangle keeps 640 by 360. The playing video needs a new texture, so the old one is
    /// released and the raw image must show the new one.
    /// </summary>
    [Fact]
    public void The_resolution_is_scaled_for_the_texture_and_restarts_a_playing_video()
    {
        Video.DecoderFactory = () => new NullVideoDecoder(10.0);
        var (host, video) = OpenVideo();
        video.mScale = 1.5f;
        host.lua!.DoString($"P.PlayWithUrl(X.id, X.v, '{VideoFile()}', true, X.done) P.SetAspectRatio(X.id, X.v, 5) P.SetLoop(X.id, X.v, true)");
        Run(0.3f);
        var before = video.renderTexture!;

        // The last two calls name handles that are no video widget. If either took effect, the 1
        // by 1 size would show in the checks below.
        host.lua.DoString("P.SetVideoResolution(X.id, X.v, 640, 360) P.SetVideoResolution(X.id, 7, 1, 1) P.SetVideoResolution(X.id, X.v + 1, 1, 1)");

        Assert.True(before.IsReleased);
        Assert.Equal((960, 540), (video.renderTexture!.Width, video.renderTexture.Height));
        Assert.Equal((VideoPixelFormat.Rgba32, VideoPixelFormat.Rgb565), (before.Format, video.renderTexture.Format));
        Assert.Equal(new System.Numerics.Vector2(640, 360), video.Owner.GetComponent<RectTransform>()!.SizeDelta);
        Assert.Equal((VideoAspectRatio.Stretch, true), (video.mVideoPlayer!.AspectRatio, video.mVideoPlayer.IsLooping));
        Assert.Same(video.renderTexture, video.mRawImage!.Texture);
    }

    /// <summary>
    /// At 0.5 s the countdown is running; six more seconds would have completed it had hiding not
    /// cancelled it.
    /// </summary>
    [Fact]
    public void Hiding_the_widget_stops_its_video_without_the_callback()
    {
        var (host, video) = OpenVideo();
        host.lua!.DoString($"P.PlayWithUrl(X.id, X.v, '{VideoFile()}', true, X.done)");
        Run(0.5f);

        video.Owner.SetActive(false);
        Run(6f);

        Assert.Equal((0.0, false, VideoPlayerState.Idle), (Ended(host), video.isPlaying, video.mVideoPlayer!.State));
    }

    /// <summary>
    /// The three plays fail on a wrong component, a wrong sub-control and a wrong panel, yet each
    /// hands over X.done. The unchanged bound count shows that none is kept, and the calls must not
    /// raise script errors, as DoString would throw.
    /// </summary>
    [Fact]
    public void Missing_widgets_do_nothing_and_release_the_function()
    {
        var (host, video) = OpenVideo();
        var panel = Panels.GetLuaBehaviourByID(0)!;
        var bound = panel.boundFunctionCount;

        host.lua!.DoString($"P.PlayWithUrl(X.id, 5, '{VideoFile()}', true, X.done) P.PlayWithUrl(X.id, 3, X.v, 'x', true, X.done) P.PlayWithUrl(42, X.v, 'x', true, X.done)"
            + " P.PauseVideo(X.id, 5, true) P.EnableDrag(X.id, 5, false) P.SetLoop(X.id, 5, true) P.SetCountDownTime(X.id, 5, 1) P.SetAspectRatio(X.id, 5, 1)");
        // Seven seconds outlast both the countdown and the six-second wait for a video that never
        // gets ready, so a late callback would be noticed.
        Run(7f);

        Assert.Equal((0.0, false, bound), (Ended(host), video.isPlaying, panel.boundFunctionCount));
    }
}
