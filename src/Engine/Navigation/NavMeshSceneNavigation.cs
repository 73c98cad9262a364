namespace Tovrin.Engine;

/// <summary>
/// Makes a loaded scene's baked navigation data a live <see cref="NavMesh"/> while the scene stays loaded, which
/// is what <see cref="SceneLoader.Navigation"/> does unless something else is set there. The data is read, checked and
/// built into a mesh on a worker while the scene decodes; the activation only makes that mesh live.
/// </summary>
public sealed class NavMeshSceneNavigation : ISceneNavigation
{
    public static NavMeshSceneNavigation Instance { get; } = new();

    private NavMeshSceneNavigation()
    {
    }

    /// <summary>The live mesh, or null with a warning when the data is not navigation data this engine reads.</summary>
    public object? Add(string scene, ReadOnlyMemory<byte> data) => Add(scene, data, null);

    /// <summary>Any thread: the data read and checked, and its mesh built; a fault of the data is kept for the activation to tell.</summary>
    public object? Prepare(string scene, ReadOnlyMemory<byte> data)
    {
        NavMeshData read;
        try
        {
            read = NavMeshData.Read(data.Span);
        }
        catch (NavMeshDataException e)
        {
            return e;
        }

        return NavMesh.Prepare(read);
    }

    public object? Add(string scene, ReadOnlyMemory<byte> data, object? prepared)
    {
        switch (prepared)
        {
            case PreparedNavMesh mesh:
                return NavMesh.AddNavMeshData(mesh);
            case NavMeshDataException refused:
                return Unusable(scene, refused);
        }

        NavMeshData read;
        try
        {
            read = NavMeshData.Read(data.Span);
        }
        catch (NavMeshDataException e)
        {
            return Unusable(scene, e);
        }

        return NavMesh.AddNavMeshData(read);
    }

    public void Remove(object handle) => ((NavMeshDataInstance)handle).Remove();

    public void Discard(object prepared) => (prepared as PreparedNavMesh)?.Dispose();

    private static object? Unusable(string scene, NavMeshDataException e)
    {
        Log.Warning($"Scene \"{scene}\": its navigation data is not usable: {e.Message}");
        return null;
    }
}
