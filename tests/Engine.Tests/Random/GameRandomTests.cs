/*
 * Checks that GameRandom repeats its sequence for a seed, keeps to its bounds, spreads its draws
 * evenly and spans its float interval. The seeds are all fixed, so the statistical limits give the
 * same result on each run.
 */
using Tovrin.Engine;

namespace Tovrin.Tests.Random;

public sealed class GameRandomTests
{
    [Fact]
    public void A_seed_fixes_the_sequence()
    {
        var a = new GameRandom(1234);
        var b = new GameRandom(1234);
        var c = new GameRandom(1235);
        // ToArray draws the numbers once; a lazy query would draw new ones from the generator
        // whenever it was read.
        var seqA = Enumerable.Range(0, 32).Select(_ => a.Range(0, 1_000_000)).ToArray();

        Assert.Equal(seqA, Enumerable.Range(0, 32).Select(_ => b.Range(0, 1_000_000)));
        Assert.NotEqual(seqA, Enumerable.Range(0, 32).Select(_ => c.Range(0, 1_000_000)));

        // The generator has already moved on by 32 draws, so equality here shows that reseeding
        // starts the sequence over.
        a.Reseed(1234);
        Assert.Equal(seqA, Enumerable.Range(0, 32).Select(_ => a.Range(0, 1_000_000)));
    }

    [Theory]
    [InlineData(0, 6)]
    [InlineData(-3, 3)]
    [InlineData(int.MinValue, int.MaxValue)]
    [InlineData(10, 11)]
    public void Integer_ranges_stay_in_bounds_with_the_upper_bound_excluded(int min, int max)
    {
        var random = new GameRandom(7);
        for (var i = 0; i < 5000; i++)
        {
            var v = random.Range(min, max);
            // InRange includes both ends, hence max - 1: for 10 and 11 only 10 is allowed. The
            // widest row spans 2^32 - 1 values, more than an int can hold.
            Assert.InRange(v, min, max - 1);
        }
    }

    /// <summary>
    /// For the reversed pair 5 and 2 the result is the first argument, 5, not the smaller number.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 2)]
    public void An_empty_integer_range_gives_its_minimum(int min, int max) =>
        Assert.Equal(min, new GameRandom(1).Range(min, max));

    [Fact]
    public void Integer_draws_are_uniform()
    {
        var random = new GameRandom(99);
        var counts = new int[6];
        for (var i = 0; i < 60_000; i++)
        {
            counts[random.Range(0, 6)]++;
        }

        // Each face expects 10000; 5 standard deviations is about 450.
        Assert.All(counts, n => Assert.InRange(n, 9500, 10500));
    }

    [Fact]
    public void Float_values_and_ranges_cover_their_interval()
    {
        var random = new GameRandom(3);
        float lo = 1, hi = 0;
        for (var i = 0; i < 20_000; i++)
        {
            var v = random.Value;
            Assert.InRange(v, 0f, 1f);
            lo = MathF.Min(lo, v);
            hi = MathF.Max(hi, v);
            Assert.InRange(random.Range(-2f, 3f), -2f, 3f);
            // Reversed float bounds still give values between them, unlike the integer overload.
            Assert.InRange(random.Range(3f, -2f), -2f, 3f);
        }

        // Of 20,000 even draws about 20 should fall within 0.001 of each end.
        Assert.True(lo < 0.001f && hi > 0.999f, $"values spanned only {lo}..{hi}");
    }
}
