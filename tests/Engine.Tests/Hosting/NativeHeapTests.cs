namespace Tovrin.Tests.Hosting;

/// <summary>
/// The window's heap policy reaches the C library through the graphics shim. The process's resident memory is what
/// these measure, so they run with no other test beside them.
/// </summary>
[Collection(EngineWorld.Collection)]
public sealed class NativeHeapTests
{
    [Fact]
    public void The_shim_sets_the_c_librarys_heap_policy_and_setting_it_again_is_harmless()
    {
        Assert.True(Tovrin.Engine.NativeHeap.KeepFreedMemory(), "the shim's heap settings were not taken");
        Assert.True(Tovrin.Engine.NativeHeap.KeepFreedMemory());
    }

    [Fact]
    public unsafe void Giving_back_after_a_load_returns_the_free_pages_between_the_blocks_still_in_use()
    {
        Assert.True(Tovrin.Engine.NativeHeap.KeepFreedMemory());
        // A load's worth of small blocks, touched, and every other one freed: the freed ones lie between blocks in
        // use, where no automatic trimming reaches them.
        const int block = 16 << 10, count = (96 << 20) / block;
        var blocks = new nint[count];
        for (int i = 0; i < count; i++)
        {
            blocks[i] = (nint)System.Runtime.InteropServices.NativeMemory.Alloc(block);
            new Span<byte>((void*)blocks[i], block).Fill(1);
        }

        try
        {
            for (int i = 0; i < count; i += 2)
            {
                System.Runtime.InteropServices.NativeMemory.Free((void*)blocks[i]);
                blocks[i] = 0;
            }

            var kept = Tovrin.Engine.ProcessMemory.ResidentBytes();
            Tovrin.Engine.ProcessMemory.GiveBackFreed("a test's blocks");
            var after = Tovrin.Engine.ProcessMemory.ResidentBytes();

            // 48 MiB were freed; other tests run beside this one, so half of it is the margin.
            Assert.True(kept - after >= 24 << 20, $"resident {kept >> 20} MiB -> {after >> 20} MiB");
        }
        finally
        {
            foreach (var left in blocks)
            {
                System.Runtime.InteropServices.NativeMemory.Free((void*)left);
            }
        }
    }
}

/// <summary>The memory report by owner, taken in this process, with no other test beside it moving its memory.</summary>
[Collection(EngineWorld.Collection)]
public sealed class MemoryReportTests
{
    [Fact]
    public unsafe void The_named_owners_account_for_nine_tenths_of_resident_memory_and_the_rest_closes_the_sum()
    {
        // A block of the C library heap the report must find among that heap's allocations.
        var block = System.Runtime.InteropServices.NativeMemory.Alloc(32 << 20);
        try
        {
            new Span<byte>(block, 32 << 20).Fill(1);
            var report = Tovrin.Engine.MemoryReport.Take(new Tovrin.Engine.MemoryShare("scripts", 1 << 20));

            Assert.True(report.ResidentBytes > 0);
            Assert.True(report.NamedFraction >= 0.9, report.ToString());
            Assert.Equal(1 << 20, report["scripts"]);
            Assert.True(report["managed heap"] > 0 && report["code and mapped files"] > 0, report.ToString());
            Assert.True(report["native heap, other allocations (driver, raylib, codecs)"] >= 32 << 20, report.ToString());
            Assert.Equal(Tovrin.Engine.MemoryReport.Rest, report.Shares[^1].Owner);
            Assert.True(report.NamedBytes + report[Tovrin.Engine.MemoryReport.Rest] >= report.ResidentBytes, report.ToString());
        }
        finally
        {
            System.Runtime.InteropServices.NativeMemory.Free(block);
        }
    }
}

/// <summary>The thread CPU clock the benches read, through the graphics shim.</summary>
public sealed class ThreadClockTests
{
    [Fact]
    public void Each_thread_reads_its_own_cpu_time_which_its_work_moves_and_another_threads_does_not()
    {
        static double Spin()
        {
            var start = Tovrin.Engine.ThreadClock.CpuMilliseconds() ?? throw new InvalidOperationException("no thread clock");
            double sum = 0;
            for (int i = 1; i < 20_000_000; i++)
            {
                sum += 1.0 / i;
            }

            Assert.True(sum > 0);
            return Tovrin.Engine.ThreadClock.CpuMilliseconds()!.Value - start;
        }

        var mine = Spin();
        var before = Tovrin.Engine.ThreadClock.CpuMilliseconds()!.Value;
        double theirs = 0;
        var worker = new Thread(() => theirs = Spin());
        worker.Start();
        worker.Join();
        var whileWaiting = Tovrin.Engine.ThreadClock.CpuMilliseconds()!.Value - before;

        Assert.True(mine > 0 && theirs > 0, $"this thread {mine} ms, the worker {theirs} ms");
        Assert.True(whileWaiting < theirs, $"waiting for the worker counted {whileWaiting} ms against its {theirs} ms");
    }
}
