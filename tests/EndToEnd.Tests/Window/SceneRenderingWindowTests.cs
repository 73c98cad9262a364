/*
 * Renders small scenes in a real window, saves frames as PNG files and checks the average colour
 * of chosen pixel rectangles. A test sets the static render settings and builds its scene first,
 * then opens a host, requests a screenshot and runs the frame that writes it. The pictures are
 * read back through Screenshot, which needs no window, so the checks come after the host is
 * disposed. Expected positions follow from the camera helper, which aims at the box's centre, or
 * from projecting a box's position to the screen.
 */
using System.Numerics;
using Tovrin.Engine;

namespace Tovrin.Tests.Window;

/// <summary>The 3D renderer in the real window: sky, lit ground and a box land where the cameras put them.</summary>
[Collection(TestWorld.Collection)]
[Trait("Category", "Window")]
public sealed class SceneRenderingWindowTests : WindowFixture
{
    private const int Width = 640;
    private const int Height = 360;
    /// <summary>
    /// A layer index, not a mask: the box is created with 3, and a culling mask selects it with 1
    /// &lt;&lt; 3.
    /// </summary>
    private const int BoxLayer = 3;

    [Fact]
    public void Cameras_draw_in_depth_order_into_their_viewports_with_their_layers()
    {
        RenderSettings.SkyColor = new Color(0.40f, 0.60f, 0.90f);
        RenderSettings.AmbientLight = new Color(0.5f, 0.5f, 0.5f);
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = Mathematics.Euler(50f, 30f, 0f);
        // The ground stays on layer 0, which the overlay camera's mask leaves out.
        Solid("Ground", MeshPrimitives.Plane(200f, 200f, 4), new Color(0.2f, 0.7f, 0.2f), Vector3.Zero, 0);
        Solid("Box", MeshPrimitives.Box(new Vector3(2f, 2f, 2f)), new Color(0.9f, 0.1f, 0.1f), new Vector3(0f, 1f, 0f), BoxLayer);

        var main = Camera("Main", depth: 0f);
        var shot = Folder.File("one.png");
        var split = Folder.File("two.png");
        using (var host = new WindowHost(new WindowOptions { Width = Width, Height = Height, Resizable = false }))
        {
            Assert.True(host.Open());
            host.RunFrame();
            // The request comes before the frame it captures; the next RunFrame writes the file.
            host.RequestScreenshot(shot);
            Assert.True(host.RunFrame());

            // A second camera drawn later into the right half: its own clear colour, and only the box's layer.
            var overlay = Camera("Overlay", depth: 1f);
            overlay.ClearFlags = CameraClearFlags.SolidColor;
            overlay.BackgroundColor = new Color(1f, 0f, 1f);
            // 1 << 3 is 8, a mask with the box's bit alone, so the ground on layer 0 is culled
            // from this camera.
            overlay.CullingMask = 1 << BoxLayer;
            // X, Y, width and height as fractions of the window: columns 320 to 640 at full
            // height, with the centre at column 480.
            overlay.Rect = new Vector4(0.5f, 0f, 0.5f, 1f);
            host.RequestScreenshot(split);
            Assert.True(host.RunFrame());
        }

        Assert.True(main.IsActiveAndEnabled);
        using (var image = new Screenshot(shot))
        {
            AssertNear(image.Average(0, 0, Width, Height / 8), 0.40f, 0.60f, 0.90f, "sky");
            // Rows 315 to 360 of the left quarter, clear of the box. Light changes the brightness,
            // so the check compares channels: the material's green is 3.5 times its red and blue,
            // and 1.5 times is enough.
            var ground = image.Average(0, Height - (Height / 8), Width / 4, Height);
            Assert.True(ground.Y > ground.X * 1.5f && ground.Y > ground.Z * 1.5f, $"ground {ground}");
            var box = image.Average((Width / 2) - 10, (Height / 2) - 10, (Width / 2) + 10, (Height / 2) + 10);
            Assert.True(box.X > box.Y * 2f && box.X > box.Z * 2f, $"box {box}");
        }

        using (var image = new Screenshot(split))
        {
            // Left: the first camera's sky. Right: magenta where the ground was (not on the overlay's layers).
            AssertNear(image.Average(0, 0, Width / 4, Height / 8), 0.40f, 0.60f, 0.90f, "left sky");
            // Columns 460 to 500 near the bottom, where the first camera drew ground. Magenta here
            // shows both that the overlay cleared its viewport and that its mask dropped the
            // ground.
            AssertNear(image.Average((Width * 3 / 4) - 20, Height - 40, (Width * 3 / 4) + 20, Height - 10), 1f, 0f, 1f, "right half");
            var box = image.Average((Width * 3 / 4) - 6, (Height / 2) - 6, (Width * 3 / 4) + 6, (Height / 2) + 6);
            Assert.True(box.X > box.Y * 2f, $"the box in the right half {box}");
        }
    }

    [Fact]
    public void A_resized_window_is_drawn_whole_at_its_new_size_with_the_view_centred()
    {
        RenderSettings.SkyColor = new Color(0.40f, 0.60f, 0.90f);
        RenderSettings.AmbientLight = new Color(0.5f, 0.5f, 0.5f);
        Solid("Ground", MeshPrimitives.Plane(200f, 200f, 4), new Color(0.2f, 0.7f, 0.2f), Vector3.Zero, 0);
        Solid("Box", MeshPrimitives.Box(new Vector3(2f, 2f, 2f)), new Color(0.9f, 0.1f, 0.1f), new Vector3(0f, 1f, 0f), 0);
        Camera("Main", depth: 0f);
        // Both sizes are 16:9, so the resize scales the view by 3/4 without changing its shape.
        const int width = 480, height = 270;
        var shot = Path.Combine(WindowSteps.ShotsFolder("scene-rendering"), "resized.png");
        using (var host = new WindowHost(new WindowOptions { Width = Width, Height = Height, Resizable = true }))
        {
            Assert.True(host.Open());
            host.RunFrame();
            Raylib_cs.Raylib.SetWindowSize(width, height);
            // The window's size arrives with the server's answer a few frames later.
            for (var i = 0; i < 300 && (Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight()) != (width, height); i++)
            {
                host.RunFrame();
            }

            // The wait ends quietly after 300 frames, so this assertion reports a size that never
            // arrived, before a picture is judged.
            Assert.Equal((width, height), (Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight()));
            host.RequestScreenshot(shot);
            Assert.True(host.RunFrame());
        }

        // Drawn at the size the window opened with, the picture sat in the bottom-left corner: the box off centre.
        using var image = new Screenshot(shot);
        Assert.Equal((width, height), (image.Width, image.Height));
        // A patch around column 240, row 135. A 640 by 360 picture anchored bottom-left would put
        // the box's centre at column 320, row 90.
        var box = image.Average((width / 2) - 6, (height / 2) - 6, (width / 2) + 6, (height / 2) + 6);
        Assert.True(box.X > box.Y * 2f && box.X > box.Z * 2f, $"the box at the centre of the resized window {box}");
        AssertNear(image.Average(0, 0, width, height / 10), 0.40f, 0.60f, 0.90f, "sky along the top");
    }

    [Fact]
    public void A_line_draws_its_ribbon_with_its_vertex_colours_over_the_ground()
    {
        RenderSettings.SkyColor = new Color(0.40f, 0.60f, 0.90f);
        Solid("Ground", MeshPrimitives.Plane(200f, 200f, 4), new Color(0.2f, 0.7f, 0.2f), Vector3.Zero, 0);
        var line = new SceneObject("Path").AddComponent<LineRenderer>();
        // The points run along X, just above the ground so that the two surfaces do not share a
        // depth.
        line.SetPositions([new Vector3(-3f, 0.05f, 0f), new Vector3(0f, 0.05f, 0f), new Vector3(3f, 0.05f, 0f)]);
        line.StartWidth = line.EndWidth = 0.3f;
        line.StartColor = new Color(1f, 1f, 0f);
        line.EndColor = new Color(1f, 1f, 0f);
        // Unlit keeps the vertex yellow independent of the scene's light, which lets the check use
        // absolute limits.
        line.SharedMaterial = new Material(Shader.Find(Shader.UnlitName));
        var camera = Camera("Main", depth: 0f);
        // The full name is needed because the helper method Camera hides the type in this
        // expression.
        camera.Tag = Tovrin.Engine.Camera.MainCameraTag;
        // The small Z offset keeps the view from being exactly parallel to the up axis, so world X
        // runs across the picture and the line lies on the middle row.
        camera.Transform.Position = new Vector3(0f, 6f, -0.01f);
        camera.Transform.LookAt(Vector3.Zero);

        var shot = FirstFrames("line.png", Width, Height);

        using var image = new Screenshot(shot);
        // Straight down on the line: yellow along the middle row, the green ground a little above and below it.
        var middle = image.Average((Width / 2) - 40, (Height / 2) - 2, (Width / 2) + 40, (Height / 2) + 2);
        Assert.True(middle.X > 0.8f && middle.Y > 0.8f && middle.Z < 0.3f, $"the line {middle}");
        var beside = image.Average((Width / 2) - 40, (Height / 2) + 40, (Width / 2) + 40, (Height / 2) + 44);
        Assert.True(beside.Y > beside.X * 1.5f, $"the ground beside the line {beside}");
    }

    /// <summary>
    /// Linear fog by each surface's distance from the eye, in the standard vertex stage and the character shader's:
    /// the camera stands far from the world's origin, so a distance measured from anywhere else fogs the wrong box.
    /// </summary>
    [Theory]
    [InlineData(Shader.LitName)]
    [InlineData(Shader.CharacterName)]
    public void Linear_fog_covers_a_box_past_its_end_and_leaves_a_near_one_in_its_colour(string shaderName)
    {
        RenderSettings.SkyColor = new Color(0.40f, 0.60f, 0.90f);
        RenderSettings.AmbientLight = new Color(1f, 1f, 1f);
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.Linear;
        RenderSettings.FogColor = new Color(1f, 0f, 1f);
        RenderSettings.FogStartDistance = 8f;
        RenderSettings.FogEndDistance = 20f;
        var eye = new Vector3(60f, 2f, 40f);
        // Its nearest face is about 4.5 from the eye, inside the fog start of 8. Measured from the
        // world's origin the box would be over 70 away and fully fogged.
        var near = Solid("Near", MeshPrimitives.Box(new Vector3(1.5f, 1.5f, 1.5f)), new Color(0.9f, 0.1f, 0.1f), eye + new Vector3(-1.5f, 0f, 5f), 0);
        // Even its nearest corner is about 27 away, past the fog end of 20, so pure fog colour is
        // expected.
        var far = Solid("Far", MeshPrimitives.Box(new Vector3(6f, 6f, 6f)), new Color(0.9f, 0.1f, 0.1f), eye + new Vector3(8f, 0f, 30f), 0);
        foreach (var box in new[] { near, far })
        {
            box.SharedMaterial!.Shader = Shader.Find(shaderName);
        }

        var camera = Camera("Main", depth: 0f);
        camera.Transform.Position = eye;
        camera.Transform.LookAt(eye + new Vector3(0f, 0f, 10f));
        // A slash in a shader name would be taken as a folder in the path.
        var shot = Folder.File($"fog-{shaderName.Replace('/', '-')}.png");
        using (var host = new WindowHost(new WindowOptions { Width = Width, Height = Height, Resizable = false }))
        {
            Assert.True(host.Open());
            host.RequestScreenshot(shot);
            Assert.True(host.RunFrame());
        }

        using var image = new Screenshot(shot);
        foreach (var (box, r, g, b, what) in new[] { (near, 0.9f, 0.1f, 0.1f, "the near box"), (far, 1f, 0f, 1f, "the box past the fog's end") })
        {
            var p = camera.WorldToScreenPoint(box.Transform.Position);
            // Screen points count up from the bottom and image rows down from the top: a Y of 200
            // becomes row 160.
            var (x, y) = ((int)p.X, Height - (int)p.Y);
            AssertNear(image.Average(x - 3, y - 3, x + 3, y + 3), r, g, b, what);
        }
    }

    /// <summary>
    /// Looks at (0, 1, 0), the centre of the box standing on the ground, so the box falls in the
    /// middle of the viewport. A higher depth draws later. Callers may move the camera afterwards.
    /// </summary>
    private static Camera Camera(string name, float depth)
    {
        var camera = new SceneObject(name).AddComponent<Camera>();
        camera.Depth = depth;
        camera.Transform.Position = new Vector3(0f, 2f, -8f);
        camera.Transform.LookAt(new Vector3(0f, 1f, 0f));
        return camera;
    }

    /// <summary>
    /// Each channel may be off by less than 0.03, about 7 of 255 levels. This suits colours known
    /// in advance, such as sky, clear colour or full fog; surfaces shaded by the sun are compared
    /// by channel ratios instead.
    /// </summary>
    private static void AssertNear(Vector3 c, float r, float g, float b, string what) =>
        Assert.True(MathF.Abs(c.X - r) < 0.03f && MathF.Abs(c.Y - g) < 0.03f && MathF.Abs(c.Z - b) < 0.03f, $"{what} {c}");
}
