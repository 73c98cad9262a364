/// <summary>How much of an entity is shown.</summary>
public enum EEntityShowState
{
    None = 0,
    ShowMode = 1,
    ShowTitle = 2,
    ShowFull = 3,
    Unknown = 4,
}
