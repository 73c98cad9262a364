/// <summary>Why an automatic move stopped; the follower raises 1 to 7 itself, its owner passes the rest.</summary>
public enum EPathStopType
{
    EPathStop_None = 0,
    EPathStop_Arrive = 1,
    EPathStop_PathError = 2,
    EPathStop_ForceExit = 3,
    EPathStop_StartLoadScene = 4,
    EPathStop_Error1 = 5,
    EPathStop_ReCalcSceneError = 6,
    EPathStop_FlyStateError = 7,
    EPathStop_ReConnectServer = 8,
    EPathStop_DisConnectServer = 9,
    EPathStop_StopAI = 10,
    EPathStop_ServerUpdatePos = 11,
    EPathStop_ServerForceUpdatePos = 12,
    EPathStop_JoystickMove = 13,
    EPathStop_Death = 14,
    EPathStop_Dropping = 15,
    EPathStop_StartAutoFight = 16,
    EPathStop_StopAutoFight = 17,
}
