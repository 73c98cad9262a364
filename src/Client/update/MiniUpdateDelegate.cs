using Tovrin.Engine;

/// <summary>
/// The waits for partial-install bundles: each wait names the pending entries it needs and is called back once,
/// on the main thread, when every one of them has been reported, with false when any of them failed. Entries are
/// the pending list's own and are compared by identity.
/// </summary>
public sealed class MiniUpdateDelegate
{
    private static readonly Owned<MiniUpdateDelegate?> s_instance = UpdateStatics.Own<MiniUpdateDelegate?>(null);

    private readonly Dictionary<long, MiniResDelInfo> m_MiniResDelInfos = [];
    private readonly Dictionary<BundleInfo, List<MiniResDelInfo>> m_MiniBundleDelInfos = new(ReferenceEqualityComparer.Instance);

    public static MiniUpdateDelegate GetInstance() => s_instance.Value ??= new MiniUpdateDelegate();

    internal int waitCount => m_MiniResDelInfos.Count;

    /// <summary>Registers a wait; its id, or -1 when the list is empty or there is no callback.</summary>
    public long AddResUpdateDelegate(List<BundleInfo>? bundleInfoList, ResUpdateComplete? callback, object?[]? args)
    {
        if (bundleInfoList == null || bundleInfoList.Count == 0 || callback == null)
        {
            return -1;
        }

        var info = new MiniResDelInfo(bundleInfoList, callback, args);
        m_MiniResDelInfos[info.m_uDelID] = info;
        foreach (var entry in bundleInfoList)
        {
            if (!m_MiniBundleDelInfos.TryGetValue(entry, out var waiters))
            {
                waiters = [];
                m_MiniBundleDelInfos[entry] = waiters;
            }

            if (!waiters.Contains(info))
            {
                waiters.Add(info);
            }
        }

        return info.m_uDelID;
    }

    /// <summary>Removes a wait without calling it.</summary>
    public void RemoveResUpdateDelegate(long uDelID)
    {
        if (m_MiniResDelInfos.Remove(uDelID, out var info))
        {
            info.Clear(this);
        }
    }

    /// <summary>Takes one wait off one entry's waiters.</summary>
    public void RemoveResDelegate(BundleInfo bundleInfo, MiniResDelInfo miniResDelInfo)
    {
        if (m_MiniBundleDelInfos.TryGetValue(bundleInfo, out var waiters))
        {
            waiters.Remove(miniResDelInfo);
            if (waiters.Count == 0)
            {
                m_MiniBundleDelInfos.Remove(bundleInfo);
            }
        }
    }

    /// <summary>Reports one entry to its waiters, in registration order.</summary>
    public void OnResDownloaded(BundleInfo? bundleInfo, bool success)
    {
        // The waiters leave the map first: a callback that registers or removes waits changes no list being walked.
        if (bundleInfo == null || !m_MiniBundleDelInfos.Remove(bundleInfo, out var waiters))
        {
            return;
        }

        foreach (var waiter in waiters)
        {
            waiter.OnResDownloaded(this, bundleInfo, success);
        }
    }

    /// <summary>Drops every wait without calling it.</summary>
    public void Clear()
    {
        m_MiniResDelInfos.Clear();
        m_MiniBundleDelInfos.Clear();
    }

    internal void Completed(MiniResDelInfo info) => RemoveResUpdateDelegate(info.m_uDelID);
}

/// <summary>One registered wait: the entries it still needs, its callback and the caller's values.</summary>
public sealed class MiniResDelInfo
{
    // Ids count up for the life of the process, across clears, and are never given twice.
    [ProcessWide("the last wait id given: ids stay unique across resets")]
    private static long s_count;

    public readonly long m_uDelID;
    public readonly List<BundleInfo> m_BundleInfoList;
    public readonly object?[]? m_Params;
    public bool m_IsSuccess = true;
    private ResUpdateComplete? m_OnCompleteCallback;

    internal MiniResDelInfo(List<BundleInfo> bundleInfoList, ResUpdateComplete callback, object?[]? args)
    {
        m_uDelID = Interlocked.Increment(ref s_count);
        m_BundleInfoList = bundleInfoList;
        m_OnCompleteCallback = callback;
        m_Params = args;
    }

    public static long count => Interlocked.Read(ref s_count);

    internal void OnResDownloaded(MiniUpdateDelegate registry, BundleInfo bundleInfo, bool success)
    {
        var index = m_BundleInfoList.FindIndex(e => ReferenceEquals(e, bundleInfo));
        if (index < 0 || m_OnCompleteCallback == null)
        {
            return;
        }

        if (!success)
        {
            m_IsSuccess = false;
        }

        m_BundleInfoList.RemoveAt(index);
        if (m_BundleInfoList.Count > 0)
        {
            return;
        }

        var callback = m_OnCompleteCallback;
        m_OnCompleteCallback = null;
        try
        {
            callback(m_IsSuccess, m_Params);
        }
        catch (Exception e)
        {
            Log.Error("A bundle wait's callback failed: " + e.Message);
        }

        registry.Completed(this);
    }

    /// <summary>Takes the wait off every entry it still awaits and drops its callback.</summary>
    internal void Clear(MiniUpdateDelegate registry)
    {
        foreach (var entry in m_BundleInfoList)
        {
            registry.RemoveResDelegate(entry, this);
        }

        m_BundleInfoList.Clear();
        m_OnCompleteCallback = null;
    }
}
