using Tovrin.Engine;

namespace Tovrin.App;

/// <summary>The scene the client starts in.</summary>
internal static class FirstScene
{
    public const string GameManagerName = "GameManager";

    /// <summary>Creates the persistent root object "GameManager" with what runs the game.</summary>
    public static SceneObject Create()
    {
        var manager = new SceneObject(GameManagerName);
        SceneObject.MarkPersistent(manager);

        // The game's start-up components (the Lua host, the timer manager, then the game root) are added here, in
        // that order, once they exist. Until then the start screen shows.
        manager.AddComponent<StartScreen>();
        return manager;
    }
}
