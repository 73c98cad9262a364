/// <summary>
/// A teleport point: it shows its teleport effect and tells the scripts when the local player enters or leaves it;
/// what happens then is the scripts' choice. It answers entity type NPC, the type of its record.
/// </summary>
public class TeleportEntity : TouchableEntity
{
    public override EEntityType entityType => EEntityType.NPC;

    public override int layerMask => LayerUtils.TeleportLayer;

    protected override EFxType staticFxType => EFxType.EFx_TeleportFx;

    public override bool BuildEntity()
    {
        if (!base.BuildEntity() || cfgCreatureSheet?.client_info == null || ArtOf(cfgCreatureSheet) is not { } art)
        {
            return false;
        }

        if (BuildModel(art, null) is not { } actor)
        {
            return false;
        }

        if (art.control_info is { } control)
        {
            actor.SetBoxCollider(Utils.Str2Vec3(control.center), Utils.Str2Vec3(control.size));
        }

        Place(actor, LayerUtils.TeleportLayer, art.scale);
        return true;
    }
}
