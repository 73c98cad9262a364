using Tovrin.Engine;

/// <summary>
/// The camera the models' levels of detail are measured against: the game camera, handed over at the end of
/// start-up. Every level-of-detail group of the engine picks its level by its height in this camera's view.
/// </summary>
public static class LODSwitcher
{
    public static Camera? customCamera
    {
        get => LODGroup.MeasureCamera.IsAlive() ? LODGroup.MeasureCamera : null;
        set => LODGroup.MeasureCamera = value;
    }
}
