/*
 * Registers waits on one or two bundles with the singleton registry, reports the bundles as
 * downloaded or failed, and compares the callbacks recorded in m_calls with what is expected. Note
 * builds the recording callback, so a single string shows who was called, with which result and
 * with which arguments. A fresh TestWorld surrounds each test.
 */
using Tovrin.Engine;

namespace Tovrin.Tests.Update;

/// <summary>Waits for partial-install bundles: one callback per wait, after its last bundle, failed when any failed.</summary>
[Collection(TestWorld.Collection)]
public sealed class WaitRegistryTests : IDisposable
{
    private readonly TestWorld m_world = new();
    private readonly BundleInfo m_a = new() { bundleName = "a" };
    private readonly BundleInfo m_b = new() { bundleName = "b" };
    private readonly List<string> m_calls = [];

    private static MiniUpdateDelegate Registry => MiniUpdateDelegate.GetInstance();

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void A_wait_is_called_once_after_its_last_bundle_and_fails_when_one_failed()
    {
        Registry.AddResUpdateDelegate([m_a, m_b], Note("ab"), ["scene", 7]);

        // The failure of the first bundle is kept until the second arrives, so the wait ends as
        // False although the last report was a success.
        Registry.OnResDownloaded(m_a, false);
        Assert.Empty(m_calls);
        Registry.OnResDownloaded(m_b, true);
        // The wait is already gone, so a repeated report must not call it again.
        Registry.OnResDownloaded(m_b, true);

        Assert.Equal(["ab False scene,7"], m_calls);
        Assert.Equal(0, Registry.waitCount);
    }

    [Fact]
    public void Waiters_of_one_bundle_are_called_in_order_and_one_removed_meanwhile_is_not()
    {
        // Declared ahead of the callback that captures it; the real id is assigned below, before
        // the download is reported.
        long second = -1;
        Registry.AddResUpdateDelegate([m_a], (ok, _) =>
        {
            m_calls.Add("first");
            Registry.RemoveResUpdateDelegate(second);
            // The exception is logged and must not keep the third waiter from its call.
            throw new InvalidOperationException("a broken callback");
        }, null);
        second = Registry.AddResUpdateDelegate([m_a], Note("second"), null);
        Registry.AddResUpdateDelegate([m_a], Note("third"), null);
        using var log = new CaptureLogSink();
        using var _ = Logs.Expect("A bundle wait's callback failed: a broken callback");

        Registry.OnResDownloaded(m_a, true);

        Assert.Equal(["first", "third True "], m_calls);
        Assert.True(log.Contains(LogLevel.Error, "A bundle wait's callback failed"));
    }

    [Fact]
    public void Nothing_to_wait_for_gives_minus_one_and_ids_keep_growing_across_clears()
    {
        // An empty bundle list or a null callback registers nothing and returns -1 instead of an
        // id.
        Assert.Equal(-1, Registry.AddResUpdateDelegate([], Note("x"), null));
        Assert.Equal(-1, Registry.AddResUpdateDelegate([m_a], null, null));
        var first = Registry.AddResUpdateDelegate([m_a], Note("x"), null);
        Registry.Clear();
        var next = Registry.AddResUpdateDelegate([m_a], Note("y"), null);
        Registry.RemoveResUpdateDelegate(next);
        Registry.OnResDownloaded(m_a, true);

        Assert.True(next > first);
        Assert.Empty(m_calls);
    }

    /// <summary>
    /// Gives "ab False scene,7"; null arguments leave the trailing space seen in "third True ".
    /// </summary>
    private ResUpdateComplete Note(string name) => (ok, args) => m_calls.Add(name + " " + ok + " " + string.Join(",", args ?? []));
}
