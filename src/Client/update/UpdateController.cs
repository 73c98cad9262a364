using Tovrin.Engine;

/// <summary>
/// The start-up update. Until installation and content updates are built there is nothing to update: the
/// flow reports its end on the next frame.
/// </summary>
public class UpdateController : Component
{
    public static void StartUpdate() => MainThread.Post(static () => TovrinGame.Instance?.OnUpdateEnd());

    public void CheckNeedBackgroundUpdateApp()
    {
    }
}
