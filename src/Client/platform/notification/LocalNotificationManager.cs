using System.Globalization;
using Tovrin.Common;
using Tovrin.Common.Config;
using Tovrin.Engine;

/// <summary>
/// Reminders the game schedules itself while it is in the background, from the config "notification_config": on
/// focus loss every entry due later today is scheduled (one-time entries only on their weekdays), and on every focus
/// change the one-time entries are cancelled, so they only exist while the game is in the background.
/// </summary>
public class LocalNotificationManager : Singleton<LocalNotificationManager>
{
    public const string ConfigName = "notification_config";

    private static readonly Owned<INotificationPlugin?> s_plugin = PlatformStatics.Own<INotificationPlugin?>(null, static p => (p as IDisposable)?.Dispose());
    private static readonly Owned<Func<DateTime>> s_now = PlatformStatics.Own<Func<DateTime>>(static () => SystemClock.Now);

    private CfgNotificationConfig? m_Config;

    /// <summary>The notification service; the desktop's by default.</summary>
    public static INotificationPlugin plugin { get => s_plugin.Value ??= new DesktopNotifications(); set => s_plugin.Value = value; }

    /// <summary>The local clock (tests set it).</summary>
    internal static Func<DateTime> now { get => s_now.Value; set => s_now.Value = value; }

    public CfgNotificationConfig? config => m_Config;

    public void Init()
    {
        m_Config = XmlCfgManager.GetInstance().GetXmlConfigByName<CfgNotificationConfig>(ConfigName);
        CleanNotification();
    }

    public void CleanNotification() => plugin.ClearNotifications();

    public void RegisterAllNotification()
    {
        Log.Info("Local notifications: all scheduled");
        if (m_Config?.notifications is not { } list)
        {
            return;
        }

        var today = now().DayOfWeek.ToString();
        foreach (var entry in list)
        {
            var once = entry.type == 0;
            if (once && entry.dayweek != "All" && !(entry.dayweek ?? string.Empty).Contains(today, StringComparison.Ordinal))
            {
                continue;
            }

            NotificationMessage(entry.id, entry.title ?? string.Empty, entry.message ?? string.Empty, entry.hour, entry.minute, entry.timeout, !once);
        }
    }

    public void ClearOncePush()
    {
        Log.Info("Local notifications: one-shot ones cancelled");
        if (m_Config?.notifications is not { } list)
        {
            return;
        }

        foreach (var entry in list)
        {
            if (entry.type == 0)
            {
                plugin.CancelNotification(entry.id);
            }
        }
    }

    /// <summary>Schedules one notice for today at hour:minute:00 local time; nothing when that time has passed.</summary>
    public void NotificationMessage(int id, string title, string message, int hour, int minute, int timeout, bool isRepeatDay)
    {
        var current = now();
        if (hour is < 0 or > 23 || minute is < 0 or > 59)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "Notification {0} has no valid time {1}:{2}", id, hour, minute));
            return;
        }

        var target = current.Date.AddHours(hour).AddMinutes(minute);
        if (target <= current)
        {
            return;
        }

        var delay = (long)(target - current).TotalSeconds * 1000;
        if (isRepeatDay)
        {
            plugin.SendRepeatingNotification(id, delay, timeout * 1000L, title, message);
        }
        else
        {
            plugin.SendNotification(id, delay, title, message);
        }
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
