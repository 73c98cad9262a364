/*
 * Checks the zoom of two separate cameras: CameraControl with its lock-view ladder and timed zoom
 * pulse, and PersonCamera with its drag, zoom and follow. Most checks set the view fields by hand,
 * make one call and compare the fields, with no frame in between. The pulse and the follow test
 * need frames, because their results build up over time. Each test creates its own camera inside
 * the world that TestWorld provides.
 */
using Tovrin.Engine;

namespace Tovrin.Tests.World;

/// <summary>The lock-view zoom ladder and the third-person camera's zoom and drag.</summary>
[Collection(TestWorld.Collection)]
public sealed class CameraZoomTests : IDisposable
{
    private readonly TestWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    /// <summary>The default state's ladder: the angle band between 6 and 10 m, steps of 0.2 m, 1.55° of yaw and 0.25° of pitch.</summary>
    [Theory]
    [InlineData(1f, 12f, 78f, 40f, 11.8f, 78f, 40f)]
    [InlineData(1f, 8f, 78f, 40f, 7.8f, 76.45f, 39.75f)]
    [InlineData(1f, 5f, 78f, 40f, 4.8f, 78f, 40f)]
    [InlineData(-1f, 8f, 79f, 44.9f, 8.2f, 80f, 45f)]
    [InlineData(0f, 5.9f, 78f, 40f, 6.1f, 78f, 40f)]
    [InlineData(1f, 20f, 78f, 40f, 15f, 78f, 40f)]
    [InlineData(1f, 3.7f, 70f, 50f, 3.7f, 75f, 45f)]
    public void TheLockViewLadderStepsByBand(float disVal, float distance, float yaw, float pitch, float toDistance, float toYaw, float toPitch)
    {
        var rig = new SceneObject("Main Camera").AddComponent<CameraControl>();
        rig.m_CameraStateInfoList = new CameraStateInfoList();
        rig.ChangeCameraState("DefaultState", false);
        (rig.viewDis, rig.zoomAngleX, rig.zoomAngleY) = (distance, yaw, pitch);

        // A positive value zooms in and zero counts as zooming out. The band is judged by the
        // starting distance, so 5.9 to 6.1 leaves the angles alone. Limits apply after the step:
        // 20 becomes 15, 3.7 goes no lower, yaw 79 + 1.55 stops at 80 and pitch 44.9 + 0.25 at 45.
        // The last row shows a yaw of 70 raised to 75 and a pitch of 50 lowered to 45.
        rig.SetLockViewDis(disVal);

        Assert.Equal(toDistance, rig.viewDis, 3);
        Assert.Equal(toYaw, rig.zoomAngleX, 3);
        Assert.Equal(toPitch, rig.zoomAngleY, 3);
    }

    [Fact]
    public void ACountTwoPulseRisesAndFallsTwice()
    {
        var rig = new SceneObject("Main Camera");
        rig.AddComponent<Camera>();
        var control = rig.AddComponent<CameraControl>();
        control.StartCameraZoom(2f, 1f, 2);
        var offsets = new List<float>();
        // One pulse lasts 1 s, or eight frames of 0.125 s, so two take 16 frames and the last four
        // must read 0. 0.125 has an exact binary form, which lets the offsets be compared without
        // a tolerance.
        for (var i = 0; i < 20; i++)
        {
            HeadlessHost.Step(0.125f);
            offsets.Add(control.m_ViewDisOffset);
        }

        // Two triangles of eight frames, peaking at 2 halfway, then nothing.
        float[] triangle = [0.25f * 2, 0.5f * 2, 0.75f * 2, 2f, 0.75f * 2, 0.5f * 2, 0.25f * 2, 0f];
        Assert.Equal([.. triangle, .. triangle, 0f, 0f, 0f, 0f], offsets);
        Assert.False(control.m_IsCameraZoom);
    }

    [Theory]
    [InlineData(0f, 1f, 2)]
    [InlineData(1f, 0f, 2)]
    [InlineData(1f, 1f, 0)]
    public void APulseWithoutHeightLengthOrCountNeverStarts(float offset, float duration, int count)
    {
        var rig = new SceneObject("Main Camera");
        rig.AddComponent<Camera>();
        var control = rig.AddComponent<CameraControl>();
        control.StartCameraZoom(offset, duration, count);
        Assert.False(control.m_IsCameraZoom);
    }

    /// <summary>
    /// A unit of drag is 3 degrees, with the pitch reversed: y = 2 gives -6. A drag of -30 would
    /// give 90 and is held at 80. The lock view ignores drags.
    /// </summary>
    [Theory]
    [InlineData(PersonCamera.ECameraView.FreeView, 2f, 2f, 0f, -6f)]
    [InlineData(PersonCamera.ECameraView.FreeView, 3f, 1f, 9f, 0f)]
    [InlineData(PersonCamera.ECameraView.FreeView, 0f, -30f, 0f, 80f)]
    [InlineData(PersonCamera.ECameraView.LockView, 3f, 3f, 0f, 0f)]
    public void APersonCameraDragTurnsTheLargerAxisAndATieThePitch(PersonCamera.ECameraView view, float x, float y, float yaw, float pitch)
    {
        var camera = new SceneObject("Person").AddComponent<PersonCamera>();
        camera.mCameraView = view;
        (camera.mouseX, camera.mouseY) = (0f, 0f);

        camera.SetRotation(x, y);

        Assert.Equal((yaw, pitch), (camera.mouseX, camera.mouseY));
    }

    [Fact]
    public void AFreePersonCameraZoomsWithinItsStateAndIgnoresZoomsOnTheJoystick()
    {
        var camera = new SceneObject("Person").AddComponent<PersonCamera>();
        camera.cameraView = PersonCamera.ECameraView.FreeView;
        camera.distance = 5f;
        camera.SetDistance(10f);
        // A unit of zoom is 0.05 m, so 10 brings the camera from 5 to 4.5. The next call would
        // take off 50 m and stops at the lower limit of 3.7.
        Assert.Equal(4.5f, camera.distance, 3);
        camera.SetDistance(1000f);
        Assert.Equal(3.7f, camera.distance, 3);

        PersonCamera.IsOnJoystickGUI = true;
        // Off the joystick a zoom of -1000 would push the camera outwards, so an unchanged 3.7
        // shows that the call was dropped.
        camera.SetDistance(-1000f);
        Assert.Equal(3.7f, camera.distance, 3);
    }

    [Fact]
    public void APersonCameraFollowsItsTargetAtTheStatesHeightAndLooksAtIt()
    {
        var camera = new SceneObject("Person").AddComponent<PersonCamera>();
        camera.cameraView = PersonCamera.ECameraView.FreeView;
        var player = new SceneObject("Player");
        player.Transform.Position = new System.Numerics.Vector3(3, 0, 4);
        camera.target = player.Transform;
        camera.SetCameraInfo();
        // Sixty frames give the camera time to settle, and the distance is then compared to one
        // decimal only.
        HeadlessHost.Run(60);

        // The look point is the target's position raised by the state's height of 1.5 m; the 5 m
        // checked below is the state's distance.
        var look = new System.Numerics.Vector3(3, 1.5f, 4);
        Assert.Equal(5f, System.Numerics.Vector3.Distance(camera.Transform.Position, look), 1);
        Assert.True(System.Numerics.Vector3.Dot(camera.Transform.Forward, System.Numerics.Vector3.Normalize(look - camera.Transform.Position)) > 0.99f);
    }
}
