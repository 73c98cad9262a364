/*
 * Looks at canvases through what they hand to the renderer: batches, vertices, draw commands and
 * rebuild counters, read after a frame has brought them up to date. Scene changes are made first,
 * then a frame runs, then the output is compared, often against numbers in screen pixels. The
 * later tests build whole panels, destroy them and build again, to watch the buffers that the
 * static UI state keeps between them. The perspective camera at the end supplies the view and
 * projection for tests that place a canvas or cast a ray through a camera.
 */
using System.Numerics;
using Tovrin.Engine;
using Tovrin.Engine.UI;

namespace Tovrin.Tests.UI;

/// <summary>Canvases: screen fitting and scaling, draw order of nested canvases, batching and what a change rebuilds.</summary>
[Collection(EngineWorld.Collection)]
public sealed class CanvasTests : IDisposable
{
    /// <summary>
    /// Created without an event system, as these tests inject no input and look at drawing alone.
    /// </summary>
    private readonly UiFixture m_ui = new(withEventSystem: false);

    public void Dispose() => m_ui.Dispose();

    /// <summary>
    /// The scales follow from a reference of 1280 by 720. A match of 0 takes the width ratio and 1
    /// the height ratio. At 0.5 the blend is the geometric mean: ratios of 2 and 1 give √2 =
    /// 1.41421, where a plain average would give 1.5.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0f, 1f)]
    [InlineData(2560, 1440, 0f, 2f)]
    [InlineData(1280, 1440, 0f, 1f)]
    [InlineData(1280, 1440, 1f, 2f)]
    [InlineData(2560, 720, 0.5f, 1.41421f)]
    [InlineData(640, 720, 0.5f, 0.70711f)]
    public void Scale_with_screen_size_matches_width_height_or_a_logarithmic_blend(int width, int height, float match, float expected)
    {
        var scaler = m_ui.CanvasObject.AddComponent<CanvasScaler>();
        scaler.MatchWidthOrHeight = match;
        // The size is passed in, so the formula is tested without changing the screen or running a
        // frame.
        Assert.Equal(expected, scaler.ScaleFor(width, height), 4);
    }

    [Fact]
    public void An_overlay_canvas_covers_the_screen_at_its_scale()
    {
        var scaler = m_ui.CanvasObject.AddComponent<CanvasScaler>();
        Screen.SetSize(1920, 1080);
        UiFixture.Frame();

        Assert.Equal(1.5f, m_ui.Canvas.ScaleFactor, 4);
        // The root keeps its size in reference units, 1920 / 1.5 = 1280 by 1080 / 1.5 = 720. The
        // scale shows in the world corners, which are in screen pixels.
        Assert.Equal(new Vector2(1280, 720), m_ui.Root.Rect.Size);
        Span<Vector3> corners = stackalloc Vector3[4];
        m_ui.Root.GetWorldCorners(corners);
        // Corner 0 is the lower left and corner 2 the upper right, so these two are enough to fix
        // the whole rectangle.
        Assert.Equal(new Vector3(0, 0, 0), corners[0]);
        Assert.Equal(new Vector3(1920, 1080, 0), corners[2]);
        Assert.NotNull(scaler);
    }

    [Fact]
    public void A_camera_canvas_fills_its_cameras_view_at_the_plane_distance()
    {
        var camera = TestCamera.Create(new Vector3(0, 0, -10), 60f);
        m_ui.Canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        m_ui.Canvas.WorldCamera = camera;
        m_ui.Canvas.PlaneDistance = 5f;
        var image = m_ui.Add<Image>("Corner", Vector2.Zero, new Vector2(10, 10));
        var rect = image.RectTransform;
        // Pins the image to the canvas's upper-right corner, so that its own upper-right corner
        // coincides with the canvas's and can stand for it in the projection.
        rect.SetPlacement(Vector2.One, Vector2.One, new Vector2(10, 10), Vector2.One, Vector2.Zero);
        UiFixture.Frame();

        // The canvas's upper-right corner projects onto the screen's upper-right corner.
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var screen = UiCameraMath.WorldToScreenPoint(camera, corners[2]);
        Assert.Equal(1280f, screen.X, 1);
        Assert.Equal(720f, screen.Y, 1);
        // The z of a screen point is the distance in front of the camera, so this checks that the
        // canvas lies at the plane distance.
        Assert.Equal(5f, screen.Z, 3);
        Assert.False(m_ui.Canvas.IsOverlay);
    }

    [Fact]
    public void Nested_canvases_draw_in_their_parents_order_unless_they_override_sorting()
    {
        var second = new SceneObject("Second");
        second.AddComponent<RectTransform>();
        var secondCanvas = second.AddComponent<Canvas>();
        secondCanvas.SortingOrder = 5;
        // Created before everything on the first canvas, yet expected last: the sorting order of
        // the root canvas decides, not the order of creation.
        var onSecond = UiFixture.Rect("OnSecond", second.Transform, Vector2.Zero, new Vector2(10, 10)).Owner.AddComponent<Image>();

        var below = m_ui.Add<Image>("Below", Vector2.Zero, new Vector2(10, 10));
        var nested = UiFixture.Rect("Nested", m_ui.Root, Vector2.Zero, new Vector2(10, 10)).Owner;
        var nestedCanvas = nested.AddComponent<Canvas>();
        var inNested = UiFixture.Rect("InNested", nested.Transform, Vector2.Zero, new Vector2(10, 10)).Owner.AddComponent<Image>();
        var above = m_ui.Add<Image>("Above", Vector2.Zero, new Vector2(10, 10));
        UiFixture.Frame();

        // In the parent's order, at its place in the hierarchy, all under the canvas of order 5.
        Assert.Equal(["Below", "InNested", "Above", "OnSecond"], DrawnNames());
        // Depth runs on across canvases, including the second root, so graphics on different
        // canvases can be compared by it alone.
        Assert.True(below.Depth < inNested.Depth && inNested.Depth < above.Depth && above.Depth < onSecond.Depth);

        // Overriding with order 10 lifts it over the other root; with -1 under everything.
        nestedCanvas.OverrideSorting = true;
        nestedCanvas.SortingOrder = 10;
        UiFixture.Frame();
        Assert.Equal(["Below", "Above", "OnSecond", "InNested"], DrawnNames());

        // The override compares the nested canvas with the roots themselves, so -1 takes it below
        // its own parent's first graphic and not merely to the front of the parent's list.
        nestedCanvas.SortingOrder = -1;
        UiFixture.Frame();
        Assert.Equal(["InNested", "Below", "Above", "OnSecond"], DrawnNames());
    }

    [Fact]
    public void Graphics_with_the_same_texture_batch_together_in_hierarchy_order()
    {
        var atlas = new PixelTexture("atlas", 4, 4);
        var sprite = Sprite.FromTexture("all", atlas);
        m_ui.Add<Image>("A", Vector2.Zero, new Vector2(10, 10)).Sprite = sprite;
        m_ui.Add<Image>("B", new Vector2(20, 0), new Vector2(10, 10)).Sprite = sprite;
        m_ui.Add<Image>("Plain", new Vector2(40, 0), new Vector2(10, 10));
        // Has the same texture as the first two but comes after the plain image, so it starts a
        // third batch. Joining the first would draw it too early and break the hierarchy order.
        m_ui.Add<Image>("C", new Vector2(60, 0), new Vector2(10, 10)).Sprite = sprite;
        UiFixture.Frame();

        var batches = m_ui.Canvas.GetBatches();
        Assert.Equal([2, 1, 1], batches.Select(b => b.Renderers.Count));
        Assert.Same(atlas, batches[0].Texture);
        // Two images of four vertices each.
        Assert.Equal(8, batches[0].VertexCount);

        // Overlay canvases are in screen pixels: "A" is a 10 × 10 square around the screen centre.
        var v = batches[0].Vertices;
        Assert.Equal(new Vector3(635, 355, 0), v[0].Position);
        Assert.Equal(new Vector3(645, 365, 0), v[2].Position);
    }

    [Fact]
    public void A_frame_without_changes_rebuilds_nothing_and_a_change_rebuilds_only_its_batch()
    {
        var atlas = new PixelTexture("atlas", 4, 4);
        var first = m_ui.Add<Image>("First", Vector2.Zero, new Vector2(10, 10));
        first.Sprite = Sprite.FromTexture("a", atlas);
        var label = m_ui.Add<Text>("Label", new Vector2(0, 40), new Vector2(200, 40));
        label.Content = "hello";
        var last = m_ui.Add<Image>("Last", new Vector2(0, 80), new Vector2(10, 10));
        last.Sprite = Sprite.FromTexture("a", atlas);
        UiFixture.Frame();
        var batches = m_ui.Canvas.GetBatches();
        Assert.Equal(3, batches.Count);
        // Later checks are relative to these counts, so it does not matter how many builds the
        // first frame took. The batch list is read again after later frames, which works only
        // while the canvas goes on using the same batch objects.
        var counts = batches.Select(b => b.BuildCount).ToArray();

        UiFixture.Frame();
        // These counters describe the latest frame only, so they are read directly after the frame
        // in question.
        Assert.Equal(0, UiSystem.LastGraphicRebuilds);
        Assert.Equal(0, UiSystem.LastBatchRebuilds);

        label.Content = "world";
        UiFixture.Frame();
        Assert.Equal(1, UiSystem.LastGraphicRebuilds);
        // The label's text draws from another texture than the images, which puts it in a batch of
        // its own, the middle one. Its count alone may rise.
        Assert.Equal([counts[0], counts[1] + 1, counts[2]], batches.Select(b => b.BuildCount));

        // Moving an element refills its batch without rebuilding its mesh.
        last.RectTransform.AnchoredPosition = new Vector2(5, 80);
        UiFixture.Frame();
        Assert.Equal(0, UiSystem.LastGraphicRebuilds);
        Assert.Equal([counts[0], counts[1] + 1, counts[2] + 1], batches.Select(b => b.BuildCount));
        // The image is 10 wide and now centred 5 right of the screen centre, so its left edge is
        // at 640 + 5 - 5. This shows that the batch was really refilled and not just counted.
        Assert.Equal(640f, batches[2].Vertices[0].Position.X);
    }

    [Fact]
    public void Disabling_an_object_takes_its_graphics_out_and_enabling_brings_them_back()
    {
        var image = m_ui.Add<Image>("Image", Vector2.Zero, new Vector2(10, 10));
        UiFixture.Frame();
        Assert.Single(m_ui.Canvas.GetBatches());

        image.Owner.SetActive(false);
        UiFixture.Frame();
        Assert.Empty(m_ui.Canvas.GetBatches());
        // A depth of -1 marks a graphic that is not drawn, the same value a culled one has.
        Assert.Equal(-1, image.Depth);

        image.Owner.SetActive(true);
        UiFixture.Frame();
        Assert.Single(m_ui.Canvas.GetBatches());
    }

    [Fact]
    public void A_canvas_group_multiplies_the_alpha_of_everything_below_it()
    {
        var panel = UiFixture.Rect("Panel", m_ui.Root, Vector2.Zero, new Vector2(100, 100)).Owner;
        var group = panel.AddComponent<CanvasGroup>();
        var image = UiFixture.Rect("Image", panel.Transform, Vector2.Zero, new Vector2(10, 10)).Owner.AddComponent<Image>();
        image.Color = new Color(1, 1, 1, 0.8f);
        group.Alpha = 0.5f;
        UiFixture.Frame();

        // 0.8 × 0.5 = 0.4, and 0.4 × 255 = 102 as a byte.
        Assert.Equal(102, m_ui.Canvas.GetBatches()[0].Vertices[0].Color.A);

        var inner = panel.AddComponent<CanvasGroup>();
        Assert.NotNull(inner);
        var child = UiFixture.Rect("Child", image.Transform, Vector2.Zero, new Vector2(10, 10)).Owner;
        var own = child.AddComponent<CanvasGroup>();
        // Cuts the child off from the groups above it, so the panel's 0.5 no longer reaches it and
        // its own alpha of 1 applies.
        own.IgnoreParentGroups = true;
        own.Alpha = 1f;
        var childImage = child.AddComponent<Image>();
        UiFixture.Frame();
        // Parent and child image share a batch with four vertices each, so index 4 is the child's
        // first vertex.
        Assert.Equal(255, m_ui.Canvas.GetBatches()[0].Vertices[4].Color.A);
        Assert.NotNull(childImage);
    }

    /// <summary>
    /// Reads the names from the draw list in the order they are drawn, across canvases. Mask
    /// commands are left out, so only what puts graphics on the screen is compared.
    /// </summary>
    private List<string> DrawnNames()
    {
        var names = new List<string>();
        foreach (var command in UiSystem.DrawList.Commands)
        {
            if (command.Kind == UiDrawCommandKind.Draw)
            {
                names.AddRange(command.Batch!.Renderers.Select(r => r.Owner.Name));
            }
        }

        return names;
    }

    /// <summary>
    /// A panel opened after a larger one closed builds into the arrays and text layouts the closed one gave back,
    /// and draws exactly what it drew when built into new ones: nothing of the old meshes or texts shows through.
    /// </summary>
    [Fact]
    public void A_panel_built_from_what_a_closed_panel_gave_back_draws_as_when_built_new()
    {
        var small = Panel(m_ui, "Small", 12, "第{0}项");
        // The expected output, taken before the larger panel exists. It is kept as text and so
        // stays valid once the panel and its buffers are given up.
        var fresh = Drawn(m_ui.Canvas);
        SceneObject.DestroyImmediate(small);
        var state = UiSystem.State;
        // Has more elements and longer labels than the small panel, so the buffers it gives back
        // hold more than the next panel fills. Leftovers would show up as extra or wrong vertices.
        var large = Panel(m_ui, "Large", 60, "A much longer label number {0} 长文本");
        UiFixture.Frame();
        SceneObject.DestroyImmediate(large);
        // Must be read after the large panel is destroyed and before the next one is built: the
        // later check needs both amounts to have fallen, which proves that the second panel really
        // drew on the stores.
        long given = state.MeshVertices.RetainedBytes;
        int generators = state.Generators.Count;

        Panel(m_ui, "Small", 12, "第{0}项");
        var again = Drawn(m_ui.Canvas);

        Assert.True(state.MeshVertices.RetainedBytes < given && state.Generators.Count < generators, "the second panel took nothing given back");
        Assert.Equal(fresh.Count, again.Count);
        for (int i = 0; i < fresh.Count; i++)
        {
            Assert.Equal(fresh[i], again[i]);
        }
    }

    /// <summary>
    /// Opening a panel of 1,000 elements (a third images, the rest labels) after the same one closed costs its objects and
    /// components, not new mesh arrays, batch buffers or text layouts: at most 2 MB a build.
    /// </summary>
    [Fact]
    public void A_thousand_element_panel_built_again_after_it_closed_allocates_at_most_two_megabytes()
    {
        // One full cycle: the frame makes the panel build its meshes and texts, and destroying it
        // gives the buffers back, so that the next call can start from them.
        void Build()
        {
            var panel = Panel(m_ui, "Thousand", 1000, "第{0}项");
            UiFixture.Frame();
            SceneObject.DestroyImmediate(panel);
        }

        // 2 << 20 is 2,097,152 bytes.
        Allocations.AssertAtMost("the first build of a 1,000-element panel", 2 << 20, Build, Allocations.Nothing, frames: 10);
    }

    /// <summary>
    /// Builds an image for every third element, starting with the first, and a label for the
    /// others: with 12 elements, 4 images and 8 labels. It runs no frame, so nothing is drawn until
    /// the caller does.
    /// </summary>
    private static SceneObject Panel(UiFixture ui, string name, int count, string label)
    {
        var panel = UiFixture.Rect(name, ui.Root, Vector2.Zero, new Vector2(600, 400)).Owner;
        for (int i = 0; i < count; i++)
        {
            // Six columns 90 apart and rows 30 apart, filled row by row. Element 7 is in column 1
            // of row 1, at 90 - 250 = -160 and 30 - 180 = -150. A large count runs on past the
            // panel's 400 in height, which has no mask to cut it.
            var cell = UiFixture.Rect($"{name}{i}", panel.Transform, new Vector2((i % 6 * 90) - 250, (i / 6 * 30) - 180), new Vector2(80, 24)).Owner;
            if (i % 3 == 0)
            {
                cell.AddComponent<Image>().Color = new Color(1f, 0.5f, 0.25f);
            }
            else
            {
                cell.AddComponent<Text>().Content = string.Format(System.Globalization.CultureInfo.InvariantCulture, label, i);
            }
        }

        return panel;
    }

    // Every batch's vertices and indices once the canvas is drawn, as text to compare.
    private static List<string> Drawn(Canvas canvas)
    {
        // Brings the batches up to date first; without the frame they would not yet show a panel
        // that was just built.
        UiFixture.Frame();
        var drawn = new List<string>();
        foreach (var batch in canvas.GetBatches())
        {
            foreach (var v in batch.Vertices)
            {
                drawn.Add($"{v.Position} {v.Color} {v.Uv}");
            }

            // Closes each batch with its index list, so a different split into batches changes the
            // result even when the vertices are the same.
            drawn.Add(string.Join(",", batch.Indices.ToArray()));
        }

        return drawn;
    }
}

/// <summary>A perspective camera in game space (left-handed, looking along +z from its position).</summary>
internal sealed class TestCamera : Component, IUiCamera
{
    /// <summary>
    /// Vertical angle in degrees, converted to radians where it is used. It has to lie between 0
    /// and 180, or building the projection throws.
    /// </summary>
    private float m_fov = 60f;

    public Matrix4x4 ViewProjection
    {
        get
        {
            var t = Transform;
            var view = Matrix4x4.CreateLookToLeftHanded(t.Position, t.Forward, t.Up);
            // Taken from the pixel rectangle on each read, so the projection follows a change of
            // screen size without an update call.
            float aspect = PixelRect.Width / PixelRect.Height;
            var projection = Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(m_fov * MathF.PI / 180f, aspect, 0.1f, 1000f);

            // .NET's projections map depth to 0..1; the engine's clip space runs -1..1.
            var depth = Matrix4x4.Identity;
            // With row vectors this gives z' = 2z - w, so after the division by w a depth of 0
            // becomes -1, 0.5 becomes 0 and 1 stays 1.
            depth.M33 = 2f;
            depth.M43 = -1f;
            // Vectors are rows here, so the factors apply from left to right: into view space,
            // then the projection, then the depth change.
            return view * projection * depth;
        }
    }

    public Rect PixelRect => new(0, 0, Screen.Width, Screen.Height);

    public float Depth { get; set; }

    /// <summary>
    /// -1 has all bits set, so by default the mask excludes no layer.
    /// </summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>
    /// Makes an object with the camera on it. Rotation is left as it is, so a new camera looks
    /// along +z, which the distances expected by the tests rely on.
    /// </summary>
    public static TestCamera Create(Vector3 position, float fov)
    {
        var obj = new SceneObject("Camera");
        obj.Transform.Position = position;
        var camera = obj.AddComponent<TestCamera>();
        camera.m_fov = fov;
        return camera;
    }
}
