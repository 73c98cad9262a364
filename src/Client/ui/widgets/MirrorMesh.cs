using System.Numerics;
using Tovrin.Engine;
using Tovrin.Engine.UI;

/// <summary>Which part of a symmetric picture is stored and how its mirror images fill the rest.</summary>
public enum MirrorDir
{
    /// <summary>The left half, mirrored to the right.</summary>
    Horizontal = 0,

    /// <summary>The lower half, mirrored upwards.</summary>
    Vertical = 1,

    /// <summary>The lower-left quarter, mirrored to the other three.</summary>
    Quater = 2,
}

/// <summary>
/// The mesh step shared by the mirrored raw image and the mirrored image: the plain quad (0 bottom-left, 1 top-left,
/// 2 top-right, 3 bottom-right) is squeezed into its stored part and flipped copies fill the rest.
/// </summary>
public abstract class MirrorMesh : BaseMeshEffect
{
    public const int AxisX = 0;
    public const int AxisY = 1;

    public MirrorDir m_Direction;

    [NotCloned]
    private RectTransform? m_RectTrans;

    protected RectTransform? rectTransform => m_RectTrans ??= Transform as RectTransform;

    public override void ModifyMesh(VertexHelper vertexHelper)
    {
        if (!IsActive() || !Applies() || Graphic is not { } graphic || vertexHelper.CurrentVertCount < 4)
        {
            return;
        }

        var r = graphic.GetPixelAdjustedRect();
        var c2 = r.Center * 2f;
        var v = default(UIVertex);
        for (int i = 0; i < vertexHelper.CurrentVertCount; i++)
        {
            vertexHelper.PopulateUIVertex(ref v, i);
            if (m_Direction is MirrorDir.Horizontal or MirrorDir.Quater)
            {
                v.Position.X = (v.Position.X + r.XMin) * 0.5f;
            }

            if (m_Direction is MirrorDir.Vertical or MirrorDir.Quater)
            {
                v.Position.Y = (v.Position.Y + r.YMin) * 0.5f;
            }

            vertexHelper.SetUIVertex(v, i);
        }

        if (m_Direction is MirrorDir.Horizontal or MirrorDir.Quater)
        {
            Mirror(vertexHelper, 0, AxisX, c2);
            Mirror(vertexHelper, 1, AxisX, c2);
            vertexHelper.AddTriangle(2, 4, 3);
            vertexHelper.AddTriangle(2, 5, 4);
        }

        if (m_Direction == MirrorDir.Vertical)
        {
            Mirror(vertexHelper, 0, AxisY, c2);
            Mirror(vertexHelper, 3, AxisY, c2);
            vertexHelper.AddTriangle(2, 1, 4);
            vertexHelper.AddTriangle(2, 4, 5);
        }
        else if (m_Direction == MirrorDir.Quater)
        {
            Mirror(vertexHelper, 0, AxisY, c2);
            Mirror(vertexHelper, 3, AxisY, c2);
            Mirror(vertexHelper, 4, AxisY, c2);
            vertexHelper.AddTriangle(7, 1, 6);
            vertexHelper.AddTriangle(7, 2, 1);
            vertexHelper.AddTriangle(7, 5, 2);
            vertexHelper.AddTriangle(7, 8, 5);
        }
    }

    /// <summary>Sizes the element to the picture's natural size, doubled along each mirrored axis.</summary>
    public void SetNativeSize()
    {
        if (NaturalSize() is not { } size || rectTransform is not { } rect)
        {
            Graphic?.SetVerticesDirty();
            return;
        }

        rect.AnchorMax = rect.AnchorMin;
        rect.SizeDelta = m_Direction switch
        {
            MirrorDir.Horizontal => new Vector2(size.X * 2f, size.Y),
            MirrorDir.Vertical => new Vector2(size.X, size.Y * 2f),
            MirrorDir.Quater => size * 2f,
            _ => rect.SizeDelta,
        };
        Graphic?.SetVerticesDirty();
    }

    protected abstract bool Applies();

    protected abstract Vector2? NaturalSize();

    private static void Mirror(VertexHelper helper, int source, int axis, Vector2 c2)
    {
        var v = default(UIVertex);
        helper.PopulateUIVertex(ref v, source);
        if (axis == AxisX)
        {
            v.Position.X = c2.X - v.Position.X;
        }
        else
        {
            v.Position.Y = c2.Y - v.Position.Y;
        }

        helper.AddVert(v);
    }
}

/// <summary>A raw image drawn from half or a quarter of a symmetric picture.</summary>
public sealed class RawImageMirror : MirrorMesh
{
    protected override bool Applies() => Graphic is RawImage;

    protected override Vector2? NaturalSize() => Graphic is RawImage { Texture: { } texture } raw
        ? new Vector2(MathF.Round(texture.Width * raw.UvRect.Width), MathF.Round(texture.Height * raw.UvRect.Height))
        : null;
}

/// <summary>A plain image drawn from half or a quarter of a symmetric sprite; sliced, tiled and filled images are left alone.</summary>
public sealed class ImageMirror : MirrorMesh
{
    protected override bool Applies() => Graphic is Image { Type: Image.ImageType.Simple };

    protected override Vector2? NaturalSize() => Graphic is Image { OverrideSprite: { } sprite } image
        ? new Vector2(sprite.Rect.Width, sprite.Rect.Height) / image.SpritePixelsPerUnit
        : null;
}
