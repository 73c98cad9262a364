using System.Numerics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Tovrin.Engine;
using static Raylib_cs.Raylib;
using Camera = Tovrin.Engine.Camera;
using Material = Tovrin.Engine.Material;
using Mesh = Tovrin.Engine.Mesh;
using Shader = Tovrin.Engine.Shader;

namespace Tovrin.Benchmarks;

/// <summary>
/// One frame of 2,000 static mesh renderers (4 meshes, 8 materials) through the engine's renderer (culling,
/// sorting, batching by material, drawing) against a bare raylib loop that draws the same meshes with the same
/// shader program through <c>DrawMesh</c>, in the same small window (Xvfb and Mesa under <c>scripts/bench</c>, kept
/// small so the software rasteriser does not drown the CPU cost), each frame begun, cleared and presented alike.
/// The engine's frame allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class RenderBenchmarks
{
    private const int Count = 2000;

    private readonly List<Matrix4x4> m_transforms = [];
    private readonly List<int> m_meshOf = [];
    private WindowHost? m_host;
    private RaylibBackend? m_backend;
    private Raylib_cs.Mesh[] m_rayMeshes = [];
    private Raylib_cs.Material[] m_rayMaterials = [];
    private Camera3D m_rayCamera;

    [GlobalSetup]
    public void Setup()
    {
        m_host = new WindowHost(new WindowOptions { Width = 256, Height = 144, Resizable = false });
        if (!m_host.Open())
        {
            throw new InvalidOperationException("the render benchmark needs a display (scripts/bench runs it under Xvfb)");
        }

        SetTargetFPS(0);
        m_backend = (RaylibBackend)EngineLoop.RenderBackend!;
        Mesh[] meshes =
        [
            MeshPrimitives.Box(new Vector3(0.8f, 0.8f, 0.8f)),
            MeshPrimitives.Cylinder(0.4f, 1f, 10),
            MeshPrimitives.Cone(0.4f, 1f, 10),
            MeshPrimitives.Sphere(0.4f, 6, 10),
        ];
        var lit = Shader.Find(Shader.LitName)!;
        var materials = Enumerable.Range(0, 8).Select(i => new Material(lit) { Color = new Engine.Color(0.2f + (i * 0.1f), 0.5f, 0.8f - (i * 0.08f)) }).ToArray();
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = Mathematics.Euler(50f, 30f, 0f);
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 12f, -10f);
        camera.Transform.LookAt(new Vector3(0f, 0f, 25f));
        for (int i = 0; i < Count; i++)
        {
            // A grid in front of the camera: every renderer is in view, so both loops draw all of them.
            var position = new Vector3(((i % 50) - 25) * 1.1f, 0f, 5f + ((i / 50) * 1.1f));
            var obj = new SceneObject("r" + i);
            obj.Transform.Position = position;
            obj.AddComponent<MeshFilter>().SharedMesh = meshes[i % meshes.Length];
            obj.AddComponent<MeshRenderer>().SharedMaterial = materials[(i * 7) % materials.Length];
            m_transforms.Add(Matrix4x4.Transpose(Matrix4x4.CreateTranslation(position)));
            m_meshOf.Add(i % meshes.Length);
        }

        // The baseline: the same geometry as raylib meshes, drawn with the same compiled lit program.
        var (vertexSource, fragmentSource) = lit.Compose([]);
        var program = LoadShaderFromMemory(vertexSource, fragmentSource);
        m_rayMeshes = [.. meshes.Select(Upload)];
        m_rayMaterials = [.. Enumerable.Range(0, 8).Select(_ =>
        {
            var material = LoadMaterialDefault();
            material.Shader = program;
            return material;
        })];
        m_rayCamera = new Camera3D(new Vector3(0f, 12f, -10f), new Vector3(0f, 0f, 25f), Vector3.UnitY, 60f, CameraProjection.Perspective);

        // Warm both paths: the engine uploads its GPU copies and sizes its lists on the first frames.
        for (int i = 0; i < 3; i++)
        {
            EngineFrame();
            RaylibFrame();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => m_host?.Dispose();

    [Benchmark(Baseline = true)]
    public void RaylibDrawMesh() => RaylibFrame();

    [Benchmark]
    public void EngineRenderer() => EngineFrame();

    private void EngineFrame()
    {
        BeginDrawing();
        ClearBackground(Raylib_cs.Color.Black);
        m_backend!.Render();
        EndDrawing();
    }

    private void RaylibFrame()
    {
        BeginDrawing();
        ClearBackground(Raylib_cs.Color.Black);
        BeginMode3D(m_rayCamera);
        for (int i = 0; i < m_transforms.Count; i++)
        {
            DrawMesh(m_rayMeshes[m_meshOf[i]], m_rayMaterials[(i * 7) % m_rayMaterials.Length], m_transforms[i]);
        }

        EndMode3D();
        EndDrawing();
    }

    /// <summary>A raylib copy of an engine mesh (positions, normals, 16-bit indices), uploaded.</summary>
    internal static unsafe Raylib_cs.Mesh Upload(Mesh source)
    {
        var mesh = new Raylib_cs.Mesh { VertexCount = source.VertexCount, TriangleCount = source.IndexCount / 3 };
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocIndices();
        var vertices = mesh.VerticesAs<Vector3>();
        var normals = mesh.NormalsAs<Vector3>();
        source.Vertices.CopyTo(vertices);
        source.Normals.CopyTo(normals);
        var indices = mesh.IndicesAs<ushort>();
        for (int i = 0; i < source.IndexCount; i++)
        {
            indices[i] = (ushort)source.Indices[i];
        }

        UploadMesh(ref mesh, false);
        return mesh;
    }
}
