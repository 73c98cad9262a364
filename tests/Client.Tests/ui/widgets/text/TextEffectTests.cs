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
        Assert.Equal(hi + 10f, stream.Max(static v => v.Position.Y), 4);
        Assert.Equal(uvLo, stream.Min(static v => v.Uv0.X), 4);
        Assert.Equal(uvHiX, stream.Max(static v => v.Uv0.X), 4);
        Assert.Equal(uvHiY, stream.Max(static v => v.Uv0.Y), 4);
        Assert.All(stream, static v => Assert.Equal((new Vector4(0.5f, 0.5f, 0, 0), new Vector4(0.51f, 0.52f, 0, 0)), (v.Uv1, v.Uv2)));
    }

    [Fact]
    public void Close_colours_of_one_width_share_a_material_and_other_widths_do_not()
    {
        var red = Outline.GetMaterial(1, new Color(1, 0, 0, 1));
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
        var plain = text.CanvasRenderer.Vertices.ToArray();

        var outline = obj.AddComponent<Outline>();
        outline.OutlineWidth = 2;
        outline._Refresh();
        HeadlessHost.Step();

        Assert.Same(text.Material, text.CanvasRenderer.Material);
        Assert.Equal(2, text.Material!.GetInt(Outline.WidthProperty));
        Assert.True(c.AdditionalShaderChannels.HasFlag(AdditionalCanvasShaderChannels.TexCoord1));
        var grown = text.CanvasRenderer.Vertices;
        Assert.Equal(plain.Min(static v => v.Position.X) - 2f, grown.ToArray().Min(static v => v.Position.X), 3);
    }
}
