/*
 * Schedules callbacks for later frames and runs them from a single per-frame sweep. The In
 * overloads funnel into Schedule, which takes an Event from the pool or makes one, appends it to
 * the active list and ties it to the caller's Handle. Update visits active events and calls
 * Execute, which runs the callback and then either sets the next due time or recycles the event
 * into the pool. Cancelling leaves a mark for the sweep: Id 0 from the static methods, DueTime -1
 * from a handle. All of it shares one unlocked Sweep.
 */
using System.Globalization;
using Tovrin.Engine;

namespace Tovrin.Common;

/// <summary>
/// The main-loop timer: callbacks after a delay, at an interval, or for a life time followed by a final
/// callback, in scaled game time. A static facade over the one component on the persistent object "Timers",
/// which sweeps the scheduled events once per frame from the newest, at most <see cref="MaxEventsPerFrame"/>
/// per frame. Cancelling only marks an event; it leaves the active list at its next visit.
/// </summary>
public sealed partial class vp_Timer : Component
{
    /// <summary>
    /// The argument is the time the event has gathered since it was scheduled, not one frame's:
    /// Execute passes LifeTime, which keeps growing across the runs of a repeating event.
    /// </summary>
    public delegate void Callback(float deltaTime);

    public delegate void ArgCallback(object? args);

    public delegate void FinalCallback();

    [OwnedBy<CoreStatics>(500)] public static partial int MaxEventsPerFrame { get; set; }

    private const float mMaxTime = 31_536_000f;

    private static readonly Owned<Sweep> s_sweep = CoreStatics.OwnNew(static () => new Sweep());

    private static float Now => Tovrin.Engine.Time.GameTime;

    private static Sweep State => s_sweep.Value;

    public static void In(float delay, Callback callback, Handle? timerHandle = null) =>
        Schedule(delay, callback, null, null, null, timerHandle, 1, -1f, mMaxTime);

    /// <summary>
    /// With no interval given, -1 makes Schedule reuse the delay: In(2, callback, 3) falls due
    /// about 2, 4 and 6 seconds from now. Zero or negative iterations repeat without a limit until
    /// cancelled.
    /// </summary>
    public static void In(float delay, Callback callback, int iterations, Handle? timerHandle = null) =>
        Schedule(delay, callback, null, null, null, timerHandle, iterations, -1f, mMaxTime);

    public static void In(float delay, Callback callback, int iterations, float interval, Handle? timerHandle = null) =>
        Schedule(delay, callback, null, null, null, timerHandle, iterations, interval, mMaxTime);

    public static void In(float delay, ArgCallback callback, object? arguments, Handle? timerHandle = null) =>
        Schedule(delay, null, callback, arguments, null, timerHandle, 1, -1f, mMaxTime);

    public static void In(float delay, ArgCallback callback, object? arguments, int iterations, Handle? timerHandle = null) =>
        Schedule(delay, null, callback, arguments, null, timerHandle, iterations, -1f, mMaxTime);

    public static void In(float delay, ArgCallback callback, object? arguments, int iterations, float interval, Handle? timerHandle = null) =>
        Schedule(delay, null, callback, arguments, null, timerHandle, iterations, interval, mMaxTime);

    /// <summary>Runs <paramref name="callback"/> every <paramref name="interval"/> until <paramref name="lifeTime"/> has run out, then <paramref name="finalcallback"/> once.</summary>
    public static void In(float delay, Callback callback, FinalCallback finalcallback, float lifeTime, float interval, Handle? timerHandle = null) =>
        Schedule(delay, callback, null, null, finalcallback, timerHandle, -1, interval, lifeTime);

    /// <summary>
    /// Cancels the newest still-live event of this callback. Events already cancelled but not yet recycled are
    /// passed over, so a second call reaches the older event instead of reporting the first one again.
    /// </summary>
    public static bool Cancel(Callback? fun) => fun != null && CancelNewest(e => fun.Equals(e.Function));

    /// <inheritdoc cref="Cancel(Callback?)"/>
    public static bool Cancel(ArgCallback? fun) => fun != null && CancelNewest(e => fun.Equals(e.ArgFunction));

    public static void CancelAll()
    {
        // Marks only: recycling here would remove from Active under this foreach, which throws,
        // and a callback may call this in the middle of a sweep.
        foreach (var e in State.Active)
        {
            e.Id = 0;
        }
    }

    public static bool CancelAll(string methodName)
    {
        var any = false;
        foreach (var e in State.Active)
        {
            // Compares the bare method name, so same-named methods of different classes match
            // together, and lambdas all go by the name "delegate".
            if (e.MethodName == methodName)
            {
                e.Id = 0;
                any = true;
            }
        }

        return any;
    }

    public static void DestroyAll()
    {
        // Drops the events without running them. EventCount is kept, so later ids stay distinct
        // from those old handles hold.
        State.Active.Clear();
        State.Pool.Clear();
    }

    public static Stats EditorGetStats() =>
        new() { Created = State.Active.Count + State.Pool.Count, Inactive = State.Pool.Count, Active = State.Active.Count };

    public static string EditorGetMethodInfo(int eventIndex) =>
        eventIndex >= 0 && eventIndex < State.Active.Count ? State.Active[eventIndex].MethodInfo : "Argument out of range.";

    public static int EditorGetMethodId(int eventIndex) =>
        eventIndex >= 0 && eventIndex < State.Active.Count ? State.Active[eventIndex].Id : 0;

    protected override void Awake()
    {
        // One sweeper per process: a stray copy (say, from an instantiated template) removes itself.
        if (!ReferenceEquals(Owner, State.MainObject))
        {
            SceneObject.Destroy(this);
        }
    }

    protected override void Update()
    {
        if (!ReferenceEquals(Owner, State.MainObject))
        {
            return;
        }

        var state = State;
        var delta = Tovrin.Engine.Time.DeltaTime;
        var now = Now;
        state.EventBatch = 0;
        // EventIterator survives the frame, so a capped pass goes on where it stopped. With 1200
        // events and a cap of 500, three frames visit indexes 1199 to 700, 699 to 200 and 199 to
        // 0.
        while (state.Active.Count > 0 && state.EventBatch < MaxEventsPerFrame)
        {
            if (state.EventIterator < 0)
            {
                // The pass is done: point at the newest event for the next frame and stop, or
                // zero-interval events would run again in this one.
                state.EventIterator = state.Active.Count - 1;
                break;
            }

            if (state.EventIterator > state.Active.Count - 1)
            {
                state.EventIterator = state.Active.Count - 1;
            }

            var e = state.Active[state.EventIterator];
            e.LifeTime += delta;
            e.WillLifeTime -= delta;
            // A handle's cancel mark, DueTime -1, passes the first test, so those events reach
            // Execute for recycling too. Life time ends strictly below zero: a life of 1 with
            // deltas of 0.5 is 0 at the second visit and ends at the third.
            if (now >= e.DueTime || e.Id == 0 || e.WillLifeTime < 0)
            {
                e.Execute(now);
            }
            else if (e.Paused)
            {
                // Moves the due time along with the clock so the remaining wait stays the same:
                // due at 10 and paused at 8, a visit at 8.5 makes it 10.5, still 2 seconds away.
                e.DueTime += delta;
            }

            // Going down is what lets Execute remove the current event: later entries shift into
            // places already visited, and callbacks append above the position, so no waiting entry
            // is skipped.
            state.EventIterator--;
            state.EventBatch++;
        }
    }

    private static bool CancelNewest(Predicate<Event> matches)
    {
        for (var i = State.Active.Count - 1; i >= 0; i--)
        {
            var e = State.Active[i];
            // Both cancel marks are checked, as an event cancelled through its handle keeps its Id
            // until recycled.
            if (e.Id != 0 && e.DueTime != -1f && matches(e))
            {
                e.Id = 0;
                return true;
            }
        }

        return false;
    }

    private static void Schedule(
        float time,
        Callback? func,
        ArgCallback? argFunc,
        object? args,
        FinalCallback? finalFunc,
        Handle? timerHandle,
        int iterations,
        float interval,
        float lifeTime)
    {
        if (func == null && argFunc == null)
        {
            Log.Error("Error: (vp_Timer) Aborted event because function is null.");
            return;
        }

        // Created on first use and again once the object is gone; the events are in State, so a
        // new component carries on with them.
        if (!State.MainObject.IsAlive())
        {
            var main = new SceneObject("Timers");
            SceneObject.MarkPersistent(main);
            // Stored before the component is added, because Awake destroys a vp_Timer whose owner
            // is not MainObject.
            State.MainObject = main;
            main.AddComponent<vp_Timer>();
        }

        time = Math.Max(0f, time);
        // The life-time form passes -1, which becomes 0, and 0 means no limit in Execute.
        iterations = Math.Max(0, iterations);
        // Only exactly -1 selects the delay; other negatives become 0, which makes the event due
        // at every visit.
        interval = interval == -1f ? time : Math.Max(0f, interval);

        if (State.Pool.Count > 0)
        {
            State.NewEvent = State.Pool[0];
            State.Pool.RemoveAt(0);
        }
        else
        {
            State.NewEvent = new Event();
        }

        var e = State.NewEvent;
        // Incremented first, so ids start at 1 and 0 is free to mean cancelled. A reused Event
        // gets a new id, which shuts out handles to its former use.
        e.Id = ++State.EventCount;
        // Recycle cleared both callback fields; Execute prefers Function, so a leftover one would
        // run in place of an ArgFunction.
        if (func != null)
        {
            e.Function = func;
        }
        else
        {
            e.ArgFunction = argFunc;
            e.Arguments = args;
        }

        if (finalFunc != null)
        {
            e.FinalFunction = finalFunc;
        }

        var now = Now;
        e.StartTime = now;
        e.DueTime = now + time;
        e.Iterations = iterations;
        e.Interval = interval;
        e.LifeTime = 0f;
        e.WillLifeTime = lifeTime;
        e.Paused = false;
        State.Active.Add(e);

        if (timerHandle != null)
        {
            if (timerHandle.Active)
            {
                timerHandle.Cancel();
            }

            // The setter looks the id up in Active, so the event has to be added first.
            timerHandle.Id = e.Id;
        }
    }

    private static Event? FindActive(int id)
    {
        for (var i = State.Active.Count - 1; i >= 0; i--)
        {
            if (State.Active[i].Id == id)
            {
                return State.Active[i];
            }
        }

        return null;
    }

    public struct Stats
    {
        public int Created;
        public int Inactive;
        public int Active;
    }

    /// <summary>One scheduled run (or series of runs); pooled and reused.</summary>
    private sealed class Event
    {
        public int Id;
        public Callback? Function;
        public ArgCallback? ArgFunction;
        public object? Arguments;
        public FinalCallback? FinalFunction;
        /// <summary>
        /// Runs left, counted down by Execute; 0 repeats without limit.
        /// </summary>
        public int Iterations = 1;
        public float Interval = -1f;
        /// <summary>
        /// Game time of the next run; -1 marks an event cancelled through its handle, or a recycled
        /// one.
        /// </summary>
        public float DueTime = -1f;
        public float StartTime;
        public float WillLifeTime;
        public float LifeTime;
        public bool Paused;

        public string? MethodName => Function is { } fn ? NameOf(fn) : ArgFunction is { } argFn ? NameOf(argFn) : null;

        public string MethodInfo
        {
            get
            {
                var name = MethodName;
                if (name == null)
                {
                    return "(function = null)";
                }

                var argText = Arguments is object?[] list
                    ? string.Join(", ", list.Select(a => Convert.ToString(a, CultureInfo.InvariantCulture)))
                    : Convert.ToString(Arguments, CultureInfo.InvariantCulture);
                return name + "(" + argText + ")";
            }
        }

        // A failing callback is logged and counts as a run: its iterations and due time still advance, so a
        // broken one-shot cannot fire every frame forever, and the sweep goes on with the next event.
        public void Execute(float now)
        {
            if (Id == 0 || DueTime == -1f)
            {
                Recycle();
                return;
            }

            // The callbacks are called directly, with no closure around them, and named only when they fail: a
            // repeating timer fires every few frames.
            if (FinalFunction is { } final && WillLifeTime < 0)
            {
                // Takes precedence over a run due on the same visit, so the ordinary callback is
                // not called once the life time is over.
                try
                {
                    final();
                }
                catch (Exception e)
                {
                    Failed(final.Method.Name, e);
                }

                Recycle();
                return;
            }

            if (Function is { } fn)
            {
                try
                {
                    fn(LifeTime);
                }
                catch (Exception e)
                {
                    Failed(NameOf(fn), e);
                }
            }
            else if (ArgFunction is { } argFn)
            {
                try
                {
                    argFn(Arguments);
                }
                catch (Exception e)
                {
                    Failed(NameOf(argFn), e);
                }
            }
            else
            {
                Log.Error("Error: (vp_Timer.Event) Aborted event because function is null.");
                Recycle();
                return;
            }

            // The callback may have cancelled or rescheduled through a handle.
            if (Id == 0 || DueTime == -1f)
            {
                // DueTime is left as it is: writing now + Interval would wipe out a handle's
                // cancel mark and revive the event. Its next visit recycles it.
                return;
            }

            if (Iterations > 0)
            {
                Iterations--;
                if (Iterations == 0)
                {
                    Recycle();
                    return;
                }
            }

            // Counted from this frame, not from the missed due time: due at 10, run at 10.25 with
            // interval 0.5, it is next due at 10.75, and a long frame causes no burst of catch-up
            // runs.
            DueTime = now + Interval;
        }

        public void Recycle()
        {
            Id = 0;
            Function = null;
            ArgFunction = null;
            Arguments = null;
            FinalFunction = null;
            DueTime = -1f;
            StartTime = 0f;
            WillLifeTime = 0f;
            LifeTime = 0f;
            // Pooled only if it was still listed: an event dropped by DestroyAll during its own
            // callback does not enter the pool.
            if (State.Active.Remove(this))
            {
                State.Pool.Add(this);
            }
        }

        // A lambda's compiler-made name says nothing: it is named "delegate".
        private static string NameOf(Delegate function)
        {
            var name = function.Method.Name;
            return name.StartsWith('<') ? "delegate" : name;
        }

        private static void Failed(string? what, Exception e) => Log.Error($"(vp_Timer) callback {what ?? "null"} failed", e);
    }

    /// <summary>A caller's grip on one scheduled event; it goes inactive when the event is recycled or reused.</summary>
    public sealed class Handle
    {
        private Event? m_Event;
        private int m_Id;
        private int m_StartIterations;
        private float m_FirstDueTime;

        /// <summary>
        /// The Event object is reused, so the reference alone proves nothing; its Id must still be
        /// the one taken.
        /// </summary>
        public bool Active => m_Event != null && m_Id != 0 && m_Event.Id == m_Id;

        public int Id
        {
            get => m_Id;
            set
            {
                if (value == 0)
                {
                    // Only our own event: a recycled one may already belong to somebody else.
                    if (Active)
                    {
                        // Marks for the sweep rather than recycling, so it can be called from
                        // inside the event's own callback.
                        m_Event!.DueTime = -1f;
                    }

                    m_Id = 0;
                    return;
                }

                var e = FindActive(value);
                if (e == null)
                {
                    Log.Error("Error: (vp_Timer.Handle) Failed to assign event with Id '" + value.ToString(CultureInfo.InvariantCulture) + "'.");
                    return;
                }

                m_Event = e;
                m_Id = value;
                m_StartIterations = e.Iterations;
                m_FirstDueTime = e.DueTime;
            }
        }

        public bool Paused
        {
            get => Active && m_Event!.Paused;
            set
            {
                if (Active)
                {
                    m_Event!.Paused = value;
                }
            }
        }

        public float TimeOfInitiation => Active ? m_Event!.StartTime : 0f;

        public float TimeOfFirstIteration => Active ? m_FirstDueTime : 0f;

        public float TimeOfNextIteration => Active ? m_Event!.DueTime : 0f;

        public float TimeOfLastIteration => Active ? Now + DurationLeft : 0f;

        public float Delay => Active ? (float)Math.Round(m_FirstDueTime - TimeOfInitiation, 3, MidpointRounding.ToEven) : 0f;

        public float Interval => Active ? m_Event!.Interval : 0f;

        public float TimeUntilNextIteration => Active ? m_Event!.DueTime - Now : 0f;

        /// <summary>
        /// With 3 runs left, 0.5 until the next and interval 2, this is 0.5 + 2 * 2 = 4.5.
        /// </summary>
        public float DurationLeft => Active ? TimeUntilNextIteration + ((m_Event!.Iterations - 1) * m_Event.Interval) : 0f;

        public float DurationTotal => Active ? Delay + (m_StartIterations >= 2 ? m_StartIterations * Interval : 0f) : 0f;

        public int IterationsLeft => Active ? m_Event!.Iterations : 0;

        public int IterationsTotal => m_StartIterations;

        public string MethodName => m_Event?.MethodName ?? string.Empty;

        public string MethodInfo => m_Event?.MethodInfo ?? string.Empty;

        public void Cancel()
        {
            if (Active)
            {
                Id = 0;
            }
        }

        public void Execute()
        {
            if (Active)
            {
                // Only makes the event due: the callback runs at the sweep's next visit, and a
                // repeating event counts its next interval from there.
                m_Event!.DueTime = Now;
            }
        }
    }

    // Everything the sweeper keeps between frames, with its starting values; a reset makes a new one.
    private sealed class Sweep
    {
        public readonly List<Event> Active = [];
        public readonly List<Event> Pool = [];
        public SceneObject? MainObject;
        public Event? NewEvent;
        public int EventCount;
        public int EventBatch;
        public int EventIterator;
    }
}
