using Tovrin.Engine;
using Tovrin.Engine.UI;

/// <summary>
/// The inline-sprite layer of a rich text: it draws whatever mesh its rich text last handed its renderer and never
/// rebuilds on its own (enabling it or resizing it changes nothing).
/// </summary>
public sealed class SpriteGraphic : MaskableGraphic
{
    [NotCloned]
    public SpriteAsset? m_spriteAsset;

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
}
