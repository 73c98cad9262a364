using System.Numerics;

namespace Tovrin.Engine;

/// <summary>A live navigation mesh. Once removed it answers nothing; removing it again does nothing.</summary>
public sealed class NavMeshDataInstance
{
    private const float MaxTileIndex = 1048576f;
    private const float MaxTilesAcross = 256f;

    internal NavMeshDataInstance(uint handle, NavMeshData data)
    {
        Handle = handle;
        this.Data = data;
        QueryExtents = data.QueryExtents;
    }

    public NavMeshData Data { get; }

    /// <summary>True until the mesh is removed.</summary>
    public bool Valid { get; private set; } = true;

    internal uint Handle { get; private set; }

    internal Vector3 QueryExtents { get; }

    /// <summary>
    /// Whether a query box lies near enough the tile grid and spans few enough tiles: the library visits every
    /// tile position a box covers, so a box of a billion tiles would never finish.
    /// </summary>
    internal bool Fits(Vector3 center, Vector3 halfExtents)
    {
        var tile = Data.TileSize;
        var lowX = (center.X - halfExtents.X - Data.Origin.X) / tile;
        var highX = (center.X + halfExtents.X - Data.Origin.X) / tile;
        var lowZ = (center.Z - halfExtents.Z - Data.Origin.Z) / tile;
        var highZ = (center.Z + halfExtents.Z - Data.Origin.Z) / tile;
        return lowX > -MaxTileIndex && highX < MaxTileIndex && highX - lowX <= MaxTilesAcross &&
            lowZ > -MaxTileIndex && highZ < MaxTileIndex && highZ - lowZ <= MaxTilesAcross;
    }

    internal bool Fits(Vector3 center, float radius) => Fits(center, new Vector3(radius));

    /// <summary>Polygons in the mesh (0 once removed).</summary>
    public int PolygonCount => Valid && NavigationNative.MeshPolyCount(Handle, out var count) == NavigationNative.Ok ? count : 0;

    public void Remove() => NavMesh.RemoveNavMeshData(this);

    internal void Release()
    {
        if (!Valid)
        {
            return;
        }

        NavMesh.Report("release", NavigationNative.MeshDestroy(Handle));
        Valid = false;
        Handle = 0;
    }
}
