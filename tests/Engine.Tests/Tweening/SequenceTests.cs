/*
 * Checks how a sequence lays tweens, pauses and callbacks on one timeline and plays it forwards,
 * backwards, in loops and nested. The tests build a sequence, step the headless host by chosen
 * times and read the position of one shared mover. Because the helper Move makes linear one-second
 * tweens, an expected position follows directly from the elapsed time. Order matters while
 * building: a sequence accepts tweens only until it has started, and only ones that have neither
 * run nor been taken by another.
 */
using System.Numerics;
using Tovrin.Engine;

namespace Tovrin.Tests.Tweening;

[Collection(EngineWorld.Collection)]
public sealed class SequenceTests : IDisposable
{
    private readonly EngineWorld m_world = new();
    private readonly List<string> m_journal = [];
    private readonly Transform m_mover = new SceneObject("mover").Transform;

    /// <summary>
    /// Raises the cap on a single frame's time, so that steps of a second or more count in full.
    /// </summary>
    public SequenceTests() => Time.MaximumDeltaTime = 10f;

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void AppendedTweensStartWhereTheOneBeforeEnded()
    {
        var sequence = Tween.Sequence()
            .Append(Move(new Vector3(4, 0, 0)))
            .Append(Move(new Vector3(4, 0, 4)))
            .Join(m_mover.TweenScale(3f, 1f).SetEase(Ease.Linear))
            .AppendInterval(0.5f)
            .AppendCallback(() => m_journal.Add("end of line"))
            .OnComplete(() => m_journal.Add("complete"));
        // Two moves of 1 s and the 0.5 s pause; the joined scale runs beside the second move and
        // adds nothing.
        Assert.Equal(2.5f, sequence.Duration);

        HeadlessHost.Step(0.5f);
        Assert.Equal(new Vector3(2, 0, 0), m_mover.Position);
        HeadlessHost.Step(1f);
        // At 1.5 s the second move is half done. It has to start from (4, 0, 0), where the first
        // ended, and not from where the mover stood when the sequence was built.
        Assert.Equal(new Vector3(4, 0, 2), m_mover.Position);
        Assert.Equal(new Vector3(2), m_mover.LocalScale);
        HeadlessHost.Step(1f);

        Assert.Equal(new Vector3(4, 0, 4), m_mover.Position);
        Assert.Equal(["end of line", "complete"], m_journal);
        Assert.False(sequence.IsActive);
    }

    [Fact]
    public void PlayingBackwardsUndoesEveryTweenAndPassesCallbacksAgain()
    {
        // Auto-kill is off because a completed sequence would otherwise be gone before it could
        // play backwards.
        var sequence = Tween.Sequence()
            .Append(Move(new Vector3(2, 0, 0)))
            .Append(Move(new Vector3(2, 2, 0)))
            .InsertCallback(1.5f, () => m_journal.Add("halfway"))
            .SetAutoKill(false);
        // Jumping to the end still passes the callback at 1.5 s, which gives the first of the two
        // journal entries.
        sequence.Complete();
        Assert.Equal(new Vector3(2, 2, 0), m_mover.Position);

        sequence.PlayBackwards();
        HeadlessHost.Step(1f);
        Assert.Equal(new Vector3(2, 0, 0), m_mover.Position);
        HeadlessHost.Step(1f);

        Assert.Equal(Vector3.Zero, m_mover.Position);
        Assert.Equal(["halfway", "halfway"], m_journal);
        Assert.False(sequence.IsPlaying);
    }

    [Theory]
    [InlineData(LoopType.Restart, 0.5f)]
    [InlineData(LoopType.Yoyo, 1.5f)]
    public void LoopsOfASequenceRestartOrComeBack(LoopType type, float xInSecondLoop)
    {
        int callbacks = 0;
        Tween.Sequence()
            .Append(Move(new Vector3(1, 0, 0)))
            .Append(Move(new Vector3(2, 0, 0)))
            .PrependCallback(() => callbacks++)
            .SetLoops(2, type);

        HeadlessHost.Step(1f);
        HeadlessHost.Step(1f);
        HeadlessHost.Step(0.5f);

        // At 2.5 s the second loop of the 2 s sequence is 0.5 s old: a restart is at 0.5 on the
        // way out, a yoyo has come back from 2 to 1.5.
        Assert.Equal(xInSecondLoop, m_mover.Position.X, 4);
        // The callback at the start runs once per pass over it: twice on restarts, once on the way there and
        // once more on the way back for a yoyo.
        HeadlessHost.Step(1.5f);
        Assert.Equal(2, callbacks);
        Assert.Equal(type == LoopType.Restart ? 2f : 0f, m_mover.Position.X, 4);
    }

    [Fact]
    public void ATweenInASequenceBelongsToIt()
    {
        var move = Move(new Vector3(1, 0, 0)).SetDelay(0.5f).SetLoops(-1);
        var sequence = Tween.Sequence().Append(move);

        // The delay counts towards the length, 0.5 + 1, while the endless loop is cut to a single
        // pass, as it would leave the sequence without an end.
        Assert.Equal(1.5f, sequence.Duration);
        Assert.True(move.IsNested);
        // Only the sequence is counted; the nested tween is no longer one of its own.
        Assert.Equal(1, Tweens.Count);
        // Killing or pausing a nested tween has no effect, since the sequence drives it: the move
        // still arrives below.
        move.Kill();
        move.Pause();
        Assert.True(move.IsActive);
        HeadlessHost.Step(1.5f);

        Assert.Equal(1f, m_mover.Position.X, 4);
        Assert.False(sequence.IsActive);
        Assert.False(move.IsActive);
    }

    [Fact]
    public void ASequenceTakesOnlyFreshTweensAndOnlyBeforeItStarts()
    {
        var started = Tween.Sequence().Append(Move(Vector3.One));
        var running = Move(Vector3.UnitZ);
        // This frame starts both the sequence and the loose tween, which closes the one to
        // additions and makes the other unfit for a sequence.
        HeadlessHost.Step(0.1f);
        var fresh = Move(Vector3.UnitX);
        // Refused without claiming the tween, so the next sequence can still take it.
        started.Append(fresh);
        var holder = Tween.Sequence().Append(fresh);
        var other = Tween.Sequence().Append(fresh).Append(running);
        // A sequence can't hold itself either, so all three additions to this one leave it empty.
        other.Append(other);

        Assert.Equal((1, 1f), (started.Count, started.Duration));
        Assert.Equal(1, holder.Count);
        Assert.Equal(0, other.Count);
    }

    [Fact]
    public void SequencesNest()
    {
        var inner = Tween.Sequence().Append(Move(new Vector3(1, 0, 0))).Append(Move(new Vector3(1, 1, 0)));
        Tween.Sequence().AppendInterval(1f).Append(inner).SetLoops(2, LoopType.Yoyo);

        // One pass lasts 3 s, 1 of pause and 2 of inner moves. At 2.5 s the inner sequence is at
        // 1.5 s; at 3.5 s the way back has undone 0.5 s and stands at the same point; by 6 s
        // everything is rewound.
        HeadlessHost.Step(2.5f);
        Assert.Equal(new Vector3(1, 0.5f, 0), m_mover.Position);
        HeadlessHost.Step(1f);
        Assert.Equal(new Vector3(1, 0.5f, 0), m_mover.Position);
        HeadlessHost.Step(3f);
        Assert.Equal(Vector3.Zero, m_mover.Position);
    }

    /// <summary>
    /// Gives no start value: the tween takes it from the mover when it begins.
    /// </summary>
    private Tweener<Vector3> Move(Vector3 to) => m_mover.TweenPosition(to, 1f).SetEase(Ease.Linear);
}
