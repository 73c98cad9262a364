/*
 * Exercises the camera rig around a bare player transform: where it settles, how walls shorten its
 * distance, and how drags, pinches, walking and flying change its angles. Some tests step frames
 * and let the rig update itself, others call UpdateCameraPos or the input methods directly and
 * read the result at once. zoomAngleX is the yaw, zoomAngleY the pitch and viewDis the distance
 * asked for. A drag ends a running glide and raises an event, which the constructor counts in
 * m_breaks.
 */
using System.Numerics;
using Tovrin.Common.ClientEvent;
using Tovrin.Engine;

namespace Tovrin.Tests.World;

/// <summary>The world camera rig: following and placing, obstacles, drags and pinches, the follow on a walk, the fly pitch, taking over a scene's camera.</summary>
[Collection(TestWorld.Collection)]
public sealed class CameraControlTests : IDisposable
{
    private readonly TestWorld m_world = new();
    private readonly CameraControl m_rig;
    private readonly Transform m_player;
    private int m_breaks;

    public CameraControlTests()
    {
        Layers.Configure(LayerUtils.GameLayers);
        m_rig = CameraControl.CreateRig();
        m_player = new SceneObject("Player").Transform;
        m_player.Position = new Vector3(3f, 0f, 4f);
        m_rig.targetTrans = m_player;
        // The handler stays registered for the whole test, so m_breaks tells both that a break was
        // raised and how often.
        ClientEventManager.GetInstance().RegisterEvent(ClientEventID.CE_LerpCamera_Break, _ => m_breaks++);
    }

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// The point above the player's feet that the camera looks at when nothing lowers it. The
    /// obstacle tests recompute it from targetHeight, the height in use after the update.
    /// </summary>
    private Vector3 LookPoint => m_player.Position + new Vector3(0f, m_rig.curCameraStateInfo.m_Height, 0f);

    [Fact]
    public void TheRigSettlesBehindAndRightOfThePlayerAtTheStatesDistanceLookingAtTheLookPoint()
    {
        Assert.Same(m_rig, CameraControl.instance);
        Assert.NotNull(CameraControl.mainCamera);
        Assert.Same(m_rig.m_MainCamera, CameraControl.mainCamera);
        HeadlessHost.Step();

        var state = m_rig.curCameraStateInfo;
        var rotation = Mathematics.Euler(state.m_MouseY, state.m_MouseX, 0f);
        // The expected direction from the look point to the camera: the state's forward and right
        // shares, turned by its pitch and yaw and brought to length 1 so that m_Distance alone
        // sets how far.
        var d = Vector3.Normalize((Vector3.Transform(Vector3.UnitZ, rotation) * state.m_Forward) + (Vector3.Transform(Vector3.UnitX, rotation) * state.m_RightVal));
        var camera = m_rig.Transform;
        Assert.True(Vector3.Distance(LookPoint + (d * state.m_Distance), camera.Position) < 1e-3f, $"camera at {camera.Position}");
        // A dot product above 0.9999 allows less than one degree between the view direction and
        // the look point.
        Assert.True(Vector3.Dot(camera.Forward, Vector3.Normalize(LookPoint - camera.Position)) > 0.9999f);

        // The player walks: the camera keeps its place relative to the player.
        var offset = camera.Position - m_player.Position;
        m_player.Position += new Vector3(5f, 0f, -2f);
        HeadlessHost.Step();
        Assert.True(Vector3.Distance(m_player.Position + offset, camera.Position) < 1e-3f);
    }

    /// <summary>
    /// With collision on, a wall at 6 m leaves 6 - 0.25 = 5.75 m. With collision off, or with a
    /// forced move, the full 10 m stay.
    /// </summary>
    [Theory]
    [InlineData(false, false, 10f)]
    [InlineData(true, false, 6f - 0.25f)]
    [InlineData(true, true, 10f)]
    public void AWallBehindThePlayerPullsTheCameraToItsHitMinusAQuarterUnlessCollisionIsOffOrTheMoveIsForced(bool collider, bool forced, float expected)
    {
        m_rig.isCollider = collider;
        m_rig.cullingLayer = 1;

        // The look point is not lowered here (its lowest height is its own), so the hit distance stays 6.
        m_rig.cullingH = m_rig.curCameraStateInfo.m_Height;
        HeadlessHost.Step();
        // The direction comes from the settled camera, so the wall lands exactly on the line the
        // rig will test.
        var d = Vector3.Normalize(m_rig.Transform.Position - LookPoint);

        // A wall across the camera's line 6 m behind the look point, taller than the look point's lowering.
        var wall = new SceneObject("Wall");
        wall.Transform.Position = LookPoint + (d * 6f);
        wall.Transform.Rotation = Mathematics.LookRotation(d);
        wall.AddComponent<BoxCollider>().Size = new Vector3(40f, 40f, 0.01f);
        // No frame runs between making the wall and the update, so physics has to be told of its
        // place by hand.
        Physics.SyncTransforms();
        m_rig.m_ViewDisOffset = 0f;

        m_rig.UpdateCameraPos(forced, HeadlessHost.DefaultDelta);

        Assert.Equal(expected, m_rig.m_TempDis, 0.01f);
        // The obstacle shortens only m_TempDis. The wanted distance stays 10, so the camera can go
        // back once the way is free.
        Assert.Equal(10f, m_rig.viewDis, 3);
        var lookPoint = m_player.Position + new Vector3(0f, m_rig.targetHeight, 0f);
        Assert.Equal(expected, Vector3.Distance(lookPoint, m_rig.Transform.Position), 0.01f);
    }

    // The rig as the game makes it: a house wall, a rock or a tree behind the player stops the camera in front of
    // it (inside one the player would see the scene from within its walls); a creature's body does not.
    [Theory]
    [InlineData("Terrain", true)]
    [InlineData("Building", true)]
    [InlineData("Object", true)]
    [InlineData("NPC", false)]
    public void TheGamesRigStandsInFrontOfHousesRocksAndTreesBehindThePlayer(string layer, bool stops)
    {
        m_rig.cullingH = m_rig.curCameraStateInfo.m_Height;
        HeadlessHost.Step();
        var d = Vector3.Normalize(m_rig.Transform.Position - LookPoint);
        // Collision and culling layers are left as CreateRig set them, so the wall's layer alone
        // decides between 5.75 m and 10 m.
        var wall = new SceneObject("Wall") { Layer = Layers.NameToLayer(layer) };
        wall.Transform.Position = LookPoint + (d * 6f);
        wall.Transform.Rotation = Mathematics.LookRotation(d);
        wall.AddComponent<BoxCollider>().Size = new Vector3(40f, 40f, 0.01f);
        Physics.SyncTransforms();
        m_rig.m_ViewDisOffset = 0f;

        m_rig.UpdateCameraPos(false, HeadlessHost.DefaultDelta);

        var lookPoint = m_player.Position + new Vector3(0f, m_rig.targetHeight, 0f);
        Assert.Equal(stops ? 6f - 0.25f : 10f, Vector3.Distance(lookPoint, m_rig.Transform.Position), 0.01f);
    }

    [Fact]
    public void ADiagonalDragTurnsThePitchAndTellsThePlayerThatTheCameraWasTakenOver()
    {
        (m_rig.zoomAngleX, m_rig.zoomAngleY) = (10f, 40f);
        // A glide is started first so that the drag has something to break.
        m_rig.StartLerp();

        m_rig.SetCameraDir(new Vector2(2f, 2f));

        // The larger part of a drag wins and a tie goes to the pitch: (2, 2) leaves the yaw at 10
        // and takes 3 * 2 = 6 off the pitch, 40 to 34.
        Assert.Equal((10f, 34f), (m_rig.zoomAngleX, m_rig.zoomAngleY));
        Assert.False(m_rig.isCanLerpCamera);
        Assert.Equal(1, m_breaks);

        m_rig.SetCameraDir(new Vector2(3f, -1f));
        // Here the horizontal part is larger, so the yaw gains 3 * 3 = 9, from 10 to 19, and the
        // -1 is ignored.
        Assert.Equal((19f, 34f), (m_rig.zoomAngleX, m_rig.zoomAngleY));

        // Beyond the pitch limits the pitch stops at them.
        m_rig.SetCameraDir(new Vector2(0f, -100f));
        Assert.Equal(80f, m_rig.zoomAngleY);
    }

    /// <summary>
    /// Each case sets one lock alone, so either must be enough to stop the drag and the break
    /// event.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void ALockedViewIgnoresDragsAndRaisesNothing(bool lockView, bool lockSetting)
    {
        m_rig.cameraView = lockView ? ECameraView.ECameraView_Lock : ECameraView.ECameraView_Free;
        m_rig.lockSetting = lockSetting;
        var before = (m_rig.zoomAngleX, m_rig.zoomAngleY);

        m_rig.SetCameraDir(new Vector2(5f, 1f));

        Assert.Equal(before, (m_rig.zoomAngleX, m_rig.zoomAngleY));
        Assert.Equal(0, m_breaks);
    }

    [Fact]
    public void PinchesZoomTheFreeViewWithinTheStateButNotWhileTheJoystickIsDragged()
    {
        m_rig.viewDis = 10f;
        CameraControl.isJoystickDrag = true;
        m_rig.SetViewDistance(20f);
        Assert.Equal(10f, m_rig.viewDis);

        CameraControl.isJoystickDrag = false;
        m_rig.SetViewDistance(20f);
        // A pinch of 20 brings the camera 1 closer, from 10 to 9. The same pinch during a joystick
        // drag changed nothing.
        Assert.Equal(9f, m_rig.viewDis, 4);

        // One fixed step goes 5% of the way to the distance asked for.
        m_rig.SetFixedViewDistance(5f);
        Assert.Equal(9f - (0.05f * 4f), m_rig.viewDis, 4);

        // A negative pinch moves the camera away, and the state's m_MaxDis stops it.
        m_rig.SetViewDistance(-10000f);
        Assert.Equal(m_rig.curCameraStateInfo.m_MaxDis, m_rig.viewDis);
    }

    [Fact]
    public void TheWalkFollowStartsBeyondTheFollowAngleAndKeepsTurningUntilTheStopAngle()
    {
        HeadlessHost.Step();
        var yaw = m_rig.zoomAngleX;

        // Facing almost the camera's way: no follow.
        m_player.Rotation = Mathematics.Euler(0f, yaw + 20f, 0f);
        m_rig.StartCameraFollow(30f, 5f, 3f);
        Assert.False(m_rig.isCameraFollow);

        m_player.Rotation = Mathematics.Euler(0f, yaw + 90f, 0f);
        m_rig.StartCameraFollow(30f, 5f, 3f);
        Assert.True(m_rig.isCameraFollow);

        // Once following, the follow continues below the follow angle and ends at the stop angle.
        var frames = 0;
        // The call is repeated each frame, as on a walk. Between 30 and 5 degrees it must not
        // cancel a running follow, and the cap of 600 frames keeps a follow that does not end from
        // hanging the test.
        while (m_rig.isCameraFollow && frames++ < 600)
        {
            m_rig.StartCameraFollow(30f, 5f, 3f);
            HeadlessHost.Step();
        }

        Assert.False(m_rig.isCameraFollow);
        Assert.True(MathF.Abs(Mathematics.DeltaAngle(m_rig.zoomAngleX, yaw + 90f)) <= 5f, $"yaw {m_rig.zoomAngleX} against {yaw + 90f}");
        Assert.True(frames > 5, "the turn was not gradual");
    }

    [Fact]
    public void TakingOffGlidesToTheFlyPitchAndADragBreaksTheGlide()
    {
        HeadlessHost.Step();
        // With the second argument false the pitch jumps to 0 at once; with true it glides there
        // over several frames.
        m_rig.ChangeFlyState(true, false);
        Assert.Equal(0f, m_rig.zoomAngleY);

        m_rig.ChangeFlyState(false, true);
        Assert.True(m_rig.isCanLerpCamera);
        Assert.True(StepUntil(() => !m_rig.isCanLerpCamera, 300));
        // The glide may stop a little short of the state's pitch, so up to 2.5 degrees are
        // accepted.
        Assert.True(MathF.Abs(m_rig.zoomAngleY - m_rig.curCameraStateInfo.m_MouseY) <= 2.5f);

        m_rig.ChangeFlyState(true, true);
        m_rig.SetCameraDir(new Vector2(1f, 0f));
        Assert.False(m_rig.isCanLerpCamera);
    }

    [Fact]
    public void TheRigTakesOverAScenesCameraAndTheSpecialSkillCameraNeedsItsTemplate()
    {
        // Without a target the rig does not follow the player, so it can stand at the scene
        // camera's position.
        m_rig.targetTrans = null;
        var scene = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        scene.Transform.Position = new Vector3(0f, 16f, -62f);
        var sceneCamera = scene.AddComponent<Camera>();
        sceneCamera.FarClipPlane = 500f;

        m_rig.AdoptSceneCamera();

        // The scene's own camera is switched off, which leaves the rig's camera as Camera.Main
        // with the far plane of 500 taken over.
        Assert.False(scene.ActiveSelf);
        Assert.Same(m_rig.m_MainCamera, Camera.Main);
        Assert.Equal(500f, m_rig.m_MainCamera!.FarClipPlane);
        Assert.Equal(scene.Transform.Position, m_rig.Transform.Position);

        // No template of that name: nothing shows and the rig stays awake.
        m_rig.BeginXpTran("NoSuchCamera", 0);
        // A name that climbs out of its folder is treated like an unknown one.
        m_rig.BeginXpTran("../CameraStateInfoList", 0);
        Assert.Null(m_rig.xpCamera);
        Assert.True(m_rig.Owner.ActiveSelf);
    }
}
