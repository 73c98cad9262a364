/*
 * Checks the flights MoveTrackManager runs for dropped and picked-up items against durations
 * worked out from gravity and acceleration. Most tests place an item, start a track through
 * PlayMoveTrack with a callback that writes into m_done, and let Run step the headless host until
 * activeCount is back at zero. The list then shows which callbacks ran, how often and in what
 * order.
 */
using System.Numerics;
using Tovrin.Engine;

namespace Tovrin.Tests.Entity;

[Collection(TestWorld.Collection)]
public sealed class MoveTrackTests : IDisposable
{
    private const float Frame = 0.01f;

    private readonly TestWorld m_world = new();
    private readonly BaseEntity m_item = new DropItemEntity();
    private readonly BaseEntity m_picker = new DropItemEntity();
    private readonly List<string> m_done = [];

    public void Dispose() => m_world.Dispose();

    private static MoveTrackManager Tracks => MoveTrackManager.instance;

    /// <summary>
    /// The expected duration is a rise plus a fall under gravity 120, each lasting sqrt(2h / 120).
    /// From height 2 the item rises 1 (0.1291 s) and falls 3 (0.2236 s); from height 0 it rises 2
    /// and falls 2 (0.1826 s each).
    /// </summary>
    [Theory]
    [InlineData(2f, 1f, 0.1291f + 0.2236f)]
    [InlineData(0f, 2f, 0.1826f + 0.1826f)]
    public void ADropArcsUpAndLandsOnTheTarget(float startAbove, float expectedPop, float expectedDuration)
    {
        var start = new Vector3(0, startAbove, 0);
        var target = new Vector3(3, 0, 0);
        m_item.SetPosition(start, true);
        Tracks.PlayMoveTrack(EMoveTrackType.EMoveTrack_DropItem, m_item, null, start, target, () => m_done.Add("drop"), -120f, 1f, 1f, 60f);

        float top = start.Y;
        float landedAt = Run(() => top = MathF.Max(top, m_item.position.Y));

        Assert.Equal(expectedPop, top - start.Y, 1);
        // A landing shows only at the end of a frame, so it may read up to one Frame late, with a
        // little more for float error.
        Assert.InRange(landedAt, expectedDuration, expectedDuration + Frame + 1e-3f);
        Assert.Equal(target, m_item.position);
        Assert.Equal(target, m_item.logicPosition);
        Assert.Equal(["drop"], m_done);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(2f)]
    public void APickupFliesIntoThePickerAroundItsFlightTime(float pickerSpeed)
    {
        m_item.SetPosition(new Vector3(6, 0, 0), true);
        m_picker.SetPosition(Vector3.Zero, true);
        Tracks.PlayMoveTrack(EMoveTrackType.EMoveTrack_Pickup, m_item, m_picker, m_item.position, Vector3.Zero, () => m_done.Add("picked"), -120f, 1f, 1.5f, 60f);

        // The picker retreats along -x, 0.02 a frame at speed 2, so the flight may last longer.
        // Run moves it before a step and not after the last one, which is why the final positions
        // can be compared exactly.
        float arrived = Run(() => m_picker.SetPosition(m_picker.position - new Vector3(pickerSpeed * Frame, 0, 0), true));

        Assert.InRange(arrived, 0.40f, pickerSpeed == 0f ? 0.50f : 0.60f);
        Assert.Equal(m_picker.position, m_item.position);
        Assert.Equal(["picked"], m_done);
    }

    [Fact]
    public void APickupFliesForTheSquareRootOfTwiceItsDistanceOverItsAcceleration()
    {
        var track = new PickupTrack();
        m_item.SetPosition(new Vector3(0, 0, 6), true);
        track.Init(m_item.position, Vector3.Zero, m_item, m_picker, null, -120f, 1f, 1.5f, 60f);
        // Six units at an acceleration of 60: sqrt(2 * 6 / 60) = 0.4472.
        Assert.Equal(0.4472f, track.flyTime, 3);
        Assert.False(track.isDone);
    }

    /// <summary>
    /// The rows remove the flight in different ways: a picker only 0.05 away, no pick-up
    /// acceleration, or gravity that does not pull down. A pickup must end on the picker at x 0.05,
    /// not on the zero target it was given.
    /// </summary>
    [Theory]
    [InlineData(EMoveTrackType.EMoveTrack_Pickup, 0.1f, -120f, 60f)]
    [InlineData(EMoveTrackType.EMoveTrack_Pickup, 6f, -120f, 0f)]
    [InlineData(EMoveTrackType.EMoveTrack_DropItem, 6f, 0f, 60f)]
    [InlineData(EMoveTrackType.EMoveTrack_DropItem, 6f, 10f, 60f)]
    public void ATrackWithNoFlightLandsInTheFirstFrame(EMoveTrackType type, float distance, float gravity, float pickSpeed)
    {
        m_item.SetPosition(new Vector3(distance, 0, 0), true);
        m_picker.SetPosition(new Vector3(0.05f, 0, 0), true);
        Tracks.PlayMoveTrack(type, m_item, m_picker, m_item.position, Vector3.Zero, () => m_done.Add("done"), gravity, 1f, 1.5f, pickSpeed);
        HeadlessHost.Step(Frame);

        Assert.Equal(["done"], m_done);
        Assert.Equal(type == EMoveTrackType.EMoveTrack_Pickup ? m_picker.position : Vector3.Zero, m_item.position);
        Assert.Equal(0, Tracks.activeCount);
    }

    [Fact]
    public void ATypeWithoutATrackOnlyCallsBack()
    {
        Tracks.PlayMoveTrack(EMoveTrackType.EMoveTrack_None, m_item, null, Vector3.Zero, Vector3.One, () => m_done.Add("none"), -120f, 1f, 1.5f, 60f);
        // No frame has been stepped yet, so the callback must have run inside PlayMoveTrack
        // itself.
        Assert.Equal(["none"], m_done);
        Assert.Equal(0, Tracks.activeCount);
        Assert.Equal(Vector3.Zero, m_item.position);
    }

    [Fact]
    public void ADoneCallbackMayStartATrackOfTheSameKind()
    {
        var second = new DropItemEntity();
        var secondTarget = new Vector3(0, 0, 5);
        Tracks.PlayMoveTrack(EMoveTrackType.EMoveTrack_DropItem, m_item, null, Vector3.Zero, Vector3.UnitX, () =>
        {
            m_done.Add("first");
            Tracks.PlayMoveTrack(EMoveTrackType.EMoveTrack_DropItem, second, null, Vector3.Zero, secondTarget, () => m_done.Add("second"), -120f, 1f, 1f, 60f);
        }, -120f, 1f, 1f, 60f);

        Run(() => { });

        Assert.Equal(["first", "second"], m_done);
        Assert.Equal(secondTarget, second.position);
    }

    /// <summary>Steps frames until no track runs; returns the game time it took.</summary>
    private float Run(Action eachFrame)
    {
        var start = Time.GameTime;
        HeadlessHost.Step(Frame);
        // The cap of 500 frames is 5 s of game time; a track that never ends then fails the
        // assertion below instead of hanging the test.
        for (int i = 0; i < 500 && Tracks.activeCount > 0; i++)
        {
            eachFrame();
            HeadlessHost.Step(Frame);
        }

        Assert.Equal(0, Tracks.activeCount);
        return Time.GameTime - start;
    }
}
