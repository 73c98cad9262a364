using Tovrin.Engine;

namespace Tovrin.App;

/// <summary>The scene the client starts in.</summary>
internal static class FirstScene
{
    public const string GameManagerName = "GameManager";

    /// <summary>Creates the UI root with its loading screen and the persistent root object "GameManager" with what runs the game.</summary>
    public static SceneObject Create()
    {
        UIRoot.Create();
        var manager = new SceneObject(GameManagerName);
        SceneObject.MarkPersistent(manager);

        // The entry component starts the game: it adds the Lua host, the timer manager and the game root to this
        // object, in that order; the game root shows the loading screen.
        manager.AddComponent<global::Main>();
        return manager;
    }
}
