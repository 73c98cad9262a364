/// <summary>The kind of the current animation state: standing, moving or an action.</summary>
public enum EAnimatorStateLayer
{
    None = 0,
    Stand = 1,
    Move = 2,
    Action = 3,
}
