using System.Numerics;
using PBProto;

namespace Tovrin.Sandbox.Scene;

/// <summary>What rides or walks with a player: mounts, seats on a driver's mount, pets and riders the sandbox brings.</summary>
public sealed partial class SceneView
{
    /// <summary>The entity type of a pet.</summary>
    public const uint PetType = 3;

    /// <summary>The entity type of a bullet.</summary>
    public const uint BulletType = 6;

    /// <summary>The first id of an entity the sandbox brings along with a player (a pet, a rider).</summary>
    public const int FirstCompanionId = 960001;

    private int m_nextCompanionId = FirstCompanionId;

    /// <summary>The mount an entity rides now (0 on foot or when it is in no room), with its driver and seat.</summary>
    public (int MountId, int DriverId, int SeatId) MountOf(int entityId)
    {
        lock (m_lock)
        {
            return Find(entityId) is { } e ? (e.MountId, e.DriverId, e.SeatId) : default;
        }
    }

    /// <summary>
    /// An entity mounts (0 dismounts), or sits on a driver's seat: its room hears the mount-update notice. False when
    /// it is in no room or nothing changed.
    /// </summary>
    public bool SetMount(int entityId, int mountId, int driverId = 0, int seatId = 0) => Change(entityId, e =>
    {
        if (e.MountId == mountId && e.DriverId == driverId && e.SeatId == seatId)
        {
            return [];
        }

        e.MountId = mountId;
        e.DriverId = driverId;
        e.SeatId = seatId;
        return [((int)SCENE_MOD_MSGID.MSGID_SCEEN_ENTITY_MOUNT_UPDATE_NOTIFY, new PBMsgSceneEntityMountUpdateNotify
        {
            entity_id = e.Id,
            mount_id = mountId,
            driver_role_id = driverId,
            seat_id = seatId,
        })];
    });

    /// <summary>
    /// Brings an entity into the room of <paramref name="ownerId"/>, beside it: a pet (with its data) or another character
    /// the sandbox plays. Everyone there sees it come; later arrivals see it with the room. 0 when the owner is in no room.
    /// </summary>
    public int AddCompanion(int ownerId, uint type, uint sheetId, PBPetMainData? pet = null, PBRoleMainData? role = null, Vector3? at = null)
    {
        lock (m_lock)
        {
            if (Find(ownerId) is not { Room: { } room } owner)
            {
                return 0;
            }

            var id = m_nextCompanionId++;
            if (role is not null)
            {
                role.role_id = id;
            }

            var behind = at ?? owner.Position - (Facing(owner.Angle) * 1.5f);
            var companion = new Viewed(id, type, sheetId, behind, owner.Angle)
            {
                Room = room,
                Spawn = behind,
                Pet = pet,
                OwnerId = pet is null ? 0 : ownerId,
                CompanionOf = ownerId,
                Role = role,
            };
            room.Creatures[id] = companion;
            var entered = new PBMsgSceneEntityInEyeshotNotify();
            entered.entity_list.Add(companion.Record());
            foreach (var viewer in room.Players.ToArray())
            {
                viewer.Session!.Send((int)SCENE_MOD_MSGID.MSGID_SCENE_ENTITY_IN_EYESHOT_NOTIFY, entered);
            }

            return id;
        }
    }

    /// <summary>Takes a companion out of its room; its viewers no longer see it. False for anything else.</summary>
    public bool RemoveCompanion(int companionId)
    {
        lock (m_lock)
        {
            if (companionId < FirstCompanionId || Find(companionId) is not { Room: { } room } || !room.Creatures.Remove(companionId))
            {
                return false;
            }

            var gone = new PBMsgSceneEntityOutEyeshotNotify { entity_id = [companionId] };
            foreach (var viewer in room.Players.ToArray())
            {
                viewer.Session!.Send((int)SCENE_MOD_MSGID.MSGID_SCENE_ENTITY_OUT_EYESHOT_NOTIFY, gone);
            }

            return true;
        }
    }

    /// <summary>
    /// Moves a companion by <paramref name="step"/> seconds at <paramref name="speed"/> towards <paramref name="target"/>,
    /// telling its room when it moved or stopped. Where it stands afterwards; none when it is in no room.
    /// </summary>
    public Vector3? StepCompanion(int companionId, Vector3 target, float speed, float step)
    {
        lock (m_lock)
        {
            if (Find(companionId) is not { Room: { } room } e || e.State == (int)EEntityStateType.EEntityState_Death)
            {
                return null;
            }

            var offset = target - e.Position;
            offset.Y = 0f;
            var distance = offset.Length();
            var travel = MathF.Min(distance, speed * step);
            var moving = travel > 0.01f;
            if (!moving && e.Speed == 0f)
            {
                return e.Position;
            }

            if (moving)
            {
                var direction = offset / distance;
                e.Position += direction * travel;
                e.Position = e.Position with { Y = target.Y };
                e.Angle = MathF.Atan2(direction.Z, direction.X);
            }

            e.Speed = moving ? speed : 0f;
            var notice = PositionNotice(e);
            foreach (var viewer in room.Players.ToArray())
            {
                viewer.Session!.Send((int)SCENE_MOD_MSGID.MSGID_SCENE_ENTITY_UPDATE_POS_NOTIFY, notice);
            }

            return e.Position;
        }
    }

    /// <summary>Where an entity stands and faces; none when it is in no room.</summary>
    public (Vector3 Position, float Angle)? PlaceOf(int entityId)
    {
        lock (m_lock)
        {
            return Find(entityId) is { } e ? (e.Position, e.Angle) : null;
        }
    }

    private static PBMsgSceneEntityPosUpdateNotify PositionNotice(Viewed e) => new()
    {
        entity_id = e.Id,
        pos = new PBPosition { x = e.Position.X, y = e.Position.Y, z = e.Position.Z },
        angle = e.Angle,
        speed = e.Speed,
    };

    private static Vector3 Facing(float angle) => new(MathF.Cos(angle), 0f, MathF.Sin(angle));
}
