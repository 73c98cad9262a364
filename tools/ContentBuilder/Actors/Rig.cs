using System.Numerics;
using Tovrin.Engine;

namespace Tovrin.ContentBuilder.Actors;

/// <summary>One bone of a demo rig: its name, its parent's name (none for a top bone) and its offset from the parent at rest.</summary>
public sealed record RigBone(string Name, string? Parent, Vector3 Offset);

/// <summary>
/// A demo skeleton in the game's space (left-handed, Y up, +Z forward, metres), at rest with every rotation the
/// identity: each bone sits at its parent's position plus its offset. Parents come before their children.
/// </summary>
public sealed class Rig
{
    private readonly Dictionary<string, int> m_index = new(StringComparer.Ordinal);

    public Rig(string name, IReadOnlyList<RigBone> bones)
    {
        Name = name;
        Bones = bones;
        for (int i = 0; i < bones.Count; i++)
        {
            if (!m_index.TryAdd(bones[i].Name, i) || (bones[i].Parent is { } p && !m_index.ContainsKey(p)))
            {
                throw new InvalidDataException($"rig {name}: bone \"{bones[i].Name}\" is repeated or comes before its parent");
            }
        }
    }

    public string Name { get; }

    public IReadOnlyList<RigBone> Bones { get; }

    public int IndexOf(string bone) => m_index.TryGetValue(bone, out var i) ? i : throw new KeyNotFoundException($"rig {Name} has no bone \"{bone}\"");

    public int ParentIndex(int bone) => Bones[bone].Parent is { } p ? m_index[p] : -1;

    /// <summary>Where a bone sits at rest, in the rig's space.</summary>
    public Vector3 RestPosition(int bone)
    {
        var position = Vector3.Zero;
        for (int i = bone; i >= 0; i = ParentIndex(i))
        {
            position += Bones[i].Offset;
        }

        return position;
    }

    public Vector3 RestPosition(string bone) => RestPosition(IndexOf(bone));

    /// <summary>The engine's skeleton of the rig: rest placements and the inverse of each bone's rest matrix.</summary>
    public Skeleton ToSkeleton(string name) => new(name,
    [
        .. Bones.Select((b, i) => new SkeletonBone(b.Name, ParentIndex(i), new BonePose(b.Offset, Quaternion.Identity, Vector3.One),
            Matrix4x4.CreateTranslation(-RestPosition(i)))),
    ]);
}
