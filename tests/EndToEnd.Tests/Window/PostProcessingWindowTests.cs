/*
 * Draws one fixed scene of three unlit boxes in a real window seven times, each time under other
 * image settings, and then compares the saved pictures. The scene and camera are built first. The
 * test then changes the profile, the anti-aliasing or the resolution scale between shots, so the
 * settings carry over from one shot to the next and their order matters. Where the passes are
 * checked, they are read right after the shot they belong to. The pixel checks run once the window
 * is closed, on small regions placed by the scene's geometry.
 */
using System.Numerics;
using Tovrin.Engine;

namespace Tovrin.Tests.Window;

/// <summary>
/// The camera's image stack in the real window: bloom spreads a bright shape's glow, colour grading changes the
/// colours, supersampled anti-aliasing softens a diagonal edge and a lower resolution scale draws fewer pixels.
/// </summary>
[Collection(TestWorld.Collection)]
[Trait("Category", "Window")]
public sealed class PostProcessingWindowTests : WindowFixture
{
    /// <summary>
    /// With an orthographic size of 4 the view is 8 units high, so 360 rows give 45 pixels a unit.
    /// The sample positions in the test rest on that ratio and must move with it.
    /// </summary>
    private const int Width = 640;
    private const int Height = 360;

    /// <summary>
    /// The boxes stand far enough apart to be sampled separately: at 45 pixels a unit their centres
    /// fall on columns 95, 320 and 545 of the middle row.
    /// </summary>
    private static Camera Scene()
    {
        Box("Light", new Vector3(0f, 0f, 0f), new Vector3(1.2f, 1.2f, 1f), new Color(1f, 1f, 1f), 0f);
        Box("Orange", new Vector3(-5f, 0f, 0f), new Vector3(2f, 2f, 1f), new Color(0.9f, 0.45f, 0.1f), 0f);
        Box("Diamond", new Vector3(5f, 0f, 0f), new Vector3(2.5f, 2.5f, 1f), new Color(1f, 1f, 1f), 45f);
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 4f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        // Dark enough to stay below the 0.08 that the halo check allows without bloom.
        camera.BackgroundColor = new Color(0.04f, 0.04f, 0.06f);
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        return camera;
    }

    private static void Box(string name, Vector3 position, Vector3 size, Color color, float degrees)
    {
        var box = new SceneObject(name);
        box.Transform.Position = position;
        box.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
        box.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Box(size);
        box.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(Shader.UnlitName)) { Color = color };
    }

    /// <summary>
    /// The strengths are the same in every profile and just the two switches differ, so the bloom,
    /// grading and combined shots can be compared with each other.
    /// </summary>
    private static PostProcessingProfile Profile(bool bloom, bool grading)
    {
        var profile = new PostProcessingProfile();
        profile.Bloom.Enabled = bloom;
        profile.Bloom.Intensity = 1.6f;
        profile.Bloom.Threshold = 0.7f;
        profile.Bloom.Radius = 3;
        profile.ColorGrading.Enabled = grading;
        profile.ColorGrading.Saturation = 0.15f;
        profile.ColorGrading.Contrast = 1.2f;
        profile.ColorGrading.Temperature = -0.6f;
        return profile;
    }

    [Fact]
    public void Bloom_colour_grading_anti_aliasing_and_resolution_scale_change_the_picture()
    {
        var camera = Scene();
        var post = camera.Owner.AddComponent<PostProcessingBehaviour>();
        // Adding the behaviour must also have put the stack on the camera's object, as nothing
        // here adds it.
        var stack = camera.Owner.GetComponent<CameraImageStack>()!;
        var folder = WindowSteps.ShotsFolder("postprocessing");
        string Shot(string name) => Path.Combine(folder, name + ".png");

        using (var host = new WindowHost(new WindowOptions { Width = Width, Height = Height, Resizable = false }))
        {
            Assert.True(host.Open());
            // A frame runs under the new settings before the screenshot is asked for; the next
            // frame then serves the request.
            void Take(string name)
            {
                host.RunFrame();
                host.RequestScreenshot(Shot(name));
                Assert.True(host.RunFrame());
            }

            Take("off");
            // With no profile set the camera has no image effect; the stack attaches itself once
            // there is something to do.
            Assert.Null(camera.ImageEffect);

            post.Profile = Profile(bloom: true, grading: false);
            Take("bloom");
            Assert.Same(stack, camera.ImageEffect);
            Assert.Equal(["bloom"], stack.LastPasses);

            post.Profile = Profile(bloom: false, grading: true);
            Take("grading");
            Assert.Equal(["grading"], stack.LastPasses);

            post.Profile = Profile(bloom: true, grading: true);
            Take("bloom_grading");

            // The profile still has both effects on, so the behaviour is disabled to leave the
            // stack's own scaling as the sole pass.
            post.Enabled = false;
            stack.AntiAliasing = 4;
            Take("aa4");
            Assert.Equal(["scale"], stack.LastPasses);

            stack.AntiAliasing = 0;
            stack.ResolutionScale = 0.25f;
            Take("scale_quarter");

            stack.ResolutionScale = 1f;
            Take("back_off");
            Assert.Null(camera.ImageEffect);
        }

        using var off = new Screenshot(Shot("off"));
        using var bloom = new Screenshot(Shot("bloom"));
        using var grading = new Screenshot(Shot("grading"));
        using var both = new Screenshot(Shot("bloom_grading"));
        using var aa = new Screenshot(Shot("aa4"));
        using var quarter = new Screenshot(Shot("scale_quarter"));
        using var backOff = new Screenshot(Shot("back_off"));

        // Just outside the white square (54 pixels across the middle): dark without bloom, lit with it.
        var halo = (X: (Width / 2) + 32, Y: Height / 2);
        // The red channel stands for brightness here, which works as the shapes sampled with it
        // are white on a nearly black ground.
        float At(Screenshot s, int x, int y) => s.Average(x, y, x + 2, y + 2).X;
        Assert.True(At(off, halo.X, halo.Y) < 0.08f, "no glow without bloom: " + At(off, halo.X, halo.Y));
        Assert.True(At(bloom, halo.X, halo.Y) > At(off, halo.X, halo.Y) + 0.08f, "bloom glows around the square: " + At(bloom, halo.X, halo.Y));
        Assert.True(At(bloom, Width / 2, Height / 2) > 0.95f);

        // The orange square turns almost grey and cooler with the grading.
        var orange = (X: (Width / 2) - 200, Y: Height / 2);
        // Column 120 lies inside the orange square, which spans columns 50 to 140. Its colour has
        // 0.9 red and 0.1 blue, a gap of 0.8 that the grading has to close.
        var warm = off.Average(orange.X, orange.Y, orange.X + 4, orange.Y + 4);
        var graded = grading.Average(orange.X, orange.Y, orange.X + 4, orange.Y + 4);
        Assert.True(warm.X - warm.Z > 0.6f, "orange without grading: " + warm);
        Assert.True(graded.X - graded.Z < 0.25f, "desaturated with grading: " + graded);
        Assert.True(both.Average(halo.X, halo.Y, halo.X + 2, halo.Y + 2).X > At(off, halo.X, halo.Y) + 0.05f, "both together keep the glow");

        // The diamond's slanted edges: hard steps without anti-aliasing, in-between shades with four samples a pixel.
        int Shades(Screenshot s) => Enumerable.Range((Width / 2) + 120, 160).Count(x => At(s, x, (Height / 2) + 20) is > 0.15f and < 0.85f);
        // Row 200 crosses the diamond's left edge near column 485, within the scanned columns 440
        // to 599; the right edge, near 604, stays outside.
        Assert.True(Shades(off) <= 2, "hard edges: " + Shades(off));
        Assert.True(Shades(aa) >= 2 && Shades(aa) > Shades(off), "soft edges: " + Shades(aa));

        // At a quarter of the resolution the square's edge falls on a coarse grid: its blurred border is wider.
        int Border(Screenshot s) => Enumerable.Range((Width / 2) + 15, 25).Count(x => At(s, x, Height / 2) is > 0.1f and < 0.9f);
        // The scan covers columns 335 to 359, around the square's right edge at 347.
        Assert.True(Border(quarter) > Border(off), $"coarser at a quarter: {Border(quarter)} vs {Border(off)}");
        Assert.True(Math.Abs(At(backOff, halo.X, halo.Y) - At(off, halo.X, halo.Y)) < 0.02f, "all off again draws as before");
    }
}
