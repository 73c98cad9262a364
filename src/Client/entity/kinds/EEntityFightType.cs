/// <summary>What kind of opponent a character is.</summary>
public enum EEntityFightType
{
    None = 0,
    Player = 1,
    Boss = 2,
    Elite = 3,
    Monster = 4,
    NPC = 5,
}
