/// <summary>
/// A teleport point: it shows its teleport effect and tells the scripts when the local player enters or leaves it;
/// what happens then is the scripts' choice. It answers entity type NPC, the type of its record.
/// </summary>
public class TeleportEntity : CharacterEntity
{
    private ActorInstance? m_TriggerActor;

    public override EEntityType entityType => EEntityType.NPC;

    public override int layerMask => LayerUtils.TeleportLayer;

    public override bool BuildEntity()
    {
        // Each of these conditions fails before an actor is requested, which leaves m_TriggerActor
        // null and Clear with nothing to unhook.
        if (!base.BuildEntity() || cfgCreatureSheet?.client_info == null || ArtOf(cfgCreatureSheet) is not { } art)
        {
            return false;
        }

        var description = new SimpleCharacterResInfo(art.prefab_name ?? string.Empty, art.animator_name ?? string.Empty);
        m_IsUseFake = EntityVisibilityManager.IsUseFake(this);
        var actor = ActorManager.GetInstance().GetSimpleCharacterInstance(description, Tovrin.Engine.AnimatorCullingMode.CullCompletely, m_IsUseFake,
            EActorPriorityType.EActorPriority_Character);
        // The result is bound even when null; the check below then fails the build.
        m_EntityDisplay.BindInstance(actor);
        if (actor == null)
        {
            return false;
        }

        // Any control info gives a box here, whatever its type; without it the actor's collider
        // setup is left alone.
        if (art.control_info is { } control)
        {
            actor.SetBoxCollider(Utils.Str2Vec3(control.center), Utils.Str2Vec3(control.size));
        }

        Place(this, actor, LayerUtils.TeleportLayer, art.scale);
        actor.onTriggerEnter += OnTriggerEnter;
        actor.onTriggerExit += OnTriggerExit;
        m_TriggerActor = actor;
        return true;
    }

    public override bool BuildEntityEnd()
    {
        m_MoveModule.OnStand();
        if (cfgCreatureSheet?.client_info == null)
        {
            return false;
        }

        PlayStaticFx(EFxType.EFx_TeleportFx);
        return true;
    }

    public override void OnShowEntityObj()
    {
        // Set before the base shows the object, and after the base hides it in OnHideEntityObj, so
        // the two run in mirrored order.
        SetObjShowState(m_IsUseFake);
        base.OnShowEntityObj();
    }

    public override void OnHideEntityObj()
    {
        base.OnHideEntityObj();
        SetObjShowState(m_IsUseFake);
    }

    public override void Clear()
    {
        // The handlers come off before the base clears the entity, and the null reset makes a
        // second Clear skip this step.
        if (m_TriggerActor != null)
        {
            m_TriggerActor.onTriggerEnter -= OnTriggerEnter;
            m_TriggerActor.onTriggerExit -= OnTriggerExit;
            m_TriggerActor = null;
        }

        base.Clear();
    }

    /// <summary>Stands a still object's model where its record says, on its layer, named by its id, scaled and turned.</summary>
    internal static void Place(CharacterEntity entity, ActorInstance actor, int layer, float scale)
    {
        // The record's position wins; the entity's own position serves only when the record or its
        // position is missing.
        var pos = entity.pbEntityData?.pos;
        actor.MoveTo(pos is null ? entity.position : new System.Numerics.Vector3(pos.x, pos.y, pos.z));
        SetLayer(actor, layer);
        // The actor carries the entity's id and type, so code holding only the actor can tell
        // which entity it stands for.
        actor.entityID = entity.entityID;
        actor.entityType = entity.entityType;
        // The invariant culture keeps the name the same on every machine: id 1205 becomes "1205".
        actor.Owner.Name = entity.entityID.ToString(System.Globalization.CultureInfo.InvariantCulture);
        actor.SetScale(scale);
        actor.SetRotation(entity.rotation);
    }

    /// <summary>
    /// Only reports the entity id to the scripts; unlike an operable object, a touch changes
    /// nothing on the entity itself.
    /// </summary>
    private void OnTriggerEnter() => Util.CallMethod("CallMethodFromHost", "OnEntityTriggerEnter", m_EntityID);

    private void OnTriggerExit() => Util.CallMethod("CallMethodFromHost", "OnEntityTriggerExit", m_EntityID);
}
