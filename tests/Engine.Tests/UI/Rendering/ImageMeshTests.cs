/*
 * Checks the vertices and indices an Image writes to its CanvasRenderer, by comparing exact
 * corners, colours and texture coordinates or by sampling the covered area. A test builds an image
 * on the shared fixture through NewImage or Filled, sets its properties, then calls Mesh or
 * MeshTriangles, which rebuild it at once so that no frame has to run. The expected numbers assume
 * a rectangle centred on the origin, so a width of 100 spans -50 to 50. Radial fills are judged by
 * geometry instead of vertex order: MeshTriangles resolves the indices, and Covers and Area work
 * on the resulting triangles.
 */
using System.Numerics;
using Tovrin.Engine;
using Tovrin.Engine.UI;

namespace Tovrin.Tests.UI;

/// <summary>The vertex streams of images: simple, aspect kept, sliced borders, tiles, and linear and radial fills.</summary>
[Collection(EngineWorld.Collection)]
public sealed class ImageMeshTests : IDisposable
{
    private readonly UiFixture m_ui = new(withEventSystem: false);

    public void Dispose() => m_ui.Dispose();

    [Fact]
    public void A_simple_image_is_one_quad_over_its_rectangle_with_the_sprites_texture_coordinates()
    {
        var texture = new PixelTexture("t", 64, 32);
        // The sprite takes pixels 16 to 48 of 64 across and 8 to 24 of 32 up, which gives 0.25 to
        // 0.75 on both axes.
        var image = NewImage(new Vector2(100, 50), Sprite.Create("s", texture, new Rect(16, 8, 32, 16)));
        var v = Mesh(image);
        Assert.Equal(4, v.Length);
        // Pins the corner order bottom-left, top-left, top-right, bottom-right; the other tests
        // rely on it when they read v[0] and v[2] as opposite corners.
        Assert.Equal([new(-50, -25), new(-50, 25), new(50, 25), new(50, -25)], v.Select(x => new Vector2(x.Position.X, x.Position.Y)));
        Assert.Equal(new Vector2(0.25f, 0.25f), Uv(v[0]));
        Assert.Equal(new Vector2(0.75f, 0.75f), Uv(v[2]));
    }

    [Fact]
    public void Keeping_the_aspect_shrinks_the_quad_around_the_pivot()
    {
        // A 2:1 sprite in a 100 by 100 square is limited by the width, so it becomes 100 by 50 and
        // y runs from -25 to 25.
        var image = NewImage(new Vector2(100, 100), Sprite.FromTexture("wide", new PixelTexture("t", 100, 50)));
        image.PreserveAspect = true;
        var v = Mesh(image);
        Assert.Equal(new Vector3(-50, -25, 0), v[0].Position);
        Assert.Equal(new Vector3(50, 25, 0), v[2].Position);
    }

    [Fact]
    public void A_sliced_image_keeps_its_borders_and_stretches_the_middle()
    {
        var texture = new PixelTexture("t", 30, 30);
        var image = NewImage(new Vector2(100, 60), Sprite.Create("s", texture, new Rect(0, 0, 30, 30), border: new Vector4(10, 10, 10, 10)));
        image.Type = Image.ImageType.Sliced;
        var v = Mesh(image);
        // Three columns by three rows make nine cells of four vertices.
        Assert.Equal(36, v.Length);
        // Distinct compares floats exactly, so neighbouring cells must produce identical edge
        // values; the borders stay 10 wide, which puts the inner edges at 40.
        Assert.Equal([-50f, -40f, 40f, 50f], v.Select(x => x.Position.X).Distinct().Order());
        Assert.Equal([-30f, -20f, 20f, 30f], v.Select(x => x.Position.Y).Distinct().Order());
        Assert.Equal([0f, 1f / 3f, 2f / 3f, 1f], v.Select(x => x.Uv0.X).Distinct().Order());

        // Without the centre, eight cells; borders larger than the rectangle shrink together.
        image.FillCenter = false;
        Assert.Equal(32, Mesh(image).Length);
        image.FillCenter = true;
        // The two side borders need 20 but only 10 is there, so both are halved to 5 and meet at x
        // = 0, leaving three distinct edges instead of four.
        image.RectTransform.SizeDelta = new Vector2(10, 60);
        var narrow = Mesh(image);
        Assert.Equal([-5f, 0f, 5f], narrow.Select(x => x.Position.X).Distinct().Order());
    }

    [Fact]
    public void A_tiled_image_repeats_the_sprite_and_cuts_the_last_tile()
    {
        var image = NewImage(new Vector2(25, 10), Sprite.FromTexture("s", new PixelTexture("t", 10, 10)));
        image.Type = Image.ImageType.Tiled;
        var v = Mesh(image);
        // A width of 25 holds two whole tiles of 10 and one of 5: three quads.
        Assert.Equal(12, v.Length);
        // Index 10 is the top-right corner of the third quad (8 to 11). That tile is cut at half
        // its width, so its u stops at 0.5 instead of being squeezed to 1.
        Assert.Equal(new Vector3(12.5f, 5, 0), v[10].Position);
        Assert.Equal(0.5f, v[10].Uv0.X, 4);
    }

    /// <summary>
    /// The last four values are the lower-left and upper-right corners expected in a 100 by 100
    /// square. Origin 1 starts from the far side: a vertical fill of 0.6 covers -50 to 10 from
    /// origin 0 and -10 to 50 from origin 1.
    /// </summary>
    [Theory]
    [InlineData(Tovrin.Engine.UI.Image.FillMethod.Horizontal, 0, 0.25f, -50f, -50f, -25f, 50f)]
    [InlineData(Tovrin.Engine.UI.Image.FillMethod.Horizontal, 1, 0.25f, 25f, -50f, 50f, 50f)]
    [InlineData(Tovrin.Engine.UI.Image.FillMethod.Vertical, 0, 0.6f, -50f, -50f, 50f, 10f)]
    [InlineData(Tovrin.Engine.UI.Image.FillMethod.Vertical, 1, 0.6f, -50f, -10f, 50f, 50f)]
    public void A_linear_fill_shows_the_part_from_its_origin(Image.FillMethod method, int origin, float amount, float x0, float y0, float x1, float y1)
    {
        var image = Filled(method, origin, amount, true);
        var v = Mesh(image);
        Assert.True(Vector3.Distance(new Vector3(x0, y0, 0), v[0].Position) < 1e-3f, $"{v[0].Position}");
        Assert.True(Vector3.Distance(new Vector3(x1, y1, 0), v[2].Position) < 1e-3f, $"{v[2].Position}");
        // The texture is cropped with the quad, not stretched over it: a right edge at -25 must
        // have u = 0.25.
        Assert.Equal((x1 + 50f) / 100f, v[2].Uv0.X, 4);
    }

    /// <summary>
    /// The origin is cast to int because FillOrigin is a plain number whose meaning depends on the
    /// method. Sample points keep off the cut line, since Covers counts a point on an edge as
    /// inside. For example, half a clockwise Radial90 from the bottom-left sweeps from the left
    /// edge to the diagonal, so (0.25, 0.75) is filled and (0.75, 0.25) is not.
    /// </summary>
    public static TheoryData<Image.FillMethod, int, bool, float, float[], float[]> RadialFills => new()
    {
        // method, origin, clockwise, amount, points inside (x, y pairs in 0..1 of the rectangle), points outside
        { Image.FillMethod.Radial360, (int)Image.Origin360.Bottom, true, 0.25f, [0.25f, 0.25f], [0.75f, 0.25f, 0.25f, 0.75f, 0.75f, 0.75f] },
        { Image.FillMethod.Radial360, (int)Image.Origin360.Bottom, true, 0.5f, [0.25f, 0.25f, 0.25f, 0.75f], [0.75f, 0.25f, 0.75f, 0.75f] },
        { Image.FillMethod.Radial360, (int)Image.Origin360.Bottom, true, 0.75f, [0.25f, 0.25f, 0.25f, 0.75f, 0.75f, 0.75f], [0.75f, 0.25f] },
        { Image.FillMethod.Radial360, (int)Image.Origin360.Top, true, 0.25f, [0.75f, 0.75f], [0.25f, 0.75f, 0.25f, 0.25f, 0.75f, 0.25f] },
        { Image.FillMethod.Radial360, (int)Image.Origin360.Bottom, false, 0.25f, [0.75f, 0.25f], [0.25f, 0.25f] },
        // An eighth of a turn from the bottom, clockwise: the wedge between six o'clock and the lower-left corner.
        { Image.FillMethod.Radial360, (int)Image.Origin360.Bottom, true, 0.125f, [0.4f, 0.1f], [0.1f, 0.4f] },
        { Image.FillMethod.Radial180, (int)Image.Origin180.Bottom, true, 0.5f, [0.25f, 0.5f], [0.75f, 0.5f] },
        { Image.FillMethod.Radial180, (int)Image.Origin180.Left, true, 0.25f, [0.3f, 0.9f], [0.3f, 0.1f, 0.9f, 0.3f] },
        { Image.FillMethod.Radial90, (int)Image.Origin90.BottomLeft, true, 0.5f, [0.25f, 0.75f], [0.75f, 0.25f] },
        { Image.FillMethod.Radial90, (int)Image.Origin90.BottomLeft, false, 0.5f, [0.75f, 0.25f], [0.25f, 0.75f] },
        { Image.FillMethod.Radial90, (int)Image.Origin90.TopRight, true, 0.25f, [0.8f, 0.2f], [0.2f, 0.8f] },
    };

    [Theory]
    [MemberData(nameof(RadialFills))]
    public void A_radial_fill_covers_the_swept_part(Image.FillMethod method, int origin, bool clockwise, float amount, float[] inside, float[] outside)
    {
        var mesh = MeshTriangles(Filled(method, origin, amount, clockwise));
        for (int i = 0; i < inside.Length; i += 2)
        {
            Assert.True(Covers(mesh, Point(inside, i)), $"({inside[i]}, {inside[i + 1]}) is not filled");
        }

        for (int i = 0; i < outside.Length; i += 2)
        {
            Assert.False(Covers(mesh, Point(outside, i)), $"({outside[i]}, {outside[i + 1]}) is filled");
        }
    }

    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.75f)]
    [InlineData(1f, 1f)]
    public void A_radial_fill_covers_its_share_of_the_area_in_four_vertices_per_quad(float amount, float share)
    {
        var image = Filled(Image.FillMethod.Radial360, 0, amount, true);
        var v = Mesh(image);
        Assert.Equal(0, v.Length % 4);
        // Compared after rounding to whole units of the 100 by 100 square, so 0.25 must give 2500.
        // Overlapping triangles would be counted twice and fail here.
        Assert.Equal(share * 10000f, Area(MeshTriangles(image)), 0);
    }

    [Fact]
    public void Mesh_effects_rewrite_the_stream_a_shadow_under_the_original_and_an_outline_in_four_directions()
    {
        // Without a sprite the image still draws a plain quad, from -5 to 5.
        var image = NewImage(new Vector2(10, 10), null);
        image.Color = new Color(1, 1, 1, 0.5f);
        var shadow = image.Owner.AddComponent<Shadow>();
        shadow.EffectDistance = new Vector2(2, -3);
        var v = Mesh(image);

        // A triangle list: the shadow's six vertices first (drawn under), then the original's.
        Assert.Equal(12, v.Length);
        // The corner (-5, -5) moved by (2, -3). The alpha of 64 below is half of the image's own
        // half alpha.
        Assert.Equal(new Vector3(-3, -8, 0), v[0].Position);
        Assert.Equal(new Color32(0, 0, 0, 64), v[0].Color);
        Assert.Equal(new Vector3(-5, -5, 0), v[6].Position);

        // With the shadow off, the outline gives four shifted copies and the original: 5 times 6
        // vertices.
        shadow.Enabled = false;
        var outline = image.Owner.AddComponent<Outline>();
        outline.EffectDistance = new Vector2(1, 1);
        var o = Mesh(image);
        Assert.Equal(30, o.Length);
        // Copy k starts at vertex 6k and the original at 24, both with the same corner, so the
        // difference is the copy's offset. The order of the four directions is checked too.
        Assert.Equal(
            [new Vector2(1, 1), new Vector2(1, -1), new Vector2(-1, 1), new Vector2(-1, -1)],
            Enumerable.Range(0, 4).Select(k => new Vector2(o[6 * k].Position.X, o[6 * k].Position.Y) - new Vector2(o[24].Position.X, o[24].Position.Y)));
    }

    [Fact]
    public void Nothing_filled_draws_nothing()
    {
        Assert.Empty(Mesh(Filled(Image.FillMethod.Radial360, 0, 0f, true)));
    }

    private Image NewImage(Vector2 size, Sprite? sprite)
    {
        var image = m_ui.Add<Image>("Image", Vector2.Zero, size);
        image.Sprite = sprite;
        return image;
    }

    /// <summary>
    /// The size of 100 by 100 is tied to Point, which maps fractions onto that square, and to the
    /// 10000 in the area test.
    /// </summary>
    private Image Filled(Image.FillMethod method, int origin, float amount, bool clockwise)
    {
        var image = NewImage(new Vector2(100, 100), Sprite.FromTexture("s", new PixelTexture("t", 8, 8)));
        image.Type = Image.ImageType.Filled;
        image.Method = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;
        image.FillClockwise = clockwise;
        return image;
    }

    private static UIVertex[] Mesh(Image image)
    {
        // Rebuilds first so that properties just set show in the stream; ToArray then takes a
        // snapshot that a later rebuild can't change.
        image.Rebuild();
        return image.CanvasRenderer.Vertices.ToArray();
    }

    private static List<(Vector2, Vector2, Vector2)> MeshTriangles(Image image)
    {
        image.Rebuild();
        var r = image.CanvasRenderer;
        var v = r.Vertices;
        var ix = r.Indices;
        var list = new List<(Vector2, Vector2, Vector2)>();
        for (int i = 0; i + 2 < ix.Length; i += 3)
        {
            // Indices are resolved to positions here, so the callers need not know how quads are
            // split into triangles.
            list.Add((P(v[ix[i]]), P(v[ix[i + 1]]), P(v[ix[i + 2]])));
        }

        return list;
    }

    private static Vector2 P(UIVertex v) => new(v.Position.X, v.Position.Y);

    private static Vector2 Uv(UIVertex v) => new(v.Uv0.X, v.Uv0.Y);

    /// <summary>
    /// Maps a fraction to the centred square, for example 0.25 to -25; i must be the even index of
    /// an x, with its y following.
    /// </summary>
    private static Vector2 Point(float[] xy, int i) => new((xy[i] * 100f) - 50f, (xy[i + 1] * 100f) - 50f);

    /// <summary>
    /// A point is inside when its three cross products don't have mixed signs, which works for
    /// either winding. Flat triangles are skipped, because one collapsed to a single point gives
    /// zero three times and would seem to cover the whole plane.
    /// </summary>
    private static bool Covers(List<(Vector2 A, Vector2 B, Vector2 C)> triangles, Vector2 p)
    {
        foreach (var (a, b, c) in triangles)
        {
            float d1 = Cross(a, b, p), d2 = Cross(b, c, p), d3 = Cross(c, a, p);
            bool negative = d1 < 0 || d2 < 0 || d3 < 0, positive = d1 > 0 || d2 > 0 || d3 > 0;
            if (!(negative && positive) && MathF.Abs(Cross(a, b, c)) > 1e-4f)
            {
                return true;
            }
        }

        return false;
    }

    private static float Area(List<(Vector2 A, Vector2 B, Vector2 C)> triangles) => triangles.Sum(t => MathF.Abs(Cross(t.A, t.B, t.C)) / 2f);

    /// <summary>
    /// Twice the signed area of the triangle a, b, p, positive when p lies left of the line from a
    /// to b: (0,0), (1,0), (0,1) gives 1.
    /// </summary>
    private static float Cross(Vector2 a, Vector2 b, Vector2 p) => ((b.X - a.X) * (p.Y - a.Y)) - ((b.Y - a.Y) * (p.X - a.X));
}
