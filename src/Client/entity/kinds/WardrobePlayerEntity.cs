/// <summary>The copy of a player the wardrobe shows; until the wardrobe is built a player on the UI-scene layer.</summary>
public class WardrobePlayerEntity : PlayerEntity
{
    public override EEntityType entityType => EEntityType.Wardrobe_Player;

    public override int layerMask => LayerUtils.UIScenetLayer;
}
