using Tovrin.Common.Config;
using Tovrin.Engine;

/// <summary>NPCs and monsters.</summary>
public class NPCEntity : CharacterEntity
{
    public NPCEntity(int entityID)
        : base(entityID, EEntityType.NPC)
    {
    }

    /// <summary>Builds the actor of a creature record; the list names bundles missing on a partial install (none here).</summary>
    public static ActorInstance? CreateInstance(CfgCreatureSheet? cfgCreature, out List<string> miniResList)
    {
        miniResList = [];
        if (cfgCreature == null)
        {
            return null;
        }

        // The creature's art row names its whole-model template; without one the creature has no model to show.
        var art = SheetCfgManager.GetInstance().GetSheetConfigByID<CfgCreatureArtSheet>(cfgCreature.client_info?.art_id ?? 0);
        return ActorManager.GetInstance().GetSimpleCharacterInstance(new SimpleCharacterResInfo(art?.prefab_name ?? ""),
            (AnimatorCullingMode)CharacterAnimator.s_AnimatorCullingMode, false, EActorPriorityType.EActorPriority_Npc);
    }
}
