/*
 * Runs one-shot timers keyed by notification id and turns each expiry into a D-Bus call. Both send
 * methods end in Schedule, which stores an entry and arms its timer; Fire later runs on a timer
 * thread, re-arms or removes the entry, then starts ShowAsync without waiting for it. The bus
 * connection is opened by the first notice that needs it and shared by later ones. One lock guards
 * the entries, the kept list and the connection state, because callers, timer threads and async
 * continuations all touch them.
 */
using System.Globalization;
using Tmds.DBus.Protocol;
using Tovrin.Engine;

/// <summary>
/// Local notifications on the Linux desktop: each scheduled notice waits on a timer and is then shown by the
/// session's notification service (org.freedesktop.Notifications over D-Bus); a repeating one is scheduled again
/// after each showing. Without a session bus, or when the service does not answer, notices are kept and logged.
/// </summary>
public sealed class DesktopNotifications : INotificationPlugin, IDisposable
{
    public const string ServiceName = "org.freedesktop.Notifications";
    public const string ServicePath = "/org/freedesktop/Notifications";
    public const string AppName = "Tovrin";

    /// <summary>
    /// Monitor locks are re-entrant, which matters because Connect begins running while
    /// ConnectAsync holds this lock and may take it again on the same thread.
    /// </summary>
    private readonly object m_Lock = new();
    private readonly Dictionary<int, Scheduled> m_Scheduled = [];
    private readonly List<string> m_Kept = [];
    private readonly string? m_Address;
    private DBusConnection? m_Connection;
    /// <summary>
    /// Holds the attempt itself rather than its result, so notices firing together await one
    /// connection instead of each opening their own.
    /// </summary>
    private Task<DBusConnection?>? m_Connecting;
    private bool m_Disposed;

    /// <param name="address">The bus to use; null takes the session bus of the environment.</param>
    public DesktopNotifications(string? address = null) => m_Address = address ?? DBusAddress.Session;

    /// <summary>Notices that could not be shown, as logged ("title: message").</summary>
    public IReadOnlyList<string> kept
    {
        get
        {
            lock (m_Lock)
            {
                // Copied under the lock, so a caller can enumerate the result while timer threads
                // go on adding.
                return [.. m_Kept];
            }
        }
    }

    /// <summary>The ids waiting to be shown.</summary>
    public IReadOnlyCollection<int> scheduled
    {
        get
        {
            lock (m_Lock)
            {
                return [.. m_Scheduled.Keys];
            }
        }
    }

    /// <summary>How many notices the service has shown (its replies counted).</summary>
    public int shown { get; private set; }

    public void SendNotification(int id, long delayMs, string title, string message) => Schedule(id, delayMs, 0, title, message);

    /// <summary>
    /// Intervals under a second are raised to 1000 ms, which also keeps them above the 0 that marks
    /// a one-time notice. With delay 5000 and interval 200, showings start at about 5 s, 6 s, 7 s.
    /// </summary>
    public void SendRepeatingNotification(int id, long delayMs, long intervalMs, string title, string message) =>
        Schedule(id, delayMs, Math.Max(1000, intervalMs), title, message);

    /// <summary>
    /// An unknown id is ignored. Only the waiting entry is dropped: a notice whose showing has
    /// already begun still appears.
    /// </summary>
    public void CancelNotification(int id)
    {
        lock (m_Lock)
        {
            if (m_Scheduled.Remove(id, out var entry))
            {
                entry.Timer.Dispose();
            }
        }
    }

    public void ClearNotifications()
    {
        lock (m_Lock)
        {
            foreach (var entry in m_Scheduled.Values)
            {
                entry.Timer.Dispose();
            }

            m_Scheduled.Clear();
        }
    }

    public void Dispose()
    {
        ClearNotifications();
        lock (m_Lock)
        {
            // From here on Schedule returns without storing anything, and ConnectAsync yields no
            // connection, so a showing that asks for one afterwards ends up in the kept list.
            m_Disposed = true;
            m_Connection?.Dispose();
            m_Connection = null;
        }
    }

    private void Schedule(int id, long delayMs, long intervalMs, string title, string message)
    {
        lock (m_Lock)
        {
            if (m_Disposed)
            {
                return;
            }

            // The same id again replaces what was waiting under it.
            if (m_Scheduled.Remove(id, out var old))
            {
                old.Timer.Dispose();
            }

            var entry = new Scheduled(id, intervalMs, title ?? string.Empty, message ?? string.Empty);
            // Created unarmed, since the callback needs Owner and Fire needs the entry in the
            // dictionary; the timer starts only once both are set. The entry travels as the
            // timer's state, so the static lambda captures nothing.
            entry.Timer = new Timer(static state => ((Scheduled)state!).Owner!.Fire((Scheduled)state), entry, Timeout.Infinite, Timeout.Infinite);
            entry.Owner = this;
            m_Scheduled[id] = entry;
            // A negative delay fires at once, and a huge one is cut to 2147483646 ms, about 24.8
            // days, to stay in the range Timer accepts. The infinite period makes it fire once;
            // repeats are armed in Fire.
            entry.Timer.Change(Math.Clamp(delayMs, 0, int.MaxValue - 1), Timeout.Infinite);
        }

        Log.Info(string.Format(CultureInfo.InvariantCulture, "Local notification {0} scheduled in {1} ms{2}", id, delayMs, intervalMs > 0 ? ", every " + intervalMs + " ms" : string.Empty));
    }

    private void Fire(Scheduled entry)
    {
        lock (m_Lock)
        {
            // Disposing a timer does not recall a callback already queued, so one may arrive after
            // its entry was cancelled or replaced. Comparing the reference, not just the id, stops
            // an old entry from firing in place of the new one under the same id.
            if (!m_Scheduled.TryGetValue(entry.Id, out var current) || !ReferenceEquals(current, entry))
            {
                return;
            }

            if (entry.IntervalMs > 0)
            {
                // Re-armed before the showing starts, so the interval runs from this firing and a
                // slow or failed showing does not delay or end the repetition.
                entry.Timer.Change(Math.Min(entry.IntervalMs, int.MaxValue - 1), Timeout.Infinite);
            }
            else
            {
                m_Scheduled.Remove(entry.Id);
                entry.Timer.Dispose();
            }
        }

        // Started outside the lock and not awaited; ShowAsync catches its own exceptions, so the
        // dropped task hides no failure.
        _ = ShowAsync(entry.Title, entry.Message);
    }

    private async Task ShowAsync(string title, string message)
    {
        try
        {
            if (await ConnectAsync().ConfigureAwait(false) is not { } connection)
            {
                Keep(title, message, "no session bus");
                return;
            }

            // The id read here is the one the service assigns in its reply, unrelated to the id
            // passed by the caller; it is only logged.
            var id = await connection.CallMethodAsync(NotifyMessage(connection, title, message), static (Message m, object? _) => m.GetBodyReader().ReadUInt32(), null).ConfigureAwait(false);
            lock (m_Lock)
            {
                shown++;
            }

            Log.Info("Local notification shown: " + title + " (" + id + ")");
        }
        catch (Exception e)
        {
            // Work of a timer thread: whatever failed, the notice is kept rather than lost.
            Keep(title, message, e.GetType().Name + ": " + e.Message);
        }
    }

    // Notify(app_name, replaces_id, app_icon, summary, body, actions, hints, expire_timeout) -> id
    private static MessageBuffer NotifyMessage(DBusConnection connection, string title, string message)
    {
        using var writer = connection.GetMessageWriter();
        // The signature must match the writes below in order and type: s, u, s, s, s, as, a{sv},
        // i. Changing an argument means changing both.
        writer.WriteMethodCallHeader(ServiceName, ServicePath, ServiceName, "Notify", "susssasa{sv}i", MessageFlags.None);
        writer.WriteString(AppName);
        // Zero replaces no earlier notice, so each showing of a repeating one is a new
        // notification.
        writer.WriteUInt32(0);
        writer.WriteString(string.Empty);
        writer.WriteString(title);
        writer.WriteString(message);
        writer.WriteArray(Array.Empty<string>());
        var hints = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString("urgency");
        writer.WriteVariantByte(1);
        writer.WriteDictionaryEnd(hints);
        writer.WriteInt32(-1);
        return writer.CreateMessage();
    }

    private Task<DBusConnection?> ConnectAsync()
    {
        lock (m_Lock)
        {
            if (m_Disposed || string.IsNullOrEmpty(m_Address))
            {
                return Task.FromResult<DBusConnection?>(null);
            }

            return m_Connecting ??= Connect(m_Address);
        }
    }

    private async Task<DBusConnection?> Connect(string address)
    {
        var connection = new DBusConnection(address);
        try
        {
            await connection.ConnectAsync().ConfigureAwait(false);
            lock (m_Lock)
            {
                m_Connection = connection;
            }

            return connection;
        }
        catch (Exception e) when (e is DBusConnectFailedException or DBusConnectionException or IOException or System.Net.Sockets.SocketException)
        {
            connection.Dispose();
            Log.Info("No session bus for notifications: " + e.Message);
            lock (m_Lock)
            {
                m_Connecting = null;
            }

            return null;
        }
    }

    private void Keep(string title, string message, string why)
    {
        lock (m_Lock)
        {
            // Entries are only ever added, one per failed showing, so a repeating notice without a
            // bus adds one at each firing.
            m_Kept.Add(title + ": " + message);
        }

        Log.Info("Local notification kept (" + why + "): " + title + ": " + message);
    }

    private sealed class Scheduled(int id, long intervalMs, string title, string message)
    {
        public int Id { get; } = id;

        public long IntervalMs { get; } = intervalMs;

        public string Title { get; } = title;

        public string Message { get; } = message;

        /// <summary>
        /// Assigned right after construction, because the timer takes this entry as its state and
        /// so cannot exist before it.
        /// </summary>
        public Timer Timer { get; set; } = null!;

        public DesktopNotifications? Owner { get; set; }
    }
}
