using Tovrin.Engine;

/// <summary>
/// Starts the analytics service when its scene object starts (with the default app key and the channel id of the
/// channel configuration) and ends it when the object is destroyed.
/// </summary>
public class AnalyticsStarter : Component
{
    protected override void Awake() => Log.Info("AnalyticsStarter Awake");

    protected override void OnEnable() => Log.Info("AnalyticsStarter OnEnable");

    protected override void Start()
    {
        var channel = ServerManager.adIDConfig?.CHID ?? string.Empty;
        Log.Info("start...!!!!!!!!!!" + channel);
        UmengDataManager.GetInstance().StartAnalytics(UmengDataManager.DefaultAppKey, channel);
        Log.Info("start...Success..!!!!!!!!!!");
    }

    protected override void OnDisable() => Log.Info("AnalyticsStarter OnDisable");

    protected override void OnDestroy()
    {
        Log.Info("AnalyticsStarter OnDestroy");
        UmengDataManager.GetInstance().EndAnalytics();
    }
}
