using Tovrin.Common;
using PBProto;

/// <summary>Scene customisation (registered manager): what a tap on one entity does.</summary>
public class CustomManager : BaseSingle<CustomManager>
{
    public override void OnInit() => isInited = true;

    /// <summary>A tap hit one entity: it becomes the target, the fight-back list goes with its lock, the scripts hear of it.</summary>
    public void HandleTouchEntity(CharacterEntity? entity)
    {
        if (entity == null)
        {
            return;
        }

        var targets = UserTargetMgr.GetInstance();
        targets.SetTargetForUserEntity(entity.entityID);
        targets.ClearFightBackPlayer(1, true);
        if (entity.cfgCreatureSheet is { } row)
        {
            Util.CallMethod("CallMethodFromHost", "HandleTouchEntity", entity.entityID, row.creature_type == ECreatureType.ECreature_ClientNpc);
        }
    }
}
