using Tovrin.Engine;

/// <summary>The local player's and its pet's automation controllers.</summary>
public static class AIControllerManager
{
    private static readonly Owned<AIController?> s_userController = CombatStatics.Own<AIController?>(null);

    /// <summary>The one controller of the local player, made on first use and moved to <paramref name="character"/> afterwards.</summary>
    public static AIController GetUserAIController(CharacterEntity? character)
    {
        if (s_userController.Value is { } controller)
        {
            controller.ChangeEntity(character);
            return controller;
        }

        return s_userController.Value = new AIController(character);
    }

    /// <summary>The player cannot act by hand: the loading screen is up.</summary>
    public static bool IsCannotOperateManual() => UILoadingPanel.s_IsLoading;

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
