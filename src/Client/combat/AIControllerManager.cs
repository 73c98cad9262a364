using Tovrin.Engine;

/// <summary>The local player's and its pet's automation controllers, made on first request and kept for the session.</summary>
public static class AIControllerManager
{
    private static readonly Owned<AIController?> s_userController = CombatStatics.Own<AIController?>(null);
    private static readonly Owned<AIController?> s_userPetController = CombatStatics.Own<AIController?>(null);

    public static AIController? s_UserAIController => s_userController.Value;

    public static AIController? s_UserPetAIController => s_userPetController.Value;

    /// <summary>The one controller of the local player, made on first use and moved to <paramref name="character"/> afterwards.</summary>
    public static AIController GetUserAIController(CharacterEntity? character) => Attach(s_userController, character);

    /// <summary>The one controller of the local player's pet, made on first use and moved to <paramref name="character"/> afterwards.</summary>
    public static AIController GetUserPetAIController(CharacterEntity? character) => Attach(s_userPetController, character);

    /// <summary>The player cannot act by hand: the loading screen is up.</summary>
    public static bool IsCannotOperateManual() => UILoadingPanel.s_IsLoading;

    /// <summary>Stops the local player's controller (code 10) and its pet's (code 0), each when there is one.</summary>
    public static void StopUserAndUserPetAI()
    {
        var entities = EntityManager.GetInstance();
        (entities.userEntity?.AIController ?? s_userController.Value)?.Stop(10);
        (entities.userPetEntity?.AIController ?? s_userPetController.Value)?.Stop(0);
    }

    /// <summary>
    /// A scene change starts: the player's skill use is told. A cast already shown plays out; the scene switch ends it
    /// when the new scene is loaded.
    /// </summary>
    public static void OnStartChangeScene() => EntityManager.GetInstance().userEntity?.useSkillModule?.StopSkill();

    /// <summary>An NPC dialog starts: the player's skill use is told as for a scene change.</summary>
    public static void OnStartDialog() => OnStartChangeScene();

    /// <summary>A cutscene starts: the player's skill use is told as for a scene change.</summary>
    public static void OnPlayCutscene() => OnStartChangeScene();

    private static AIController Attach(Owned<AIController?> slot, CharacterEntity? character)
    {
        if (slot.Value is { } controller)
        {
            controller.ChangeEntity(character);
            return controller;
        }

        return slot.Value = new AIController(character);
    }
}
