using Tovrin.Lua.Binding;

public static partial class LuaBinder
{
    // Out-results of the player's actions come back as the function's result.
    private static LuaClass BindEntityActions(LuaClass c) => c
        .Function("UserUseSkillBySlot", static (int slot) => EntityManagerToLua.UserUseSkillBySlot(slot))
        .Function("SendChangeFightModeRequest", static (int mode) => EntityManagerToLua.SendChangeFightModeRequest(mode))
        .Function("StartAutoFight", static () => EntityManagerToLua.StartAutoFight())
        .Function("StopAutoFight", static () => EntityManagerToLua.StopAutoFight())
        .Function("CheckUserBattle2Ground", static () => EntityManagerToLua.CheckUserBattle2Ground())
        .Function("IsEnableManualOperation", static () => EntityManagerToLua.IsEnableManualOperation())
        .Function("EnableManualOperation", static (bool active) => EntityManagerToLua.EnableManualOperation(active))
        .Function("SetEnableAutoTaskTrack", static (bool active) => EntityManagerToLua.SetEnableAutoTaskTrack(active))
        .Function("SetAutoFightLimitNPC", static (int npc) => EntityManagerToLua.SetAutoFightLimitNPC(npc))
        .Function("OnStartDialog", static () => EntityManagerToLua.OnStartDialog())
        .Function("StopUserAI", static () => EntityManagerToLua.StopUserAI())
        .Function("GetAutoFightState", static () => EntityManagerToLua.GetAutoFightState())
        .Function("GetFindPathState", static () => EntityManagerToLua.GetFindPathState())
        .Function("ItemFindPath", static (int map, float x, float y, float z) => EntityManagerToLua.ItemFindPath(map, x, y, z))
        .Function("ItemMovePath", static (int map, float x, float y, float z) => EntityManagerToLua.ItemMovePath(map, x, y, z))
        .Function("MoveToPosition", static (int map, float x, float y, float z, bool track, float offset, int arrived) =>
            EntityManagerToLua.MoveToPosition(map, x, y, z, track, offset, arrived))
        .Function("MoveToPosition", static (int map, int line, float x, float y, float z, bool track, float offset, int arrived) =>
            EntityManagerToLua.MoveToPosition(map, line, x, y, z, track, offset, arrived))
        .Function("MoveToGroundPostion", static (int map, int line, float x, float y, float z, bool track, float offset, int arrived) =>
            EntityManagerToLua.MoveToGroundPostion(map, line, x, y, z, track, offset, arrived))
        .Function("MoveToEntityPos", static (int map, int entity, bool track) => EntityManagerToLua.MoveToEntityPos(map, entity, track))
        .Function("ExecuteTaskBeginAction", static (int map, int npc, int id, bool track) => EntityManagerToLua.ExecuteTaskBeginAction(map, npc, id, track))
        .Function("ExecuteTaskDialogAction", static (int map, int npc, int id, bool track) => EntityManagerToLua.ExecuteTaskDialogAction(map, npc, id, track))
        .Function("FeixieEndExecuteTaskBeginAction", static () => EntityManagerToLua.FeixieEndExecuteTaskBeginAction())
        .Function("ExecuteTaskTalkAction", static (int map, int npc, int func, bool track) => EntityManagerToLua.ExecuteTaskTalkAction(map, npc, func, track))
        .Function("ExecuteTaskNpcTalkAction", static (int map, int npc, int func, bool track) => EntityManagerToLua.ExecuteTaskNpcTalkAction(map, npc, func, track))
        .Function("ExecuteTaskStoryAction", static (int map, int npc, int cinema, bool track) => EntityManagerToLua.ExecuteTaskStoryAction(map, npc, cinema, track))
        .Function("ExecuteTaskStory2Action", static (int map, int x, int y, int z, int cinema, bool track) =>
            EntityManagerToLua.ExecuteTaskStory2Action(map, x, y, z, cinema, track))
        .Function("ExecuteTaskAttackAction", static (int map, int npc, bool track, bool lockNpc) => EntityManagerToLua.ExecuteTaskAttackAction(map, npc, track, lockNpc))
        .Function("ExecuteAttack2NPC", static (int map, int npc, bool track, bool autoTarget) => EntityManagerToLua.ExecuteAttack2NPC(map, npc, track, autoTarget))
        .Function("ExectuerMoveToAttack", static (int map, int npc, bool track) => EntityManagerToLua.ExectuerMoveToAttack(map, npc, track))
        .Function("ExecuteTaskAttack2Action", static (int map, int level, bool track) => EntityManagerToLua.ExecuteTaskAttack2Action(map, level, track))
        .Function("ExecuteGatherAction", static (int map, int npc, bool track) => EntityManagerToLua.ExecuteGatherAction(map, npc, track))
        .Function("ExecuteGatherActionByPos", static (int map, int npc, bool track, float x, float y, float z) =>
            EntityManagerToLua.ExecuteGatherActionByPos(map, npc, track, x, y, z))
        .Function("ExecuteTaskUseItemAction", static (int map, int x, int y, int z, int item, bool track) =>
            EntityManagerToLua.ExecuteTaskUseItemAction(map, x, y, z, item, track))
        .Function("ExecuteTaskSoloAction", static (int map, int npc, int soloMap, int soloNpc, int task, bool track) =>
            EntityManagerToLua.ExecuteTaskSoloAction(map, npc, soloMap, soloNpc, task, track))
        .Function("ExecuteTaskCommitItemAction", static (int map, int npc, int can, int task, bool track) =>
            EntityManagerToLua.ExecuteTaskCommitItemAction(map, npc, can, task, track))
        .Function("ExecuteTaskDungeonAction", static (int map, int x, int y, int z, int soloMap, int soloNpc, bool track) =>
            EntityManagerToLua.ExecuteTaskDungeonAction(map, x, y, z, soloMap, soloNpc, track))
        .Function("ExecuteTaskDungeon1Action", static (int soloMap, int soloNpc) => EntityManagerToLua.ExecuteTaskDungeon1Action(soloMap, soloNpc))
        .Function("ExecuteTaskMoveAction", static (int map, float x, float y, float z, bool track) => EntityManagerToLua.ExecuteTaskMoveAction(map, x, y, z, track));
}
