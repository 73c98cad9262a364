namespace Tovrin.Engine.UI;

/// <summary>The sprites a control's image shows per state (none: the image's own sprite).</summary>
public struct SpriteState
{
    public Sprite? HighlightedSprite;
    public Sprite? PressedSprite;
    public Sprite? SelectedSprite;
    public Sprite? DisabledSprite;
}
