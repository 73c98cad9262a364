using System.Numerics;
using Tovrin.Common.ClientEvent;
using Tovrin.MsgHandle;

/// <summary>
/// The scripts make the local player act: skills and auto-fight switches, walks to points, NPCs and entities, and
/// task steps, each handed to the player's automation controller with the flags the scripts never choose. Task steps
/// first tell the world a task action starts (client event 8901), which turns auto-fight off.
/// </summary>
public static partial class EntityManagerToLua
{
    // ----- player switches and fight -----

    /// <summary>Casts the skill of a skill-bar slot as a click would, so a refused target is reported.</summary>
    public static void UserUseSkillBySlot(int slot)
    {
        if (User?.useSkillModule is not { } skills)
        {
            return;
        }

        UseSkillModule.s_ActiveUseSkill = true;
        try
        {
            skills.UseSkillBySlot(slot, false);
        }
        finally
        {
            UseSkillModule.s_ActiveUseSkill = false;
        }
    }

    public static void SendChangeFightModeRequest(int fightMode) => EntityMsgHandler.SendChangeFightModeRequest(fightMode);

    public static void StartAutoFight()
    {
        if (User is { IsAutoFight: false } user)
        {
            user.StartAutoFight(false);
        }
    }

    public static void StopAutoFight() => User?.StopAutoFight();

    public static void CheckUserBattle2Ground() => User?.moveModule.CheckBattle2Ground();

    /// <summary>1 when the player may be controlled by hand, else 0 (also without a player).</summary>
    public static int IsEnableManualOperation() => User is { enableManualOperation: true } ? 1 : 0;

    public static void EnableManualOperation(bool active)
    {
        if (User is { } user)
        {
            user.enableManualOperation = active;
        }
    }

    public static void SetEnableAutoTaskTrack(bool active)
    {
        if (User is { } user)
        {
            user.enableAutoTaskTrack = active;
        }
    }

    /// <summary>The creature the current task wants fought; 0 clears it.</summary>
    public static void SetAutoFightLimitNPC(int npcID) => UserTargetMgr.GetInstance().task_npc_id = npcID;

    public static void OnStartDialog() => AIControllerManager.OnStartDialog();

    public static void StopUserAI() => AIControllerManager.StopUserAndUserPetAI();

    /// <summary>Auto-fight's state and target as a line for the debug panel.</summary>
    public static string GetAutoFightState() => LogicUserAutoFightState.GetAutoStateInfo();

    /// <summary>How the player's last walk stopped, as the follower tells it; empty without player or controller.</summary>
    public static string GetFindPathState() => Controller?.DebugStopStr() ?? string.Empty;

    // ----- movement -----

    /// <summary>Walks to a point without the camera following; auto-fight goes off first.</summary>
    public static void ItemFindPath(int mapId, float posX, float posY, float posZ)
    {
        if (Controller is { } ai)
        {
            StopUserAutoFight();
            ai.DoMoveAction(mapId, new Vector3(posX, posY, posZ), false, 0f, false, EAIMoveArrivedType.EType_Normal);
        }
    }

    /// <summary>Walks to the ground under a point (whatever scene it names); auto-fight goes off first.</summary>
    public static void ItemMovePath(int mapId, float posX, float posY, float posZ)
    {
        if (Controller is { } ai)
        {
            StopUserAutoFight();
            var point = new Vector3(posX, posY, posZ);
            point.Y = Utils.ComputePosHeight(point, CharacterEntity.s_Ray);
            ai.DoMoveAction(mapId, point, false, 0f, true, EAIMoveArrivedType.EType_Normal);
        }
    }

    public static void MoveToPosition(int mapID, float x, float y, float z, bool isTrackPath, float offset, int arrivedType) =>
        Controller?.DoMoveAction(mapID, new Vector3(x, y, z), isTrackPath, offset, true, Arrival(arrivedType));

    public static void MoveToPosition(int mapID, int lineID, float x, float y, float z, bool isTrackPath, float offset, int arrivedType) =>
        Controller?.DoMoveAction(mapID, lineID, new Vector3(x, y, z), isTrackPath, offset, true, Arrival(arrivedType));

    /// <summary>As the line form of <see cref="MoveToPosition(int, int, float, float, float, bool, float, int)"/>, on the ground when the scene is the current one.</summary>
    public static void MoveToGroundPostion(int mapID, int lineID, float x, float y, float z, bool isTrackPath, float offset, int arrivedType)
    {
        var point = new Vector3(x, y, z);
        if (mapID == GameSceneManager.GetInstance().scene_id)
        {
            point.Y = Utils.ComputePosHeight(point, CharacterEntity.s_Ray);
        }

        Controller?.DoMoveAction(mapID, lineID, point, isTrackPath, offset, true, Arrival(arrivedType));
    }

    public static void MoveToEntityPos(int mapID, int entityID, bool isTrackPath)
    {
        if (Controller is { } ai && EntityManager.GetInstance().GetEntity(entityID) is { } entity)
        {
            ai.DoMoveAction(mapID, entity.position, isTrackPath, 0f, true, EAIMoveArrivedType.EType_Normal);
        }
    }

    // ----- task and fight actions -----

    public static void ExecuteTaskBeginAction(int mapID, int npcID, int id, bool isTrackPath) => ExecuteTaskDialogAction(mapID, npcID, id, isTrackPath);

    /// <summary>Goes to the NPC and plays task <paramref name="id"/>'s dialog; 1 when the controller took it, else 0.</summary>
    public static int ExecuteTaskDialogAction(int mapID, int npcID, int id, bool isTrackPath) =>
        TaskController() is { } ai && ai.DoDialogAction(mapID, npcID, id, isTrackPath, true) ? 1 : 0;

    public static void FeixieEndExecuteTaskBeginAction() => TaskController()?.DoFeixieAction();

    public static void ExecuteTaskTalkAction(int mapID, int npcID, int funcID, bool isTrackPath) => ExecuteTaskNpcTalkAction(mapID, npcID, funcID, isTrackPath);

    /// <summary>Goes to the NPC and opens its function; 1 when the controller took it, else 0.</summary>
    public static int ExecuteTaskNpcTalkAction(int mapID, int npcID, int funcID, bool isTrackPath) =>
        TaskController() is { } ai && ai.DoNpcTalkAction(mapID, npcID, funcID, isTrackPath, true) ? 1 : 0;

    public static void ExecuteTaskStoryAction(int mapID, int npcID, int cinema_id, bool isTrackPath) =>
        TaskController()?.DoCutsceneAction(mapID, npcID, cinema_id, isTrackPath, true);

    public static void ExecuteTaskStory2Action(int mapID, int x, int y, int z, int cinema_id, bool isTrackPath) =>
        TaskController()?.DoCutsceneAction(mapID, new Vector3(x, y, z), cinema_id, isTrackPath, true);

    /// <summary>Goes to fight a creature; with <paramref name="lock_npc"/> auto-fight keeps to that creature.</summary>
    public static void ExecuteTaskAttackAction(int mapID, int npcID, bool isTrackPath, bool lock_npc)
    {
        if (TaskController() is not { } ai)
        {
            return;
        }

        ai.DoFightAutoAction(mapID, npcID, isTrackPath, true, false);
        if (lock_npc)
        {
            UserTargetMgr.GetInstance().task_npc_id = npcID;
        }
    }

    public static void ExecuteAttack2NPC(int mapID, int npcID, bool isTrackPath, bool autoTarget) =>
        Controller?.DoFightAutoAction(mapID, npcID, isTrackPath, true, autoTarget);

    public static void ExectuerMoveToAttack(int mapID, int npcID, bool isTrackPath) =>
        Controller?.DoFightAutoAction(mapID, npcID, isTrackPath, true, false);

    /// <summary>Goes to fight the monsters the fight settings give for the player's level in that scene.</summary>
    public static void ExecuteTaskAttack2Action(int mapID, int userLv, bool isTrackPath)
    {
        if (TaskController() is { } ai && FightSettingConfigManager.GetInstance().GetMonsterInfo(userLv, mapID) is { } info)
        {
            ai.DoFightAutoAction(info.scene_id, info.npc_id, isTrackPath, true, false);
        }
    }

    public static void ExecuteGatherAction(int mapID, int npcID, bool isTrackPath) => TaskController()?.DoCollectAction(mapID, npcID, isTrackPath, true);

    public static void ExecuteGatherActionByPos(int mapID, int npcID, bool isTrackPath, float x, float y, float z) =>
        Controller?.DoCollectAction(mapID, npcID, new Vector3(x, y, z), isTrackPath, true);

    /// <summary>Goes to use a task item at a point; a zero coordinate means the task gave no point, and nothing starts.</summary>
    public static void ExecuteTaskUseItemAction(int mapID, int x, int y, int z, int itemID, bool isTrackPath)
    {
        if (TaskController() is { } ai && x != 0 && y != 0 && z != 0)
        {
            ai.DoUseItemAction(mapID, new Vector3(x, y, z), itemID, isTrackPath, true);
        }
    }

    /// <summary>Inside the task's instance, fights its monster; elsewhere goes to the NPC that opens it.</summary>
    public static void ExecuteTaskSoloAction(int mapID, int npcID, int solo_mapID, int solo_npcID, int taskID, bool isTrackPath)
    {
        if (TaskController() is not { } ai)
        {
            return;
        }

        if (GameSceneManager.GetInstance().scene_id == solo_mapID)
        {
            ai.DoFightAutoAction(solo_mapID, solo_npcID, isTrackPath, true, false);
        }
        else
        {
            ai.DoFBAction(mapID, npcID, taskID, isTrackPath, true);
        }
    }

    /// <summary>Goes to the NPC that takes the task's items, when the scripts say they can be handed in (1).</summary>
    public static void ExecuteTaskCommitItemAction(int mapID, int npcID, int canCommitItem, int taskID, bool isTrackPath)
    {
        if (TaskController() is { } ai && canCommitItem == 1)
        {
            ai.DoSubmitItemAction(mapID, npcID, taskID, isTrackPath, true);
        }
    }

    /// <summary>Inside the dungeon, fights (its monster, or whatever is near); outside, walks to the entrance and enters.</summary>
    public static void ExecuteTaskDungeonAction(int mapID, int x, int y, int z, int solo_mapID, int solo_npcID, bool isTrackPath)
    {
        if (TaskController() is not { } ai)
        {
            return;
        }

        if (GameSceneManager.GetInstance().scene_id == solo_mapID)
        {
            FightInside(ai, solo_mapID, solo_npcID, isTrackPath);
        }
        else
        {
            ai.DoDungeonAction(mapID, new Vector3(x, y, z), solo_mapID, isTrackPath, true);
        }
    }

    /// <summary>Outside the dungeon, asks to enter it at once; inside, fights as the walking form does.</summary>
    public static void ExecuteTaskDungeon1Action(int solo_mapID, int solo_npcID)
    {
        if (TaskController() is not { } ai)
        {
            return;
        }

        if (GameSceneManager.GetInstance().scene_id != solo_mapID)
        {
            EntityMsgHandler.SendEnterDungeonRequest(solo_mapID);
        }
        else
        {
            FightInside(ai, solo_mapID, solo_npcID, true);
        }
    }

    public static void ExecuteTaskMoveAction(int mapID, float x, float y, float z, bool isTrackPath) =>
        TaskController()?.DoMoveAction(mapID, new Vector3(x, y, z), isTrackPath, 0f, true, EAIMoveArrivedType.EType_Normal);

    // ----- helpers -----

    private static AIController? Controller => User?.AIController;

    /// <summary>A task action starts (client event 8901, at once, even without a player); then the player's controller.</summary>
    private static AIController? TaskController()
    {
        ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_Execute_Task, true, 0f);
        return Controller;
    }

    private static void StopUserAutoFight()
    {
        if (User is { IsAutoFight: true } user)
        {
            user.StopAutoFight();
        }
    }

    private static void FightInside(AIController ai, int sceneID, int npcID, bool isTrackPath)
    {
        if (npcID != 0)
        {
            ai.DoFightAutoAction(sceneID, npcID, isTrackPath, true, false);
        }
        else
        {
            User?.StartAutoFight(false);
        }
    }

    // An arrival type the scripts pass outside the three measures horizontally, as the normal one does.
    private static EAIMoveArrivedType Arrival(int arrivedType) =>
        arrivedType is >= 0 and <= 2 ? (EAIMoveArrivedType)arrivedType : EAIMoveArrivedType.EType_Normal;
}
