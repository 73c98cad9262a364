using System.Numerics;
using Tovrin.Engine;

/// <summary>
/// The visual of an entity. Until the actor model is built its bones are whatever transforms were placed in its
/// bone table, and attaching to a bone is immediate (no model to wait for).
/// </summary>
public class ActorInstance : Component
{
    private readonly Dictionary<int, Transform> m_Bones = [];

    /// <summary>The id of the entity this actor shows.</summary>
    public int entityID { get; set; }

    /// <summary>The current knock-up height in metres.</summary>
    public float jifei_height { get; set; }

    /// <summary>Puts a transform in the bone table.</summary>
    public void SetBone(EBoneType bone, Transform transform) => m_Bones[(int)bone] = transform;

    /// <summary>The bone's transform; the actor's own when includeSelf and the bone is missing; else absent.</summary>
    public Transform? GetBoneByIndex(EBoneType bone, bool includeSelf) =>
        m_Bones.TryGetValue((int)bone, out var t) && t.IsAlive() ? t : includeSelf ? Transform : null;

    public static bool MoveObjectToPosition(Transform? target, Transform? moved, Vector3 offset, bool isFollowRotate, bool local_offset)
    {
        if (!target.IsAlive() || !moved.IsAlive())
        {
            return false;
        }

        if (local_offset)
        {
            moved.LocalPosition = offset;
        }
        else
        {
            moved.Position = target.Position + offset;
        }

        if (isFollowRotate)
        {
            moved.Rotation = target.Rotation;
        }

        return true;
    }

    /// <summary>Attaches the transform to the bone (or the actor) with the offset, or only places it there.</summary>
    public bool AttachObjcetByBoneIndex(Transform? transform, EBoneType bone, bool isFollow, Vector3 offset, bool force_show)
    {
        if (!transform.IsAlive())
        {
            return false;
        }

        var target = GetBoneByIndex(bone, true)!;
        if (isFollow)
        {
            transform.SetParent(target, false);
            transform.LocalPosition = offset;
        }
        else
        {
            transform.Position = target.Position + offset;
        }

        if (force_show)
        {
            transform.Owner.SetActive(true);
        }

        return true;
    }

    public bool MoveObjectToSelfPos(Transform? transform, Vector3 offset, Quaternion rotation)
    {
        if (!transform.IsAlive())
        {
            return false;
        }

        transform.Position = Transform.Position + offset;
        transform.Rotation = rotation;
        return true;
    }
}
