/*
 * Checks SimpleCamera, which circles a pivot through a list of presets, and then the component
 * that widens a UI camera on tall screens. The constructor adds three presets, each nearer and
 * flatter than the one before, starts the first without smoothing and steps one frame so that the
 * camera stands in place before a test begins. Gestures reach the camera in two ways: by direct
 * calls to its swipe and pinch handlers, or as posted pointer, key and wheel input that a
 * GestureRecognizer turns into those calls. Tests of timed moves step frames and then read the
 * transform.
 */
using System.Numerics;
using Tovrin.Engine;

namespace Tovrin.Tests.World;

/// <summary>The model-view camera: presets, the short way round, swipes, one preset per pinch; the widening by the UI height scale.</summary>
[Collection(TestWorld.Collection)]
public sealed class SimpleCameraTests : IDisposable
{
    private readonly TestWorld m_world = new();
    private readonly SimpleCamera m_camera;
    private readonly Transform m_pivot;

    public SimpleCameraTests()
    {
        m_pivot = new SceneObject("pivot").Transform;
        m_pivot.Position = new Vector3(0, 1.77f, 0);
        m_camera = new SceneObject("PreviewCamera").AddComponent<SimpleCamera>();
        m_camera.SetTargetPivot(m_pivot);
        foreach (var (distance, pitch, yaw) in new[] { (8f, 30f, 0f), (5f, 20f, 0f), (3f, 10f, 0f) })
        {
            m_camera.AddCameraInfo(new SimpleCamera.CameraInfo { distance = distance, target_x = pitch, target_y = yaw });
        }

        m_camera.StartSimpleCamera(0, smooth: false, move_distance: false);
        HeadlessHost.Step();
    }

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// The index is held between 0 and 2, and at an end the camera stays put. A step of 5 from
    /// preset 1 also ends at index 2, but the camera is expected not to move.
    /// </summary>
    [Theory]
    [InlineData(2, 1, 2, false)]
    [InlineData(0, -1, 0, false)]
    [InlineData(0, 1, 1, true)]
    [InlineData(1, 5, 2, false)]
    public void MoveIndexStopsAtEitherEnd(int from, int step, int index, bool moves)
    {
        m_camera.StartSimpleCamera(from, smooth: false, move_distance: true);
        HeadlessHost.Step();
        // The position is taken after a frame, once the unsmoothed start has placed the camera;
        // the 60 frames after MoveIndex leave time for a smooth move to show.
        var before = m_camera.Transform.Position;

        m_camera.MoveIndex(step);
        HeadlessHost.Run(60);

        Assert.Equal(index, m_camera.GetCurIndex());
        Assert.Equal(moves, Vector3.Distance(before, m_camera.Transform.Position) > 0.01f);
    }

    [Fact]
    public void APresetThreeQuartersRoundIsReachedTheShortWay()
    {
        // The preset looks at the model's front (yaw 180); a camera at yaw 90 turns 90 degrees, not 270.
        m_camera.Transform.Rotation = Mathematics.Euler(30, -90 + 360, 0);
        m_camera.StartSimpleCamera(0, smooth: true, move_distance: false);

        // Read before any frame runs, so the whole turn is still ahead. Only its size is checked,
        // not its direction.
        Assert.Equal(90f, MathF.Abs(m_camera.mTargetRotationY - m_camera.mRotationY), 2);
    }

    [Fact]
    public void AVerticalSwipeChangesNothingByDefault()
    {
        var before = (m_camera.mRotationX, m_camera.mRotationY);
        m_camera.OnSwipeStart(overUi: false);
        m_camera.OnSwipe(new Vector2(0, 300));
        Assert.Equal(before, (m_camera.mRotationX, m_camera.mRotationY));

        // The same swipe goes on sideways and does turn the camera, which shows that the vertical
        // part was ignored and not the swipe as a whole.
        m_camera.OnSwipe(new Vector2(72, 0));
        Assert.NotEqual(before.mRotationY, m_camera.mRotationY);
    }

    [Fact]
    public void OneLongPinchSwitchesOnePresetAndTheNextNeedsASwipeEnd()
    {
        // Ten pinches of 30 add up to 300, five times the 60 that is enough for a switch below,
        // yet they move one preset. OnSwipeEnd is what allows the next one.
        for (var i = 0; i < 10; i++)
        {
            m_camera.OnPinchIn(30f);
        }

        Assert.Equal(1, m_camera.GetCurIndex());
        m_camera.OnSwipeEnd();
        m_camera.OnPinchIn(60f);
        Assert.Equal(2, m_camera.GetCurIndex());
    }

    [Fact]
    public void AMouseDragTurnsTheCameraAndTheWheelStepsThroughThePresets()
    {
        var gesture = new SceneObject("gestures").AddComponent<GestureRecognizer>();
        m_camera.Subscribe(gesture);
        var yaw = m_camera.mRotationY;

        // The pointer is placed before the button goes down, so the drag starts at x = 300. Six
        // moves of 20 pixels follow, one per frame.
        EngineLoop.PostPointer(new Vector2(300, 300));
        EngineLoop.PostKey(KeyCode.Mouse0, true);
        HeadlessHost.Step();
        for (var x = 320; x <= 420; x += 20)
        {
            EngineLoop.PostPointer(new Vector2(x, 300));
            HeadlessHost.Step();
        }

        Assert.True(m_camera.mSwipe);
        Assert.True(m_camera.mRotationY > yaw, $"yaw {m_camera.mRotationY} after a drag to the right from {yaw}");
        EngineLoop.PostKey(KeyCode.Mouse0, false);
        HeadlessHost.Step();
        Assert.False(m_camera.mSwipe);

        // The wheel towards the player pinches the fingers together: the next preset, once per gesture.
        EngineLoop.PostWheel(-2f);
        HeadlessHost.Step();
        Assert.Equal(1, m_camera.GetCurIndex());
        // No swipe has ended since the first turn of the wheel, so the second one leaves the index
        // at 1.
        EngineLoop.PostWheel(-2f);
        HeadlessHost.Step();
        Assert.Equal(1, m_camera.GetCurIndex());

        // Destroyed, the camera no longer listens.
        SceneObject.DestroyImmediate(m_camera.Owner);
        // No assertion follows: this input can fail the test only through an exception that
        // escapes the step.
        EngineLoop.PostWheel(2f);
        HeadlessHost.Step();
    }

    [Fact]
    public void WhileOnTheBlobShadowsHideAndItsPostProcessingTakesTheCurrentProfile()
    {
        SimpleShadowMgr.ShowShadow(true);
        var post = m_camera.Owner.AddComponent<PostProcessingBehaviour>();
        post.Profile = new PostProcessingProfile();
        // The behaviour is handed over with a profile already set, so finding null after the
        // switch-off proves that the camera cleared it.
        m_camera.mPostBehaviour = post;

        m_camera.Enabled = false;
        Assert.True(SimpleShadowMgr.isShow);
        Assert.Null(post.Profile);
        Assert.False(post.Enabled);

        // No graphics switches: no current profile, so the post-processing stays off.
        m_camera.Enabled = true;
        Assert.False(SimpleShadowMgr.isShow);
        Assert.False(post.Enabled);
        m_camera.Enabled = false;
        Assert.True(SimpleShadowMgr.isShow);
    }

    [Fact]
    public void ASmoothMoveRunsUntilItsDistancePartEnds()
    {
        m_camera.StartSimpleCamera(0, smooth: true, move_distance: true);
        // 4 is no preset's distance, so it has to be set after the start. At 0.04 s a frame, ten
        // frames make 0.4 s of the 0.5 s move and twenty make 0.8 s, which is why the flag is
        // checked at both points.
        m_camera.mTargetDistance = 4f;
        m_camera.mDistanceUseTime = 0.5f;
        HeadlessHost.Run(10, 0.04f);
        Assert.True(m_camera.mUpdateLearp);
        HeadlessHost.Run(10, 0.04f);
        Assert.False(m_camera.mUpdateLearp);
        Assert.Equal(4f, Vector3.Distance(m_camera.Transform.Position, m_pivot.Position), 3);
    }

    [Fact]
    public void AUiSceneCameraWidensByTheUiHeightScaleAndFollowsAResize()
    {
        Screen.SetSize(1024, 768);
        UIRoot.Create();
        var camera = new SceneObject("UICamera").AddComponent<Camera>();
        (camera.FieldOfView, camera.OrthographicSize) = (30f, 3f);
        // Added once the camera has its own 30 and 3, the values from which the widened view is
        // worked out.
        camera.Owner.AddComponent<NonstaCamSca>();

        // 1024 × 768 stretches the reference height to 960: the view grows by 960 / 720.
        foreach (var (width, height, fov, size) in new[] { (1024, 768, 40f, 4f), (2560, 1080, 30f, 3f), (1280, 720, 30f, 3f), (2048, 1536, 40f, 4f) })
        {
            Screen.SetSize(width, height);
            HeadlessHost.Step();
            // 30 × 4/3 = 40 and 3 × 4/3 = 4. The return to 1280 × 720 must give 30 and 3 again, so
            // each resize scales the first values and not the last result. 2048 × 1536 matches
            // 1024 × 768 because the shape counts, not the size.
            Assert.Equal((fov, size), (MathF.Round(camera.FieldOfView, 3), MathF.Round(camera.OrthographicSize, 3)));
        }
    }
}
