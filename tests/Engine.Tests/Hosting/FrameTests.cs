/*
 * Steps the engine through HeadlessHost and checks what one frame does and in which order: events,
 * time, component hooks, routines, rendering and the work left for the end. Injected keys, focus
 * changes and quit requests take effect only at the next step, so each test first injects, then
 * steps, then asserts. The order test hands one journal to a Probe, a Backend and an Operation,
 * which each add a word when the loop reaches them. Time, input, screen and application state are
 * static, so each test starts from a new EngineWorld and disposes it.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Tovrin.Engine;

namespace Tovrin.Tests.Hosting;

[Collection(EngineWorld.Collection)]
public sealed class FrameTests : IDisposable
{
    private readonly EngineWorld m_world = new();
    private readonly List<string> m_journal = [];

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void OneFrameRunsItsStepsInOrder()
    {
        // Half of the 0.1 s frame below, so exactly two FixedUpdate entries are expected.
        Time.FixedDeltaTime = 0.05f;
        EngineLoop.RenderBackend = new Backend(m_journal);
        var probe = new SceneObject("probe").AddComponent<Probe>();
        probe.Journal = m_journal;
        probe.Operation = new Operation(m_journal);
        // The focus loss gives the events step something to report. An unfocused game would pause
        // before its first frame, so running in the background has to be allowed as well.
        HeadlessHost.InjectFocus(false);
        Application.RunInBackground = true;

        HeadlessHost.Step(0.1f);

        // "time:1" is written from Start, which shows that the frame count has already moved on
        // when the start pass runs. The last three entries show that deferred destroys come after
        // the end-of-frame routines and before the main-thread queue.
        Assert.Equal(
        [
            "focus:False", "time:1", "Start", "FixedUpdate", "FixedUpdate", "Update", "routine", "operation",
            "LateUpdate", "render", "end-of-frame", "destroy", "main-thread",
        ], m_journal);
    }

    /// <summary>
    /// The cap applies before the scale, and only the scale separates the two deltas: 0.1 s at
    /// scale 0.5 gives 0.05 scaled and 0.1 unscaled. A negative or NaN delta becomes 0, yet the
    /// frame still counts.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 1f, 0.1f, 0.1f)]
    [InlineData(5f, 1f, Time.DefaultMaximumDeltaTime, Time.DefaultMaximumDeltaTime)]
    [InlineData(0.1f, 0.5f, 0.05f, 0.1f)]
    [InlineData(0.1f, 0f, 0f, 0.1f)]
    [InlineData(-1f, 1f, 0f, 0f)]
    [InlineData(float.NaN, 1f, 0f, 0f)]
    public void DeltaIsClampedThenScaled(float dt, float scale, float expectedDelta, float expectedUnscaled)
    {
        Time.TimeScale = scale;
        HeadlessHost.Step(dt, 7f);

        Assert.Equal(expectedDelta, Time.DeltaTime, 5);
        Assert.Equal(expectedUnscaled, Time.UnscaledDeltaTime, 5);
        Assert.Equal(expectedDelta, Time.GameTime, 5);
        Assert.Equal(7f, Time.RealtimeSinceStartup);
        Assert.Equal(1, Time.FrameCount);
    }

    [Fact]
    public void FixedStepsFollowGameTimeAndStopUnderTimeScaleZero()
    {
        // Ten frames of 0.05 s make 0.5 s, or 25 steps of 0.02 s. One frame holds two and a half
        // steps, so the remainder has to carry over; dropping it would give only 20.
        Time.FixedDeltaTime = 0.02f;
        var probe = new SceneObject("probe").AddComponent<Probe>();
        HeadlessHost.Run(10, 0.05f);
        Assert.Equal(25, probe.FixedSteps);

        // At scale zero the game time stays at 0.5 s and no fixed step is due, while the unscaled
        // time runs on to 1 s.
        Time.TimeScale = 0f;
        HeadlessHost.Run(10, 0.05f);
        Assert.Equal(25, probe.FixedSteps);
        Assert.Equal(0.5f, Time.GameTime, 4);
        Assert.Equal(1f, Time.UnscaledTime, 4);
    }

    [Fact]
    public void KeysAreDownForOneFrameHeldUntilReleased()
    {
        HeadlessHost.InjectKey(KeyCode.Escape);
        HeadlessHost.Step();
        Assert.True(Input.GetKeyDown(KeyCode.Escape));
        Assert.True(Input.GetKey(KeyCode.Escape));
        Assert.True(Input.AnyKeyDown);

        HeadlessHost.Step();
        Assert.False(Input.GetKeyDown(KeyCode.Escape));
        Assert.True(Input.GetKey(KeyCode.Escape));

        HeadlessHost.ReleaseKey(KeyCode.Escape);
        // Pressed and released between two steps: the next frame must report both edges although
        // the button is no longer held, or a quick click would be lost.
        HeadlessHost.InjectKey(KeyCode.Mouse0);
        HeadlessHost.ReleaseKey(KeyCode.Mouse0);
        HeadlessHost.Step();
        Assert.True(Input.GetKeyUp(KeyCode.Escape));
        Assert.False(Input.GetKey(KeyCode.Escape));
        Assert.True(Input.GetMouseButtonDown(0) && Input.GetMouseButtonUp(0) && !Input.GetMouseButton(0));
        // A key code outside the known range reads as not held instead of throwing.
        Assert.False(Input.GetKey((KeyCode)99999));
    }

    [Fact]
    public void FocusAndQuitReachComponentsAndHandlers()
    {
        var recorder = new SceneObject("r").AddComponent<Scenes.Recorder>();
        // The journal is static, so entries made before this point, such as those from creating
        // the recorder, are cleared first.
        Scenes.Recorder.Journal.Clear();
        var events = new List<string>();
        Application.FocusChanged += f => events.Add("focus " + f);
        Application.Quitting += () => events.Add("quit");

        // The focus change is delivered although the paused game does not advance, so the frame
        // count stays 0.
        HeadlessHost.InjectFocus(false);
        HeadlessHost.Step();
        Assert.False(Application.IsFocused);
        Assert.Equal(0, Time.FrameCount);

        // Both arrive in the same step, and the focus change is heard before the quit. The check
        // on the recorder compares only the start, since the frame's own hooks may add entries
        // after it.
        HeadlessHost.InjectFocus(true);
        HeadlessHost.RequestQuit();
        HeadlessHost.Step();
        Assert.True(Application.IsQuitting);
        Assert.True(EngineLoop.QuitRequested);
        Assert.Equal(["focus False", "focus True", "quit"], events);
        Assert.StartsWith("r:FocusOff r:FocusOn r:OnQuit", Scenes.Recorder.Take());

        EngineLoop.Shutdown();
        Assert.False(recorder.IsAlive());
        Assert.False(Application.IsPlaying);
    }

    [Fact]
    public void WithoutFocusOrBackgroundRunningTheGamePauses()
    {
        var probe = new SceneObject("probe").AddComponent<Probe>();
        HeadlessHost.Step();
        // The three unfocused steps leave the count at 1; once background running is allowed,
        // three more bring it to 4.
        HeadlessHost.InjectFocus(false);
        HeadlessHost.Run(3);
        Assert.Equal(1, probe.Updates);
        Assert.Equal(1, Time.FrameCount);

        Application.RunInBackground = true;
        HeadlessHost.Run(3);
        Assert.Equal(4, probe.Updates);
    }

    [Fact]
    public void MainThreadQueueDrainsOncePerFrameInOrder()
    {
        var seen = new List<int>();
        // Joining the threads guarantees that all four actions are queued before the step. Their
        // order among themselves depends on the threads, so only their number is checked. The list
        // needs no lock because the actions run on the main thread.
        var workers = Enumerable.Range(0, 4).Select(i => new Thread(() => MainThread.Post(() => seen.Add(i)))).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());
        // An action posted while the queue drains waits for the next frame: the first step leaves
        // four entries, and 100 arrives with the second.
        MainThread.Post(() => MainThread.Post(() => seen.Add(100)));
        // The exception is logged once and must not stop the frame or lose the other actions.
        MainThread.Post(() => throw new InvalidOperationException("bad"));
        using var failed = Logs.Expect("Main-thread action failed");

        HeadlessHost.Step();
        Assert.Equal(4, seen.Count);
        Assert.Single(failed.Lines);

        HeadlessHost.Step();
        Assert.Equal(100, seen[^1]);
        Assert.True(MainThread.IsMainThread);
    }

    [Fact]
    public void ABrokenRenderBackendIsLoggedAndTheFrameEnds()
    {
        using var failed = Logs.Expect("Rendering failed");
        // Without a journal the backend throws from Render. The queue drains after rendering, so
        // the posted action shows that the frame went on to its end.
        EngineLoop.RenderBackend = new Backend(null);
        bool drained = false;
        MainThread.Post(() => drained = true);
        HeadlessHost.Step();
        Assert.Single(failed.Lines);
        Assert.True(drained);
    }

    [Fact]
    public void SteadyFramesAllocateNothing()
    {
        Time.FixedDeltaTime = 0.02f;
        for (int i = 0; i < 200; i++)
        {
            var o = new SceneObject("o" + i);
            o.AddComponent<Busy>();
            // Every third object is inactive, 67 of the 200, so the loop also has to pass over
            // sleeping components without allocating.
            if (i % 3 == 0)
            {
                o.SetActive(false);
            }
        }

        // Warm up: first calls JIT and size the lists.
        HeadlessHost.Run(5);
        // Counts the current thread's allocations only, which is the thread that steps the frames.
        // At 0.05 s a frame with 0.02 s steps, the measured frames run FixedUpdate too.
        long before = GC.GetAllocatedBytesForCurrentThread();
        HeadlessHost.Run(100, 0.05f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }

    [Fact]
    public void ApplicationAndScreenDescribeTheHost()
    {
        Assert.Equal("Linux", Application.Platform);
        Assert.Equal(IntPtr.Size, Application.PointerSize);
        Assert.False(string.IsNullOrEmpty(Application.Version));
        Assert.False(Application.IsPlaying);
        HeadlessHost.Step();
        Assert.True(Application.IsPlaying);

        Screen.SetSize(800, 600);
        // A size that is not positive leaves 800 x 600 in place, and a NaN density leaves the
        // default.
        Screen.SetSize(0, -1);
        Screen.SetDpi(float.NaN);
        Assert.Equal((800, 600, Screen.DefaultDpi), (Screen.Width, Screen.Height, Screen.Dpi));

        // Quit only files a request; the next step takes it, so the flag is still false right
        // after the call.
        Application.Quit();
        Assert.False(EngineLoop.QuitRequested);
        HeadlessHost.Step();
        Assert.True(EngineLoop.QuitRequested);
    }

    [Fact]
    public void AFrameStartedInsideAFrameIsRefused()
    {
        using var refused = Logs.Expect("A frame was started from inside a frame; ignored");
        // Each of the two frames tries one nested step, giving two log lines, and the frame count
        // stays at 2 because a refused step does not advance time.
        new SceneObject("nested").AddComponent<Nester>();
        HeadlessHost.Run(2);
        Assert.Equal(2, Time.FrameCount);
        Assert.Equal(2, refused.Lines.Count);
    }

    private sealed class Nester : Component
    {
        protected override void Update() => HeadlessHost.Step();
    }

    private sealed class Busy : Component
    {
        [SuppressMessage("Style", "IDE0052:Remove unread private member", Justification = "Work for each hook to do; nothing needs the count.")]
        private int m_ticks;

        protected override void Update() => m_ticks++;

        protected override void LateUpdate() => m_ticks++;

        protected override void FixedUpdate() => m_ticks++;
    }

    private sealed class Backend(List<string>? journal) : IRenderBackend
    {
        public void Render()
        {
            if (journal is null)
            {
                throw new InvalidOperationException("no device");
            }

            journal.Add("render");
        }
    }

    /// <summary>
    /// Reports itself done at the first poll, so its completion is journalled in the same frame.
    /// </summary>
    private sealed class Operation(List<string> journal) : AsyncOperation
    {
        protected override bool Poll() => true;

        protected override void OnCompleted() => journal.Add("operation");
    }

    /// <summary>
    /// Journals each hook when it has a journal and otherwise only counts updates and fixed steps,
    /// so the pause and fixed-step tests use it without one.
    /// </summary>
    public sealed class Probe : Component
    {
        public List<string>? Journal;
        public AsyncOperation? Operation;
        public int FixedSteps;
        public int Updates;
        private SceneObject? m_victim;

        protected override void Awake()
        {
            // The handler reads Journal when the event fires, so it works although the test sets
            // the journal only after the component is added.
            Application.FocusChanged += f => Journal?.Add("focus:" + f);
        }

        protected override void Start()
        {
            Journal?.Add("time:" + Time.FrameCount);
            Journal?.Add("Start");
            StartRoutine(Routine());
            StartRoutine(EndOfFrame());
        }

        protected override void FixedUpdate()
        {
            FixedSteps++;
            Journal?.Add("FixedUpdate");
        }

        protected override void Update()
        {
            Updates++;
            Journal?.Add("Update");
            if (Journal is not null)
            {
                // Destroy only marks the victim, whose OnDestroy runs late in the frame. Together
                // with the posted action it gives the journal its last two entries.
                m_victim = new SceneObject("victim");
                m_victim.AddComponent<Victim>().Journal = Journal;
                SceneObject.Destroy(m_victim);
                var journal = Journal;
                MainThread.Post(() => journal.Add("main-thread"));
            }
        }

        protected override void LateUpdate() => Journal?.Add("LateUpdate");

        private IEnumerator Routine()
        {
            // The condition already holds, yet the routine resumes only in the routines step,
            // after Update, which is the place the journal checks.
            yield return Wait.Until(() => true);
            Journal?.Add("routine");
        }

        private IEnumerator EndOfFrame()
        {
            yield return Wait.EndOfFrame;
            Journal?.Add("end-of-frame");
        }
    }

    public sealed class Victim : Component
    {
        public List<string>? Journal;

        protected override void OnDestroy() => Journal?.Add("destroy");
    }
}
