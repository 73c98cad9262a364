using System.Numerics;
using System.Text;

namespace Tovrin.Sandbox.Http;

/// <summary>
/// The motion clip the sandbox hands out for every processed video: one second of the right arm raised and
/// lowered, in the clip file format the client's clip loader reads (unkeyed samples at 10 frames a second).
/// </summary>
public static class MotionClip
{
    public const float Fps = 10f;

    public static byte[] Wave()
    {
        var lift = Enumerable.Range(0, 11).Select(i => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Sin(i / 10f * MathF.PI) * 1.2f)).ToArray();
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write(BPPReader.Magic);
        w.Write(BPPReader.FileVersion);
        w.Write(Fps);
        w.Write(lift.Length);
        w.Write(-1);
        w.Write(0);
        w.Write(2);
        Record(w, "Bip001", -1, [Quaternion.Identity], [Vector3.Zero]);
        Record(w, "Bip001 R UpperArm", 0, lift, [Vector3.Zero]);
        return stream.ToArray();
    }

    private static void Record(BinaryWriter w, string name, int parent, Quaternion[] rotations, Vector3[] positions)
    {
        var bytes = Encoding.UTF8.GetBytes(name);
        w.Write((byte)bytes.Length);
        w.Write(bytes);
        // The arm hangs under the root both as a bone and as a biped part.
        w.Write(parent);
        w.Write(parent);
        w.Write(1f);
        w.Write(1f);
        w.Write(1f);
        w.Write(rotations.Length);
        foreach (var q in rotations)
        {
            WriteRotation(w, q);
        }

        w.Write(positions.Length);
        foreach (var p in positions)
        {
            w.Write(p.X);
            w.Write(p.Y);
            w.Write(p.Z);
        }
    }

    /// <summary>A rotation as the clip format keeps it: the largest component dropped (the others made to match its sign), the rest in ten-thousandths.</summary>
    public static void WriteRotation(BinaryWriter w, Quaternion q)
    {
        ArgumentNullException.ThrowIfNull(w);
        ReadOnlySpan<float> c = [q.X, q.Y, q.Z, q.W];
        var drop = 0;
        for (var i = 1; i < 4; i++)
        {
            if (MathF.Abs(c[i]) > MathF.Abs(c[drop]))
            {
                drop = i;
            }
        }

        var sign = c[drop] < 0f ? -1f : 1f;
        w.Write((byte)drop);
        for (var i = 0; i < 4; i++)
        {
            if (i != drop)
            {
                w.Write((short)MathF.Round(c[i] * sign * 10000f));
            }
        }
    }
}
