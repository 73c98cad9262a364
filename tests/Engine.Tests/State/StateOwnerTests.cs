/*
 * Checks how StateOwner worlds reset the static values registered with them, using two small
 * worlds: SampleStatics, whose pieces live in Sample, and FailingStatics, whose pieces live in
 * Failing. A reset first calls the release callbacks, last registered first, and then puts the
 * defaults back. The pieces are static and outlive a single test, so each test sets the values it
 * relies on before it resets.
 */
using Tovrin.Engine;

namespace Tovrin.Tests.State;

/// <summary>What a state owner does with what it owns: the default comes back on reset, fresh objects are made, and teardown runs first.</summary>
[Collection(EngineWorld.Collection)]
public sealed class StateOwnerTests : IDisposable
{
    private readonly EngineWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void A_reset_puts_back_each_default_and_makes_fresh_objects()
    {
        var first = Sample.List.Value;
        Sample.Count.Value = 7;
        Sample.Name.Value = "changed";
        first.Add(1);

        SampleStatics.Reset();

        Assert.Equal((3, "start"), (Sample.Count.Value, Sample.Name.Value));
        Assert.Empty(Sample.List.Value);
        Assert.NotSame(first, Sample.List.Value);
    }

    [Fact]
    public void Every_piece_lets_go_before_any_default_comes_back_last_registered_first()
    {
        // Released is static and resets made by other tests add to it, so it is emptied before the
        // lines are compared.
        Sample.Released.Clear();
        Sample.Count.Value = 5;
        Sample.List.Value.Add(9);

        SampleStatics.Reset();

        // The list's release still sees the count it had: nothing was put back while pieces let go.
        Assert.Equal(["list [9] count 5", "count 5"], Sample.Released);
    }

    [Fact]
    public void A_piece_reset_alone_leaves_the_rest_of_its_world()
    {
        Sample.Count.Value = 5;
        Sample.Name.Value = "kept";

        // Only Count returns to 3; Name belongs to the same world and keeps its changed value.
        Sample.Count.Reset();

        Assert.Equal((3, "kept"), (Sample.Count.Value, Sample.Name.Value));
    }

    [Fact]
    public void The_engine_reset_leaves_the_other_worlds_and_the_reset_of_all_reaches_them()
    {
        Sample.Count.Value = 5;
        Time.TimeScale = 0.5f;

        EngineStatics.Reset();
        // Time.TimeScale belongs to the engine's world and returns to 1, while Count keeps 5 until
        // all worlds are reset.
        Assert.Equal((1f, 5), (Time.TimeScale, Sample.Count.Value));

        StateOwners.ResetAll();
        Assert.Equal(3, Sample.Count.Value);
        Assert.Contains(nameof(SampleStatics), StateOwners.Names);
        Assert.Contains(nameof(EngineStatics), StateOwners.Names);
    }

    [Fact]
    public void A_world_reset_finishes_when_a_release_fails_and_then_reports_it()
    {
        Failing.Other.Value = 5;
        Failing.Flag.Value = true;

        // Flag is registered after Other, so its release throws first. The reset must still
        // restore both values, and only then throw an exception that holds the single failure.
        var failure = Assert.Throws<AggregateException>(FailingStatics.Reset);

        Assert.Equal("release failed", Assert.Single(failure.InnerExceptions).Message);
        Assert.Equal((false, 0), (Failing.Flag.Value, Failing.Other.Value));
    }

    [Fact]
    public void A_mutable_default_shared_by_every_reset_is_refused()
    {
        // One list handed out at each reset would carry its contents over, so Own refuses it and
        // its message points to OwnNew, which takes a factory.
        var refused = Assert.Throws<ArgumentException>(() => SampleStatics.Own(new List<int>()));
        Assert.Contains("OwnNew", refused.Message, StringComparison.Ordinal);

        // Values that cannot change are fine, null included.
        Assert.Null(SampleStatics.Own<List<int>?>(null).Value);
        Assert.Equal("x", SampleStatics.Own("x").Value);
    }

    /// <summary>
    /// The type only names a world: the static members come from the base class, and the type's
    /// name is what StateOwners.Names lists.
    /// </summary>
    private abstract class SampleStatics : StateOwner<SampleStatics>;

    private abstract class FailingStatics : StateOwner<FailingStatics>;

    /// <summary>
    /// Static fields initialize from top to bottom, so their order here is the registration order.
    /// Moving List above Count would swap the lines expected in Released.
    /// </summary>
    private static class Sample
    {
        public static readonly List<string> Released = [];

        public static readonly Owned<int> Count = SampleStatics.Own(3, static c => Released.Add("count " + c));

        public static readonly Owned<string> Name = SampleStatics.Own("start");

        public static readonly Owned<List<int>> List = SampleStatics.OwnNew(
            static () => new List<int>(),
            static list => Released.Add($"list [{string.Join(",", list)}] count {Count.Value}"));
    }

    private static class Failing
    {
        /// <summary>
        /// Throws only while the flag is true. Once a reset has put false back, later resets,
        /// including one of all worlds, pass through without failing.
        /// </summary>
        public static readonly Owned<int> Other = FailingStatics.Own(0);

        // Fails to let go while set; the reset still puts everything back.
        public static readonly Owned<bool> Flag = FailingStatics.Own(false, static set =>
        {
            if (set)
            {
                throw new InvalidOperationException("release failed");
            }
        });
    }
}
