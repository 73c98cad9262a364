using System.Reflection;
using Tovrin.Engine;
using Xunit.Sdk;

namespace Tovrin.Tests.Diagnostics;

/// <summary>
/// The logged-error gate itself. Each case runs a test of its own as the gate runs one (its <c>Before</c>, a
/// fixture made in the constructor, the body, its <c>After</c>), on a thread whose log is not this test's, and
/// checks what the gate made of it.
/// </summary>
[Collection(EngineWorld.Collection)]
public sealed class LogGateTests : IDisposable
{
    private readonly EngineWorld m_world = new EngineWorld();

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void A_component_whose_update_throws_in_a_stepped_frame_fails_a_test_that_never_looks_at_logs()
    {
        var failure = RunAsATest(() =>
        {
            new SceneObject("o").AddComponent<Throws>();
            HeadlessHost.Step();
        });

        var message = Assert.IsType<XunitException>(failure).Message;
        Assert.StartsWith("1 line(s) logged at Error that the test does not expect", message, StringComparison.Ordinal);
        Assert.Contains("Throws.Update on \"o\" failed: System.InvalidOperationException: planted", message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_error_line_the_test_expects_passes()
    {
        var failure = RunAsATest(() =>
        {
            using var failed = Logs.Expect("Throws.Update on \"o\" failed");
            new SceneObject("o").AddComponent<Throws>();
            HeadlessHost.Run(2);
            Assert.Equal(2, failed.Lines.Count);
        });

        Assert.Null(failure);
    }

    [Fact]
    public void An_expectation_whose_line_never_comes_fails_whether_it_was_closed_or_left_open()
    {
        var failure = RunAsATest(() =>
        {
            using (Logs.Expect("never said"))
            {
                HeadlessHost.Step();
            }

            _ = Logs.Expect(LogLevel.Warning, "never warned");
        });

        var message = Assert.IsType<XunitException>(failure).Message;
        Assert.Equal("expected line(s) that never came:\n  Error: \"never said\"\n  Warning: \"never warned\"", message);
    }

    [Fact]
    public void A_warning_does_not_fail_and_an_expected_line_at_another_level_does_not_take_an_error()
    {
        Assert.Null(RunAsATest(() => Log.Warning("careful")));

        var failure = RunAsATest(() =>
        {
            using var warned = Logs.Expect(LogLevel.Warning, "careful");
            Log.Error("careful");
            Log.Warning("careful");
        });

        var message = Assert.IsType<XunitException>(failure).Message;
        Assert.Equal("1 line(s) logged at Error that the test does not expect (declare one with Logs.Expect):\n  careful", message);
    }

    [Fact]
    public void An_expectation_covers_only_its_own_lifetime()
    {
        var failure = RunAsATest(() =>
        {
            using (Logs.Expect("late"))
            {
                Log.Error("late 1");
            }

            Log.Error("late 2");
        });

        var message = Assert.IsType<XunitException>(failure).Message;
        Assert.EndsWith(":\n  late 2", message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_error_on_a_task_the_test_started_counts_and_this_test_does_not_see_the_other_tests_lines()
    {
        var failure = RunAsATest(() => Assert.True(Task.Run(() => Log.Error("from a worker")).Wait(TimeSpan.FromSeconds(30))));

        Assert.Contains("from a worker", Assert.IsType<XunitException>(failure).Message, StringComparison.Ordinal);
        // The nested test's lines were its own: this test logged nothing, and its gate will say so when it ends.
    }

    /// <summary>
    /// Runs <paramref name="body"/> as the gate runs a test and returns why that test failed, or null when it passed.
    /// The thread starts without this test's execution context, so the nested test's log is its own.
    /// </summary>
    private static Exception? RunAsATest(Action body)
    {
        var method = typeof(LogGateTests).GetMethod(nameof(RunAsATest), BindingFlags.NonPublic | BindingFlags.Static)!;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            var gate = new FailOnLoggedErrorsAttribute();
            gate.Before(method);
            try
            {
                using var world = EngineWorld.Inner();
                body();
            }
            catch (Exception e)
            {
                failure = e;
            }

            try
            {
                gate.After(method);
            }
            catch (Exception e)
            {
                failure ??= e;
            }
        });

        using (ExecutionContext.SuppressFlow())
        {
            thread.Start();
        }

        thread.Join();
        return failure;
    }

    private sealed class Throws : Component
    {
        protected override void Update() => throw new InvalidOperationException("planted");
    }
}
