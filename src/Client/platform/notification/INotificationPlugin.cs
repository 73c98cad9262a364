/// <summary>A local-notification service: one-time and repeating notices by integer id, cancelled by id or all at once.</summary>
public interface INotificationPlugin
{
    void SendNotification(int id, long delayMs, string title, string message);

    void SendRepeatingNotification(int id, long delayMs, long intervalMs, string title, string message);

    void CancelNotification(int id);

    void ClearNotifications();
}
