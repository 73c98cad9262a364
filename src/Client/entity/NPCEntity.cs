using Tovrin.Common.Config;
using Tovrin.Engine;

/// <summary>NPCs and monsters. Until actor assembly exists a creature's actor is a bare, hidden model object.</summary>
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

        var obj = new SceneObject("creature_" + cfgCreature.id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        obj.SetActive(false);
        return obj.AddComponent<ActorInstance>();
    }
}
