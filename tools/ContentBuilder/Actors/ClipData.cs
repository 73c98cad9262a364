using System.Numerics;

namespace Tovrin.ContentBuilder.Actors;

/// <summary>Local rotations (and a few positions) of named bones at one moment; bones it does not name stay at rest.</summary>
public sealed class Pose
{
    public Dictionary<string, Quaternion> Rotations { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, Vector3> Positions { get; } = new(StringComparer.Ordinal);

    public Pose Turn(string bone, Quaternion rotation)
    {
        Rotations[bone] = rotation;
        return this;
    }

    /// <summary>Turns a bone whose rest direction is <paramref name="rest"/> to point along <paramref name="direction"/> in its parent's space.</summary>
    public Pose Aim(string bone, Vector3 rest, Vector3 direction) => Turn(bone, Tovrin.Engine.Mathematics.FromToRotation(rest, Vector3.Normalize(direction)));

    public Pose Move(string bone, Vector3 position)
    {
        Positions[bone] = position;
        return this;
    }
}

/// <summary>An authored clip event: a function name called at a time, with a text parameter.</summary>
public sealed record ClipEventData(float Time, string Function, string Parameter);

/// <summary>A demo clip: poses at key times (linear between them), whether it loops and its events.</summary>
public sealed record ClipData(string Name, bool Loop, IReadOnlyList<(float Time, Pose Pose)> Keys, IReadOnlyList<ClipEventData> Events)
{
    public float Length => Keys.Count == 0 ? 0 : Keys[^1].Time;
}
