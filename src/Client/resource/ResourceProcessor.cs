using System.Diagnostics.CodeAnalysis;
using Tovrin.Common;
using Tovrin.Common.Resource;
using Tovrin.Engine;

/// <summary>
/// The entry of the resource pipeline: the registry of resources (one per bundle path, never removed),
/// start-up and manifest queries, task creation and the loader limits. It hosts the pipeline's routines.
/// </summary>
public class ResourceProcessor : ComponentSingleton<ResourceProcessor>
{
    public const int INIT_CAPCITY = 1024;

    private static readonly Owned<Func<bool>> s_isMiniClient = ResourceStatics.Own<Func<bool>>(static () => MiniClientManager.GetInstance().isMiniClient);

    /// <summary>Whether this install downloads missing bundles during play (tests stand in for the update subsystem).</summary>
    internal static Func<bool> s_IsMiniClient { get => s_isMiniClient.Value; set => s_isMiniClient.Value = value; }

    private AssetBundleDependencies? m_BundleDependcies;
    private readonly List<AssetResource> m_AssetResourceList = new(INIT_CAPCITY);
    private readonly Dictionary<string, AssetResource> m_AssetResources = new(INIT_CAPCITY, StringComparer.Ordinal);

    public float shader_progress => m_BundleDependcies?.shader_load_progress ?? 0f;

    internal AssetBundleDependencies? bundleDependencies => m_BundleDependcies;

    internal IReadOnlyList<AssetResource> resources => m_AssetResourceList;

    /// <summary>
    /// Reads the manifest, then the shared shader and post-processing bundles, and calls back once. When the
    /// manifest cannot be read, <paramref name="failed"/> hears why and can retry or quit.
    /// </summary>
    public void InitResources(Action? callback, Action<ResourceStartupFailure>? failed = null)
    {
        m_BundleDependcies = new AssetBundleDependencies();
        m_BundleDependcies.Init(callback, failed);
    }

    public string GetResPath(string key, EBundleType bundleType) =>
        m_BundleDependcies == null ? key : m_BundleDependcies.GetResPath(key, bundleType);

    public string[]? GetAllDependencies(string bundlePath) => m_BundleDependcies?.GetAllDependencies(bundlePath);

    [SuppressMessage("Style", "IDE0060:Remove unused parameter", Justification = "Callers pass the filter flag; it has no effect.")]
    public string[]? GetSceneDependencies(string sceneName, bool enableFilter = false) =>
        m_BundleDependcies?.GetSceneDependencies(sceneName, false);

    public PostProcessProfile? GetPostProfile(string name) => m_BundleDependcies?.GetPostProfile(name);

    /// <summary>The one resource of a path, made on first request; every request sets its kind and force flag.</summary>
    public AssetResource GetBaseResource(string resPath, string resName, EAssetType resType, AssetPathType pathType, bool forceBundle)
    {
        if (!m_AssetResources.TryGetValue(resPath, out var resource))
        {
            resource = new AssetResource(resPath, resName, resType, pathType) { resStateType = EResStateType.EResState_Indexed };
            m_AssetResources.Add(resPath, resource);
            m_AssetResourceList.Add(resource);
        }
        else if (resource.isLoaded && resource.isInvalid && IsMiniClient())
        {
            // Typically a bundle that had not been downloaded yet: load it again.
            resource.Reload();
        }

        resource.assetType = resType;
        resource.forceBundle = forceBundle;
        return resource;
    }

    public void UnloadUnusedAssets()
    {
        for (int i = m_AssetResourceList.Count - 1; i >= 0; i--)
        {
            var resource = m_AssetResourceList[i];
            if (resource.refCount <= 0)
            {
                resource.UnLoad(true);
            }
        }
    }

    /// <summary>A task for one main bundle and its dependencies; the callback gets the main resource. None for an empty path.</summary>
    public LoadingTask? CreateResLoadingTask(string resPath, string resName, ResourceLoadedCallback? callback, EAssetType assetType,
        AssetPathType pathType, bool forceBundle, object[]? args)
    {
        if (string.IsNullOrEmpty(resPath))
        {
            return null;
        }

        var task = LoadingTaskManager.instance.CreateLoadingTask();
        task.assetType = assetType;
        task.priority = (int)assetType;
        var main = GetBaseResource(resPath, resName, assetType, pathType, forceBundle);
        main.ResourceName = resName;
        task.AddResource(main, true);
        if (m_BundleDependcies?.GetAllDependencies(resPath) is { } deps)
        {
            foreach (var dep in deps)
            {
                task.AddResource(GetBaseResource(dep, dep, assetType, pathType, forceBundle), false);
            }
        }

        return Queue(task, args, t => t.AddMainResLoadedCallback(callback));
    }

    /// <summary>A task for exactly the listed paths; the one equal to <paramref name="mainRes"/> is the main one.</summary>
    public LoadingTask? CreateResLoadingTask(string[]? resPaths, LoadingTaskCompletedCallback? loadedFunc, EAssetType assetType,
        AssetPathType pathType, bool forceBundle, string? mainRes, object[]? args)
    {
        if (resPaths == null)
        {
            return null;
        }

        var task = LoadingTaskManager.instance.CreateLoadingTask();
        task.assetType = assetType;
        task.priority = (int)assetType;
        foreach (var path in resPaths)
        {
            if (!string.IsNullOrEmpty(path))
            {
                task.AddResource(GetBaseResource(path, path, assetType, pathType, forceBundle),
                    !string.IsNullOrEmpty(mainRes) && string.Equals(mainRes, path, StringComparison.Ordinal));
            }
        }

        return Queue(task, args, t => t.AddTaskCompletedCallback(loadedFunc));
    }

    public void OpenMaxLoadCount() => SimpleLoaderManager.instance.OpenMaxLoadCount();

    public void RecoverNormalLoadCount() => SimpleLoaderManager.instance.RecoverNormalLoadCount();

    public void EnableLimitAndRegisterAllow(EAssetType allowType) => SimpleLoaderManager.instance.EnableLimitAndRegisterAllow(allowType);

    public void DisableLimitAndRegisterAllow() => SimpleLoaderManager.instance.DisableLimitAndRegisterAllow();

    internal AssetResource? FindResource(string resPath) => m_AssetResources.GetValueOrDefault(resPath);

    private static LoadingTask Queue(LoadingTask task, object[]? args, Action<LoadingTask> addCallback)
    {
        task.Params = args;
        addCallback(task);
        LoadingTaskManager.instance.AddTask(task);
        task.AddRefCount();
        return task;
    }

    private static bool IsMiniClient()
    {
        try
        {
            return s_IsMiniClient();
        }
        catch (Exception e)
        {
            Log.Error("Partial-install check failed", e);
            return false;
        }
    }
}
