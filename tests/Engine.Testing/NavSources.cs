using System.Numerics;
using Tovrin.Engine;

namespace Tovrin.Testing;

/// <summary>Geometry to bake small navigation meshes from in tests.</summary>
public static class NavSources
{
    /// <summary>Fine cells and a slim agent, so small test meshes keep their shape.</summary>
    public static NavMeshBuildSettings Settings(float maxSimplificationError = 0.3f) => new()
    {
        CellSize = 0.1f,
        CellHeight = 0.05f,
        AgentRadius = 0.2f,
        AgentHeight = 1.8f,
        AgentClimb = 0.3f,
        TileCells = 64,
        MaxSimplificationError = maxSimplificationError,
    };

    /// <summary>A flat rectangle at height min.Y from min to max in X and Z.</summary>
    public static NavMeshBuildSource Quad(Vector3 min, Vector3 max, int area) => new(
        [new(min.X, min.Y, min.Z), new(max.X, min.Y, min.Z), new(max.X, min.Y, max.Z), new(min.X, min.Y, max.Z)], [0, 1, 2, 0, 2, 3], area, Matrix4x4.Identity);

    /// <summary>A box whose faces are, by default, not walkable ground.</summary>
    public static NavMeshBuildSource Box(Vector3 min, Vector3 max, int area = NavMeshBuildSource.NotWalkable) => new(
        [
            new(min.X, min.Y, min.Z), new(max.X, min.Y, min.Z), new(max.X, min.Y, max.Z), new(min.X, min.Y, max.Z),
            new(min.X, max.Y, min.Z), new(max.X, max.Y, min.Z), new(max.X, max.Y, max.Z), new(min.X, max.Y, max.Z),
        ],
        [4, 5, 6, 4, 6, 7, 0, 1, 5, 0, 5, 4, 1, 2, 6, 1, 6, 5, 2, 3, 7, 2, 7, 6, 3, 0, 4, 3, 4, 7],
        area,
        Matrix4x4.Identity);
}
