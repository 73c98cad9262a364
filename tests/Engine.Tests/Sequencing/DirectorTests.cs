/*
 * Plays a four-second JSON cutscene through PlayableDirector on a headless host and checks what
 * the tracks do to the scene and what playback gives back when it ends. The constructor binds the
 * timeline's names to a camera, an extra and one Journal, and a test then steps frames itself,
 * usually 0.25 s each. Journal lines record clip and marker calls in order, and the Stopped
 * handler adds one that shows the world as a listener sees it. RunTo steps to a given time or to
 * the stop, and fails the test if neither comes within 100 frames.
 */
using System.Numerics;
using System.Text;
using Tovrin.Engine;

namespace Tovrin.Tests.Sequencing;

/// <summary>
/// The shared collection keeps these tests from running in parallel with the others in it, which
/// matters because Time.TimeScale and PlayableDirector.UseDefaultBindings are static.
/// </summary>
[Collection(EngineWorld.Collection)]
public sealed class DirectorTests : IDisposable
{
    // 4 s: the camera glides from the origin to (4, 0, 0) while its view narrows, an actor walks from 1 s to 3 s,
    // the extra stands in from 1 s to 2 s, slow motion from 2 s to 3 s, and two lines are spoken.
    private const string Cutscene = """
        {
          "duration": 4,
          "tracks": [
            { "kind": "camera", "binding": "camera", "clips": [
              { "start": 0, "duration": 4, "keys": [
                { "time": 0, "position": [0, 0, 0], "euler": [0, 0, 0], "fov": 60 },
                { "time": 4, "position": [4, 0, 0], "euler": [0, 90, 0], "fov": 40 } ] } ] },
            { "kind": "animation", "binding": "actor", "clips": [ { "start": 1, "duration": 2, "clip": "walk", "speed": 2 } ] },
            { "kind": "activation", "binding": "extra", "clips": [ { "start": 1, "duration": 1 } ] },
            { "kind": "timescale", "clips": [ { "start": 2, "duration": 1, "value": 0.5 } ] },
            { "kind": "event", "binding": "story", "markers": [
              { "time": 3, "name": "talk", "argument": "second" },
              { "time": 0.5, "name": "talk", "argument": "first" } ] }
          ]
        }
        """;

    /// <summary>
    /// Field initializers run before the constructor body, so the world exists before the first
    /// scene object is made.
    /// </summary>
    private readonly EngineWorld m_world = new();
    private readonly Journal m_journal = new();
    private readonly PlayableDirector m_director;
    private readonly Camera m_camera;
    private readonly SceneObject m_extra;

    /// <summary>
    /// The extra starts inactive, so its activation clip makes a visible change and its state after
    /// the stop shows whether the earlier one came back. The same journal serves "actor" and
    /// "story", which puts clip calls and markers into one sequence.
    /// </summary>
    public DirectorTests()
    {
        m_director = new SceneObject("cutscene").AddComponent<PlayableDirector>();
        m_camera = new SceneObject("camera").AddComponent<Camera>();
        m_extra = new SceneObject("extra");
        m_extra.SetActive(false);
        m_director.Timeline = TimelineAsset.Parse("plaza", Encoding.UTF8.GetBytes(Cutscene));
        m_director.Bind("camera", m_camera);
        m_director.Bind("actor", m_journal);
        m_director.Bind("extra", m_extra);
        m_director.Bind("story", m_journal);
        // Reads the extra and the time scale while the event is being raised, so the line proves
        // that both were put back before listeners run, not just some time later.
        m_director.Stopped += d => m_journal.Add($"stopped state={d.State} extra={m_extra.ActiveSelf} scale={Time.TimeScale}");
    }

    public void Dispose() => m_world.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_the_default_switch_unbound_tracks_play_on_the_director_s_children_of_their_names(bool useDefault)
    {
        PlayableDirector.UseDefaultBindings = useDefault;
        var director = new SceneObject("template").AddComponent<PlayableDirector>();
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.Transform.SetParent(director.Transform, false);
        var extra = new SceneObject("extra");
        extra.Transform.SetParent(director.Transform, false);
        extra.SetActive(false);
        director.Timeline = TimelineAsset.Parse("plaza", Encoding.UTF8.GetBytes(Cutscene));
        // A bound track keeps its binding over the default one.
        director.Bind("camera", m_camera);

        director.Play();
        // Six frames of 0.25 s reach 1.5 s, inside the extra's window from 1 s to 2 s.
        for (var frame = 0; frame < 6; frame++)
        {
            HeadlessHost.Step(0.25f);
        }

        // With the switch off, the unbound activation track finds no target and the child stays
        // inactive.
        Assert.Equal(useDefault, extra.ActiveSelf);
        // The child camera has the track's name too, yet it must not move: the explicit binding
        // sends the motion to m_camera, which is at about x = 1.5 by now.
        Assert.Equal(Vector3.Zero, camera.Transform.LocalPosition);
        Assert.True(m_camera.Transform.Position.X > 0f);
    }

    [Fact]
    public void PlayingToTheEndDrivesEveryTrackAndStopsOnce()
    {
        m_director.Play();
        Assert.False(m_extra.ActiveSelf);
        var seen = new List<string>();
        // The 100-frame limit turns a director that never stops into failed assertions instead of
        // a hang.
        for (var frame = 0; frame < 100 && m_director.State == DirectorState.Playing; frame++)
        {
            HeadlessHost.Step(0.25f);
            // Quarter-second steps land on 2 s, the middle of the camera clip: x is halfway from 0
            // to 4, and the view halfway from 60 to 40, so 50. The extra is still expected to be
            // active on this frame, where its clip ends.
            if (System.Math.Abs(m_director.Time - 2) < 1e-4)
            {
                seen.Add($"at 2 s x={m_camera.Transform.LocalPosition.X:0.00} fov={m_camera.FieldOfView:0} extra={m_extra.ActiveSelf}");
            }

            if (m_director.Time is > 2.1 and < 2.9)
            {
                seen.Add($"slow {Time.TimeScale}");
            }
        }

        Assert.Equal("at 2 s x=2.00 fov=50 extra=True", seen[0]);
        Assert.Contains("slow 0.5", seen);
        // The JSON lists the marker at 3 s before the one at 0.5 s, so this order shows that
        // markers fire by time. At 3 s the marker comes before the walk clip's stop, although both
        // fall on the same moment.
        Assert.Equal(
            ["talk first", "play walk at 0 x2", "talk second", "stop walk", "stopped state=Stopped extra=False scale=1"],
            m_journal);
        // The camera keeps its last key after the stop, while the director's own time goes back to
        // 0.
        Assert.Equal(new Vector3(4, 0, 0), m_camera.Transform.LocalPosition);
        Assert.Equal(0, m_director.Time);
    }

    [Fact]
    public void SkipLeavesTheFinalPoseWithoutTheMarkersOnTheWay()
    {
        m_director.Play();
        // At 2.5 s the walk clip and the slow motion are both running and the marker at 3 s is
        // still ahead, so Skip has something to end and something to leave out.
        RunTo(2.5);
        Assert.Equal(0.5f, Time.TimeScale);
        m_director.Skip();

        // "talk second" is missing because Skip jumps over its marker, yet the running clip is
        // still stopped and the time scale restored before Stopped is raised.
        Assert.Equal(["talk first", "play walk at 0 x2", "stop walk", "stopped state=Stopped extra=False scale=1"], m_journal);
        Assert.Equal(new Vector3(4, 0, 0), m_camera.Transform.LocalPosition);
        Assert.Equal(40f, m_camera.FieldOfView, 3);
        Assert.True(Mathematics.Approximately(Mathematics.Euler(0, 90, 0), m_camera.Transform.LocalRotation, 1e-3f));
    }

    [Fact]
    public void SeekingRestartsClipsAtTheirLocalTimeAndRaisesOnlyMarkersAhead()
    {
        m_director.Play();
        m_director.Seek(1.5);
        // Checked before any frame runs: Seek itself applies the tracks at the new time.
        Assert.True(m_extra.ActiveSelf);
        // No time reaches double.MaxValue, so this wait can end only when the director stops.
        RunTo(double.MaxValue);

        // The walk clip starts at 1 s with speed 2, so at 1.5 s its local time is (1.5 - 1) x 2 =
        // 1. The marker at 0.5 s lies behind the seek and stays silent.
        Assert.Equal(["play walk at 1 x2", "talk second", "stop walk", "stopped state=Stopped extra=False scale=1"], m_journal);
    }

    [Fact]
    public void StoppingOrDestroyingMidwayGivesEverythingBack()
    {
        // Starting values that differ from the usual false and 1 show that the stop restores what
        // was there before Play and not fixed defaults.
        m_extra.SetActive(true);
        Time.TimeScale = 0.8f;
        m_director.Play();
        RunTo(2.5);
        // The clip's value replaces the earlier scale; multiplied with it, the result would be
        // 0.4.
        Assert.Equal(0.5f, Time.TimeScale);

        SceneObject.DestroyImmediate(m_director.Owner);

        Assert.Equal("stopped state=Stopped extra=True scale=0.8", m_journal[^1]);
        // Destroying the owner must raise Stopped just once, even though teardown ends a playback
        // that was still running.
        Assert.Equal(1, m_journal.Count(static line => line.StartsWith("stopped", StringComparison.Ordinal)));
    }

    [Fact]
    public void PausedDirectorHoldsAndPlayGoesOn()
    {
        m_director.Play();
        HeadlessHost.Run(4, 0.25f);
        m_director.Pause();
        HeadlessHost.Run(4, 0.25f);
        // Four frames of 0.25 s give 1 s, and the four paused frames add nothing. Play then goes
        // on from there, so two more frames give 1.5 s and not 0.5 s.
        Assert.Equal(1, m_director.Time, 3);
        m_director.Play();
        HeadlessHost.Run(2, 0.25f);
        Assert.Equal(1.5, m_director.Time, 3);
    }

    [Fact]
    public void AFailingReceiverDoesNotEndPlayback()
    {
        // This receiver is added next to the journal bound to "story". Its exception has to be
        // logged for the marker at 0.5 s without keeping the journal from getting the same marker.
        m_director.AddReceiver(new Throwing());
        using var failed = Logs.Expect("timeline \"plaza\": marker \"talk\" failed");

        m_director.Play();
        HeadlessHost.Run(4, 0.25f);

        Assert.Equal(DirectorState.Playing, m_director.State);
        Assert.Contains("talk first", m_journal);
    }

    [Fact]
    public void AStoppedHandlerMayPlayAgain()
    {
        var plays = 0;
        m_director.Stopped += d =>
        {
            // Only the first stop starts playback again; a later one goes through, so the handler
            // cannot restart the director forever.
            if (++plays < 2)
            {
                d.Play();
            }
        };
        m_director.Play();
        m_director.Skip();

        // No frame runs after Skip, so the restart made inside the handler must outlast the rest
        // of the stop, with the time at 0.
        Assert.Equal(DirectorState.Playing, m_director.State);
        Assert.Equal(0, m_director.Time);
    }

    [Fact]
    public void AFrameSteppingPastAClipsEndLeavesItsLastKey()
    {
        var walker = new SceneObject("walker");
        m_director.Timeline = TimelineAsset.Parse("walk", """
            { "duration": 3, "tracks": [ { "kind": "transform", "binding": "walker", "clips": [
              { "start": 0, "duration": 1, "keys": [ { "time": 0, "position": [0, 0, 0] }, { "time": 1, "position": [3, 0, 0] } ] } ] } ] }
            """u8);
        m_director.Bind("walker", walker);
        m_director.Play();
        // Frames fall at 0.3, 0.6, 0.9 and 1.2 s, so none lands on the clip's end at 1 s. Holding
        // the last sample would leave x at 2.7; the director must apply the final key when it
        // steps past the end.
        HeadlessHost.Run(4, 0.3f);

        Assert.Equal(new Vector3(3, 0, 0), walker.Transform.LocalPosition);
    }

    /// <summary>
    /// The kind "3" is refused as well, so a number cannot stand in for a kind's name. Scales of 0
    /// and 1000 show a limit on both sides, and the two activation clips collide because the first
    /// runs to 2 s while the second starts at 1 s.
    /// </summary>
    [Theory]
    [InlineData("""{ "tracks": [ { "kind": "shake" } ] }""", "unknown track kind")]
    [InlineData("""{ "tracks": [ { "kind": "3" } ] }""", "unknown track kind")]
    [InlineData("""{ "tracks": [ { "kind": "timescale", "clips": [ { "duration": 1, "value": 0 } ] } ] }""", "time scale")]
    [InlineData("""{ "tracks": [ { "kind": "timescale", "clips": [ { "duration": 1, "value": 1000 } ] } ] }""", "time scale")]
    [InlineData("""{ "tracks": [ { "kind": "audio", "clips": [ { "duration": 1 } ] } ] }""", "names no")]
    [InlineData("""{ "tracks": [ { "kind": "activation", "clips": [ { "duration": 2 }, { "start": 1, "duration": 1 } ] } ] }""", "overlap")]
    [InlineData("""{ "duration": -1 }""", "outside")]
    [InlineData("""{ "tracks": [ { "kind": "camera", "clips": [ { "keys": [ { "position": [1, 2] } ] } ] } ] }""", "3 numbers")]
    [InlineData("""{ "tracks": [ { "kind": "event", "markers": [ { "time": 1 } ] } ] }""", "no \"name\"")]
    [InlineData("""[1]""", "JSON object")]
    [InlineData("""{ "duration": "long" }""", "out of shape")]
    public void BadTimelinesAreRefusedByName(string json, string reason)
    {
        // A value of the wrong JSON type must also surface as InvalidDataException, with the
        // timeline's name in the message, so a caller has one exception type to handle.
        var e = Assert.Throws<InvalidDataException>(() => TimelineAsset.Parse("bad", Encoding.UTF8.GetBytes(json)));
        Assert.Contains("timeline \"bad\"", e.Message, StringComparison.Ordinal);
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void DurationDefaultsToTheLastClipOrMarker()
    {
        // The marker at 7 s outlasts the clip, which ends at 1 + 2 = 3 s, so markers count towards
        // the length as clips do.
        var timeline = TimelineAsset.Parse("t", """{ "tracks": [ { "kind": "event", "markers": [ { "time": 7, "name": "end" } ] }, { "kind": "activation", "clips": [ { "start": 1, "duration": 2 } ] } ] }"""u8);
        Assert.Equal(7f, timeline.Duration);
    }

    /// <summary>Steps quarter seconds until the director reaches <paramref name="time"/> or stops.</summary>
    private void RunTo(double time) =>
        Assert.True(HeadlessHost.RunUntil(() => m_director.Time >= time || m_director.State == DirectorState.Stopped, 100, 0.25f));

    /// <summary>
    /// Being a list itself, the journal can be compared directly with the expected lines. Track
    /// names are left out of them.
    /// </summary>
    private sealed class Journal : List<string>, ITimelineAnimationTarget, ITimelineEventReceiver
    {
        public void PlayTimelineClip(string clip, float localTime, float speed) => Add($"play {clip} at {localTime:0.##} x{speed:0.##}");

        public void StopTimelineClip(string clip) => Add($"stop {clip}");

        public void OnTimelineEvent(string track, string name, string argument) => Add($"{name} {argument}");
    }

    /// <summary>
    /// Fails on each marker it is given, to stand for a game callback that goes wrong during
    /// playback.
    /// </summary>
    private sealed class Throwing : ITimelineEventReceiver
    {
        public void OnTimelineEvent(string track, string name, string argument) => throw new InvalidOperationException("broken");
    }
}
