namespace Tovrin.Engine;

/// <summary>
/// Makes a loaded scene's baked navigation data a live <see cref="NavMesh"/> while the scene stays loaded, which
/// is what <see cref="SceneLoader.Navigation"/> does unless something else is set there.
/// </summary>
public sealed class NavMeshSceneNavigation : ISceneNavigation
{
    public static NavMeshSceneNavigation Instance { get; } = new();

    private NavMeshSceneNavigation()
    {
    }

    /// <summary>The live mesh, or null with a warning when the data is not navigation data this engine reads.</summary>
    public object? Add(string scene, ReadOnlyMemory<byte> data)
    {
        NavMeshData read;
        try
        {
            read = NavMeshData.Read(data.Span);
        }
        catch (NavMeshDataException e)
        {
            Log.Warning($"Scene \"{scene}\": its navigation data is not usable: {e.Message}");
            return null;
        }

        return NavMesh.AddNavMeshData(read);
    }

    public void Remove(object handle) => ((NavMeshDataInstance)handle).Remove();
}
