/*
 * Renders one black and white edge three times through a single camera and compares the pixels.
 * The first shot uses a blur component whose shader name is not registered, the second a working
 * one, the third the same component disabled. All three are taken in one window session, each by
 * requesting a file and then running the frame that writes it. The images are read back after the
 * window closes, through Row, which reduces each to the red channel of its middle line.
 */
using System.Numerics;
using Tovrin.Engine;

namespace Tovrin.Tests.Window;

/// <summary>A camera's image effect in the real window: the blur turns a sharp edge into a gradient.</summary>
[Collection(TestWorld.Collection)]
[Trait("Category", "Window")]
public sealed class ImageEffectWindowTests : WindowFixture
{
    private const int Width = 640;
    private const int Height = 360;

    [Fact]
    public void The_camera_blur_softens_an_edge_and_leaves_the_image_sharp_without_its_shader_or_when_off()
    {
        var source = Path.Combine(Tovrin.ContentBuilder.DemoContent.FindSources(AppContext.BaseDirectory)!, "packages", "shader", "allshader", "simple_blur.glsl");
        // Registered before any blur component exists: the second one sets no Shader_name and so
        // depends on its default name being found.
        Shader.Register("J8/SimpleBlurEffect", File.ReadAllText(source));

        // White on the left half, black on the right: the edge runs down the middle column.
        var wall = new SceneObject("Wall");
        // Ten units wide and centred on x = -5, the wall spans x from -10 to 0. The camera also
        // sits at x = 0, so the wall's right side falls on column 320 of 640.
        wall.Transform.Position = new Vector3(-5f, 0f, 0f);
        wall.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Box(new Vector3(10f, 20f, 1f));
        wall.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(Shader.UnlitName)) { Color = new Color(1f, 1f, 1f) };
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 5f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0f, 0f, 0f);
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        var missing = camera.Owner.AddComponent<SimpleBlurEffect>();
        missing.Shader_name = "No/Such/Shader";

        var folder = WindowSteps.ShotsFolder("effects");
        var sharp = Path.Combine(folder, "blur_missing_shader.png");
        var blurred = Path.Combine(folder, "blur.png");
        var off = Path.Combine(folder, "blur_off.png");
        SimpleBlurEffect blur;
        using (var host = new WindowHost(new WindowOptions { Width = Width, Height = Height, Resizable = false }))
        {
            Assert.True(host.Open());
            host.RunFrame();
            host.RequestScreenshot(sharp);
            Assert.True(host.RunFrame());
            Assert.Null(camera.ImageEffect);

            // The failed component goes first, so the camera carries a single blur when
            // ImageEffect is compared below.
            SceneObject.Destroy(missing);
            blur = camera.Owner.AddComponent<SimpleBlurEffect>();
            host.RunFrame();
            host.RequestScreenshot(blurred);
            Assert.True(host.RunFrame());
            Assert.Same(blur, camera.ImageEffect);

            // No spare frame is run here, unlike above: disabling has to take effect in the very
            // next frame.
            blur.Enabled = false;
            host.RequestScreenshot(off);
            Assert.True(host.RunFrame());
            Assert.Null(camera.ImageEffect);
        }

        foreach (var shot in new[] { sharp, off })
        {
            using var image = new Screenshot(shot);
            var row = Row(image);
            // Columns 317 and 323 must already have the full colours, so the whole transition fits
            // in between.
            Assert.True(row[(Width / 2) - 3] > 0.97f && row[(Width / 2) + 3] < 0.03f, $"{Path.GetFileName(shot)}: the edge is sharp");
        }

        using (var image = new Screenshot(blurred))
        {
            var row = Row(image);
            // Far from the edge the halves keep their colours; across it the brightness falls step by step.
            Assert.True(row[40] > 0.95f && row[Width - 40] < 0.05f, $"the halves {row[40]} {row[Width - 40]}");
            // Columns 304 to 335, 32 values centred on the edge.
            var ramp = row[((Width / 2) - 16)..((Width / 2) + 16)];
            Assert.True(ramp.Count(v => v is > 0.1f and < 0.9f) >= 8, $"the edge is a gradient: {string.Join(' ', ramp.Select(v => v.ToString("0.00")))}");
            for (int i = 1; i < ramp.Length; i++)
            {
                // The 0.02 slack, about five steps of an 8-bit channel, lets rounding pass without
                // accepting a real rise.
                Assert.True(ramp[i] <= ramp[i - 1] + 0.02f, $"the gradient falls left to right at {i}");
            }
        }
    }

    /// <summary>The brightness of the middle row, pixel by pixel.</summary>
    private static float[] Row(Screenshot image) =>
        [.. Enumerable.Range(0, Width).Select(x => image.Average(x, Height / 2, x + 1, (Height / 2) + 1).X)];
}
