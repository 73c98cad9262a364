/*
 * Measures four mesh queries inside one allocation check, with the yard, the path object and the
 * end points made beforehand so that only the queries themselves are counted.
 */
using System.Numerics;
using Tovrin.Engine;

namespace Tovrin.Tests.Navigation;

/// <summary>Queries through the shim allocate nothing once the path object exists.</summary>
[Collection(EngineWorld.Collection)]
public sealed class NavQueryAllocationTests : IDisposable
{
    private readonly EngineWorld m_world = new EngineWorld();

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void PathSampleEdgeAndRayQueriesAllocateNothing()
    {
        NavFixtures.LoadYard();
        var path = new NavMeshPath();
        var start = new Vector3(5, 0, 10);
        var end = new Vector3(15, 0, 10);

        Allocations.AssertNone(
            "a path round the wall, a sample, a closest edge and a mesh ray",
            () =>
            {
                NavMesh.CalculatePath(start, end, NavMesh.AllAreas, path);
                NavMesh.SamplePosition(start + Vector3.UnitY, out _, 2f, NavMesh.AllAreas);
                NavMesh.FindClosestEdge(start, out _, NavMesh.AllAreas);
                NavMesh.Raycast(start, end, out _, NavMesh.AllAreas);
            },
            Allocations.Nothing);
        // Checked after the measurement, so that the zero stands for real work: a straight path
        // has just two corners, and a failed one has none.
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        Assert.True(path.CornerCount > 2, "the path does not go round the wall");
    }
}
