using System.Diagnostics.Tracing;
using System.Globalization;

namespace Tovrin.Benchmarks;

/// <summary>
/// Which types one thread allocates, from the runtime's allocation ticks: the runtime raises one about every 100 KB a
/// thread allocates, naming the type of the object that crossed the mark and the bytes since the last one, so over
/// many frames the ticks share the bytes out among the types in proportion to what each allocates.
/// </summary>
internal sealed class AllocationSampler : EventListener
{
    private const int AllocationTick = 10;
    private const EventKeywords GcKeyword = (EventKeywords)0x1;

    // Set before the base constructor enables the runtime's source (field initialisers run first).
    private readonly long m_thread = NativeThreadId();
    private readonly Dictionary<string, (int Ticks, long Bytes)> m_types = [];
    private volatile bool m_on;

    public void Start() => m_on = true;

    /// <summary>Stops counting once the ticks raised so far have arrived (they reach the listener on a thread of its own).</summary>
    public void Stop()
    {
        Thread.Sleep(TimeSpan.FromSeconds(2));
        m_on = false;
    }

    /// <summary>The types by the bytes their ticks stand for, most first, as table rows over <paramref name="frames"/> frames.</summary>
    public IEnumerable<string> Rows(int frames, int most)
    {
        lock (m_types)
        {
            return [.. m_types.OrderByDescending(t => t.Value.Bytes).Take(most).Select(t => string.Create(CultureInfo.InvariantCulture,
                $"| {t.Key} | {t.Value.Ticks} | {t.Value.Bytes / (double)frames:F0} |"))];
        }
    }

    protected override void OnEventSourceCreated(EventSource eventSource)
    {
        if (eventSource.Name == "Microsoft-Windows-DotNETRuntime")
        {
            EnableEvents(eventSource, EventLevel.Verbose, GcKeyword);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs eventData)
    {
        if (!m_on || eventData.EventId != AllocationTick || eventData.OSThreadId != m_thread || eventData.PayloadNames is not { } names || eventData.Payload is not { } payload)
        {
            return;
        }

        var type = names.IndexOf("TypeName") is >= 0 and var t ? payload[t] as string ?? "?" : "?";
        var bytes = names.IndexOf("AllocationAmount64") is >= 0 and var a ? Convert.ToInt64(payload[a], CultureInfo.InvariantCulture) : 100_000;
        lock (m_types)
        {
            var (ticks, total) = m_types.GetValueOrDefault(type);
            m_types[type] = (ticks + 1, total + bytes);
        }
    }

    // The kernel's id of the calling thread: the first field of its stat line.
    private static long NativeThreadId() =>
        long.Parse(File.ReadAllText("/proc/thread-self/stat").Split(' ', 2)[0], CultureInfo.InvariantCulture);
}
