using Tovrin.Engine;

/// <summary>
/// The platform services' part of start-up and of each frame: the components templates may name, the frame monitor,
/// the gyroscope's sensor and the graphics switches on the main camera.
/// </summary>
public static class PlatformServices
{
    public static void RegisterComponents()
    {
        ComponentRegistry.Register<UIGyro>();
        ComponentRegistry.Register<UIGyroSetting>();
        ComponentRegistry.Register<GraphicToggleSetting>();
        ComponentRegistry.Register<AnalyticsStarter>();
        ComponentRegistry.Register<PostProcessingBehaviour>();
    }

    /// <summary>At the end of start-up: the monitor starts counting and the gyroscope reads the machine's sensor.</summary>
    public static void Start()
    {
        PerformanceMonitor.Create();
        // The accelerometer's own channels give a continuous tilt; the sensor service only four orientations.
        Gyroscope.Source ??= (IAttitudeSource?)IioAttitude.Find(IioAttitude.Folder) ?? new SensorProxyAttitude();
    }

    /// <summary>Each frame: the main camera carries the graphics switches, which apply the stored resolution when they arrive.</summary>
    public static void OnUpdate()
    {
        if (Camera.Main is not { } camera || (GraphicToggleSetting.instance is { } live && ReferenceEquals(live.Owner, camera.Owner)))
        {
            return;
        }

        var toggles = camera.Owner.GetComponent<GraphicToggleSetting>() ?? camera.Owner.AddComponent<GraphicToggleSetting>();
        toggles.InitApplyResolution();
    }
}
