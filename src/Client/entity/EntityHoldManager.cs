using Tovrin.Common;

/// <summary>
/// For every owner id, the entities that name it as their owner (pets, summons), in build order; the list is the
/// owner's own holder list too, so an owner reaches what it holds even when those came into view first.
/// </summary>
public class EntityHoldManager : BaseSingle<EntityHoldManager>
{
    private readonly List<List<int>> m_CacheHolderIDList = [];
    private readonly Dictionary<int, List<int>> m_CacheHolderIDs = [];

    public override void OnInit() => isInited = true;

    /// <summary>The holder list of an owner id; none while it holds nothing.</summary>
    public IReadOnlyList<int>? GetHolders(int owerID) => m_CacheHolderIDs.GetValueOrDefault(owerID);

    /// <summary>Emptied lists kept for the next owner.</summary>
    internal int spareCount => m_CacheHolderIDList.Count;

    public void AddEntityOwner(int owerID, int holderID)
    {
        if (owerID == 0)
        {
            return;
        }

        if (!m_CacheHolderIDs.TryGetValue(owerID, out var list))
        {
            if (m_CacheHolderIDList.Count > 0)
            {
                list = m_CacheHolderIDList[0];
                m_CacheHolderIDList.RemoveAt(0);
                list.Clear();
            }
            else
            {
                list = [];
            }

            m_CacheHolderIDs[owerID] = list;
        }

        list.Add(holderID);
        EntityManager.GetInstance().GetEntity(owerID)?.SetHolderIDList(list);
    }

    /// <summary>A player (or the local player) built after what it holds picks its list up.</summary>
    public void CheckOwner(BaseEntity? baseEntity)
    {
        if (baseEntity == null || baseEntity.entityType is not (EEntityType.Player or EEntityType.Robot or EEntityType.User))
        {
            return;
        }

        if (m_CacheHolderIDs.TryGetValue(baseEntity.entityID, out var list))
        {
            baseEntity.SetHolderIDList(list);
        }
    }

    public void RemoveEntityOwner(int owerID, int holderID)
    {
        if (owerID == 0 || !m_CacheHolderIDs.TryGetValue(owerID, out var list))
        {
            return;
        }

        list.Remove(holderID);
        if (list.Count > 0)
        {
            return;
        }

        m_CacheHolderIDs.Remove(owerID);
        m_CacheHolderIDList.Add(list);
        if (EntityManager.GetInstance().GetEntity(owerID) is { } owner && ReferenceEquals(owner.holderIDList, list))
        {
            owner.SetHolderIDList(null);
        }
    }
}
