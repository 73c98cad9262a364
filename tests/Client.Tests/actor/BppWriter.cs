using System.Numerics;
using System.Text;

namespace Tovrin.Tests.Actor;

/// <summary>Writes motion-capture clip files for the reader's tests: records with their samples, keyed or not.</summary>
internal sealed class BppWriter
{
    private readonly List<Record> m_records = [];
    private readonly List<(int Index, int Parent)> m_twists = [];

    public int Magic { get; init; } = BPPReader.Magic;

    public int Version { get; init; } = BPPReader.FileVersion;

    public float Fps { get; init; } = 30f;

    /// <summary>True stores frame numbers before each sample list.</summary>
    public bool Keyed { get; init; }

    public BppWriter Add(string name, int parent, int bip, Quaternion[] rotations, Vector3[] positions,
        ushort[]? rotationFrames = null, ushort[]? positionFrames = null)
    {
        m_records.Add(new Record(name, parent, bip, rotations, positions, rotationFrames, positionFrames));
        return this;
    }

    public BppWriter Twist(int index, int parent)
    {
        m_twists.Add((index, parent));
        return this;
    }

    public byte[] ToArray()
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write(Magic);
        w.Write(Version);
        w.Write(Fps);
        w.Write(m_records.Count == 0 ? 0 : m_records.Max(r => r.Rotations.Length));
        w.Write(Keyed ? 0 : -1);
        w.Write(m_twists.Count);
        foreach (var (index, parent) in m_twists)
        {
            w.Write(index);
            w.Write(parent);
        }

        w.Write(m_records.Count);
        foreach (var r in m_records)
        {
            var name = Encoding.UTF8.GetBytes(r.Name);
            for (var n = (uint)name.Length; ; n >>= 7)
            {
                w.Write((byte)((n & 0x7F) | (n > 0x7F ? 0x80u : 0u)));
                if (n <= 0x7F)
                {
                    break;
                }
            }

            w.Write(name);
            w.Write(r.Parent);
            w.Write(r.Bip);
            w.Write(1f);
            w.Write(1f);
            w.Write(1f);
            w.Write(r.Rotations.Length);
            WriteFrames(w, r.RotationFrames, r.Rotations.Length);
            foreach (var q in r.Rotations)
            {
                WriteRotation(w, q);
            }

            w.Write(r.Positions.Length);
            WriteFrames(w, r.PositionFrames, r.Positions.Length);
            foreach (var p in r.Positions)
            {
                w.Write(p.X);
                w.Write(p.Y);
                w.Write(p.Z);
            }
        }

        return stream.ToArray();
    }

    /// <summary>Drops the largest component (made non-negative by negating the whole), as a careful writer does.</summary>
    public static void WriteRotation(BinaryWriter w, Quaternion q) => Tovrin.Sandbox.Http.MotionClip.WriteRotation(w, q);

    private void WriteFrames(BinaryWriter w, ushort[]? frames, int count)
    {
        if (!Keyed || count == 0)
        {
            return;
        }

        for (int i = 0; i < count; i++)
        {
            w.Write(frames is null ? (ushort)i : frames[i]);
        }
    }

    private sealed record Record(string Name, int Parent, int Bip, Quaternion[] Rotations, Vector3[] Positions,
        ushort[]? RotationFrames, ushort[]? PositionFrames);
}
