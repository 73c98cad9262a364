namespace Tovrin.Engine;

/// <summary>Takes a scene's baked navigation data while the scene is loaded.</summary>
public interface ISceneNavigation
{
    /// <summary>Starts using the data; the handle comes back to <see cref="Remove"/>. Null when the data is refused.</summary>
    object? Add(string scene, ReadOnlyMemory<byte> data);

    void Remove(object handle);
}
