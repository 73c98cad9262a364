using PBProto;

/// <summary>Items defeated creatures drop: made from the server's drop notice, picked up, handed to a new owner.</summary>
public static class PropsManager
{
    /// <summary>One drop entity for each item of a creature in view; nothing for a creature out of view or a player.</summary>
    public static void OnSceneCreatureDropNotify(PBMsgSceneCreatureDropNotify? notify)
    {
        if (notify?.item_list is not { Count: > 0 } items || EntityManager.GetInstance().GetEntity<NPCEntity>(notify.creature_id) is not { } creature)
        {
            return;
        }

        for (var i = 0; i < items.Count; i++)
        {
            EntityManager.GetInstance().CreateDropItemEntity(items[i], creature, i);
        }
    }

    /// <summary>A player took a drop: it leaves the ground (the flight to the player comes with the drops' effects).</summary>
    public static void OnPickDropItemNotify(int roleID, int entityID)
    {
        _ = roleID;
        if (EntityManager.GetInstance().GetEntity<DropItemEntity>(entityID) != null)
        {
            EntityManager.GetInstance().RemoveEntity(entityID);
        }
    }

    /// <summary>A drop gets a new owner.</summary>
    public static void OnLootRightChangeNofity(int lootRight, int entityID)
    {
        if (EntityManager.GetInstance().GetEntity<DropItemEntity>(entityID)?.pbEntityData is { } data)
        {
            data.item_entity ??= new PBItemEntity();
            data.item_entity.loot_right = lootRight;
        }
    }
}
