using Tovrin.Common.Config;

/// <summary>
/// Base of the still kinds built to be touched by the local player (operable objects and teleport points): a plain
/// single model from the art row, placed where the record says, whose trigger tells the scripts when the local player
/// walks in or out.
/// </summary>
public abstract class TouchableEntity : CharacterEntity
{
    private ActorInstance? m_TriggerActor;

    /// <summary>The kind its static effect counts as.</summary>
    protected abstract EFxType staticFxType { get; }

    /// <summary>The kind's model of the art row (with its clips), or none; bound to the display either way.</summary>
    protected ActorInstance? BuildModel(CfgCreatureArtSheet art, List<string>? animations)
    {
        var description = new SimpleCharacterResInfo(art.prefab_name ?? string.Empty, art.animator_name ?? string.Empty) { actorAnimationList = animations };
        m_IsUseFake = EntityVisibilityManager.IsUseFake(this);
        var actor = ActorManager.GetInstance().GetSimpleCharacterInstance(description, Tovrin.Engine.AnimatorCullingMode.CullCompletely, m_IsUseFake,
            EActorPriorityType.EActorPriority_Character);
        m_EntityDisplay.BindInstance(actor);
        return actor;
    }

    /// <summary>Stands the model where the record says, on its layer, named by the id, scaled and turned, listening to its trigger.</summary>
    protected void Place(ActorInstance actor, int layer, float scale)
    {
        var pos = m_PBEntityData?.pos;
        actor.MoveTo(pos is null ? m_Pos : new System.Numerics.Vector3(pos.x, pos.y, pos.z));
        SetLayer(actor, layer);
        actor.entityID = m_EntityID;
        actor.entityType = entityType;
        actor.Owner.Name = m_EntityID.ToString(System.Globalization.CultureInfo.InvariantCulture);
        actor.SetScale(scale);
        actor.SetRotation(m_EntityRot);
        actor.onTriggerEnter += OnTriggerEnter;
        actor.onTriggerExit += OnTriggerExit;
        m_TriggerActor = actor;
    }

    /// <summary>Stands still and shows its static effect; none of the character's own start.</summary>
    public override bool BuildEntityEnd()
    {
        m_MoveModule.OnStand();
        if (cfgCreatureSheet?.client_info == null)
        {
            return false;
        }

        PlayStaticFx(staticFxType);
        return true;
    }

    public override void OnShowEntityObj() => ShowModelThenEffects();

    public override void OnHideEntityObj() => HideEffectsThenModel();

    public override void Clear()
    {
        if (m_TriggerActor != null)
        {
            m_TriggerActor.onTriggerEnter -= OnTriggerEnter;
            m_TriggerActor.onTriggerExit -= OnTriggerExit;
            m_TriggerActor = null;
        }

        base.Clear();
    }

    protected virtual void OnTriggerEnter() => ScriptCalls.CallMethod("CallMethodFromHost", "OnEntityTriggerEnter", m_EntityID);

    protected virtual void OnTriggerExit() => ScriptCalls.CallMethod("CallMethodFromHost", "OnEntityTriggerExit", m_EntityID);
}
