using Tovrin.Common.Resource;
using Tovrin.Engine;
using System.Numerics;

/// <summary>The link from an entity to its visual actor.</summary>
public class EntityDisplay
{
    private readonly BaseEntity? m_BaseEntity;
    private ActorInstance? m_ActorInstance;

    public EntityDisplay(BaseEntity? entity) => m_BaseEntity = entity;

    /// <summary>An actor is bound.</summary>
    public bool isReady => m_ActorInstance.IsAlive();

    public ActorInstance? ActorInstance => m_ActorInstance.IsAlive() ? m_ActorInstance : null;

    public bool BindInstance(ActorInstance? actorInstance)
    {
        m_ActorInstance = actorInstance;
        return true;
    }

    /// <summary>
    /// Where a bone of the actor is; the owner's position raised by <paramref name="defaultHeight"/> while the placeholder
    /// stands in, without actor, or when the actor lacks the bone.
    /// </summary>
    public Vector3 GetBonePosition(EBoneType bone, float defaultHeight)
    {
        if (m_BaseEntity == null)
        {
            return Vector3.Zero;
        }

        if (!m_BaseEntity.isUseFake && ActorInstance is { } actor && actor.GetBoneByIndex(bone, true) is { } t && t != actor.Transform)
        {
            return t.Position;
        }

        return m_BaseEntity.position + new Vector3(0f, defaultHeight, 0f);
    }

    /// <summary>Where dropped items fly from: the drop bone, else the chest, else the owner's position.</summary>
    public Vector3 dropBonePos
    {
        get
        {
            if (ActorInstance is { } actor)
            {
                var bone = actor.GetBoneByIndex(EBoneType.Drop_Point, false) ?? actor.GetBoneByIndex(EBoneType.Xiong, false);
                if (bone != null)
                {
                    return bone.Position;
                }
            }

            return m_BaseEntity?.position ?? Vector3.Zero;
        }
    }

    /// <summary>Hands the actor back to the actor manager.</summary>
    public void Dispose()
    {
        if (m_ActorInstance.IsAlive())
        {
            ActorManager.GetInstance().RemoveActorInstance(m_ActorInstance);
        }

        m_ActorInstance = null;
    }
}
