/*
 * Checks what the video manager holds back while a film runs and that it gives everything back at
 * each kind of end. The constructor makes a recording audio device, a tagged main camera and the
 * manager. Tests start a film, step the host with Run, take the state during the film into a
 * tuple, and compare it once the film has ended. Callbacks write their names to m_calls, which
 * shows both their order and that none runs twice. Longer cases set Video.DecoderFactory before
 * playing, so that the film's length is known.
 */
using Tovrin.Engine;
using Tovrin.Engine.UI;

namespace Tovrin.Tests.Platform.Media;

/// <summary>
/// Full-screen and background videos through the video manager on stepped time: the real demo-sized film from the
/// fuzz seeds, and stand-ins of a known length for the longer roads.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class VideoMgrTests : IDisposable
{
    private static readonly string s_film = Path.Combine(AppContext.BaseDirectory, "seeds", "video-decode", "tone-2s.mp4");

    private readonly TestWorld m_world = new();
    private readonly RecordingAudioDevice m_device = new();
    private readonly List<string> m_calls = [];
    private readonly Camera m_camera;
    private readonly VideoMgr m_videos;

    public VideoMgrTests()
    {
        Tovrin.Engine.Audio.UseDevice(m_device);
        var eye = new SceneObject("Main Camera") { Tag = "MainCamera" };
        m_camera = eye.AddComponent<Camera>();
        // A mask that is neither empty nor full tells a true restore from a reset to some default.
        m_camera.CullingMask = 0x5;
        m_videos = VideoMgr.Create();
    }

    public void Dispose() => m_world.Dispose();

    private static SoundManager Sounds => SoundManager.GetInstance();

    private Action Call(string name) => () => m_calls.Add(name);

    /// <summary>
    /// The tolerance keeps rounding in the summed time from adding a frame: 1 s at 0.05 s gives 20
    /// steps.
    /// </summary>
    private static void Run(float seconds, float frame = 0.05f)
    {
        for (var t = 0f; t < seconds - 1e-4f; t += frame)
        {
            HeadlessHost.Step(frame);
        }
    }

    [Fact]
    public void A_film_plays_full_screen_with_the_world_and_sound_held_then_everything_comes_back_and_the_callback_runs_once()
    {
        m_videos.PlayVideo(s_film, true, false, Call("done"));
        Run(1f);
        var during = (m_camera.CullingMask, Sounds.enableMusic, Sounds.enableSound, m_videos.mVideoUI!.ActiveSelf, m_videos.isPlaying);
        var picture = (VideoTexture)m_videos.mScreen!.Texture!;
        // The number is copied now because the texture goes on counting while the film plays.
        // Twenty steps have run, so more than ten pictures means that it changes on most of them.
        var shown = picture.ContentVersion;
        Run(1.5f);

        Assert.Equal((0, false, false, true, true), during);
        Assert.True(shown > 10, $"{shown} pictures shown in a second");
        Assert.Equal(["done"], m_calls);
        Assert.Equal((0x5, true, true, false, false), (m_camera.CullingMask, Sounds.enableMusic, Sounds.enableSound, m_videos.mVideoUI.ActiveSelf, m_videos.isPlaying));
        Assert.Contains(m_device.Events, e => e is { Clip: "stream", Kind: RecordingAudioDevice.EventKind.Play });
        // Two more seconds after the end would reveal a callback that runs again.
        Run(2f);
        Assert.Single(m_calls);
    }

    [Fact]
    public void A_second_film_runs_the_first_ones_callback_as_it_starts()
    {
        Video.DecoderFactory = () => new NullVideoDecoder(10);
        m_videos.PlayVideo(s_film, false, false, Call("first"));
        Run(0.5f);
        m_videos.PlayVideo(s_film, false, false, Call("second"));

        // No frame is stepped after the second request, so the first callback ran inside that
        // call; the second film's has not run.
        Assert.Equal(["first"], m_calls);
        Assert.True(m_videos.isPlaying);
    }

    [Fact]
    public void A_packaged_film_that_is_nowhere_leaves_everything_as_it_was_and_calls_back_at_once()
    {
        // Music is switched off beforehand, so a failure path that simply turned both switches on
        // would be caught.
        Sounds.enableMusic = false;
        m_videos.PlayVideo("no_such_film", true, true, Call("done"));

        Assert.Equal(["done"], m_calls);
        Assert.Equal((0x5, false, true, false), (m_camera.CullingMask, Sounds.enableMusic, Sounds.enableSound, m_videos.isPlaying));
    }

    [Fact]
    public void A_damaged_file_stops_the_film_with_its_callback()
    {
        using var error = Tovrin.Testing.Logs.Expect("VideoMgr:");
        // The process id in the name keeps test runs in parallel processes from sharing the file.
        var bad = Path.Combine(Path.GetTempPath(), $"tovrin-bad-{Environment.ProcessId}.mp4");
        File.WriteAllBytes(bad, [.. "not a film"u8]);
        try
        {
            m_videos.PlayVideo(bad, true, false, Call("done"));
            // The file has to exist until these frames have run, so it is deleted in the finally
            // block, which also covers a failing test.
            Run(0.2f);
        }
        finally
        {
            File.Delete(bad);
        }

        Assert.Equal(["done"], m_calls);
        Assert.Equal((0x5, true), (m_camera.CullingMask, Sounds.enableSound));
    }

    [Fact]
    public void The_panel_skips_a_film_on_the_second_click_and_a_film_without_the_panel_ignores_the_click()
    {
        Video.DecoderFactory = () => new NullVideoDecoder(10);
        m_videos.PlayVideo(s_film, false, false, Call("plain"));
        Run(0.2f);
        // This film was started without the panel, so the click has no effect and its callback
        // stays unrun until the next film replaces it.
        m_videos.UIClickStop();
        Assert.Empty(m_calls);

        m_videos.PlayVideo(s_film, true, false, Call("skippable"));
        Run(0.2f);
        var panel = m_videos.mVideoUI!.GetComponent<UIVideoPanel>()!;
        var clicks = m_videos.mVideoUI.Transform.Find("bg")!.Owner.GetComponent<EventTriggerListener>()!.onClick;
        // The first click just shows the tip and sets canContinue; the film goes on. The state is
        // captured before the second click, which ends the film and runs its callback within the
        // call.
        clicks.Invoke();
        var tipShown = (panel.canContinue, panel.mTipObj!.ActiveSelf, m_videos.isPlaying);
        clicks.Invoke();

        Assert.Equal((true, true, true), tipShown);
        Assert.Equal(["plain", "skippable"], m_calls);
        Assert.False(m_videos.isPlaying);
    }

    [Fact]
    public void A_background_film_keeps_the_switches_on_but_mutes_until_it_stops()
    {
        Video.DecoderFactory = () => new NullVideoDecoder(10);
        var image = new SceneObject("bg").AddComponent<RawImage>();
        // A music sound has to be held by a player before the film starts, so that its muted
        // volume can be read below.
        var music = Sounds.PlaySound(new Tovrin.Common.Config.ConfAudio { id = 1, audio_name = "m", audio_type = 1 }, true, null);
        m_videos.PlayBgCG(image, s_film, false, Call("bg"));
        Run(0.5f);
        // Unlike a full-screen film, this one leaves both switches on, so the silence shows in the
        // sound's current volume instead. The camera mask is still emptied.
        var during = (Sounds.enableMusic, Sounds.enableSound, m_camera.CullingMask, image.Texture == m_videos.renderTexture);
        var muted = Sounds.players.First(p => p.uSoundID == music).soundInfo!.m_CurVolume;
        m_videos.Stop();

        Assert.Equal((true, true, 0, true), during);
        Assert.Equal(0f, muted);
        Assert.Equal(["bg"], m_calls);
        Assert.Equal(0x5, m_camera.CullingMask);
    }

    [Fact]
    public void A_paused_film_never_ends_and_continuing_resumes_the_finish_check()
    {
        Video.DecoderFactory = () => new NullVideoDecoder(1);
        m_videos.PlayVideo(s_film, false, false, Call("done"));
        Run(0.3f);
        m_videos.PauseVideoPlay();
        // The film lasts 1 s and was paused at 0.3 s, so ten seconds would end it many times over
        // if paused time counted.
        Run(10f);
        Assert.Empty(m_calls);

        m_videos.ContinueVideoPlay();
        // About 0.7 s of the film is left, so 1.5 s is enough to reach its end.
        Run(1.5f);
        Assert.Equal(["done"], m_calls);
    }
}
