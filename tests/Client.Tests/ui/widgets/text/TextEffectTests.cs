/*
 * Checks the mesh effects and small behaviours around text and pictures: the outline, style
 * colours and sizes, the typewriter, the growing bubble and the mirrors. Each class owns a
 * TestWorld and disposes it after the case. Tests either call a helper on plain data or build
 * scene objects, step the headless host and read the resulting vertices, materials or component
 * state. Where a component must see its settings when it is enabled, the object is switched off
 * while it is set up and switched on afterwards.
 */
using System.Numerics;
using Tovrin.Engine;
using Tovrin.Engine.UI;
using Outline = J8.UI.Outline;

namespace Tovrin.Tests.UI;

/// <summary>The one-pass outline's mesh and shared materials.</summary>
[Collection(TestWorld.Collection)]
public sealed class TextEffectTests : IDisposable
{
    private readonly TestWorld m_world = new();

    public TextEffectTests() => UIShaderSources.Register();

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// The rectangle is 10 by 20 and spans 0.01 by 0.02 of the texture, so one unit is 0.001 in
    /// texture coordinates on both axes. Width 1 therefore moves each edge by 1 and its coordinate
    /// by 0.001: 0.5 becomes 0.499 and 0.52 becomes 0.521. Width 0 leaves the quad's size alone.
    /// </summary>
    [Theory]
    [InlineData(1, -1f, 11f, 0.499f, 0.511f, 0.521f)]
    [InlineData(0, 0f, 10f, 0.5f, 0.51f, 0.52f)]
    public void A_glyph_grows_by_the_width_and_carries_its_texture_rectangle(int width, float lo, float hi, float uvLo, float uvHiX, float uvHiY)
    {
        var helper = new VertexHelper();
        helper.AddRect(new Vector2(0, 0), new Vector2(10, 20), new Vector2(0.5f, 0.5f), new Vector2(0.51f, 0.52f), new Color32(255, 255, 255, 255));
        var stream = new List<UIVertex>();
        helper.GetUIVertexStream(stream);

        Outline.ApplyOutline(stream, width);

        Assert.Equal(lo, stream.Min(static v => v.Position.X), 4);
        Assert.Equal(hi, stream.Max(static v => v.Position.X), 4);
        Assert.Equal(lo, stream.Min(static v => v.Position.Y), 4);
        // The quad is 10 taller than it is wide, hence the same upper bound plus 10.
        Assert.Equal(hi + 10f, stream.Max(static v => v.Position.Y), 4);
        Assert.Equal(uvLo, stream.Min(static v => v.Uv0.X), 4);
        Assert.Equal(uvHiX, stream.Max(static v => v.Uv0.X), 4);
        Assert.Equal(uvHiY, stream.Max(static v => v.Uv0.Y), 4);
        // Each vertex keeps the glyph's ungrown rectangle, lower corner in Uv1 and upper corner in
        // Uv2, even at width 0. The grown coordinates alone no longer tell where the glyph's own
        // texels end.
        Assert.All(stream, static v => Assert.Equal((new Vector4(0.5f, 0.5f, 0, 0), new Vector4(0.51f, 0.52f, 0, 0)), (v.Uv1, v.Uv2)));
    }

    [Fact]
    public void Close_colours_of_one_width_share_a_material_and_other_widths_do_not()
    {
        var red = Outline.GetMaterial(1, new Color(1, 0, 0, 1));
        // A green of 0.005 is about 1.3 steps of 255, so colours are matched more loosely than by
        // exact 8-bit values. Sharing the instance lets texts with nearly the same outline use one
        // material.
        Assert.Same(red, Outline.GetMaterial(1, new Color(1, 0.005f, 0, 1)));
        Assert.NotSame(red, Outline.GetMaterial(2, new Color(1, 0, 0, 1)));
        Assert.Equal(Outline.ShaderName, red!.ShaderName);
    }

    [Fact]
    public void An_outlined_text_draws_with_its_material_and_grown_quads()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<RectTransform>();
        var c = canvas.AddComponent<Canvas>();
        var obj = new SceneObject("Title");
        obj.AddComponent<RectTransform>().SetParent(canvas.Transform, false);
        var text = obj.AddComponent<Text>();
        text.Content = "Hi";
        HeadlessHost.Step();
        // Copied before the outline exists, as the baseline for the grown quads.
        var plain = text.CanvasRenderer.Vertices.ToArray();

        var outline = obj.AddComponent<Outline>();
        outline.OutlineWidth = 2;
        outline._Refresh();
        HeadlessHost.Step();

        Assert.Same(text.Material, text.CanvasRenderer.Material);
        Assert.Equal(2, text.Material!.GetInt(Outline.WidthProperty));
        // The glyph rectangle travels in the extra texture coordinates, so the canvas has to pass
        // that channel on to the shader.
        Assert.True(c.AdditionalShaderChannels.HasFlag(AdditionalCanvasShaderChannels.TexCoord1));
        var grown = text.CanvasRenderer.Vertices;
        // An outline of width 2 moves the leftmost edge two units further left.
        Assert.Equal(plain.Min(static v => v.Position.X) - 2f, grown.ToArray().Min(static v => v.Position.X), 3);
    }
}

/// <summary>Style colours, style fallbacks, the typewriter's pace and the growing text bubble.</summary>
[Collection(TestWorld.Collection)]
public sealed class TextStyleTests : IDisposable
{
    private readonly TestWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// Pairs are read as red, green, blue and an optional alpha, so 80 gives 128. A missing alpha
    /// gives 255, a pair that is not hex gives 255 for that channel alone, and a value that is too
    /// short comes out as opaque white. Only the empty text returns the caller's default, here 1,
    /// 2, 3, 4.
    /// </summary>
    [Theory]
    [InlineData("#ff8000", 255, 128, 0, 255)]
    [InlineData("#ff800080", 255, 128, 0, 128)]
    [InlineData("#ff8", 255, 255, 255, 255)]
    [InlineData("#zz0000", 255, 0, 0, 255)]
    [InlineData("", 1, 2, 3, 4)]
    public void Style_colours_read_hex_pairs_with_fallbacks(string text, int r, int g, int b, int a)
    {
        var colour = StyleConfigManager.GetColorByFFFormat(text, new Color(1 / 255f, 2 / 255f, 3 / 255f, 4 / 255f));

        Assert.Equal(new Color32((byte)r, (byte)g, (byte)b, (byte)a), (Color32)colour);
    }

    [Fact]
    public void A_style_without_a_font_is_24_and_a_font_without_a_size_is_0()
    {
        Assert.Equal(24, new StyleInfo(new Tovrin.Common.Config.CfgStyleInfo { name = "plain" }).size);
        // The font entry exists but names no size, so the size is 0 and not the 24 of a style
        // without a font. An upper colour alone turns the gradient on; the outline stays off.
        var sized = new StyleInfo(new Tovrin.Common.Config.CfgStyleInfo { name = "f", font = new Tovrin.Common.Config.CfgFont { name = "x", upColor = "#ffffff" } });
        Assert.Equal((0, true, false), (sized.size, sized.isOpenGradient, sized.isOutLine));
    }

    [Fact]
    public void The_typewriter_reveals_a_character_a_tenth_and_ends_past_the_length()
    {
        var obj = new SceneObject("Line");
        obj.AddComponent<RectTransform>();
        var text = obj.AddComponent<Text>();
        text.Content = "0123456789";
        // Switched off so that the typewriter gets its finish call before it is first enabled.
        obj.SetActive(false);
        var writer = obj.AddComponent<Typewriter>();
        var counter = new SceneObject("Counter").AddComponent<FinishCounter>();
        writer.onFinished.Add(new TemplateCall { Target = counter.Owner, Method = nameof(FinishCounter.Count) });
        obj.SetActive(true);
        // The test never adds this component; the typewriter brings it along.
        var limit = obj.GetComponent<LimitVisibleCharacters>()!;

        Assert.Equal(0, limit.visibleCharacterCount);
        HeadlessHost.Run(5, 0.1f);
        // Five steps of 0.1 reveal the fifth character right on the boundary, where float rounding
        // may leave it one short.
        Assert.InRange(limit.visibleCharacterCount, 4, 5);

        obj.SetActive(false);
        obj.SetActive(true);
        Assert.Equal(0, limit.visibleCharacterCount);
        // Ten characters take about one second, and the end comes only after the count has passed
        // the length, so 14 steps leave room for both. The first run was cut off by the switch, so
        // the finish call is counted once.
        HeadlessHost.Run(14, 0.1f);
        Assert.Equal((10, 1, false), (limit.visibleCharacterCount, counter.Calls, writer.isRevealing));
    }

    private sealed class FinishCounter : Component
    {
        public int Calls;

        /// <summary>
        /// Found by name through the TemplateCall, which is why the caller uses nameof.
        /// </summary>
        public void Count() => Calls++;
    }

    [Fact]
    public void The_bubble_wraps_past_its_maximum_and_returns_to_one_line_below_it()
    {
        var bubble = new SceneObject("Bubble");
        bubble.AddComponent<RectTransform>();
        var fitter = bubble.AddComponent<ContentSizeFitter>();
        var content = new SceneObject("content");
        content.AddComponent<RectTransform>().SetParent(bubble.Transform, false);
        var text = content.AddComponent<Text>();
        text.FontSize = 20;
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        text.Content = "short";
        bubble.SetActive(false);
        var bg = bubble.AddComponent<AutoTextBg>();
        bg.MaxWidth = 200;
        bubble.SetActive(true);

        HeadlessHost.Step();
        Assert.Equal((false, ContentSizeFitter.FitMode.PreferredSize), (bg.wrapping, fitter.HorizontalFit));
        // Eight copies of 11 characters are far wider than the 200 limit at font size 20.
        text.Content = string.Concat(Enumerable.Repeat("long words ", 8));
        HeadlessHost.Step();
        // Above the limit the fitter has to let go of the width, or it would stretch the bubble
        // back to the preferred size of a single line.
        Assert.Equal((true, ContentSizeFitter.FitMode.Unconstrained, 200f), (bg.wrapping, fitter.HorizontalFit, text.RectTransform.Rect.Width));
        text.Content = "short";
        HeadlessHost.Step();
        Assert.False(bg.wrapping);
    }
}

/// <summary>Mirrored pictures: the stored part squeezed into place and its flips filling the rest.</summary>
[Collection(TestWorld.Collection)]
public sealed class MirrorTests : IDisposable
{
    private readonly TestWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// A mirror along one axis adds two vertices to the quad's four and shares the middle edge: 6
    /// vertices, 2 quads, 4 triangles. Along both axes it is a grid of 3 by 3 vertices with 4
    /// quads, so 9 and 8.
    /// </summary>
    [Theory]
    [InlineData(MirrorDir.Horizontal, 6, 4)]
    [InlineData(MirrorDir.Vertical, 6, 4)]
    [InlineData(MirrorDir.Quater, 9, 8)]
    public void A_mirror_adds_its_flipped_copies(MirrorDir direction, int vertices, int triangles)
    {
        var image = Picture<RawImage>();
        image.Owner.AddComponent<RawImageMirror>().m_Direction = direction;
        HeadlessHost.Step();

        var renderer = image.CanvasRenderer;
        Assert.Equal((vertices, triangles), (renderer.VertexCount, renderer.Indices.Length / 3));
        if (direction == MirrorDir.Quater)
        {
            var v = renderer.Vertices;
            // The picture is 100 by 100 around its centre, so the stored part is squeezed into the
            // lower left quarter, from (-50, -50) to (0, 0).
            Assert.Equal((new Vector3(-50, -50, 0), new Vector3(0, 0, 0)), (v[0].Position, v[2].Position));
            Assert.Equal(new Vector3(50, 50, 0), v[8].Position);
            // The far corner repeats the first corner's coordinates, because the picture is
            // flipped on both axes there.
            Assert.Equal(v[0].Uv0, v[8].Uv0);
        }
    }

    [Fact]
    public void Image_mirrors_leave_sliced_images_alone()
    {
        var image = Picture<Image>();
        image.Type = Image.ImageType.Sliced;
        image.Owner.AddComponent<ImageMirror>().m_Direction = MirrorDir.Quater;
        HeadlessHost.Step();

        // Nine vertices would be the grid of a mirror along both axes.
        Assert.NotEqual(9, image.CanvasRenderer.VertexCount);
    }

    private static T Picture<T>() where T : Graphic, new()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var obj = new SceneObject("Pic");
        obj.AddComponent<RectTransform>().SetParent(canvas.Transform, false);
        ((RectTransform)obj.Transform).SizeDelta = new Vector2(100, 100);
        return obj.AddComponent<T>();
    }
}
