/// <summary>The kinds of entity in view. Values are the protocol's and the scripts'.</summary>
public enum EEntityType
{
    None = -1,
    User = 0,
    Player = 1,
    NPC = 2,
    Pet = 3,
    Robot = 4,
    RobotPet = 5,
    Bullet = 6,
    DropItem = 7,
    PlayerNPC = 8,
    UserPet = 65,
    Teleport_Npc = 66,
    Operation_Npc = 67,
    Dialog_Player = 68,
    Wardrobe_Player = 69,
    Count = 70,
}
