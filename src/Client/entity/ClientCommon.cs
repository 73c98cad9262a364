/*
 * Holds no state of its own: each call works from its arguments, and two paths also look entities
 * up in EntityManager by id. Attach turns an attach mode into one call on the actor or one
 * position write, after a shared guard that drops unusable input without a message. ComputeFlyTime
 * builds on GetDistance in its planar form, so it depends on both characters being registered at
 * the moment of the call.
 */
using System.Numerics;
using Tovrin.Common.Resource;
using Tovrin.Engine;

/// <summary>Attaching to actors, server coordinates, planar distances and flight times, records for the scripts.</summary>
public static class ClientCommon
{
    public const int IsClientShow = 0;
    public const float C_CONTINUE_INTERVAL_TIME = 2.0f;
    public const int INVALID_SKILL_ID = 0;
    public const int INVALID_SKILL_STAGE = -1;
    public const float Default_FlySpeed = 15.0f;
    public const long INVALID_ANIMATIONID = -1;

    public static void Attach(ActorInstance? actor, Transform? attachTran, EAttachModeType attachMode, EBoneType bone, Vector3 offset, bool force_show) =>
        Attach(actor, attachTran, attachMode, bone, offset, Quaternion.Identity, force_show);

    /// <summary>Places or attaches a transform on an actor by attach mode; only the spawn mode uses the rotation.</summary>
    public static void Attach(ActorInstance? actor, Transform? attachTran, EAttachModeType attachMode, EBoneType bone, Vector3 offset, Quaternion rot, bool force_show)
    {
        // The range test relies on EAttachMode_Spawn and EAttachMode_LogicSpawn being the lowest
        // and highest modes; a mode numbered outside them is ignored here before the switch sees
        // it.
        if (!attachTran.IsAlive() || !actor.IsAlive() || attachMode < EAttachModeType.EAttachMode_Spawn || attachMode > EAttachModeType.EAttachMode_LogicSpawn)
        {
            return;
        }

        switch (attachMode)
        {
            case EAttachModeType.EAttachMode_Spawn:
                actor.MoveObjectToSelfPos(attachTran, offset, rot);
                break;
            case EAttachModeType.EAttachMode_UserBone:
                actor.AttachObjcetByBoneIndex(attachTran, (int)bone, true, offset, force_show);
                break;
            case EAttachModeType.EAttachMode_Follow:
            case EAttachModeType.EAttachMode_BoneUnFollow:
                var target = actor.GetBoneByIndex((int)bone, true);
                // Only Follow on the Default bone is lowered by the actor's jifei_height: an
                // offset Y of 2 with a height of 0.5 becomes 1.5. The offset is a by-value copy,
                // so the caller's vector keeps its value.
                if (attachMode == EAttachModeType.EAttachMode_Follow && bone == EBoneType.Default)
                {
                    offset.Y -= actor.jifei_height;
                }

                ActorInstance.MoveObjectToPosition(target, attachTran, offset, false, false);
                break;
            case EAttachModeType.EAttachMode_AttachWeapon:
                if (bone is not (EBoneType.LeftWeapon or EBoneType.RightWeapon))
                {
                    Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "boneError : {0}", bone));
                    return;
                }

                // Passes true whatever force_show says, unlike the UserBone mode, which hands the
                // caller's flag on.
                actor.AttachObjcetByBoneIndex(attachTran, (int)bone, true, offset, true);
                break;
            case EAttachModeType.EAttachMode_LogicSpawn:
                // Works from the registered entity's position rather than a bone; when the id is
                // not registered, the transform stays where it was.
                if (EntityManager.GetInstance().GetEntity(actor.entityID) is { } entity)
                {
                    attachTran.Position = entity.position + new Vector3(offset.X, offset.Y - actor.jifei_height, offset.Z);
                }

                break;
        }
    }

    /// <summary>Serialises a record into a byte string for the scripts.</summary>
    public static LuaByteBuffer PBToLuaByteBuffer<T>(T data)
    {
        using var stream = new MemoryStream();
        ProtoBuf.Serializer.Serialize(stream, data);
        // ToArray copies the written bytes, so the buffer stays usable after the stream is
        // disposed on return.
        return new LuaByteBuffer(stream.ToArray());
    }

    /// <summary>Server centimetres to client metres.</summary>
    public static float ConvertServerPosToClient(int x) => x * 0.01f;

    /// <summary>
    /// Without is3D both heights become 0: (0, 5, 0) to (3, 9, 4) gives 5, against about 6.4 in 3D.
    /// </summary>
    public static float GetDistance(Vector3 pos1, Vector3 pos2, bool is3D) =>
        Vector3.Distance(new Vector3(pos1.X, is3D ? pos1.Y : 0f, pos1.Z), new Vector3(pos2.X, is3D ? pos2.Y : 0f, pos2.Z));

    /// <summary>Seconds a skill effect flies between two characters at the speed (heights ignored); 0 when it cannot.</summary>
    public static float ComputeFlyTime(int srcID, int targetId, float flySpeed)
    {
        // Keeps the division below from a zero or negative speed.
        if (flySpeed <= 0f)
        {
            return 0f;
        }

        var entities = EntityManager.GetInstance();
        var src = entities.GetEntity<CharacterEntity>(srcID);
        var target = entities.GetEntity<CharacterEntity>(targetId);
        // 30 m apart at speed 15 gives 2 seconds; a missing character gives 0, the same result as
        // two characters on one spot.
        return src == null || target == null ? 0f : GetDistance(src.position, target.position, false) / flySpeed;
    }
}
