using System.Numerics;

namespace Tovrin.Engine;

/// <summary>
/// A bone hierarchy at rest, by bone name: parents come before their children. Animators use it for the rest
/// placement of bones that no clip moves; skinned meshes bound to it take its inverse bind poses.
/// </summary>
public sealed class Skeleton : ContentAsset
{
    private readonly SkeletonBone[] m_bones;
    private readonly Dictionary<string, int> m_byName = new(StringComparer.Ordinal);

    /// <summary>Checks the bones: non-empty unique names, each parent before its child.</summary>
    public Skeleton(string name, IReadOnlyList<SkeletonBone> bones)
        : base(name)
    {
        ArgumentNullException.ThrowIfNull(bones);
        m_bones = [.. bones];
        for (int i = 0; i < m_bones.Length; i++)
        {
            var bone = m_bones[i];
            if (string.IsNullOrEmpty(bone.Name) || !m_byName.TryAdd(bone.Name, i))
            {
                throw new ArgumentException($"skeleton \"{name}\": bone {i} has an empty or repeated name \"{bone.Name}\"", nameof(bones));
            }

            if (bone.Parent < -1 || bone.Parent >= i)
            {
                throw new ArgumentException($"skeleton \"{name}\": bone \"{bone.Name}\" names the parent {bone.Parent}, which does not come before it", nameof(bones));
            }
        }
    }

    public IReadOnlyList<SkeletonBone> Bones => m_bones;

    public int BoneCount => m_bones.Length;

    /// <summary>The index of a bone by name, or -1.</summary>
    public int IndexOf(string? boneName) => boneName is not null && m_byName.TryGetValue(boneName, out var i) ? i : -1;

    public bool TryGetRestPose(string? boneName, out BonePose pose)
    {
        int i = IndexOf(boneName);
        pose = i >= 0 ? m_bones[i].RestPose : BonePose.Identity;
        return i >= 0;
    }

    /// <summary>The rest placement of every bone in the skeleton's space (row-vector matrices).</summary>
    public Matrix4x4[] RestWorldMatrices()
    {
        var world = new Matrix4x4[m_bones.Length];
        for (int i = 0; i < m_bones.Length; i++)
        {
            var p = m_bones[i].RestPose;
            var local = Matrix4x4.CreateScale(p.Scale) * Matrix4x4.CreateFromQuaternion(p.Rotation) * Matrix4x4.CreateTranslation(p.Position);
            world[i] = m_bones[i].Parent < 0 ? local : local * world[m_bones[i].Parent];
        }

        return world;
    }

    /// <summary>
    /// Makes one scene object per bone, at rest, under <paramref name="parent"/> (top bones directly under it) and
    /// returns their transforms in bone order.
    /// </summary>
    public Transform[] CreateHierarchy(Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var transforms = new Transform[m_bones.Length];
        for (int i = 0; i < m_bones.Length; i++)
        {
            var bone = m_bones[i];
            var t = new SceneObject(bone.Name).Transform;
            t.SetParent(bone.Parent < 0 ? parent : transforms[bone.Parent], false);
            t.SetLocalPositionAndRotation(bone.RestPose.Position, bone.RestPose.Rotation);
            t.LocalScale = bone.RestPose.Scale;
            transforms[i] = t;
        }

        return transforms;
    }

    /// <summary>The inverse bind poses computed from the rest pose, for skeletons read without a skin.</summary>
    internal static Matrix4x4 InverseOrIdentity(Matrix4x4 m) => Matrix4x4.Invert(m, out var inverse) ? inverse : Matrix4x4.Identity;
}
