/*
 * Runs a WorkerGang on a counting work, Tally, to check that Run does its items exactly once,
 * waits for the last and passes a failure on to its caller.
 */
using Tovrin.Engine;

namespace Tovrin.Tests.Hosting;

public sealed class WorkerGangTests
{
    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 1)]
    [InlineData(3, 2)]
    [InlineData(3, 500)]
    [InlineData(0, 50)]
    public void Every_item_of_a_run_is_done_once_and_the_run_returns_after_the_last(int helpers, int count)
    {
        using var gang = new WorkerGang(helpers, "Test gang");
        var work = new Tally(count);
        // The counts are not cleared between runs, so they must all be 1 after run 0 and 20 after
        // run 19.
        for (int run = 0; run < 20; run++)
        {
            gang.Run(work, count);
            Assert.All(work.Done, done => Assert.Equal(run + 1, done));
        }
    }

    [Fact]
    public void An_item_that_fails_fails_its_run_on_the_callers_thread_and_the_next_run_is_whole()
    {
        using var gang = new WorkerGang(3, "Test gang");
        var work = new Tally(200) { FailAt = 137 };
        var failure = Assert.Throws<InvalidOperationException>(() => gang.Run(work, 200));
        Assert.Equal("item 137", failure.Message);

        work.FailAt = -1;
        // A failed run may leave other items done or not, so the counts start again from zero.
        Array.Clear(work.Done);
        gang.Run(work, 200);
        Assert.All(work.Done, done => Assert.Equal(1, done));
    }

    private sealed class Tally(int count) : IGangWork
    {
        public readonly int[] Done = new int[count];

        public int FailAt { get; set; } = -1;

        public void Do(int item)
        {
            if (item == FailAt)
            {
                throw new InvalidOperationException($"item {item}");
            }

            // Items may be done on several threads at once; the atomic add keeps a repeated item
            // from being lost in the count.
            Interlocked.Increment(ref Done[item]);
        }
    }
}
