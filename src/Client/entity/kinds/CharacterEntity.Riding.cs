using Tovrin.Common.Resource;
using System.Numerics;
using Tovrin.Engine;

/// <summary>
/// What makes one character's body depend on another's: the seats of a multi-rider mount, another character's actor
/// hung on this one's, and the head position head bars follow while seated, riding or flying.
/// </summary>
public abstract partial class CharacterEntity
{
    /// <summary>
    /// Seats this character on <paramref name="driver_entity_id"/>'s mount at <paramref name="stick_bone"/> (or marks
    /// the driver itself seated). The driver id is kept even when the driver cannot carry anybody now.
    /// </summary>
    public void SetMultiMountRide(int driver_entity_id, string stick_bone, bool change_data)
    {
        m_DriverEntityID = driver_entity_id;
        if (RidingDriver(driver_entity_id) is not { } driver)
        {
            return;
        }

        if (driver_entity_id != m_EntityID)
        {
            if (m_EntityDisplay.ActorInstance is not { } actor || driver.mountModule.mountInstance is not { } mount)
            {
                return;
            }

            if (mount.IsInstanceAttach(actor))
            {
                mount.UnattachInstance(actor);
            }

            mount.AttachActorInstance(actor, stick_bone ?? string.Empty, Vector3.Zero, string.Empty, true, false);
            if (change_data)
            {
                driver.mountModule.MultiAttach(m_EntityID, stick_bone ?? string.Empty);
            }
        }

        m_IsRideMultiMount = true;
        rideMultiType = driver.mountModule.rideType;
        m_MountModule.RelayAnim();
    }

    /// <summary>
    /// A character that comes into view rides as its record says: a driver on its own mount (seating the passengers
    /// in view whose records name it), a passenger on its driver's seat once that driver rides in view.
    /// </summary>
    public void RideFromRecord()
    {
        if (m_PBEntityData is not { } data)
        {
            return;
        }

        var driverId = data.driver_role_id;
        if (driverId != 0 && driverId != m_EntityID)
        {
            if (data.seat_id != 0 && !m_IsRideMultiMount && RidingDriver(driverId) is { } driver
                && MountModule.SeatBone(driver.mountModule.mountSheet, data.seat_id) is { Length: > 0 } bone)
            {
                SetMultiMountRide(driverId, bone, true);
            }

            return;
        }

        if (data.mount_id == 0)
        {
            return;
        }

        SetRiding(data.mount_id, true, 0);
        foreach (var entity in EntityManager.GetInstance().entityList)
        {
            if (entity is CharacterEntity passenger && passenger != this && passenger.m_PBEntityData?.driver_role_id == m_EntityID)
            {
                passenger.RideFromRecord();
            }
        }
    }

    /// <summary>
    /// Takes this character off its seat and puts it down at the driver's position. A passenger whose driver is out
    /// of view (or has no mount now) stays seated, so a later rest can complete.
    /// </summary>
    public void SetMultiMountRest(int driver_entity_id, bool change_data)
    {
        if (!m_IsRideMultiMount)
        {
            return;
        }

        if (driver_entity_id == m_EntityID)
        {
            if (change_data)
            {
                m_DriverEntityID = 0;
            }

            m_IsRideMultiMount = false;
            return;
        }

        if (RidingDriver(driver_entity_id) is not { } driver || driver.mountModule.mountInstance is not { } mount
            || m_EntityDisplay.ActorInstance is not { } actor)
        {
            return;
        }

        m_IsRideMultiMount = false;
        if (change_data)
        {
            m_DriverEntityID = 0;
            driver.mountModule.MultiUnAttach(m_EntityID);
        }

        mount.UnattachInstance(actor);
        actor.Transform.Rotation = mount.Transform.Rotation;
        SetPosition(driver.position, true);
        actor.SetScale(1f);
        m_BuffModule.ActionBuffScale();
        m_MoveModule.OnStand();
        m_MountModule.RelayAnim();
        if (this is UserEntity user)
        {
            user.SetPivotTran(trans, 0f);
        }
    }

    // The driver of a seat: in view, riding (its own mount or a seat of its own) and with a mount module.
    private static CharacterEntity? RidingDriver(int driverId) =>
        EntityManager.GetInstance().GetEntity<CharacterEntity>(driverId) is { isRiding: true } driver ? driver : null;

    /// <summary>Where head bars and floating text sit: on the seat's, the mount's or the body's head, raised in flight.</summary>
    public override Vector3 GetHeadPosition()
    {
        if (m_IsRideMultiMount)
        {
            return GetMultiHeadPosition();
        }

        if (m_MountModule.riding)
        {
            return m_MountModule.GetHeadPosition();
        }

        var head = BodyHeadPosition();
        if (isFlying)
        {
            head.Y += FlyManager.GetInstance().HeadHeight;
        }

        return head;
    }

    /// <summary>A seated character's head: its own ground position with the height of the driver's mount head.</summary>
    public Vector3 GetMultiHeadPosition()
    {
        if (m_EntityDisplay.ActorInstance is not { } actor || !actor.Transform.IsAlive())
        {
            return Vector3.Zero;
        }

        if (EntityManager.GetInstance().GetEntity<CharacterEntity>(m_DriverEntityID) is { } driver)
        {
            var own = actor.Transform.Position;
            return new Vector3(own.X, driver.mountModule.GetHeadPosition().Y, own.Z);
        }

        return BodyHeadPosition();
    }

    private Vector3 BodyHeadPosition() => m_EntityDisplay.GetBonePosition(EBoneType.UI_HeadName, HeadInfoManager.GetDefaultHeight(entityType));

    /// <summary>
    /// Hangs another character's actor on this one's: <paramref name="attched_bone"/> of this actor holds the other's
    /// <paramref name="attch_bone"/>. Nothing without both actors.
    /// </summary>
    public void OnEntityAttach(int entity_id, string attched_bone, string attch_bone)
    {
        if (m_EntityDisplay.ActorInstance is not { } actor
            || EntityManager.GetInstance().GetEntity<CharacterEntity>(entity_id)?.entityDisplay.ActorInstance is not { } other)
        {
            return;
        }

        m_AttachEntityID = entity_id;
        m_AttachedEntityBone = attched_bone ?? string.Empty;
        m_AttachEntityBone = attch_bone ?? string.Empty;
        actor.AttachActorInstance(other, m_AttachedEntityBone, Vector3.Zero, m_AttachEntityBone, false, false);
    }

    /// <summary>
    /// Lets the attached character go and puts it back at its own position at scale 1. While it is out of view the
    /// record stays, so a later detach can still complete.
    /// </summary>
    public void OnEntityUnAttach()
    {
        if (m_AttachEntityID == 0 || m_EntityDisplay.ActorInstance is not { } actor
            || EntityManager.GetInstance().GetEntity<CharacterEntity>(m_AttachEntityID) is not { } entity
            || entity.entityDisplay.ActorInstance is not { } other)
        {
            return;
        }

        actor.UnattachInstance(other);
        ActorManager.GetInstance().AddToRoot(other);
        if (other.Transform.IsAlive())
        {
            other.Transform.Position = entity.position;
        }

        other.SetLogicScale(1f);
        other.SetScale(1f);
        m_AttachEntityID = 0;
        m_AttachedEntityBone = string.Empty;
        m_AttachEntityBone = string.Empty;
    }

    /// <summary>Hangs the recorded character on again (after this body was rebuilt).</summary>
    public void AttachTemp()
    {
        if (m_AttachEntityID != 0 && m_EntityDisplay.ActorInstance is { } actor
            && EntityManager.GetInstance().GetEntity<CharacterEntity>(m_AttachEntityID)?.entityDisplay.ActorInstance is { } other)
        {
            actor.AttachActorInstance(other, m_AttachedEntityBone, Vector3.Zero, m_AttachEntityBone, false, false);
        }
    }

    /// <summary>Lets the recorded character go for a moment (this body is about to be rebuilt); the record stays.</summary>
    public void UnAttachTemp()
    {
        if (m_AttachEntityID != 0 && EntityManager.GetInstance().GetEntity<CharacterEntity>(m_AttachEntityID)?.entityDisplay.ActorInstance is { } other)
        {
            m_EntityDisplay.ActorInstance?.UnattachInstance(other);
            ActorManager.GetInstance().AddToRoot(other);
        }
    }

    /// <summary>A local placement override of one bone of a character actor.</summary>
    public void SetAttachBoneParam(string bone_name, Vector3 pos, Vector3 rot, Vector3 scale)
    {
        if (m_EntityDisplay.ActorInstance is CharacterInstance actor)
        {
            actor.SetAttachBoneParam(bone_name, pos, rot, scale);
        }
    }
}
