/// <summary>The notifications the scripts may register for; a call goes to the function named after the value without its prefix.</summary>
public enum ECallLuaMethodType
{
    ECLM_None = 0,
    ECLM_OnJoystickMoveSta = 1,
    ECLM_OnJoystickMoveEnd = 2,
    ECLM_DoJoystickMoveEnd = 3,
    ECLM_OnStopFindingPath = 4,
    ECLM_UseSkillBySlot = 5,
    ECLM_MoveCallBack = 6,
    ECLM_Count = 7,
}
