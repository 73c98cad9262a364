using System.Collections;
using Tovrin.Engine;

namespace Tovrin.Common.Resource;

/// <summary>
/// The run-time record of one bundle: its path, load state, the opened package, the assets unpacked from it
/// and how many loading tasks hold it. The registry keeps one per path for the life of the process.
/// </summary>
public partial class AssetResource
{
    /// <summary>Longest asynchronous unpack, in seconds of game time.</summary>
    [OwnedBy<ResourceStatics>(5)] public static partial int s_UnpackMaxTime { get; set; }

    private readonly string m_ResourceKey;
    private string m_ResourceName;
    private readonly string m_ResourcePath;
    private EAssetType m_ResourceType;
    private readonly AssetPathType m_AssetPathType;
    private EResStorageType m_ResStorageType;
    private EResStateType m_ResStateType;
    private ContentPackage? m_AssetBundle;
    private object[]? m_AllAssets;
    private bool m_ResValid = true;
    private float m_LoadProgress;
    private float m_LoadAssetProgress;
    private int m_RefCount;
    private bool m_ForceBundle;

    public AssetResource(string resPath, string resName, EAssetType resType, AssetPathType pathType)
    {
        m_ResourceKey = resPath;
        m_ResourcePath = resPath;
        m_ResourceName = resName;
        m_ResourceType = resType;
        m_AssetPathType = pathType;
    }

    public string ResourceKey => m_ResourceKey;

    public string ResourceName
    {
        get => m_ResourceName;
        set => m_ResourceName = value;
    }

    public string resourcePath => m_ResourcePath;

    public EAssetType assetType
    {
        get => m_ResourceType;
        set => m_ResourceType = value;
    }

    public AssetPathType assetPathType => m_AssetPathType;

    public EResStateType resStateType
    {
        get => m_ResStateType;
        set => m_ResStateType = value;
    }

    public EResStorageType resStorageType
    {
        get => m_ResStorageType;
        set => m_ResStorageType = value;
    }

    public bool isInvalid => !m_ResValid;

    public bool isLoaded => m_ResStateType == EResStateType.EResState_Loaded;

    public bool isUnpacked => m_ResStateType >= EResStateType.EResState_Loaded || m_ResourceType == EAssetType.EAsset_Scene
        || m_AssetBundle == null;

    public float loadProgress
    {
        get => m_LoadProgress;
        internal set => m_LoadProgress = value;
    }

    public float loadAssetProgress => m_LoadAssetProgress;

    public int refCount
    {
        get => m_RefCount;
        set => m_RefCount = value;
    }

    public bool forceBundle
    {
        get => m_ForceBundle;
        set => m_ForceBundle = value;
    }

    /// <summary>The opened package, while it is in memory (scene loaders read scenes from it).</summary>
    public ContentPackage? assetBundle => m_AssetBundle;

    public object[]? allAssets => m_AllAssets;

    /// <summary>The first unpacked asset, or none.</summary>
    public object? mainObject => m_AllAssets is { Length: > 0 } assets ? assets[0] : null;

    /// <summary>The end of a bundle read; no package means the read failed.</summary>
    public void RelateAssetBundle(ContentPackage? bundle)
    {
        m_LoadProgress = 1f;
        if (bundle == null)
        {
            m_ResValid = false;
        }
        else
        {
            m_ResValid = true;
            m_AssetBundle = bundle;
            m_AllAssets = null;
            if (m_ResourceType != EAssetType.EAsset_Scene && m_ResStateType <= EResStateType.EResState_Related)
            {
                m_ResStateType = EResStateType.EResState_Related;
                return;
            }
        }

        m_ResStateType = EResStateType.EResState_Loaded;
    }

    /// <summary>The end of a built-in resource read (resources mode).</summary>
    public void RelateAssetObject(object? obj)
    {
        if (obj == null)
        {
            m_ResValid = false;
        }
        else
        {
            m_ResValid = true;
            m_AssetBundle = null;
            m_AllAssets = [obj];
        }

        m_ResStateType = EResStateType.EResState_Loaded;
    }

    public void TryUnpack()
    {
        if (m_ResStateType != EResStateType.EResState_Related)
        {
            return;
        }

        if (m_AssetBundle != null)
        {
            m_AllAssets = m_AssetBundle.LoadAllAssets();
            m_LoadAssetProgress = 1f;
        }

        m_ResStateType = EResStateType.EResState_Loaded;
    }

    /// <summary>Unpacks on a worker, ending by the deadline of <see cref="s_UnpackMaxTime"/> seconds without assets.</summary>
    public IEnumerator TryUnpackAsync()
    {
        if (m_ResStateType != EResStateType.EResState_Related)
        {
            yield break;
        }

        var bundle = m_AssetBundle;
        if (bundle == null)
        {
            m_ResStateType = EResStateType.EResState_Loaded;
            yield break;
        }

        var request = bundle.LoadAllAssetsAsync();
        var deadline = Tovrin.Engine.Time.GameTime + s_UnpackMaxTime;
        while (true)
        {
            if (request.IsDone)
            {
                // An unload while waiting dropped the package; its late assets are not this resource's any more.
                if (ReferenceEquals(bundle, m_AssetBundle))
                {
                    m_AllAssets = request.AllAssets;
                    m_LoadAssetProgress = 1f;
                    m_ResStateType = EResStateType.EResState_Loaded;
                }

                yield break;
            }

            if (Tovrin.Engine.Time.GameTime >= deadline)
            {
                Log.Warning($"Unpacking {m_ResourcePath} took longer than {s_UnpackMaxTime} s; it completes without assets");
                m_ResStateType = EResStateType.EResState_Loaded;
                yield break;
            }

            yield return null;
        }
    }

    /// <summary>The unpacked assets, unpacking them now when a package is in memory; the state is not changed.</summary>
    public object[]? LoadAllAssets()
    {
        if (m_AllAssets is { Length: > 0 })
        {
            return m_AllAssets;
        }

        if (m_AssetBundle == null)
        {
            return null;
        }

        m_AllAssets = m_AssetBundle.LoadAllAssets();
        m_LoadAssetProgress = 1f;
        return m_AllAssets;
    }

    /// <summary>Unpacks one asset per frame so progress can be shown; the state is not changed.</summary>
    public IEnumerator LoadAllAsync()
    {
        var bundle = m_AssetBundle;
        if (m_AllAssets is { Length: > 0 } || bundle == null)
        {
            yield break;
        }

        var names = bundle.GetAllAssetNames();
        if (names.Count == 0)
        {
            yield break;
        }

        var assets = new object[names.Count];
        m_AllAssets = assets;
        for (int i = 0; i < names.Count; i++)
        {
            try
            {
                assets[i] = bundle.LoadAsset(names[i]);
            }
            catch (InvalidDataException e)
            {
                Log.Warning($"LoadAllAsync {m_ResourcePath}: {e.Message}");
            }

            m_LoadAssetProgress = (float)i / names.Count;
            yield return null;
        }

        m_LoadAssetProgress = 1f;
    }

    /// <summary>Frees the package and the unpacked assets; an invalid resource is left as it is.</summary>
    public void UnLoad(bool unloadAllLoadedObjects)
    {
        if (!m_ResValid)
        {
            return;
        }

        if (m_AssetBundle != null)
        {
            m_AssetBundle.Unload(unloadAllLoadedObjects);
            m_AssetBundle = null;
        }

        m_AllAssets = null;
        m_LoadAssetProgress = 0f;
        m_ResStateType = m_ResStateType == EResStateType.EResState_Loading ? EResStateType.EResState_Cache : EResStateType.EResState_Indexed;
    }

    /// <summary>
    /// The main asset for use: sounds, textures and clips themselves, templates as a new copy in the scene
    /// (which the caller owns). None when nothing was unpacked.
    /// </summary>
    public T? Instantiate<T>()
        where T : class
    {
        var first = mainObject;
        if (first == null)
        {
            return null;
        }

        if (first is SceneObject template && m_ResourceType is not (EAssetType.EAsset_Audio or EAssetType.EAsset_Texture or EAssetType.EAsset_Video))
        {
            if (template.IsDestroyed)
            {
                return null;
            }

            var copy = SceneObject.Instantiate(template);
            if (copy is T asObject)
            {
                return asObject;
            }

            var component = copy.GetComponent<T>();
            if (component == null)
            {
                SceneObject.DestroyImmediate(copy);
            }

            return component;
        }

        // Other assets are immutable and shared: handing out the asset itself is the copy.
        return first as T;
    }

    /// <summary>
    /// Returns a read resource to <see cref="EResStateType.EResState_Indexed"/> so the next task reads it again,
    /// a failed one included (a partial install whose bundle has arrived, a start-up retry).
    /// </summary>
    internal void Reload()
    {
        if (m_ResStateType != EResStateType.EResState_Loaded)
        {
            return;
        }

        m_ResValid = true;
        UnLoad(true);
    }

    public override string ToString() => $"{m_ResourcePath} ({m_ResStateType}, refs {m_RefCount})";
}
