using Tovrin.Common.ClientEvent;
using Tovrin.MsgHandle;

/// <summary>A walk: the scripts hear how it ended.</summary>
public sealed class YiDongAction : AIActionBase
{
    public override void Execute(bool success) => CallLuaMethodManager.OnCallLuaMethod(ECallLuaMethodType.ECLM_MoveCallBack, success);
}

/// <summary>A walk into a skill's reach, then the cast; the walk follows the target while it lives.</summary>
public sealed class AttackAction : AIActionBase
{
    public int skillID { get; set; }

    /// <summary>The caster.</summary>
    public CharacterEntity? entity { get; set; }

    public CharacterEntity? targetEntity { get; set; }

    public override void Execute(bool success)
    {
        if (success)
        {
            Stop2Attack();
        }
    }

    public override void DoUpdate(NavMeshController controller)
    {
        if (targetEntity is { } target && EntityManager.GetInstance().GetEntity(target.entityID) == target && !target.IsDead())
        {
            controller.ChangeArrivedPos(target);
        }
    }

    private void Stop2Attack() => entity?.useSkillModule?.UseSkillByID(skillID, false, false);
}

/// <summary>Following someone: nothing happens on arrival.</summary>
public sealed class GenSuiAction : AIActionBase
{
}

/// <summary>A walk to a fighting ground, then auto-fight there (at the task's creature when one is near).</summary>
public sealed class FightAutoAction : AIActionBase
{
    public int targetSheetID { get; set; }

    public override void Execute(bool success)
    {
        if (success)
        {
            Stop2Fight();
        }
    }

    private void Stop2Fight()
    {
        if (User is not { } user)
        {
            return;
        }

        if (!user.IsAutoFight)
        {
            user.StartAutoFight(false);
            if (targetSheetID > 0 && EntityManager.GetInstance().GetEntityBySheetID(targetSheetID) is { } target)
            {
                UserTargetMgr.GetInstance().SetTargetForUserEntity(target.entityID);
            }
        }

        user.ResetHangupPos(true);
    }
}

/// <summary>A walk to an NPC, then its function panel (the client-only NPC's for one of those).</summary>
public sealed class NpcTalkAction : AIActionBase
{
    public int npcID { get; set; }

    public int funcID { get; set; }

    public override void Execute(bool success)
    {
        if (success)
        {
            Stop2TalkNpc();
        }
    }

    private void Stop2TalkNpc()
    {
        LandUser();
        if (ClientEntityManager.GetInstance().IsExist(npcID))
        {
            CallLuaMethodManager.OpenClientNPC(npcID, funcID);
        }
        else
        {
            CallLuaMethodManager.OpenNPCFunc(npcID, funcID);
        }
    }
}

/// <summary>A walk to an NPC, then the task's dialog.</summary>
public sealed class PlayDialogAction : AIActionBase
{
    public int taskID { get; set; }

    public int npcID { get; set; }

    public override void Execute(bool success)
    {
        if (success)
        {
            Stop2PlayDialog();
        }
    }

    private void Stop2PlayDialog()
    {
        LandUser();
        CallLuaMethodManager.StopDialogAction(npcID, taskID);
    }
}

/// <summary>A walk to where a task item is used; the scripts use it.</summary>
public sealed class ItemAction : AIActionBase
{
    public int itemID { get; set; }

    public override void Execute(bool success)
    {
        if (success)
        {
            Stop2UseItem();
        }
    }

    private void Stop2UseItem() => ClientEventManager.PushEventToLua(ClientEventID.CE_Task_UseItem, itemID);
}

/// <summary>A walk to the NPC that takes a task's items; the hand-in itself is the scripts' (they open the NPC).</summary>
public sealed class SubmitItemAction : AIActionBase
{
    public int taskID { get; set; }

    public override void Execute(bool success)
    {
        if (success)
        {
            Stop2CommitItem();
        }
    }

    private static void Stop2CommitItem()
    {
    }
}

/// <summary>A walk to something to gather, then the gathering.</summary>
public sealed class CollectAction : AIActionBase
{
    public int npcID { get; set; }

    public override void Execute(bool success)
    {
        if (success)
        {
            Stop2Collect();
        }
    }

    private void Stop2Collect()
    {
        LandUser();
        ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_StopToGather, true, 0f);
        ScriptCalls.CallMethod("CallMethodFromHost", "SetAutoGatherStatus", npcID);
    }
}

/// <summary>A walk to a dungeon's entrance, then the request to enter it.</summary>
public sealed class EnterDungeonAction : AIActionBase
{
    public int dungeonID { get; set; }

    public override void Execute(bool success) => Stop2EnterDungeon(success);

    private void Stop2EnterDungeon(bool success)
    {
        // The player stands where the walk ended, whether it arrived or not, so the server sees it there.
        if (User is { } user)
        {
            user.moveModule.OnStand();
            user.SendMoveReport(true);
            user.AIController?.Stop(0);
        }

        if (success)
        {
            EntityMsgHandler.SendEnterDungeonRequest(dungeonID);
        }
    }
}

/// <summary>A walk to the NPC of a task's instance, then the report that opens it.</summary>
public sealed class FBAction : AIActionBase
{
    public int taskID { get; set; }

    public override void Execute(bool success)
    {
        if (success)
        {
            Stop2EnterFB();
        }
    }

    private void Stop2EnterFB()
    {
        if (taskID > 0)
        {
            TaskRequests.SendTaskExceptionReport(taskID);
        }
    }
}

/// <summary>A walk to a point, then the request for the action's line when the player is on another.</summary>
public sealed class SwitchLineAction : AIActionBase
{
    public override void Execute(bool success)
    {
        if (success)
        {
            Stop2SwitchLine();
        }
    }

    private void Stop2SwitchLine()
    {
        if (lineID != SwitchLineManager.GetInstance().curLine)
        {
            EntityMsgHandler.SendSceneSwitchLineRequest(lineID);
        }
    }
}

/// <summary>A walk to a point or an NPC, then a cutscene.</summary>
public sealed class CutsceneAction : AIActionBase
{
    public int cutscenID { get; set; }

    public override void Execute(bool success)
    {
        if (success)
        {
            Stop2PlayCutscene();
        }
    }

    private void Stop2PlayCutscene() => CinemaManager.GetInstance().PlayCutscene(cutscenID, null, null, null);
}
