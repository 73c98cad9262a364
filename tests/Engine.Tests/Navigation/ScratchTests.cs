/*
 * Runs the main mesh queries on the yard and gathers each answer as a line of text, for reading by
 * eye and not for checking. The text leaves the test as the message of an exception, so a run that
 * gets that far ends as a failure that prints it.
 */
using System.Numerics;
using Tovrin.Engine;

namespace Tovrin.Tests.Navigation;

[Collection(TestWorld.Collection)]
public sealed class ScratchTests : IDisposable
{
    private readonly TestWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void Scratch()
    {
        var instance = NavFixtures.LoadYard();
        var log = new System.Text.StringBuilder();
        log.AppendLine($"layers {instance.data.layerCount} polys {instance.polygonCount} bytes {NavFixtures.YardBytes.Length}");
        // A mask of -1 has every bit set, so it admits every area. Interpolation evaluates from
        // left to right, so the query fills h before its fields are read.
        log.AppendLine($"sample {NavMesh.SamplePosition(new Vector3(5, 0.5f, 5), out var h, 1f, -1)} {h.position} {h.distance} {h.mask}");
        log.AppendLine($"sample strip {NavMesh.SamplePosition(new Vector3(5, 0.5f, 2), out h, 1f, -1)} {h.position} {h.distance} {h.mask}");
        var path = new NavMeshPath();
        log.AppendLine($"path {NavMesh.CalculatePath(new Vector3(5, 0, 10), new Vector3(15, 0, 10), -1, path)} {path.status} {string.Join(" ", path.corners)}");
        log.AppendLine($"island {NavMesh.CalculatePath(new Vector3(5, 0, 10), new Vector3(32, 0, 2), -1, path)} {path.status} {string.Join(" ", path.corners)}");
        log.AppendLine($"edge {NavMesh.FindClosestEdge(new Vector3(5, 0, 10), out h, -1)} {h.position} {h.normal} {h.distance}");
        log.AppendLine($"ray {NavMesh.Raycast(new Vector3(5, 0, 10), new Vector3(15, 0, 10), out h, -1)} {h.position} {h.normal} {h.distance}");
        log.AppendLine($"ray2 {NavMesh.Raycast(new Vector3(5, 0, 10), new Vector3(5, 0, 15), out h, -1)} {h.position} {h.normal} {h.distance}");
        throw new Exception(log.ToString());
    }
}
