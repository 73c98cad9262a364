/*
 * Pins down when components receive their lifecycle callbacks and what happens to objects when
 * they are copied, destroyed or unloaded. Most tests attach a QuietRecorder through Add, drive
 * frames with HeadlessHost.Step or Run, and compare the text that piled up in the static
 * Recorder.Journal. Because that journal is shared, it is cleared around each test. Small private
 * components at the bottom provoke special cases, such as throwing in Update or trying to revive
 * an object from OnDestroy.
 */
using Tovrin.Engine;

namespace Tovrin.Tests.Scenes;

[Collection(EngineWorld.Collection)]
public sealed class LifecycleTests : IDisposable
{
    private readonly EngineWorld m_world = new();

    /// <summary>
    /// The journal is static and outlives a test, so each one has to begin by emptying it.
    /// </summary>
    public LifecycleTests() => Recorder.Journal.Clear();

    public void Dispose()
    {
        Recorder.Journal.Clear();
        m_world.Dispose();
    }

    /// <summary>
    /// Each row holds a case name, the actions to run and the expected journal. The actions are
    /// delegates, so they run inside the test, after its world exists, and not while the rows are
    /// built.
    /// </summary>
    public static TheoryData<string, Action, string> Cases => new()
    {
        {
            "add to an active object, then one frame",
            () =>
            {
                Add(new SceneObject("o"), "a");
                HeadlessHost.Step();
            },
            "a:Awake a:OnEnable a:Start"
        },
        {
            "deactivate then activate",
            () =>
            {
                var o = new SceneObject("o");
                Add(o, "a");
                HeadlessHost.Step();
                o.SetActive(false);
                // Turning the object on again brings only OnEnable; Awake and Start have already
                // run and must not repeat.
                o.SetActive(true);
            },
            "a:Awake a:OnEnable a:Start a:OnDisable a:OnEnable"
        },
        {
            "destroy is deferred to the end of the frame",
            () =>
            {
                var o = new SceneObject("o");
                Add(o, "a");
                HeadlessHost.Step();
                SceneObject.Destroy(o);
                // A marker written by the test itself: the destroy callbacks must come after it,
                // which shows that Destroy only queues the object.
                Recorder.Journal.Add("queued");
                HeadlessHost.Step();
            },
            "a:Awake a:OnEnable a:Start queued a:OnDisable a:OnDestroy"
        },
        {
            "destroyed before its start pass never starts",
            () =>
            {
                var o = new SceneObject("o");
                Add(o, "a");
                // No frame has run yet, so Start is still pending. OnDisable and OnDestroy run at
                // once, and the following step must not start the dead component.
                SceneObject.DestroyImmediate(o);
                HeadlessHost.Step();
            },
            "a:Awake a:OnEnable a:OnDisable a:OnDestroy"
        },
        {
            "added to an inactive object it wakes on activation",
            () =>
            {
                var o = new SceneObject("o");
                o.SetActive(false);
                Add(o, "a");
                Recorder.Journal.Add("added");
                // A whole frame passes while the object is inactive, and nothing may be written
                // after the marker.
                HeadlessHost.Step();
                o.SetActive(true);
                HeadlessHost.Step();
            },
            "added a:Awake a:OnEnable a:Start"
        },
        {
            "a component that never woke gets no OnDestroy",
            () =>
            {
                var o = new SceneObject("o");
                o.SetActive(false);
                Add(o, "a");
                SceneObject.DestroyImmediate(o);
            },
            ""
        },
        {
            "disable and enable a component",
            () =>
            {
                var o = new SceneObject("o");
                var a = Add(o, "a");
                // Switched off before the first frame, so Start is held back. It runs in the first
                // frame after the component is enabled again.
                a.Enabled = false;
                HeadlessHost.Step();
                Recorder.Journal.Add("frame");
                a.Enabled = true;
                HeadlessHost.Step();
            },
            "a:Awake a:OnEnable a:OnDisable frame a:OnEnable a:Start"
        },
        {
            "a child under an inactive parent wakes with the parent",
            () =>
            {
                var parent = new SceneObject("p");
                parent.SetActive(false);
                var child = new SceneObject("c");
                child.Transform.SetParent(parent.Transform);
                // The child's component is added before the parent's, yet the parent wakes first:
                // the order comes from the hierarchy, not from when components were added.
                Add(child, "c");
                Add(parent, "p");
                parent.SetActive(true);
                // No frame ran in between, so the expected text has no Start.
                parent.SetActive(false);
            },
            "p:Awake p:OnEnable c:Awake c:OnEnable p:OnDisable c:OnDisable"
        },
        {
            "instantiate wakes each component of the copy",
            () =>
            {
                var template = new SceneObject("t");
                // The copy of an inactive template is inactive too, so nothing wakes until
                // SetActive below. Each component then gets Awake and OnEnable before the next one
                // gets Awake.
                template.SetActive(false);
                Add(template, "x");
                Add(template, "y");
                Add(template, "z");
                var clone = SceneObject.Instantiate(template);
                Recorder.Journal.Add("inactive-copy");
                clone.SetActive(true);
            },
            "inactive-copy x:Awake x:OnEnable y:Awake y:OnEnable z:Awake z:OnEnable"
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void CallbacksRunInOrder(string name, Action scenario, string expected)
    {
        // The name only labels the case in test output; this check gives the parameter a use.
        Assert.NotNull(name);
        scenario();
        Assert.Equal(expected, Recorder.Take());
    }

    [Fact]
    public void InstantiateCopiesFieldsNamesAndRemapsInnerReferences()
    {
        var template = new SceneObject("Enemy");
        var child = new SceneObject("Gun");
        child.Transform.SetParent(template.Transform);
        child.Transform.LocalPosition = new(1, 2, 3);
        var holder = template.AddComponent<Holder>();
        holder.Count = 7;
        // Inner points inside the copied tree and must be redirected to the copy's own Gun. Outer
        // points outside it and must keep its target.
        holder.Inner = child.Transform;
        holder.Outer = new SceneObject("World").Transform;
        holder.Items.Add(child);
        holder.Handler = () => { };

        var clone = SceneObject.Instantiate(template);
        var copy = clone.GetComponent<Holder>()!;

        Assert.Equal("Enemy(Clone)", clone.Name);
        Assert.Equal(7, copy.Count);
        var clonedGun = clone.Transform.Find("Gun")!;
        Assert.Same(clonedGun, copy.Inner);
        Assert.Same(holder.Outer, copy.Outer);
        // The list has to be a new one, or adding to the copy would change the template. Its
        // elements are redirected in the same way as single references.
        Assert.NotSame(holder.Items, copy.Items);
        Assert.Same(clonedGun.Owner, Assert.Single(copy.Items));
        // A delegate is not carried over, so the copy starts without a handler.
        Assert.Null(copy.Handler);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), clonedGun.LocalPosition);

        // Instantiating a component copies its whole object and returns the matching component on
        // that copy.
        var second = SceneObject.Instantiate(holder);
        Assert.Equal("Enemy(Clone)", second.Owner.Name);
        Assert.NotSame(copy, second);
    }

    /// <summary>
    /// Each step is 0.1 s. At scale 1 the 0.5 s delay takes 5 frames; at scale 0.5 a frame adds
    /// only 0.05 s of game time, so it takes 10.
    /// </summary>
    [Theory]
    [InlineData(1f, 5)]
    [InlineData(0.5f, 10)]
    public void DelayedDestroyWaitsForGameTime(float timeScale, int expectedFrame)
    {
        Time.TimeScale = timeScale;
        var o = new SceneObject("o");
        var c = o.AddComponent<QuietRecorder>();
        SceneObject.Destroy(o, 0.5f);
        SceneObject.Destroy(c, 0.2f);
        int frame = 0;
        // The limit of 50 turns an object that never dies into a failed assertion instead of an
        // endless loop.
        while (o.IsAlive() && frame < 50)
        {
            HeadlessHost.Step(0.1f);
            frame++;
        }

        Assert.Equal(expectedFrame, frame);
        Assert.False(c.IsAlive());
    }

    [Fact]
    public void InstantiateUnderAParentKeepsLocalOrWorldPlacement()
    {
        var template = new SceneObject("t");
        template.Transform.Position = new System.Numerics.Vector3(1, 0, 0);
        var parent = new SceneObject("p");
        parent.Transform.Position = new System.Numerics.Vector3(0, 10, 0);
        parent.SetActive(false);

        // The copy keeps its local (1, 0, 0) under a parent at (0, 10, 0), which gives the world
        // position (1, 10, 0).
        var local = SceneObject.Instantiate(template, parent.Transform);
        var world = SceneObject.Instantiate(template, parent.Transform, worldPositionStays: true);
        var placed = SceneObject.Instantiate(template, new System.Numerics.Vector3(5, 5, 5), System.Numerics.Quaternion.Identity);

        Assert.Equal(new System.Numerics.Vector3(1, 10, 0), local.Transform.Position);
        Assert.Equal(new System.Numerics.Vector3(1, 0, 0), world.Transform.Position);
        Assert.Equal(new System.Numerics.Vector3(5, 5, 5), placed.Transform.Position);
        Assert.False(local.ActiveInHierarchy);
        Assert.True(local.ActiveSelf);
        // The template, the parent and the placed copy are roots; the other two copies sit under
        // the parent.
        Assert.Equal(3, Engine.Scene.Roots.Count);
    }

    [Fact]
    public void DestroyedComponentReportsNotAliveAndIsGone()
    {
        var o = new SceneObject("o");
        var a = Add(o, "a");
        Component? none = null;
        Assert.True(a.IsAlive());
        // The call on null is legal because IsAlive is an extension method, so callers need no
        // null check first.
        Assert.False(none.IsAlive());

        SceneObject.DestroyImmediate(a);

        Assert.False(a.IsAlive());
        Assert.True(a.IsDestroyed);
        Assert.Null(o.GetComponent<QuietRecorder>());
        Assert.True(o.IsAlive());
    }

    [Fact]
    public void PersistentRootSurvivesUnloadWhileOthersAreDestroyed()
    {
        var keep = new SceneObject("GameManager");
        Add(keep, "keep");
        SceneObject.MarkPersistent(keep);
        var level = new SceneObject("Level");
        Add(level, "level");
        var child = new SceneObject("Tree");
        child.Transform.SetParent(level.Transform);
        // The child is active and already has a parent, so Add leaves it active and Awake is
        // journalled under the default label. The clearing below drops that along with the other
        // setup entries.
        Add(child, "tree");
        Recorder.Journal.Clear();

        Scene.UnloadAll();

        // The whole tree is disabled first, parent before child, and only then destroyed in the
        // same order.
        Assert.Equal("level:OnDisable tree:OnDisable level:OnDestroy tree:OnDestroy", Recorder.Take());
        Assert.True(keep.IsAlive());
        Assert.False(level.IsAlive());
        Assert.False(child.IsAlive());
        Assert.Same(keep, Assert.Single(Scene.Roots));
    }

    [Fact]
    public void CallbackExceptionsAreLoggedAndTheLoopGoesOn()
    {
        using var failed = Logs.Expect("Thrower.Update on \"o\" failed");
        var o = new SceneObject("o");
        o.AddComponent<Thrower>();
        // Added to the same object after the throwing component, so it would miss its Start if one
        // exception ended the loop.
        var after = Add(o, "after");

        HeadlessHost.Run(2);

        // Once a frame: the component is not switched off for having thrown.
        Assert.Equal(2, failed.Lines.Count);
        Assert.Contains("after:Start", Recorder.Journal);
        Assert.True(after.IsAlive());
    }

    [Fact]
    public void CallbacksDuringDestructionCannotResurrectOrStartAnything()
    {
        using var log = new CaptureLogSink();
        var o = new SceneObject("o");
        var tricky = o.AddComponent<Resurrector>();
        HeadlessHost.Step();

        SceneObject.DestroyImmediate(o);
        HeadlessHost.Run(2);

        Assert.False(o.ActiveInHierarchy);
        // The routine was turned away at once, during OnDestroy.
        Assert.True(tricky.RoutineRefused);
        Assert.True(tricky.Added.IsDestroyed);
        // The late component gets its label only after AddComponent returns, and it must not wake
        // in the two frames that follow either.
        Assert.DoesNotContain("late:Awake", Recorder.Journal);
        Assert.Empty(Engine.Scene.Roots);
    }

    /// <summary>
    /// Attaches a recorder whose first callback already carries the label. An active root object is
    /// switched off, given the component and switched on again. An object with a parent is not
    /// toggled, so its label is in time only if it is inactive. Toggling an object that already has
    /// awake recorders adds their OnDisable and OnEnable to the journal.
    /// </summary>
    private static QuietRecorder Add(SceneObject o, string label)
    {
        // The label must be set before Awake, so add to an inactive copy when needed.
        bool active = o.ActiveSelf;
        if (active && o.Transform.Parent is null)
        {
            o.SetActive(false);
        }

        var c = o.AddComponent<QuietRecorder>();
        c.Label = label;
        // True only if the object was switched off above, so one that was inactive on entry stays
        // inactive.
        if (active && !o.ActiveSelf)
        {
            o.SetActive(true);
        }

        return c;
    }

    /// <summary>
    /// One field for each kind of value that copying treats differently: a plain value, a reference
    /// inside the tree, one outside it, a list and a delegate.
    /// </summary>
    public sealed class Holder : Component
    {
        public int Count;
        public Transform? Inner;
        public Transform? Outer;
        public List<SceneObject> Items = [];
        public Action? Handler;
    }

    /// <summary>
    /// Uses its own OnDestroy to try what could bring the object back: adding a component, starting
    /// a routine and toggling the active flag. The results are kept in fields, since the test can
    /// only look after destruction is over.
    /// </summary>
    private sealed class Resurrector : Component
    {
        public bool RoutineRefused;
        public Component Added = null!;

        protected override void OnDestroy()
        {
            var late = Owner.AddComponent<QuietRecorder>();
            late.Label = "late";
            Added = late;
            // Forever has no end, so a routine that is done right after the start can only have
            // been refused.
            RoutineRefused = StartRoutine(Forever()).IsDone;
            Owner.SetActive(false);
            Owner.SetActive(true);
        }

        private static System.Collections.IEnumerator Forever()
        {
            while (true)
            {
                yield return null;
            }
        }
    }

    private sealed class Thrower : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }
}
