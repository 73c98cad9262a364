/// <summary>A forced bundle and how often it was tried.</summary>
public sealed class MiniBundleInfo(BundleInfo? bundleInfo)
{
    public BundleInfo? m_BundleInfo = bundleInfo;
    public int m_TryCount;
}

/// <summary>
/// The partial install's bundles by where they stand, shared by the download worker and the main thread: pending
/// (in list order), raised (fetched before the rest), forced (fetched first, even while paused, and tried again
/// a number of times), and the finished and failed ones waiting to be reported (newest at the front). Every
/// operation takes the locks it needs, so either thread may call it.
/// </summary>
public sealed class MiniDownloadQueue
{
    private readonly Lock m_PendingLock = new();
    private readonly Lock m_RaisedLock = new();
    private readonly Lock m_ForcedLock = new();
    private readonly Lock m_FinishedLock = new();
    private readonly Lock m_FailedLock = new();
    private readonly List<BundleInfo?> m_Pending = [];
    private readonly List<BundleInfo> m_Raised = [];
    private readonly List<MiniBundleInfo> m_Forced = [];
    private readonly List<BundleInfo> m_Finished = [];
    private readonly List<BundleInfo> m_Failed = [];

    public int PendingCount
    {
        get
        {
            lock (m_PendingLock)
            {
                return m_Pending.Count;
            }
        }
    }

    /// <summary>The pending entries, in order (a copy).</summary>
    public List<BundleInfo> Pending
    {
        get
        {
            lock (m_PendingLock)
            {
                return [.. m_Pending.OfType<BundleInfo>()];
            }
        }
    }

    /// <summary>The raised entries, the first to be fetched first (a copy).</summary>
    public List<BundleInfo> Raised
    {
        get
        {
            lock (m_RaisedLock)
            {
                return [.. m_Raised];
            }
        }
    }

    public bool HasFinished
    {
        get
        {
            lock (m_FinishedLock)
            {
                return m_Finished.Count > 0;
            }
        }
    }

    /// <summary>Nothing pending and nothing left to report.</summary>
    public bool IsEmpty
    {
        get
        {
            if (PendingCount > 0 || HasFinished)
            {
                return false;
            }

            lock (m_FailedLock)
            {
                return m_Failed.Count == 0;
            }
        }
    }

    public void Clear()
    {
        lock (m_PendingLock)
        {
            m_Pending.Clear();
        }

        lock (m_RaisedLock)
        {
            m_Raised.Clear();
        }

        lock (m_ForcedLock)
        {
            m_Forced.Clear();
        }

        lock (m_FinishedLock)
        {
            m_Finished.Clear();
        }

        lock (m_FailedLock)
        {
            m_Failed.Clear();
        }
    }

    public void AddPending(BundleInfo entry)
    {
        lock (m_PendingLock)
        {
            m_Pending.Add(entry);
        }
    }

    /// <summary>Makes pending what the server's list has and the local one lacks; returns how many and their bytes.</summary>
    public (int Count, uint Size) FillFrom(FileList local, FileList server)
    {
        lock (m_PendingLock)
        {
            FileList.GetMiniDiff(m_Pending, local, server);
            return (m_Pending.Count, FileList.GetListSize(m_Pending));
        }
    }

    /// <summary>
    /// Keeps pending only what <paramref name="others"/> also wants, taking those out of it; returns the bytes left
    /// pending and whether nothing is.
    /// </summary>
    public (uint Size, bool Empty) KeepShared(List<BundleInfo?> others)
    {
        lock (m_PendingLock)
        {
            for (var i = m_Pending.Count - 1; i >= 0; i--)
            {
                var pending = m_Pending[i];
                var index = others.FindIndex(e => e != null && pending != null && e.bundleName == pending.bundleName);
                if (index >= 0)
                {
                    others.RemoveAt(index);
                }
                else
                {
                    m_Pending.RemoveAt(i);
                }
            }

            uint size = 0;
            foreach (var pending in m_Pending)
            {
                size = unchecked(size + (pending?.size ?? 0));
            }

            return (size, m_Pending.Count == 0);
        }
    }

    /// <summary>The pending entry of a bundle name, or null.</summary>
    public BundleInfo? Find(string? bundleName)
    {
        if (string.IsNullOrEmpty(bundleName))
        {
            return null;
        }

        lock (m_PendingLock)
        {
            return m_Pending.Find(e => e != null && e.bundleName == bundleName);
        }
    }

    public bool IsPending(BundleInfo entry)
    {
        lock (m_PendingLock)
        {
            return m_Pending.Exists(e => ReferenceEquals(e, entry));
        }
    }

    /// <summary>Puts a pending bundle at the front of the raised ones (nothing when it is forced or not pending).</summary>
    public void Raise(string? bundleName)
    {
        if (Find(bundleName) is not { } entry)
        {
            return;
        }

        lock (m_ForcedLock)
        {
            if (m_Forced.Exists(f => f.m_BundleInfo?.bundleName == bundleName))
            {
                return;
            }
        }

        lock (m_RaisedLock)
        {
            m_Raised.RemoveAll(e => ReferenceEquals(e, entry));
            m_Raised.Insert(0, entry);
        }
    }

    /// <summary>Puts a pending bundle at the front of the forced ones, its tries counted from 0 again.</summary>
    public void Force(string? bundleName)
    {
        if (Find(bundleName) is not { } entry)
        {
            return;
        }

        lock (m_ForcedLock)
        {
            m_Forced.RemoveAll(f => f.m_BundleInfo?.bundleName == bundleName);
            m_Forced.Insert(0, new MiniBundleInfo(entry));
        }

        lock (m_RaisedLock)
        {
            m_Raised.RemoveAll(e => ReferenceEquals(e, entry));
        }
    }

    /// <summary>The forced bundle to fetch next, or null.</summary>
    public MiniBundleInfo? NextForced()
    {
        lock (m_ForcedLock)
        {
            return m_Forced.Count > 0 ? m_Forced[0] : null;
        }
    }

    public void RemoveForced(MiniBundleInfo forced)
    {
        lock (m_ForcedLock)
        {
            m_Forced.Remove(forced);
        }
    }

    /// <summary>
    /// A forced bundle that failed goes to the back of the forced ones while it has tries left, else it fails.
    /// Forced anew meanwhile, the new entry stands and this one is neither moved nor given up.
    /// </summary>
    public void RetryForced(MiniBundleInfo forced, int maxTries)
    {
        var giveUp = false;
        lock (m_ForcedLock)
        {
            if (m_Forced.Remove(forced))
            {
                if (forced.m_TryCount < maxTries)
                {
                    forced.m_TryCount++;
                    m_Forced.Add(forced);
                }
                else
                {
                    giveUp = true;
                }
            }
        }

        if (giveUp && forced.m_BundleInfo != null)
        {
            Fail(forced.m_BundleInfo);
        }
    }

    /// <summary>The normal download's next entry: the first raised one, else the first pending one; null when an empty entry was dropped.</summary>
    public BundleInfo? NextNormal()
    {
        lock (m_RaisedLock)
        {
            if (m_Raised.Count > 0)
            {
                var raised = m_Raised[0];
                m_Raised.RemoveAt(0);
                return raised;
            }
        }

        lock (m_PendingLock)
        {
            if (m_Pending.Count == 0)
            {
                return null;
            }

            var entry = m_Pending[0];
            if (entry == null)
            {
                m_Pending.RemoveAt(0);
            }

            return entry;
        }
    }

    /// <summary>Takes an entry out of the pending ones (and, with <paramref name="toBack"/>, puts it back at the end); false when it was not pending.</summary>
    public bool RemovePending(BundleInfo entry, bool toBack = false)
    {
        lock (m_PendingLock)
        {
            var index = m_Pending.FindIndex(e => ReferenceEquals(e, entry));
            if (index < 0)
            {
                return false;
            }

            m_Pending.RemoveAt(index);
            if (toBack)
            {
                m_Pending.Add(entry);
            }

            return true;
        }
    }

    public void Finish(BundleInfo entry)
    {
        lock (m_FinishedLock)
        {
            m_Finished.Insert(0, entry);
        }
    }

    public void Fail(BundleInfo entry)
    {
        lock (m_FailedLock)
        {
            m_Failed.Insert(0, entry);
        }
    }

    /// <summary>The oldest failed entries, at most <paramref name="budget"/>, taken off their list.</summary>
    public List<BundleInfo> TakeFailed(int budget) => TakeOldest(m_Failed, m_FailedLock, budget);

    /// <summary>The oldest finished entries, at most <paramref name="budget"/>, taken off their list.</summary>
    public List<BundleInfo> TakeFinished(int budget) => TakeOldest(m_Finished, m_FinishedLock, budget);

    private static List<BundleInfo> TakeOldest(List<BundleInfo> list, Lock guard, int budget)
    {
        var taken = new List<BundleInfo>();
        lock (guard)
        {
            while (budget-- > 0 && list.Count > 0)
            {
                taken.Add(list[^1]);
                list.RemoveAt(list.Count - 1);
            }
        }

        return taken;
    }
}
