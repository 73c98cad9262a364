using PBProto;
using Tovrin.Common;
using Tovrin.Common.Config;

/// <summary>
/// Items defeated creatures drop: made from the server's drop notice, flown to whoever the pick notice names, handed
/// to a new loot holder; holds the dropped-item tuning ("item_entity_config").
/// </summary>
public class PropsManager : Singleton<PropsManager>
{
    public const string ItemEntityConfigName = "item_entity_config";

    private CfgItemEntityConfig? m_ItemEntityConfig;

    /// <summary>The tuning record, read on first use and again while missing.</summary>
    public CfgItemEntityConfig? itemEntityConfig => m_ItemEntityConfig ??= XmlCfgManager.GetInstance().GetXmlConfigByName<CfgItemEntityConfig>(ItemEntityConfigName);

    /// <summary>One drop entity for each item of a creature in view, in order; nothing for a creature out of view or not an NPC.</summary>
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

    /// <summary>A player took a drop: it flies into that player, or goes at once when the player is not in view.</summary>
    public static void OnPickDropItemNotify(int roleID, int entityID)
    {
        var entities = EntityManager.GetInstance();
        entities.GetEntity<DropItemEntity>(entityID)?.StartPick(entities.GetPlayerEntityByRoleID(roleID));
    }

    /// <summary>A drop gets a new loot holder.</summary>
    public static void OnLootRightChangeNofity(int lootRight, int entityID) => EntityManager.GetInstance().GetEntity<DropItemEntity>(entityID)?.ChangePicker(lootRight);

    public override void OnInit()
    {
    }

    public override void OnUpdate(float deltaTime)
    {
    }

    public override void OnReConnect()
    {
    }

    public override void Clear()
    {
    }
}
