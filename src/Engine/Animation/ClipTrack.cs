using System.Numerics;

namespace Tovrin.Engine;

/// <summary>Which parts of a bone's placement a track moves.</summary>
[Flags]
internal enum TrackParts
{
    None = 0,
    Position = 1,
    Rotation = 2,
    Scale = 4,
}

/// <summary>
/// Everything one clip does to one bone: keyed channels (read from files) or float curves per component (built at
/// run time), bound to the bone by <see cref="Path"/> (a bone name, or a path of names from the animated root).
/// Components without a curve keep the bone's rest value.
/// </summary>
internal sealed class ClipTrack
{
    public const int CurveCount = 10;

    public ClipTrack(string path) => Path = path;

    public string Path { get; }

    public Vector3Channel? Position { get; set; }

    public QuaternionChannel? Rotation { get; set; }

    public Vector3Channel? Scale { get; set; }

    /// <summary>Position x, y, z (0-2), rotation x, y, z, w (3-6), scale x, y, z (7-9); made on the first curve.</summary>
    public AnimationCurve?[]? Curves { get; private set; }

    public TrackParts Parts
    {
        get
        {
            var parts = TrackParts.None;
            if (Position is not null || HasCurve(0, 3))
            {
                parts |= TrackParts.Position;
            }

            if (Rotation is not null || HasCurve(3, 4))
            {
                parts |= TrackParts.Rotation;
            }

            if (Scale is not null || HasCurve(7, 3))
            {
                parts |= TrackParts.Scale;
            }

            return parts;
        }
    }

    public bool IsEmpty => Parts == TrackParts.None;

    public void SetCurve(int component, AnimationCurve? curve)
    {
        if (curve is null && Curves is null)
        {
            return;
        }

        Curves ??= new AnimationCurve?[CurveCount];
        Curves[component] = curve;
    }

    public float EndTime
    {
        get
        {
            float end = Math.Max(Position?.EndTime ?? 0f, Math.Max(Rotation?.EndTime ?? 0f, Scale?.EndTime ?? 0f));
            if (Curves is not null)
            {
                foreach (var curve in Curves)
                {
                    end = Math.Max(end, curve?.EndTime ?? 0f);
                }
            }

            return end;
        }
    }

    /// <summary>Puts the track's values at <paramref name="time"/> into <paramref name="pose"/>, which holds the rest values.</summary>
    public void Sample(float time, ref BonePose pose)
    {
        if (Position is not null)
        {
            pose.Position = Position.Sample(time);
        }

        if (Rotation is not null)
        {
            pose.Rotation = Rotation.Sample(time);
        }

        if (Scale is not null)
        {
            pose.Scale = Scale.Sample(time);
        }

        if (Curves is null)
        {
            return;
        }

        var c = Curves;
        pose.Position = new Vector3(Eval(c[0], time, pose.Position.X), Eval(c[1], time, pose.Position.Y), Eval(c[2], time, pose.Position.Z));
        if (HasCurve(3, 4))
        {
            var q = new Quaternion(Eval(c[3], time, pose.Rotation.X), Eval(c[4], time, pose.Rotation.Y),
                Eval(c[5], time, pose.Rotation.Z), Eval(c[6], time, pose.Rotation.W));
            var length = q.LengthSquared();
            pose.Rotation = length > 1e-12f ? q * (1f / MathF.Sqrt(length)) : Quaternion.Identity;
        }

        pose.Scale = new Vector3(Eval(c[7], time, pose.Scale.X), Eval(c[8], time, pose.Scale.Y), Eval(c[9], time, pose.Scale.Z));
    }

    private static float Eval(AnimationCurve? curve, float time, float fallback) =>
        curve is null || curve.Length == 0 ? fallback : curve.Evaluate(time);

    private bool HasCurve(int first, int count)
    {
        if (Curves is null)
        {
            return false;
        }

        for (int i = first; i < first + count; i++)
        {
            if (Curves[i] is { Length: > 0 })
            {
                return true;
            }
        }

        return false;
    }
}
