using Tovrin.Common;
using Tovrin.Common.Config;
using Tovrin.Engine;

/// <summary>
/// The factory of entity objects: one new object of the kind's class per registration, and removed entities are
/// cleared and dropped. Reuse stays off once start-up has ended, so no entity object is ever handed out twice.
/// </summary>
public partial class EntityPoolManager : BaseSingle<EntityPoolManager>
{
    /// <summary>Reuse of entity objects; off for the rest of the run from the end of start-up.</summary>
    [OwnedBy<EntityStatics>(true)] public static partial bool s_UsePool { get; private set; }

    public override void OnInit()
    {
        s_UsePool = false;
        isInited = true;
    }

    /// <summary>A new object for the entity type (an NPC record of a teleport or operable creature makes that kind); none for a type without class.</summary>
    public BaseEntity? CreateEntity(uint entityType, uint sheetID)
    {
        var type = (int)entityType;
        if (type == (int)EEntityType.NPC)
        {
            var creature = SheetCfgManager.GetInstance().GetSheetConfigByID<CfgCreatureSheet>((int)sheetID);
            type = creature?.creature_type switch
            {
                PBProto.ECreatureType.ECreature_Teleport => (int)EEntityType.Teleport_Npc,
                PBProto.ECreatureType.ECreature_Operation => (int)EEntityType.Operation_Npc,
                _ => type,
            };
        }

        return CreateNewEntity(type);
    }

    public static BaseEntity? CreateNewEntity(int entityType)
    {
        BaseEntity? entity = (EEntityType)entityType switch
        {
            EEntityType.User => new UserEntity(),
            EEntityType.Player => new PlayerEntity(),
            EEntityType.NPC => new NPCEntity(),
            EEntityType.Pet => new PetEntity(),
            EEntityType.Robot => new PlayerEntity(),
            EEntityType.RobotPet => new PetEntity(),
            EEntityType.Bullet => new BulletEntity(),
            EEntityType.DropItem => new DropItemEntity(),
            EEntityType.PlayerNPC => new PlayerNPCEntity(),
            EEntityType.UserPet => new UserPetEntity(),
            EEntityType.Teleport_Npc => new TeleportEntity(),
            EEntityType.Operation_Npc => new OperationEntity(),
            EEntityType.Dialog_Player => new DialogPlayerEntity(),
            EEntityType.Wardrobe_Player => new WardrobePlayerEntity(),
            _ => null,
        };
        entity?.SetCreateEntityType(entityType);
        return entity;
    }

    /// <summary>Clears a removed entity; it is not kept.</summary>
    public void CacheEntity(BaseEntity? baseEntity)
    {
        if (baseEntity == null)
        {
            return;
        }

        try
        {
            baseEntity.Clear();
        }
        catch (Exception e)
        {
            Log.Error("An entity failed to clear", e);
        }

        baseEntity.MarkReleased();
    }
}
