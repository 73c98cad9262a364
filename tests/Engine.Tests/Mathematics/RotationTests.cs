/*
 * Pins down the conventions of the engine's rotation helpers: left-handed axes with Y up and Z
 * forward, angles in degrees, and Euler turns applied Z, X, Y. Expected images are mostly unit
 * axes, compared with a tolerance because the quaternions are computed in floats. Angles read back
 * are first moved by Wrap to the turn nearest the expected value. The last test checks that
 * Transform follows the same conventions.
 */
using System.Numerics;
using Tovrin.Engine;

namespace Tovrin.Tests.Math;

public class RotationTests
{
    public static TheoryData<Vector3, Vector3, Vector3> EulerTurns => new()
    {
        // euler degrees, vector, expected image
        { new(0, 90, 0), Vector3.UnitZ, Vector3.UnitX },
        { new(0, -90, 0), Vector3.UnitZ, -Vector3.UnitX },
        { new(90, 0, 0), Vector3.UnitZ, -Vector3.UnitY },
        { new(0, 0, 90), Vector3.UnitX, Vector3.UnitY },
        // Z first, then X, then Y: roll takes +X to +Y, pitch takes +Y to +Z, yaw takes +Z to +X.
        // Applied X, Y, Z instead, the same angles would end on -Z.
        { new(90, 90, 90), Vector3.UnitX, Vector3.UnitX },
    };

    [Theory]
    [MemberData(nameof(EulerTurns))]
    public void EulerRotatesLeftHandedZThenXThenY(Vector3 euler, Vector3 v, Vector3 expected)
    {
        var image = Vector3.Transform(v, Mathematics.Euler(euler));
        Assert.True(Mathematics.Approximately(expected, image), $"{image}");
    }

    [Theory]
    [InlineData(-10, 370, 0, 350, 10, 0)]
    [InlineData(30, 45, 60, 30, 45, 60)]
    [InlineData(0, -90, 0, 0, 270, 0)]
    [InlineData(10, 720, -30, 10, 0, 330)]
    [InlineData(90, 30, 0, 90, 30, 0)]
    public void EulerReadsBackIn0To360(float x, float y, float z, float ex, float ey, float ez)
    {
        // Goes through a quaternion, which keeps no count of full turns: 370 can come back as 10
        // and -10 as 350.
        var back = Mathematics.ToEuler(Mathematics.Euler(x, y, z));
        Assert.True(Mathematics.Approximately(new Vector3(ex, ey, ez), Wrap(back, new Vector3(ex, ey, ez)), 0.05f), $"{back}");
    }

    [Theory]
    [InlineData(0, 0, 1, 0, 0, 0)]
    [InlineData(1, 0, 0, 0, 90, 0)]
    [InlineData(0, 0, -1, 0, 180, 0)]
    [InlineData(0, -1, 1, 45, 0, 0)]
    public void LookRotationPointsForwardWithYUp(float fx, float fy, float fz, float ex, float ey, float ez)
    {
        // The forward given need not have length 1. (0, -1, 1) looks down by 45 degrees, which is
        // a pitch of +45, since positive pitch takes +Z towards -Y.
        var q = Mathematics.LookRotation(new Vector3(fx, fy, fz));
        Assert.True(Mathematics.Approximately(Mathematics.Euler(ex, ey, ez), q), $"{Mathematics.ToEuler(q)}");
        Assert.True(Mathematics.Approximately(Vector3.Normalize(new Vector3(fx, fy, fz)), Vector3.Transform(Vector3.UnitZ, q)));
    }

    [Fact]
    public void LookRotationSurvivesForwardParallelToUp()
    {
        // With forward along up, the roll is not determined by the two vectors, so the check is
        // limited to where forward ends. A zero forward has no direction at all and gives the
        // identity.
        var q = Mathematics.LookRotation(Vector3.UnitY, Vector3.UnitY);
        Assert.True(Mathematics.Approximately(Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, q)));
        Assert.Equal(Quaternion.Identity, Mathematics.LookRotation(Vector3.Zero));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 45f)]
    [InlineData(1f, 90f)]
    [InlineData(2f, 90f)]
    public void SlerpTurnsAlongTheArc(float t, float expectedYaw)
    {
        var q = Mathematics.Slerp(Quaternion.Identity, Mathematics.Euler(0, 90, 0), t);
        Assert.True(Mathematics.Approximately(Mathematics.Euler(0, expectedYaw, 0), q));
        // For vectors, the direction turns along the arc and the length is blended: halfway from
        // length 1 to length 2 is 45 degrees at length 1.5. In the rotations above, t = 2 is held
        // at 1 and stays at 90 degrees.
        var v = Mathematics.Slerp(Vector3.UnitZ, Vector3.UnitX * 2f, 0.5f);
        Assert.True(Mathematics.Approximately(new Vector3(MathF.Sqrt(0.5f), 0, MathF.Sqrt(0.5f)) * 1.5f, v));
    }

    /// <summary>
    /// The difference to - from is brought into a half turn either way: 350 - 10 = 340 becomes -20,
    /// and 90 + 720 = 810 becomes 90. Exactly half a turn stays +180.
    /// </summary>
    [Theory]
    [InlineData(10, 350, -20)]
    [InlineData(350, 10, 20)]
    [InlineData(0, 180, 180)]
    [InlineData(-720, 90, 90)]
    public void DeltaAngleIsTheShortWay(float from, float to, float expected) =>
        Assert.Equal(expected, Mathematics.DeltaAngle(from, to), 3);

    [Fact]
    public void SmoothDampArrivesWithoutOvershootAndHonoursMaxSpeed()
    {
        float x = 0f, velocity = 0f, highest = 0f;
        // 120 steps of 1/30 s are 4 s, over 13 times the smoothing time of 0.3 s, enough to settle
        // within two decimals. The highest value is kept because an overshoot could be gone by the
        // end.
        for (int i = 0; i < 120; i++)
        {
            x = Mathematics.SmoothDamp(x, 10f, ref velocity, 0.3f, float.PositiveInfinity, 1f / 30f);
            highest = MathF.Max(highest, x);
        }

        Assert.True(highest <= 10f);
        Assert.Equal(10f, x, 2);

        var p = Vector3.Zero;
        var v = Vector3.Zero;
        // A speed of at most 5 over 0.1 s allows a move of 0.5, however far the target is.
        p = Mathematics.SmoothDamp(p, new Vector3(100, 0, 0), ref v, 0.1f, 5f, 0.1f);
        Assert.True(p.X <= 0.5f + 1e-4f, $"{p}");
        // A step of no time must return the current value, although a division by the time step
        // would give no number.
        Assert.Equal(5f, Mathematics.SmoothDamp(5f, 9f, ref velocity, 0.3f, 1f, 0f));
    }

    [Fact]
    public void TransformEulerAnglesAndLookAtUseGameSpace()
    {
        var o = new SceneObject("o");
        o.Transform.EulerAngles = new Vector3(-10, 370, 0);
        Assert.True(Mathematics.Approximately(new Vector3(350, 10, 0), o.Transform.EulerAngles, 0.01f));

        o.Transform.Rotation = Quaternion.Identity;
        o.Transform.Position = new Vector3(1, 0, 1);
        // The target lies straight along +X, a yaw of 90 degrees, which takes the right side from
        // +X to -Z.
        o.Transform.LookAt(new Vector3(5, 0, 1));
        Assert.True(Mathematics.Approximately(Vector3.UnitX, o.Transform.Forward));
        Assert.True(Mathematics.Approximately(Vector3.UnitY, o.Transform.Up));
        Assert.True(Mathematics.Approximately(-Vector3.UnitZ, o.Transform.Right));
    }

    /// <summary>
    /// Moves each angle by full turns to the side of its expected value: 359.99 near 0 becomes
    /// -0.01, and -10 near 350 becomes 350.
    /// </summary>
    private static Vector3 Wrap(Vector3 value, Vector3 near) =>
        new(WrapOne(value.X, near.X), WrapOne(value.Y, near.Y), WrapOne(value.Z, near.Z));

    // 359.99 and 0 are the same angle; compare on the side of the expected value.
    private static float WrapOne(float value, float near) => near + Mathematics.DeltaAngle(near, value);
}
