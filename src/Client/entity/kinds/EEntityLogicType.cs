/// <summary>An entity's role in the game logic, as the scripts set it.</summary>
public enum EEntityLogicType
{
    /// <summary>
    /// Scripts set these roles, so changing a number changes what a script's value means here.
    /// </summary>
    EEntityLogic_None = 0,
    EEntityLogic_User = 1,
    EEntityLogic_Player = 2,
    EEntityLogic_Enemy = 3,
    EEntityLogic_Teammate = 4,
    EEntityLogic_ButcherPlayer = 5,
    /// <summary>
    /// Numbering jumps to 10, 20, 30 and 40, so the values are not contiguous.
    /// </summary>
    EEntityLogic_Teleport = 10,
    EEntityLogic_Npc = 11,
    EEntityLogic_ClientNpc = 12,
    EEntityLogic_SelfNpc = 13,
    EEntityLogic_EnemyNpc = 14,
    EEntityLogic_GatherNpc = 15,
    EEntityLogic_PICK = 16,
    EEntityLogic_Monster = 20,
    EEntityLogic_EliteMonster = 21,
    EEntityLogic_Boss = 22,
    EEntityLogic_UserPet = 30,
    EEntityLogic_PlayerPet = 31,
    EEntityLogic_DropItem = 40,
}
