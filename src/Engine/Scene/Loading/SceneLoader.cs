using System.Runtime.ExceptionServices;

namespace Tovrin.Engine;

/// <summary>
/// Loads scenes by name from the opened packages that hold them (asset kind "scene"), or registered empty scenes.
/// A load decodes the package on a worker, reports progress, waits for <see cref="SceneLoadOperation.AllowSceneActivation"/>,
/// then activates: a single load first unloads every loaded scene and every object that is not persistent; the
/// scene's template is copied into the scene under a root named after it, its environment goes into
/// <see cref="RenderSettings"/> and its navigation data to <see cref="Navigation"/>. Loads activate in the order
/// they were asked for. Main thread only, except the catalog, which workers fill as they open packages.
/// </summary>
public static class SceneLoader
{
    [ProcessWide("guards the catalog, which package reads on workers fill")]
    private static readonly Lock s_catalogLock = new();

    private static readonly Owned<Dictionary<string, ContentPackage>> s_catalog =
        EngineStatics.OwnNew(static () => new Dictionary<string, ContentPackage>(StringComparer.Ordinal));

    private static readonly Owned<HashSet<string>> s_emptyScenes = EngineStatics.OwnNew(static () => new HashSet<string>(StringComparer.Ordinal));
    private static readonly Owned<List<LoadedScene>> s_loaded = EngineStatics.OwnNew(static () => new List<LoadedScene>());
    private static readonly Owned<List<SceneLoadOperation>> s_queue = EngineStatics.OwnNew(static () => new List<SceneLoadOperation>());
    private static readonly Owned<LoadedScene?> s_active = EngineStatics.Own<LoadedScene?>(null);
    private static readonly Owned<ISceneNavigation?> s_navigation = EngineStatics.OwnNew<ISceneNavigation?>(static () => NavMeshSceneNavigation.Instance);
    private static readonly Owned<Action<LoadedScene, LoadSceneMode>?> s_sceneLoaded = EngineStatics.Own<Action<LoadedScene, LoadSceneMode>?>(null);
    private static readonly Owned<Action<LoadedScene>?> s_sceneUnloaded = EngineStatics.Own<Action<LoadedScene>?>(null);

    /// <summary>Raised after a scene activated.</summary>
    public static event Action<LoadedScene, LoadSceneMode>? SceneLoaded
    {
        add => s_sceneLoaded.Value += value;
        remove => s_sceneLoaded.Value -= value;
    }

    /// <summary>Raised after a scene was unloaded.</summary>
    public static event Action<LoadedScene>? SceneUnloaded
    {
        add => s_sceneUnloaded.Value += value;
        remove => s_sceneUnloaded.Value -= value;
    }

    /// <summary>The scene the environment came from (the last single load), or none.</summary>
    public static LoadedScene? ActiveScene => s_active.Value;

    public static IReadOnlyList<LoadedScene> LoadedScenes => s_loaded.Value;

    /// <summary>Where scenes' navigation data goes (live navigation meshes unless set otherwise); none keeps it unused.</summary>
    public static ISceneNavigation? Navigation
    {
        get => s_navigation.Value;
        set => s_navigation.Value = value;
    }

    /// <summary>Lets <paramref name="name"/> load without a package, as a scene with no objects.</summary>
    public static void RegisterEmptyScene(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        s_emptyScenes.Value.Add(name);
    }

    /// <summary>True when a scene of that name can be loaded now.</summary>
    public static bool CanLoad(string name) => IsEmptyScene(name) || FindPackage(name) is not null;

    public static SceneLoadOperation LoadAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var operation = new SceneLoadOperation(name ?? string.Empty, mode);
        s_queue.Value.Add(operation);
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
                    s_catalog.Value[asset.Name] = package;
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
                if (asset.Kind == AssetKinds.Scene && s_catalog.Value.TryGetValue(asset.Name, out var held) && ReferenceEquals(held, package))
                {
                    s_catalog.Value.Remove(asset.Name);
                }
            }
        }
    }

    internal static ContentPackage? FindPackage(string? name)
    {
        lock (s_catalogLock)
        {
            return name is not null && s_catalog.Value.TryGetValue(name, out var package) && package.IsLoaded ? package : null;
        }
    }

    internal static bool IsEmptyScene(string? name) => name is not null && s_emptyScenes.Value.Contains(name);

    internal static bool IsFirstInLine(SceneLoadOperation operation) => s_queue.Value.Count > 0 && ReferenceEquals(s_queue.Value[0], operation);

    internal static void Dequeue(SceneLoadOperation operation) => s_queue.Value.Remove(operation);

    /// <summary>
    /// Activates a decoded scene (see the class summary). What the navigation prepared of the data ahead (<paramref name="ahead"/>)
    /// is taken when the same navigation is still set; the caller discards what is not taken.
    /// </summary>
    internal static LoadedScene Activate(string name, LoadSceneMode mode, SceneAsset? asset, SceneObject? template, ReadOnlyMemory<byte> navigationData,
        NavigationAhead? ahead = null)
    {
        if (mode == LoadSceneMode.Single)
        {
            foreach (var old in s_loaded.Value.ToArray())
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
        if (mode == LoadSceneMode.Single || s_active.Value is null)
        {
            var environment = asset?.Environment ?? new SceneEnvironment();
            var sun = root is not null && environment.Sun.Length > 0 ? root.Transform.Find(environment.Sun)?.Owner.GetComponent<Light>() : null;
            environment.Apply(sun);
            s_active.Value = scene;
        }

        if (!navigationData.IsEmpty && s_navigation.Value is { } navigation)
        {
            try
            {
                if (ahead is { IsDone: true } && ReferenceEquals(ahead.Navigation, navigation))
                {
                    var prepared = ahead.Take();
                    if (ahead.Error is { } error)
                    {
                        ExceptionDispatchInfo.Throw(error);
                    }

                    scene.NavigationHandle = navigation.Add(name, navigationData, prepared);
                }
                else
                {
                    scene.NavigationHandle = navigation.Add(name, navigationData);
                }
            }
            catch (Exception e)
            {
                Log.Error($"Scene \"{name}\": its navigation data was refused", e);
            }
        }

        s_loaded.Value.Add(scene);
        Raise(() => s_sceneLoaded.Value?.Invoke(scene, mode));
        return scene;
    }

    /// <summary>Takes a scene out: its navigation data and its objects go.</summary>
    internal static void Release(LoadedScene scene)
    {
        if (!scene.IsLoaded)
        {
            return;
        }

        scene.IsLoaded = false;
        if (scene.NavigationHandle is { } handle)
        {
            scene.NavigationHandle = null;
            try
            {
                s_navigation.Value?.Remove(handle);
            }
            catch (Exception e)
            {
                Log.Error($"Scene \"{scene.Name}\": releasing its navigation data failed", e);
            }
        }

        if (scene.Root.IsAlive())
        {
            SceneObject.DestroyImmediate(scene.Root);
        }

        var loaded = s_loaded.Value;
        loaded.Remove(scene);
        if (ReferenceEquals(s_active.Value, scene))
        {
            s_active.Value = loaded.Count > 0 ? loaded[^1] : null;
        }

        Raise(() => s_sceneUnloaded.Value?.Invoke(scene));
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
