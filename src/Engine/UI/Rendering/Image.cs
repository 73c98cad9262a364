/*
 * Builds the mesh and the preferred layout size of a sprite graphic. Property setters store a
 * value and mark the graphic dirty; when it is rebuilt, OnPopulateMesh picks a builder from the
 * image type, and that builder writes quads into the VertexHelper. The mesh, texture and size code
 * share ActiveSprite, where an override sprite wins over the normal one, and SpritePixelsPerUnit,
 * which turns sprite pixels into UI units. Radial fills take a further path: RadialSpokes gives
 * the centre and directions, and AddSweep turns each quarter into one quad.
 */
using System.Numerics;

namespace Tovrin.Engine.UI;

/// <summary>
/// Shows a sprite in its rectangle: stretched (<see cref="ImageType.Simple"/>, optionally keeping the sprite's
/// aspect), nine-sliced with unscaled borders (<see cref="ImageType.Sliced"/>), repeated (<see cref="ImageType.Tiled"/>)
/// or partly filled (<see cref="ImageType.Filled"/>: horizontally, vertically, or radially around a corner, an edge's
/// midpoint or the centre). Without a sprite it draws its colour.
/// </summary>
public class Image : MaskableGraphic, ILayoutElement
{
    private Sprite? m_sprite;
    private ImageType m_type = ImageType.Simple;
    private bool m_preserveAspect;
    private bool m_fillCenter = true;
    private FillMethod m_fillMethod = FillMethod.Radial360;
    private float m_fillAmount = 1f;
    private bool m_fillClockwise = true;
    /// <summary>
    /// A bare number whose meaning depends on m_fillMethod, which is why changing the method resets
    /// it.
    /// </summary>
    private int m_fillOrigin;
    private float m_pixelsPerUnitMultiplier = 1f;

    /// <summary>
    /// Null means no override, and ActiveSprite then falls through to m_sprite.
    /// </summary>
    [NotCloned]
    private Sprite? m_overrideSprite;

    public enum ImageType
    {
        Simple,
        Sliced,
        Tiled,
        Filled,
    }

    /// <summary>
    /// The radial members differ in how many quadrants the sweep is cut into: one for Radial90, two
    /// for Radial180 and four for Radial360.
    /// </summary>
    public enum FillMethod
    {
        Horizontal,
        Vertical,
        Radial90,
        Radial180,
        Radial360,
    }

    /// <summary>
    /// Right must stay 1, because BuildFilled compares the stored origin with 1 to decide whether
    /// the fill grows from the far end.
    /// </summary>
    public enum OriginHorizontal
    {
        Left,
        Right,
    }

    /// <summary>
    /// Top must stay 1 for the same test in BuildFilled; with Vertical, any other origin fills from
    /// the bottom.
    /// </summary>
    public enum OriginVertical
    {
        Bottom,
        Top,
    }

    /// <summary>
    /// RadialSpokes casts the low two bits of the origin to this enum, so the four values have to
    /// cover 0 to 3.
    /// </summary>
    public enum Origin90
    {
        BottomLeft,
        TopLeft,
        TopRight,
        BottomRight,
    }

    public enum Origin180
    {
        Bottom,
        Left,
        Top,
        Right,
    }

    /// <summary>
    /// The numbering runs counter-clockwise from the bottom while the spokes are listed clockwise,
    /// so RadialSpokes maps each member to a start index instead of using its value directly.
    /// </summary>
    public enum Origin360
    {
        Bottom,
        Right,
        Top,
        Left,
    }

    public Sprite? Sprite
    {
        get => m_sprite;
        set
        {
            // Compares by identity: assigning the same sprite object again does nothing, even if
            // its contents have changed since.
            if (!ReferenceEquals(m_sprite, value))
            {
                // Read before the assignment below, since the old sprite's texture can't be
                // reached through the field afterwards. A null sprite counts as a null texture.
                bool textureChanges = m_sprite?.Texture != value?.Texture;
                m_sprite = value;
                SetAllDirty();
                if (textureChanges)
                {
                    SetMaterialDirty();
                }
            }
        }
    }

    /// <summary>Shown instead of <see cref="Sprite"/> while set (a pressed or disabled look).</summary>
    public Sprite? OverrideSprite
    {
        // Reads back the sprite in effect, so with no override set this returns the normal sprite
        // rather than null.
        get => ActiveSprite;
        set
        {
            // Compares with the override field and not with the getter, so overriding with the
            // sprite already shown is still recorded and keeps it in place if Sprite changes
            // later.
            if (!ReferenceEquals(m_overrideSprite, value))
            {
                m_overrideSprite = value;
                SetAllDirty();
            }
        }
    }

    public ImageType Type
    {
        get => m_type;
        set => Set(ref m_type, value);
    }

    public bool PreserveAspect
    {
        get => m_preserveAspect;
        set => Set(ref m_preserveAspect, value);
    }

    public bool FillCenter
    {
        get => m_fillCenter;
        set => Set(ref m_fillCenter, value);
    }

    public FillMethod Method
    {
        get => m_fillMethod;
        // The origin goes back to 0 because the same number names a different side or corner under
        // another method. Set Method first and FillOrigin second, or the origin is lost.
        set
        {
            if (m_fillMethod != value)
            {
                m_fillMethod = value;
                m_fillOrigin = 0;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>How much is shown, 0 to 1.</summary>
    public float FillAmount
    {
        get => m_fillAmount;
        set => Set(ref m_fillAmount, Mathematics.Clamp01(value));
    }

    public bool FillClockwise
    {
        get => m_fillClockwise;
        set => Set(ref m_fillClockwise, value);
    }

    /// <summary>Where the fill starts: an <see cref="OriginHorizontal"/>, <see cref="OriginVertical"/>,
    /// <see cref="Origin90"/>, <see cref="Origin180"/> or <see cref="Origin360"/> value by the method.</summary>
    public int FillOrigin
    {
        get => m_fillOrigin;
        // Any integer is accepted. The radial methods keep its low two bits, so 5 acts as 1, while
        // the linear ones only test whether it equals 1.
        set => Set(ref m_fillOrigin, value);
    }

    public float PixelsPerUnitMultiplier
    {
        get => m_pixelsPerUnitMultiplier;
        // The floor of 0.01 keeps this factor from making SpritePixelsPerUnit zero or negative,
        // which matters because sizes and borders are divided by it.
        set => Set(ref m_pixelsPerUnitMultiplier, Math.Max(0.01f, value));
    }

    public bool HasBorder => ActiveSprite?.HasBorder ?? false;

    /// <summary>Sprite pixels per UI unit: the sprite's own, relative to the canvas's reference.</summary>
    public float SpritePixelsPerUnit
    {
        // Without a sprite 100 stands in for its density, and without a canvas the default
        // reference is used. A sprite at 100 on a canvas referenced at 100 with a multiplier of 2
        // gives 2, so 64 sprite pixels cover 32 units.
        get
        {
            float spritePpu = ActiveSprite?.PixelsPerUnit ?? 100f;
            float reference = Canvas?.ReferencePixelsPerUnit ?? Canvas.DefaultReferencePixelsPerUnit;
            return spritePpu / reference * m_pixelsPerUnitMultiplier;
        }
    }

    /// <summary>
    /// Falls back to the base texture both when there is no sprite and when the sprite has no
    /// texture.
    /// </summary>
    public override ITextureSource? MainTexture => ActiveSprite?.Texture ?? base.MainTexture;

    public virtual float MinWidth => 0f;

    /// <summary>
    /// Sliced and tiled images ask only for their left and right borders, since the middle can
    /// stretch or repeat to any width. Borders of 10 and 6 pixels at 2 pixels per unit ask for 8
    /// units; the other types ask for the full sprite width.
    /// </summary>
    public virtual float PreferredWidth => ActiveSprite is not { } s ? 0f
        : m_type is ImageType.Sliced or ImageType.Tiled ? (s.Border.X + s.Border.Z) / SpritePixelsPerUnit
        : s.Rect.Width / SpritePixelsPerUnit;

    public virtual float FlexibleWidth => -1f;

    public virtual float MinHeight => 0f;

    /// <summary>
    /// Works like PreferredWidth, with Y and W as the bottom and top borders.
    /// </summary>
    public virtual float PreferredHeight => ActiveSprite is not { } s ? 0f
        : m_type is ImageType.Sliced or ImageType.Tiled ? (s.Border.Y + s.Border.W) / SpritePixelsPerUnit
        : s.Rect.Height / SpritePixelsPerUnit;

    public virtual float FlexibleHeight => -1f;

    public virtual int LayoutPriority => 0;

    /// <summary>
    /// The one place that decides which sprite counts. Read this rather than m_sprite, or an
    /// override would change the picture but not the size or borders that go with it.
    /// </summary>
    private Sprite? ActiveSprite => m_overrideSprite ?? m_sprite;

    public virtual void CalculateLayoutInputHorizontal()
    {
    }

    public virtual void CalculateLayoutInputVertical()
    {
    }

    public override void SetNativeSize()
    {
        if (ActiveSprite is not { } sprite)
        {
            return;
        }

        float ppu = SpritePixelsPerUnit;
        var rect = RectTransform;
        // The anchors are brought together first so that SizeDelta states the whole size rather
        // than an offset from a stretched span. A 128-pixel sprite at 2 pixels per unit then
        // becomes 64 units wide.
        rect.AnchorMax = rect.AnchorMin;
        rect.SizeDelta = sprite.Rect.Size / ppu;
        SetAllDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vertexHelper)
    {
        // Clearing first means a builder that returns early, such as an empty fill, leaves an
        // empty mesh and not the previous one.
        vertexHelper.Clear();
        var sprite = ActiveSprite;
        if (sprite is null)
        {
            base.OnPopulateMesh(vertexHelper);
            return;
        }

        switch (m_type)
        {
            // A sliced image whose sprite has no border fails this guard and is drawn by the
            // default case as one stretched quad, where PreserveAspect applies.
            case ImageType.Sliced when sprite.HasBorder:
                BuildSliced(vertexHelper, sprite);
                break;
            case ImageType.Tiled:
                BuildTiled(vertexHelper, sprite);
                break;
            case ImageType.Filled:
                BuildFilled(vertexHelper, sprite);
                break;
            default:
                var r = DrawingRect(sprite, m_preserveAspect);
                var uv = sprite.OuterUv;
                vertexHelper.AddRect(r.Min, r.Max, new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.W), Color);
                break;
        }
    }

    /// <summary>The rectangle the sprite covers; with the aspect kept, shrunk around the pivot.</summary>
    private Rect DrawingRect(Sprite sprite, bool keepAspect)
    {
        var r = GetPixelAdjustedRect();
        // Zero heights return the plain rectangle, because both ratios below divide by a height.
        if (!keepAspect || sprite.Rect.Height <= 0f || r.Height <= 0f)
        {
            return r;
        }

        float spriteRatio = sprite.Rect.Width / sprite.Rect.Height;
        float rectRatio = r.Width / r.Height;
        var pivot = RectTransform.Pivot;
        // A sprite relatively wider than the rectangle keeps the full width and loses height. A
        // 200 by 100 sprite in a 100 by 100 rectangle becomes 50 high, and a pivot Y of 0.5 moves
        // it up by 25, half of the spare height.
        if (spriteRatio > rectRatio)
        {
            float height = r.Width / spriteRatio;
            return new Rect(r.X, r.Y + ((r.Height - height) * pivot.Y), r.Width, height);
        }

        float width = r.Height * spriteRatio;
        return new Rect(r.X + ((r.Width - width) * pivot.X), r.Y, width, r.Height);
    }

    /// <summary>Borders in UI units, scaled down together when they do not fit the rectangle.</summary>
    private Vector4 AdjustedBorders(Sprite sprite, Rect r)
    {
        var border = sprite.Border / SpritePixelsPerUnit;
        float horizontal = border.X + border.Z, vertical = border.Y + border.W;
        // Both sides shrink by one factor, so they keep their proportion and meet exactly. Borders
        // of 30 and 10 in a width of 20 are halved to 15 and 5, leaving no middle. The two axes
        // are scaled separately.
        if (horizontal > r.Width && horizontal > 0f)
        {
            float k = r.Width / horizontal;
            border.X *= k;
            border.Z *= k;
        }

        if (vertical > r.Height && vertical > 0f)
        {
            float k = r.Height / vertical;
            border.Y *= k;
            border.W *= k;
        }

        return border;
    }

    /// <summary>
    /// Four grid lines per axis make nine cells, and position i pairs with texture coordinate i.
    /// Corners keep their border size, edges stretch along one axis and the centre along both.
    /// PreserveAspect plays no part here.
    /// </summary>
    private void BuildSliced(VertexHelper vh, Sprite sprite)
    {
        var r = GetPixelAdjustedRect();
        var b = AdjustedBorders(sprite, r);
        var outer = sprite.OuterUv;
        var inner = sprite.InnerUv;
        Span<float> xs = [r.XMin, r.XMin + b.X, r.XMax - b.Z, r.XMax];
        Span<float> ys = [r.YMin, r.YMin + b.Y, r.YMax - b.W, r.YMax];
        Span<float> us = [outer.X, inner.X, inner.Z, outer.Z];
        Span<float> vs = [outer.Y, inner.Y, inner.W, outer.W];

        // Rows from the bottom, cells left to right.
        for (int y = 0; y < 3; y++)
        {
            for (int x = 0; x < 3; x++)
            {
                // Skips the centre cell when it is switched off, and any cell without area, for
                // example the whole left column when the left border is 0.
                if ((!m_fillCenter && x == 1 && y == 1) || xs[x + 1] - xs[x] <= 0f || ys[y + 1] - ys[y] <= 0f)
                {
                    continue;
                }

                vh.AddRect(new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]), Color);
            }
        }
    }

    private void BuildTiled(VertexHelper vh, Sprite sprite)
    {
        const int maxQuads = 16000;
        var r = GetPixelAdjustedRect();
        var b = sprite.HasBorder ? AdjustedBorders(sprite, r) : Vector4.Zero;
        var outer = sprite.OuterUv;
        var inner = sprite.HasBorder ? sprite.InnerUv : outer;
        float ppu = SpritePixelsPerUnit;
        // A tile is the sprite's middle without its borders, in UI units. It uses the sprite's own
        // borders, not the ones shrunk to fit the rectangle.
        float tileW = (sprite.Rect.Width - sprite.Border.X - sprite.Border.Z) / ppu;
        float tileH = (sprite.Rect.Height - sprite.Border.Y - sprite.Border.W) / ppu;
        float x0 = r.XMin + b.X, x1 = r.XMax - b.Z, y0 = r.YMin + b.Y, y1 = r.YMax - b.W;
        if (tileW <= 0f)
        {
            // With no middle to repeat, one tile spans the whole gap. The small minimum keeps the
            // step and the divisor above zero, since a zero step would never end the loops below.
            tileW = Math.Max(x1 - x0, 1e-3f);
        }

        if (tileH <= 0f)
        {
            tileH = Math.Max(y1 - y0, 1e-3f);
        }

        // A tiny tile on a large rectangle would make an enormous mesh: grow the tiles instead.
        double tiles = Math.Ceiling((x1 - x0) / tileW) * Math.Ceiling((y1 - y0) / tileH);
        // Both sides grow by the square root of the excess, so the count falls by about the excess
        // itself: 64000 tiles give a factor of 2 and roughly 16000 tiles. Border quads are not
        // part of this count.
        if (tiles > maxQuads)
        {
            float grow = (float)Math.Sqrt(tiles / maxQuads);
            tileW *= grow;
            tileH *= grow;
        }

        var color = Color;
        if (m_fillCenter)
        {
            // The small tolerance stops rounding error from adding a sliver row after the last
            // full tile.
            for (float y = y0; y < y1 - 1e-4f; y += tileH)
            {
                float yTop = Math.Min(y + tileH, y1);
                float v = inner.Y + ((inner.W - inner.Y) * (yTop - y) / tileH);
                for (float x = x0; x < x1 - 1e-4f; x += tileW)
                {
                    float xRight = Math.Min(x + tileW, x1);
                    // The last tile is cropped, not squeezed. With 32-unit tiles over 80 units the
                    // third is 16 wide, so its texture span also stops halfway.
                    float u = inner.X + ((inner.Z - inner.X) * (xRight - x) / tileW);
                    vh.AddRect(new Vector2(x, y), new Vector2(xRight, yTop), new Vector2(inner.X, inner.Y), new Vector2(u, v), color);
                }
            }
        }

        // Without a border the loops above have covered the whole rectangle, or nothing if the
        // centre is off. With one, the frame is drawn whatever FillCenter says.
        if (!sprite.HasBorder)
        {
            return;
        }

        // Edges repeat along their length; corners are drawn once.
        for (float y = y0; y < y1 - 1e-4f; y += tileH)
        {
            float yTop = Math.Min(y + tileH, y1);
            float v = inner.Y + ((inner.W - inner.Y) * (yTop - y) / tileH);
            AddIfArea(vh, new Vector2(r.XMin, y), new Vector2(x0, yTop), new Vector2(outer.X, inner.Y), new Vector2(inner.X, v), color);
            AddIfArea(vh, new Vector2(x1, y), new Vector2(r.XMax, yTop), new Vector2(inner.Z, inner.Y), new Vector2(outer.Z, v), color);
        }

        for (float x = x0; x < x1 - 1e-4f; x += tileW)
        {
            float xRight = Math.Min(x + tileW, x1);
            float u = inner.X + ((inner.Z - inner.X) * (xRight - x) / tileW);
            AddIfArea(vh, new Vector2(x, r.YMin), new Vector2(xRight, y0), new Vector2(inner.X, outer.Y), new Vector2(u, inner.Y), color);
            AddIfArea(vh, new Vector2(x, y1), new Vector2(xRight, r.YMax), new Vector2(inner.X, inner.W), new Vector2(u, outer.W), color);
        }

        AddIfArea(vh, new Vector2(r.XMin, r.YMin), new Vector2(x0, y0), new Vector2(outer.X, outer.Y), new Vector2(inner.X, inner.Y), color);
        AddIfArea(vh, new Vector2(x1, r.YMin), new Vector2(r.XMax, y0), new Vector2(inner.Z, outer.Y), new Vector2(outer.Z, inner.Y), color);
        AddIfArea(vh, new Vector2(r.XMin, y1), new Vector2(x0, r.YMax), new Vector2(outer.X, inner.W), new Vector2(inner.X, outer.W), color);
        AddIfArea(vh, new Vector2(x1, y1), new Vector2(r.XMax, r.YMax), new Vector2(inner.Z, inner.W), new Vector2(outer.Z, outer.W), color);
    }

    /// <summary>
    /// Drops quads of zero or negative size, so a sprite with borders on some sides only adds no
    /// empty quads for the others.
    /// </summary>
    private static void AddIfArea(VertexHelper vh, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color32 color)
    {
        if (max.X - min.X > 0f && max.Y - min.Y > 0f)
        {
            vh.AddRect(min, max, uvMin, uvMax, color);
        }
    }

    private void BuildFilled(VertexHelper vh, Sprite sprite)
    {
        // An almost empty fill draws nothing at all, leaving the mesh cleared by OnPopulateMesh.
        if (m_fillAmount < 0.001f)
        {
            return;
        }

        var r = DrawingRect(sprite, m_preserveAspect);
        var outer = sprite.OuterUv;
        var uvMin = new Vector2(outer.X, outer.Y);
        var uvMax = new Vector2(outer.Z, outer.W);
        var color = Color;
        // Linear fills need a single quad, cut at one end. FillClockwise has no effect on them.
        if (m_fillMethod is FillMethod.Horizontal or FillMethod.Vertical)
        {
            var min = r.Min;
            var max = r.Max;
            var tMin = uvMin;
            var tMax = uvMax;
            int axis = m_fillMethod == FillMethod.Horizontal ? 0 : 1;
            bool fromEnd = m_fillOrigin == 1;
            float length = axis == 0 ? r.Width : r.Height;
            float uvLength = axis == 0 ? uvMax.X - uvMin.X : uvMax.Y - uvMin.Y;
            // Position and texture are cut by the same share, so the picture is uncovered and not
            // squashed. At 0.25 of a 200-unit width filled from the right, the quad covers the
            // last 50 units and the last quarter of the texture.
            float shown = length * m_fillAmount, uvShown = uvLength * m_fillAmount;
            if (axis == 0)
            {
                if (fromEnd)
                {
                    min.X = max.X - shown;
                    tMin.X = tMax.X - uvShown;
                }
                else
                {
                    max.X = min.X + shown;
                    tMax.X = tMin.X + uvShown;
                }
            }
            else if (fromEnd)
            {
                min.Y = max.Y - shown;
                tMin.Y = tMax.Y - uvShown;
            }
            else
            {
                max.Y = min.Y + shown;
                tMax.Y = tMin.Y + uvShown;
            }

            vh.AddRect(min, max, tMin, tMax, color);
            return;
        }

        Span<Vector2> spokes = stackalloc Vector2[5];
        var pivot = RadialSpokes(r, spokes, out int count);
        // Reversing the spokes makes the sweep start at the last one and run the other way. For
        // Radial360 the first and last are equal, so the start stays put; for the others it moves
        // to the opposite edge.
        if (!m_fillClockwise)
        {
            spokes[..count].Reverse();
        }

        int quadrants = count - 1;
        for (int k = 0; k < quadrants; k++)
        {
            // Splits the total into a share for each quadrant. With four quadrants and an amount
            // of 0.6 the total is 2.4, giving 1, 1 and 0.4, and the loop stops at the fourth.
            float f = Mathematics.Clamp01((m_fillAmount * quadrants) - k);
            if (f <= 0f)
            {
                break;
            }

            AddSweep(vh, r, uvMin, uvMax, pivot, spokes[k], spokes[k + 1], f, color);
        }
    }

    /// <summary>
    /// The centre of the radial fill and its spokes in clockwise order: vectors from the centre to the boundary
    /// between which the quadrants of the sweep lie. Radial 90 has two (the corner's edges), radial 180 three,
    /// radial 360 five (the first repeated at the end).
    /// </summary>
    private Vector2 RadialSpokes(Rect r, Span<Vector2> spokes, out int count)
    {
        float w = r.Width, h = r.Height;
        var left = new Vector2(-w, 0f);
        var right = new Vector2(w, 0f);
        var up = new Vector2(0f, h);
        var down = new Vector2(0f, -h);
        // In each case two neighbouring spokes added to the returned centre must land on a corner
        // of their quadrant, because AddSweep relies on it. That is why Radial180 halves the
        // spokes along the edge it starts from but keeps the one across at full length.
        switch (m_fillMethod)
        {
            case FillMethod.Radial90:
                count = 2;
                switch ((Origin90)(m_fillOrigin & 3))
                {
                    case Origin90.BottomLeft:
                        spokes[0] = up;
                        spokes[1] = right;
                        return r.Min;
                    case Origin90.TopLeft:
                        spokes[0] = right;
                        spokes[1] = down;
                        return new Vector2(r.XMin, r.YMax);
                    case Origin90.TopRight:
                        spokes[0] = down;
                        spokes[1] = left;
                        return r.Max;
                    default:
                        spokes[0] = left;
                        spokes[1] = up;
                        return new Vector2(r.XMax, r.YMin);
                }

            case FillMethod.Radial180:
                count = 3;
                switch ((Origin180)(m_fillOrigin & 3))
                {
                    case Origin180.Bottom:
                        spokes[0] = left / 2f;
                        spokes[1] = up;
                        spokes[2] = right / 2f;
                        return new Vector2(r.Center.X, r.YMin);
                    case Origin180.Left:
                        spokes[0] = up / 2f;
                        spokes[1] = right;
                        spokes[2] = down / 2f;
                        return new Vector2(r.XMin, r.Center.Y);
                    case Origin180.Top:
                        spokes[0] = right / 2f;
                        spokes[1] = down;
                        spokes[2] = left / 2f;
                        return new Vector2(r.Center.X, r.YMax);
                    default:
                        spokes[0] = down / 2f;
                        spokes[1] = left;
                        spokes[2] = up / 2f;
                        return new Vector2(r.XMax, r.Center.Y);
                }

            default:
                {
                    count = 5;
                    Span<Vector2> clockwise = [down / 2f, left / 2f, up / 2f, right / 2f];
                    int start = (Origin360)(m_fillOrigin & 3) switch
                    {
                        Origin360.Bottom => 0,
                        Origin360.Left => 1,
                        Origin360.Top => 2,
                        _ => 3,
                    };
                    for (int i = 0; i < 5; i++)
                    {
                        // The modulo wraps the list, so the fifth spoke repeats the first and
                        // closes the circle. Starting at the left gives left, up, right, down,
                        // left.
                        spokes[i] = clockwise[(start + i) % 4];
                    }

                    return r.Center;
                }
        }
    }

    /// <summary>
    /// Adds the part of the quadrant between spokes <paramref name="a"/> and <paramref name="b"/> (its corner at
    /// pivot + a + b) swept from <paramref name="a"/> towards <paramref name="b"/> by <paramref name="fraction"/> of
    /// the quarter turn, measured in the quadrant's own unit square so the half sweep meets the far corner. One quad;
    /// a triangular part repeats its last vertex.
    /// </summary>
    private static void AddSweep(VertexHelper vh, Rect r, Vector2 uvMin, Vector2 uvMax, Vector2 pivot, Vector2 a, Vector2 b, float fraction, Color32 color)
    {
        // Corners are weights for a and b: X moves along a, Y along b, and (1, 1) is the
        // quadrant's far corner. The first two, the centre and the end of a, are shared by all
        // sweeps.
        Span<Vector2> corners = stackalloc Vector2[4];
        corners[0] = Vector2.Zero;
        corners[1] = new Vector2(1f, 0f);
        // A nearly complete quadrant takes exact corners, which avoids the tangent close to a
        // quarter turn, where it grows without bound.
        if (fraction >= 0.999f)
        {
            corners[2] = Vector2.One;
            corners[3] = new Vector2(0f, 1f);
        }
        else
        {
            float angle = fraction * MathF.PI / 2f;
            // Up to half the quadrant the sweep line leaves through the side opposite the centre
            // along a, giving a triangle: 0.25 is 22.5 degrees and ends at (1, 0.414). Beyond that
            // it passes the far corner and leaves through the other side: 0.75 ends at (0.414, 1).
            if (angle <= MathF.PI / 4f)
            {
                corners[2] = new Vector2(1f, MathF.Tan(angle));
                corners[3] = corners[2];
            }
            else
            {
                corners[2] = Vector2.One;
                corners[3] = new Vector2(1f / MathF.Tan(angle), 1f);
            }
        }

        Span<UIVertex> quad = stackalloc UIVertex[4];
        var size = r.Size;
        for (int i = 0; i < 4; i++)
        {
            var p = pivot + (corners[i].X * a) + (corners[i].Y * b);
            // Texture coordinates come from where the point lies in the whole rectangle, so the
            // picture stays still while the sweep moves over it. A side of zero length uses 0
            // instead of dividing by it.
            var t = new Vector2(size.X > 0f ? (p.X - r.XMin) / size.X : 0f, size.Y > 0f ? (p.Y - r.YMin) / size.Y : 0f);
            quad[i] = new UIVertex(new Vector3(p, 0f), color, uvMin + ((uvMax - uvMin) * t));
        }

        vh.AddUIVertexQuad(quad);
    }

    /// <summary>
    /// Writes through the reference to the caller's backing field and asks for a rebuild only when
    /// the value differs, so setting an unchanged value every frame costs no new mesh. It marks
    /// only the vertices dirty.
    /// </summary>
    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            SetVerticesDirty();
        }
    }
}
