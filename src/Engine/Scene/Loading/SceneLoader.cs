namespace Tovrin.Engine;

/// <summary>How a scene load treats what is loaded already.</summary>
public enum LoadSceneMode
{
    /// <summary>Every object that is not persistent goes, with every loaded scene; the new scene becomes the active one.</summary>
    Single,

    /// <summary>The scene joins the loaded ones.</summary>
    Additive,
}

/// <summary>Takes a scene's baked navigation data while the scene is loaded.</summary>
public interface ISceneNavigation
{
    /// <summary>Starts using the data; the handle comes back to <see cref="Remove"/>. Null when the data is refused.</summary>
    object? Add(string scene, ReadOnlyMemory<byte> data);

    void Remove(object handle);
}

/// <summary>A scene in the engine: its objects under one root named after the scene, its markers and navigation.</summary>
public sealed class LoadedScene
{
    internal LoadedScene(string name, SceneAsset? asset, SceneObject? root)
    {
        this.name = name;
        this.asset = asset;
        this.root = root;
    }

    public string name { get; }

    /// <summary>The scene's description; none for an empty scene.</summary>
    public SceneAsset? asset { get; }

    /// <summary>The root of the scene's objects; none for an empty scene.</summary>
    public SceneObject? root { get; }

    public IReadOnlyList<SceneMarker> markers => asset?.Markers ?? [];

    /// <summary>True from activation until the scene is unloaded.</summary>
    public bool isLoaded { get; internal set; } = true;

    internal object? NavigationHandle { get; set; }

    public override string ToString() => $"Scene {name}";
}

/// <summary>
/// Loads scenes by name from the opened packages that hold them (asset kind "scene"), or registered empty scenes.
/// A load decodes the package on a worker, reports progress, waits for <see cref="SceneLoadOperation.allowSceneActivation"/>,
/// then activates: a single load first unloads every loaded scene and every object that is not persistent; the
/// scene's template is copied into the scene under a root named after it, its environment goes into
/// <see cref="RenderSettings"/> and its navigation data to <see cref="navigation"/>. Loads activate in the order
/// they were asked for. Main thread only.
/// </summary>
public static class SceneLoader
{
    private static readonly Lock s_catalogLock = new();
    private static readonly Dictionary<string, ContentPackage> s_catalog = new(StringComparer.Ordinal);
    private static readonly HashSet<string> s_emptyScenes = new(StringComparer.Ordinal);
    private static readonly List<LoadedScene> s_loaded = [];
    private static readonly List<SceneLoadOperation> s_queue = [];

    /// <summary>Raised after a scene activated.</summary>
    public static event Action<LoadedScene, LoadSceneMode>? sceneLoaded;

    /// <summary>Raised after a scene was unloaded.</summary>
    public static event Action<LoadedScene>? sceneUnloaded;

    /// <summary>The scene the environment came from (the last single load), or none.</summary>
    public static LoadedScene? activeScene { get; private set; }

    public static IReadOnlyList<LoadedScene> loadedScenes => s_loaded;

    /// <summary>Where scenes' navigation data goes; none keeps it unused.</summary>
    public static ISceneNavigation? navigation { get; set; }

    /// <summary>Lets <paramref name="name"/> load without a package as a scene with no objects.</summary>
    public static void RegisterEmptyScene(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        s_emptyScenes.Add(name);
    }

    /// <summary>True when a scene of that name can be loaded now.</summary>
    public static bool CanLoad(string name) => s_emptyScenes.Contains(name ?? string.Empty) || FindPackage(name) is not null;

    public static SceneLoadOperation LoadAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var operation = new SceneLoadOperation(name ?? string.Empty, mode);
        s_queue.Add(operation);
        return operation;
    }

    /// <summary>Unloads a scene: its objects are destroyed at the next completion step, its navigation data released.</summary>
    public static SceneUnloadOperation UnloadAsync(LoadedScene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return new SceneUnloadOperation(scene);
    }

    internal static void AddPackage(ContentPackage package)
    {
        foreach (var asset in package.Descriptor.Assets)
        {
            if (asset.Kind == AssetKinds.Scene)
            {
                lock (s_catalogLock)
                {
                    s_catalog[asset.Name] = package;
                }
            }
        }
    }

    internal static void RemovePackage(ContentPackage package)
    {
        lock (s_catalogLock)
        {
            foreach (var asset in package.Descriptor.Assets)
            {
                if (asset.Kind == AssetKinds.Scene && s_catalog.TryGetValue(asset.Name, out var held) && ReferenceEquals(held, package))
                {
                    s_catalog.Remove(asset.Name);
                }
            }
        }
    }

    internal static ContentPackage? FindPackage(string? name)
    {
        lock (s_catalogLock)
        {
            return name is not null && s_catalog.TryGetValue(name, out var package) && package.IsLoaded ? package : null;
        }
    }

    internal static bool IsEmptyScene(string name) => s_emptyScenes.Contains(name);

    internal static bool IsFirstInLine(SceneLoadOperation operation) => s_queue.Count > 0 && ReferenceEquals(s_queue[0], operation);

    internal static void Dequeue(SceneLoadOperation operation) => s_queue.Remove(operation);

    /// <summary>Activates a decoded scene (see the class summary).</summary>
    internal static LoadedScene Activate(string name, LoadSceneMode mode, SceneAsset? asset, SceneObject? template, ReadOnlyMemory<byte> navigationData)
    {
        if (mode == LoadSceneMode.Single)
        {
            foreach (var old in s_loaded.ToArray())
            {
                Release(old);
            }

            Scene.UnloadAll();
        }

        SceneObject? root = null;
        if (template is not null)
        {
            root = SceneObject.Instantiate(template);
            root.Name = name;
        }

        var scene = new LoadedScene(name, asset, root);
        if (mode == LoadSceneMode.Single || activeScene is null)
        {
            var environment = asset?.Environment ?? new SceneEnvironment();
            var sun = root is not null && environment.sun.Length > 0 ? root.Transform.Find(environment.sun)?.Owner.GetComponent<Light>() : null;
            environment.Apply(sun);
            activeScene = scene;
        }

        if (!navigationData.IsEmpty && navigation is { } nav)
        {
            try
            {
                scene.NavigationHandle = nav.Add(name, navigationData);
            }
            catch (Exception e)
            {
                Log.Error($"Scene \"{name}\": its navigation data was refused", e);
            }
        }

        s_loaded.Add(scene);
        Raise(() => sceneLoaded?.Invoke(scene, mode));
        return scene;
    }

    /// <summary>Takes a scene out: its navigation data and its objects go.</summary>
    internal static void Release(LoadedScene scene)
    {
        if (!scene.isLoaded)
        {
            return;
        }

        scene.isLoaded = false;
        if (scene.NavigationHandle is { } handle)
        {
            scene.NavigationHandle = null;
            try
            {
                navigation?.Remove(handle);
            }
            catch (Exception e)
            {
                Log.Error($"Scene \"{scene.name}\": releasing its navigation data failed", e);
            }
        }

        if (scene.root.IsAlive())
        {
            SceneObject.DestroyImmediate(scene.root);
        }

        s_loaded.Remove(scene);
        if (ReferenceEquals(activeScene, scene))
        {
            activeScene = s_loaded.Count > 0 ? s_loaded[^1] : null;
        }

        Raise(() => sceneUnloaded?.Invoke(scene));
    }

    internal static void ResetForTests()
    {
        lock (s_catalogLock)
        {
            s_catalog.Clear();
        }

        s_emptyScenes.Clear();
        s_loaded.Clear();
        s_queue.Clear();
        activeScene = null;
        navigation = null;
        sceneLoaded = null;
        sceneUnloaded = null;
    }

    private static void Raise(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Error("A scene handler failed", e);
        }
    }
}

/// <summary>
/// A scene load in flight. Progress runs 0 → 0.9 while the package decodes and stays at 0.9 until activation is
/// allowed (and earlier loads have activated); it is 1 once the scene is in. A scene nobody holds, a package that
/// was unloaded or a scene whose assets do not decode ends the load without a scene, <see cref="error"/> saying why.
/// </summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    private ContentPackage? m_package;
    private AssetLoadRequest? m_decode;
    private bool m_ready;
    private SceneAsset? m_asset;
    private SceneObject? m_template;
    private ReadOnlyMemory<byte> m_navigation;

    internal SceneLoadOperation(string name, LoadSceneMode mode)
    {
        sceneName = name;
        this.mode = mode;
    }

    public string sceneName { get; }

    public LoadSceneMode mode { get; }

    /// <summary>While false the load stops at 0.9 before it changes anything in the scene.</summary>
    public bool allowSceneActivation { get; set; } = true;

    /// <summary>The scene once activated; none when the load failed.</summary>
    public LoadedScene? scene { get; private set; }

    public string? error { get; private set; }

    protected override bool Poll()
    {
        if (!m_ready && !Prepare())
        {
            return IsFinishedByError();
        }

        Progress = 0.9f;
        if (!allowSceneActivation || !SceneLoader.IsFirstInLine(this))
        {
            return false;
        }

        SceneLoader.Dequeue(this);
        if (m_template is { IsDestroyed: true })
        {
            return Fail($"the objects of scene \"{sceneName}\" were unloaded before it could activate");
        }

        try
        {
            scene = SceneLoader.Activate(sceneName, mode, m_asset, m_template, m_navigation);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return Fail($"scene \"{sceneName}\" could not activate: {e.Message}");
        }

        return true;
    }

    /// <summary>One step towards a decoded scene; true once it is ready to activate.</summary>
    private bool Prepare()
    {
        if (error is not null)
        {
            return false;
        }

        if (m_package is null)
        {
            if (SceneLoader.IsEmptyScene(sceneName))
            {
                m_ready = true;
                return true;
            }

            m_package = SceneLoader.FindPackage(sceneName);
            if (m_package is null)
            {
                Fail($"no loaded package holds the scene \"{sceneName}\"");
                return false;
            }

            m_decode = m_package.LoadAllAssetsAsync();
            Progress = 0.1f;
            return false;
        }

        if (m_decode is { IsDone: false })
        {
            return false;
        }

        try
        {
            m_asset = m_package.LoadAsset(sceneName) as SceneAsset
                ?? throw new InvalidDataException($"\"{sceneName}\" is no scene");
            m_template = m_package.LoadAsset(m_asset.Template) as SceneObject
                ?? throw new InvalidDataException($"scene \"{sceneName}\": \"{m_asset.Template}\" is no template");
            if (m_asset.NavMesh is { } nav)
            {
                m_navigation = m_package.LoadAsset(nav) is TextAsset data
                    ? data.Bytes
                    : throw new InvalidDataException($"scene \"{sceneName}\": \"{nav}\" is no navigation data");
            }
        }
        catch (InvalidDataException e)
        {
            Fail(e.Message);
            return false;
        }

        m_ready = true;
        return true;
    }

    private bool IsFinishedByError() => error is not null;

    private bool Fail(string reason)
    {
        error = reason;
        SceneLoader.Dequeue(this);
        Log.Error("Scene load failed: " + reason);
        return true;
    }
}

/// <summary>An unload in flight: it completes at the next completion step with the scene's objects gone.</summary>
public sealed class SceneUnloadOperation : AsyncOperation
{
    private readonly LoadedScene m_scene;

    internal SceneUnloadOperation(LoadedScene scene) => m_scene = scene;

    protected override bool Poll()
    {
        SceneLoader.Release(m_scene);
        return true;
    }
}
