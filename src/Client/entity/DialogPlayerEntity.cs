/// <summary>The copy of a player that stands on the dialog stage; until the stage is built a player on the dialog layer.</summary>
public class DialogPlayerEntity : PlayerEntity
{
    public override EEntityType entityType => EEntityType.Dialog_Player;

    public override int layerMask => LayerUtils.DialogLayer;
}
