/// <summary>The automatic actions of the auto-play controller.</summary>
public enum EAIActionType
{
    /// <summary>
    /// Kept at -1, outside the run from 0 to 12 that the actions fill.
    /// </summary>
    EAIAction_None = -1,
    EAIAction_YiDong = 0,
    EAIAction_Attack = 1,
    EAIAction_GenSui = 2,
    EAIAction_FightAuto = 3,
    EAIAction_NpcTalk = 4,
    EAIAction_Dialog = 5,
    EAIAction_Item = 6,
    EAIAction_CommitItem = 7,
    EAIAction_Collect = 8,
    EAIAction_Dungeon = 9,
    EAIAction_FB = 10,
    EAIAction_SwitchLine = 11,
    EAIAction_Cutscene = 12,
    /// <summary>
    /// One past the last action, 12; an action added at 13 moves this to 14.
    /// </summary>
    EAIAction_Count = 13,
}
