using System.Numerics;
using Tovrin.Engine;

namespace Tovrin.ContentBuilder.Actors;

/// <summary>
/// Geometry in the game's space, built from simple solids, each vertex bound to up to two bones of a rig (the
/// glTF file takes four influences; the last two stay empty). Triangles face outwards with the game's clockwise
/// fronts: (b - a) × (c - a) points away from the solid.
/// </summary>
public sealed class SkinnedMeshData
{
    public List<Vector3> Positions { get; } = [];

    public List<Vector3> Normals { get; } = [];

    public List<Color32> Colors { get; } = [];

    public List<(int A, int B)> Joints { get; } = [];

    public List<float> WeightsOfA { get; } = [];

    public List<int> Indices { get; } = [];

    public int VertexCount => Positions.Count;

    /// <summary>
    /// A capsule from <paramref name="from"/> to <paramref name="to"/>: rings round the axis, rounded ends. Vertices
    /// near the start share <paramref name="bone"/> with <paramref name="parentBone"/>, so joints bend smoothly.
    /// </summary>
    public void Capsule(Vector3 from, Vector3 to, float radius, Color32 color, int bone, int parentBone = -1, int sides = 14, int rings = 8)
    {
        var axis = to - from;
        float length = axis.Length();
        var dir = length > 1e-6f ? axis / length : Vector3.UnitY;
        var rotation = Mathematics.FromToRotation(Vector3.UnitY, dir);
        int capRings = 4;
        int total = rings + (2 * capRings) + 1;
        int start = Positions.Count;
        for (int r = 0; r < total; r++)
        {
            // Down the first cap, along the body, up the second cap.
            float y, ringRadius, ny;
            if (r < capRings)
            {
                float a = MathF.PI / 2 * (1 - ((float)r / capRings));
                y = -MathF.Sin(a) * radius;
                ringRadius = MathF.Cos(a) * radius;
                ny = -MathF.Sin(a);
            }
            else if (r <= capRings + rings)
            {
                y = length * (r - capRings) / rings;
                ringRadius = radius;
                ny = 0;
            }
            else
            {
                float a = MathF.PI / 2 * ((float)(r - capRings - rings) / capRings);
                y = length + (MathF.Sin(a) * radius);
                ringRadius = MathF.Cos(a) * radius;
                ny = MathF.Sin(a);
            }

            float t = length > 0 ? Math.Clamp(y / length, 0, 1) : 0;
            float weight = parentBone >= 0 && t < 0.25f ? 0.5f + (2f * t) : 1f;
            for (int s = 0; s < sides; s++)
            {
                float angle = MathF.Tau * s / sides;
                var radial = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle));
                var local = (radial * ringRadius) + new Vector3(0, y, 0);
                var normal = Vector3.Normalize((radial * MathF.Sqrt(Math.Max(0, 1 - (ny * ny)))) + new Vector3(0, ny, 0));
                Add(from + Vector3.Transform(local, rotation), Vector3.Transform(normal, rotation), color, bone, parentBone, weight);
            }
        }

        Grid(start, total, sides);
    }

    /// <summary>A sphere bound to one bone.</summary>
    public void Sphere(Vector3 center, Vector3 radii, Color32 color, int bone, int sides = 16, int rings = 10)
    {
        int start = Positions.Count;
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s < sides; s++)
            {
                float theta = MathF.Tau * s / sides;
                var unit = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), -MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                Add(center + (unit * radii), Vector3.Normalize(unit / radii), color, bone, -1, 1f);
            }
        }

        Grid(start, rings + 1, sides);
    }

    /// <summary>A box, turned by <paramref name="rotation"/> about its centre, bound to one bone.</summary>
    public void Box(Vector3 center, Vector3 size, Quaternion rotation, Color32 color, int bone)
    {
        var half = size / 2;
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in normals)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            int start = Positions.Count;
            foreach (var (a, b) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                var p = (n + (u * a) + (v * b)) * half;
                Add(center + Vector3.Transform(p, rotation), Vector3.Transform(n, rotation), color, bone, -1, 1f);
            }

            Triangle(start, start + 1, start + 2);
            Triangle(start, start + 2, start + 3);
        }
    }

    /// <summary>
    /// A lower level of detail: about <paramref name="ratio"/> of the triangles over the vertices they still use,
    /// each keeping its colour and bones, so the level plays on the same skeleton and clips; the surface moves within
    /// <paramref name="maxError"/> of the mesh's extent (see <see cref="MeshSimplifier.Simplify"/>).
    /// </summary>
    public SkinnedMeshData Simplified(float ratio, float maxError = 0.05f, bool keepWithinError = false)
    {
        var kept = MeshSimplifier.Simplify(Indices.ToArray(), Positions.ToArray(), ratio, maxError, keepWithinError);
        var level = new SkinnedMeshData();
        var remap = new Dictionary<int, int>();
        foreach (var index in kept)
        {
            if (!remap.TryGetValue(index, out var at))
            {
                at = level.Positions.Count;
                remap[index] = at;
                level.Add(Positions[index], Normals[index], Colors[index], Joints[index].A, -1, 1f);
                level.Joints[at] = Joints[index];
                level.WeightsOfA[at] = WeightsOfA[index];
            }

            level.Indices.Add(at);
        }

        return level;
    }

    private void Add(Vector3 position, Vector3 normal, Color32 color, int bone, int parentBone, float weight)
    {
        Positions.Add(position);
        Normals.Add(normal);
        Colors.Add(color);
        Joints.Add((bone, parentBone >= 0 ? parentBone : bone));
        WeightsOfA.Add(parentBone >= 0 ? weight : 1f);
    }

    /// <summary>Quads between consecutive rings of <paramref name="sides"/> vertices, closed round the ring.</summary>
    private void Grid(int start, int ringCount, int sides)
    {
        for (int r = 0; r + 1 < ringCount; r++)
        {
            for (int s = 0; s < sides; s++)
            {
                int a = start + (r * sides) + s, b = start + (r * sides) + ((s + 1) % sides);
                int c = a + sides, d = b + sides;
                Triangle(a, b, d);
                Triangle(a, d, c);
            }
        }
    }

    /// <summary>Adds a triangle facing the way its vertices' normals point.</summary>
    private void Triangle(int a, int b, int c)
    {
        var face = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
        if (Vector3.Dot(face, Normals[a] + Normals[b] + Normals[c]) < 0)
        {
            (b, c) = (c, b);
        }

        Indices.Add(a);
        Indices.Add(b);
        Indices.Add(c);
    }
}
