/*
 * Checks the Allocations helper against lambdas whose cost is known, by the figure it returns or
 * the failure it raises. The lambdas share m_kept and m_calls, and xUnit builds a new instance per
 * test, so both start afresh.
 */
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

        // The array's header comes on top of its 1000 bytes, which is why a range is checked.
        var perArray = Allocations.AssertAtMost("an array", 2000, () => m_kept = new byte[1000], Allocations.Nothing);
        Assert.InRange(perArray, 1000, 1100);

        // What the empty frame allocates too is the loop's cost, not the work's.
        Assert.Equal(0, Allocations.AssertNone("the harness's own array", () => m_kept = new byte[1000], () => m_kept = new byte[1000]));
    }

    [Fact]
    public void An_allocation_in_one_frame_of_many_still_fails_the_claim_naming_it()
    {
        // One small object in 64 calls averages under a byte a call, so a rounded-down average
        // would miss it.
        var failure = Assert.Throws<TrueException>(() =>
            Allocations.AssertNone("a rare object", () => m_kept = ++m_calls % 64 == 0 ? new object() : m_kept, Allocations.Nothing));
        Assert.Contains("a rare object", failure.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_one_off_is_counted_again_in_a_window_of_its_own_but_a_cost_in_every_window_is_kept()
    {
        var calls = 0;
        // The first window of 100 calls sees the array, the second sees nothing, and counting ends
        // there.
        Assert.Equal(0, Allocations.Least(() => m_kept = ++calls == 1 ? new byte[2000] : m_kept, 100, 0));
        Assert.Equal(200, calls);

        calls = 0;
        // Calls 50 and 100 of each window allocate, so no window gets below 4000 bytes and none
        // ends the count early.
        Assert.InRange(Allocations.Least(() => m_kept = ++calls % 50 == 0 ? new byte[2000] : m_kept, 100, 0), 4000, 4200);
        Assert.Equal(100 * Allocations.Windows, calls);
    }
}
