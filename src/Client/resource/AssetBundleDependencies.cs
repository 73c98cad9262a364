using System.Collections;
using Tovrin.Engine;

namespace Tovrin.Common.Resource;

/// <summary>
/// The manifest reader and bundle naming. At start-up it reads the manifest bundle "DataAndroid", then the
/// shared shader and post-processing bundles, and calls back once both are in. A manifest that is missing
/// or unreadable reports a start-up failure, which the caller can retry.
/// </summary>
public class AssetBundleDependencies
{
    private Action? m_OnInitedCallback;
    private Action<ResourceStartupFailure>? m_OnInitFailedCallback;
    private ContentManifest? m_Manifest;
    private bool m_AllShaderLoaded;
    private bool m_PostLoaded;
    private AssetResource? m_ShaderResource;
    private readonly Dictionary<string, PostProcessProfile> m_AllPostDatas = new(StringComparer.Ordinal);

    /// <summary>The manifest once read, or none.</summary>
    public ContentManifest? manifest => m_Manifest;

    public float shader_load_progress => m_ShaderResource?.loadAssetProgress ?? 0f;

    /// <summary>
    /// The bundle path of a key: unchanged for an empty key or kind -1, the lower-cased key for a kind
    /// outside 0..17, else the kind's folder, the lower-cased key and ".bundle".
    /// </summary>
    public static string GetBundleResPath(string key, EBundleType bundleType)
    {
        if (string.IsNullOrEmpty(key) || bundleType == EBundleType.EBundle_Invalid)
        {
            return key;
        }

        var lower = key.ToLowerInvariant();
        var prefix = ResourceConst.BundlePrefix(bundleType);
        return prefix == null ? lower : string.Concat(prefix, lower, ResourceConst.BundleExtensions);
    }

    /// <summary>The built-in resource path of a key (resources load mode): folder and key, case kept.</summary>
    public static string GetResourcePath(string key, EBundleType bundleType)
    {
        if (string.IsNullOrEmpty(key) || bundleType is EBundleType.EBundle_Scene or EBundleType.EBundle_PostProcess
            or EBundleType.EBundle_AllShader)
        {
            return key;
        }

        var prefix = ResourceConst.BundlePrefix(bundleType);
        return prefix == null ? key : prefix + key;
    }

    public string GetResPath(string key, EBundleType bundleType) =>
        ResourceConst.s_LoadType == ELoadType.ELoad_AssetBundle || bundleType is EBundleType.EBundle_AllShader or EBundleType.EBundle_Scene
            ? GetBundleResPath(key, bundleType)
            : GetResourcePath(key, bundleType);

    public void Init(Action? callback, Action<ResourceStartupFailure>? failed)
    {
        m_OnInitedCallback = callback;
        m_OnInitFailedCallback = failed;
        ResourceProcessor.instance.CreateResLoadingTask(ResourceConst.PkgBundleFolder, ResourceConst.PkgBundleFolder,
            OnLoadManifestComplete, EAssetType.EAsset_Manifest, AssetPathType.Type_Default, true, []);
    }

    /// <summary>Every bundle a bundle needs, directly or through others; none before the manifest is read.</summary>
    public string[]? GetAllDependencies(string bundlePath)
    {
        if (string.IsNullOrEmpty(bundlePath) || m_Manifest == null)
        {
            return null;
        }

        var deps = m_Manifest.GetAllDependencies(bundlePath);
        return deps.Length == 0 ? null : deps;
    }

    /// <summary>The scene's bundle path followed by each of its dependencies once.</summary>
    public string[] GetSceneDependencies(string sceneName, bool enableFilter)
    {
        var list = new List<string>();
        if (string.IsNullOrEmpty(sceneName))
        {
            return [];
        }

        var scenePath = GetBundleResPath(sceneName, EBundleType.EBundle_Scene);
        list.Add(scenePath);
        var deps = GetAllDependencies(scenePath);
        if (deps == null)
        {
            Log.Error("GetSceneDependencies is null : " + scenePath);
        }
        else
        {
            foreach (var dep in deps)
            {
                if (!list.Contains(dep))
                {
                    list.Add(dep);
                }
            }
        }

        return [.. list];
    }

    public PostProcessProfile? GetPostProfile(string name) =>
        name != null && m_AllPostDatas.TryGetValue(name, out var profile) ? profile : null;

    private void OnLoadManifestComplete(AssetResource resource)
    {
        ContentManifest? manifest;
        try
        {
            manifest = resource?.LoadAllAssets()?.OfType<ContentManifest>().FirstOrDefault();
        }
        catch (Exception e)
        {
            // Whatever the bundle holds, start-up must end in the callback or in the failure with its two ways on.
            ReportFailure($"the manifest bundle \"{ResourceConst.PkgBundleFolder}\" could not be unpacked: {e.Message}", resource);
            return;
        }

        if (manifest == null)
        {
            var reason = resource == null || resource.isInvalid
                ? $"the manifest bundle \"{ResourceConst.PkgBundleFolder}\" could not be read"
                : $"the manifest bundle \"{ResourceConst.PkgBundleFolder}\" holds no manifest";
            ReportFailure(reason, resource);
            return;
        }

        m_Manifest = manifest;
        var processor = ResourceProcessor.instance;
        processor.CreateResLoadingTask(GetBundleResPath(ResourceConst.AllShaderName, EBundleType.EBundle_AllShader),
            ResourceConst.AllShaderName, OnLoadAllShaderComplete, EAssetType.EAsset_Shader, AssetPathType.Type_Default, true, []);
        processor.CreateResLoadingTask(GetBundleResPath(ResourceConst.AllCameraPostName, EBundleType.EBundle_PostProcess),
            ResourceConst.AllCameraPostName, OnLoadAllPostComplete, EAssetType.EAsset_PostProcess, AssetPathType.Type_Default, true, []);
        PanelCoreManager.GetInstance().ChangeCanvasTopAllFont();
    }

    private void OnLoadAllShaderComplete(AssetResource resource)
    {
        m_AllShaderLoaded = true;
        ResourceProcessor.instance.StartRoutine(LoadShaderAsync(resource));
    }

    private IEnumerator LoadShaderAsync(AssetResource? resource)
    {
        m_ShaderResource = resource;
        if (resource != null)
        {
            yield return resource.LoadAllAsync();
            RegisterShaders(resource);
        }

        OnInitEnd();
    }

    /// <summary>The shader bundle's shaders become known by name, so materials and effects that ask for one find it.</summary>
    private static void RegisterShaders(AssetResource resource)
    {
        foreach (var asset in resource.LoadAllAssets() ?? [])
        {
            if (asset is not ShaderAsset shader)
            {
                continue;
            }

            try
            {
                Shader.Register(shader);
            }
            catch (InvalidDataException e)
            {
                Log.Warning($"shader {shader.Name} not registered: {e.Message}");
            }
        }
    }

    private void OnLoadAllPostComplete(AssetResource resource)
    {
        m_PostLoaded = true;
        if (resource?.LoadAllAssets() is { } assets)
        {
            foreach (var asset in assets)
            {
                if (asset is PostProcessProfile profile && !m_AllPostDatas.TryAdd(profile.Name, profile))
                {
                    Log.Warning($"Post-processing profile \"{profile.Name}\" is listed twice; the first is kept");
                }
            }
        }

        OnInitEnd();
    }

    private void OnInitEnd()
    {
        if (!m_PostLoaded || !m_AllShaderLoaded)
        {
            return;
        }

        var callback = m_OnInitedCallback;
        m_OnInitedCallback = null;
        m_OnInitFailedCallback = null;
        try
        {
            callback?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error("InitResources callback failed: " + e.Message, e);
        }
    }

    private void ReportFailure(string reason, AssetResource? manifestResource)
    {
        Log.Error("Resource start-up failed: " + reason);
        var callback = m_OnInitedCallback;
        var failed = m_OnInitFailedCallback;
        m_OnInitedCallback = null;
        m_OnInitFailedCallback = null;
        var failure = new ResourceStartupFailure(reason, () =>
        {
            // A full install never reloads a read bundle by itself; a retry asks for it on purpose.
            manifestResource?.Reload();
            ResourceProcessor.instance.InitResources(callback, failed);
        });
        try
        {
            failed?.Invoke(failure);
        }
        catch (Exception e)
        {
            Log.Error("InitResources failure handler failed: " + e.Message, e);
        }
    }
}

/// <summary>Why resource start-up stopped, with the two ways on: try again, or quit.</summary>
public sealed class ResourceStartupFailure
{
    private readonly Action m_Retry;

    internal ResourceStartupFailure(string reason, Action retry)
    {
        this.reason = reason;
        m_Retry = retry;
    }

    public string reason { get; }

    /// <summary>Starts the resource start-up again from the manifest.</summary>
    public void Retry() => m_Retry();

    public static void Quit() => Application.Quit();
}
