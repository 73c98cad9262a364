/*
 * Times the same 16 rays against one terrain held twice, as an engine mesh collider and as a
 * raylib mesh. Setup generates the vertices and indices once, feeds them to both, and refuses to
 * run if the two casts count different hits. Both benchmarks only read the shared rays and return
 * their hit count.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using Tovrin.Engine;

namespace Tovrin.Benchmarks;

/// <summary>
/// Ray casts against a 100,352-triangle mesh collider (a rolling terrain of 224 × 224 quads) through the box
/// hierarchy, against raylib's test of every triangle of the same mesh. Each operation casts the same 16 rays.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(SpeedUp))]
public class PhysicsBenchmarks
{
    /// <summary>
    /// Gives 225 × 225 = 50,625 vertices, which fit raylib's 16-bit indices. The limit is 255
    /// (65,536 vertices, highest index 65,535); at 256 the ushort cast in Setup would wrap.
    /// </summary>
    private const int Side = 224;
    private readonly Engine.Ray[] m_rays = new Engine.Ray[16];
    private Raylib_cs.Mesh m_mesh;

    [GlobalSetup]
    public unsafe void Setup()
    {
        var vertices = new Vector3[(Side + 1) * (Side + 1)];
        for (var z = 0; z <= Side; z++)
        {
            for (var x = 0; x <= Side; x++)
            {
                vertices[(z * (Side + 1)) + x] = new Vector3(x * 0.5f, MathF.Sin(x * 0.13f) + MathF.Cos(z * 0.07f), z * 0.5f);
            }
        }

        var indices = new List<int>(Side * Side * 6);
        for (var z = 0; z < Side; z++)
        {
            for (var x = 0; x < Side; x++)
            {
                // For the first quad a, b, c and d are 0, 1, 225 and 226. Both triangles wind
                // counter-clockwise seen from above, so they face up towards the rays.
                var a = (z * (Side + 1)) + x;
                var b = a + 1;
                var c = a + Side + 1;
                var d = c + 1;
                indices.AddRange([a, c, b, b, c, d]);
            }
        }

        var terrain = new SceneObject("terrain");
        terrain.AddComponent<MeshCollider>().SharedMesh = new CollisionMesh(vertices, indices.ToArray());

        // Filled in CPU memory and not uploaded: GetRayCollisionMesh reads the vertex and index
        // arrays there, so no window is needed.
        m_mesh = new Raylib_cs.Mesh(vertices.Length, indices.Count / 3);
        m_mesh.AllocVertices();
        m_mesh.AllocIndices();
        var v = m_mesh.VerticesAs<Vector3>();
        vertices.CopyTo(v);
        var i = m_mesh.IndicesAs<ushort>();
        for (var k = 0; k < indices.Count; k++)
        {
            i[k] = (ushort)indices[k];
        }

        // The fixed seed repeats the same rays in each run. They start at height 20, above terrain
        // that stays within ±2, and aim at height 0 inside its 112 × 112 area.
        var random = new System.Random(3);
        for (var r = 0; r < m_rays.Length; r++)
        {
            var from = new Vector3(random.NextSingle() * Side * 0.5f, 20f, random.NextSingle() * Side * 0.5f);
            var to = new Vector3(random.NextSingle() * Side * 0.5f, 0f, random.NextSingle() * Side * 0.5f);
            m_rays[r] = new Engine.Ray(from, to - from);
        }

        if (Collider() != Raylib())
        {
            throw new InvalidOperationException("the two casts disagree");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Shutdown();

    [Benchmark(Baseline = true)]
    public int Raylib()
    {
        var hits = 0;
        foreach (var ray in m_rays)
        {
            if (Raylib_cs.Raylib.GetRayCollisionMesh(new Raylib_cs.Ray(ray.Origin, ray.Direction), m_mesh, Matrix4x4.Identity).Hit)
            {
                hits++;
            }
        }

        return hits;
    }

    [Benchmark]
    public int Collider()
    {
        var hits = 0;
        foreach (var ray in m_rays)
        {
            // The range is ample: the longest start-to-target distance is about 160.
            if (Engine.Physics.Raycast(ray, out _, 1000f))
            {
                hits++;
            }
        }

        return hits;
    }

    /// <summary>The ratio as "N× faster": a plain ratio rounds a speed-up of thousands to 0.000.</summary>
    public sealed class SpeedUp : ManualConfig
    {
        public SpeedUp() => SummaryStyle = SummaryStyle.Default.WithRatioStyle(RatioStyle.Trend);
    }
}
