using System.Globalization;
using Tovrin.Engine;

namespace Tovrin.Benchmarks;

/// <summary>
/// The boundary and dispatch rows of their suites measured in turns within one process: every round runs each
/// row once, so a slow stretch of the machine falls on all of them alike instead of on whichever benchmark ran
/// then. Each row reports the fastest and the median of its rounds, and both as ratios to its suite's baseline.
/// </summary>
/// <remarks>
/// On a machine whose speed drifts by a factor of two between minutes, separate benchmarks' ratios drift with it;
/// rounds of about a millisecond each, interleaved, keep the comparison within the same moments. Every row is
/// called through a delegate, as the benchmark runner calls it, so the baseline carries the same call cost.
/// </remarks>
internal static class Interleaved
{
    private const double RoundMilliseconds = 1.0;
    private const double WarmupSeconds = 2.0;

    private sealed class Row(string suite, string name, Action run, int operations, bool baseline)
    {
        public string Suite { get; } = suite;

        public string Name { get; } = name;

        public Action Run { get; } = run;

        /// <summary>Operations per call of <see cref="Run"/>.</summary>
        public int Operations { get; } = operations;

        public bool Baseline { get; } = baseline;

        public int Calls { get; set; } = 1;

        public List<double> Rounds { get; } = [];
    }

    public static void Run(int rounds)
    {
        var call = new LuaCallBenchmarks();
        call.Setup();
        var host = new LuaHostBenchmarks();
        host.Setup();
        var net = new NetDispatchBenchmarks();
        net.Setup();
        var crowd = new CrowdDispatchBenchmarks();
        crowd.Setup();
        var alt = new AltTransportBenchmarks();
        alt.Setup();

        // The facade's calls share the host's state (the facade finds the manager the host suite made).
        var facade = new FacadeBenchmarks();
        facade.Setup();
        var content = new ContentBenchmarks();
        content.Setup();

        Row[] rows =
        [
            new("LuaCallBenchmarks", nameof(LuaCallBenchmarks.BarePcallOfEmptyFunction), () => call.BarePcallOfEmptyFunction(), 1, true),
            new("LuaCallBenchmarks", nameof(LuaCallBenchmarks.BarePcallOfAddByHand), () => call.BarePcallOfAddByHand(), 1, false),
            new("LuaCallBenchmarks", nameof(LuaCallBenchmarks.HostToLuaTwoNumbers), () => call.HostToLuaTwoNumbers(), 1, false),
            new("LuaCallBenchmarks", nameof(LuaCallBenchmarks.LuaToHostWrapper), () => call.LuaToHostWrapper(), LuaCallBenchmarks.LoopCalls, false),
            new("LuaHostBenchmarks", nameof(LuaHostBenchmarks.BarePcallOfEmptyFunction), () => host.BarePcallOfEmptyFunction(), 1, true),
            new("LuaHostBenchmarks", nameof(LuaHostBenchmarks.UtilCallMethodTwoNumbers), () => host.UtilCallMethodTwoNumbers(), 1, false),
            new("LuaHostBenchmarks", nameof(LuaHostBenchmarks.PathCallTwoNumbers), () => host.PathCallTwoNumbers(), 1, false),
            new("LuaHostBenchmarks", nameof(LuaHostBenchmarks.UtilCallMethodTwoNumbersResultList), () => host.UtilCallMethodTwoNumbersResultList(), 1, false),
            new("LuaHostBenchmarks", nameof(LuaHostBenchmarks.UtilCallMethodTwoNumbersAsList), () => host.UtilCallMethodTwoNumbersAsList(), 1, false),
            new("FacadeBenchmarks", nameof(FacadeBenchmarks.BareHostCall), () => facade.BareHostCall(), FacadeBenchmarks.Calls, true),
            new("FacadeBenchmarks", nameof(FacadeBenchmarks.FacadeSetActive), () => facade.FacadeSetActive(), FacadeBenchmarks.Calls, false),
            new("FacadeBenchmarks", nameof(FacadeBenchmarks.FacadeSetTextValue), () => facade.FacadeSetTextValue(), FacadeBenchmarks.Calls, false),
            new("ContentBenchmarks", nameof(ContentBenchmarks.RawZipRead), () => content.RawZipRead(), 1, true),
            new("ContentBenchmarks", nameof(ContentBenchmarks.OpenAndDecodeTemplate), () => content.OpenAndDecodeTemplate(), 1, false),
            new("NetDispatchBenchmarks", nameof(NetDispatchBenchmarks.RawProtobufNet), () => net.RawProtobufNet(), NetDispatchBenchmarks.Messages, true),
            new("NetDispatchBenchmarks", nameof(NetDispatchBenchmarks.CutDecodeDispatch), () => net.CutDecodeDispatch(), NetDispatchBenchmarks.Messages, false),
            new("CrowdDispatchBenchmarks", nameof(CrowdDispatchBenchmarks.RawProtobufNet), () => crowd.RawProtobufNet(), CrowdDispatchBenchmarks.Messages, true),
            new("CrowdDispatchBenchmarks", nameof(CrowdDispatchBenchmarks.CutDecodeDispatch), () => crowd.CutDecodeDispatch(), CrowdDispatchBenchmarks.Messages, false),
            new("AltTransportBenchmarks", nameof(AltTransportBenchmarks.RawProtobufNet), () => alt.RawProtobufNet(), AltTransportBenchmarks.Messages, true),
            new("AltTransportBenchmarks", nameof(AltTransportBenchmarks.CutDecodeDispatch), () => alt.CutDecodeDispatch(), AltTransportBenchmarks.Messages, false),
            new("AltTransportBenchmarks", nameof(AltTransportBenchmarks.StreamDecodeOnly), () => alt.StreamDecodeOnly(), AltTransportBenchmarks.Messages, false),
            new("AltTransportBenchmarks", nameof(AltTransportBenchmarks.CutAndHandOn), () => alt.CutAndHandOn(), AltTransportBenchmarks.Messages, false),
        ];

        // Warm every row to its final code: the runtime recompiles hot methods optimized only after a pause in new
        // compilations, so a fixed count of calls can leave the first rounds on unoptimized code. Then size the rounds.
        long warming = SystemClock.Timestamp;
        while (SystemClock.Elapsed(warming).TotalSeconds < WarmupSeconds)
        {
            foreach (var row in rows)
            {
                Time(row.Run, 1 + (1000 / row.Operations));
            }
        }

        foreach (var row in rows)
        {
            double seconds = Time(row.Run, 1000) / 1000;
            row.Calls = Math.Max(1, (int)(RoundMilliseconds / 1000 / seconds));
        }

        for (int round = 0; round < rounds; round++)
        {
            foreach (var row in rows)
            {
                row.Rounds.Add(Time(row.Run, row.Calls) * 1e9 / ((double)row.Calls * row.Operations));
            }
        }

        Print(rows, rounds);
        call.Cleanup();
        host.Cleanup();
        alt.Cleanup();
    }

    private static double Time(Action run, int calls)
    {
        long start = SystemClock.Timestamp;
        for (int i = 0; i < calls; i++)
        {
            run();
        }

        return SystemClock.Elapsed(start).TotalSeconds;
    }

    private static void Print(Row[] rows, int rounds)
    {
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(c, $"# interleaved: {rounds} rounds of about {RoundMilliseconds} ms per row (load before: {Load()})"));
        foreach (var suite in rows.GroupBy(r => r.Suite))
        {
            var baseline = suite.First(r => r.Baseline);
            double baseFastest = baseline.Rounds.Min();
            double baseMedian = Median(baseline.Rounds);
            Console.WriteLine();
            Console.WriteLine($"## {suite.Key}");
            Console.WriteLine("| Method | Fastest | Median | Ratio (fastest) | Ratio (median) |");
            Console.WriteLine("|---|---:|---:|---:|---:|");
            foreach (var row in suite)
            {
                double fastest = row.Rounds.Min();
                double median = Median(row.Rounds);
                Console.WriteLine(string.Create(c, $"| {row.Name} | {fastest:F2} ns | {median:F2} ns | {fastest / baseFastest:F2} | {median / baseMedian:F2} |"));
            }
        }

        Console.WriteLine();
        Console.WriteLine($"(load after: {Load()})");
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
    }

    private static string Load()
    {
        try
        {
            return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (IOException)
        {
            return "unknown";
        }
    }
}
