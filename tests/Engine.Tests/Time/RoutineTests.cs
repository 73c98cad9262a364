/*
 * Pins down when coroutines resume, when they stop for good, and how an asynchronous operation
 * reports its end. A routine runs to its first yield inside StartRoutine; after that it moves on
 * only when HeadlessHost.Step plays a frame, so the tests set up the clock and the host first and
 * then step by hand. Nested iterator methods serve as routine bodies and leave their traces in
 * locals or in the journal. Host supplies the frame callbacks to compare with, and TestOperation
 * an operation the test can finish at will.
 */
using System.Collections;
using Tovrin.Engine;

namespace Tovrin.Tests.Clock;

[Collection(EngineWorld.Collection)]
public sealed class RoutineTests : IDisposable
{
    /// <summary>
    /// Xunit builds a new instance of the class for each test case, so each case gets its own world
    /// and Dispose ends it.
    /// </summary>
    private readonly EngineWorld m_world = new();
    private readonly List<string> m_journal = [];

    public void Dispose() => m_world.Dispose();

    public enum Yield
    {
        Null,
        GameSeconds,
        RealSeconds,
        Until,
        Nested,
        Handle,
        EndOfFrame,
        FixedStep,
        Operation,
    }

    /// <summary>Frame (1-based) in which a routine started before frame 1 resumes after the yield; frames are 0.1 s.</summary>
    [Theory]
    [InlineData(Yield.Null, 1f, 1)]
    [InlineData(Yield.GameSeconds, 1f, 5)]
    [InlineData(Yield.GameSeconds, 0.5f, 10)]
    [InlineData(Yield.GameSeconds, 0f, -1)]
    [InlineData(Yield.RealSeconds, 0f, 5)]
    [InlineData(Yield.Until, 1f, 3)]
    [InlineData(Yield.Nested, 1f, 2)]
    [InlineData(Yield.Handle, 1f, 2)]
    [InlineData(Yield.EndOfFrame, 1f, 1)]
    [InlineData(Yield.FixedStep, 1f, 1)]
    [InlineData(Yield.Operation, 1f, 4)]
    public void ResumesInTheExpectedFrame(Yield yield, float timeScale, int expectedFrame)
    {
        Time.TimeScale = timeScale;
        // Matches the 0.1 s frame, so the first frame already holds a fixed step and the FixedStep
        // case can resume in it.
        Time.FixedDeltaTime = 0.1f;
        var host = new SceneObject("host").AddComponent<Host>();
        var operation = new TestOperation();
        // Stays at -1 if the routine never resumes, which is the expected result when game time
        // stands still at scale 0.
        int resumedAt = -1;
        int ticks = 0;
        host.StartRoutine(Body());

        // Half a second takes 5 frames of 0.1 s, or 10 at half scale, so 20 frames leave room for
        // the slowest case and still end the one that never resumes.
        for (int frame = 1; frame <= 20 && resumedAt < 0; frame++)
        {
            if (frame == 3)
            {
                // Finishing ahead of step 3 gives frame 4: step 3 marks the operation as done, and
                // the waiting routine goes on one frame later.
                operation.Done();
            }

            HeadlessHost.Step(0.1f);
        }

        Assert.Equal(expectedFrame, resumedAt);

        IEnumerator Body()
        {
            switch (yield)
            {
                case Yield.Null:
                    yield return null;
                    break;
                case Yield.GameSeconds:
                    yield return Wait.Seconds(0.5f);
                    break;
                case Yield.RealSeconds:
                    yield return Wait.RealSeconds(0.5f);
                    break;
                case Yield.Until:
                    yield return Wait.Until(() => Time.FrameCount >= 3);
                    break;
                case Yield.Nested:
                    // Twice runs to its first yield during the start, passes its second in frame 1
                    // and ends in frame 2, where the outer routine goes on without losing a
                    // further frame.
                    yield return Twice();
                    break;
                case Yield.Handle:
                    // The inner routine is started by the host on its own and the outer one waits
                    // on its handle; the timing is the same as for the nested enumerator.
                    yield return host.StartRoutine(Twice());
                    break;
                case Yield.EndOfFrame:
                    yield return Wait.EndOfFrame;
                    break;
                case Yield.FixedStep:
                    yield return Wait.FixedStep;
                    break;
                case Yield.Operation:
                    yield return operation;
                    break;
            }

            resumedAt = Time.FrameCount;
        }

        IEnumerator Twice()
        {
            ticks++;
            yield return null;
            ticks++;
            yield return null;
        }
    }

    [Fact]
    public void EndOfFrameAndFixedStepResumeAtTheirStepOfTheFrame()
    {
        var host = new SceneObject("host").AddComponent<Host>();
        host.Journal = m_journal;
        host.StartRoutine(EndOfFrame());
        host.StartRoutine(FixedStep());
        // A frame exactly one fixed step long, so FixedUpdate is expected once in the journal.
        HeadlessHost.Step(Time.FixedDeltaTime);

        // Waiting for the fixed step resumes after FixedUpdate but before Update, and waiting for
        // the end of the frame resumes after LateUpdate.
        Assert.Equal(["fixed:FixedUpdate", "routine:after-fixed", "Update", "LateUpdate", "routine:end-of-frame"], m_journal);

        IEnumerator EndOfFrame()
        {
            yield return Wait.EndOfFrame;
            m_journal.Add("routine:end-of-frame");
        }

        IEnumerator FixedStep()
        {
            yield return Wait.FixedStep;
            m_journal.Add("routine:after-fixed");
        }
    }

    [Fact]
    public void StoppedOrOrphanedRoutinesNeverResume()
    {
        var first = new SceneObject("a").AddComponent<Host>();
        var second = new SceneObject("b").AddComponent<Host>();
        var third = new SceneObject("c").AddComponent<Host>();
        var counts = new int[4];
        // The four slots cover four ways to lose a routine: stopped by handle, stopped by
        // enumerator, owner destroyed, owner switched off.
        var byHandle = first.StartRoutine(Count(0));
        var byEnumerator = Count(1);
        first.StartRoutine(byEnumerator);
        second.StartRoutine(Count(2));
        third.StartRoutine(Count(3));
        // No frame has been stepped yet, so these counts come from the start itself.
        Assert.Equal([1, 1, 1, 1], counts);

        first.StopRoutine(byHandle);
        first.StopRoutine(byEnumerator);
        SceneObject.DestroyImmediate(second.Owner);
        third.Owner.SetActive(false);
        // Switching the owner on again must not bring its routine back; the count for slot 3 stays
        // at 1.
        third.Owner.SetActive(true);
        HeadlessHost.Run(3);

        Assert.Equal([1, 1, 1, 1], counts);
        Assert.True(byHandle.IsDone);

        var survivor = first.StartRoutine(Count(0));
        first.StopAllRoutines();
        HeadlessHost.Step();
        // The start of the new routine raised the count from 1 to 2, and the step after
        // StopAllRoutines adds nothing.
        Assert.Equal(2, counts[0]);
        Assert.True(survivor.IsDone);

        IEnumerator Count(int slot)
        {
            while (true)
            {
                counts[slot]++;
                yield return null;
            }
        }
    }

    [Fact]
    public void AFailingRoutineIsLoggedAndEndsAlone()
    {
        using var failed = Logs.Expect("Routine of Host on \"host\" failed");
        var host = new SceneObject("host").AddComponent<Host>();
        var failing = host.StartRoutine(Fail());
        // Waits on the handle of the routine that throws, to show that a failure releases the
        // waiter instead of leaving it hanging.
        var waiting = host.StartRoutine(WaitFor(failing));
        HeadlessHost.Run(2);

        Assert.True(failing.IsDone);
        Assert.True(waiting.IsDone);
        Assert.Single(failed.Lines);

        static IEnumerator Fail()
        {
            yield return null;
            throw new InvalidOperationException("broken");
        }

        static IEnumerator WaitFor(Routine other)
        {
            yield return other;
        }
    }

    [Fact]
    public void StartOnAnInactiveHostGivesAFinishedHandle()
    {
        using var log = new CaptureLogSink();
        var host = new SceneObject("host").AddComponent<Host>();
        host.Owner.SetActive(false);
        bool ran = false;
        // The body is not entered even up to its first yield, and the caller gets a handle that is
        // already done rather than one that would never end.
        var handle = host.StartRoutine(Body());
        Assert.True(handle.IsDone);
        Assert.False(ran);
        Assert.True(log.Contains(LogLevel.Warning, "Routine not started"));

        IEnumerator Body()
        {
            ran = true;
            yield break;
        }
    }

    [Fact]
    public void AsyncOperationCompletesOnTheMainThreadAfterFinishFromAWorker()
    {
        var operation = new TestOperation();
        var seen = new List<float>();
        operation.Completed += op => seen.Add(op.Progress);
        var worker = new Thread(operation.Done);
        worker.Start();
        // After the join the worker has surely called Finish, so the operation still not being
        // done shows that completion waits for a step on the main thread.
        worker.Join();
        Assert.False(operation.IsDone);

        HeadlessHost.Step();

        Assert.True(operation.IsDone);
        Assert.Equal([1f], seen);
        // A handler added after completion is called at once, without another step.
        operation.Completed += op => seen.Add(2f);
        Assert.Equal([1f, 2f], seen);
        Assert.True(AsyncOperation.CreateDone().IsDone);
    }

    public sealed class Host : Component
    {
        /// <summary>
        /// Null in the tests that don't look at callback order; the callbacks then record nothing.
        /// </summary>
        public List<string>? Journal;

        protected override void FixedUpdate() => Journal?.Add("fixed:FixedUpdate");

        protected override void Update() => Journal?.Add("Update");

        protected override void LateUpdate() => Journal?.Add("LateUpdate");
    }

    private sealed class TestOperation : AsyncOperation
    {
        /// <summary>
        /// Lets a test, or a worker thread, end the operation at a moment of its choosing.
        /// </summary>
        public void Done() => Finish();
    }
}
