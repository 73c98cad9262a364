using System.Numerics;

namespace Tovrin.Engine;

/// <summary>The local placement of one bone: position, rotation and scale relative to its parent.</summary>
public struct BonePose
{
    public Vector3 Position;
    public Quaternion Rotation;
    public Vector3 Scale;

    public BonePose(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        Position = position;
        Rotation = rotation;
        Scale = scale;
    }

    public static BonePose Identity => new(Vector3.Zero, Quaternion.Identity, Vector3.One);

    /// <summary>The placement a share <paramref name="t"/> of the way from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static BonePose Lerp(in BonePose a, in BonePose b, float t) =>
        new(Vector3.Lerp(a.Position, b.Position, t), Nlerp(a.Rotation, b.Rotation, t), Vector3.Lerp(a.Scale, b.Scale, t));

    /// <summary>Normalised linear blend along the shorter arc: cheap and close to a slerp for the small steps of a pose blend.</summary>
    public static Quaternion Nlerp(Quaternion a, Quaternion b, float t)
    {
        if (Quaternion.Dot(a, b) < 0f)
        {
            b = -b;
        }

        var q = new Quaternion(a.X + ((b.X - a.X) * t), a.Y + ((b.Y - a.Y) * t), a.Z + ((b.Z - a.Z) * t), a.W + ((b.W - a.W) * t));
        var length = q.LengthSquared();
        return length > 1e-12f ? q * (1f / MathF.Sqrt(length)) : Quaternion.Identity;
    }
}
