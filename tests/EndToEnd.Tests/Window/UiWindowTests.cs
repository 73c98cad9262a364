using System.Numerics;
using Raylib_cs;
using Tovrin.Engine;

namespace Tovrin.Tests.Window;

/// <summary>
/// The UI demo panel drawn in the real window over a 3D backdrop: nested canvases overlap by sorting order, the
/// stencil mask clips to its disc, the radial fill covers the top-right quadrant and the caption's Chinese and
/// Latin texts are glyphs; a graphic shown outside its mask covers only around the mask's shape. Pixels are read
/// from a screenshot (rows from the top; UI y is from the bottom).
/// </summary>
[Collection(TestWorld.Collection)]
[Trait("Category", "Window")]
public sealed class UiWindowTests : WindowFixture
{
    private const int Width = 1280;
    private const int Height = 720;

    [Fact]
    public void The_demo_panel_draws_over_the_scene_with_sorting_masks_fills_and_text()
    {
        var shot = Environment.GetEnvironmentVariable("TOVRIN_UI_SHOT") is { Length: > 0 } keep ? keep : Folder.File("ui.png");
        UiDemoPanel.Instantiate(Folder.File("content"));
        using (var host = new WindowHost(new WindowOptions { Width = Width, Height = Height, Resizable = false }))
        {
            Assert.True(host.Open());
            EngineLoop.RenderBackend = new Backdrop(EngineLoop.RenderBackend!);
            for (int i = 0; i < 4; i++)
            {
                host.RunFrame();
            }

            host.RequestScreenshot(shot);
            Assert.True(host.RunFrame());
        }

        using var image = new Shot(shot);

        // Nested canvases: the overriding one (yellow) lies over its later sibling (magenta) where they overlap.
        Assert.True(image.Is(1120, 110, 255, 230, 25), $"overlap is {image.At(1120, 110)}");
        Assert.True(image.Is(1060, 110, 255, 230, 25));
        Assert.True(image.Is(1180, 110, 230, 25, 230), $"flat is {image.At(1180, 110)}");

        // The mask: the red bar shows inside the disc only; beside the mask and in the corner outside the disc, none.
        Assert.True(image.Is(1160, 300, 255, 25, 25), $"mask centre is {image.At(1160, 300)}");
        Assert.False(image.IsRed(1000, 300), "the bar shows left of the mask");
        Assert.False(image.IsRed(1260, 300), "the bar shows right of the mask");
        Assert.False(image.IsRed(1090, 235), "the bar shows in the mask's corner outside its disc");

        // The radial fill from the top, clockwise, a quarter: the top-right quadrant only.
        Assert.True(image.Is(1200, 560, 25, 217, 64), $"fill is {image.At(1200, 560)}");
        Assert.False(image.IsGreen(1120, 560));
        Assert.False(image.IsGreen(1120, 480));
        Assert.False(image.IsGreen(1200, 480));

        // The caption: glyph strokes on both the Chinese and the Latin side, not filled boxes.
        foreach (var (x0, x1) in new[] { (600, 860), (880, 1140) })
        {
            var (bright, all) = image.Bright(x0, 640, x1, 692);
            Assert.True(bright > 300, $"too few glyph pixels in {x0}..{x1}: {bright}");
            Assert.True(bright < all / 2, $"the text in {x0}..{x1} is a block: {bright} of {all}");
        }

        // The scene shows where no UI is, and the controls panel is drawn dark over it.
        Assert.True(image.Is(700, 600, 140, 190, 235, 20), $"the sky is {image.At(700, 600)}");
        Assert.True(image.Is(700, 200, 90, 140, 80, 20), $"the ground is {image.At(700, 200)}");
        var panel = image.At(30, 100);
        Assert.True(panel.R < 60 && panel.G < 60 && panel.B < 80, $"the panel is {panel}");
    }

    [Fact]
    public void A_graphic_shown_outside_its_mask_covers_around_the_masks_shape_and_not_inside_it()
    {
        var canvas = new SceneObject("Outside") { Layer = 5 };
        canvas.AddComponent<Tovrin.Engine.UI.RectTransform>();
        canvas.AddComponent<Tovrin.Engine.UI.Canvas>();
        var shape = Square("Shape", canvas.Transform, 200f, Tovrin.Engine.Color.White);
        shape.Owner.AddComponent<Tovrin.Engine.UI.Mask>().ShowMaskGraphic = false;
        Square("Around", shape.Transform, 400f, new Tovrin.Engine.Color(1f, 0.1f, 0.1f)).VisibleOutsideMask = true;
        var shot = FirstFrames("outside.png", Width, Height);

        using var image = new Shot(shot);
        Assert.False(image.IsRed(640, 360), "the graphic shows inside its mask");
        Assert.True(image.IsRed(490, 360) && image.IsRed(640, 510) && image.IsRed(800, 220), $"around the mask is {image.At(490, 360)}");
        Assert.False(image.IsRed(380, 360), "the graphic shows past its own rectangle");
    }

    private static Tovrin.Engine.UI.Image Square(string name, Tovrin.Engine.Transform parent, float size, Tovrin.Engine.Color color)
    {
        var obj = new SceneObject(name) { Layer = 5 };
        obj.AddComponent<Tovrin.Engine.UI.RectTransform>().SetParent(parent, false);
        ((Tovrin.Engine.UI.RectTransform)obj.Transform).SizeDelta = new Vector2(size, size);
        var image = obj.AddComponent<Tovrin.Engine.UI.Image>();
        image.Color = color;
        return image;
    }

    /// <summary>A 3D backdrop (sky, ground, two boxes) drawn before the engine's frame.</summary>
    private sealed class Backdrop(IRenderBackend inner) : IRenderBackend
    {
        public void Render()
        {
            Raylib.ClearBackground(new Raylib_cs.Color(140, 190, 235, 255));
            var camera = new Camera3D(new Vector3(0, 6, 14), new Vector3(0, 1, 0), Vector3.UnitY, 50f, CameraProjection.Perspective);
            Raylib.BeginMode3D(camera);
            Raylib.DrawPlane(Vector3.Zero, new Vector2(60, 60), new Raylib_cs.Color(90, 140, 80, 255));
            Raylib.DrawCube(new Vector3(-3, 1, 0), 2, 2, 2, new Raylib_cs.Color(180, 120, 70, 255));
            Raylib.DrawCube(new Vector3(4, 1.5f, -3), 3, 3, 3, new Raylib_cs.Color(200, 200, 210, 255));
            Raylib.EndMode3D();
            inner.Render();
        }
    }

    /// <summary>The screenshot read by UI points (y from the bottom).</summary>
    private sealed class Shot(string path) : IDisposable
    {
        private readonly Screenshot m_image = new(path);

        public (int R, int G, int B) At(int x, int y)
        {
            Assert.Equal((Width, Height), (m_image.Width, m_image.Height));
            uint c = m_image.Region(x, Height - 1 - y, x + 1, Height - y)[0];
            return ((int)(c >> 16) & 255, (int)(c >> 8) & 255, (int)c & 255);
        }

        public bool Is(int x, int y, int r, int g, int b, int tolerance = 40)
        {
            var c = At(x, y);
            return Math.Abs(c.R - r) <= tolerance && Math.Abs(c.G - g) <= tolerance && Math.Abs(c.B - b) <= tolerance;
        }

        public bool IsRed(int x, int y) => Is(x, y, 255, 25, 25, 60);

        public bool IsGreen(int x, int y) => Is(x, y, 25, 217, 64, 60);

        /// <summary>White pixels and all pixels in a box of UI points.</summary>
        public (int Bright, int All) Bright(int x0, int y0, int x1, int y1)
        {
            int bright = 0, all = 0;
            foreach (uint c in m_image.Region(x0, Height - y1, x1, Height - y0))
            {
                all++;
                if (((c >> 16) & 255) > 200 && ((c >> 8) & 255) > 200 && (c & 255) > 200)
                {
                    bright++;
                }
            }

            return (bright, all);
        }

        public void Dispose() => m_image.Dispose();
    }
}
