namespace Tovrin.Engine;

/// <summary>
/// Takes a scene's baked navigation data while the scene is loaded. A load hands the data to <see cref="Prepare"/> on a
/// worker while the scene decodes, then what that made to <see cref="Add(string, ReadOnlyMemory{byte}, object?)"/> when
/// the scene activates, or to <see cref="Discard"/> when it does not.
/// </summary>
public interface ISceneNavigation
{
    /// <summary>Starts using the data; the handle comes back to <see cref="Remove"/>. Null when the data is refused.</summary>
    object? Add(string scene, ReadOnlyMemory<byte> data);

    void Remove(object handle);

    /// <summary>
    /// The part of <see cref="Add(string, ReadOnlyMemory{byte})"/> that can run ahead on a worker thread, touching no
    /// engine state (reading, checking, building); what it answers goes to one of the other two calls, on the main
    /// thread. Null, by default: nothing is done ahead. What it throws is logged on the main thread as a refusal.
    /// </summary>
    object? Prepare(string scene, ReadOnlyMemory<byte> data) => null;

    /// <summary>Starts using the data with what <see cref="Prepare"/> made of it (null: nothing), which it takes over.</summary>
    object? Add(string scene, ReadOnlyMemory<byte> data, object? prepared) => Add(scene, data);

    /// <summary>Lets go of what <see cref="Prepare"/> made when the scene will not activate with it.</summary>
    void Discard(object prepared)
    {
    }
}
