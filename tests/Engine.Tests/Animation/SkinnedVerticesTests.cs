/*
 * Compares SkinnedVertices.Skin with a blend worked out independently in the test. A fixed palette
 * of four matrices stands for the bones, and each row of Blends pairs a set of weights with the
 * number of slots the mesh uses. Further tests cover meshes without normals and streams of unequal
 * length. Nothing here needs the engine world, so the class has no setup.
 */
using System.Numerics;
using Tovrin.Engine;

namespace Tovrin.Tests.Animations;

/// <summary>Vertices moved on the CPU as the skinning shader moves them: by the weighted blend of their bones' matrices.</summary>
public sealed class SkinnedVerticesTests
{
    /// <summary>
    /// System.Numerics uses row vectors, so the left factor of a product applies first: the second
    /// matrix turns about Z and then lifts by 5. Mixing moves, turns and a scale makes a wrong
    /// order or a skipped matrix show.
    /// </summary>
    private static readonly Matrix4x4[] s_palette =
    [
        Matrix4x4.CreateTranslation(1f, 2f, 3f),
        Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0f, 5f, 0f),
        Matrix4x4.CreateScale(2f) * Matrix4x4.CreateRotationY(0.7f),
        Matrix4x4.CreateFromYawPitchRoll(0.3f, -0.4f, 1.1f) * Matrix4x4.CreateTranslation(-4f, 0f, 2f),
    ];

    /// <summary>
    /// Each row holds a label, the bone indices with their weights, and how many slots Skin may
    /// read.
    /// </summary>
    public static TheoryData<string, BoneWeight, int> Blends => new()
    {
        { "one bone", BoneWeight.Single(1), 1 },
        { "two bones shared", new BoneWeight(0, 1, 0, 0, 0.25f, 0.75f, 0f, 0f), 2 },
        { "four bones", new BoneWeight(0, 1, 2, 3, 0.1f, 0.2f, 0.3f, 0.4f), 4 },
        // The variants' rule: slots past those the mesh uses are not read, whatever they hold.
        { "a later slot left unread", new BoneWeight(2, 3, 1, 0, 1f, 0.5f, 0.5f, 0.5f), 1 },
        // Weights short of one: the point still lands where the shader's divide by the blend's corner puts it.
        { "weights summing to a half", new BoneWeight(0, 3, 0, 0, 0.2f, 0.3f, 0f, 0f), 2 },
        // A slot naming no matrix (the palette has four) adds nothing.
        { "a slot past the palette", new BoneWeight(1, 9, 0, 0, 1f, 0.5f, 0f, 0f), 2 },
    };

    [Theory]
    [MemberData(nameof(Blends))]
    public void A_vertex_lands_where_the_weighted_blend_of_its_bones_puts_it(string blend, BoneWeight weight, int slots)
    {
        // The label only names the case in the test output.
        _ = blend;
        var position = new Vector3(0.5f, -1.25f, 2f);
        var normal = Vector3.Normalize(new Vector3(0.2f, 1f, -0.4f));
        var moved = new Vector3[1];
        var turned = new Vector3[1];

        SkinnedVertices.Skin([position], [normal], [weight], s_palette, slots, moved, turned);

        // Starts from the all-zero matrix, not identity, so the sum holds weighted bones and
        // nothing else.
        var sum = default(Matrix4x4);
        (int Index, float Weight)[] read = [(weight.Index0, weight.Weight0), (weight.Index1, weight.Weight1), (weight.Index2, weight.Weight2), (weight.Index3, weight.Weight3)];
        // A count of three is widened to four, so the reference reads one, two or four slots.
        foreach (var (index, w) in read.Take(slots == 3 ? 4 : slots))
        {
            if (index < s_palette.Length)
            {
                sum += s_palette[index] * w;
            }
        }

        var expected = Vector4.Transform(new Vector4(position, 1f), sum);
        // The corner element of the sum equals the total weight and ends up in W. Weights 0.2 and
        // 0.3 give W = 0.5, and dividing by it brings the point back to full scale.
        AssertNear(expected.AsVector3() / expected.W, moved[0]);
        // Only directions are compared, since scaling and blending change a normal's length.
        AssertNear(Vector3.Normalize(Vector3.TransformNormal(normal, sum)), Vector3.Normalize(turned[0]));
    }

    [Fact]
    public void A_mesh_without_normals_turns_an_upward_one_and_every_vertex_is_moved()
    {
        Vector3[] positions = [Vector3.Zero, Vector3.UnitX, new(3f, 1f, -2f)];
        BoneWeight[] weights = [BoneWeight.Single(0), BoneWeight.Single(1), BoneWeight.Single(1)];
        var moved = new Vector3[3];
        var turned = new Vector3[3];

        // An empty normal stream is allowed and stands for (0, 1, 0) at each vertex.
        SkinnedVertices.Skin(positions, [], weights, s_palette, 1, moved, turned);

        AssertNear(new Vector3(1f, 2f, 3f), moved[0]);
        // Matrix 1 carries (1, 0, 0) to (0, 6, 0) and turns the upward normal to (-1, 0, 0). The
        // first vertex, checked above, uses the plain translation.
        for (int i = 1; i < 3; i++)
        {
            AssertNear(Vector3.Transform(positions[i], s_palette[1]), moved[i]);
            AssertNear(Vector3.TransformNormal(Vector3.UnitY, s_palette[1]), turned[i]);
        }
    }

    [Fact]
    public void Streams_that_do_not_cover_every_vertex_are_refused()
    {
        Vector3[] two = [Vector3.Zero, Vector3.One];
        BoneWeight[] weights = [BoneWeight.Single(0), BoneWeight.Single(0)];
        // Each call has one stream of length 1 for two vertices: weights, then normals, then
        // output positions. Normals may be absent altogether but not partly given.
        Assert.Throws<ArgumentException>(() => SkinnedVertices.Skin(two, [], [BoneWeight.Single(0)], s_palette, 1, new Vector3[2], new Vector3[2]));
        Assert.Throws<ArgumentException>(() => SkinnedVertices.Skin(two, [Vector3.UnitY], weights, s_palette, 1, new Vector3[2], new Vector3[2]));
        Assert.Throws<ArgumentException>(() => SkinnedVertices.Skin(two, [], weights, s_palette, 1, new Vector3[1], new Vector3[2]));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
