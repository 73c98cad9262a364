/*
 * Checks clipping and layout by building small hierarchies, running a frame and reading back
 * rectangles, batches, draw commands and ray casts. Masks and layout groups do their work during
 * the frame, so results are read after one, and a test that changes a property runs another before
 * it asserts again. Expected numbers are worked out by hand from sizes, padding and spacing.
 * Layout results go through a helper that measures from the parent's top-left corner, so they do
 * not depend on where the parent lies. The static screen and frame loop are shared, hence the
 * common test collection.
 */
using System.Numerics;
using Tovrin.Engine;
using Tovrin.Engine.UI;

namespace Tovrin.Tests.UI;

/// <summary>Rectangle and stencil masks (clipping, culling, nesting, raycasts) and the layout groups and fitters.</summary>
[Collection(EngineWorld.Collection)]
public sealed class MaskAndLayoutTests : IDisposable
{
    private readonly UiFixture m_ui = new();

    public void Dispose() => m_ui.Dispose();

    [Fact]
    public void A_rect_mask_clips_its_children_to_its_rectangle_and_culls_those_outside()
    {
        var view = m_ui.Rect("View", Vector2.Zero, new Vector2(200, 100));
        var mask = view.Owner.AddComponent<RectMask2D>();
        // Straddles the mask's right edge: it reaches from 70 to 110 and the mask ends at 100, so
        // it is clipped but not culled. The other image, from 280 to 320, lies wholly outside.
        var inside = m_ui.Add<Image>("Inside", new Vector2(90, 0), new Vector2(40, 40), view);
        var outside = m_ui.Add<Image>("Outside", new Vector2(300, 0), new Vector2(40, 40), view);
        UiFixture.Frame();

        Assert.True(inside.CanvasRenderer.HasRectClipping);
        // In the root canvas's space, centred on the screen.
        Assert.Equal(Rect.MinMax(-100, -50, 100, 50), inside.CanvasRenderer.ClipRect);
        Assert.False(inside.CanvasRenderer.Cull);
        Assert.True(outside.CanvasRenderer.Cull);
        Assert.Equal(-1, outside.Depth);
        // The view has a mask but no graphic and the outside image is culled, so one batch
        // remains. Single would throw if the culled image were still drawn in a batch of its own.
        var batch = m_ui.Canvas.GetBatches().Single();
        Assert.True(batch.HasClip);

        // Moved inside, the culled one comes back; a padding narrows the clip.
        outside.RectTransform.AnchoredPosition = new Vector2(-60, 0);
        // Takes 10 off the left and right sides and nothing off the top and bottom, so the clip
        // shrinks from ±100 to ±90 in width and keeps its ±50 in height.
        mask.Padding = new Vector4(10, 0, 10, 0);
        UiFixture.Frame();
        Assert.False(outside.CanvasRenderer.Cull);
        Assert.Equal(Rect.MinMax(-90, -50, 90, 50), outside.CanvasRenderer.ClipRect);

        // The pointer does not reach the part of a child outside the mask.
        var results = new List<RaycastResult>();
        // The screen centre is at 640, so 735 is 95 to its right: on the image, which reaches 110,
        // but past the narrowed clip at 90. The second cast, at 725, is 85 from the centre and
        // inside both.
        m_ui.EventSystem!.RaycastAll(new PointerEventData(m_ui.EventSystem) { Position = new Vector2(735, 360) }, results);
        Assert.DoesNotContain(results, r => r.GameObject == inside.Owner);
        m_ui.EventSystem.RaycastAll(new PointerEventData(m_ui.EventSystem) { Position = new Vector2(725, 360) }, results);
        Assert.Contains(results, r => r.GameObject == inside.Owner);
    }

    [Fact]
    public void Nested_rect_masks_clip_to_their_intersection()
    {
        var outer = m_ui.Rect("Outer", Vector2.Zero, new Vector2(200, 200));
        outer.Owner.AddComponent<RectMask2D>();
        // Centred at 80 and 100 wide, it reaches from 30 to 130. The outer mask ends at 100, so
        // the overlap runs from 30 to 100. In height the inner mask is the smaller one and gives
        // ±50.
        var inner = m_ui.Rect("Inner", new Vector2(80, 0), new Vector2(100, 100), outer);
        inner.Owner.AddComponent<RectMask2D>();
        var image = m_ui.Add<Image>("Image", Vector2.Zero, new Vector2(100, 100), inner);
        UiFixture.Frame();
        Assert.Equal(Rect.MinMax(30, -50, 100, 50), image.CanvasRenderer.ClipRect);
    }

    [Fact]
    public void Stencil_masks_push_their_shape_around_what_they_mask_and_nest()
    {
        var outerImage = m_ui.Add<Image>("Outer", Vector2.Zero, new Vector2(200, 200));
        outerImage.Owner.AddComponent<Mask>();
        var child = m_ui.Add<Image>("Child", Vector2.Zero, new Vector2(300, 50), outerImage.Transform);
        var innerImage = m_ui.Add<Image>("Inner", new Vector2(50, 0), new Vector2(50, 50), outerImage.Transform);
        var inner = innerImage.Owner.AddComponent<Mask>();
        // Hides the inner mask's own image but not its effect: no draw step for it is expected
        // below, yet it still pushes its shape and raises the level to 2 for what it contains.
        inner.ShowMaskGraphic = false;
        var deep = m_ui.Add<Image>("Deep", Vector2.Zero, new Vector2(100, 100), innerImage.Transform);
        var unmasked = m_ui.Add<Image>("Unmasked", Vector2.Zero, new Vector2(10, 10), outerImage.Transform);
        unmasked.Maskable = false;
        m_ui.Add<Image>("After", Vector2.Zero, new Vector2(10, 10));
        UiFixture.Frame();

        // Turns each command into a short text, so that the nesting can be compared as one list:
        // the level a mask pushes or pops, or the names drawn and the level they are drawn at.
        var steps = UiSystem.DrawList.Commands.Select(c => c.Kind switch
        {
            UiDrawCommandKind.PushMask => $"push{c.MaskLevel}:{string.Join("+", c.Batch!.Renderers.Select(r => r.Owner.Name))}",
            UiDrawCommandKind.PopMask => $"pop{c.MaskLevel}",
            _ => $"{string.Join("+", c.Batch!.Renderers.Select(r => r.Owner.Name))}@{c.MaskLevel}",
        }).ToArray();
        // The outer mask's image is drawn at level 0 before its shape is pushed. The unmasked
        // child keeps its place in the hierarchy, between the push and pop of level 1, but is
        // drawn at level 0, so the mask does not cut it.
        Assert.Equal(["Outer@0", "push1:Outer", "Child@1", "push2:Inner", "Deep@2", "pop2", "Unmasked@0", "pop1", "After@0"], steps);
        Assert.NotNull(child);
        Assert.NotNull(deep);

        // The mask's rectangle also bounds where the pointer reaches what it masks.
        var results = new List<RaycastResult>();
        // 780 is 140 right of the centre: still on the child, which reaches 150, but outside the
        // outer mask, which ends at 100.
        m_ui.EventSystem!.RaycastAll(new PointerEventData(m_ui.EventSystem) { Position = new Vector2(780, 360) }, results);
        Assert.DoesNotContain(results, r => r.GameObject == child.Owner);
    }

    [Fact]
    public void A_graphic_shown_outside_its_mask_draws_at_the_masks_level_as_outside_and_plainly_without_a_mask()
    {
        var shape = m_ui.Add<Image>("Shape", Vector2.Zero, new Vector2(100, 100));
        shape.Owner.AddComponent<Mask>();
        m_ui.Add<Image>("Inside", Vector2.Zero, new Vector2(300, 50), shape.Transform);
        m_ui.Add<Image>("Outside", Vector2.Zero, new Vector2(300, 50), shape.Transform).VisibleOutsideMask = true;
        // Set on a graphic with no mask above it, the flag has no effect: it is drawn at level 0
        // and not marked as outside.
        m_ui.Add<Image>("Free", Vector2.Zero, new Vector2(10, 10)).VisibleOutsideMask = true;
        UiFixture.Frame();

        var drawn = UiSystem.DrawList.Commands.Where(c => c.Kind == UiDrawCommandKind.Draw)
            .Select(c => $"{string.Join("+", c.Batch!.Renderers.Select(r => r.Owner.Name))}@{c.MaskLevel}{(c.Batch.MaskOutside ? " outside" : "")}");
        Assert.Equal(["Shape@0", "Inside@1", "Outside@1 outside", "Free@0"], drawn);
    }

    [Fact]
    public void A_horizontal_group_places_children_with_padding_and_spacing_and_shares_the_rest()
    {
        var row = m_ui.Rect("Row", Vector2.Zero, new Vector2(400, 100));
        var group = row.Owner.AddComponent<HorizontalLayoutGroup>();
        group.Padding = new RectOffset(10, 10, 5, 5);
        group.Spacing = 20;
        // With forced expansion, A would get a share of the spare width too. Switched off, only
        // flexible width counts, and B alone has some.
        group.ChildForceExpandWidth = false;
        var a = m_ui.Rect("A", Vector2.Zero, new Vector2(50, 50), row);
        a.Owner.AddComponent<LayoutElement>().PreferredWidth = 100;
        var b = m_ui.Rect("B", Vector2.Zero, new Vector2(50, 50), row);
        var element = b.Owner.AddComponent<LayoutElement>();
        element.PreferredWidth = 50;
        element.FlexibleWidth = 1;
        var ignored = m_ui.Rect("Ignored", new Vector2(7, 7), new Vector2(5, 5), row);
        // Left out of the layout altogether: it keeps its own position, and no spacing is added
        // for it in the group's preferred width.
        ignored.Owner.AddComponent<LayoutElement>().IgnoreLayout = true;
        UiFixture.Frame();

        // 400 less padding and spacing leaves 360: A takes its 100, B the rest.
        Assert.Equal(new Rect(10, -95, 100, 90), Placed(a));
        Assert.Equal(new Rect(130, -95, 260, 90), Placed(b));
        Assert.Equal(new Vector2(7, 7), ignored.AnchoredPosition);
        // The preferred width uses B's preferred 50 and not the 260 it was given, so it does not
        // grow with the size of the row.
        Assert.Equal(10 + 100 + 20 + 50 + 10, group.PreferredWidth);
    }

    [Fact]
    public void A_vertical_group_stacks_from_the_top_and_aligns_children_it_does_not_size()
    {
        var column = m_ui.Rect("Column", Vector2.Zero, new Vector2(200, 300));
        var group = column.Owner.AddComponent<VerticalLayoutGroup>();
        // The group only positions the children here: they keep their 100 by 40. Centring puts
        // them at (200 - 100) / 2 = 50 from the left.
        group.ChildControlWidth = false;
        group.ChildControlHeight = false;
        group.ChildForceExpandHeight = false;
        group.ChildAlignment = TextAnchor.UpperCenter;
        group.Spacing = 10;
        var items = Enumerable.Range(0, 3).Select(i => m_ui.Rect($"Item{i}", Vector2.Zero, new Vector2(100, 40), column)).ToArray();
        UiFixture.Frame();

        // The y values are bottom edges below the parent's top, so the first 40-high item sits at
        // -40 and each next one 50 lower, its height plus the spacing of 10. Three heights and two
        // gaps make the preferred 140.
        Assert.Equal([new Rect(50, -40, 100, 40), new Rect(50, -90, 100, 40), new Rect(50, -140, 100, 40)], items.Select(Placed));
        Assert.Equal(140, group.PreferredHeight);

        // A child switched off leaves no gap.
        items[1].Owner.SetActive(false);
        UiFixture.Frame();
        Assert.Equal(new Rect(50, -90, 100, 40), Placed(items[2]));
    }

    [Fact]
    public void A_grid_fills_rows_of_equal_cells()
    {
        var grid = m_ui.Rect("Grid", Vector2.Zero, new Vector2(250, 300)).Owner.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(60, 40);
        grid.Spacing = new Vector2(10, 5);
        var cells = Enumerable.Range(0, 5).Select(i => m_ui.Rect($"Cell{i}", Vector2.Zero, new Vector2(1, 1), grid.RectTransform)).ToArray();
        UiFixture.Frame();

        // 250 fits three columns of 60 with 10 between them.
        Assert.Equal([new Rect(0, -40, 60, 40), new Rect(70, -40, 60, 40), new Rect(140, -40, 60, 40), new Rect(0, -85, 60, 40), new Rect(70, -85, 60, 40)], cells.Select(Placed));

        grid.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.ConstraintCount = 2;
        UiFixture.Frame();
        // With two columns the fifth cell opens the third row: 2 × 45 + 40 = 130 below the top.
        // The preferred width of two cells and one gap happens to be 130 as well.
        Assert.Equal(new Rect(0, -130, 60, 40), Placed(cells[4]));
        Assert.Equal(130, grid.PreferredWidth);
    }

    [Fact]
    public void A_content_size_fitter_sizes_a_label_to_its_text_and_wraps_it_at_a_fixed_width()
    {
        var label = m_ui.Add<Text>("Label", Vector2.Zero, new Vector2(100, 20));
        label.FontSize = 20;
        label.Content = "Hi";
        var fitter = label.Owner.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        UiFixture.Frame();
        float width = label.RectTransform.Rect.Width;
        float line = label.RectTransform.Rect.Height;
        Assert.Equal(label.PreferredWidth, width, 3);
        Assert.InRange(width, 10f, 40f);

        // With a fixed width, the height grows with the wrapped lines.
        fitter.HorizontalFit = ContentSizeFitter.FitMode.Unconstrained;
        // One and a half times the width of "Hi" holds one word but not two, so the three words
        // wrap onto three lines. The height stays fitted to the text, which is why it should be
        // three times the single line measured above.
        label.RectTransform.SizeDelta = new Vector2(width * 1.5f, line);
        label.Content = "Hi Hi Hi";
        UiFixture.Frame();
        Assert.Equal(3 * line, label.RectTransform.Rect.Height, 2);
    }

    /// <summary>
    /// The first two modes derive one side from the other: 200 / 2 = 100 and 50 × 2 = 100. Against
    /// the 400 by 300 parent, fitting at ratio 2 is limited by the width and gives 400 by 200.
    /// Enveloping at 0.5 needs the full width of 400 and so a height of 800, since 300 high would
    /// be just 150 wide.
    /// </summary>
    [Theory]
    [InlineData(AspectRatioFitter.AspectMode.WidthControlsHeight, 2f, 200f, 100f)]
    [InlineData(AspectRatioFitter.AspectMode.HeightControlsWidth, 2f, 100f, 50f)]
    [InlineData(AspectRatioFitter.AspectMode.FitInParent, 2f, 400f, 200f)]
    [InlineData(AspectRatioFitter.AspectMode.EnvelopeParent, 0.5f, 400f, 800f)]
    public void An_aspect_ratio_fitter_keeps_the_ratio(AspectRatioFitter.AspectMode mode, float ratio, float width, float height)
    {
        var parent = m_ui.Rect("Parent", Vector2.Zero, new Vector2(400, 300));
        var rect = m_ui.Rect("Picture", Vector2.Zero, new Vector2(200, 50), parent);
        if (mode == AspectRatioFitter.AspectMode.HeightControlsWidth)
        {
            // Starts the width far from the expected 100, so the result has to come from the
            // height of 50.
            rect.SizeDelta = new Vector2(10, 50);
        }

        var fitter = rect.Owner.AddComponent<AspectRatioFitter>();
        fitter.AspectRatio = ratio;
        fitter.Mode = mode;
        UiFixture.Frame();
        Assert.Equal(new Vector2(width, height), rect.Rect.Size);
    }

    /// <summary>A child's rectangle in its parent's space measured from the parent's top-left corner (y up).</summary>
    private static Rect Placed(RectTransform child)
    {
        var parent = ((RectTransform)child.Parent!).Rect;
        var r = child.Rect;
        var p = new Vector2(child.LocalPosition.X, child.LocalPosition.Y);
        // A rectangle is given relative to its own pivot, so adding the local position moves it
        // into the parent's space, and subtracting the parent's left and top edges moves the
        // origin to its top-left corner. For a child centred in a 400 by 100 parent, 90 high, the
        // bottom edge comes out as -45 - 50 = -95. The parent has to be a rectangle transform, or
        // the cast above throws.
        return new Rect(p.X + r.X - parent.XMin, p.Y + r.Y - parent.YMax, r.Width, r.Height);
    }
}
