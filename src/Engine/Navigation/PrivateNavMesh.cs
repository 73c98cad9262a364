using System.Numerics;

namespace Tovrin.Engine;

/// <summary>
/// A navigation mesh of its own, outside the live meshes the game's queries search: for a server that keeps the
/// meshes of several scenes at once, each at its scene's own coordinates, in the same process as a client.
/// Disposed (or never loaded) it answers nothing.
/// </summary>
public sealed class PrivateNavMesh : IDisposable
{
    private readonly NavMeshDataInstance m_instance;

    /// <summary>Builds the mesh; throws <see cref="NavigationException"/> when the library is missing or refuses the data.</summary>
    public PrivateNavMesh(NavMeshData data) => m_instance = new NavMeshDataInstance(NavMesh.Load(data), data);

    public NavMeshData Data => m_instance.Data;

    /// <summary>The nearest mesh point within <paramref name="maxDistance"/> on an area of the mask.</summary>
    public bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        hit = default;
        return NavMesh.IsFinite(sourcePosition) && float.IsFinite(maxDistance) && maxDistance >= 0f
            && NavMesh.SampleOne(m_instance, sourcePosition, maxDistance, areaMask, out hit);
    }

    /// <summary>A path between two points into <paramref name="path"/>; true unless invalid.</summary>
    public bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.ClearCorners();
        if (NavMesh.IsFinite(sourcePosition) && NavMesh.IsFinite(targetPosition) && NavMesh.PathOne(m_instance, sourcePosition, targetPosition, areaMask, path))
        {
            return true;
        }

        path.ClearCorners();
        return false;
    }

    public void Dispose() => m_instance.Release();
}
