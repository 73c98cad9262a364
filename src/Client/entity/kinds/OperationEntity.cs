/// <summary>
/// An operable object: a gatherable or usable thing that tells the scripts when the local player walks into or
/// out of it, and can vanish on its first touch.
/// </summary>
public class OperationEntity : TouchableEntity
{
    private bool mDead;

    public override EEntityType entityType => EEntityType.Operation_Npc;

    public override int layerMask => LayerUtils.NpcLayer;

    protected override EFxType staticFxType => EFxType.EFx_Static;

    public override bool BuildEntity()
    {
        if (!base.BuildEntity() || cfgCreatureSheet?.client_info == null || ArtOf(cfgCreatureSheet) is not { } art)
        {
            return false;
        }

        // Every clip of the art row, in order, repeats included.
        if (BuildModel(art, [.. art.animation_info.Where(a => a != null).Select(a => a.name ?? string.Empty)]) is not { } actor)
        {
            return false;
        }

        if (art.control_info is { type: > 0 } control)
        {
            actor.SetBoxCollider(Utils.Str2Vec3(control.center), Utils.Str2Vec3(control.size));
        }
        else
        {
            actor.DisableControllerBound();
        }

        Place(actor, art.layer >= 0 ? art.layer : LayerUtils.OperationNpcLayer, art.scale);
        SetFlyStatus(m_PBEntityData!.fly_state, false, true);
        return true;
    }

    /// <summary>Dies once: a second touch of a vanishing object changes nothing.</summary>
    public override void OnDeath(bool showDeadImmediately)
    {
        if (mDead)
        {
            return;
        }

        mDead = true;
        base.OnDeath(showDeadImmediately);
    }

    protected override void OnTriggerEnter()
    {
        base.OnTriggerEnter();
        if (cfgCreatureSheet?.client_info is { trigger_dead: true })
        {
            RemoveStaticFx();
            OnDeath(true);
        }
    }
}
