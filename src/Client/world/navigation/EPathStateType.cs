/// <summary>The path follower's state; Stop lasts only while the end of a move is reported.</summary>
public enum EPathStateType
{
    EPathState_None = 0,
    EPathState_Start = 1,
    EPathState_Finding = 2,
    EPathState_Pause = 3,
    EPathState_Stop = 4,
}
