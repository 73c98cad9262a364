using System.Text;

namespace Tovrin.Engine;

/// <summary>The callbacks of a frame whose components are listed one by one.</summary>
public enum SchedulePhase
{
    FixedUpdate,
    Update,
    LateUpdate,
}

/// <summary>
/// What a game adds to the engine's schedule: a word for the kind of door a component is (null for a component's
/// own callback), and what a component runs inside one of its callbacks.
/// </summary>
public interface IScheduleDetail
{
    string? DoorOf(Component component);

    void Inside(Component component, SchedulePhase phase, ScheduleWriter writer);
}

/// <summary>Collects the schedule's lines, each indented by its depth.</summary>
public sealed class ScheduleWriter
{
    private readonly List<string> m_lines = [];
    private int m_depth;

    internal IReadOnlyList<string> Lines => m_lines;

    public void Line(string text) => m_lines.Add(new string(' ', 2 * m_depth) + text);

    /// <summary>A line, then what <paramref name="inside"/> writes one level deeper.</summary>
    public void Nest(string text, Action<ScheduleWriter> inside)
    {
        ArgumentNullException.ThrowIfNull(inside);
        Line(text);
        m_depth++;
        try
        {
            inside(this);
        }
        finally
        {
            m_depth--;
        }
    }
}

/// <summary>
/// The frame's schedule as text, one entry a line, in the order <see cref="EngineLoop"/> runs it: its steps, and
/// under each the components whose callback it calls (in the order they woke), the routines it resumes, and what a
/// game's <see cref="IScheduleDetail"/> says runs inside them. The text names types and phases only (no
/// addresses, no counts), so two runs that reach the same point give the same text and a reorder shows as a diff.
/// Only the call costs anything: the loop itself is untouched by it.
/// </summary>
public static class FrameSchedule
{
    /// <summary>The schedule the next frame would run, as it stands now.</summary>
    public static IReadOnlyList<string> Describe(IScheduleDetail? detail = null)
    {
        // Kept step for step with EngineLoop.Frame.
        var w = new ScheduleWriter();
        w.Line("1 events: input, focus, quit");
        w.Line("2 time");
        w.Line("3 start pass");
        w.Nest("4 fixed steps", inner =>
        {
            Components(inner, Hook.FixedUpdate, SchedulePhase.FixedUpdate, detail);
            inner.Line("physics");
            inner.Nest("routines waiting for the fixed step", r => RoutinesWaiting(r, Routine.WaitKind.FixedStep));
        });
        w.Nest("5 Update", inner =>
        {
            Components(inner, Hook.Update, SchedulePhase.Update, detail);
            inner.Line("tweens");
        });
        w.Nest("6 routines", inner => RoutinesWaiting(inner, Routine.WaitKind.None));
        w.Line("7 async operations");
        w.Line("7b animation");
        w.Nest("8 LateUpdate", inner =>
        {
            Components(inner, Hook.LateUpdate, SchedulePhase.LateUpdate, detail);
            inner.Line("late tweens");
        });
        w.Line("9 rendering: UI update, render backend");
        w.Nest("10 end of frame", inner =>
        {
            inner.Nest("routines waiting for the end of the frame", r => RoutinesWaiting(r, Routine.WaitKind.EndOfFrame));
            inner.Line("deferred destroys");
            inner.Line("content reads");
            inner.Line("main-thread queue");
        });
        return w.Lines;
    }

    /// <summary>
    /// A type's name without its namespace (which follows no folder), nested types under their outer type and
    /// generic arguments spelled out: <c>ActorResManager&lt;PlayerRes&gt;</c>.
    /// </summary>
    public static string NameOf(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var text = new StringBuilder();
        AppendName(text, type);
        return text.ToString();
    }

    /// <summary>
    /// Where a routine's body comes from: the host type and the iterator method that made it
    /// (<c>TovrinGame.PollExpansionFile</c>), or the body's own type when it is not a compiled iterator, followed
    /// by " on Host" when the host is another type.
    /// </summary>
    public static string NameOfRoutine(Routine routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var host = routine.Host is { } h ? NameOf(h.GetType()) : "(no host)";
        if (routine.Body is not { } body)
        {
            return host;
        }

        var type = body.GetType();
        var made = NameOf(type);

        // A compiled iterator is a nested type named "<Method>d__N"; the number changes with unrelated edits.
        if (type.Name.StartsWith('<') && type.Name.IndexOf('>', StringComparison.Ordinal) is > 1 and var end && type.DeclaringType is { } declaring)
        {
            made = NameOf(declaring) + "." + type.Name[1..end];
        }

        return made.StartsWith(host + ".", StringComparison.Ordinal) ? made : made + " on " + host;
    }

    private static void Components(ScheduleWriter w, Hook hook, SchedulePhase phase, IScheduleDetail? detail)
    {
        // What Lifecycle.Dispatch would call: live components in the order they woke (the start pass starts the
        // ones still waiting before the first callback runs).
        var list = Lifecycle.Hooks(hook);
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c is null || !c.m_live)
            {
                continue;
            }

            var door = detail?.DoorOf(c);
            var text = phase + " " + NameOf(c.GetType()) + (door is null ? string.Empty : " (" + door + ")");
            if (detail is null)
            {
                w.Line(text);
            }
            else
            {
                w.Nest(text, inner => detail.Inside(c, phase, inner));
            }
        }
    }

    // None stands for every wait resumed at step 6.
    private static void RoutinesWaiting(ScheduleWriter w, Routine.WaitKind kind)
    {
        foreach (var r in Routines.Running)
        {
            var waiting = r.Waiting is Routine.WaitKind.FixedStep or Routine.WaitKind.EndOfFrame ? r.Waiting : Routine.WaitKind.None;
            if (!r.IsDone && waiting == kind)
            {
                w.Line("routine " + NameOfRoutine(r));
            }
        }
    }

    private static void AppendName(StringBuilder text, Type type)
    {
        if (type.IsNested && !type.IsGenericParameter && type.DeclaringType is { } outer)
        {
            AppendName(text, outer);
            text.Append('.');
        }

        var name = type.Name;
        var tick = name.IndexOf('`', StringComparison.Ordinal);
        text.Append(tick < 0 ? name : name[..tick]);
        if (type.IsConstructedGenericType)
        {
            text.Append('<');
            var arguments = type.GetGenericArguments();
            for (var i = 0; i < arguments.Length; i++)
            {
                if (i > 0)
                {
                    text.Append(", ");
                }

                AppendName(text, arguments[i]);
            }

            text.Append('>');
        }
    }
}
