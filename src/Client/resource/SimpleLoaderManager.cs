/*
 * Requests enter through AddTask and wait in a queue until Update drains it. Update first steps
 * the loaders in both slot arrays and frees finished slots, then HandleLoading sorts the queue
 * into two pending lists, from which StartLane and Start fill free slots. The resource's state
 * steers this: one in EResState_Indexed can start, and an entry whose resource has moved on is
 * dropped. The load limits and the asset-kind filter affect what later passes start, not loaders
 * already running. Exceptions from a loader are caught, so one failing read does not stop the
 * others.
 */
using Tovrin.Common;
using Tovrin.Common.Resource;
using Tovrin.Engine;

/// <summary>
/// Turns read requests into loaders: 20 normal and 10 icon slots, a limit of concurrent reads per lane,
/// lower asset kinds first in the normal lane, icons in arrival order, and an asset-kind filter while a
/// scene loads. Each frame it first steps the running loaders, then starts new ones.
/// </summary>
public partial class SimpleLoaderManager : ComponentSingleton<SimpleLoaderManager>
{
    public const int MAX_LOADING_CNT = 20;
    public const int MAX_SMALLRES_LOADING_CNT = 10;

    /// <summary>Concurrent normal reads while a scene loads (device grade <c>loader_max_count</c>).</summary>
    [OwnedBy<ResourceStatics>(10)] public static partial int s_MaxLoadingCount { get; set; }

    /// <summary>Concurrent normal reads otherwise (device grade <c>loader_nor_count</c>).</summary>
    [OwnedBy<ResourceStatics>(2)] public static partial int s_NormalLoadingCount { get; set; }

    /// <summary>
    /// A null entry is a free slot. Each lane has its own array, so a full normal lane does not
    /// hold up icons.
    /// </summary>
    private readonly ILoader?[] m_ActiveLoaderList = new ILoader?[MAX_LOADING_CNT];
    private readonly ILoader?[] m_ActiveSmallResLoaderList = new ILoader?[MAX_SMALLRES_LOADING_CNT];
    /// <summary>
    /// A started entry stays in its pending list until a later pass finds its resource no longer
    /// indexed and removes it.
    /// </summary>
    private readonly List<ResLoadingInfo> m_ActiveResLoadingInfoList = [];
    private readonly List<ResLoadingInfo> m_ActiveSmallResLoadingInfoList = [];
    /// <summary>
    /// Keeps new requests out of the pending lists, so a request made while StartLane walks a list
    /// cannot change that list under it.
    /// </summary>
    private readonly Queue<ResLoadingInfo> m_DelayResLoadingInfoList = new();
    private bool m_EnableFilter;
    /// <summary>
    /// Indexed by the numeric value of EAssetType, 0 to 23, hence 24 entries; true lets that kind
    /// start while the filter is on.
    /// </summary>
    private readonly bool[] m_AssetTypeFilters = new bool[(int)EAssetType.EAsset_All + 1];
    private int m_ActiveLoadingCount;
    private int m_ActiveSmallResLoadingCount;
    private bool m_TmpNeedSort;
    /// <summary>
    /// Holds until OpenMaxLoadCount or RecoverNormalLoadCount is first called.
    /// </summary>
    private int m_MaxLoadingCount = 10;
    private int m_MaxSmallResLoadingCount = 2;

    /// <summary>The icon lane's limit; stored between 1 and 10 (a limit of 0 would start nothing).</summary>
    public int maxSmallResLoadingCount
    {
        get => m_MaxSmallResLoadingCount;
        set => m_MaxSmallResLoadingCount = Math.Clamp(value, 1, MAX_SMALLRES_LOADING_CNT);
    }

    public int maxLoadingCount => m_MaxLoadingCount;

    public int activeLoadingCount => m_ActiveLoadingCount;

    public int activeSmallResLoadingCount => m_ActiveSmallResLoadingCount;

    public bool enableFilter => m_EnableFilter;

    /// <summary>
    /// True means queued, not started; the outcome shows only in the resource's state.
    /// </summary>
    public bool AddTask(ResLoadingInfo? info)
    {
        if (info == null)
        {
            return false;
        }

        m_DelayResLoadingInfoList.Enqueue(info);
        return true;
    }

    /// <summary>
    /// The clamp keeps the limit within the slot array: a setting of 0 gives 1, and 50 gives 20.
    /// </summary>
    public void OpenMaxLoadCount() => m_MaxLoadingCount = Math.Clamp(s_MaxLoadingCount, 1, MAX_LOADING_CNT);

    public void RecoverNormalLoadCount() => m_MaxLoadingCount = ResourceConst.s_LoadType == ELoadType.ELoad_AssetBundle
        ? Math.Clamp(s_NormalLoadingCount, 1, MAX_LOADING_CNT)
        : 1;

    /// <summary>
    /// Calls add up: each allows one more kind, and the kinds stay allowed until
    /// DisableLimitAndRegisterAllow clears them together.
    /// </summary>
    public void EnableLimitAndRegisterAllow(EAssetType allowType)
    {
        m_EnableFilter = true;
        // The unsigned cast rejects negative values too: -1 becomes 4294967295, which is not below
        // 24.
        if ((uint)allowType < (uint)m_AssetTypeFilters.Length)
        {
            m_AssetTypeFilters[(int)allowType] = true;
        }
    }

    public void DisableLimitAndRegisterAllow()
    {
        m_EnableFilter = false;
        Array.Clear(m_AssetTypeFilters);
    }

    protected override void Update()
    {
        // Stepping comes before starting so that a slot freed in this frame can be filled again in
        // the same frame.
        m_ActiveLoadingCount = UpdateLoaded(m_ActiveLoaderList);
        m_ActiveSmallResLoadingCount = UpdateLoaded(m_ActiveSmallResLoaderList);
        HandleLoading();
    }

    private static int UpdateLoaded(ILoader?[] slots)
    {
        int count = 0;
        for (int i = 0; i < slots.Length; i++)
        {
            var loader = slots[i];
            if (loader == null)
            {
                continue;
            }

            if (!Step(loader, slots, i))
            {
                continue;
            }

            if (loader.isDone)
            {
                slots[i] = null;
                Recover(loader);
            }
            else
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>
    /// Steps a loader; one that throws would throw again every frame and hold its slot for good, so its
    /// resource fails and the slot is freed. False when that happened.
    /// </summary>
    private static bool Step(ILoader loader, ILoader?[] slots, int slot)
    {
        try
        {
            loader.Update();
            return true;
        }
        catch (Exception e)
        {
            var resource = loader.assetResource;
            Log.Error($"Loader of {resource?.resourcePath ?? "(none)"} failed: {e.Message}", e);
            // Past EResState_Cache the bundle is already related, so a late exception must not
            // replace it with a failure.
            if (resource is { resStateType: EResStateType.EResState_Loading or EResStateType.EResState_Cache })
            {
                resource.RelateAssetBundle(null);
            }

            // Not pooled: a loader that threw once cannot be trusted with another read.
            slots[slot] = null;
            try
            {
                loader.Dispose();
            }
            catch (Exception disposeError)
            {
                Log.Error("Loader could not be released", disposeError);
            }

            return false;
        }
    }

    private static void Recover(ILoader loader)
    {
        try
        {
            LoaderFactory.RecoverLoader(loader);
        }
        catch (Exception e)
        {
            Log.Error("Loader could not be pooled", e);
        }
    }

    private void HandleLoading()
    {
        while (m_DelayResLoadingInfoList.TryDequeue(out var info))
        {
            // A request without a resource lands in the normal lane, where StartLane drops it.
            if (info.m_Resource?.assetType == EAssetType.EAsset_Icon)
            {
                m_ActiveSmallResLoadingInfoList.Add(info);
            }
            else
            {
                m_ActiveResLoadingInfoList.Add(info);
                m_TmpNeedSort = true;
            }
        }

        if (m_TmpNeedSort)
        {
            // The sort is not stable, so requests of equal priority may start out of arrival
            // order.
            m_ActiveResLoadingInfoList.Sort(static (a, b) => a.m_Priority.CompareTo(b.m_Priority));
            m_TmpNeedSort = false;
        }

        m_ActiveLoadingCount = StartLane(m_ActiveResLoadingInfoList, m_ActiveLoaderList, m_ActiveLoadingCount,
            Math.Clamp(m_MaxLoadingCount, 1, MAX_LOADING_CNT));
        m_ActiveSmallResLoadingCount = StartLane(m_ActiveSmallResLoadingInfoList, m_ActiveSmallResLoaderList,
            m_ActiveSmallResLoadingCount, m_MaxSmallResLoadingCount);
    }

    private int StartLane(List<ResLoadingInfo> pending, ILoader?[] slots, int count, int limit)
    {
        // A lowered limit stops no running loader: with 10 running and a limit of 2, nothing
        // starts until only 1 is left.
        if (count >= limit)
        {
            return count;
        }

        int i = 0;
        while (i < pending.Count)
        {
            int slot = Array.IndexOf(slots, null);
            if (slot < 0)
            {
                break;
            }

            var resource = pending[i].m_Resource;
            // Also drops duplicates: when two entries name one resource, the first start sets it
            // to loading and the second is removed here.
            if (resource == null || resource.resStateType != EResStateType.EResState_Indexed)
            {
                pending.RemoveAt(i);
            }
            else if (m_EnableFilter && !Allowed(resource.assetType))
            {
                // A filtered entry keeps its place for a later pass and does not block allowed
                // entries behind it. This holds for icons too.
                i++;
                continue;
            }
            else
            {
                i++;
                if (Start(resource, slots, slot))
                {
                    // A failed start is not counted, so the same pass can try the next entry in
                    // its place.
                    count++;
                }
            }

            if (count >= limit)
            {
                break;
            }
        }

        return count;
    }

    private static bool Start(AssetResource resource, ILoader?[] slots, int slot)
    {
        ILoader loader;
        try
        {
            loader = LoaderFactory.CreateLoader(resource);
        }
        catch (Exception e)
        {
            Log.Error($"No loader for {resource.resourcePath}: {e.Message}", e);
            resource.RelateAssetBundle(null);
            return false;
        }

        // State and slot are set before the loader runs, because Step fails only a loading or
        // cached resource and clears the slot it is given.
        resource.resStateType = EResStateType.EResState_Loading;
        slots[slot] = loader;
        try
        {
            loader.StartLoad();
        }
        catch (Exception e)
        {
            Log.Error($"Loader of {resource.resourcePath} failed to start: {e.Message}", e);
            resource.RelateAssetBundle(null);
            slots[slot] = null;
            Recover(loader);
            return false;
        }

        // The first step runs in the starting frame; a loader already done after it keeps its slot
        // until the next Update.
        return Step(loader, slots, slot);
    }

    private bool Allowed(EAssetType type) => (uint)type < (uint)m_AssetTypeFilters.Length && m_AssetTypeFilters[(int)type];
}
