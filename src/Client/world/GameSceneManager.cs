using Tovrin.Common;

/// <summary>
/// Scene switching and the current scene's sheet settings. Until scene switching exists there is no current
/// scene: the scene id and type stay 0.
/// </summary>
public sealed class GameSceneManager : Singleton<GameSceneManager>
{
    /// <summary>The scene type of the current scene (from its sheet row); 0 with no scene.</summary>
    public int curSceneType { get; internal set; }

    public override void OnInit()
    {
    }

    public override void OnUpdate(float deltaTime)
    {
    }

    public override void OnReConnect()
    {
    }

    public override void Clear()
    {
    }
}
