/*
 * Checks the dispatch rules of ClientEventManager: registration, immediate and queued pushes,
 * delays, pooling of event objects and forwarding to scripts. Handlers write to m_calls, and the
 * tests compare its contents and order. An immediate push runs the handlers before PushEvent
 * returns, while a queued one waits for a HeadlessHost.Step, which also moves the clock on.
 * Several tests change the handler list or the queue from inside a handler, since that is where
 * the order of steps matters most.
 */
using Tovrin.Common;
using Tovrin.Common.ClientEvent;
using Tovrin.Engine;

namespace Tovrin.Tests.Core;

[Collection(TestWorld.Collection)]
public sealed class ClientEventManagerTests : CoreFixture
{
    private const int Id = ClientEventID.CE_SceneLoadFinished;
    /// <summary>
    /// xUnit creates a new instance for each test, so the list starts empty.
    /// </summary>
    private readonly List<string> m_calls = [];

    private static ClientEventManager Bus => ClientEventManager.GetInstance();

    [Fact]
    public void HandlersAreKeptOnceInRegistrationOrder()
    {
        ClientEventManager.EventDelegate first = _ => m_calls.Add("first");
        Bus.RegisterEvent(Id, first);
        Bus.RegisterEvent(Id, Second);
        Bus.RegisterEvent(Id, Second);
        // Removing a handler that was not registered changes nothing, and registering null, as
        // done next, adds nothing.
        Bus.UnRegisterEvent(Id, Third, true);
        Bus.RegisterEvent(Id, null);

        // The second argument asks for immediate dispatch, so the delay of 5 seconds is ignored
        // and both handlers run inside this call.
        Bus.PushEvent(Id, true, 5f);

        Assert.Equal(["first", "second"], m_calls);
    }

    [Fact]
    public void AFreshlyMadeHandlerUnregistersTheEarlierOne()
    {
        Bus.RegisterEvent(Id, Second);
        // Delegates are equal when target and method are equal, so a new delegate for Second
        // removes the earlier one. Comparing references would leave it registered.
        Bus.UnRegisterEvent(Id, new ClientEventManager.EventDelegate(Second));
        Bus.PushEvent(Id, true, 0f);

        Assert.Empty(m_calls);
    }

    /// <summary>
    /// Two queued pushes without arguments are merged into one dispatch, but two with arguments are
    /// both kept, since each may carry different data.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    public void ArgumentLessQueuedPushesAreDeduplicatedPerPass(bool withArgs, int dispatches)
    {
        Bus.RegisterEvent(Id, Second);
        for (var i = 0; i < 2; i++)
        {
            if (withArgs)
            {
                Bus.PushEvent(Id, false, 0f, [i]);
            }
            else
            {
                Bus.PushEvent(Id, false, 0f);
            }
        }

        HeadlessHost.Step(0.1f);

        Assert.Equal(dispatches, m_calls.Count);
    }

    /// <summary>
    /// Each pass takes 0.25 s. A delay of 1 runs out in the fourth pass, and 0.3 in the second,
    /// when 0.5 s have gone by. Zero and negative delays fire in the first.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(-1f, 1)]
    [InlineData(1f, 4)]
    [InlineData(0.3f, 2)]
    public void QueuedEventFiresInThePassItsDelayRunsOut(float delay, int frame)
    {
        Bus.RegisterEvent(Id, e => m_calls.Add("frame " + Time.FrameCount));
        var pushedAt = -1;
        HeadlessHost.Step(0.25f);
        // The frame is noted after a first step and before the push, so the expected frame is
        // counted from the push itself.
        pushedAt = Time.FrameCount;
        Bus.PushEvent(Id, false, delay);
        Frames(5, 0.25f);

        Assert.Equal(["frame " + (pushedAt + frame)], m_calls);
    }

    [Fact]
    public void EventQueuedByAHandlerWithNoDelayFiresInTheSamePassAfterTheOthers()
    {
        Bus.RegisterEvent(1, _ =>
        {
            m_calls.Add("1");
            // Event 3 joins the queue while it is being worked through. It has no delay, so it
            // runs in this same pass, but behind event 2, which was queued earlier.
            Bus.PushEvent(3, false, 0f);
        });
        Bus.RegisterEvent(2, _ => m_calls.Add("2"));
        Bus.RegisterEvent(3, _ => m_calls.Add("3@" + Time.FrameCount));
        Bus.PushEvent(1, false, 0f);
        Bus.PushEvent(2, false, 0f);

        HeadlessHost.Step(0.1f);

        Assert.Equal(["1", "2", "3@" + Time.FrameCount], m_calls);
    }

    [Fact]
    public void AHandlerThatUnregistersItselfDoesNotMakeTheNextOneMissTheEvent()
    {
        // Declared before it is assigned so that the lambda can refer to itself when
        // unregistering.
        ClientEventManager.EventDelegate? once = null;
        once = _ =>
        {
            m_calls.Add("once");
            Bus.UnRegisterEvent(Id, once, true);
        };
        Bus.RegisterEvent(Id, once);
        Bus.RegisterEvent(Id, Second);
        Bus.RegisterEvent(Id, Third);

        // During the first push the list shrinks under the running loop, and "second" must not be
        // skipped. The second push shows that "once" is really gone.
        Bus.PushEvent(Id, true, 0f);
        Bus.PushEvent(Id, true, 0f);

        Assert.Equal(["once", "second", "third", "second", "third"], m_calls);
    }

    /// <summary>
    /// The list is read live during dispatch: Second is removed before its turn and does not run,
    /// and Third is added during the dispatch and still runs in it.
    /// </summary>
    [Fact]
    public void HandlersRemovedBeforeTheirTurnAreSkippedAndAddedOnesRun()
    {
        Bus.RegisterEvent(Id, _ =>
        {
            m_calls.Add("first");
            Bus.UnRegisterEvent(Id, Second);
            Bus.RegisterEvent(Id, Third);
        });
        Bus.RegisterEvent(Id, Second);

        Bus.PushEvent(Id, true, 0f);

        Assert.Equal(["first", "third"], m_calls);
    }

    [Fact]
    public void AFailingHandlerIsLoggedOnceAndTheOthersStillRun()
    {
        // Declares the error log as expected and keeps its text for the check of the event id
        // further down.
        using var failed = Testing.Logs.Expect(" ---- Failing ---- System.InvalidOperationException: broken handler");
        Bus.RegisterEvent(Id, Failing);
        Bus.RegisterEvent(Id, Second);
        var pooled = Bus.pooledEventCount;

        Bus.PushEvent(Id, false, 0f, ["x"]);
        HeadlessHost.Step(0.1f);

        Assert.Equal(["second"], m_calls);
        // Once: counted in the test's own capture, whose lines name this handler.
        Assert.Single(Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(" ---- Failing ---- ", StringComparison.Ordinal));
        Assert.StartsWith(Id + " ---- ", failed.Lines[0], StringComparison.Ordinal);
        // The event object goes back to the pool even though a handler threw, and the queue is
        // empty, so the event is not tried again.
        Assert.Equal(pooled + 1, Bus.pooledEventCount);
        Assert.Equal(0, Bus.queuedEventCount);
    }

    [Fact]
    public void EventObjectsAreResetAndReused()
    {
        ClientEvent? seen = null;
        Bus.RegisterEvent(Id, e => seen = e);
        Bus.PushEvent(Id, true, 0f, [1]);
        var first = seen!;
        // The handler kept the object itself. After the dispatch it has been reset, so its id is
        // -1 and its parameters are gone; a handler must read what it needs before it returns.
        Assert.Equal(-1, first.eventID);
        Assert.Equal(0, first.GetParameter<int>(0));

        Bus.PushEvent(Id, true, 0f);
        // The second push gets the same object from the pool.
        Assert.Same(first, seen);
    }

    [Fact]
    public void GetParameterAnswersTheDefaultForMissingOrMistypedValues()
    {
        var eve = new ClientEvent();
        eve.SetEvent(Id, 0f, [7, "text", null]);

        Assert.Equal(7, eve.GetParameter<int>(0));
        Assert.Equal("text", eve.GetParameter<string>(1));
        // A value of another type gives the default instead of a conversion or an exception; an
        // index below zero or past the end does the same.
        Assert.Null(eve.GetParameter<string>(0));
        Assert.Equal(0, eve.GetParameter<int>(3));
        Assert.Equal(0, eve.GetParameter<int>(-1));
        Assert.Null(eve.GetParameter<string>(2));
        Assert.False(eve.GetParameter<bool>(1));
    }

    [Fact]
    public void TypedParametersReadBackAsRaisedAndAsTheListFormWouldGiveThem()
    {
        var read = new List<object?>();
        Bus.RegisterEvent(Id, e => read.AddRange([
            e.GetParameter<int>(0), e.GetParameter<LogLevel>(1), e.GetParameter<string>(2), e.GetParameter<float>(3),
            e.GetParameter<object>(0), e.GetParameter<object>(1), e.GetParameter<long>(0), e.GetParameter<string>(0), e.GetParameter<int>(4)]));

        Bus.PushEvent(Id, true, 0f, 42, LogLevel.Warning, "text", 1.5f);
        // A list push after a typed one on the same pooled event sees only its list.
        Bus.PushEvent(Id, true, 0f, [7]);

        // The first nine values come from the typed push, the other nine from the list push.
        // Reading the int 42 as long gives 0, because numbers are not widened. In the second half
        // only index 0 is filled, so nothing is left over from the first push.
        Assert.Equal([42, LogLevel.Warning, "text", 1.5f, 42, LogLevel.Warning, 0L, null, 0, 7, default(LogLevel), null, 0f, 7, null, 0L, null, 0], read);
    }

    [Fact]
    public void InterimTaskFiresOnceOnTheNextDispatchAndLeavesTheNextHandlerInPlace()
    {
        var tasks = InterimTaskManager.GetInstance();
        // The task is bound to the event id and removes itself after running, so the second push
        // reaches only Second. Its removal during the first dispatch must not skip that handler.
        tasks.AddInterimTask(Id, () => m_calls.Add("task"));
        Bus.RegisterEvent(Id, Second);

        Bus.PushEvent(Id, true, 0f, [1]);
        Bus.PushEvent(Id, true, 0f, [2]);

        Assert.Equal(["task", "second", "second"], m_calls);
        Assert.Equal(0, tasks.runningCount);
    }

    [Fact]
    public void PushEventToLuaReachesTheScriptsOnly()
    {
        Bus.RegisterEvent(Id, Second);
        // The host handler stays silent; the script call receives the id, the flag, the delay and
        // the argument in this order.
        ClientEventManager.PushEventToLua(Id, true, 0, 5);

        Assert.Empty(m_calls);
        var call = Assert.Single(LuaCalls);
        Assert.Equal("CallMethodFromHost.PushClientEvent", call.Name);
        Assert.Equal(new object?[] { Id, true, 0, 5 }, call.Args);
    }

    private void Second(ClientEvent eve) => m_calls.Add("second");

    private void Third(ClientEvent eve) => m_calls.Add("third");

    private void Failing(ClientEvent eve) => throw new InvalidOperationException("broken handler");
}
