using System.Numerics;

namespace Tovrin.Engine;

/// <summary>Triangles to bake with their area; <see cref="NotWalkable"/> marks ground agents never enter.</summary>
public sealed class NavMeshBuildSource
{
    public const int NotWalkable = -1;

    public NavMeshBuildSource(Vector3[] vertices, int[] indices, int area, Matrix4x4 transform)
    {
        this.Vertices = vertices;
        this.Indices = indices;
        this.Area = area;
        this.Transform = transform;
    }

    public Vector3[] Vertices { get; }

    /// <summary>Three indices into <see cref="Vertices"/> per triangle.</summary>
    public int[] Indices { get; }

    /// <summary>0 to 15, or <see cref="NotWalkable"/>.</summary>
    public int Area { get; }

    /// <summary>Placement of the vertices in the world (row-vector convention).</summary>
    public Matrix4x4 Transform { get; }
}
