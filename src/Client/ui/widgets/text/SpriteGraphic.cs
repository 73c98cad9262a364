using Tovrin.Engine;
using Tovrin.Engine.UI;

/// <summary>
/// The inline-sprite layer of a rich text: it draws whatever mesh its rich text last handed its renderer and never
/// rebuilds on its own (enabling it or resizing it changes nothing).
/// </summary>
public sealed class SpriteGraphic : MaskableGraphic
{
    /// <summary>The sprites; made from <see cref="m_spriteAtlas"/> when a template names an atlas instead.</summary>
    [NotCloned]
    public SpriteAsset? m_spriteAsset;

    /// <summary>The template's atlas of the sprites, read into <see cref="m_spriteAsset"/> when the layer wakes.</summary>
    public SpriteAtlas? m_spriteAtlas;

    /// <summary>The asset's texture, else the material's, else none (the toolkit's white).</summary>
    public override ITextureSource? MainTexture => m_spriteAsset is not null ? m_spriteAsset.sourceTex : Material?.MainTexture;

    public override void SetVerticesDirty()
    {
    }

    public override void SetLayoutDirty()
    {
    }

    /// <summary>Applies the material and texture to the renderer.</summary>
    public new void UpdateMaterial() => base.UpdateMaterial();

    protected override void UpdateGeometry()
    {
    }

    protected override void Awake()
    {
        base.Awake();
        if (m_spriteAsset is null && m_spriteAtlas is not null)
        {
            m_spriteAsset = SpriteAsset.FromAtlas(m_spriteAtlas);
        }
    }
}
