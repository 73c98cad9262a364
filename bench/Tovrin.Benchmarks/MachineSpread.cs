using Tovrin.Engine;
using static System.FormattableString;

namespace Tovrin.Benchmarks;

/// <summary>
/// Fixed work that is none of the game's, paced as the game's frames are: how much the machine alone spreads the same
/// work from moment to moment. Three kinds take the seconds in turns, so each meets the same minutes: arithmetic on one
/// thread, the same thread streaming through a buffer far larger than the caches, and the same arithmetic on a gang of
/// threads that meet at a barrier every frame, as a rasteriser's threads do.
/// </summary>
internal static class MachineSpread
{
    private const int FramesPerSecond = 30;
    private const double WorkMs = 8;
    private const int StreamBytes = 64 << 20;

    private enum Kind { Arithmetic, Streaming, Gang }

    public static void Run(int minutes)
    {
        var gangSize = Math.Max(2, Environment.ProcessorCount - 1);
        var steps = Calibrate();
        var buffer = new byte[StreamBytes];
        Array.Fill(buffer, (byte)1);
        using var gang = new Gang(gangSize, steps);
        var kinds = Enum.GetValues<Kind>();
        var times = kinds.Select(_ => new List<double>(minutes * 60 * FramesPerSecond / kinds.Length + FramesPerSecond)).ToArray();
        Console.WriteLine(Invariant($"# fixed work paced at {FramesPerSecond} frames a second for {minutes} min, the kinds a second each in turn; a gang of {gangSize} threads (load before: {WholeFrameRuns.Load()})"));

        long sink = 0;
        var start = SystemClock.Timestamp;
        for (int second = 0; SystemClock.Elapsed(start).TotalMinutes < minutes; second++)
        {
            var kind = kinds[second % kinds.Length];
            for (int frame = 0; frame < FramesPerSecond; frame++)
            {
                var begin = SystemClock.Timestamp;
                sink += kind switch
                {
                    Kind.Arithmetic => Arithmetic(steps, frame),
                    Kind.Streaming => Stream(buffer),
                    _ => gang.Run(),
                };

                // The first of each second follows another kind's work: it is not counted.
                if (frame > 0)
                {
                    times[(int)kind].Add(SystemClock.Elapsed(begin).TotalMilliseconds);
                }

                WholeFrameRuns.Pace(begin);
            }
        }

        foreach (var kind in kinds)
        {
            var sorted = times[(int)kind].Order().ToList();
            var (median, p99) = (WholeFrameRuns.Percentile(sorted, 0.5), WholeFrameRuns.Percentile(sorted, 0.99));
            Console.WriteLine(Invariant($"{Describe(kind, gangSize),-48} median {median:F2} ms, 90th percentile {WholeFrameRuns.Percentile(sorted, 0.9) / median:F2}x, 99th percentile {p99:F2} ms ({WholeFrameRuns.Ratio(sorted):F2}x, {p99 - median:F2} ms over) over {sorted.Count} frames"));
        }

        Console.WriteLine(Invariant($"(checksum {sink & 0xFF}; load after: {WholeFrameRuns.Load()})"));
    }

    private static string Describe(Kind kind, int gangSize) => kind switch
    {
        Kind.Arithmetic => "arithmetic, one thread:",
        Kind.Streaming => Invariant($"streaming {StreamBytes >> 20} MiB twice, one thread:"),
        _ => Invariant($"arithmetic on each of {gangSize} threads at a barrier:"),
    };

    // The number of steps that take about WorkMs here, from a run long enough to leave the timer's grain behind.
    private static long Calibrate()
    {
        const long trial = 20_000_000;
        Arithmetic(trial, 0);
        var begin = SystemClock.Timestamp;
        Arithmetic(trial, 1);
        return Math.Max(1, (long)(trial * WorkMs / SystemClock.Elapsed(begin).TotalMilliseconds));
    }

    private static long Arithmetic(long steps, long seed)
    {
        ulong h = (ulong)seed | 1;
        for (long i = 0; i < steps; i++)
        {
            h ^= h << 13;
            h ^= h >> 7;
            h ^= h << 17;
            h += (ulong)i;
        }

        return (long)h;
    }

    // One read and one write a cache line, twice through.
    private static long Stream(byte[] buffer)
    {
        long sum = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < buffer.Length; i += 64)
            {
                sum += buffer[i]++;
            }
        }

        return sum;
    }

    // Threads that each run the same arithmetic when released and meet the caller at a barrier when done.
    private sealed class Gang : IDisposable
    {
        private readonly Barrier m_start;
        private readonly Barrier m_done;
        private readonly Thread[] m_threads;
        private readonly long m_steps;
        private long m_sink;
        private volatile bool m_stopping;

        public Gang(int size, long steps)
        {
            m_steps = steps;
            m_start = new Barrier(size + 1);
            m_done = new Barrier(size + 1);
            m_threads = new Thread[size];
            for (int i = 0; i < size; i++)
            {
                var seed = i;
                m_threads[i] = new Thread(() => Work(seed)) { IsBackground = true, Name = "Machine gang" };
                m_threads[i].Start();
            }
        }

        public long Run()
        {
            m_start.SignalAndWait();
            m_done.SignalAndWait();
            return Interlocked.Read(ref m_sink);
        }

        public void Dispose()
        {
            m_stopping = true;
            m_start.SignalAndWait();
            foreach (var thread in m_threads)
            {
                thread.Join();
            }

            m_start.Dispose();
            m_done.Dispose();
        }

        private void Work(int seed)
        {
            while (true)
            {
                m_start.SignalAndWait();
                if (m_stopping)
                {
                    return;
                }

                Interlocked.Add(ref m_sink, Arithmetic(m_steps, seed));
                m_done.SignalAndWait();
            }
        }
    }
}
