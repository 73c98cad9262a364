/*
 * Pins down the arithmetic that turns anchors, pivot, size and anchored position into a rectangle,
 * a local position and corners in the world. Tests hang a child, and once a grandchild, under a
 * parent built by the helpers, set a placement, and compare with numbers worked out by hand. With
 * the usual 400 by 200 parent, whose pivot is its centre, the parent's edges lie at -200 and 200
 * across and at -100 and 100 up. Results are read straight after a change, with no frame or layout
 * pass in between.
 */
using System.Numerics;
using Tovrin.Engine;
using Tovrin.Engine.UI;

namespace Tovrin.Tests.UI;

/// <summary>Rectangles anchored to their parents: placement values, offsets, corners in the world, parent resizes.</summary>
[Collection(EngineWorld.Collection)]
public sealed class RectTransformTests : IDisposable
{
    private readonly EngineWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// Both anchors are the same point, so the size given is the full size. The centred pivot puts
    /// the local origin in the middle, which the expected numbers rely on.
    /// </summary>
    private static RectTransform Parent(Vector2 size)
    {
        var parent = new SceneObject("Parent").AddComponent<RectTransform>();
        parent.SetPlacement(Vector2.Zero, Vector2.Zero, size, new Vector2(0.5f), Vector2.Zero);
        return parent;
    }

    private static RectTransform Child(RectTransform parent)
    {
        var child = new SceneObject("Child").AddComponent<RectTransform>();
        // Passing false keeps the child's local values instead of preserving its place in the
        // world, so the parent's transform does not leak into the placement.
        child.SetParent(parent, false);
        return child;
    }

    /// <summary>
    /// Size is the anchor span times the parent's size plus sizeDelta, and the rectangle starts at
    /// minus pivot times size. In the second row the width is 400 - 20 = 380, so x is -190. The
    /// local position is the anchor point plus the anchored position: in the third row (-200, 100)
    /// + (5, -5) = (-195, 95).
    /// </summary>
    public static TheoryData<float[], float[], float[], float[], float[], float[]> Placements => new()
    {
        // anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition → expected rect (x, y, w, h), localPosition (x, y)
        { [0.5f, 0.5f], [0.5f, 0.5f], [0.5f, 0.5f], [100, 50], [10, 20], [-50, -25, 100, 50, 10, 20] },
        { [0f, 0f], [1f, 1f], [0.5f, 0.5f], [-20, -10], [0, 0], [-190, -95, 380, 190, 0, 0] },
        { [0f, 1f], [0f, 1f], [0f, 1f], [80, 40], [5, -5], [0, -40, 80, 40, -195, 95] },
        { [1f, 0f], [1f, 0f], [1f, 0f], [60, 30], [-10, 10], [-60, 0, 60, 30, 190, -90] },
        { [0f, 0f], [1f, 0f], [0.5f, 0f], [0, 30], [0, 12], [-200, 0, 400, 30, 0, -88] },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_pivot_size_and_position_give_the_rectangle_and_local_position(float[] anchorMin, float[] anchorMax, float[] pivot, float[] sizeDelta, float[] position, float[] expected)
    {
        var child = Child(Parent(new Vector2(400, 200)));
        // SetPlacement takes the size before the pivot, while the data rows list the pivot first.
        // Keep this in mind when adding a row.
        child.SetPlacement(V(anchorMin), V(anchorMax), V(sizeDelta), V(pivot), V(position));

        Assert.Equal(new Rect(expected[0], expected[1], expected[2], expected[3]), child.Rect);
        // The anchored position counts from the anchors and the local position from the parent's
        // pivot, so the two agree just when the anchor point is the parent's centre.
        Assert.Equal(new Vector2(expected[4], expected[5]), new Vector2(child.LocalPosition.X, child.LocalPosition.Y));
        Assert.Equal(V(position), child.AnchoredPosition);
    }

    [Fact]
    public void Offsets_are_the_corners_relative_to_the_anchors_and_set_size_and_position_together()
    {
        var child = Child(Parent(new Vector2(400, 200)));
        child.SetPlacement(Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(0.5f), Vector2.Zero);
        // Setting one offset must leave the other corner where it is, so both survive being set in
        // turn. The size delta is their difference: (-30, -40) - (10, 20) = (-40, -60), which
        // makes 400 × 200 into 360 × 140.
        child.OffsetMin = new Vector2(10, 20);
        child.OffsetMax = new Vector2(-30, -40);

        Assert.Equal(new Vector2(10, 20), child.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), child.OffsetMax);
        Assert.Equal(new Vector2(-40, -60), child.SizeDelta);
        Assert.Equal(new Rect(-180, -70, 360, 140), child.Rect);

        // The stretched child's lower-left corner sits 10 right and 20 up from the parent's.
        Span<Vector3> corners = stackalloc Vector3[4];
        child.GetWorldCorners(corners);
        Assert.Equal(new Vector3(-190, -80, 0), corners[0]);
        // Corner 0 is the lower left and corner 2 the upper right: (200 - 30, 100 - 40) = (170,
        // 60).
        Assert.Equal(new Vector3(170, 60, 0), corners[2]);
    }

    [Fact]
    public void A_parent_resize_keeps_anchored_positions_and_stretches_stretched_children()
    {
        var parent = Parent(new Vector2(400, 200));
        var corner = Child(parent);
        corner.SetPlacement(Vector2.One, Vector2.One, new Vector2(20, 20), Vector2.One, new Vector2(-5, -5));
        var stretched = Child(parent);
        stretched.SetPlacement(Vector2.Zero, Vector2.One, new Vector2(-10, -10), new Vector2(0.5f), Vector2.Zero);
        var grandchild = Child(stretched);
        grandchild.SetPlacement(Vector2.Zero, Vector2.Zero, new Vector2(10, 10), Vector2.Zero, Vector2.Zero);

        // The parent's top-right corner moves from (200, 100) to (400, 150), so the corner child
        // lands at (395, 145) while its anchored position stays. The stretched child becomes 800 -
        // 10 by 300 - 10.
        parent.SizeDelta = new Vector2(800, 300);

        Assert.Equal(new Vector2(-5, -5), corner.AnchoredPosition);
        Assert.Equal(new Vector3(395, 145, 0), corner.LocalPosition);
        Assert.Equal(new Vector2(790, 290), stretched.Rect.Size);

        // The grandchild stays at its parent's lower-left corner, which moved.
        Assert.Equal(new Vector3(-395, -145, 0), grandchild.Position);
    }

    [Fact]
    public void World_corners_follow_nested_scales_and_rotations()
    {
        var parent = Parent(new Vector2(400, 200));
        parent.LocalScale = new Vector3(2, 2, 1);
        parent.LocalPosition = new Vector3(100, 50, 0);
        var child = Child(parent);
        // The offset of 10 is in the parent's space, so the centre lands at 100 + 2 × 10 = 120 in
        // the world.
        child.SetPlacement(new Vector2(0.5f), new Vector2(0.5f), new Vector2(40, 20), new Vector2(0.5f), new Vector2(10, 0));
        child.LocalRotation = Mathematics.Euler(0, 0, 90);

        // The rotation changes which corner is lowest or leftmost, so the test compares the
        // extremes of the four instead of fixed indices.
        Span<Vector3> corners = stackalloc Vector3[4];
        child.GetWorldCorners(corners);

        // Rotated a quarter turn about z and doubled: the 40 × 20 box stands 40 wide and 80 tall around (120, 50).
        var min = Vector3.Min(Vector3.Min(corners[0], corners[1]), Vector3.Min(corners[2], corners[3]));
        var max = Vector3.Max(Vector3.Max(corners[0], corners[1]), Vector3.Max(corners[2], corners[3]));
        AssertNear(new Vector3(100, 10, 0), min);
        AssertNear(new Vector3(140, 90, 0), max);
    }

    /// <summary>
    /// The position runs from the edge to the child's centred pivot: inset plus half the size, so
    /// 10 + 50 / 2 = 35 from the left. It is negative at the right and top, where inwards means
    /// towards smaller coordinates.
    /// </summary>
    [Theory]
    [InlineData(RectTransform.Edge.Left, 10f, 50f, 0f, 0f, 35f)]
    [InlineData(RectTransform.Edge.Right, 10f, 50f, 1f, 1f, -35f)]
    [InlineData(RectTransform.Edge.Top, 5f, 30f, 1f, 1f, -20f)]
    [InlineData(RectTransform.Edge.Bottom, 5f, 30f, 0f, 0f, 20f)]
    public void Inset_and_size_from_an_edge_anchors_to_that_edge(RectTransform.Edge edge, float inset, float size, float anchorMin, float anchorMax, float position)
    {
        var child = Child(Parent(new Vector2(400, 200)));
        child.SetInsetAndSizeFromParentEdge(edge, inset, size);

        // An edge sets the placement along its own axis, 0 for x and 1 for y; the other axis is
        // not checked.
        int axis = edge is RectTransform.Edge.Left or RectTransform.Edge.Right ? 0 : 1;
        Assert.Equal(anchorMin, axis == 0 ? child.AnchorMin.X : child.AnchorMin.Y);
        Assert.Equal(anchorMax, axis == 0 ? child.AnchorMax.X : child.AnchorMax.Y);
        Assert.Equal(size, axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y);
        Assert.Equal(position, axis == 0 ? child.AnchoredPosition.X : child.AnchoredPosition.Y);
    }

    [Fact]
    public void A_placement_that_is_not_a_number_is_refused_and_the_old_one_kept()
    {
        var child = Child(Parent(new Vector2(400, 200)));
        // Gives the child a known valid size first, so that keeping the old placement can be told
        // apart from a reset.
        child.SizeDelta = new Vector2(30, 30);
        using (Logs.Expect("A placement value of \"Child\" is not a finite number; kept the old placement"))
        {
            // One bad component refuses the whole vector: y stays at 30 although 10 is a valid
            // number.
            child.SizeDelta = new Vector2(float.NaN, 10);
        }

        Assert.Equal(new Vector2(30, 30), child.SizeDelta);
    }

    [Fact]
    public void Screen_points_convert_to_local_points_of_an_overlay_rectangle()
    {
        var parent = Parent(new Vector2(400, 200));
        parent.LocalPosition = new Vector3(640, 360, 0);
        parent.LocalScale = new Vector3(2, 2, 1);
        // The point is taken relative to the parent's position and divided by its scale: (700 -
        // 640) / 2 = 30 and (380 - 360) / 2 = 10.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, new Vector2(700, 380), null, out var local));
        AssertNear(new Vector3(30, 10, 0), new Vector3(local, 0));
        // Doubled, the rectangle is 800 wide around 640 and ends at x = 1040, so these two points
        // lie one pixel to either side of its right edge.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(parent, new Vector2(1039, 559), null));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(parent, new Vector2(1041, 559), null));
    }

    private static Vector2 V(float[] v) => new(v[0], v[1]);

    /// <summary>
    /// Compares by distance, because scaling and rotation leave small rounding errors that exact
    /// equality would reject.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
