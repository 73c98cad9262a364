/*
 * Builds small worlds of components and routines, steps one frame and compares the text of
 * FrameSchedule.Describe with the lines expected. The private components at the end have empty
 * hooks, since only which hooks they override decides where they are listed. One test reads the
 * whole schedule; another passes a Detail, which names doors and writes extra lines, and cuts out
 * two sections with Between. The engine state is static, so the tests share one xUnit collection,
 * which keeps them from running in parallel with each other.
 */
using System.Collections;
using Tovrin.Engine;

namespace Tovrin.Tests.Hosting;

[Collection(EngineWorld.Collection)]
public sealed class FrameScheduleTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets its own world
    /// and disposes it at the end.
    /// </summary>
    private readonly EngineWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void The_schedule_lists_what_the_next_frame_runs_in_the_order_it_runs_it()
    {
        // The names run against creation order: Both is created before the Ticker and is listed
        // before it under Update, whatever the objects are called.
        var second = new SceneObject("b").AddComponent<Both>();
        var first = new SceneObject("a").AddComponent<Ticker>();
        // Three components must stay out of the list: this disabled Ticker, the Both on an
        // inactive object, and the Fixed that is destroyed just before the schedule is read.
        new SceneObject("c").AddComponent<Ticker>().Enabled = false;
        var sleeping = new SceneObject("d");
        sleeping.SetActive(false);
        sleeping.AddComponent<Both>();
        var gone = new SceneObject("e").AddComponent<Fixed>();
        // Each routine lands in the section that will resume it: end of frame in 10, null and a
        // timed wait in 6, the fixed step in 4. Waits is declared on the test class, so its line
        // adds "on" and the component; Loop is declared on Both itself and needs no such addition.
        first.StartRoutine(Waits(Wait.EndOfFrame));
        second.StartRoutine(Waits(null));
        first.StartRoutine(Waits(Wait.FixedStep));
        second.StartRoutine(second.Loop());
        HeadlessHost.Step();
        // Destroyed after the step, so no later frame can tidy it away: section 4 must already
        // lack a FixedUpdate line.
        SceneObject.DestroyImmediate(gone.Owner);

        Assert.Equal(
        [
            "1 events: input, focus, quit",
            "2 time",
            "3 start pass",
            "4 fixed steps",
            "  physics",
            "  routines waiting for the fixed step",
            "    routine FrameScheduleTests.Waits on FrameScheduleTests.Ticker",
            "5 Update",
            "  Update FrameScheduleTests.Both",
            "  Update FrameScheduleTests.Ticker",
            "  tweens",
            "6 routines",
            "  routine FrameScheduleTests.Waits on FrameScheduleTests.Both",
            "  routine FrameScheduleTests.Both.Loop",
            "7 async operations",
            "7b animation",
            "8 LateUpdate",
            "  LateUpdate FrameScheduleTests.Both",
            "  late tweens",
            "9 rendering: UI update, render backend",
            "10 end of frame",
            "  routines waiting for the end of the frame",
            "    routine FrameScheduleTests.Waits on FrameScheduleTests.Ticker",
            "  deferred destroys",
            "  content reads",
            "  main-thread queue",
        ], FrameSchedule.Describe());
    }

    [Fact]
    public void A_game_names_its_doors_and_what_runs_inside_them()
    {
        new SceneObject("a").AddComponent<Ticker>();
        new SceneObject("b").AddComponent<Both>();
        HeadlessHost.Step();

        var lines = FrameSchedule.Describe(new Detail());

        // The door name follows the component in brackets, and what Inside writes is indented one
        // level deeper, right below that component. LateUpdate shows the door but no managers,
        // because Detail writes them for the Update phase only.
        Assert.Equal(["  Update FrameScheduleTests.Ticker", "  Update FrameScheduleTests.Both (root)", "    manager One", "    manager Two", "  tweens"], Between(lines, "5 Update", "6 routines"));
        Assert.Equal(["  LateUpdate FrameScheduleTests.Both (root)", "  late tweens"], Between(lines, "8 LateUpdate", "9 rendering: UI update, render backend"));
    }

    /// <summary>
    /// Framework types keep their runtime names, so string reads String and int reads Int32; a
    /// nested type carries its outer classes.
    /// </summary>
    [Theory]
    [InlineData(typeof(Ticker), "FrameScheduleTests.Ticker")]
    [InlineData(typeof(List<Ticker>), "List<FrameScheduleTests.Ticker>")]
    [InlineData(typeof(Dictionary<string, List<int>>), "Dictionary<String, List<Int32>>")]
    [InlineData(typeof(Outer.Inner), "FrameScheduleTests.Outer.Inner")]
    public void A_type_is_named_without_its_namespace(Type type, string expected) => Assert.Equal(expected, FrameSchedule.NameOf(type));

    /// <summary>
    /// Returns the lines strictly between two headings, which must match whole lines. With headings
    /// at indexes 7 and 11 it skips 8 lines and takes 3.
    /// </summary>
    private static List<string> Between(IReadOnlyList<string> lines, string from, string to)
    {
        var start = lines.ToList().IndexOf(from);
        var end = lines.ToList().IndexOf(to);
        return [.. lines.Skip(start + 1).Take(end - start - 1)];
    }

    /// <summary>
    /// Endless on purpose: however often the step resumes it, it yields the same wait again and is
    /// still pending when the schedule is read.
    /// </summary>
    private static IEnumerator Waits(object? wait)
    {
        while (true)
        {
            yield return wait;
        }
    }

    public static class Outer
    {
        public sealed class Inner;
    }

    private sealed class Ticker : Component
    {
        protected override void Update()
        {
        }
    }

    private sealed class Both : Component
    {
        public IEnumerator Loop()
        {
            while (true)
            {
                yield return Wait.Seconds(1f);
            }
        }

        protected override void Update()
        {
        }

        protected override void LateUpdate()
        {
        }
    }

    private sealed class Fixed : Component
    {
        protected override void FixedUpdate()
        {
        }
    }

    private sealed class Detail : IScheduleDetail
    {
        public string? DoorOf(Component component) => component is Both ? "root" : null;

        public void Inside(Component component, SchedulePhase phase, ScheduleWriter writer)
        {
            if (component is Both && phase == SchedulePhase.Update)
            {
                writer.Line("manager One");
                writer.Line("manager Two");
            }
        }
    }
}
