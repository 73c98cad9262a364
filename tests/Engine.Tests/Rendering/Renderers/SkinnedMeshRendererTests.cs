/*
 * Checks skinned meshes on the CPU side: which skins a mesh accepts, when the bone matrices are
 * computed, where the culling box lies, and how many bone slots the vertices use. `Bar` builds the
 * two-bone model for the pose tests, with `lower` at the model's origin and `upper` one unit above
 * it. The matrix test lets headless frames drive the update, while the box test calls it directly.
 * The refusal and slot tests take their input from theory data and need no model.
 */
using System.Numerics;
using Tovrin.Engine;

namespace Tovrin.Tests.Rendering;

/// <summary>Skinned meshes as the renderer prepares them: the skin's checks, matrices made when seen, a box that follows the bones.</summary>
[Collection(EngineWorld.Collection)]
public sealed class SkinnedMeshRendererTests : IDisposable
{
    private readonly EngineWorld m_world = new();
    private readonly NullBackend m_backend = new();

    public SkinnedMeshRendererTests() => EngineLoop.RenderBackend = m_backend;

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// Columns are label, weights, number of bones and bone names. Two bones allow the indices 0
    /// and 1, so `Weights(2)` points just past them; three weights are too few for the box's
    /// vertices, and one name is too few for two bones.
    /// </summary>
    public static TheoryData<string, BoneWeight[]?, int, string[]?> BadSkins => new()
    {
        { "no bones", Weights(0), 0, null },
        { "too many bones", Weights(0), Mesh.MaxBones + 1, null },
        { "a vertex on a missing bone", Weights(2), 2, null },
        { "a weight per vertex", new BoneWeight[3], 2, null },
        { "a name per bone", Weights(1), 2, ["only"] },
    };

    [Theory]
    [MemberData(nameof(BadSkins))]
    public void A_skin_that_does_not_fit_the_mesh_is_refused_and_the_mesh_stays_plain(string what, BoneWeight[]? weights, int bones, string[]? names)
    {
        var mesh = MeshPrimitives.Box(Vector3.One);
        var version = mesh.Version;
        Assert.Throws<ArgumentException>(() => mesh.SetSkin(weights, [.. Enumerable.Repeat(Matrix4x4.Identity, bones)], names));
        Assert.False(mesh.HasSkin, what);
        // An unchanged version shows that the refused skin left no trace on the mesh.
        Assert.Equal(version, mesh.Version);
    }

    [Fact]
    public void Matrices_are_made_once_per_frame_a_camera_sees_the_mesh_and_not_while_it_is_out_of_view()
    {
        var (renderer, upper) = Bar(new Vector3(0f, 0f, 6f));
        var camera = new SceneObject("Main").AddComponent<Camera>();
        var second = new SceneObject("Second").AddComponent<Camera>();
        second.Depth = 1f;
        // A quarter turn at the joint. The renderer stands at Z 6, in front of both cameras, so
        // the next frame needs its matrices.
        upper.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);

        HeadlessHost.Step();

        // The upper slot carries its bone's turn about the joint, in the renderer's space.
        Assert.Equal(2, renderer.SkinMatrices.Length);
        Assert.Equal(Matrix4x4.Identity, renderer.SkinMatrices[0]);
        // The top of the bar, traced through: the bind matrix takes (0, 2, 0) to (0, 1, 0) in the
        // bone's space, the turn makes it (−1, 0, 0), and the joint's height of 1 puts it at (−1,
        // 1, 0).
        var tip = Vector3.Transform(new Vector3(0f, 2f, 0f), renderer.SkinMatrices[1]);
        Assert.True(Vector3.Distance(new Vector3(-1f, 1f, 0f), tip) < 1e-4f, $"{tip}");
        // One draw for each of the two cameras.
        Assert.Equal(2, m_backend.LastFrameCameras.Sum(c => c.Draws.Count(d => d.Renderer == renderer)));

        // Turned away from both cameras, the pose changes but nothing is made for it.
        camera.Transform.Rotation = second.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        upper.LocalRotation = Quaternion.Identity;
        HeadlessHost.Step();
        Assert.False(renderer.IsVisible);
        // Matrices made for the straightened pose would put the tip back at (0, 2, 0); the old
        // value shows that the earlier ones were kept.
        Assert.Equal(tip, Vector3.Transform(new Vector3(0f, 2f, 0f), renderer.SkinMatrices[1]));
    }

    [Fact]
    public void The_box_is_centred_on_the_root_bone_and_holds_the_mesh_turned_any_way()
    {
        var (renderer, _) = Bar(new Vector3(3f, 0f, 0f));
        var root = renderer.RootBone!;
        // Moves and turns the root away from its rest pose, so a box still placed by the model's
        // origin would miss both the centre and the vertices.
        root.LocalPosition = new Vector3(0f, 5f, 0f);
        root.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

        var box = renderer.Bounds;
        Assert.Equal(root.Position, box.Center);
        // No frame runs in this test, so the matrices have to be made by hand before they are
        // read.
        renderer.UpdateSkinMatrices();
        var mesh = renderer.SharedMesh!;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var w = mesh.BoneWeights[i];
            // One bone carries the full weight of each vertex, so the first slot's matrix is the
            // whole blend. Its result is in the renderer's space and still has to go to world
            // space, where the box lies.
            var local = Vector3.Transform(mesh.Vertices[i], renderer.SkinMatrices[w.Index0]);
            Assert.True(box.Contains(renderer.Transform.TransformPoint(local)), $"vertex {i}");
        }
    }

    /// <summary>A bar 2 m high on two bones (the upper from 1 m up) under a renderer at <paramref name="at"/>.</summary>
    private static (SkinnedMeshRenderer Renderer, Transform Upper) Bar(Vector3 at)
    {
        var model = new SceneObject("model");
        model.Transform.Position = at;
        var lower = new SceneObject("lower").Transform;
        lower.SetParent(model.Transform, false);
        var upper = new SceneObject("upper").Transform;
        upper.SetParent(lower, false);
        upper.LocalPosition = Vector3.UnitY;

        var box = MeshPrimitives.Box(new Vector3(0.2f, 2f, 0.2f));
        // The box primitive is centred on its origin; lifting it by 1 makes it run from 0 to 2,
        // with the joint halfway up.
        var vertices = box.Vertices.ToArray().Select(v => v + Vector3.UnitY).ToArray();
        var mesh = new Mesh("bar");
        mesh.SetData(vertices, box.Indices.ToArray(), box.Normals.ToArray());
        // Vertices lie at the ends, Y 0 or 2, so the test against 1 gives the bottom to bone 0 and
        // the top to bone 1. The matrices undo the bones' rest positions: none for the lower, one
        // unit down for the upper. Moving a bone's rest position in this helper means changing its
        // matrix too.
        mesh.SetSkin([.. vertices.Select(v => BoneWeight.Single(v.Y > 1f ? (byte)1 : (byte)0))],
            [Matrix4x4.Identity, Matrix4x4.CreateTranslation(0f, -1f, 0f)], ["lower", "upper"]);

        var renderer = model.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = mesh;
        renderer.Bones = [lower, upper];
        renderer.RootBone = lower;
        renderer.SharedMaterial = new Material(Shader.Find(Shader.CharacterName));
        return (renderer, upper);
    }

    /// <summary>
    /// The constructor takes four bone indices, then four weights. What counts is the slot and not
    /// the bone number: `Single(3)` names bone 3 but fills the first slot, so the answer is 1.
    /// Weights in the first and last slot give 4, since the slots between them are included.
    /// </summary>
    public static TheoryData<string, BoneWeight[], int> SlotCases => new()
    {
        { "one bone a vertex", [BoneWeight.Single(0), BoneWeight.Single(3)], 1 },
        { "two shared by one vertex", [BoneWeight.Single(0), new(0, 1, 0, 0, 0.5f, 0.5f, 0f, 0f)], 2 },
        { "a weight in the third slot alone", [new(0, 0, 2, 0, 0f, 0f, 1f, 0f)], 3 },
        { "four", [new(0, 1, 2, 3, 0.25f, 0.25f, 0.25f, 0.25f)], 4 },
        { "the last slot with a weight counts, not how many have one", [new(0, 0, 0, 1, 0.5f, 0f, 0f, 0.5f)], 4 },
        { "no weight anywhere: still one, so the skin collapses the vertex as the full blend does", [new(0, 0, 0, 0, 0f, 0f, 0f, 0f)], 1 },
    };

    /// <summary>The bone slots the GPU copy says a mesh's vertices use, which picks the skinning variant it draws with.</summary>
    [Theory]
    [MemberData(nameof(SlotCases))]
    public void The_slots_a_skinned_mesh_uses_are_the_last_slot_any_vertex_weights(string what, BoneWeight[] weights, int slots) =>
        Assert.True(RaylibGpu.SlotsUsed(weights) == slots, $"{what}: {RaylibGpu.SlotsUsed(weights)} slots, not {slots}");

    /// <summary>
    /// The box has 24 vertices, four for each of six faces. Matching that number lets a row fail
    /// for the reason it names and not for its count of weights.
    /// </summary>
    private static BoneWeight[] Weights(byte bone) => [.. Enumerable.Repeat(BoneWeight.Single(bone), 24)];
}
