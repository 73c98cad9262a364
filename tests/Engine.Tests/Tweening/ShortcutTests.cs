/*
 * Checks the ready-made tweens for rotation, punch, shake, paths, colour, text, size and alpha
 * against values that can be worked out by hand. Most tests start a linear tween, step the
 * headless host in even parts and collect what the target shows in OnUpdate, so the whole course
 * is compared and not just its end. Small fakes stand in for graphics and offer only the tween
 * interfaces, and comparers absorb rounding and the wrap of angles at 360 degrees.
 */
using System.Numerics;
using Tovrin.Engine;

namespace Tovrin.Tests.Tweening;

[Collection(EngineWorld.Collection)]
public sealed class ShortcutTests : IDisposable
{
    private readonly EngineWorld m_world = new();
    private readonly Transform m_transform = new SceneObject("target").Transform;

    /// <summary>
    /// Keeps longer steps from being cut short by the cap on a frame's time.
    /// </summary>
    public ShortcutTests() => Time.MaximumDeltaTime = 10f;

    public void Dispose() => m_world.Dispose();

    [Theory]
    [InlineData(RotateMode.Fast, 350f)]
    [InlineData(RotateMode.FastBeyond360, 720f)]
    public void RotationsTurnTheShortWayOrAsFarAsTold(RotateMode mode, float endYaw)
    {
        m_transform.EulerAngles = new Vector3(0, 10, 0);
        var yaws = new List<float>();
        m_transform.TweenRotation(new Vector3(0, endYaw, 0), 1f, mode).SetEase(Ease.Linear).OnUpdate(() => yaws.Add(m_transform.EulerAngles.Y));

        for (int i = 0; i < 4; i++)
        {
            HeadlessHost.Step(0.25f);
        }

        if (mode == RotateMode.Fast)
        {
            // 10 to 350 the short way is 20 degrees back through 0.
            Assert.Equal([5f, 0f, 355f, 350f], yaws, new AngleComparer());
        }
        else
        {
            // 710 degrees in four quarters: the object turns almost twice.
            Assert.Equal([187.5f, 5f, 182.5f, 0f], yaws, new AngleComparer());
        }

        // Beyond a full turn only the remainder can be read back: 720 ends at yaw 0.
        Assert.Equal(endYaw % 360f, m_transform.EulerAngles.Y, new AngleComparer());
    }

    [Fact]
    public void APunchSwingsOutAndBackToWhereItStarted()
    {
        m_transform.LocalPosition = new Vector3(1, 1, 1);
        var xs = new List<float>();
        m_transform.TweenPunchPosition(new Vector3(2, 0, 0), 1f, vibrato: 2, elasticity: 0.5f).SetEase(Ease.Linear)
            .OnUpdate(() => xs.Add(m_transform.LocalPosition.X));
        // The quarter steps fall at 0.75 of the first leg, the middle of the second and a quarter
        // into the third, giving offsets of 1.5, 0.75 and -0.375 from the starting 1.
        for (int i = 0; i < 4; i++)
        {
            HeadlessHost.Step(0.25f);
        }

        // Keys 0, +2, -0.5, 0 evenly over the second: the full punch out, then the second, halved swing back at
        // half the elasticity.
        Assert.Equal([2.5f, 1.75f, 0.625f, 1f], xs, new ToleranceComparer(1e-4f));
    }

    [Fact]
    public void AShakeStaysWithinItsStrengthEndsAtRestAndRepeatsForASeed()
    {
        List<Vector3> Shake()
        {
            // The shake draws on the shared random source, so the same seed before each run is
            // what makes the two lists equal.
            GameRandom.Shared.Reseed(7);
            m_transform.LocalPosition = Vector3.Zero;
            var seen = new List<Vector3>();
            m_transform.TweenShakePosition(1f, new Vector3(1, 2, 0), vibrato: 8).SetEase(Ease.Linear).OnUpdate(() => seen.Add(m_transform.LocalPosition));
            for (int i = 0; i < 20; i++)
            {
                HeadlessHost.Step(0.05f);
            }

            return seen;
        }

        var first = Shake();
        var second = Shake();

        Assert.Equal(first, second);
        Assert.Equal(Vector3.Zero, first[^1]);
        Assert.All(first, p => Assert.True(MathF.Abs(p.X) <= 1.0001f && MathF.Abs(p.Y) <= 2.0001f && p.Z == 0f));
        // A shake that never moved would pass the checks above; this one demands a visible swing.
        Assert.Contains(first, p => p.Length() > 0.5f);
    }

    [Fact]
    public void APathRunsAtAnEvenSpeedFromWhereTheObjectStands()
    {
        m_transform.Position = new Vector3(0, 0, 0);
        // The object's own position is the first point, so the path is 1 + 3 = 4 units long in 4
        // s. At one unit per second it is at the corner after 1 s and 2 units up the second leg
        // after 3 s, however unequal the legs are.
        m_transform.TweenPath([new Vector3(1, 0, 0), new Vector3(1, 0, 3)], 4f).SetEase(Ease.Linear);

        HeadlessHost.Step(1f);
        AssertNear(new Vector3(1, 0, 0), m_transform.Position);
        HeadlessHost.Step(2f);
        AssertNear(new Vector3(1, 0, 2), m_transform.Position);
    }

    [Fact]
    public void ACurvedPathPassesThroughEveryWaypoint()
    {
        Vector3[] waypoints = [new(2, 0, 0), new(2, 0, 2), new(0, 0, 2)];
        var seen = new List<Vector3>();
        m_transform.TweenPath(waypoints, 1f, PathType.CatmullRom, resolution: 40).SetEase(Ease.Linear).OnUpdate(() => seen.Add(m_transform.Position));
        // The path is a little over 6 units long, so 100 steps leave samples roughly 0.06 apart,
        // close enough for one to fall within 0.05 of a waypoint.
        for (int i = 0; i < 100; i++)
        {
            HeadlessHost.Step(0.01f);
        }

        foreach (var w in waypoints)
        {
            Assert.Contains(seen, p => Vector3.Distance(p, w) < 0.05f);
        }

        AssertNear(waypoints[^1], seen[^1]);
    }

    [Fact]
    public void ColourAlphaTextAndSizeTargetsTweenThroughWhatTheyOffer()
    {
        var panel = new SceneObject("panel").AddComponent<FakeGraphic>();
        panel.TweenColor(new Color(1, 0, 0, 1), 1f).SetEase(Ease.Linear);
        panel.TweenText("hello", 1f).SetEase(Ease.Linear);
        panel.TweenSize(new Vector2(100, 50), 1f).SetEase(Ease.Linear);
        var group = new FakeGroup();
        group.TweenAlpha(0f, 1f).SetEase(Ease.Linear);

        HeadlessHost.Step(0.6f);

        var c = panel.TweenColor;
        AssertNear(new Vector3(1f, 0.4f, 0.4f), new Vector3(c.R, c.G, c.B));
        // 0.6 of five letters is three: "hel" replaces the start of "world" and the last two
        // letters still show the old text.
        Assert.Equal("helld", panel.TweenText);
        Assert.Equal(60f, panel.TweenSize.X, 3);
        Assert.Equal(30f, panel.TweenSize.Y, 3);
        Assert.Equal(0.4f, group.TweenAlpha, 4);

        // Completes by target: the three tweens of the panel, not the alpha tween of the group.
        Assert.Equal(3, Tweens.Complete(panel));
        Assert.Equal("hello", panel.TweenText);
        // Alpha is 1 after the completed colour tween, so half of the 0.4 s fade leaves 0.5.
        panel.TweenFade(0f, 0.4f).SetEase(Ease.Linear);
        HeadlessHost.Step(0.2f);
        Assert.Equal(0.5f, panel.TweenColor.A, 4);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Internal rather than private because the component tests register it for their template.
    /// </summary>
    internal sealed class FakeGraphic : Component, ITweenColor, ITweenText, ITweenSize
    {
        /// <summary>
        /// White and "world" are the start values from which the expected colour and text are
        /// worked out.
        /// </summary>
        public Color TweenColor { get; set; } = Color.White;

        public string TweenText { get; set; } = "world";

        public Vector2 TweenSize { get; set; }
    }

    private sealed class FakeGroup : ITweenAlpha
    {
        public float TweenAlpha { get; set; } = 1f;
    }

    private sealed class AngleComparer : IEqualityComparer<float>
    {
        /// <summary>
        /// Compares by the shortest turn between the two, so 359.999 and 0 count as equal.
        /// </summary>
        public bool Equals(float x, float y) => MathF.Abs(Mathematics.DeltaAngle(x, y)) < 0.01f;

        /// <summary>
        /// Values within a tolerance can't be given matching hashes by value, so one constant keeps
        /// equal angles on equal hashes.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
