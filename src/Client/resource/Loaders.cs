/*
 * Reads the content of one resource at a time, as a package file or a built-in asset, in steps
 * driven from outside. LoaderFactory picks and binds a loader, StartLoad arms it, and repeated
 * Update calls take it through Waiting and Loading to Done. The result goes to the bound
 * AssetResource through RelateAssetBundle or RelateAssetObject, not to the caller. RecoverLoader
 * then clears the loader and queues it for a later resource.
 */
using Tovrin.Common.Resource;
using Tovrin.Engine;

/// <summary>
/// States advance in this order within one read, though Waiting may go straight to Done when
/// nothing can be read. Dispose brings a finished loader back to Waiting.
/// </summary>
public enum ELoaderStateType
{
    ELoaderState_Waiting = 0,
    ELoaderState_Loading = 1,
    ELoaderState_Done = 2,
}

/// <summary>
/// The values index the factory's pool array and ELoader_Count sizes it, so the real types must
/// stay contiguous from 0 with the count last.
/// </summary>
public enum ELoaderType
{
    ELoader_Resource = 0,
    ELoader_Bundle = 1,
    ELoader_Count = 2,
}

/// <summary>Reads one bundle (or built-in resource) for one resource; pooled by the factory.</summary>
public interface ILoader
{
    ELoaderType LoaderType { get; }

    AssetResource? assetResource { get; }

    ELoaderStateType loaderStateType { get; }

    float progress { get; }

    bool isDone { get; }

    void Init(AssetResource? resource);

    /// <summary>
    /// Only sets the state; the read itself is requested by the first Update after it.
    /// </summary>
    void StartLoad();

    void Update();

    void Dispose();
}

public abstract partial class BaseLoader : ILoader
{
    /// <summary>Read time-out in seconds, counted in frame time.</summary>
    [OwnedBy<ResourceStatics>(15)] public static partial int s_MaxLoadTime { get; set; }

    /// <summary>
    /// Time spent polling the current request. It restarts at 0 when a read leaves Waiting, so time
    /// spent queued does not count towards the limit.
    /// </summary>
    protected float m_StaLoadTime;
    protected AssetResource? m_AssetResource;
    protected ELoaderStateType m_LoaderStateType;
    protected bool m_LoadFailed;

    public virtual ELoaderType LoaderType => ELoaderType.ELoader_Bundle;

    public abstract float progress { get; }

    public AssetResource? assetResource => m_AssetResource;

    public ELoaderStateType loaderStateType => m_LoaderStateType;

    public bool isDone => m_LoaderStateType == ELoaderStateType.ELoaderState_Done;

    public bool loadFailed => m_LoadFailed;

    /// <summary>
    /// Binds the resource and resets nothing else, so a reused loader must have gone through
    /// Dispose first.
    /// </summary>
    public void Init(AssetResource? resource) => m_AssetResource = resource;

    public abstract void StartLoad();

    public abstract void Update();

    /// <summary>
    /// Restores the state of a new loader. Overrides drop their own request and then call this.
    /// </summary>
    public virtual void Dispose()
    {
        m_LoadFailed = false;
        m_LoaderStateType = ELoaderStateType.ELoaderState_Waiting;
        m_StaLoadTime = 0f;
        m_AssetResource = null;
    }

    /// <summary>Ends the read as failed: the resource completes without assets.</summary>
    protected void Fail(string? reason)
    {
        // A null reason ends the read without a log entry, as BundleLoader does for a resource
        // that is no longer in a readable state.
        if (reason != null)
        {
            Log.Error(reason);
        }

        m_LoadFailed = true;
        m_AssetResource?.RelateAssetBundle(null);
        m_LoaderStateType = ELoaderStateType.ELoaderState_Done;
    }

    /// <summary>
    /// Tested in the first Update rather than at creation, because the resource's state may change
    /// while the loader waits.
    /// </summary>
    protected static bool CanRead(AssetResource resource) =>
        resource.resStateType is EResStateType.EResState_Indexed or EResStateType.EResState_Loading;
}

/// <summary>Opens a package file on a worker and relates it to its resource.</summary>
public class BundleLoader : BaseLoader
{
    private PackageOpenRequest? m_AssetBundleCreateRequest;

    public override float progress => m_AssetBundleCreateRequest?.Progress ?? 0f;

    /// <summary>
    /// With no resource bound the loader is finished and failed at once, so a caller polling isDone
    /// does not wait.
    /// </summary>
    public override void StartLoad()
    {
        m_LoaderStateType = ELoaderStateType.ELoaderState_Waiting;
        if (m_AssetResource == null)
        {
            m_LoaderStateType = ELoaderStateType.ELoaderState_Done;
            m_LoadFailed = true;
        }
    }

    /// <summary>
    /// Each call does one step: the first requests the file, later ones poll it, so a bundle needs
    /// at least two calls. With the default limit of 15 and frames of 0.5 s, a stuck read fails on
    /// the 30th poll, which is the 31st call.
    /// </summary>
    public override void Update()
    {
        if (m_LoaderStateType == ELoaderStateType.ELoaderState_Done)
        {
            return;
        }

        var resource = m_AssetResource;
        if (resource == null)
        {
            m_LoaderStateType = ELoaderStateType.ELoaderState_Done;
            m_LoadFailed = true;
            return;
        }

        if (m_LoaderStateType == ELoaderStateType.ELoaderState_Waiting)
        {
            m_StaLoadTime = 0f;
            if (!CanRead(resource))
            {
                Fail(null);
                return;
            }

            m_LoaderStateType = ELoaderStateType.ELoaderState_Loading;
            m_AssetBundleCreateRequest = StaAssetBundleCreateRequest(resource);
            return;
        }

        var request = m_AssetBundleCreateRequest;
        // A missing request means that no file path or no known storage type was found. It is
        // reported here, one call after the attempt.
        if (request == null)
        {
            Fail($"BundleLoader: no file for the bundle {resource.resourcePath}");
            return;
        }

        m_StaLoadTime += Tovrin.Engine.Time.DeltaTime;
        resource.loadProgress = request.Progress;
        // Completion is tested before the time-out, so a read that finishes in the frame where the
        // limit is reached still counts.
        if (request.IsDone)
        {
            if (request.Package == null)
            {
                Log.Error($"BundleLoader: the bundle {resource.resourcePath} could not be read: {request.Error}");
            }

            resource.RelateAssetBundle(request.Package);
            m_LoaderStateType = ELoaderStateType.ELoaderState_Done;
        }
        else if (m_StaLoadTime >= s_MaxLoadTime)
        {
            // The read is abandoned, not cancelled: its late result is never used.
            Fail($"BundleLoader: reading the bundle {resource.resourcePath} took longer than {s_MaxLoadTime} s");
        }
    }

    public override void Dispose()
    {
        // Progress reads this field, so a pooled loader would otherwise report the previous
        // bundle's progress until its next request.
        m_AssetBundleCreateRequest = null;
        base.Dispose();
    }

    /// <summary>
    /// An internal resource's path is resolved to a file through ResourcePath, while patch and www
    /// paths are opened as they stand. A null result makes the next Update fail the read.
    /// </summary>
    private static PackageOpenRequest? StaAssetBundleCreateRequest(AssetResource resource)
    {
        switch (resource.resStorageType)
        {
            case EResStorageType.EResStorage_Internal:
                var file = ResourcePath.GetBundleResPath(resource.resourcePath);
                return string.IsNullOrEmpty(file) ? null : ContentPackage.OpenAsync(file);
            case EResStorageType.EResStorage_Patch:
            case EResStorageType.EResStorage_www:
                return ContentPackage.OpenAsync(resource.resourcePath);
            default:
                return null;
        }
    }
}

/// <summary>Reads a built-in resource by path (resources load mode only).</summary>
public class ResourceLoader : BaseLoader
{
    private BuiltinResourceRequest? m_ResourceRequest;

    public override ELoaderType LoaderType => ELoaderType.ELoader_Resource;

    /// <summary>
    /// Jumps from 0 to 1, as only the completion of the request is looked at.
    /// </summary>
    public override float progress => m_ResourceRequest is { IsDone: true } ? 1f : 0f;

    public override void StartLoad() => m_LoaderStateType = ELoaderStateType.ELoaderState_Waiting;

    public override void Update()
    {
        var resource = m_AssetResource;
        // Also catches a loader without a resource, which StartLoad lets through; it ends here
        // with nothing to relate.
        if (m_LoaderStateType == ELoaderStateType.ELoaderState_Done || resource == null)
        {
            m_LoaderStateType = ELoaderStateType.ELoaderState_Done;
            return;
        }

        if (m_LoaderStateType == ELoaderStateType.ELoaderState_Waiting)
        {
            m_StaLoadTime = 0f;
            if (!CanRead(resource))
            {
                m_LoaderStateType = ELoaderStateType.ELoaderState_Done;
                return;
            }

            m_ResourceRequest = BuiltinResources.LoadAsync(resource.resourcePath);
            m_LoaderStateType = ELoaderStateType.ELoaderState_Loading;
            return;
        }

        m_StaLoadTime += Tovrin.Engine.Time.DeltaTime;
        if (m_ResourceRequest is { IsDone: true } request)
        {
            resource.RelateAssetObject(request.Asset);
            m_LoaderStateType = ELoaderStateType.ELoaderState_Done;
        }
        else if (m_StaLoadTime >= s_MaxLoadTime)
        {
            // The time-out follows the same count as for bundles but writes no log entry. Relating
            // null still gives the resource its answer.
            m_LoadFailed = true;
            resource.RelateAssetObject(null);
            m_LoaderStateType = ELoaderStateType.ELoaderState_Done;
        }
    }

    public override void Dispose()
    {
        m_ResourceRequest = null;
        base.Dispose();
    }
}

/// <summary>Makes loaders and keeps idle ones for reuse, one pool per loader type.</summary>
public static class LoaderFactory
{
    /// <summary>
    /// A slot stays null until the first loader of its type is recovered.
    /// </summary>
    private static readonly Owned<Queue<ILoader>?[]> m_LoaderPool = ResourceStatics.OwnNew(static () => new Queue<ILoader>?[(int)ELoaderType.ELoader_Count]);

    public static ILoader CreateLoader(AssetResource resource)
    {
        ILoader loader;
        // A resource with forceBundle set is read as a bundle whatever the global load type.
        if (ResourceConst.s_LoadType == ELoadType.ELoad_AssetBundle || resource.forceBundle)
        {
            loader = GetLoaderByType(ELoaderType.ELoader_Bundle)!;
            // Overwrites any earlier storage type, which BundleLoader reads in its first Update to
            // decide how to treat the path.
            resource.resStorageType = EResStorageType.EResStorage_Internal;
        }
        else
        {
            loader = GetLoaderByType(ELoaderType.ELoader_Resource)!;
        }

        loader.Init(resource);
        return loader;
    }

    /// <summary>
    /// The loader comes back unbound, so the caller must call Init. Null is returned only for a
    /// type outside the pool's range.
    /// </summary>
    public static ILoader? GetLoaderByType(ELoaderType type)
    {
        if (type is < 0 or >= ELoaderType.ELoader_Count)
        {
            return null;
        }

        var pool = m_LoaderPool.Value[(int)type];
        if (pool != null && pool.TryDequeue(out var idle))
        {
            return idle;
        }

        return type == ELoaderType.ELoader_Bundle ? new BundleLoader() : new ResourceLoader();
    }

    /// <summary>
    /// Recover a loader once and then let go of it: a second call would queue it twice and hand it
    /// to two resources.
    /// </summary>
    public static void RecoverLoader(ILoader? loader)
    {
        if (loader == null)
        {
            return;
        }

        // Cleared before it is queued, so an idle loader does not keep its last resource
        // referenced.
        loader.Dispose();
        (m_LoaderPool.Value[(int)loader.LoaderType] ??= new Queue<ILoader>()).Enqueue(loader);
    }

    /// <summary>
    /// Gives 0 for a slot not yet made; the type must be a real one, as ELoader_Count lies past the
    /// end of the array.
    /// </summary>
    internal static int PooledCount(ELoaderType type) => m_LoaderPool.Value[(int)type]?.Count ?? 0;
}
