using System.Numerics;
using Tovrin.Engine;
using Tovrin.Engine.UI;

namespace Tovrin.Tests.Window;

/// <summary>
/// A wide one-pass outline in the real window: the grown glyph quad reaches well past the glyph's cell in the font
/// texture, into the cells of dense glyphs laid out beside it, and still shows nothing of them; under a stencil mask it
/// keeps its ring and is cut at the mask's edge. Screenshots are kept
/// under build/shots/outline.
/// </summary>
[Collection(TestWorld.Collection)]
[Trait("Category", "Window")]
public sealed class OutlineWindowTests : WindowFixture
{
    private const int Width = 640;
    private const int Height = 360;
    private const int OutlineWidth = 12;

    [Fact]
    public void A_wide_outline_draws_its_own_glyph_ringed_and_nothing_of_the_neighbouring_glyphs()
    {
        var shots = WindowSteps.ShotsFolder("outline");
        using var host = Open("tovrin-outline", out var root);
        // Dense glyphs first, so that they fill the font texture around the dot laid out after them; drawn in green.
        Label("Dense", root, new Vector2(0, 130), "国国国国国国国国", new Color(0f, 1f, 0f, 1f));
        var dot = Label("Dot", root, new Vector2(0, -20), ".", Color.White);
        var outline = dot.Owner.AddComponent<J8.UI.Outline>();
        outline.OutlineWidth = OutlineWidth;
        outline.OutlineColor = new Color(1f, 0f, 0f, 1f);
        outline._Refresh();
        Label("DenseAfter", root, new Vector2(0, -130), "国国国国国国国国", new Color(0f, 1f, 0f, 1f));

        WindowSteps.Frames(host, 10);
        var path = Path.Combine(shots, "outline-wide.png");
        host.RequestScreenshot(path);
        Assert.True(host.RunFrame());

        using var image = new Screenshot(path);
        // The dot's own region: the middle band of the window, clear of both dense lines.
        const int x0 = 200, y0 = 120, x1 = 440, y1 = 280;
        var white = Bounds(image, x0, y0, x1, y1, static (r, g, b) => r > 200 && g > 200 && b > 200);
        var red = Bounds(image, x0, y0, x1, y1, static (r, g, b) => r > 150 && g < 90 && b < 90);
        var green = Bounds(image, x0, y0, x1, y1, static (r, g, b) => g > 150 && r < 120);
        Assert.True(white.Count > 0, "the dot was not drawn");
        Assert.True(red.Count > 0, "the outline was not drawn");
        // The dot stays a dot: a neighbouring glyph's strokes would be drawn in the dot's colour beside it.
        Assert.True(white.Size.X <= 12 && white.Size.Y <= 12, $"the dot's colour covers {white.Size} px at {white.Min}: neighbouring glyphs bled in");
        Assert.True(green.Count == 0, $"{green.Count} pixels of the dense glyphs' colour around the dot");
        // The ring reaches most of the width out from the dot on each side, and no farther than the grown quad.
        Assert.InRange(white.Min.X - red.Min.X, OutlineWidth - 4, OutlineWidth + 2);
        Assert.InRange(red.Max.X - white.Max.X, OutlineWidth - 4, OutlineWidth + 2);
        Assert.InRange(white.Min.Y - red.Min.Y, OutlineWidth - 4, OutlineWidth + 2);
        Assert.InRange(red.Max.Y - white.Max.Y, OutlineWidth - 4, OutlineWidth + 2);
    }

    [Fact]
    public void Under_a_stencil_mask_the_outline_keeps_its_ring_and_what_lies_outside_the_mask_is_cut()
    {
        var shots = WindowSteps.ShotsFolder("outline");
        using var host = Open("tovrin-outline-masked", out var root);
        // The mask's shape is drawn too, dark, so the ring shows against it; its left edge cuts the second dot's ring.
        var window = Rect("Window", root, new Vector2(-40, 0), new Vector2(240, 200));
        window.Owner.AddComponent<Image>().Color = new Color(0.1f, 0.1f, 0.1f, 1f);
        window.Owner.AddComponent<Mask>().ShowMaskGraphic = true;
        foreach (var (name, at) in new[] { ("Inside", new Vector2(40, 0)), ("OnTheEdge", new Vector2(-120, 0)) })
        {
            var dot = Label(name, window, at, ".", Color.White);
            var outline = dot.Owner.AddComponent<J8.UI.Outline>();
            outline.OutlineWidth = OutlineWidth;
            outline.OutlineColor = new Color(1f, 0f, 0f, 1f);
            outline._Refresh();
        }

        WindowSteps.Frames(host, 10);
        var path = Path.Combine(shots, "outline-masked.png");
        host.RequestScreenshot(path);
        Assert.True(host.RunFrame());

        using var image = new Screenshot(path);
        static bool Red(uint r, uint g, uint b) => r > 150 && g < 90 && b < 90;
        static bool White(uint r, uint g, uint b) => r > 200 && g > 200 && b > 200;

        // The dot well inside: its ring all round, as without the mask.
        var white = Bounds(image, 240, 100, 400, 260, White);
        var red = Bounds(image, 240, 100, 400, 260, Red);
        Assert.True(white.Count > 0, "the dot inside the mask was not drawn");
        Assert.True(red.Count > 0, "the outline under the mask was not drawn");
        Assert.InRange(white.Min.X - red.Min.X, OutlineWidth - 4, OutlineWidth + 2);
        Assert.InRange(red.Max.X - white.Max.X, OutlineWidth - 4, OutlineWidth + 2);

        // The mask's left edge is at x = 160: the second ring shows inside it and nothing of it outside.
        Assert.True(Bounds(image, 160, 100, 200, 260, Red).Count > 0, "the ring on the mask's edge lost its inner half");
        Assert.True(Bounds(image, 100, 100, 158, 260, Red).Count == 0, "the ring on the mask's edge was drawn outside the mask");
    }

    // The window with a canvas over a dark blue backdrop, the outline's shader registered.
    private static WindowHost Open(string title, out RectTransform root)
    {
        UIShaderSources.Register();
        var host = new WindowHost(new WindowOptions { Width = Width, Height = Height, Resizable = false, Title = title });
        Assert.True(host.Open());
        root = new SceneObject("OutlineDemo") { Layer = 5 }.AddComponent<RectTransform>();
        root.Owner.AddComponent<Canvas>();
        Rect("Backdrop", root, Vector2.Zero, new Vector2(Width, Height)).Owner.AddComponent<Image>().Color = new Color(0f, 0f, 0.3f, 1f);
        return host;
    }

    private static (int Count, Vector2 Min, Vector2 Max, Vector2 Size) Bounds(Screenshot image, int x0, int y0, int x1, int y1, Func<uint, uint, uint, bool> match)
    {
        var pixels = image.Region(x0, y0, x1, y1);
        int count = 0, w = x1 - x0;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < pixels.Length; i++)
        {
            var p = pixels[i];
            if (match((p >> 16) & 0xFF, (p >> 8) & 0xFF, p & 0xFF))
            {
                count++;
                var at = new Vector2(x0 + (i % w), y0 + (i / w));
                min = Vector2.Min(min, at);
                max = Vector2.Max(max, at);
            }
        }

        return (count, min, max, count == 0 ? Vector2.Zero : max - min + Vector2.One);
    }

    private static RectTransform Rect(string name, Transform parent, Vector2 at, Vector2 size)
    {
        var rect = new SceneObject(name) { Layer = 5 }.AddComponent<RectTransform>();
        rect.SetParent(parent, false);
        rect.SetPlacement(new Vector2(0.5f), new Vector2(0.5f), size, new Vector2(0.5f), at);
        return rect;
    }

    private static Text Label(string name, Transform parent, Vector2 at, string content, Color color)
    {
        var text = Rect(name, parent, at, new Vector2(600, 90)).Owner.AddComponent<Text>();
        text.FontSize = 64;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = color;
        text.Content = content;
        return text;
    }
}
