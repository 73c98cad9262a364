/*
 * Checks CameraSmoothFollow by calling its drag, pinch, joystick and heading methods directly and
 * reading its desired values back. The constructor hangs a pivot 1.5 m above a player body and
 * starts the goal at distance 10, yaw 0 and pitch 20, so a test sees a change as any departure
 * from those numbers. xUnit builds a new instance for each test and data row, so no row inherits
 * another's camera, and Dispose closes the world afterwards. The shared collection keeps these
 * tests from running in parallel with others that use the same engine state.
 */
using System.Numerics;
using Tovrin.Engine;

namespace Tovrin.Tests.World;

/// <summary>The touch follow camera: drags, jumps, the joystick's rules, pinches and the heading follow.</summary>
[Collection(TestWorld.Collection)]
public sealed class CameraSmoothFollowTests : IDisposable
{
    private readonly TestWorld m_world = new();
    private readonly CameraSmoothFollow m_follow;
    private readonly SceneObject m_body;

    public CameraSmoothFollowTests()
    {
        m_body = new SceneObject("Player");
        var pivot = new SceneObject("Pivot");
        // The pivot is a child of the body, so it moves and turns with it; the local position set
        // next is therefore an offset from the body.
        pivot.Transform.SetParent(m_body.Transform, false);
        pivot.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
        m_follow = new SceneObject("Camera").AddComponent<CameraSmoothFollow>();
        m_follow.m_CameraPivot = pivot.Transform;
        m_follow.islock = false;
        m_follow.m_Scroll_BottomDistance = -100f;
        (m_follow.m_Desired_distance, m_follow.m_Desired_angle_x, m_follow.m_Desired_angle_y) = (10f, 0f, 20f);
    }

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// One axis reaching 20 drops the whole drag: in (25, 1) the small vertical part is not applied
    /// either.
    /// </summary>
    [Theory]
    [InlineData(20f, 0f, false)]
    [InlineData(0f, -20f, false)]
    [InlineData(25f, 1f, false)]
    [InlineData(19.9f, 0f, true)]
    [InlineData(0f, -19.9f, true)]
    public void ADragJumpOfTwentyOrMoreIsIgnored(float x, float y, bool moves)
    {
        m_follow.OnCustomDrag(new Vector2(x, y));
        Assert.Equal(moves, m_follow.m_Desired_angle_x != 0f || m_follow.m_Desired_angle_y != 20f);
    }

    [Theory]
    [InlineData(2f, 1f, true, false)]
    [InlineData(1f, 2f, false, true)]
    [InlineData(1f, 1f, true, false)]
    public void AOneAxisDragTurnsOnlyItsLargerAxisAndATieTurnsTheYaw(float x, float y, bool yaw, bool pitch)
    {
        m_follow.OnCustomDrag(new Vector2(x, y));
        Assert.Equal(yaw, m_follow.m_Desired_angle_x != 0f);
        Assert.Equal(pitch, m_follow.m_Desired_angle_y != 20f);
    }

    /// <summary>
    /// The drag of 3 would pass the jump limit, so the lock alone explains the unchanged yaw.
    /// </summary>
    [Fact]
    public void TheFixedViewIgnoresDragsAndPinches()
    {
        m_follow.islock = true;
        m_follow.OnCustomDrag(new Vector2(3f, 0f));
        m_follow.OnPinchOut(1f);
        Assert.Equal((0f, 10f), (m_follow.m_Desired_angle_x, m_follow.m_Desired_distance));
    }

    /// <summary>
    /// With the joystick held exactly two touches pass; without it exactly one does, and then the
    /// pointer must also lie off the joystick, so x = 100 is refused and x = 900 allowed.
    /// </summary>
    [Theory]
    [InlineData(true, 1, 900f, false)]
    [InlineData(true, 2, 900f, true)]
    [InlineData(true, 3, 900f, false)]
    [InlineData(false, 1, 100f, false)]
    [InlineData(false, 1, 900f, true)]
    [InlineData(false, 2, 900f, false)]
    public void DragsNeedTheRightFingers(bool joystick, int touches, float pointerX, bool allowed)
    {
        // The joystick covers (0, 0) to (200, 200) of the 1280x720 virtual screen; the real screen is the same size.
        Assert.Equal(allowed, CameraSmoothFollow.IsDragAllowed(joystick, touches, new Vector2(pointerX, 100f), new Vector4(0, 0, 200, 200), 1f));
    }

    [Fact]
    public void APinchDuringAJoystickDragIsIgnored()
    {
        HeadlessHost.Step();
        m_follow.OnJoystickMoveStart();
        m_follow.OnPinchOut(1f);
        Assert.Equal(10f, m_follow.m_Desired_distance);

        m_follow.OnJoystickMoveEnd();
        // This rectangle covers more than the screen, yet the pinch must zoom again once the
        // joystick drag has ended.
        m_follow.m_JoystickRect = new Vector4(0, 0, 10_000, 10_000);
        m_follow.OnPinchOut(1f);
        Assert.NotEqual(10f, m_follow.m_Desired_distance);
    }

    [Theory]
    [InlineData(0f, 1f, true)]
    [InlineData(1f, 0f, false)]
    [InlineData(-1f, 0.5f, true)]
    [InlineData(0f, -1f, false)]
    public void TheHeadingFollowsOnlyWhileTheStickPointsAhead(float x, float y, bool follows)
    {
        m_follow.OnJoystickMoveStart();
        m_follow.OnJoystickMove(new Vector2(x, y));
        Assert.Equal(follows, m_follow.m_IsCanFallow);
    }

    /// <summary>
    /// The signed short turns are +20, -20, +30 and -50 degrees, so the goal grows in the first and
    /// third rows. From 350 the goal climbs past 360 instead of falling back towards 10.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, true)]
    [InlineData(10f, 350f, false)]
    [InlineData(-10f, 20f, true)]
    [InlineData(100f, 50f, false)]
    public void TheHeadingTurnsTheShortWay(float goalYaw, float bodyYaw, bool grows)
    {
        m_follow.m_Desired_angle_x = goalYaw;
        m_body.Transform.LocalEulerAngles = new Vector3(0, bodyYaw, 0);
        HeadlessHost.Step();
        m_follow.FollowHeading();

        Assert.Equal(grows, m_follow.m_Desired_angle_x > goalYaw);
        Assert.True(MathF.Abs(m_follow.m_Desired_angle_x - goalYaw) < 40f);
    }

    [Fact]
    public void TheCameraOrbitsThePivotAndLooksAtIt()
    {
        m_body.Transform.Position = new Vector3(5, 0, 5);
        (m_follow.m_Distance, m_follow.m_Angle_x, m_follow.m_Angle_y) = (10f, 0f, 20f);
        HeadlessHost.Run(30);

        // The look point is the body's (5, 0, 5) plus the pivot's 1.5 m of height.
        var look = new Vector3(5, 1.5f, 5);
        Assert.Equal(10f, Vector3.Distance(m_follow.Transform.Position, look), 2);
        Assert.True(Vector3.Dot(m_follow.Transform.Forward, Vector3.Normalize(look - m_follow.Transform.Position)) > 0.999f);
        // A pitch of 20 at 10 m puts the camera about 3.4 m above the pivot; with the sign
        // flipped, the distance and direction checks would still pass.
        Assert.True(m_follow.Transform.Position.Y > look.Y);
    }
}
