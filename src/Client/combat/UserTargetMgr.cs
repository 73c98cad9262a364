using Tovrin.Common;

/// <summary>The local player's target and the NPC its current task wants. Until targeting exists it keeps the two ids.</summary>
public class UserTargetMgr : Singleton<UserTargetMgr>
{
    /// <summary>The NPC the current task wants; 0 none.</summary>
    public int task_npc_id { get; set; }

    /// <summary>The local player's target; 0 none.</summary>
    public int targetID { get; private set; }

    public int GetTargetID() => targetID;

    /// <summary>Whether a target may be picked now; always, until targeting is built.</summary>
    public bool IsCanPickTarget => true;

    /// <summary>The ids that are target candidates of the player's first skill; none until skills are read.</summary>
    public List<int>? GetTargetEntityList(List<int>? ids)
    {
        _ = ids;
        return null;
    }

    /// <summary>Players who attacked the local player and may be fought back; emptied by the scene's fight-back switch.</summary>
    internal List<int> fightBackPlayers { get; } = [];

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0060:Remove unused parameter", Justification = "The game's signature: an id and a flag callers always pass as 0 and false.")]
    public void ClearFightBackPlayer(int id, bool check) => fightBackPlayers.Clear();

    /// <summary>Makes an entity the target (0 clears it).</summary>
    public void SetTargetForUserEntity(int id) => targetID = id;

    /// <summary>A dead entity is no target any more.</summary>
    public void OnEntityDie(int id)
    {
        if (id != 0 && targetID == id)
        {
            targetID = 0;
        }
    }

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
        task_npc_id = 0;
        targetID = 0;
    }
}
