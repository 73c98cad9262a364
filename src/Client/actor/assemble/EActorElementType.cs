/// <summary>The part types of a multi-part character.</summary>
public enum EActorElementType
{
    EActorElement_Body = 0,
    EActorElement_Weapon = 1,
    EActorElement_Hair = 2,

    /// <summary>The number of part types; not a part.</summary>
    EActorElement_Count = 3,
}
