using Tovrin.Common;

/// <summary>Local notifications. The desktop has no notification service: scheduling and cancelling do nothing.</summary>
public class LocalNotificationManager : Singleton<LocalNotificationManager>
{
    public void Init()
    {
    }

    public void ClearOncePush()
    {
    }

    public void RegisterAllNotification()
    {
    }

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
