/*
 * Exercises SafeQueue and SafeQueue_ActionGeneric through Push and Pop. The first test fills a
 * ring on one thread, checks the refusal at the limit, then rotates and drains it. The second sets
 * one pushing thread against one popping thread, each retrying with a yield when its call returns
 * false.
 */
using J8Network;

namespace Tovrin.Tests.Net.Alt;

/// <summary>The lock-free rings between the receive thread and the main thread.</summary>
public sealed class RingQueueTests
{
    [Theory]
    [InlineData(400)]
    [InlineData(100)]
    [InlineData(5)]
    public void ARingOfSizeSlotsHoldsOneLessAndRefusesThePushPastIt(int size)
    {
        var ring = new SafeQueue(size);
        var streams = Enumerable.Range(0, size).Select(_ => new BitMemStream(8, true)).ToArray();
        for (var i = 0; i < size - 1; i++)
        {
            Assert.True(ring.Push(streams[i]));
        }

        Assert.False(ring.HasIdle);
        Assert.False(ring.Push(streams[size - 1]));
        Assert.Equal(size - 1, ring.Count());

        // Round and round: the order holds across the wrap.
        for (var lap = 0; lap < 3 * size; lap++)
        {
            Assert.True(ring.Pop(out var oldest));
            // Each popped stream goes back in at the tail, so the expected index repeats every
            // size - 1 laps: with size 5, laps 0 to 3 give streams 0 to 3 and lap 4 gives stream 0
            // again.
            Assert.Same(streams[lap % (size - 1)], oldest);
            Assert.True(ring.Push(oldest!));
        }

        Assert.True(ring.PopAll(out var all));
        Assert.Equal(size - 1, all!.Length);
        Assert.False(ring.Pop(out _));
        Assert.False(ring.PopAll(out var none));
        Assert.Null(none);
        Assert.Equal(0, ring.Count());
    }

    [Fact]
    public void OneProducerAndOneConsumerPassEveryElementInOrder()
    {
        const int total = 200_000;
        var ring = new SafeQueue_ActionGeneric(5);
        var items = Enumerable.Range(0, 16).Select(_ => new ActionGeneric()).ToArray();
        var producer = new Thread(() =>
        {
            for (var i = 0; i < total; i++)
            {
                while (!ring.Push(items[i % items.Length]))
                {
                    Thread.Yield();
                }
            }
        });
        producer.Start();
        for (var i = 0; i < total; i++)
        {
            ActionGeneric? item;
            while (!ring.Pop(out item))
            {
                Thread.Yield();
            }

            // Sixteen distinct objects are cycled, so a lost, doubled or swapped element shows as
            // the wrong reference.
            Assert.Same(items[i % items.Length], item);
        }

        Assert.True(producer.Join(Stepping.LiveTimeout));
    }
}
