/// <summary>The gathering walk auto-fight starts when nothing is left to fight near the hang-up point.</summary>
public partial class AIController
{
    /// <summary>
    /// Walks to an operable entity of the current scene to gather it; nothing when the id is no operable entity.
    /// </summary>
    public void DoCollectAction(int entityID, bool track, bool isCameraFollow)
    {
        if (EntityManager.GetInstance().GetEntity(entityID) is not OperationEntity operable)
        {
            return;
        }

        DoMoveAction(operable.position, track, isCameraFollow, 0f);
        navMeshController.actionType = (int)EAIActionType.EAIAction_Collect;
    }
}
