/// <summary>What movement an animation state allows.</summary>
public enum EAllowMoveType
{
    NotAllow = 0,
    Allow_Normal = 1,
    Allow_ChangePosition = 2,
    Allow_All = 3,
    None = 4,
}
