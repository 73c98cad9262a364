/*
 * Checks the singleton families and the walks BaseManager makes over its listed managers. The
 * probe types record their calls in static members, and several share ProbeManager.Trace, so one
 * list shows the order of calls across managers. GetInstance creates, initialises and lists a
 * manager; UpdateAll, ReConnectAll, ClearAll and ReturnLoginAll then visit the list. The test
 * constructor resets the shared statics, because they outlive a single test.
 */
using Tovrin.Common;
using Tovrin.Engine;

namespace Tovrin.Tests.Core;

public sealed class ProbeManager : Singleton<ProbeManager>
{
    public static List<string> Trace { get; } = [];

    /// <summary>
    /// Runs inside OnInit, which lets a test ask for managers while this one is still initialising.
    /// </summary>
    public static Action? OnInitHook { get; set; }

    public int Inits { get; private set; }

    public override void OnInit()
    {
        Inits++;
        Trace.Add("probe.init");
        OnInitHook?.Invoke();
    }

    public override void OnUpdate(float deltaTime) => Trace.Add("probe.update");

    public override void OnReConnect() => Trace.Add("probe.reconnect");

    public override void Clear() => Trace.Add("probe.clear");

    public override void ReturnLogin() => Trace.Add("probe.return");
}

/// <summary>
/// Initialises normally, so it gets listed, and then throws from each walk. Each message begins
/// with the name the walk has in the test data, which is how the expected log line is built.
/// </summary>
public sealed class FailingManager : Singleton<FailingManager>
{
    public override void OnInit()
    {
    }

    public override void OnUpdate(float deltaTime) => throw new InvalidOperationException("update broke");

    public override void OnReConnect() => throw new InvalidOperationException("reconnect broke");

    public override void Clear() => throw new InvalidOperationException("clear broke");

    public override void ReturnLogin() => throw new InvalidOperationException("return broke");
}

public sealed class LateManager : Singleton<LateManager>
{
    public override void OnInit()
    {
    }

    public override void OnUpdate(float deltaTime) => ProbeManager.Trace.Add("late.update");

    public override void OnReConnect()
    {
    }

    public override void Clear()
    {
    }
}

/// <summary>
/// Counts before it throws, in a static, because the first GetInstance call throws and gives the
/// test no instance to ask.
/// </summary>
public sealed class BrokenInitManager : Singleton<BrokenInitManager>
{
    public static int Inits { get; set; }

    public override void OnInit()
    {
        Inits++;
        throw new InvalidOperationException("init broke");
    }

    public override void OnUpdate(float deltaTime)
    {
    }

    public override void OnReConnect()
    {
    }

    public override void Clear()
    {
    }
}

/// <summary>
/// OnInit would set the flag, so a flag still false proves that GetInstance did not run it.
/// </summary>
public sealed class PlainRegistered : BaseSingle<PlainRegistered>
{
    public override void OnInit() => isInited = true;
}

public sealed class PlainSingleton
{
    public static int Constructed;

    public PlainSingleton() => Interlocked.Increment(ref Constructed);
}

/// <summary>
/// The counts are static so that they add up over instances: a second instance shows as two inits.
/// </summary>
public sealed class ProbeComponentSingleton : ComponentSingleton<ProbeComponentSingleton>
{
    public static int Inits { get; set; }

    public static int Updates { get; set; }

    public override void OnInit() => Inits++;

    public override void OnUpdate(float deltaTime) => Updates++;
}

[Collection(TestWorld.Collection)]
public sealed class ManagerFamilyTests : CoreFixture
{
    /// <summary>
    /// xUnit builds a new test class object per test, so this runs before each one.
    /// PlainSingleton.Constructed is left out and zeroed by the test that counts it.
    /// </summary>
    public ManagerFamilyTests()
    {
        ProbeManager.Trace.Clear();
        ProbeManager.OnInitHook = null;
        HookManager.Hook = null;
        BrokenInitManager.Inits = 0;
        ProbeComponentSingleton.Inits = 0;
        ProbeComponentSingleton.Updates = 0;
    }

    [Fact]
    public void ManagerSingletonIsCreatedInitialisedAndListedOnce()
    {
        var first = ProbeManager.GetInstance();
        var second = ProbeManager.instance;

        Assert.Same(first, second);
        Assert.Equal(1, first.Inits);
        Assert.Single(BaseManager.Managers, m => m is ProbeManager);
    }

    [Fact]
    public void AManagerCreatedDuringItsOwnInitStandsAfterTheOnesItCreated()
    {
        ProbeManager.OnInitHook = () =>
        {
            // Asking for the instance during its own init must return the same object and not
            // start another init.
            Assert.Same(ProbeManager.GetInstance(), ProbeManager.GetInstance());
            LateManager.GetInstance();
        };
        ProbeManager.GetInstance();

        // A manager is listed after its OnInit returns. LateManager is created inside that call
        // and finishes first, so it takes the earlier place.
        Assert.Equal([typeof(LateManager), typeof(ProbeManager)], BaseManager.Managers.Select(m => m.GetType()));
    }

    [Fact]
    public void AFailingInitPropagatesAndLeavesTheInstanceUnlisted()
    {
        Assert.Throws<InvalidOperationException>(() => BrokenInitManager.GetInstance());
        // The instance is stored before OnInit runs, so the second call returns it without a
        // second init; it stays out of the list, and the walks do not reach it.
        var kept = BrokenInitManager.GetInstance();

        Assert.NotNull(kept);
        Assert.Equal(1, BrokenInitManager.Inits);
        Assert.DoesNotContain(kept, BaseManager.Managers);
    }

    [Fact]
    public void AManagerAddedDuringTheWalkIsVisitedInIt()
    {
        HookManager.Hook = () => LateManager.GetInstance();
        HookManager.GetInstance();
        // The hook adds LateManager while the walk is on HookManager, so the walk must allow the
        // list to grow under it.
        BaseManager.UpdateAll(0.1f);

        Assert.Equal(["hook.update", "late.update"], ProbeManager.Trace);
    }

    [Theory]
    [InlineData("update")]
    [InlineData("reconnect")]
    [InlineData("clear")]
    [InlineData("return")]
    public void OneFailingManagerIsLoggedAndTheWalkGoesOn(string walk)
    {
        using var failed = Testing.Logs.Expect(walk + " broke");
        // Created first and so listed first: the probe is reached only if the walk gets past the
        // failure.
        FailingManager.GetInstance();
        ProbeManager.GetInstance();
        ProbeManager.Trace.Clear();

        Action run = walk switch
        {
            "update" => () => BaseManager.UpdateAll(0.1f),
            "reconnect" => BaseManager.ReConnectAll,
            "clear" => BaseManager.ClearAll,
            _ => BaseManager.ReturnLoginAll,
        };
        run();

        Assert.Equal(["probe." + walk], ProbeManager.Trace);
        Assert.Contains(failed.Lines, l => l.StartsWith("FailingManager.", StringComparison.Ordinal));
    }

    [Fact]
    public void RegisteredManagerSingletonIsLazyAndGetsNoLifecycleCall()
    {
        var plain = PlainRegistered.GetInstance();

        Assert.Same(plain, PlainRegistered.instance);
        Assert.False(plain.isInited);
        Assert.DoesNotContain(BaseManager.Managers, m => m.GetType().Name == nameof(PlainRegistered));
    }

    [Fact]
    public void PlainSingletonReachedFromManyThreadsAtOnceIsCreatedOnce()
    {
        PlainSingleton.Constructed = 0;
        // Holds all eight threads until the last arrives, so that their first calls to GetInstance
        // meet.
        using var gate = new Barrier(8);
        var seen = new PlainSingleton[8];
        var threads = Enumerable.Range(0, 8).Select(i => new Thread(() =>
        {
            gate.SignalAndWait();
            seen[i] = SingletonBase<PlainSingleton>.GetInstance();
        })).ToList();
        threads.ForEach(t => t.Start());
        // After the joins the slots can be read without a lock; each thread wrote only its own.
        threads.ForEach(t => t.Join());

        Assert.Equal(1, PlainSingleton.Constructed);
        Assert.All(seen, s => Assert.Same(seen[0], s));
    }

    [Fact]
    public void ComponentSingletonLivesUnderTheManagerRootAndIsTickedByTheEngine()
    {
        var single = ProbeComponentSingleton.GetInstance();
        // No walk is called here: the three updates come from the engine's frames.
        Frames(3);

        Assert.Equal(1, ProbeComponentSingleton.Inits);
        Assert.Equal(3, ProbeComponentSingleton.Updates);
        Assert.Equal("ProbeComponentSingleton", single.Owner.Name);
        Assert.Equal("Manager_Root", single.Transform.Parent!.Owner.Name);
        Assert.Same(single.Transform, single.trans);
    }

    [Fact]
    public void ComponentSingletonWhoseObjectWasDestroyedIsMadeAgain()
    {
        var first = ProbeComponentSingleton.GetInstance();
        SceneObject.DestroyImmediate(first.Owner);
        // The stored reference now points to a destroyed component, so it must be replaced and
        // OnInit run again.
        var second = ProbeComponentSingleton.GetInstance();

        Assert.NotSame(first, second);
        Assert.Equal(2, ProbeComponentSingleton.Inits);
        Assert.True(second.IsAlive());
    }

    [Fact]
    public void A_world_reset_forgets_the_instance_of_every_family_and_empties_the_manager_list()
    {
        var manager = ProbeManager.GetInstance();
        var registered = PlainRegistered.instance;
        var plain = SingletonBase<PlainSingleton>.GetInstance();
        var component = ProbeComponentSingleton.GetInstance();

        StateOwners.ResetAll();

        // Checked before the next GetInstance, which would list a manager again.
        Assert.Empty(BaseManager.Managers);
        Assert.NotSame(manager, ProbeManager.GetInstance());
        Assert.NotSame(registered, PlainRegistered.instance);
        Assert.NotSame(plain, SingletonBase<PlainSingleton>.GetInstance());
        Assert.NotSame(component, ProbeComponentSingleton.GetInstance());
        Assert.Equal(1, ProbeManager.instance.Inits);
    }

    [Fact]
    public void LogicManagerTicksTheClockActions()
    {
        var fired = 0;
        LogicMgr.GetInstance().OnInit();
        J8ClockMgr.GetInstance().Add(0f, () => fired++);
        HeadlessHost.Step(0.1f);
        // LogicMgr passes its update on to J8ClockMgr, so the action fires without the test
        // pumping the clock.
        LogicMgr.GetInstance().DoUpdate(0.1f);

        Assert.True(LogicMgr.GetInstance().isInited);
        Assert.True(Portal.PortalManager.GetInstance().isInited);
        Assert.Equal(1, fired);
    }
}

/// <summary>
/// Records its own update before it runs the hook, so that whatever the hook creates traces after
/// it.
/// </summary>
public sealed class HookManager : Singleton<HookManager>
{
    public static Action? Hook { get; set; }

    public override void OnInit()
    {
    }

    public override void OnUpdate(float deltaTime)
    {
        ProbeManager.Trace.Add("hook.update");
        Hook?.Invoke();
    }

    public override void OnReConnect()
    {
    }

    public override void Clear()
    {
    }
}
