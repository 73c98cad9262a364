/*
 * Checks mesh simplification from two sides: a dense sphere must shrink a lot yet keep its extent,
 * and malformed input must end in an argument exception. `Sphere` generates the good input as an
 * index list plus positions. `Refused` supplies the bad rows, in the order label, indices,
 * positions, share to keep, allowed error.
 */
using System.Numerics;
using Tovrin.Engine;

namespace Tovrin.Tests.Rendering;

public sealed class MeshSimplifierTests
{
    [Fact]
    public void A_dense_sphere_keeps_its_shape_with_a_fraction_of_its_triangles()
    {
        // 32 sides and 24 rings give 25 × 32 = 800 positions and 24 × 32 × 2 = 1536 triangles.
        var (indices, positions) = Sphere(32, 24);

        var kept = MeshSimplifier.Simplify(indices, positions, 0.2f);

        // A share of 0.2 asks for about 307 triangles; the limit of a quarter, 384, leaves the
        // simplifier some room above its target.
        Assert.InRange(kept.Length / 3, 1, indices.Length / 3 / 4);
        Assert.Equal(0, kept.Length % 3);
        Assert.All(kept, i => Assert.InRange(i, 0, positions.Length - 1));
        // Still the same sphere: the kept corners span it from pole to pole.
        var ys = kept.Select(i => positions[i].Y).ToArray();
        // The poles lie at Y −1 and 1, so a result that had lost either cap would fail here.
        Assert.True(ys.Min() < -0.9f && ys.Max() > 0.9f);
    }

    /// <summary>
    /// Every row breaks one rule and keeps its other arguments usable. The NaN rows matter because
    /// NaN compares false with any number, so a test like `ratio &lt;= 0 || ratio &gt; 1` would let
    /// it through.
    /// </summary>
    public static TheoryData<string, int[], Vector3[], float, float> Refused => new()
    {
        { "no triangles", [], [Vector3.Zero], 0.5f, 0.05f },
        { "a broken triangle", [0, 1], [Vector3.Zero, Vector3.One], 0.5f, 0.05f },
        { "an index past the vertices", [0, 1, 3], [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], 0.5f, 0.05f },
        { "a negative index", [0, 1, -1], [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], 0.5f, 0.05f },
        { "a point at infinity", [0, 1, 2], [Vector3.Zero, Vector3.UnitX, new Vector3(float.PositiveInfinity, 0, 0)], 0.5f, 0.05f },
        { "a point that is not a number", [0, 1, 2], [Vector3.Zero, Vector3.UnitX, new Vector3(0, float.NaN, 0)], 0.5f, 0.05f },
        { "nothing to keep", [0, 1, 2], [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], 0f, 0.05f },
        { "more than all", [0, 1, 2], [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], 1.5f, 0.05f },
        { "a share that is not a number", [0, 1, 2], [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], float.NaN, 0.05f },
        { "a negative error", [0, 1, 2], [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], 0.5f, -1f },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Bad_input_is_refused_before_it_reaches_the_native_side(string why, int[] indices, Vector3[] positions, float ratio, float error)
    {
        // `ThrowsAny` also accepts derived types such as `ArgumentOutOfRangeException`, so the
        // rows may differ in the exact exception.
        var e = Assert.ThrowsAny<ArgumentException>(() => MeshSimplifier.Simplify(indices, positions, ratio, error));
        Assert.False(string.IsNullOrEmpty(e.Message), why);
    }

    /// <summary>
    /// Each ring holds `sides` points, from the pole at Y −1 up to the one at Y 1. The points of a
    /// pole ring practically coincide, so half of the triangles touching a pole have next to no
    /// area.
    /// </summary>
    private static (int[] Indices, Vector3[] Positions) Sphere(int sides, int rings)
    {
        var positions = new List<Vector3>();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s < sides; s++)
            {
                float theta = MathF.Tau * s / sides;
                positions.Add(new Vector3(MathF.Sin(phi) * MathF.Cos(theta), -MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta)));
            }
        }

        var indices = new List<int>();
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < sides; s++)
            {
                // The modulo closes the ring without a duplicate seam: with 32 sides, side 31
                // takes point 0 of the same ring as its neighbour. Adding `sides` moves up one
                // ring.
                int a = (r * sides) + s, b = (r * sides) + ((s + 1) % sides);
                indices.AddRange([a, b, b + sides, a, b + sides, a + sides]);
            }
        }

        return ([.. indices], [.. positions]);
    }
}
