/*
 * Times a path query over a mesh that Setup builds once: a flat 20 by 20 floor with a wall across
 * most of it. Both benchmarks ask for the same path on that mesh, so Setup must have run first,
 * and they differ in whether the loop of 256 queries runs in C# or behind a single native call.
 * Cleanup then removes the mesh.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tovrin.Engine;

namespace Tovrin.Benchmarks;

/// <summary>
/// The cost of reaching the navigation library: one path query round a wall, made from C# through the shim
/// each time, against the same query repeated in a loop inside the shim (one crossing for all of them).
/// </summary>
[MemoryDiagnoser]
public class NavigationBenchmarks
{
    private const int Queries = 256;
    /// <summary>
    /// At z = 10 the straight line to the end meets the wall, which spans x 9.5 to 10.5 and z 0 to
    /// 16, so a path has to go round through the gap between z = 16 and 20.
    /// </summary>
    private static readonly Vector3 s_start = new(5, 0, 10);
    private static readonly Vector3 s_end = new(15, 0, 10);
    private readonly NavMeshPath m_path = new();
    private readonly Vector3[] m_corners = new Vector3[NavMeshPath.MaxCorners];
    private NavMeshDataInstance? m_mesh;

    [GlobalSetup]
    public void Setup()
    {
        var settings = new NavMeshBuildSettings { CellSize = 0.1f, CellHeight = 0.05f, AgentRadius = 0.2f, AgentHeight = 1.8f, TileCells = 64 };
        var bytes = NavMeshBuilder.BuildNavMeshData(settings,
        [
            Quad(new Vector3(0, 0, 0), new Vector3(20, 0, 20)),
            Wall(new Vector3(9.5f, 0, 0), new Vector3(10.5f, 1.5f, 16)),
        ]);
        m_mesh = NavMesh.AddNavMeshData(NavMeshData.Read(bytes));
        // Neither benchmark checks its queries' outcome, so a change to the geometry or settings
        // that closes the gap must stop here.
        if (!NavMesh.CalculatePath(s_start, s_end, NavMesh.AllAreas, m_path) || m_path.Status != NavMeshPathStatus.PathComplete)
        {
            throw new InvalidOperationException("the benchmark path is not complete");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => m_mesh?.Remove();

    [Benchmark(Baseline = true, OperationsPerInvoke = Queries)]
    public unsafe int NativeLoop()
    {
        fixed (Vector3* corners = m_corners)
        {
            NavigationNative.FindPathRepeated(m_mesh!.Handle, s_start, s_end, m_mesh.QueryExtents, 0xFFFF, corners, m_corners.Length, out var count, Queries);
            return count;
        }
    }

    [Benchmark(OperationsPerInvoke = Queries)]
    public int ThroughShim()
    {
        var count = 0;
        for (var i = 0; i < Queries; i++)
        {
            NavMesh.CalculatePath(s_start, s_end, NavMesh.AllAreas, m_path);
            count = m_path.CornerCount;
        }

        return count;
    }

    private static NavMeshBuildSource Quad(Vector3 min, Vector3 max) => new(
        [new(min.X, min.Y, min.Z), new(max.X, min.Y, min.Z), new(max.X, min.Y, max.Z), new(min.X, min.Y, max.Z)], [0, 1, 2, 0, 2, 3], 0, Matrix4x4.Identity);

    /// <summary>
    /// Corners 0 to 3 are the bottom ring and 4 to 7 the top; the triangles cover the top and four
    /// sides, with no bottom face.
    /// </summary>
    private static NavMeshBuildSource Wall(Vector3 min, Vector3 max) => new(
        [
            new(min.X, min.Y, min.Z), new(max.X, min.Y, min.Z), new(max.X, min.Y, max.Z), new(min.X, min.Y, max.Z),
            new(min.X, max.Y, min.Z), new(max.X, max.Y, min.Z), new(max.X, max.Y, max.Z), new(min.X, max.Y, max.Z),
        ],
        [4, 5, 6, 4, 6, 7, 0, 1, 5, 0, 5, 4, 1, 2, 6, 1, 6, 5, 2, 3, 7, 2, 7, 6, 3, 0, 4, 3, 4, 7],
        NavMeshBuildSource.NotWalkable,
        Matrix4x4.Identity);
}
