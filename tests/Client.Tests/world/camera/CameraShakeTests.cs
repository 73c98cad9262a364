/*
 * Plays shake tracks on a CameraShake and reads the camera's local position after every frame. The
 * slot of a track picks its axis, and a cycle lasts four frames, so the sine is sampled at its
 * start, peak, middle and trough. Run continues from where the last one stopped, which lets a test
 * check a track part by part.
 */
using Tovrin.Engine;

namespace Tovrin.Tests.World;

/// <summary>Camera shake tracks: cycles and amplitudes, stops, several axes, the delay of a replay.</summary>
[Collection(TestWorld.Collection)]
public sealed class CameraShakeTests : IDisposable
{
    // 1/32 s frames and 1/8 s cycles: four exact frames a cycle.
    private const float Frame = 0.03125f;

    private readonly TestWorld m_world = new();
    private readonly CameraShake m_shake;

    public CameraShakeTests()
    {
        m_shake = new SceneObject("Camera").AddComponent<CameraShake>();
        // One frame lets the component start. A request made before that is dropped.
        HeadlessHost.Step(Frame);
    }

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void EachCycleIsOneSinePeriodOfTheChangedAmplitude()
    {
        // The amplitude changes by -0.05 a cycle, giving peaks of 0.2, 0.15 and 0.1. Three cycles
        // take 12 of the 16 frames and the last four must be at rest.
        m_shake.PlayShakeEffect([Track(range: 0.2f, count: 3, delta: -0.05f)]);
        var xs = Run(16).Select(static p => p.X).ToArray();

        Assert.Equal([0.2f, 0.15f, 0.1f], [.. xs.Chunk(4).Take(3).Select(static c => c.Max())], new Tolerance());
        Assert.Equal(-0.2f, xs[3], 4);
        Assert.All(xs.Skip(12), static x => Assert.Equal(0f, x));
        Assert.False(m_shake.m_CameraShakeInfos![0]!.IsActiveCameraShake());
    }

    [Fact]
    public void ATrackWhoseAmplitudeTurnsNegativeStopsAtTheStartOfThatCycle()
    {
        // The amplitudes run 0.1, 0, then -0.1. The flat second cycle still counts as active
        // through frame 8, and frame 9 ends the track although five cycles were asked for.
        m_shake.PlayShakeEffect([Track(range: 0.1f, count: 5, delta: -0.1f)]);
        Run(8);
        Assert.True(m_shake.m_CameraShakeInfos![0]!.IsActiveCameraShake());
        Run(1);
        Assert.False(m_shake.m_CameraShakeInfos[0]!.IsActiveCameraShake());
    }

    /// <summary>
    /// Either no cycles or a cycle time of zero leaves the camera still, even with an amplitude of
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.125f)]
    [InlineData(3f, 0f)]
    public void ATrackWithoutCyclesNeverMovesTheCamera(float count, float cycleTime)
    {
        m_shake.PlayShakeEffect([new CameraShakeData { range = 1f, cycleTime = cycleTime, cycleCount = count }]);
        Assert.All(Run(6), static p => Assert.Equal(System.Numerics.Vector3.Zero, p));
    }

    [Fact]
    public void TwoSlotsShakeTheirOwnAxes()
    {
        // Slot 0 moves X and slot 2 moves Z. The null in slot 1 is allowed and leaves Y at 0.
        m_shake.PlayShakeEffect([Track(range: 0.2f), null, Track(range: 0.3f)]);
        var positions = Run(4);

        Assert.Equal(0.2f, positions.Max(static p => p.X), 4);
        Assert.Equal(0.3f, positions.Max(static p => p.Z), 4);
        Assert.All(positions, static p => Assert.Equal(0f, p.Y));
    }

    [Fact]
    public void AReplayedTrackWaitsForItsDelayAgain()
    {
        // Two frames of delay, four of shaking and two of rest fill the eight frames, so the track
        // is over before it is replayed.
        var track = Track(range: 0.2f, count: 1, delay: 2 * Frame);
        m_shake.PlayShakeEffect([track]);
        var first = Run(8).Select(static p => p.X).ToArray();
        m_shake.PlayShakeEffect([track]);
        var second = Run(8).Select(static p => p.X).ToArray();

        Assert.Equal(first, second);
        Assert.Equal([0f, 0f, 0f, 0.2f], first[..4], new Tolerance());
        // The same data object is played twice, so its delay must not be counted down in place, or
        // the replay would start early.
        Assert.Equal(2 * Frame, track.delayTime);
    }

    [Fact]
    public void RequestsBeforeStartOrWhileSwitchedOffAreDropped()
    {
        // No frame has run since this component was made, so its request comes too early. m_shake
        // has started, and only the switch stops its request.
        var late = new SceneObject("Late").AddComponent<CameraShake>();
        late.PlayShakeEffect([Track(range: 1f)]);
        CameraShake.s_DisableCameraShake = true;
        m_shake.PlayShakeEffect([Track(range: 1f)]);
        HeadlessHost.Run(3, Frame);

        Assert.Equal(System.Numerics.Vector3.Zero, late.Transform.LocalPosition);
        Assert.Equal(System.Numerics.Vector3.Zero, m_shake.Transform.LocalPosition);
    }

    /// <summary>
    /// A cycle of 4 * Frame is 0.125 s, which keeps peaks and troughs exactly on frames.
    /// </summary>
    private static CameraShakeData Track(float range, float count = 1f, float delta = 0f, float delay = 0f) =>
        new() { range = range, cycleTime = 4 * Frame, cycleCount = count, cycleDelta = delta, delayTime = delay };

    private List<System.Numerics.Vector3> Run(int frames)
    {
        var positions = new List<System.Numerics.Vector3>();
        for (var i = 0; i < frames; i++)
        {
            HeadlessHost.Step(Frame);
            positions.Add(m_shake.Transform.LocalPosition);
        }

        return positions;
    }

    private sealed class Tolerance : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) < 1e-4f;

        /// <summary>
        /// Values within the tolerance may differ in their bits, so a constant hash leaves the
        /// decision to Equals.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
