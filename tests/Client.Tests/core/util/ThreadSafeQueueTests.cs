/*
 * Checks ThreadSafeQueue on one thread and between a producer and a consumer, then the bit test of
 * BitHelper. The queue never waits for an item: Dequeue on an empty queue returns the default
 * value at once, so a consumer has to poll.
 */
using Tovrin.Common.Utility;
using Tovrin.Tessil.Bit;

namespace Tovrin.Tests.Core.Utility;

public class ThreadSafeQueueTests
{
    [Fact]
    public async Task EmptyQueueAnswersDefaultOnDequeueAndFailsOnPeek()
    {
        var queue = new ThreadSafeQueue<string>();

        Assert.Null(queue.Dequeue());
        Assert.Throws<InvalidOperationException>(() => queue.Peek());
        Assert.Empty(queue.CopyToArray());

        // The failed peek released the lock: the queue still works from another thread.
        await Task.Run(() => queue.Enqueue("x"));
        Assert.Equal("x", queue.Peek());
    }

    [Fact]
    public void InitFromArrayKeepsOrderAndCopyLeavesTheQueue()
    {
        var queue = ThreadSafeQueue<int>.InitFromArray([1, 2, 3]);

        Assert.Equal([1, 2, 3], queue.CopyToArray());
        Assert.Equal(3, queue.Count);
        Assert.Equal(0, ThreadSafeQueue<int>.InitFromArray(null).Count);
    }

    [Fact]
    public async Task ProducerAndConsumerThreadsLoseNothingAndKeepOrder()
    {
        const int count = 20_000;
        // Holds object, not int, so that an empty queue's null cannot be mistaken for the first
        // item, 0.
        var queue = new ThreadSafeQueue<object>();
        var received = new List<int>(count);
        var producer = Task.Run(() =>
        {
            for (var i = 0; i < count; i++)
            {
                queue.Enqueue(i);
            }
        });
        var consumer = Task.Run(() =>
        {
            // Only this task touches the list until both have finished, so it needs no lock.
            while (received.Count < count)
            {
                if (queue.Dequeue() is int v)
                {
                    received.Add(v);
                }
            }
        });

        // A lost item would leave the consumer polling forever, and the time limit turns that into
        // a failure.
        await Task.WhenAll(producer, consumer).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(Enumerable.Range(0, count), received);
    }

    /// <summary>
    /// C# takes a long's shift count modulo 64, so bit 64 would read bit 0 and -1 would read bit
    /// 63. Both are set in -1L, so only a range check gives false.
    /// </summary>
    [Theory]
    [InlineData(long.MinValue, 63, true)]
    [InlineData(1L, 0, true)]
    [InlineData(2L, 0, false)]
    [InlineData(-1L, 64, false)]
    [InlineData(-1L, -1, false)]
    public void BitCheckTestsOneBitWithinSixtyFour(long data, int bit, bool expected) =>
        Assert.Equal(expected, BitHelper.BitCheck(data, bit));
}
