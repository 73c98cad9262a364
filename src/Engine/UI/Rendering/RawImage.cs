/*
 * Draws one quad over the graphic's rectangle, textured with the chosen part of a texture. The
 * property setters only mark the graphic dirty when a value really changes; the quad itself is
 * made in the mesh callback from the values held at that time.
 */
using System.Numerics;

namespace Tovrin.Engine.UI;

/// <summary>Shows a whole texture (or the part <see cref="UvRect"/> picks) in its rectangle.</summary>
public class RawImage : MaskableGraphic
{
    private ITextureSource? m_texture;
    private Rect m_uvRect = new(0f, 0f, 1f, 1f);

    public ITextureSource? Texture
    {
        get => m_texture;
        set
        {
            if (!ReferenceEquals(m_texture, value))
            {
                m_texture = value;
                SetVerticesDirty();
                // A new texture also affects the material, while a new UV rectangle needs only the
                // vertices rebuilt.
                SetMaterialDirty();
            }
        }
    }

    /// <summary>The part of the texture shown, in texture coordinates (v up).</summary>
    public Rect UvRect
    {
        get => m_uvRect;
        set
        {
            if (m_uvRect != value)
            {
                m_uvRect = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>
    /// With no texture of its own, the graphic falls back to the base class's, which native sizing
    /// then measures too.
    /// </summary>
    public override ITextureSource? MainTexture => m_texture ?? base.MainTexture;

    public override void SetNativeSize()
    {
        if (MainTexture is not { } texture)
        {
            return;
        }

        var rect = RectTransform;
        // Bringing the anchors together makes the size delta the full size instead of an addition
        // to a stretched span. A 256 x 128 texture with a UV rectangle 0.5 wide and 1 high gives
        // 128 x 128.
        rect.AnchorMax = rect.AnchorMin;
        rect.SizeDelta = new Vector2(texture.Width * m_uvRect.Width, texture.Height * m_uvRect.Height);
    }

    protected override void OnPopulateMesh(VertexHelper vertexHelper)
    {
        var r = GetPixelAdjustedRect();
        vertexHelper.Clear();
        vertexHelper.AddRect(r.Min, r.Max, m_uvRect.Position, m_uvRect.Position + m_uvRect.Size, Color);
    }
}
