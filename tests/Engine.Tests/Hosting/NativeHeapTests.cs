namespace Tovrin.Tests.Hosting;

/// <summary>The window's heap policy reaches the C library through the graphics shim.</summary>
public sealed class NativeHeapTests
{
    [Fact]
    public void The_shim_sets_the_c_librarys_heap_policy_and_setting_it_again_is_harmless()
    {
        Assert.True(Tovrin.Engine.NativeHeap.KeepFreedMemory(), "the shim's heap settings were not taken");
        Assert.True(Tovrin.Engine.NativeHeap.KeepFreedMemory());
    }
}

/// <summary>The memory report by owner, taken in this process.</summary>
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
