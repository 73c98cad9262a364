using Tovrin.Common;
using Tovrin.Engine;

/// <summary>Local notifications. The desktop has no notification service: scheduling and cancelling are only logged.</summary>
public class LocalNotificationManager : Singleton<LocalNotificationManager>
{
    public void Init()
    {
    }

    public void ClearOncePush() => Log.Info("Local notifications: one-shot ones cancelled");

    public void RegisterAllNotification() => Log.Info("Local notifications: all scheduled");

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
