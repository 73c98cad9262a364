namespace Tovrin.Engine.UI;

/// <summary>Replaces the material a graphic draws with (masks, effects).</summary>
public interface IMaterialModifier
{
    UiMaterial? GetModifiedMaterial(UiMaterial? baseMaterial);
}
