/*
 * Checks DesktopNotifications against a real D-Bus daemon and with no bus at all. In the bus test
 * a second connection plays the desktop's service: FakeNotificationService puts each Notify call
 * in a queue as app|summary|body, and the test compares that queue with what it sent. The other
 * two tests pass an empty address and look at kept and scheduled, which tell what became of a
 * notice that could not be shown or was not yet due.
 */
using System.Collections.Concurrent;
using Tmds.DBus.Protocol;

namespace Tovrin.Tests.Platform;

/// <summary>
/// Notices shown through a notification service on a private session bus (a dbus-daemon of this test's own), and
/// kept when there is no bus.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class DesktopNotificationTests : IDisposable
{
    private readonly TestWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    [Fact]
    public async Task ANoticeReachesTheSessionsNotificationService()
    {
        using var bus = PrivateBus.Start();
        using var service = new DBusConnection(bus.Address);
        await service.ConnectAsync();
        var received = new ConcurrentQueue<string>();
        // The handler is added before the name is requested, so a client that finds the service by
        // name also finds Notify answered.
        service.AddMethodHandler(new FakeNotificationService(received));
        await service.RequestNameAsync(DesktopNotifications.ServiceName);
        using var notifications = new DesktopNotifications(bus.Address);

        // Delay 0 shows the notice at once. The repeating one fires after 50 ms and then waits a
        // day, which is why 12 alone is still in scheduled at the end.
        notifications.SendNotification(11, 0, "日常活动", "The arena opens");
        notifications.SendRepeatingNotification(12, 50, 86_400_000, "Daily", "Come back");

        // The service answers on this test's context, so the wait yields to it instead of blocking.
        for (int i = 0; i < 400 && received.Count < 2; i++)
        {
            // 400 rounds of 50 ms give the service about 20 seconds before the asserts fail.
            await Task.Delay(50);
        }

        Assert.True(received.Count >= 2, "the service saw " + received.Count + "; kept: " + string.Join(" | ", notifications.kept));
        Assert.Contains("Tovrin|日常活动|The arena opens", received);
        Assert.Contains("Tovrin|Daily|Come back", received);
        Assert.Equal([12], notifications.scheduled);
        Assert.Empty(notifications.kept);
    }

    [Fact]
    public void WithoutASessionBusNoticesAreKept()
    {
        using var notifications = new DesktopNotifications(string.Empty);

        notifications.SendNotification(1, 0, "T", "M");

        // The notice may land in kept only after SendNotification has returned, hence the wait.
        Assert.True(SpinWait.SpinUntil(() => notifications.kept.Count == 1, TimeSpan.FromSeconds(10)));
        Assert.Equal(["T: M"], notifications.kept);
    }

    [Fact]
    public void CancelledAndClearedNoticesNeverFire()
    {
        using var notifications = new DesktopNotifications(string.Empty);
        // A delay of one minute keeps all three pending while the test cancels and clears.
        notifications.SendNotification(1, 60_000, "a", "b");
        notifications.SendNotification(2, 60_000, "a", "b");
        notifications.SendNotification(3, 60_000, "a", "b");

        notifications.CancelNotification(2);
        Assert.Equal([1, 3], notifications.scheduled.Order());
        notifications.ClearNotifications();

        Assert.Empty(notifications.scheduled);
    }

    /// <summary>Answers Notify as a desktop's notification service does, recording what it was asked to show.</summary>
    private sealed class FakeNotificationService(ConcurrentQueue<string> received) : IPathMethodHandler
    {
        private uint m_next;

        public string Path => DesktopNotifications.ServicePath;

        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var request = context.Request;
            if (request.MemberAsString != "Notify")
            {
                context.ReplyUnknownMethodError();
                return ValueTask.CompletedTask;
            }

            // Arguments come in the order of the Notify signature, so the replaced id and the icon
            // are read just to reach the summary and body.
            var reader = request.GetBodyReader();
            var app = reader.ReadString();
            _ = reader.ReadUInt32();
            _ = reader.ReadString();
            var summary = reader.ReadString();
            var body = reader.ReadString();
            received.Enqueue(app + "|" + summary + "|" + body);
            using var writer = context.CreateReplyWriter("u");
            // Counting up before writing makes the first id 1; the notification standard does not
            // allow 0.
            writer.WriteUInt32(++m_next);
            context.Reply(writer.CreateMessage());
            return ValueTask.CompletedTask;
        }
    }
}
