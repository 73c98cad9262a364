/*
 * Checks how tweens run by stepping a headless engine through frames of chosen length, then
 * comparing values, callback order and the count of live tweens. Many tests go through the Float
 * helper, which ties a tween to m_value, so a test can set the start value, step, and read the
 * result from the same field. Callbacks append words to m_journal, which makes their order part of
 * the assertion. The world must exist before a tween is made and is disposed after the test.
 * Nothing moves between steps except through direct calls such as Goto, Complete, Restart or
 * Rewind.
 */
using Tovrin.Engine;

namespace Tovrin.Tests.Tweening;

[Collection(EngineWorld.Collection)]
public sealed class TweenerTests : IDisposable
{
    private readonly EngineWorld m_world = new();
    private readonly List<string> m_journal = [];
    /// <summary>
    /// Both the source of a tween's start value and the target of its setter, so writing it before
    /// the start changes where the tween begins.
    /// </summary>
    private float m_value;

    // Whole-second frames are easier to follow than the engine's cap on a frame.
    public TweenerTests() => Time.MaximumDeltaTime = 1f;

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void RunsFromTheValueAtItsStartToTheEndThenKillsItself()
    {
        // Linear from 2 to 6 in one second gains 1 per quarter-second step: 3, 4, 5, 6. The fifth
        // step finds the tween already killed, so 6 repeats.
        m_value = 2f;
        var tween = Float(6f, 1f).SetEase(Ease.Linear).OnStart(() => m_journal.Add("start")).OnComplete(() => m_journal.Add("complete"))
            .OnKill(() => m_journal.Add("kill"));

        var seen = new List<float>();
        for (int i = 0; i < 5; i++)
        {
            HeadlessHost.Step(0.25f);
            seen.Add(m_value);
        }

        Assert.Equal([3f, 4f, 5f, 6f, 6f], seen);
        Assert.Equal(["start", "complete", "kill"], m_journal);
        Assert.False(tween.IsActive);
        Assert.Equal(0, Tweens.Count);
    }

    [Fact]
    public void AKeptTweenRestartedWithANewDurationRunsItAndCompletesEachTime()
    {
        m_value = 0f;
        // Auto-kill is off, so the tween stays active after completing and can be restarted. With
        // it on, IsActive would be false after the fourth step.
        var tween = Float(4f, 1f).SetEase(Ease.Linear).SetAutoKill(false).OnComplete(() => m_journal.Add("complete"));
        HeadlessHost.Run(4, 0.25f);
        Assert.Equal(4f, m_value);
        Assert.True(tween.IsActive);

        tween.ChangeDuration(2f);
        tween.Restart();
        // Half a second of the new two-second duration is a quarter of the way, so 0 to 4 gives 1.
        // Under the old duration it would give 2.
        HeadlessHost.Step(0.5f);
        Assert.Equal(1f, m_value);
        HeadlessHost.Run(3, 0.5f);
        Assert.Equal(4f, m_value);
        Assert.Equal(["complete", "complete"], m_journal);

        // No length is no length: the next step completes it.
        tween.ChangeDuration(float.NaN);
        // A duration that is not a number is stored as zero rather than kept, so NaN can't spread
        // into later time arithmetic.
        Assert.Equal(0f, tween.Duration);
    }

    [Fact]
    public void DelayWaitsBeforeTheStartAndHandsOverWhatIsLeftOfTheFrame()
    {
        m_value = 1f;
        var starts = new List<float>();
        Float(0f, 1f).SetEase(Ease.Linear).SetDelay(0.5f).OnStart(() => starts.Add(m_value));

        HeadlessHost.Step(0.25f);
        m_value = 10f; // the start value is read after the delay, not when the tween is made
        // The delay has now used 0.25 + 0.125 = 0.375 of its 0.5 seconds, so OnStart must not have
        // run.
        HeadlessHost.Step(0.125f);
        Assert.Empty(starts);
        // The first 0.125 seconds finish the delay and the remaining 0.5 play. Half of the way
        // from 10 to 0 is 5; dropping the remainder would leave the value at 10.
        HeadlessHost.Step(0.625f);

        Assert.Equal([10f], starts);
        Assert.Equal(5f, m_value, 4);
    }

    /// <summary>
    /// The array holds the value a quarter into loops one to three, and the last number is the
    /// resting value. Yoyo runs its second loop backwards, hence 0.75, and its third forwards, so
    /// it ends at 1. Incremental adds the range of 1 per loop: 0.25, 1.25, 2.25, ending at 3.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, new[] { 0.25f, 0.25f, 0.25f }, 1f)]
    [InlineData(LoopType.Yoyo, new[] { 0.25f, 0.75f, 0.25f }, 1f)]
    [InlineData(LoopType.Incremental, new[] { 0.25f, 1.25f, 2.25f }, 3f)]
    public void LoopsRestartGoBackOrAddOn(LoopType type, float[] quarterIntoEachLoop, float end)
    {
        int steps = 0;
        Float(1f, 1f).SetEase(Ease.Linear).SetLoops(3, type).OnStepComplete(() => steps++);

        var seen = new List<float>();
        HeadlessHost.Step(0.25f);
        seen.Add(m_value);
        for (int loop = 1; loop < 3; loop++)
        {
            // Three thirds make one second, a full loop, so the sample again falls a quarter into
            // the next loop. The thirds are rounded, which is why the comparison needs a
            // tolerance.
            HeadlessHost.Step(1f / 3f);
            HeadlessHost.Step(1f / 3f);
            HeadlessHost.Step(1f / 3f);
            seen.Add(m_value);
        }

        // One more second overshoots the 0.75 left in the third loop; the value must stop at the
        // end and the step count at three.
        HeadlessHost.Step(1f / 3f);
        HeadlessHost.Step(1f / 3f);
        HeadlessHost.Step(1f / 3f);

        Assert.Equal(quarterIntoEachLoop, seen, new ToleranceComparer(1e-4f));
        Assert.Equal(end, m_value, 4);
        Assert.Equal(3, steps);
    }

    [Fact]
    public void EndlessLoopsNeverComplete()
    {
        var tween = Float(1f, 0.5f).SetLoops(-1).OnComplete(() => m_journal.Add("complete"));
        // 80 steps of 0.125 are 10 seconds, or 20 loops of 0.5. Complete() then has no end to jump
        // to, so the tween keeps playing and no callback fires.
        HeadlessHost.Run(80, 0.125f);
        tween.Complete();

        Assert.True(tween.IsPlaying);
        Assert.Equal(20, tween.CompletedLoops);
        Assert.Empty(m_journal);
    }

    [Fact]
    public void ScaledTweensStopWithTheGameWhileIndependentOnesRunOn()
    {
        float scaled = 0f;
        float independent = 0f;
        Tween.Float(0f, 1f, 1f, v => scaled = v).SetEase(Ease.Linear);
        Tween.Float(0f, 1f, 1f, v => independent = v).SetEase(Ease.Linear).SetUpdate(true);
        var slow = Tween.Float(0f, 1f, 1f, _ => { }).SetEase(Ease.Linear);
        slow.TimeScale = 0.5f;

        HeadlessHost.Step(0.25f);
        // With game time stopped, the second step advances just the tween set to ignore the scale:
        // 0.5 against 0.25. The slow tween got 0.25 × 0.5 = 0.125 from the first step and nothing
        // from the second.
        Time.TimeScale = 0f;
        HeadlessHost.Step(0.25f);

        Assert.Equal(0.25f, scaled, 4);
        Assert.Equal(0.5f, independent, 4);
        Assert.Equal(0.125f, slow.Elapsed, 4);
    }

    [Fact]
    public void PlayControlsMoveThroughTheTimeLine()
    {
        var tween = Float(1f, 1f).SetEase(Ease.Linear).SetAutoKill(false)
            .OnRewind(() => m_journal.Add("rewind")).OnPlay(() => m_journal.Add("play")).OnPause(() => m_journal.Add("pause"));
        HeadlessHost.Step(0.5f);

        tween.Pause();
        HeadlessHost.Step(0.25f);
        Assert.Equal(0.5f, m_value, 4);

        tween.PlayBackwards();
        HeadlessHost.Step(0.25f);
        Assert.Equal(0.25f, m_value, 4);
        // The step is longer than the 0.25 left before the start, so the value stops at 0 and the
        // tween stops playing.
        HeadlessHost.Step(0.3f);
        Assert.Equal(0f, m_value, 4);
        Assert.False(tween.IsPlaying);

        // Goto, Complete, Restart and Rewind write the value at once, so the assertions after them
        // need no step.
        tween.Goto(0.75f);
        Assert.Equal(0.75f, m_value, 4);
        tween.Complete();
        Assert.True(tween.IsComplete);
        Assert.Equal(1f, m_value);

        tween.Restart();
        Assert.Equal(0f, m_value);
        HeadlessHost.Step(0.25f);
        Assert.Equal(0.25f, m_value, 4);

        tween.Rewind();
        Assert.Equal(0f, m_value);
        Assert.False(tween.IsPlaying);
        // The value reaches 0 twice between PlayBackwards and the last "play", by running
        // backwards and by Restart, yet a single "rewind" stands there. The final one comes from
        // Rewind().
        Assert.Equal(["play", "pause", "play", "rewind", "play", "rewind"], m_journal);
    }

    [Fact]
    public void KillCanCompleteFirstAndADeadTweenNeverPlaysAgain()
    {
        var tween = Float(4f, 1f).OnComplete(() => m_journal.Add("complete"));
        HeadlessHost.Step(0.1f);
        tween.Kill(complete: true);
        // A killed tween ignores Restart. Had it come back to life, the following step would have
        // moved the value away from 4.
        tween.Restart();
        HeadlessHost.Step(0.1f);

        Assert.Equal(4f, m_value);
        Assert.Equal(["complete"], m_journal);
        Assert.False(tween.IsActive);
    }

    /// <summary>
    /// From 2 with an argument of 6: plain runs 2 to 6, relative runs 2 to 2 + 6 = 8. A from-tween
    /// swaps the ends, so it begins at 6 or 8 and returns to 2.
    /// </summary>
    [Theory]
    [InlineData(false, false, 2f, 6f)]
    [InlineData(true, false, 2f, 8f)]
    [InlineData(false, true, 6f, 2f)]
    [InlineData(true, true, 8f, 2f)]
    public void RelativeAndFromTweensPickTheirEnds(bool relative, bool from, float start, float end)
    {
        m_value = 2f;
        var tween = Float(6f, 1f).SetEase(Ease.Linear).SetDelay(1f);
        if (from)
        {
            tween.From(relative);
        }
        else
        {
            tween.SetRelative(relative);
        }

        HeadlessHost.Step(0.5f);
        // A from-tween shows its start during the delay; the others leave the value alone until they start.
        Assert.Equal(from ? start : 2f, m_value);
        HeadlessHost.Step(0.5f);
        HeadlessHost.Step(1f);

        Assert.Equal(start, tween.StartValue);
        Assert.Equal(end, m_value);
    }

    [Fact]
    public void LateTweensMoveAfterLateUpdate()
    {
        var probe = new SceneObject("probe").AddComponent<LateProbe>();
        Tween.Float(0f, 1f, 1f, v => probe.Normal = v).SetEase(Ease.Linear);
        Tween.Float(0f, 1f, 1f, v => probe.Late = v).SetEase(Ease.Linear).SetUpdate(TweenUpdate.Late);

        HeadlessHost.Step(0.5f);

        // LateUpdate saw the normal tween already at 0.5 and the late one still at 0; the late one
        // reached 0.5 afterwards, in the same step.
        Assert.Equal((0.5f, 0f), probe.SeenInLateUpdate);
        Assert.Equal(0.5f, probe.Late);
    }

    [Fact]
    public void ATweenIsKilledWhenItsTargetIsDestroyedOrItsSetterThrows()
    {
        using var unset = Logs.Expect("A tween could not set its value and was killed");
        using var unread = Logs.Expect("A tween could not read its start value and was killed");
        var obj = new SceneObject("mover");
        var move = obj.Transform.TweenPosition(new System.Numerics.Vector3(5, 0, 0), 1f).OnKill(() => m_journal.Add("target gone"));
        var broken = Tween.Float(0f, 1f, 1f, _ => throw new InvalidOperationException("boom"));
        // Pausing before the first step keeps it from advancing, so it is Complete() that has to
        // read the start value and meets the exception.
        var unreadable = Tween.To(() => throw new InvalidOperationException("no value"), _ => { }, 1f, 1f).Paused();
        HeadlessHost.Step(0.1f);
        SceneObject.DestroyImmediate(obj);
        HeadlessHost.Step(0.1f);
        unreadable.Complete();

        Assert.False(move.IsActive);
        Assert.False(broken.IsActive);
        Assert.False(unreadable.IsActive);
        Assert.Equal(["target gone"], m_journal);
        Assert.Equal(0, Tweens.Count);
        Assert.Single(unset.Lines);
        Assert.Single(unread.Lines);
    }

    [Fact]
    public void ATweenMadeByACallbackWaitsForTheNextPass()
    {
        // A marker outside the tween's range of 0 to 1, so a setter call during the first pass
        // would show even if it wrote 0.
        float second = -1f;
        Tween.Float(0f, 1f, 0.1f, _ => { }).OnComplete(() => Tween.Float(0f, 1f, 1f, v => second = v).SetEase(Ease.Linear));
        HeadlessHost.Step(0.1f);
        Assert.Equal(-1f, second);
        HeadlessHost.Step(0.1f);
        Assert.Equal(0.1f, second, 4);
    }

    [Fact]
    public void GroupControlsFindTweensByIdOrTarget()
    {
        var target = new object();
        float a = 0f;
        float b = 0f;
        Tween.Float(0f, 1f, 1f, v => a = v).SetId("open").OnComplete(() => m_journal.Add("a"));
        Tween.Float(0f, 1f, 1f, v => b = v).SetTarget(target).OnComplete(() => m_journal.Add("b"));
        var other = Tween.Float(0f, 1f, 1f, _ => { });

        Assert.True(Tweens.IsTweening("open"));
        // The tween jumps to 1 but "a" stays out of the journal. Kill with complete set does run
        // the callback, which leaves "b" alone there.
        Assert.Equal(1, Tweens.Complete("open", withCallbacks: false));
        Assert.Equal(1, Tweens.Kill(target, complete: true));
        Assert.Equal((1f, 1f), (a, b));
        Assert.Equal(["b"], m_journal);
        Assert.False(Tweens.IsTweening(target));
        Assert.True(other.IsActive);
        // One is left: the completed "open" tween is gone as well as the killed one.
        Assert.Equal(1, Tweens.KillAll());
    }

    [Fact]
    public void ADelayedCallFiresOnceItsTimeHasPassed()
    {
        var fired = new List<float>();
        // Frames of 0.125 add up exactly in binary, so the third lands on 0.375 and can be
        // compared without tolerance. The two further frames prove it doesn't fire again.
        Tween.DelayedCall(0.375f, () => fired.Add(Time.GameTime));
        HeadlessHost.Run(5, 0.125f);
        Assert.Equal([0.375f], fired);
    }

    /// <summary>
    /// The getter is passed rather than a number, so the start value is read when the tween starts.
    /// The ease stays at its default; tests that check values on the way set Linear.
    /// </summary>
    private Tweener<float> Float(float end, float duration) => Tween.To(() => m_value, v => m_value = v, end, duration);

    private sealed class LateProbe : Component
    {
        public float Normal;
        public float Late;
        public (float, float) SeenInLateUpdate;

        /// <summary>
        /// Copies both values at the moment LateUpdate runs, which lets a test tell what moved
        /// before it from what moved after.
        /// </summary>
        protected override void LateUpdate() => SeenInLateUpdate = (Normal, Late);
    }
}

internal sealed class ToleranceComparer(float tolerance) : IEqualityComparer<float>
{
    public bool Equals(float x, float y) => MathF.Abs(x - y) <= tolerance;

    /// <summary>
    /// Values within the tolerance count as equal and equal values must share a hash, so a constant
    /// is needed: a hash of the float itself would split near neighbours.
    /// </summary>
    public int GetHashCode(float obj) => 0;
}
