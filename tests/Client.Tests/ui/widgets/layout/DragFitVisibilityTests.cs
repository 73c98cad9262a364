/*
 * Checks four layout helpers by placing rectangles or a camera at known values and comparing the
 * result after few or no frame steps. Dragging is tested through Draggable, which places an
 * element so that its coordinates measure from the left edge and from mid-height. The UI scale it
 * depends on is static, so each drag test sets it first. The fitter answers as soon as its
 * property is set, whereas the mask check works at intervals and the camera anchor is read after a
 * step.
 */
using System.Numerics;
using Tovrin.Engine;
using Tovrin.Engine.UI;

namespace Tovrin.Tests.UI;

/// <summary>The drag-and-snap element, the rectangle fitter, the mask visibility check and the camera anchor.</summary>
[Collection(TestWorld.Collection)]
public sealed class DragFitVisibilityTests : IDisposable
{
    private readonly TestWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// The view is 1280 wide and the element 60, so it rests at 30 or at 1280 - 30 = 1250. The
    /// exact middle, 640, goes left and 641 goes right; without side keeping, x stays at 900.
    /// </summary>
    [Theory]
    [InlineData(640f, 1f, true, 30f)]
    [InlineData(641f, 1f, true, 1250f)]
    [InlineData(900f, 1f, false, 900f)]
    public void A_released_element_snaps_to_the_nearer_side(float x, float scale, bool keepSide, float expected)
    {
        AutoUIScale.s_UIScreenScale = scale;
        var (drag, target) = Draggable(x, keepSide);

        drag.OnEndDrag(drag.Owner);
        // 0.6 s is enough for the snap to finish, which isSnapping confirms.
        HeadlessHost.Run(30, 0.02f);

        Assert.Equal(expected, target.AnchoredPosition.X, 2);
        Assert.False(drag.isSnapping);
    }

    [Fact]
    public void Without_a_ui_scale_drags_do_not_move_and_the_y_is_kept_in_the_margins()
    {
        // With a scale of 0 the drag is ignored, not applied with a useless factor.
        AutoUIScale.s_UIScreenScale = 0f;
        var (drag, target) = Draggable(100f, true);
        drag.OnDrag(drag.Owner, new Vector2(50, 50));
        Assert.Equal(new Vector2(100f, 500f), target.AnchoredPosition);

        AutoUIScale.s_UIScreenScale = 1f;
        drag.mOffsetTop = 40;
        drag.OnEndDrag(drag.Owner);
        HeadlessHost.Step(0.02f);
        // Half the view height is 360; taking off half the element's height, 10, and the top
        // margin, 40, pulls y from 500 down to 310.
        Assert.Equal(360f - 10f - 40f, target.AnchoredPosition.Y);
    }

    /// <summary>
    /// The target gets its own width plus the offset, but at least the minimum: 60 + 20 = 80
    /// becomes 120 in the first row and stays 80 in the second, and 200 + 20 gives 220.
    /// </summary>
    [Theory]
    [InlineData(120f, 60f, 20f, 120f)]
    [InlineData(0f, 60f, 20f, 80f)]
    [InlineData(-5f, 200f, 20f, 220f)]
    public void The_fitter_follows_its_own_width_with_a_minimum(float min, float own, float offset, float expected)
    {
        var target = new SceneObject("Bubble").AddComponent<RectTransform>();
        var obj = new SceneObject("Text");
        var rect = obj.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(own, 10f);
        var fitter = obj.AddComponent<UGUIRectFitter>();
        (fitter.m_TargetRect, fitter.m_MinWidth, fitter.m_OffSetX) = (target, min, offset);

        // Setting the property does the fitting at once, so the target, minimum and offset must be
        // filled in before it.
        fitter.horizontalFit = UGUIRectFitter.FitMode.PreferredSize;

        Assert.Equal(expected, target.SizeDelta.X);
    }

    [Fact]
    public void A_mask_check_hides_at_once_and_shows_at_the_next_check_when_inside()
    {
        var mask = new SceneObject("Mask").AddComponent<RectTransform>();
        // The pivot at the top left makes the mask reach from 0 to 200 in x and from -100 to 0 in
        // y, so (50, -20) lies inside and (-50, 20) outside.
        mask.SetPlacement(Vector2.Zero, Vector2.Zero, new Vector2(200, 100), new Vector2(0f, 1f), Vector2.Zero);
        var item = new SceneObject("Item");
        item.AddComponent<RectTransform>().SetParent(mask, false);
        item.Transform.LocalPosition = new Vector3(50, -20, 0);
        var shown = new SceneObject("Shown");
        var check = item.AddComponent<CheckMaskVisible>();
        (check.m_MaskTrans, check.m_TargetObj) = (mask, shown);

        // The component was added before its fields were set, so switching the item off and on
        // enables it again with the mask and target known.
        item.SetActive(false);
        item.SetActive(true);
        Assert.False(shown.ActiveSelf);
        HeadlessHost.Step(0.1f);
        Assert.True(shown.ActiveSelf);

        item.Transform.LocalPosition = new Vector3(-50, 20, 0);
        // After 0.5 s the old result still stands; by 1.1 s the next check has run and hides the
        // target.
        HeadlessHost.Run(5, 0.1f);
        Assert.True(shown.ActiveSelf, "checked only once per interval");
        HeadlessHost.Run(6, 0.1f);
        Assert.False(shown.ActiveSelf);
    }

    /// <summary>
    /// An orthographic size of 0 must leave the scale at 1 instead of shrinking the object to
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(false, 60f, 1.5f)]
    [InlineData(true, 0f, 1f)]
    public void The_camera_anchor_scales_with_the_view(bool orthographic, float value, float scale)
    {
        var camera = new SceneObject("Cam").AddComponent<Camera>();
        camera.Orthographic = orthographic;
        var anchor = new SceneObject("Anchored").AddComponent<AnchorToCamera>();
        anchor.mCamera = camera;
        HeadlessHost.Step();

        if (orthographic)
        {
            camera.OrthographicSize = value;
        }
        else
        {
            camera.FieldOfView = value;
        }

        HeadlessHost.Step();

        Assert.Equal(new Vector3(scale), anchor.Transform.LocalScale);
    }

    /// <summary>
    /// Anchored at the left edge and mid-height with a centred pivot, so x is the distance of the
    /// element's centre from the left side. The starting y of 500 lies above the view on purpose,
    /// to give the margin check something to correct.
    /// </summary>
    private static (UIDragComponent Drag, RectTransform Target) Draggable(float x, bool keepSide)
    {
        var obj = new SceneObject("Float");
        var rect = obj.AddComponent<RectTransform>();
        rect.SetPlacement(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(60, 20), new Vector2(0.5f), new Vector2(x, 500f));
        var drag = obj.AddComponent<UIDragComponent>();
        (drag.mDragTarget, drag.mSelfTran, drag.mEnableKeepSide) = (rect, rect, keepSide);
        return (drag, rect);
    }
}
