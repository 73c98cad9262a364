/// <summary>What moving an animation state lets its character do.</summary>
public enum EAllowMoveType
{
    NotAllow = 0,

    /// <summary>Only normal moves.</summary>
    Allow_Normal = 1,
    Allow_ChangePosition = 2,
    Allow_All = 3,
    None = 4,
}
