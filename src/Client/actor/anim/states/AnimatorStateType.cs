/// <summary>The behaviour class that runs an animation state.</summary>
public enum AnimatorStateType
{
    Normal = 0,

    /// <summary>Stand and move states.</summary>
    Basic = 1,

    /// <summary>Knock-up and knock-down.</summary>
    Hit_Special = 2,
    Dead = 3,
}
