/// <summary>The load priority of an actor; the actor manager maps it to the asset type of its loads.</summary>
public enum EActorPriorityType
{
    EActorPriority_User = 0,
    EActorPriority_UserOwn = 1,
    EActorPriority_Story = 2,
    EActorPriority_Npc = 3,
    EActorPriority_Boss = 4,
    EActorPriority_Player = 5,
    EActorPriority_Character = 6,
}
