namespace Tovrin.Tests.Support;

/// <summary>The allocation count other tests gate on: it sees the work's own bytes, however rare, and only them.</summary>
public sealed class AllocationsTests
{
    private object? m_kept;
    private int m_calls;

    [Fact]
    public void Counts_the_steady_frames_own_bytes_beyond_the_empty_frame()
    {
        Assert.Equal(0, Allocations.PerCall(() => m_calls++, () => { }));

        var perArray = Allocations.PerCall(() => m_kept = new byte[1000], () => { });
        Assert.InRange(perArray, 1000, 1100);

        // What the empty frame allocates too is the loop's cost, not the work's.
        Assert.Equal(0, Allocations.PerCall(() => m_kept = new byte[1000], () => m_kept = new byte[1000]));
    }

    [Fact]
    public void An_allocation_in_one_call_of_many_still_counts()
    {
        var perCall = Allocations.PerCall(() => m_kept = ++m_calls % 64 == 0 ? new object() : m_kept, () => { }, calls: 256);
        Assert.True(perCall > 0, "four objects in 256 calls went unseen");
    }
}
