using System.Numerics;

/// <summary>
/// An item on the ground. Until dropped items are built it lies where it lands (without the drop flight), and the
/// local player may pick it whenever its loot right names nobody or the player.
/// </summary>
public class DropItemEntity : BaseEntity
{
    public override EEntityType entityType => EEntityType.DropItem;

    public override int layerMask => LayerUtils.DefaultLayer;

    public override bool BuildEntity() => m_PBEntityData != null;

    /// <summary>Where the item comes to lie.</summary>
    public Vector3 landingPoint { get; private set; }

    /// <summary>Puts the item on its landing point (the flight from the creature comes with dropped items).</summary>
    public void CreateDrop(Vector3 landing, NPCEntity? npcEntity, int index, bool isPlayDrop)
    {
        _ = npcEntity;
        _ = index;
        _ = isPlayDrop;
        landingPoint = landing;
        OnlySetPosition(landing, true);
    }

    public bool IsUserCanPick()
    {
        var right = m_PBEntityData?.item_entity?.loot_right ?? 0;
        return right == 0 || (EntityManager.GetInstance().userEntity is { } user && user.roleID == right);
    }

    public bool IsPickupInFight() => false;
}
