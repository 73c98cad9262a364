using System.Numerics;
using Tovrin.Engine;

namespace Tovrin.Tests.Window;

/// <summary>
/// What the window's renderer allocates in a steady frame of the city's kinds of drawing: a character walking under
/// the projected shadow, a skinned one bending with its vertices moved on the CPU, blob shadows gathered afresh every
/// frame, a looping effect, and geometry whose GPU copy is rebuilt every frame (as an effect's mesh is when it grows,
/// or a new effect's when it first draws).
/// </summary>
[Collection(TestWorld.Collection)]
[Trait("Category", "Window")]
public sealed class RenderAllocationWindowTests : WindowFixture
{
    private const int CasterLayer = 8;

    [Fact]
    public void A_steady_window_frame_of_shadows_effects_and_rebuilt_geometry_allocates_nothing()
    {
        using var host = new WindowHost(new WindowOptions { Width = 320, Height = 180, Resizable = false });
        Assert.True(host.Open());
        long empty = Allocations.Total(() => host.RunFrame());

        var lightRotation = Mathematics.Euler(50f, 90f, 0f);
        new SceneObject("Sun").AddComponent<Light>().Transform.Rotation = lightRotation;
        Solid("Ground", MeshPrimitives.Plane(40f, 40f, 4), new Color(0.7f, 0.7f, 0.7f), Vector3.Zero, 0);
        var walker = Solid("Walker", MeshPrimitives.Capsule(0.4f, 1.8f), new Color(0.9f, 0.3f, 0.2f), Vector3.Zero, CasterLayer);
        var shadow = new SceneObject("Shadow").AddComponent<ShadowMap>();
        shadow.Target = walker.Transform;
        shadow.CasterMask = 1 << CasterLayer;
        shadow.LightRotation = lightRotation;
        var blobs = new SceneObject("Blobs").AddComponent<BlobShadowRenderer>();

        var spark = new SceneObject("Spark");
        spark.Transform.Position = new Vector3(0f, 2f, 0f);
        var fx = spark.AddComponent<ParticleSystem>();
        fx.RateOverTime = 40f;
        fx.StartLifetime = ParticleRange.Constant(0.5f);
        fx.StartSize = ParticleRange.Constant(0.3f);
        fx.RandomSeed = 5;

        // Geometry handed over again every frame in the same arrays: its GPU copy is made anew each time.
        var rebuilt = MeshPrimitives.Box(Vector3.One, name: "Rebuilt");
        var (vertices, indices, normals, uv, colors) = (rebuilt.Vertices.ToArray(), rebuilt.Indices.ToArray(), rebuilt.Normals.ToArray(), rebuilt.Uv.ToArray(), new Color32[rebuilt.VertexCount]);
        SubMesh[] subMeshes = [new SubMesh(0, indices.Length)];
        Solid("Rebuilt", rebuilt, new Color(0.2f, 0.4f, 0.9f), new Vector3(-3f, 0.5f, 0f), 0);

        // A two-bone bar whose upper half turns every frame, skinned on the CPU (the choice on a software rasteriser).
        var (_, upper) = SkinnedBar(new Vector3(3f, 1f, 0f));
        var backend = (RaylibBackend)EngineLoop.RenderBackend!;
        backend.SkinOnCpu = true;

        var camera = new SceneObject("Main").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 6f, -10f);
        camera.Transform.LookAt(Vector3.Zero);

        var frame = 0;
        void Frame()
        {
            // The walker circles; every character's blob is gathered again, as the shadow manager does each frame.
            var angle = frame++ * 0.05f;
            walker.Transform.Position = new Vector3(MathF.Cos(angle) * 3f, 0f, MathF.Sin(angle) * 3f);
            blobs.Clear();
            for (int i = 0; i < 40; i++)
            {
                blobs.Add(new Vector3((i % 8) - 4f + MathF.Sin(angle), 0.02f, (i / 8) - 2f), 1.2f, 0.8f);
            }

            rebuilt.SetData(vertices, indices, normals, uv, colors, subMeshes);
            upper.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Sin(angle));
            Assert.True(host.RunFrame());
        }

        Allocations.AssertNone("a steady window frame of shadows, an effect and rebuilt geometry", Frame, empty);

        // What was measured drew: the light's camera and the main one, the blobs in one draw, the effect, the rebuilt box,
        // the bar's moved vertices.
        var stats = backend.Pipeline.Stats;
        Assert.Equal(2, stats.Cameras);
        Assert.Equal(40, blobs.BlobCount);
        Assert.True(fx.ParticleCount > 0, "the effect played");
        Assert.True(stats.Draws >= 5, $"{stats.Draws} draws in the last frame");
        Assert.Equal(1, backend.CpuSkinDraws);
    }
}
