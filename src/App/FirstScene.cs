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

        // The game starts here: its entry component (`Main`, which adds the Lua host, the timer manager and the game
        // root, in that order) goes on this object when the game is switched on. Until then the start screen shows.
        manager.AddComponent<StartScreen>();
        return manager;
    }
}
