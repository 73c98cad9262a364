/*
 * Checks that animation events reach the receivers on a player's object at the right times, and
 * that they belong to the player rather than to the clip. Each test builds a rig and clip with the
 * shared fixtures, adds events through AddClipEvent, advances time, then reads the strings
 * EventListener collected. That list is static, so it is emptied before and after each test. Both
 * the Animator and the legacy Animation component are covered.
 */
using Tovrin.Engine;
using static Tovrin.Tests.Animations.AnimationFixtures;

namespace Tovrin.Tests.Animations;

/// <summary>
/// xUnit runs classes of one collection one after another, which matters because
/// EventListener.Heard is shared static state.
/// </summary>
[Collection(EngineWorld.Collection)]
public sealed class ClipEventTests : IDisposable
{
    private readonly EngineWorld m_world = new();

    public ClipEventTests() => EventListener.Heard.Clear();

    public void Dispose()
    {
        EventListener.Heard.Clear();
        m_world.Dispose();
    }

    [Fact]
    public void EventsAddedToOnePlayerFireForItAloneAndLeaveTheSharedClipAsItWas()
    {
        var clip = Raise(wrap: WrapMode.Loop);
        var (a, _) = Animated(Controller(clip));
        var (b, _) = Animated(Controller(clip));
        a.Owner.AddComponent<EventListener>();
        b.Owner.AddComponent<EventListener>();
        // Only a gets the event, though both players share the clip. Played for 2.6 s, the
        // one-second loop passes 0.25, 1.25 and 2.25, hence three calls.
        a.AddClipEvent(clip, new AnimationEvent(0.25f, "AniEventNotify", "raise"));

        Play(2.6f);
        // Once per pass, for the player that asked only.
        Assert.Equal(3, EventListener.Heard.Count);
        Assert.All(EventListener.Heard, e => Assert.Equal("AniEventNotify:raise@raise", e));
        Assert.Empty(clip.Events);
        Assert.True(a.HasClipEvents(clip));
        Assert.False(b.HasClipEvents(clip));

        a.ClearClipEvents(clip);
        // The second more would cross 3.25, so an unchanged count shows that the event is really
        // gone.
        Play(1f);
        Assert.Equal(3, EventListener.Heard.Count);
    }

    /// <summary>
    /// The clip lasts one second: both ends count as inside it, 1.5 lies beyond. Playing three
    /// times its length would expose a repeated call.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.5f, 1)]
    [InlineData(1f, 1)]
    [InlineData(1.5f, 0)]
    public void AOnceClipRaisesEachEventWithinItsLengthOnceFromItsStart(float time, int expected)
    {
        var clip = Raise();
        var (animator, _) = Animated(Controller(clip));
        animator.Owner.AddComponent<EventListener>();
        animator.AddClipEvent(clip, new AnimationEvent(time, "Tick"));
        Play(3f);
        Assert.Equal(expected, EventListener.Heard.Count);
    }

    [Fact]
    public void AZeroStepRaisesNothingAndTheFirstRealStepStillRaisesTheStartEvent()
    {
        var clip = Raise();
        var (animator, _) = Animated(Controller(Raise("idle"), clip));
        animator.Owner.AddComponent<EventListener>();
        animator.AddClipEvent(clip, new AnimationEvent(0f, "Start"));
        animator.Play("raise");
        // A zero step poses the rig but must not use up the event at time 0, which the next real
        // step still has to raise.
        animator.Update(0f);
        Assert.Empty(EventListener.Heard);
        HeadlessHost.Step(0.05f);
        Assert.Equal(["Start:@raise"], EventListener.Heard);
    }

    [Fact]
    public void AThrowingReceiverIsLoggedAndTheOthersStillHear()
    {
        var clip = Raise();
        var (animator, _) = Animated(Controller(clip));
        // Throwing is added before the listener, so a receiver loop that runs in component order
        // meets the exception first.
        animator.Owner.AddComponent<Throwing>();
        animator.Owner.AddComponent<EventListener>();
        animator.AddClipEvent(clip, new AnimationEvent(0.1f, "Hit"));
        using var failed = Logs.Expect("Animation event \"Hit\" of clip \"raise\" failed");
        Play(0.2f);
        Assert.Equal(["Hit:@raise"], EventListener.Heard);
        Assert.Single(failed.Lines);
    }

    [Fact]
    public void TheLegacyPlayerKeepsEventsOfItsOwnToo()
    {
        var clip = Raise(wrap: WrapMode.Loop);
        var (model, _) = Rig();
        model.AddComponent<EventListener>();
        var legacy = model.AddComponent<Animation>();
        legacy.AddClip(clip, "raise");
        legacy.AddClipEvent(clip, new AnimationEvent(0.5f, "Step", "l"));
        legacy.Play("raise");
        // The loop passes 0.5 and 1.5 within 2.1 s; the next call would come at 2.5.
        Play(2.1f);
        Assert.Equal(["Step:l@raise", "Step:l@raise"], EventListener.Heard);
        Assert.Empty(clip.Events);
    }

    private sealed class Throwing : Component, IAnimationEventReceiver
    {
        public void OnAnimationEvent(in AnimationEvent animationEvent, AnimationClip clip) => throw new InvalidOperationException("no");
    }
}
