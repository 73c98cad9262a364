using System.Globalization;
using Tovrin.Engine;

namespace Tovrin.Benchmarks;

/// <summary>
/// On-demand runs of <see cref="WholeFrameBenchmarks"/>'s city. <see cref="Compare"/> measures the whole frame and the
/// bare raylib loop in turns within one process: the main thread's CPU time a frame (what the frame's own code costs,
/// apart from the software rasteriser's threads under Xvfb), the wall time a frame and the bytes a frame allocates on
/// the main thread. <see cref="Soak"/> plays the city paced at 30 frames a second for minutes and reports the
/// collections, the resident memory and the frame times.
/// </summary>
internal static class WholeFrameRuns
{
    private const double TargetFrameMs = 1000.0 / 30.0;

    // The frames with GL sampled after the headless ones, at most: about a minute under Xvfb.
    private const int MostSampledGlFrames = 2000;

    /// <param name="rounds">How many turns of the four loops.</param>
    /// <param name="framesPerRound">Frames each loop runs in a turn.</param>
    /// <param name="sampledFrames">Headless frames run afterwards under the allocation sampler, whose table of types
    /// shows where the frame's bytes go, then as many frames with GL (at most <see cref="MostSampledGlFrames"/>) under
    /// it again, in a second table; 0 runs none.</param>
    public static void Compare(int rounds, int framesPerRound, int sampledFrames = 0)
    {
        var city = new WholeFrameBenchmarks();
        city.Setup();
        var whole = new List<(double Cpu, double Wall, long Bytes)>();
        var bare = new List<(double Cpu, double Wall, long Bytes)>();
        var bareShaders = new List<(double Cpu, double Wall, long Bytes)>();
        var replay = new List<(double Cpu, double Wall, long Bytes)>();
        var everyUniform = new List<(double Cpu, double Wall, long Bytes)>();
        var headless = new List<(double Cpu, double Wall, long Bytes)>();
        var gpuSkin = new List<(double Cpu, double Wall, long Bytes)>();
        var movers = new List<double>();
        var load = Load();
        for (int r = 0; r < rounds; r++)
        {
            // Each round's baselines draw what the main camera sees as the round starts: the city moves (the fighters,
            // their effects), and a capture kept from the setup would compare the frame with another scene.
            city.CaptureAgain();
            // With the skin on the CPU, its two sides in turns, each first every other round: the first engine frames
            // after the bare loops take their seconds of fight messages, which would count against one side only.
            var gpuFirst = city.SkinsOnCpu && r % 2 == 1;
            if (gpuFirst)
            {
                gpuSkin.Add(Measure(city.WholeFrameSkinOnGpu, framesPerRound));
            }

            // Every uniform sent, before or after the whole frame by turns, as the skin's two sides.
            if (r % 2 == 1)
            {
                everyUniform.Add(Measure(city.WholeFrameEveryUniformSent, framesPerRound));
            }

            var moversBefore = ThreadsCpuMs(MoverThreads);
            whole.Add(Measure(city.WholeFrame, framesPerRound));
            movers.Add((ThreadsCpuMs(MoverThreads) - moversBefore) / (framesPerRound + WarmFrames));
            if (city.SkinsOnCpu && !gpuFirst)
            {
                gpuSkin.Add(Measure(city.WholeFrameSkinOnGpu, framesPerRound));
            }

            if (r % 2 == 0)
            {
                everyUniform.Add(Measure(city.WholeFrameEveryUniformSent, framesPerRound));
            }

            bare.Add(Measure(city.BareRaylibLoop, framesPerRound));
            bareShaders.Add(Measure(city.BareRaylibLoopGameShaders, framesPerRound));
            // Recorded just before its turn: the meshes it draws are the engine's own buffers, which effects rewrite.
            city.RecordAgain();
            replay.Add(Measure(city.BareRaylibReplay, framesPerRound));
            headless.Add(Measure(city.WholeFrameWithoutGl, framesPerRound));
        }

        var tapeCensus = city.TapeCensus();
        var sampled = SampleAllocations(city.WholeFrameWithoutGl, sampledFrames);
        var glFrames = Math.Min(sampledFrames, MostSampledGlFrames);
        var sampledGl = SampleAllocations(city.WholeFrame, glFrames);
        city.Cleanup();
        var (wc, ww, wb) = Median(whole);
        var (bc, bw, bb) = Median(bare);
        var (gc, gw, gb) = Median(bareShaders);
        var (rc, rw, rb) = Median(replay);
        var (uc, uw, ub) = Median(everyUniform);
        var (hc, hw, hb) = Median(headless);
        var (sc, sw, sb) = gpuSkin.Count > 0 ? Median(gpuSkin) : default;
        Console.WriteLine($"# whole frame against the bare raylib loop, {rounds} rounds of {framesPerRound} frames each in turn (load before: {load}, after: {Load()})");
        Console.WriteLine($"# {city.Census}");
        Console.WriteLine($"# the replayed frame's GL calls: {tapeCensus}");
        Console.WriteLine("| loop | main-thread CPU (ms/frame) | wall (ms/frame) | allocated (B/frame) |");
        Console.WriteLine("|---|---:|---:|---:|");
        Console.WriteLine(Invariant($"| bare raylib loop | {bc:F3} | {bw:F3} | {bb} |"));
        Console.WriteLine(Invariant($"| bare raylib loop, the game's shaders | {gc:F3} | {gw:F3} | {gb} |"));
        Console.WriteLine(Invariant($"| bare rlgl replay of the whole frame's GL calls (every pass, the UI) | {rc:F3} | {rw:F3} | {rb} |"));
        Console.WriteLine(Invariant($"| whole frame | {wc:F3} | {ww:F3} | {wb} |"));
        Console.WriteLine(Invariant($"| whole frame, every uniform sent (none kept as held) | {uc:F3} | {uw:F3} | {ub} |"));
        Console.WriteLine(Invariant($"| whole frame, headless backend (update and culling, no GL) | {hc:F3} | {hw:F3} | {hb} |"));
        if (gpuSkin.Count > 0)
        {
            Console.WriteLine(Invariant($"| whole frame, skinned on the GPU (the vertex stage's skin) | {sc:F3} | {sw:F3} | {sb} |"));
        }

        Console.WriteLine(Invariant($"ratios (median round): CPU {wc / bc:F2}x, wall {ww / bw:F2}x"));
        Console.WriteLine(Invariant($"ratios to the bare loop with the game's shaders (median round): CPU {wc / gc:F2}x, wall {ww / gw:F2}x"));
        Console.WriteLine(Invariant($"ratios to the replay of the whole frame's GL calls (median round): CPU {wc / rc:F2}x, wall {ww / rw:F2}x"));
        Console.WriteLine(Invariant($"the whole frame with held uniforms kept against every uniform sent (median round): CPU {wc / uc:F2}x, wall {ww / uw:F2}x"));
        if (gpuSkin.Count > 0)
        {
            var moverCpu = movers.Order().ElementAt(movers.Count / 2);
            Console.WriteLine(Invariant($"skinned on the GPU against the bare loop (median round): CPU {sc / bc:F2}x, wall {sw / bw:F2}x"));
            Console.WriteLine(Invariant($"the skin movers' threads beside the main thread in the whole frame (median round): {moverCpu:F3} ms CPU a frame; main thread and movers {(wc + moverCpu) / bc:F2}x the bare loop"));
        }

        if (sampledFrames > 0)
        {
            Console.WriteLine(Invariant($"# where the headless frame's bytes go: the main thread's allocation ticks (one about every 100 KB) over {sampledFrames} frames"));
            Console.WriteLine("| type | ticks | B/frame |");
            Console.WriteLine("|---|---:|---:|");
            foreach (var row in sampled)
            {
                Console.WriteLine(row);
            }

            Console.WriteLine(Invariant($"# where the frame's bytes go with GL: the same ticks over {glFrames} frames"));
            Console.WriteLine("| type | ticks | B/frame |");
            Console.WriteLine("|---|---:|---:|");
            foreach (var row in sampledGl)
            {
                Console.WriteLine(row);
            }
        }
    }

    /// <summary>
    /// The city with crowds of walking players in view, grown in one run from none to each of <paramref name="sizes"/>:
    /// at each size the headless frame (update and culling), the windowed frame and the bare raylib loop drawing the
    /// same meshes, in turns; then each size's cost a character (its frame over the empty city's, divided by the
    /// crowd) and the largest size's cost a character against the one before it.
    /// </summary>
    public static void Crowd(int rounds, int framesPerRound, int[] sizes)
    {
        var city = new WholeFrameBenchmarks { Empty = true };
        city.Setup();
        var load = Load();
        var rows = new List<(int Size, (double Cpu, double Wall, long Bytes) Headless, (double Cpu, double Wall, long Bytes) Whole, (double Cpu, double Wall, long Bytes) Bare, string Census)>();
        foreach (var size in new[] { 0 }.Concat(sizes))
        {
            if (size > 0)
            {
                city.SetCrowd(size);
            }

            var headless = new List<(double Cpu, double Wall, long Bytes)>();
            var whole = new List<(double Cpu, double Wall, long Bytes)>();
            var bare = new List<(double Cpu, double Wall, long Bytes)>();
            for (int r = 0; r < rounds; r++)
            {
                city.CaptureAgain();
                headless.Add(Measure(city.WholeFrameWithoutGl, framesPerRound));
                whole.Add(Measure(city.WholeFrame, framesPerRound));
                bare.Add(Measure(city.BareRaylibLoop, framesPerRound));
            }

            rows.Add((size, Median(headless), Median(whole), Median(bare), city.Census));
            Console.Error.WriteLine("// " + MemoryReport.Take());

            // Where a size's bytes go, when its frame allocates: the allocation ticks over the windowed frames.
            if (rows[^1].Whole.Bytes > 0 || rows[^1].Headless.Bytes > 0)
            {
                foreach (var row in SampleAllocations(city.WholeFrame, framesPerRound * 3))
                {
                    Console.Error.WriteLine($"// crowd of {size}: {row}");
                }
            }
            Console.Error.WriteLine($"// crowd of {size}: {city.Census}");
        }

        city.Cleanup();
        var (h0, w0) = (rows[0].Headless.Cpu, rows[0].Whole.Cpu);
        Console.WriteLine($"# crowds of walking players in view, {rounds} rounds of {framesPerRound} frames each in turn (load before: {load}, after: {Load()})");
        Console.WriteLine("| in view | headless CPU (ms/frame) | headless (B/frame) | windowed CPU (ms/frame) | windowed wall (ms/frame) | windowed (B/frame) | bare loop CPU (ms/frame) | windowed / bare | headless cost a character (µs) | windowed cost a character (µs) |");
        Console.WriteLine("|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var (size, h, w, b, _) in rows)
        {
            var perH = size > 0 ? Invariant($"{(h.Cpu - h0) * 1000 / size:F1}") : "-";
            var perW = size > 0 ? Invariant($"{(w.Cpu - w0) * 1000 / size:F1}") : "-";
            Console.WriteLine(Invariant($"| {size} | {h.Cpu:F3} | {h.Bytes} | {w.Cpu:F3} | {w.Wall:F3} | {w.Bytes} | {b.Cpu:F3} | {w.Cpu / b.Cpu:F2}x | {perH} | {perW} |"));
        }

        if (rows.Count >= 3)
        {
            var (last, before) = (rows[^1], rows[^2]);
            double Per((double Cpu, double Wall, long Bytes) x, double empty, int size) => (x.Cpu - empty) / size;
            Console.WriteLine(Invariant($"cost a character at {last.Size} against {before.Size}: headless {Per(last.Headless, h0, last.Size) / Per(before.Headless, h0, before.Size):F2}x, windowed {Per(last.Whole, w0, last.Size) / Per(before.Whole, w0, before.Size):F2}x"));
        }

        Console.WriteLine("# " + rows[^1].Census);
    }

    /// <summary>
    /// Scene switches through the portals, from the frame the player's position enters a portal's circle to the end of
    /// the first frame drawn in the new scene with its content: the city to the field and back, <paramref name="rounds"/>
    /// times; the first of each direction loads its scene for the first time, the later ones with the caches warm.
    /// </summary>
    public static void SceneSwitches(int rounds)
    {
        var city = new WholeFrameBenchmarks { Empty = true };
        city.Setup();
        var load = Load();
        var switches = new List<(int From, int To, double Seconds, int Frames)>();
        for (int r = 0; r < rounds; r++)
        {
            switches.Add(city.SwitchThroughPortal());
            switches.Add(city.SwitchThroughPortal());
        }

        city.Cleanup();
        Console.WriteLine($"# scene switches through the portals, trigger to the first frame drawn with the new scene's content (load before: {load}, after: {Load()})");
        Console.WriteLine("| # | from | to | seconds | frames |");
        Console.WriteLine("|---:|---:|---:|---:|---:|");
        for (int i = 0; i < switches.Count; i++)
        {
            var (from, to, seconds, frames) = switches[i];
            Console.WriteLine(Invariant($"| {i + 1} | {from} | {to} | {seconds:F3} | {frames} |"));
        }

        var warm = switches.Skip(2).Select(s => s.Seconds).Order().ToList();
        Console.WriteLine(Invariant($"first time: {switches[0].Seconds:F3} s ({switches[0].From} to {switches[0].To}), {switches[1].Seconds:F3} s back; warm (median of {warm.Count}): {(warm.Count > 0 ? warm[warm.Count / 2] : double.NaN):F3} s"));
    }

    /// <summary>
    /// One shader's two sources (files) in turns on the same draws: for each of a few moments of the city, the main
    /// camera's draws are captured through the game's programs built from each source (one frame apart), then both
    /// captures are drawn in turns, with the bare loop of raylib's default material as the reference. A fixed
    /// scene: what a shader's change costs or saves, apart from how the city moves. The captured loop gives its draws
    /// raylib's model matrix, so a source must place vertices as the game's own programs do (a skinned vertex by its
    /// bones): one that placed a skinned mesh by the model matrix would draw it elsewhere and measure that.
    /// </summary>
    public static void CompareShaderSources(string shader, string firstFile, string secondFile, int rounds, int framesPerRound)
    {
        var sources = new[] { File.ReadAllText(firstFile), File.ReadAllText(secondFile) };
        var city = new WholeFrameBenchmarks();
        city.Setup();
        var load = Load();
        var a = new List<(double Cpu, double Wall, long Bytes)>();
        var b = new List<(double Cpu, double Wall, long Bytes)>();
        var bare = new List<(double Cpu, double Wall, long Bytes)>();
        var perRound = new List<double>();
        const int moments = 3;
        for (int moment = 0; moment < moments; moment++)
        {
            var kept = new WholeFrameBenchmarks.KeptDraws[2];
            for (int s = 0; s < 2; s++)
            {
                Engine.Shader.Register(shader, sources[s]);
                // The frames after the swap compile the programs and give them the game's uniforms.
                for (int i = 0; i < WarmFrames; i++)
                {
                    city.WholeFrame();
                }

                city.CaptureAgain();
                kept[s] = city.KeepGameShaderDraws(shader);
            }

            for (int r = 0; r < rounds; r++)
            {
                // In turns, each source first every other round: the order's own effect falls out of the median.
                var order = r % 2;
                city.UseGameShaderDraws(kept[order]);
                var one = Measure(city.BareRaylibLoopGameShaders, framesPerRound);
                city.UseGameShaderDraws(kept[1 - order]);
                var other = Measure(city.BareRaylibLoopGameShaders, framesPerRound);
                var (first, second) = order == 0 ? (one, other) : (other, one);
                bare.Add(Measure(city.BareRaylibLoop, framesPerRound));
                a.Add(first);
                b.Add(second);
                perRound.Add(second.Cpu / first.Cpu);
            }
        }

        city.Cleanup();
        var ratios = perRound.Order().ToList();
        Console.WriteLine($"# {shader}: {firstFile} (A) against {secondFile} (B) on the same captured draws, {moments} moments x {rounds} rounds of {framesPerRound} frames (load before: {load}, after: {Load()})");
        Console.WriteLine($"# {city.Census}");
        Console.WriteLine(Invariant($"A {Median(a).Item1:F3} ms/frame, B {Median(b).Item1:F3} ms/frame, raylib's default material {Median(bare).Item1:F3} ms/frame"));
        Console.WriteLine(Invariant($"B/A per round: median {ratios[ratios.Count / 2]:F3}, quartiles {ratios[ratios.Count / 4]:F3}-{ratios[ratios.Count * 3 / 4]:F3}; rounds: {string.Join(' ', perRound.Select(static x => x.ToString("F2", CultureInfo.InvariantCulture)))}"));
    }

    // The frame under the allocation sampler: the headless frame is fast, so many frames give many ticks; the frame
    // with GL takes about 20 times as long, so its stretch is capped.
    private static List<string> SampleAllocations(Action frame, int frames)
    {
        if (frames <= 0)
        {
            return [];
        }

        // Each frame's own bytes too, into an array made before the sampler starts: whether the bytes are every frame's
        // or a few frames' (an entity entering the view, an effect copy made past its pool's cap).
        var perFrame = new long[frames];
        using var sampler = new AllocationSampler();
        sampler.Start();
        for (int i = 0; i < frames; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            frame();
            perFrame[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }

        sampler.Stop();
        return [Spread(perFrame), .. sampler.Rows(frames, 15)];
    }

    private static string Spread(long[] perFrame)
    {
        var sorted = perFrame.Order().ToArray();
        var n = sorted.Length;
        var quiet = sorted.Take(n - (n / 100)).Sum();
        return Invariant($"| (frames that allocated: {sorted.Count(b => b > 0)} of {n}; median {sorted[n / 2]} B, 99th percentile {sorted[n * 99 / 100]} B, largest {sorted[^1]} B; without the largest 1 %: {quiet / (double)n:F1} B/frame) | | {sorted.Sum() / (double)n:F1} |");
    }

    /// <param name="minutes">How long the soak lasts, the first minute (warming up) not counted.</param>
    /// <param name="robotClient">The client assembly whose robots command plays the city's other players; null: the
    /// sandbox's test players in process.</param>
    public static void Soak(double minutes, string? robotClient)
    {
        // The robots walk for the whole soak and the setup's minute before it, with room to spare.
        using var gc = new GcWatch();
        var city = new WholeFrameBenchmarks { RobotClient = robotClient, RobotSeconds = (minutes * 60) + 300, WindowSize = WindowSize() };
        city.Setup();
        Console.WriteLine($"# soak: {minutes} min at 30 frames a second (load before: {Load()})");
        Console.WriteLine($"# {city.Census}");
        // Room for every frame and sample up front: a list growing past 85 KB would allocate on the large-object heap
        // and count against the run it measures.
        var capacity = (int)(minutes * 60 * 30) + 1000;
        var phases = new List<CountedFrame>(capacity);
        // The rasteriser's own spread on this machine at this moment: every BareEvery seconds of the measured part, a
        // second of the bare loop drawing the same draws through the game's programs, paced alike.
        var bareFrames = new List<double>(capacity / 10);
        var bareOnCpu = new List<double>(capacity / 10);
        var catchUp = 0;
        // BENCH_FULL_DETAIL=1: every level-of-detail group held at its first level, the picture to compare with.
        var fullDetail = Environment.GetEnvironmentVariable("BENCH_FULL_DETAIL") == "1";
        if (fullDetail)
        {
            Console.WriteLine("# every level-of-detail group held at full detail");
        }

        var rss = new List<long>((capacity / 300) + 10);
        var managed = new List<long>((capacity / 300) + 10);
        var heapAtMinute = string.Empty;
        // The main thread's own time on a CPU and waiting for one, beside each frame's wall time.
        using var mainThread = new ThreadTimes();
        var start = SystemClock.Timestamp;
        var gen2AtMinute = -1;
        long nextSample = 0;
        var total = TimeSpan.FromMinutes(minutes);
        for (long frame = 0; SystemClock.Elapsed(start) < total; frame++)
        {
            var (cpuBefore, waitedBefore) = mainThread.Read();
            var begin = SystemClock.Timestamp;
            var collections = GC.CollectionCount(0);
            city.WholeFrame();
            var took = SystemClock.Elapsed(begin).TotalMilliseconds;
            var (cpuAfter, waitedAfter) = mainThread.Read();
            var inEngine = EngineLoop.LastFramePhases;
            if (fullDetail && frame % 30 == 0)
            {
                ForceFullDetail();
            }

            var elapsed = SystemClock.Elapsed(start);
            if (elapsed >= TimeSpan.FromMinutes(1))
            {
                if (gen2AtMinute < 0)
                {
                    gen2AtMinute = GC.CollectionCount(2);
                    gc.Counting = true;
                    heapAtMinute = GcWatch.Heap();
                }

                // The frames after a bare stretch take its second of messages at once: no player's frame does.
                if (catchUp > 0)
                {
                    catchUp--;
                }
                else
                {
                    phases.Add(new CountedFrame(took, inEngine, took - inEngine.Total, GC.CollectionCount(0) - collections, GpuWorkOfLastFrame(), DrawnTriangles(),
                        (cpuAfter - cpuBefore) / 1e6, (waitedAfter - waitedBefore) / 1e6));
                }

                if (frame % (BareEvery * 30) == 0)
                {
                    Pace(begin);
                    BareStretch(city, mainThread, bareFrames, bareOnCpu);
                    catchUp = WarmFrames;
                    continue;
                }
                if (frame >= nextSample)
                {
                    rss.Add(RssKib());
                    managed.Add(GC.GetTotalMemory(false));
                    nextSample = frame + 300;
                }
            }

            Pace(begin);
        }

        var gen2After = GC.CollectionCount(2) - Math.Max(0, gen2AtMinute);
        if (Environment.GetEnvironmentVariable("BENCH_SHOT") is { Length: > 0 } shot)
        {
            // BENCH_SHOT_FULL=FILE: the same moment again at full detail, the game's clock held between the two.
            var full = Environment.GetEnvironmentVariable("BENCH_SHOT_FULL");
            var scale = Time.TimeScale;
            if (full is { Length: > 0 })
            {
                Time.TimeScale = 0f;
                city.WholeFrame();
            }

            Shoot(city, shot);
            if (full is { Length: > 0 })
            {
                ForceFullDetail();
                Shoot(city, full);
                Time.TimeScale = scale;
            }
        }

        var breakdown = TriangleBreakdown();
        var memory = MemoryReport.Take();
        var robots = city.RobotProgress();
        city.Cleanup();
        if (robots.Length > 0)
        {
            Console.WriteLine("the robots' last report: " + robots);
        }

        var frames = phases.Select(static f => f.Took).Order().ToList();
        var median = Percentile(frames, 0.5);
        var p99 = Percentile(frames, 0.99);
        var low = rss.Count > 0 ? rss.Min() : 0;
        var high = rss.Count > 0 ? rss.Max() : 0;
        Console.WriteLine(Invariant($"gen-2 collections after the first minute: {gen2After} (all: {GC.CollectionCount(2)}, gen-0 {GC.CollectionCount(0)}, gen-1 {GC.CollectionCount(1)})"));
        foreach (var line in gc.Gen2)
        {
            Console.WriteLine("  " + line);
        }

        Console.WriteLine("managed heap at the first minute: " + heapAtMinute);
        Console.WriteLine("managed heap at the end: " + GcWatch.Heap());
        Console.WriteLine(Invariant($"RSS after the first minute: {low / 1024.0:F1}-{high / 1024.0:F1} MiB over {rss.Count} samples (spread {(low > 0 ? (high - low) * 100.0 / low : 0):F1} %), first {Sample(rss, 0) / 1024.0:F1}, last {Sample(rss, ^1) / 1024.0:F1}"));
        Console.WriteLine(Invariant($"managed heap in use at the same samples: first {Sample(managed, 0) / 1048576.0:F1}, lowest {(managed.Count > 0 ? managed.Min() : 0) / 1048576.0:F1}, highest {(managed.Count > 0 ? managed.Max() : 0) / 1048576.0:F1}, last {Sample(managed, ^1) / 1048576.0:F1} MiB"));
        PrintBudgets(memory);
        Console.WriteLine(Invariant($"frame work: median {median:F2} ms, 99th percentile {p99:F2} ms ({Ratio(frames):F2}x the median) over {frames.Count} frames"));
        Console.WriteLine("  each 1,800 counted frames (about 75 s of the run) apart, median/99th percentile in ms: " + string.Join(", ", ByPart(phases)));
        // Within one of the bare loop's seconds every frame draws the same: its spread there is the machine's alone.
        var withinSecond = WithinStretch(bareFrames);
        bareFrames.Sort();
        var (bareMedian, bareP99) = (Percentile(bareFrames, 0.5), Percentile(bareFrames, 0.99));
        Console.WriteLine(Invariant($"the bare loop on the same draws through the game's programs, paced alike (1 s in every {BareEvery}): median {bareMedian:F2} ms, 99th percentile {bareP99:F2} ms ({Ratio(bareFrames):F2}x the median) over {bareFrames.Count} frames"));
        Console.WriteLine(Invariant($"  each frame of the bare loop against the median of its own second (the same draws throughout): 90th percentile {Percentile(withinSecond, 0.9):F2}x, 99th percentile {Percentile(withinSecond, 0.99):F2}x"));
        // A tail the machine adds is time, not a share of the frame: the same milliseconds over a bare frame half the
        // game's length are the machine's, and only what the game's tail has beyond them is the game's.
        Console.WriteLine(Invariant($"  the 99th percentile over the median: the game's {p99 - median:F2} ms, the bare loop's {bareP99 - bareMedian:F2} ms"));
        // The same work taking longer on the CPU is the machine's, not the frame's: the bare loop's draws are the same
        // all through each of its seconds.
        var gameOnCpu = phases.Select(static f => f.OnCpu).Order().ToList();
        bareOnCpu.Sort();
        Console.WriteLine(Invariant($"the main thread's time on a CPU a frame: the game's median {Percentile(gameOnCpu, 0.5):F2} ms, 99th percentile {Percentile(gameOnCpu, 0.99):F2} ms ({Ratio(gameOnCpu):F2}x); the bare loop's median {Percentile(bareOnCpu, 0.5):F2} ms, 99th percentile {Percentile(bareOnCpu, 0.99):F2} ms ({Ratio(bareOnCpu):F2}x)"));
        var triangles = phases.Select(static f => f.Triangles).Order().ToList();
        Console.WriteLine(Invariant($"triangles drawn a frame: median {(triangles.Count > 0 ? triangles[triangles.Count / 2] : 0)}, fewest {(triangles.Count > 0 ? triangles[0] : 0)}, most {(triangles.Count > 0 ? triangles[^1] : 0)}"));
        foreach (var line in breakdown)
        {
            Console.WriteLine(line);
        }

        foreach (var line in SlowestPhases(phases))
        {
            Console.WriteLine(line);
        }

        Console.WriteLine($"load after: {Load()}");
    }

    // Each 1,800 counted frames apart: whether the spread is the run's throughout or a few moments of it.
    private static IEnumerable<string> ByPart(List<CountedFrame> frames)
    {
        const int perPart = 60 * 30;
        for (int at = 0; at + (perPart / 2) <= frames.Count; at += perPart)
        {
            var part = frames.Skip(at).Take(perPart).Select(static f => f.Took).Order().ToList();
            var (median, p99) = (Percentile(part, 0.5), Percentile(part, 0.99));
            yield return Invariant($"{median:F1}/{p99:F1} ({p99 / median:F2}x)");
        }
    }

    /// <summary>One frame of the soak's measured part: its wall time, steps and present, what it made and drew, and the
    /// main thread's milliseconds on a CPU and runnable but waiting for one.</summary>
    private readonly record struct CountedFrame(double Took, FramePhases Phases, double Present, int Collections, GpuWork Work, int Triangles, double OnCpu, double Waiting);

    // How often, in seconds of the measured part, a second of the bare loop runs beside the game's frames.
    private const int BareEvery = 10;

    // A second of the bare loop, paced at the game's 30 frames a second.
    private const int BareStretchFrames = 30;

    // Each bare frame over the median of its stretch (the stretches in turn, BareStretchFrames each), sorted.
    private static List<double> WithinStretch(List<double> times)
    {
        var ratios = new List<double>(times.Count);
        var stretch = new List<double>(BareStretchFrames);
        for (int at = 0; at + BareStretchFrames <= times.Count; at += BareStretchFrames)
        {
            stretch.Clear();
            stretch.AddRange(times.Skip(at).Take(BareStretchFrames));
            stretch.Sort();
            var median = Percentile(stretch, 0.5);
            ratios.AddRange(median > 0 ? stretch.Select(t => t / median) : []);
        }

        ratios.Sort();
        return ratios;
    }

    // A sorted list's 99th percentile over its median (0 when empty).
    internal static double Ratio(List<double> sorted) => Percentile(sorted, 0.5) is > 0 and var median ? Percentile(sorted, 0.99) / median : 0;

    // A sorted list's value at a fraction of its length (0 when empty).
    internal static double Percentile(List<double> sorted, double at) =>
        sorted.Count > 0 ? sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * at))] : 0;

    // The game's frame is paced as the game runs: the rest of its 33 ms is waited out.
    internal static void Pace(long begin)
    {
        var left = TargetFrameMs - SystemClock.Elapsed(begin).TotalMilliseconds;
        if (left > 1)
        {
            Thread.Sleep(TimeSpan.FromMilliseconds(left));
        }
    }

    // A second of the bare loop on what the main camera sees now (captured outside the timed frames), paced as the game.
    private static void BareStretch(WholeFrameBenchmarks city, ThreadTimes mainThread, List<double> times, List<double> onCpu)
    {
        city.CaptureAgain(dropUndrawn: true);
        for (int i = 0; i < BareStretchFrames; i++)
        {
            var (cpuBefore, _) = mainThread.Read();
            var begin = SystemClock.Timestamp;
            city.BareRaylibLoopGameShaders();
            times.Add(SystemClock.Elapsed(begin).TotalMilliseconds);
            onCpu.Add((mainThread.Read().OnCpu - cpuBefore) / 1e6);
            Pace(begin);
        }
    }

    private static GpuWork GpuWorkOfLastFrame() => EngineLoop.RenderBackend is RaylibBackend window ? window.LastFrameWork : default;

    /// <summary>
    /// Where the slowest 1 % of the counted frames spent their time, step by step, beside the frames around the median:
    /// what the slow frames do that the others do not (a collection, a load finishing, the UI's rebuild, drawing).
    /// </summary>
    private static List<string> SlowestPhases(List<CountedFrame> frames)
    {
        var lines = new List<string>();
        if (frames.Count < 100)
        {
            return lines;
        }

        var sorted = frames.OrderBy(f => f.Took).ToList();
        var slow = sorted.Skip(sorted.Count * 99 / 100).ToList();
        var middle = sorted.Skip((sorted.Count / 2) - (slow.Count / 2)).Take(slow.Count).ToList();
        lines.Add(Invariant($"# the slowest {slow.Count} frames against as many around the median: mean ms a frame by step"));
        lines.Add("| frames | whole | update | loads | animation | late update | UI | draw | end of frame | present | main thread on a CPU | main thread waiting to run | triangles | with a gen-0 collection | with GPU work made (mesh, texture, program, skin copy, UI texture) |");
        lines.Add("|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var (name, set) in new[] { ("slowest 1 %", slow), ("around the median", middle) })
        {
            lines.Add(Invariant($"| {name} | {set.Average(f => f.Took):F2} | {set.Average(f => f.Phases.Update):F2} | {set.Average(f => f.Phases.Loads):F2} | {set.Average(f => f.Phases.Animation):F2} | {set.Average(f => f.Phases.LateUpdate):F2} | {set.Average(f => f.Phases.Ui):F2} | {set.Average(f => f.Phases.Draw):F2} | {set.Average(f => f.Phases.EndOfFrame):F2} | {set.Average(f => f.Present):F2} | {set.Average(f => f.OnCpu):F2} | {set.Average(f => f.Waiting):F2} | {set.Average(f => f.Triangles):F0} | {set.Count(f => f.Collections > 0)} | {set.Count(f => f.Work.Made > 0)} ({set.Sum(f => f.Work.MeshUploads)}, {set.Sum(f => f.Work.TextureLoads)}, {set.Sum(f => f.Work.ProgramCompiles)}, {set.Sum(f => f.Work.SkinCopies)}, {set.Sum(f => f.Work.UiTextureUploads)}) |"));
        }

        var made = frames.Where(f => f.Work.Made > 0).ToList();
        lines.Add(Invariant($"frames with GPU work made: {made.Count} of {frames.Count} (mesh uploads {made.Sum(f => f.Work.MeshUploads)}, textures {made.Sum(f => f.Work.TextureLoads)}, programs {made.Sum(f => f.Work.ProgramCompiles)}, skin copies {made.Sum(f => f.Work.SkinCopies)}, UI textures {made.Sum(f => f.Work.UiTextureUploads)}); their median {(made.Count > 0 ? made.Select(f => f.Took).Order().ElementAt(made.Count / 2) : 0):F2} ms"));
        lines.Add("the ten slowest, ms (whole: update, loads, animation, late update, UI, draw, end of frame, present; gen-0 collections; GPU work made):");
        foreach (var f in sorted.TakeLast(10))
        {
            var p = f.Phases;
            var w = f.Work;
            lines.Add(Invariant($"  {f.Took:F1}: {p.Update:F1}, {p.Loads:F1}, {p.Animation:F1}, {p.LateUpdate:F1}, {p.Ui:F1}, {p.Draw:F1}, {p.EndOfFrame:F1}, {f.Present:F1}; {f.Collections}; {w.MeshUploads} meshes, {w.TextureLoads} textures, {w.ProgramCompiles} programs, {w.SkinCopies} skin copies, {w.UiTextureUploads} UI textures"));
        }

        return lines;
    }

    /// <summary>
    /// Where the last frame's triangles go: each camera's draw list culled again after the run (outside any timed
    /// frame), summed by the mesh's name and its level of detail (-1: not in a group), most triangles first.
    /// </summary>
    private static List<string> TriangleBreakdown()
    {
        var pipeline = Pipeline();
        var lines = new List<string>();
        if (pipeline is null)
        {
            return lines;
        }

        var sums = new Dictionary<(string Camera, string Mesh, int Level), (int Draws, long Triangles, float Near, float Far, float Low, float High)>();
        long all = 0;
        foreach (var camera in pipeline.Cameras.ToArray())
        {
            pipeline.Cull(camera);
            var kind = camera.OverrideMaterial is not null ? "shadow" : camera.Owner.Name;
            foreach (var item in pipeline.Items)
            {
                var group = item.Renderer.m_lodGroup is { } g && g.IsAlive() ? g : null;
                var level = group is not null ? item.Renderer.m_lodLevel : -1;
                var height = group?.m_selectCamera is { } by ? group.RelativeHeight(by, by.Transform.Position) : 0f;
                var key = (kind, item.Mesh.Name ?? "?", level);
                var tris = item.Mesh.GetSubMesh(item.SubMesh).IndexCount / 3;
                var d = item.Distance;
                sums[key] = sums.TryGetValue(key, out var was)
                    ? (was.Draws + 1, was.Triangles + tris, MathF.Min(was.Near, d), MathF.Max(was.Far, d), MathF.Min(was.Low, height), MathF.Max(was.High, height))
                    : (1, tris, d, d, height, height);
                all += tris;
            }
        }

        lines.Add(Invariant($"# the last frame's triangles by camera, mesh and level ({all} in all)"));
        lines.Add("| camera | mesh | level | draws | triangles | share | distance (m) | screen height |");
        lines.Add("|---|---|---:|---:|---:|---:|---:|---:|");
        foreach (var (key, value) in sums.OrderByDescending(p => p.Value.Triangles).Take(40))
        {
            lines.Add(Invariant($"| {key.Camera} | {key.Mesh} | {key.Level} | {value.Draws} | {value.Triangles} | {value.Triangles * 100.0 / Math.Max(1, all):F1} % | {value.Near:F0}-{value.Far:F0} | {value.Low:F2}-{value.High:F2} |"));
        }

        return lines;
    }

    /// <summary>
    /// What each owner may hold in the city at the soak's end, MiB: the levels the city's report showed with the player
    /// alone in it (the benchmark's process also holds the sandbox, which shows in the managed heap), with room for the
    /// soak's 30 robots; an owner past its line has grown. The whole is held to <see cref="ResidentBudgetMib"/> apart.
    /// </summary>
    internal static readonly (string Owner, double Mib)[] s_cityBudgets =
    [
        ("managed heap", 56), ("Lua", 8), ("textures", 4), ("meshes and skins", 8), ("fonts and glyph atlases", 2), ("audio", 8),
        ("thread stacks", 1), ("graphics driver (its libraries)", 68), ("code and mapped files", 106),
        ("native heap, other allocations (driver, raylib, codecs)", 96), ("native heap kept for reuse", 16), (MemoryReport.Rest, 8),
    ];

    internal const double ResidentBudgetMib = 250;

    // The report's lines against the city's budgets, and the verdict.
    private static void PrintBudgets(MemoryReport memory)
    {
        Console.WriteLine(Invariant($"# memory by owner at the end: resident {memory.ResidentBytes / 1048576.0:F1} MiB (budget {ResidentBudgetMib}), {memory.NamedFraction * 100:F1} % named"));
        Console.WriteLine("| owner | MiB | budget (MiB) | |");
        Console.WriteLine("|---|---:|---:|---|");
        var over = 0;
        foreach (var share in memory.Shares)
        {
            var budget = s_cityBudgets.FirstOrDefault(b => b.Owner == share.Owner).Mib;
            var mib = share.Bytes / 1048576.0;
            var within = budget <= 0 || mib <= budget;
            over += within ? 0 : 1;
            Console.WriteLine(Invariant($"| {share.Owner}{(share.Resident ? string.Empty : " (not resident)")} | {mib:F1} | {(budget > 0 ? budget.ToString("F0", CultureInfo.InvariantCulture) : "-")} | {(within ? "within" : "OVER")} |"));
        }

        var total = memory.ResidentBytes / 1048576.0 <= ResidentBudgetMib;
        Console.WriteLine(Invariant($"memory budgets: {(over == 0 && total ? "all within" : $"{over} owners over, resident {(total ? "within" : "over")} {ResidentBudgetMib} MiB")}"));
    }

    // BENCH_WINDOW=WIDTHxHEIGHT: the soak's window at a size its picture can be judged at (default the bench's small one).
    private static (int Width, int Height) WindowSize()
    {
        var asked = Environment.GetEnvironmentVariable("BENCH_WINDOW")?.Split('x');
        return asked is [var w, var h] && int.TryParse(w, CultureInfo.InvariantCulture, out var width) && int.TryParse(h, CultureInfo.InvariantCulture, out var height)
            && width is >= 64 and <= 4096 && height is >= 64 and <= 4096
            ? (width, height)
            : (256, 144);
    }

    // BENCH_SHOT=FILE: the soak's last frame as a picture, to set the full-detail run beside the levels' one.
    private static void Shoot(WholeFrameBenchmarks city, string file)
    {
        byte[]? picture = null;
        FrameCapture.Request(Screen.Width, Screen.Height, withFrame: true, png => picture = png);
        city.WholeFrame();
        if (picture is not null)
        {
            File.WriteAllBytes(file, picture);
            Console.WriteLine("the last frame's picture: " + file);
        }
    }

    // Outside the timed frame: the groups of what came into view since the last pass are held too.
    private static void ForceFullDetail()
    {
        foreach (var renderer in RenderWorld.Renderers)
        {
            if (renderer.m_lodGroup is { } group && group.IsAlive() && group.ForcedLevel != 0)
            {
                group.ForceLOD(0);
            }
        }
    }

    // What the renderer's own counters say the frame handed to the backend.
    private static int DrawnTriangles() => Pipeline()?.Stats.Triangles ?? 0;

    private static RenderPipeline? Pipeline() => EngineLoop.RenderBackend switch
    {
        RaylibBackend window => window.Pipeline,
        NullBackend headless => headless.Pipeline,
        _ => null,
    };

    private static long Sample(List<long> samples, Index at) => samples.Count > 0 ? samples[at] : 0;

    private static (double Cpu, double Wall, long Bytes) Measure(Action frame, int frames)
    {
        // A few frames first, not counted: while the bare loops ran, no engine frame did, and the fight's messages of
        // those seconds wait for the next engine loop's first frames.
        for (int i = 0; i < WarmFrames; i++)
        {
            frame();
        }

        var cpu = ThreadCpuMs();
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var begin = SystemClock.Timestamp;
        for (int i = 0; i < frames; i++)
        {
            frame();
        }

        var wall = SystemClock.Elapsed(begin).TotalMilliseconds;
        var allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        return ((ThreadCpuMs() - cpu) / frames, wall / frames, allocated / frames);
    }

    private const int WarmFrames = 10;

    private static (double, double, long) Median(List<(double Cpu, double Wall, long Bytes)> rounds)
    {
        static T Mid<T>(IEnumerable<T> values) => values.Order().ElementAt(values.Count() / 2);
        return (Mid(rounds.Select(r => r.Cpu)), Mid(rounds.Select(r => r.Wall)), Mid(rounds.Select(r => r.Bytes)));
    }

    // This thread's user and system time from its own CPU clock, to the nanosecond: the kernel's tick counts in its
    // stat file step by 10 ms, a sixth of a millisecond a frame over 60 frames, as much as a small crowd's whole cost.
    // Read through the graphics shim, which the window has loaded.
    private static double ThreadCpuMs() =>
        ThreadClock.CpuMilliseconds() ?? throw new InvalidOperationException("the thread's CPU clock could not be read");

    // The renderer's threads that move skinned vertices on the CPU (its gang's name).
    private const string MoverThreads = "Skin mover";

    // The user and system time of this process's threads whose name starts so (counted from their start, with the
    // warm-up frames: the caller divides by every frame run).
    private static double ThreadsCpuMs(string name)
    {
        double ms = 0;
        foreach (var task in Directory.EnumerateDirectories("/proc/self/task"))
        {
            try
            {
                if (!File.ReadAllText(Path.Combine(task, "comm")).StartsWith(name, StringComparison.Ordinal))
                {
                    continue;
                }

                var stat = File.ReadAllText(Path.Combine(task, "stat"));
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                ms += (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) * 10.0;
            }
            catch (IOException)
            {
                // A thread that ended while it was read.
            }
        }

        return ms;
    }

    private static long RssKib()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            {
                return long.Parse(line["VmRSS:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
            }
        }

        return 0;
    }

    internal static string Load() => File.ReadAllText("/proc/loadavg").Split(' ') is [var a, var b, var c, ..] ? $"{a} {b} {c}" : "?";

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
