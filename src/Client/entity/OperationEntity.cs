/// <summary>
/// An operable object: a gatherable or usable thing that tells the scripts when the local player walks into or
/// out of it, and can vanish on its first touch.
/// </summary>
public class OperationEntity : CharacterEntity
{
    private bool mDead;
    private ActorInstance? m_TriggerActor;

    public override EEntityType entityType => EEntityType.Operation_Npc;

    public override int layerMask => LayerUtils.NpcLayer;

    public override bool BuildEntity()
    {
        // The base build must succeed first, and a missing sheet, client info or art row also ends
        // the build here, before an actor exists or a trigger is hooked.
        if (!base.BuildEntity() || cfgCreatureSheet?.client_info == null || ArtOf(cfgCreatureSheet) is not { } art)
        {
            return false;
        }

        var description = new SimpleCharacterResInfo(art.prefab_name ?? string.Empty, art.animator_name ?? string.Empty)
        {
            actorAnimationList = [.. art.animation_info.Where(a => a != null).Select(a => a.name ?? string.Empty)],
        };
        // Decided before the actor is requested because the request takes it; the show and hide
        // overrides reuse the stored value later.
        m_IsUseFake = EntityVisibilityManager.IsUseFake(this);
        var actor = ActorManager.GetInstance().GetSimpleCharacterInstance(description, Tovrin.Engine.AnimatorCullingMode.CullCompletely, m_IsUseFake,
            EActorPriorityType.EActorPriority_Character);
        m_EntityDisplay.BindInstance(actor);
        if (actor == null)
        {
            return false;
        }

        // Only a control type above 0 gets a box from the art row's centre and size: type 1 gets
        // one, while type 0 or no control info turns the controller bound off.
        if (art.control_info is { type: > 0 } control)
        {
            actor.SetBoxCollider(Utils.Str2Vec3(control.center), Utils.Str2Vec3(control.size));
        }
        else
        {
            actor.DisableControllerBound();
        }

        // Layer 0 counts as a real choice, so only a negative value such as -1 falls back to the
        // operation layer.
        TeleportEntity.Place(this, actor, art.layer >= 0 ? art.layer : LayerUtils.OperationNpcLayer, art.scale);
        actor.onTriggerEnter += OnTriggerEnter;
        actor.onTriggerExit += OnTriggerExit;
        // Kept so that Clear unhooks the same actor that was hooked here.
        m_TriggerActor = actor;
        SetFlyStatus(m_PBEntityData!.fly_state, false, true);
        return true;
    }

    public override bool BuildEntityEnd()
    {
        // Standing comes before the client info check, so it happens even when this returns false.
        m_MoveModule.OnStand();
        if (cfgCreatureSheet?.client_info == null)
        {
            return false;
        }

        PlayStaticFx(EFxType.EFx_Static);
        return true;
    }

    public override void OnShowEntityObj()
    {
        SetObjShowState(m_IsUseFake);
        base.OnShowEntityObj();
    }

    public override void OnHideEntityObj()
    {
        base.OnHideEntityObj();
        SetObjShowState(m_IsUseFake);
    }

    /// <summary>Dies once: a second touch of a vanishing object changes nothing.</summary>
    public override void OnDeath(bool showDeadImmediately)
    {
        if (mDead)
        {
            return;
        }

        // Set before the base call, so a call to OnDeath from within it returns at once.
        mDead = true;
        base.OnDeath(showDeadImmediately);
    }

    public override void Clear()
    {
        // Null after a failed build or an earlier Clear, so the handlers are removed once.
        if (m_TriggerActor != null)
        {
            m_TriggerActor.onTriggerEnter -= OnTriggerEnter;
            m_TriggerActor.onTriggerExit -= OnTriggerExit;
            m_TriggerActor = null;
        }

        base.Clear();
    }

    private void OnTriggerEnter()
    {
        // Scripts hear of the touch before the object dies from it, and hear of each later enter
        // too, though OnDeath then does nothing.
        Util.CallMethod("CallMethodFromHost", "OnEntityTriggerEnter", m_EntityID);
        if (cfgCreatureSheet?.client_info is { trigger_dead: true })
        {
            RemoveStaticFx();
            OnDeath(true);
        }
    }

    private void OnTriggerExit() => Util.CallMethod("CallMethodFromHost", "OnEntityTriggerExit", m_EntityID);
}
