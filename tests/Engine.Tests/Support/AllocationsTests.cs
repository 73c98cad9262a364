using Xunit.Sdk;

namespace Tovrin.Tests.Support;

/// <summary>The allocation count other tests gate on: it sees the work's own bytes, however rare, and only them.</summary>
public sealed class AllocationsTests
{
    private object? m_kept;
    private int m_calls;

    [Fact]
    public void Counts_the_steady_frames_own_bytes_beyond_the_empty_frame()
    {
        Assert.Equal(0, Allocations.AssertNone("a counter", () => m_calls++, Allocations.Nothing));

        var perArray = Allocations.AssertAtMost("an array", 2000, () => m_kept = new byte[1000], Allocations.Nothing);
        Assert.InRange(perArray, 1000, 1100);

        // What the empty frame allocates too is the loop's cost, not the work's.
        Assert.Equal(0, Allocations.AssertNone("the harness's own array", () => m_kept = new byte[1000], () => m_kept = new byte[1000]));
    }

    [Fact]
    public void An_allocation_in_one_frame_of_many_still_fails_the_claim_naming_it()
    {
        var failure = Assert.Throws<TrueException>(() =>
            Allocations.AssertNone("a rare object", () => m_kept = ++m_calls % 64 == 0 ? new object() : m_kept, Allocations.Nothing));
        Assert.Contains("a rare object", failure.Message, StringComparison.Ordinal);
    }
}
