namespace Tovrin.Engine;

/// <summary>A scene in the engine: its objects under one root named after the scene, its markers and navigation.</summary>
public sealed class LoadedScene
{
    internal LoadedScene(string name, SceneAsset? asset, SceneObject? root)
    {
        Name = name;
        Asset = asset;
        Root = root;
    }

    public string Name { get; }

    /// <summary>The scene's description; none for an empty scene.</summary>
    public SceneAsset? Asset { get; }

    /// <summary>The root of the scene's objects; none for an empty scene.</summary>
    public SceneObject? Root { get; }

    public IReadOnlyList<SceneMarker> Markers => Asset?.Markers ?? [];

    /// <summary>True from activation until the scene is unloaded.</summary>
    public bool IsLoaded { get; internal set; } = true;

    internal object? NavigationHandle { get; set; }

    public override string ToString() => $"Scene {Name}";
}
