using Tovrin.Engine;

/// <summary>
/// The camera the models' level-of-detail switches measure their distance from: the game camera, handed over at
/// the end of start-up. The engine's own level-of-detail groups choose per camera being drawn and need none.
/// </summary>
public static class LODSwitcher
{
    private static readonly Owned<Camera?> s_customCamera = ActorStatics.Own<Camera?>(null);

    public static Camera? customCamera
    {
        get => s_customCamera.Value.IsAlive() ? s_customCamera.Value : null;
        set => s_customCamera.Value = value;
    }
}
