using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tovrin.Engine;

/// <summary>
/// A skinned mesh's vertices moved on the CPU, the way the skinning shader moves them: each vertex by the blend of
/// the skinning matrices of its first bone slots, weighted as the mesh gives them (not renormalised), its normal by
/// the blend's upper three rows (normalised later, where it is drawn). For renderers whose vertex stage runs on the
/// CPU anyway (a software rasteriser), where the shader's per-vertex reads of the bone palette cost several times
/// this loop.
/// </summary>
public static class SkinnedVertices
{
    /// <summary>
    /// Moves <paramref name="positions"/> and <paramref name="normals"/> (UnitY where the mesh has none) by
    /// <paramref name="skin"/> (see <see cref="SkinningMatrices.Compute"/>) into the outputs, reading the first
    /// <paramref name="slots"/> (1 to 4; 3 reads all four, as the shader does) bone slots of each vertex. A slot naming
    /// no matrix adds nothing, as a slot without weight does.
    /// </summary>
    public static void Skin(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<BoneWeight> weights,
        ReadOnlySpan<Matrix4x4> skin, int slots, Span<Vector3> skinnedPositions, Span<Vector3> skinnedNormals)
    {
        int count = positions.Length;
        if (weights.Length != count || skinnedPositions.Length < count || skinnedNormals.Length < count)
        {
            throw new ArgumentException("the weights and outputs must cover every vertex");
        }

        if (normals.Length != count && normals.Length != 0)
        {
            throw new ArgumentException("the normals must cover every vertex, or be none");
        }

        slots = Math.Clamp(slots, 1, 4);
        int palette = skin.Length;
        bool hasNormals = normals.Length == count;
        // A matrix as its four rows (row-vector order: a point is x·row1 + y·row2 + z·row3 + row4).
        ref var rows = ref Unsafe.As<Matrix4x4, Vector4>(ref MemoryMarshal.GetReference(skin));
        ref var weight = ref MemoryMarshal.GetReference(weights);
        ref var position = ref MemoryMarshal.GetReference(positions);
        ref var normal = ref MemoryMarshal.GetReference(normals);
        ref var movedPosition = ref MemoryMarshal.GetReference(skinnedPositions);
        ref var movedNormal = ref MemoryMarshal.GetReference(skinnedNormals);
        for (int i = 0; i < count; i++)
        {
            ref readonly var w = ref Unsafe.Add(ref weight, i);
            // The first slot sets the blend rather than adding to zeros: four adds fewer a vertex, measurably.
            Vector4 x, y, z, t;
            if ((uint)w.Index0 < (uint)palette)
            {
                ref var a = ref Unsafe.Add(ref rows, w.Index0 * 4);
                (x, y, z, t) = (a * w.Weight0, Unsafe.Add(ref a, 1) * w.Weight0, Unsafe.Add(ref a, 2) * w.Weight0, Unsafe.Add(ref a, 3) * w.Weight0);
            }
            else
            {
                (x, y, z, t) = (default, default, default, default);
            }

            if (slots > 1)
            {
                Add(ref rows, palette, w.Index1, w.Weight1, ref x, ref y, ref z, ref t);
                if (slots > 2)
                {
                    Add(ref rows, palette, w.Index2, w.Weight2, ref x, ref y, ref z, ref t);
                    Add(ref rows, palette, w.Index3, w.Weight3, ref x, ref y, ref z, ref t);
                }
            }

            var p = Unsafe.Add(ref position, i);
            var moved = (x * p.X) + (y * p.Y) + (z * p.Z) + t;
            var n = hasNormals ? Unsafe.Add(ref normal, i) : Vector3.UnitY;
            // The blend's corner is the weights' sum: 1 but for a mesh whose weights fall short, whose points the
            // shader's divide still puts where their bones would.
            Unsafe.Add(ref movedPosition, i) = moved.W == 1f || moved.W == 0f ? moved.AsVector3() : moved.AsVector3() / moved.W;
            Unsafe.Add(ref movedNormal, i) = ((x * n.X) + (y * n.Y) + (z * n.Z)).AsVector3();
        }
    }

    // A slot naming no matrix of the palette adds nothing.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Add(ref Vector4 rows, int palette, int index, float weight, ref Vector4 x, ref Vector4 y, ref Vector4 z, ref Vector4 t)
    {
        if ((uint)index >= (uint)palette)
        {
            return;
        }

        ref var a = ref Unsafe.Add(ref rows, index * 4);
        x += a * weight;
        y += Unsafe.Add(ref a, 1) * weight;
        z += Unsafe.Add(ref a, 2) * weight;
        t += Unsafe.Add(ref a, 3) * weight;
    }
}
