/// <summary>The kind of move a character asks permission for.</summary>
public enum EMoveStateType
{
    Normal = 1,
    Dead = 2,
}
