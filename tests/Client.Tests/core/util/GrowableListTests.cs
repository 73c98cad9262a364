/*
 * Pins down how QuickList and UBetterList store their items. Both expose their backing array as
 * buffer, so the tests read capacity from its length and the number of items from Count. Many
 * cases depend on the two differing: slots past Count exist, are reset on removal and can be
 * reached through the indexer. Other cases cover shared storage, empty lists and changes made
 * during a walk.
 */
using Tovrin.Common.Utility;

namespace Tovrin.Tests.Core.Utility;

public class GrowableListTests
{
    /// <summary>
    /// A new list has 8 slots. The ninth add would double them to 16, but growth never goes below
    /// 32, so it jumps there. The 33rd add doubles 32 to 64.
    /// </summary>
    [Theory]
    [InlineData(8, 8)]
    [InlineData(9, 32)]
    [InlineData(32, 32)]
    [InlineData(33, 64)]
    public void QuickListGrowsByDoublingFromEightSlots(int adds, int capacity)
    {
        var list = new QuickList<int>();
        for (var i = 0; i < adds; i++)
        {
            list.Add(i);
        }

        Assert.Equal(capacity, list.buffer!.Length);
        Assert.Equal(adds, list.Count);
        Assert.Equal(Enumerable.Range(0, adds), list);
    }

    [Fact]
    public void FirstAddIntoEmptyStorageAllocatesThirtyTwoSlots()
    {
        // Doubling zero slots would give zero again, so the minimum of 32 is what makes this add
        // possible.
        var zero = new QuickList<int>(0);
        zero.Add(1);
        var better = new UBetterList<int>();
        Assert.Null(better.buffer);
        better.Add(1);

        Assert.Equal(32, zero.buffer!.Length);
        Assert.Equal(32, better.buffer!.Length);
    }

    [Fact]
    public void InsertGrowsAFullListFirstEvenWhenAppending()
    {
        var list = new QuickList<string>(2);
        list.Add("a");
        list.Add("b");
        // Index 5 lies past the two items, so "c" is appended at index 2 and leaves no gap. The
        // full array grows first, to the minimum of 32 and not to 4.
        list.Insert(5, "c");

        Assert.Equal(32, list.buffer!.Length);
        Assert.Equal(["a", "b", "c"], list);
    }

    [Fact]
    public void InsertAndRemoveKeepOrderAndResetTheFreedSlot()
    {
        var list = new QuickList<string>();
        list.Add("a");
        list.Add("b");
        list.Add("c");
        list.Insert(1, "x");
        Assert.Equal(["a", "x", "b", "c"], list);

        list.RemoveAt(0);
        // The first removal shifted "x" to index 0, so the same index now removes "x".
        list.RemoveAt(0);
        Assert.Equal(["b", "c"], list);
        // Slots 2 and 3 held items before the shifts. Leaving the old references there would keep
        // removed objects alive.
        Assert.Null(list.buffer![2]);
        Assert.Null(list.buffer[3]);
    }

    [Fact]
    public void RemoveTakesOnlyTheFirstOccurrence()
    {
        var list = new UBetterList<int>();
        foreach (var v in new[] { 1, 2, 1, 3 })
        {
            list.Add(v);
        }

        Assert.True(list.Remove(1));
        Assert.Equal([2, 1, 3], list);
        Assert.False(list.Remove(9));
        // Removing the first 1 moved the later items down, so the second 1 went from index 2 to
        // index 1.
        Assert.Equal(1, list.IndexOf(1));
    }

    [Fact]
    public void NegativeIndexAppendsOrIsIgnoredInUBetterList()
    {
        var list = new UBetterList<int>();
        list.Add(1);
        list.Insert(-1, 2);
        list.RemoveAt(-1);

        Assert.Equal([1, 2], list);
    }

    [Fact]
    public void ToArrayHandsOverTheTrimmedStorageItself()
    {
        var list = new QuickList<int>();
        list.Add(1);
        list.Add(2);
        // The 8 slots are trimmed to the 2 in use, and that array is both returned and kept as the
        // buffer. A caller who wants an independent copy must clone it.
        var array = list.ToArray()!;
        array[0] = 42;

        Assert.Equal(2, array.Length);
        Assert.Same(array, list.buffer);
        Assert.Equal(42, list[0]);
    }

    [Fact]
    public void ToArrayOfAnEmptyListDropsTheStorage()
    {
        var list = new UBetterList<int>();
        list.Add(1);
        list.Clear();

        // An empty list gives null, not an empty array, so callers have to check. The buffer goes
        // as well, and the next Add starts again at 32 slots.
        Assert.Null(list.ToArray());
        Assert.Null(list.buffer);
        list.Add(2);
        Assert.Equal(32, list.buffer!.Length);
    }

    /// <summary>
    /// Starting from 8 slots, 20 items need more than the doubled 16 and get exactly 20, 10 items
    /// get 16, and 8 items fit without growth. The minimum of 32 used by Add does not apply here.
    /// </summary>
    [Theory]
    [InlineData(20, 20)]
    [InlineData(10, 16)]
    [InlineData(8, 8)]
    public void CopyFromGrowsToTheLargerOfDoubleAndCount(int count, int capacity)
    {
        var list = new QuickList<int>();
        list.CopyFrom([.. Enumerable.Range(0, count)]);

        Assert.Equal(capacity, list.buffer!.Length);
        Assert.Equal(Enumerable.Range(0, count), list);
    }

    [Fact]
    public void CopyFromEmptyOrAbsentKeepsTheStorage()
    {
        var list = new QuickList<int>();
        list.Add(7);
        // Null leaves the contents alone, whereas an empty array sets Count to 0.
        list.CopyFrom(null);
        Assert.Equal(1, list.Count);

        list.CopyFrom([]);
        Assert.Equal(0, list.Count);
        Assert.Equal(8, list.buffer!.Length);
    }

    [Fact]
    public void EmptyListsAnswerNothingFoundInsteadOfFailing()
    {
        // Nothing has been added, so the buffer is still null and each call below has to cope with
        // that.
        var list = new UBetterList<string>();

        Assert.Null(list.Pop());
        Assert.False(list.Contains("a"));
        Assert.Equal(-1, list.IndexOf("a"));
        Assert.False(list.Remove("a"));
        list.RemoveAt(0);
        Assert.Empty(list);
    }

    [Fact]
    public void IndexerIsBoundByStorageNotCount()
    {
        var list = new QuickList<int>();
        list.Add(1);
        // Slot 5 exists among the 8 although Count is 1. Writing to it does not raise Count, and
        // index 8 is the first to throw.
        list[5] = 9;

        Assert.Equal(9, list[5]);
        Assert.Equal(1, list.Count);
        Assert.Throws<IndexOutOfRangeException>(() => list[8]);
    }

    [Fact]
    public void SortIsStableAndInPlace()
    {
        var list = new UBetterList<(int Key, string Tag)>();
        // Two items share key 1, with "b" before "d". An unstable sort such as List<T>.Sort could
        // swap them.
        foreach (var item in new[] { (3, "a"), (1, "b"), (2, "c"), (1, "d") })
        {
            list.Add(item);
        }

        var storage = list.buffer;
        list.Sort((l, r) => l.Key.CompareTo(r.Key));

        Assert.Same(storage, list.buffer);
        Assert.Equal([(1, "b"), (1, "d"), (2, "c"), (3, "a")], list);
    }

    [Fact]
    public void WalkSeesItemsAddedDuringIt()
    {
        var list = new UBetterList<int>();
        list.Add(1);
        var seen = new List<int>();
        // List<T> would throw on a change during the walk, but this enumerator picks up new items:
        // 1 adds 2, 2 adds 3, and 3 adds nothing. The v < 3 condition is what ends the loop.
        foreach (var v in list)
        {
            seen.Add(v);
            if (v < 3)
            {
                list.Add(v + 1);
            }
        }

        Assert.Equal([1, 2, 3], seen);
        using var walker = list.GetEnumerator();
        Assert.Throws<NotSupportedException>(() => walker.Reset());
    }
}
