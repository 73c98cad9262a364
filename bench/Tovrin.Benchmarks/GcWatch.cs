using System.Diagnostics.Tracing;
using System.Globalization;

namespace Tovrin.Benchmarks;

/// <summary>
/// Listens to the runtime's own GC events for a soak: every gen-2 collection once <see cref="Counting"/> is set, with
/// the reason and kind the runtime gives (an allocation on the large-object heap, a full small-object heap, a low
/// memory notice, ...), and the heap's size at its start. The counts come from the runtime, not from sampling.
/// </summary>
internal sealed class GcWatch : EventListener
{
    private const string RuntimeSource = "Microsoft-Windows-DotNETRuntime";
    private const EventKeywords GcKeyword = (EventKeywords)0x1;

    // The runtime's GC reasons and kinds, in its numbering.
    private static readonly string[] s_reasons =
    [
        "small-object allocation", "induced", "low memory", "empty", "large-object allocation", "small-object heap full",
        "large-object heap full", "induced, not forced", "internal", "induced for low memory", "induced, compacting",
        "low memory on the host", "provisioned-memory full", "low memory on the host, blocking",
    ];

    private static readonly string[] s_kinds = ["blocking", "background", "foreground"];

    private readonly List<string> m_gen2 = [];
    private volatile bool m_counting;

    /// <summary>From when gen-2 collections are recorded (the measured part of the run).</summary>
    public bool Counting
    {
        get => m_counting;
        set => m_counting = value;
    }

    /// <summary>The gen-2 collections seen while counting, one line each.</summary>
    public IReadOnlyList<string> Gen2
    {
        get
        {
            lock (m_gen2)
            {
                return [.. m_gen2];
            }
        }
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == RuntimeSource)
        {
            EnableEvents(source, EventLevel.Informational, GcKeyword);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        // GCStart: the collection's number, its generation, why and how.
        if (!m_counting || e.EventName is not { } name || !name.StartsWith("GCStart", StringComparison.Ordinal) || e.Payload is not { Count: >= 4 } payload)
        {
            return;
        }

        var depth = Convert.ToInt32(payload[1], CultureInfo.InvariantCulture);
        if (depth < 2)
        {
            return;
        }

        var reason = Convert.ToInt32(payload[2], CultureInfo.InvariantCulture);
        var kind = Convert.ToInt32(payload[3], CultureInfo.InvariantCulture);
        var info = GC.GetGCMemoryInfo(GCKind.Any);
        var line = string.Create(CultureInfo.InvariantCulture,
            $"gen-2 #{payload[0]}: {(reason >= 0 && reason < s_reasons.Length ? s_reasons[reason] : "reason " + reason)}, {(kind >= 0 && kind < s_kinds.Length ? s_kinds[kind] : "kind " + kind)}; heap before it {Mib(GC.GetTotalMemory(false))} MiB, last collection left {Mib(info.HeapSizeBytes)} MiB");
        lock (m_gen2)
        {
            m_gen2.Add(line);
        }
    }

    /// <summary>The heap after the last collection, by generation, and what is committed: one line.</summary>
    public static string Heap()
    {
        var info = GC.GetGCMemoryInfo(GCKind.Any);
        var gens = info.GenerationInfo;
        string[] names = ["gen-0", "gen-1", "gen-2", "large objects", "pinned objects"];
        var parts = new List<string>();
        for (int i = 0; i < gens.Length && i < names.Length; i++)
        {
            parts.Add(string.Create(CultureInfo.InvariantCulture, $"{names[i]} {Mib(gens[i].SizeAfterBytes)}"));
        }

        return string.Create(CultureInfo.InvariantCulture,
            $"heap {Mib(info.HeapSizeBytes)} MiB ({string.Join(", ", parts)}), fragmented {Mib(info.FragmentedBytes)}, committed {Mib(info.TotalCommittedBytes)} MiB");
    }

    private static string Mib(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("F1", CultureInfo.InvariantCulture);
}
