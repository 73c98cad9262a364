/// <summary>The local player's and its pet's automation controllers.</summary>
public static class AIControllerManager
{
    /// <summary>Stops the local player's controller (code 10) and its pet's (code 0), each when there is one.</summary>
    public static void StopUserAndUserPetAI()
    {
        var entities = EntityManager.GetInstance();
        entities.userEntity?.AIController?.Stop(10);
        entities.userPetEntity?.AIController?.Stop(0);
    }

    /// <summary>A scene change starts: the skill the local player is casting stops.</summary>
    public static void OnStartChangeScene()
    {
        if (EntityManager.GetInstance().userEntity is { } user)
        {
            user.skillModule.StopSkill(0);
        }
    }
}
