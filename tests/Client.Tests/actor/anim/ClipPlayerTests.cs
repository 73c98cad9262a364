/*
 * Checks ClipPlayer, which plays clips by name on a limited number of animator states and keeps a
 * queue of clips to follow. A test takes a player from ActorFixture, registers its clips with
 * Clip, starts them with Request and lets time pass with Run or single steps. Loading, fading,
 * events and ends happen during those steps, so a result is read after them. End callbacks tell a
 * clip that ran out from one that was replaced by their last argument.
 */
using Tovrin.Engine;
using static Tovrin.Tests.Actor.ActorFixture;

namespace Tovrin.Tests.Actor.Anim;

[Collection(TestWorld.Collection)]
public sealed class ClipPlayerTests : IDisposable
{
    private readonly TestWorld m_world = new();
    private readonly ActorFixture m_fixture = new();
    /// <summary>
    /// Collects the end callbacks in the order they arrive; xUnit's new instance per test case
    /// means it starts empty.
    /// </summary>
    private readonly List<string> m_ends = [];

    public void Dispose()
    {
        m_fixture.Dispose();
        m_world.Dispose();
    }

    [Fact]
    public void TheSixteenthClipTakesTheStateOfTheLeastRecentlyStartedOneThatIsNotCurrent()
    {
        var (player, _, _) = ClipPlayer();
        for (int i = 1; i <= 16; i++)
        {
            Clip("model", "c" + i);
        }

        // Fifteen clips use up the fifteen states. The step after each start gives the clips an
        // unmistakable order of age.
        for (int i = 1; i <= 15; i++)
        {
            player.PlayAnimation(Request("c" + i));
            HeadlessHost.Step();
        }

        // c1 is started again: now c2 is the oldest that is not playing.
        player.PlayAnimation(Request("c1"));
        HeadlessHost.Step();
        // The number is remembered now, because c2 will have no state left to ask once c16 has
        // taken it.
        int c2State = player.GetAnimationInfo("c2")!.state!.id;
        player.PlayAnimation(Request("c16"));
        HeadlessHost.Step();

        Assert.Null(player.GetAnimationInfo("c2")!.state);
        Assert.Equal(c2State, player.GetAnimationInfo("c16")!.state!.id);
        Assert.NotNull(player.GetAnimationInfo("c1")!.state);
        // The count stays at fifteen: c16 reused a state instead of adding one.
        Assert.Equal(15, player.animationInfos.Count(i => i.state != null));
        Assert.True(player.IsPlaying("c16", 0));

        // A clip that gave its state up plays again in another one.
        player.PlayAnimation(Request("c2"));
        HeadlessHost.Step();
        Assert.NotNull(player.GetAnimationInfo("c2")!.state);
        Assert.Equal("c2", player.GetCurrentAnimationName());
    }

    [Fact]
    public void SixteenQueuedEntriesFitAndTheSeventeenthIsRefusedWithTheErrorText()
    {
        var (player, _, _) = ClipPlayer();
        Clip("model", "idle", loop: true);
        Clip("model", "q");
        // A looping clip never ends, so nothing leaves the queue while it is being filled.
        player.PlayAnimation(Request("idle"));
        HeadlessHost.Step();
        using var refused = Logs.Expect("Queue animations's count should be less than 16 : q");
        for (int i = 0; i < 16; i++)
        {
            // Without removeDuplicate, equal entries pile up, which lets a single clip fill all
            // sixteen places.
            player.QueueAnimation(new QueueAnimationParameter { name = "q", speed = 1 });
        }

        // The queue is full, so this entry is logged and dropped and the sixteen before it stay.
        player.QueueAnimation(new QueueAnimationParameter { name = "q", speed = 1 });
        Assert.Equal(16, player.queueAnimParameterList!.Count);
        Assert.NotEmpty(refused.Lines);

        // A duplicate of the last entry replaces it instead of growing the queue.
        player.QueueAnimation(new QueueAnimationParameter { name = "q", speed = 2, removeDuplicate = true });
        Assert.Equal(16, player.queueAnimParameterList.Count);
        Assert.Equal(2f, player.queueAnimParameterList[^1].speed);
    }

    [Fact]
    public void PlayingTheSameClipKeepsItsTimeAndReportsAReplacedCallbackOnlyWhenItDiffers()
    {
        var (player, _, bone) = ClipPlayer();
        Clip("model", "walk", length: 2f);
        // The callbacks are kept in variables because the player compares them: passing the same
        // delegate again must not count as a replacement.
        OnAnimationEnd first = (m, a, done) => m_ends.Add($"first:{a}:{done}");
        OnAnimationEnd second = (m, a, done) => m_ends.Add($"second:{a}:{done}");
        player.PlayAnimation(Request("walk", onEnd: first));
        Run(0.5f);
        player.PlayAnimation(Request("walk", onEnd: first, speed: 2f));
        Assert.Empty(m_ends);
        // The replaced callback hears at once, with false, that it will not see the clip finish.
        player.PlayAnimation(Request("walk", onEnd: second, speed: 2f));
        Assert.Equal(["first:walk:False"], m_ends);
        HeadlessHost.Step(0.1f);
        // Half a second in, then a tenth at twice the speed.
        Assert.Equal(0.7f, bone.LocalPosition.Y, 2);
        Assert.Equal(2f, player.animator!.Speed);
    }

    [Fact]
    public void ALoopingClipNeverEndsAndTheQueueWaitsBehindIt()
    {
        var (player, _, _) = ClipPlayer();
        Clip("model", "idle", loop: true);
        Clip("model", "wave");
        player.PlayAnimation(Request("idle", onEnd: (m, a, done) => m_ends.Add(a)));
        player.QueueAnimation(new QueueAnimationParameter { name = "wave", speed = 1 });
        // Five seconds pass with no end reported, and the queued wave has not moved.
        Run(5f);
        Assert.Empty(m_ends);
        Assert.Equal("idle", player.GetCurrentAnimationName());
        Assert.Single(player.queueAnimParameterList!);
    }

    [Fact]
    public void AnEndReportsFinishedAndStartsTheQueuedClipUnlessTheCallbackPlayedAnother()
    {
        var (player, _, _) = ClipPlayer();
        Clip("model", "a", length: 0.5f);
        Clip("model", "b");
        Clip("model", "c");
        player.PlayAnimation(Request("a", onEnd: (m, a, done) => m_ends.Add($"{m}:{a}:{done}")));
        player.QueueAnimation(new QueueAnimationParameter { name = "b", speed = 1 });
        // The 0.7 s take the half-second clip past its end, and b starts without another call.
        Run(0.7f);
        Assert.Equal(["model:a:True"], m_ends);
        Assert.Equal("b", player.GetCurrentAnimationName());

        var keepQueue = Request("c");
        // Keeps the callback's own play from emptying the queue, so that b can be seen still
        // waiting.
        keepQueue.clearQueue = false;
        player.PlayAnimation(Request("a", restart: true, onEnd: (m, a, done) => player.PlayAnimation(keepQueue)));
        player.QueueAnimation(new QueueAnimationParameter { name = "b", speed = 1 });
        // The callback starts c while the end is being handled. The player must notice this and
        // leave b queued, or b would replace c straight away.
        Run(0.7f);
        Assert.Equal("c", player.GetCurrentAnimationName());
        Assert.Single(player.queueAnimParameterList!);
    }

    [Fact]
    public void AClipThatCannotLoadEndsAtTheNextCheckAndTheQueueMovesOn()
    {
        var (player, _, _) = ClipPlayer();
        Clip("model", "b");
        using var _ = Logs.Expect("no file for the bundle model/missing");
        // No clip is registered under this name, so loading fails. The callback still gets true,
        // so whoever waits for the end is not left hanging.
        player.PlayAnimation(Request("missing", onEnd: (m, a, done) => m_ends.Add($"{a}:{done}")));
        player.QueueAnimation(new QueueAnimationParameter { name = "b", speed = 1 });
        // Loading takes a number of steps that is not fixed, so the test waits for the status,
        // with a limit.
        Assert.True(HeadlessHost.RunUntil(() => player.GetAnimationInfo("missing")!.loadStatus == AnimatorClipControl.LOAD_STATUS.FAILED, 900));
        Assert.Equal(["missing:True"], m_ends);
        Assert.Equal("b", player.GetCurrentAnimationName());
        Assert.Equal(AnimatorClipControl.LOAD_STATUS.FAILED, player.GetAnimationInfo("missing")!.loadStatus);
    }

    [Fact]
    public void APlayTimeLongerThanTheClipRestartsItUntilTheTimeIsUsedUp()
    {
        var (player, _, _) = ClipPlayer();
        Clip("model", "swing", length: 1f);
        player.PlayAnimation(Request("swing", playSeconds: 2.5f, onEnd: (m, a, done) => m_ends.Add(a)));
        // After 2.2 s the one-second clip has run through twice without an end being reported.
        // Another 0.6 s makes 2.8 s, past the 2.5 s asked for, and the end comes once.
        Run(2.2f);
        Assert.Empty(m_ends);
        Run(0.6f);
        Assert.Equal(["swing"], m_ends);
    }

    /// <summary>
    /// The fade lasts the transition time multiplied by the outgoing clip's speed: 0.15 × 1 = 0.15
    /// s and 0.15 × 2 = 0.3 s. The incoming clip runs at speed 1 in both rows.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.15f)]
    [InlineData(2f, 0.3f)]
    public void TheCrossFadeIsTheTransitionTimeOverTheOutgoingClipScaledByItsSpeed(float outgoingSpeed, float fadeSeconds)
    {
        var (player, _, _) = ClipPlayer();
        Clip("model", "a", length: 2f, loop: true);
        Clip("model", "b", length: 2f, loop: true);
        player.PlayAnimation(Request("a", speed: outgoingSpeed));
        HeadlessHost.Step();
        player.PlayAnimation(Request("b", transition: 0.15f, speed: 1f));
        float faded = 0f;
        // The fade starts in this uncounted step; the two-second limit below stops a fade that
        // would not end.
        HeadlessHost.Step(0.01f);
        while (player.animator!.IsInTransition(0) && faded < 2f)
        {
            HeadlessHost.Step(0.01f);
            faded += 0.01f;
        }

        Assert.Equal(fadeSeconds, faded, 0.02f);
    }

    /// <summary>
    /// A start of 0 or 0.0001 without an interval gives no event, and 0.5 gives one. With start and
    /// interval at 0.25 the events fall at 0.25, 0.5 and 0.75, so three are heard and none at the
    /// clip's end.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0)]
    [InlineData(0.5f, 0f, 1)]
    [InlineData(0.25f, 0.25f, 3)]
    [InlineData(0.0001f, 0f, 0)]
    public void RegisteredEventsFollowTheStartAndIntervalRules(float start, float interval, int expected)
    {
        var (player, _, _) = ClipPlayer();
        var clip = Clip("model", "a", length: 1f);
        var heard = new List<string>();
        player.AnimationEventNotify = heard.Add;
        player.RegisterAniEvent("a", start, interval);
        player.PlayAnimation(Request("a"));
        Run(1.2f);
        Assert.Equal(expected, heard.Count);
        Assert.All(heard, e => Assert.Equal("a", e));
        // The events are not written into the clip, which other players may share.
        Assert.Empty(clip.Events);
    }

    [Fact]
    public void EventsOfOnePlayerAreNotHeardByAnotherPlayingTheSameClip()
    {
        var (first, _, _) = ClipPlayer("model");
        var (second, _, _) = ClipPlayer("model");
        Clip("model", "a", length: 1f);
        var heard = new List<string>();
        first.AnimationEventNotify = e => heard.Add("first");
        second.AnimationEventNotify = e => heard.Add("second");
        // Both players use the clip model/a, but the registration belongs to the first, so the
        // second must stay silent.
        first.RegisterAniEvent("a", 0.5f, 0f);
        first.PlayAnimation(Request("a"));
        second.PlayAnimation(Request("a"));
        Run(1.2f);
        Assert.Equal(["first"], heard);
    }

    [Fact]
    public void ClearReleasesEveryClipItHoldsForItsHolder()
    {
        var (player, holder, _) = ClipPlayer();
        Clip("model", "a");
        Clip("model", "b");
        player.PlayAnimation(Request("a"));
        // A clip that is loaded without being played counts as used too, hence the sum of two.
        player.LoadAnimation("b");
        Assert.Equal(2, ActorAnimResManager.instance.UserCount("model/a") + ActorAnimResManager.instance.UserCount("model/b"));
        player.Clear();
        Assert.Equal(0, ActorAnimResManager.instance.UserCount("model/a") + ActorAnimResManager.instance.UserCount("model/b"));
        Assert.Null(player.animator!.RuntimeController);
        // Keeps the holder from being garbage collected before the counts are read, so that the
        // zero is due to Clear.
        GC.KeepAlive(holder);
    }

    /// <summary>
    /// Advances the host by the given seconds in steps of at most a thirtieth, the last one shorter
    /// if needed; 0.5 s takes about fifteen steps. The small threshold keeps a rounding remainder
    /// from causing one more step.
    /// </summary>
    private static void Run(float seconds)
    {
        while (seconds > 1e-5f)
        {
            float dt = Math.Min(1f / 30f, seconds);
            HeadlessHost.Step(dt);
            seconds -= dt;
        }
    }
}
