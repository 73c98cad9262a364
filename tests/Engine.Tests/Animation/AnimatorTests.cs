/*
 * Tests how an Animator turns state requests, wrap modes, speeds, fades, layers and clip overrides
 * into bone poses and state info. Most cases build a rig and controller with AnimationFixtures,
 * step game time and compare a bone with a value worked out from the clip: Raise lifts the spine
 * (bones[1]) linearly, Turn yaws the head (bones[2]) at 45 degrees a second. The bare
 * Play(seconds) is the fixture's and steps host frames, while animator.Play only asks for a state,
 * so a step has to follow before the request shows.
 */
using System.Numerics;
using Tovrin.Engine;
using static Tovrin.Tests.Animations.AnimationFixtures;

namespace Tovrin.Tests.Animations;

/// <summary>
/// The cases step the static HeadlessHost, and xUnit does not run tests of one collection in
/// parallel with each other.
/// </summary>
[Collection(EngineWorld.Collection)]
public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for every case, theory rows included, so each gets its own
    /// world and Dispose ends it.
    /// </summary>
    private readonly EngineWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void RequestsWaitForTheNextStepAndAZeroStepPosesWithoutMovingTime()
    {
        var (animator, bones) = Animated(Controller(Raise("idle", top: 0f), Raise()));
        // A height neither the rest pose nor a clip gives, so the zero found below can only have
        // been written by the zero-length update.
        bones[1].LocalPosition = new Vector3(9, 9, 9);
        animator.Play("raise");
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("idle"));

        animator.Update(0f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("raise"));
        Assert.Equal(0f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        Assert.Equal(Vector3.Zero, bones[1].LocalPosition);

        Play(0.25f);
        Assert.Equal(0.25f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
        Assert.Equal(0.25f, bones[1].LocalPosition.Y, 4);
    }

    /// <summary>
    /// The clip lasts one second, so seconds equal passes. At 2.5 Once and ClampForever hold the
    /// last key (1) and Loop is half-way through its third pass (0.5); PingPong at 1.25 is a
    /// quarter of the way back down (0.75).
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Once, 2.5f, 2.5f, 1f)]
    [InlineData(WrapMode.ClampForever, 2.5f, 2.5f, 1f)]
    [InlineData(WrapMode.Loop, 2.5f, 2.5f, 0.5f)]
    [InlineData(WrapMode.PingPong, 1.25f, 1.25f, 0.75f)]
    public void NormalizedTimeCountsPassesWhileThePoseFollowsTheWrapMode(WrapMode wrap, float seconds, float normalized, float height)
    {
        var (animator, bones) = Animated(Controller(Raise(wrap: wrap)));
        Play(seconds);

        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.Equal(normalized, info.NormalizedTime, 3);
        Assert.Equal(wrap is WrapMode.Loop or WrapMode.PingPong, info.Loop);
        Assert.Equal(height, bones[1].LocalPosition.Y, 3);
    }

    [Theory]
    [InlineData(1f, 1f, 0.3f)]
    [InlineData(2f, 1f, 0.6f)]
    [InlineData(1f, 0.5f, 0.15f)]
    [InlineData(0f, 1f, 0f)]
    public void AnimatorAndStateSpeedsMultiply(float animatorSpeed, float stateSpeed, float expected)
    {
        // Ten units in ten seconds make the height equal the clip time played: three frames of 0.1
        // s at speeds 2 and 1 give 0.6.
        var clip = Raise(length: 10f, top: 10f);
        var controller = new AnimatorController("c", [new AnimatorControllerLayer("Base Layer", [new AnimatorState("raise", clip, stateSpeed)])]);
        var (animator, bones) = Animated(controller);
        animator.Speed = animatorSpeed;
        HeadlessHost.Run(3, 0.1f);
        Assert.Equal(expected, bones[1].LocalPosition.Y, 4);
        // The info reports the animator's own speed without the state's factor: the row with state
        // speed 0.5 still expects 1.
        Assert.Equal(animatorSpeed, animator.GetCurrentAnimatorStateInfo(0).SpeedMultiplier);
    }

    [Fact]
    public void ANormalizedCrossFadeLastsItsShareOfTheStateItLeaves()
    {
        // The idle clip has no head keys, so the head blends from its rest yaw of 0.
        var (animator, bones) = Animated(Controller(Raise(length: 2f, top: 0f), Turn()));
        Play(0.1f);
        // A quarter of the two-second clip being left: half a second of blending.
        animator.CrossFade("turn", 0.25f, 0, 0f);
        Play(0.25f);
        Assert.True(animator.IsInTransition(0));
        Assert.True(animator.GetNextAnimatorStateInfo(0).IsName("turn"));
        // Half-way in, the head has half of the turn's 0.25 s (11.25 degrees).
        Assert.Equal(5.625f, Yaw(bones[2]), 0.05f);

        Play(0.25f);
        Assert.False(animator.IsInTransition(0));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("turn"));
        // The fade is over after 0.5 s and the turn has run since it began: 0.5 s at 45 degrees a
        // second is 22.5, now at full weight.
        Assert.Equal(22.5f, Yaw(bones[2]), 0.05f);
        // Without a transition the next state's info reads zero, although turn itself is a quarter
        // through.
        Assert.Equal(0f, animator.GetNextAnimatorStateInfo(0).NormalizedTime);
    }

    [Fact]
    public void ACrossFadeDuringACrossFadeStartsFromTheIncomingState()
    {
        var a = Raise("a", top: 0f);
        var (animator, _) = Animated(Controller(a, Raise("b"), Turn("c")));
        animator.CrossFadeInFixedTime("b", 1f);
        Play(0.5f);
        // The second fade comes half-way through the first: b becomes the state being left, a
        // drops out, and b's clock runs on from 0.5 to 0.6.
        animator.CrossFadeInFixedTime("c", 1f);
        Play(0.1f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("b"));
        Assert.True(animator.GetNextAnimatorStateInfo(0).IsName("c"));
        Assert.Equal(0.6f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
    }

    /// <summary>
    /// Negative infinity stands for no time given, so the state stays at 0.5; any finite value, 0
    /// included, moves it there.
    /// </summary>
    [Theory]
    [InlineData(float.NegativeInfinity, 0.5f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.25f)]
    public void PlayingTheCurrentStateKeepsItsTimeUnlessATimeIsGiven(float normalizedTime, float expected)
    {
        var (animator, _) = Animated(Controller(Raise()));
        Play(0.5f);
        animator.Play("raise", 0, normalizedTime);
        animator.Update(0f);
        Assert.Equal(expected, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
    }

    [Fact]
    public void BonesNoClipOfTheStateMovesGoBackToRest()
    {
        // The first clip is the default state, so the rig starts in turn and reaches 45 degrees
        // after one second.
        var (animator, bones) = Animated(Controller(Turn(), Raise()));
        Play(1f);
        Assert.Equal(45f, Yaw(bones[2]), 0.05f);
        animator.Play("raise");
        Play(0.1f);
        // Raise has no keys for the head, so its rotation must return to the skeleton's rest pose
        // instead of keeping the last turned one.
        Assert.Equal(Quaternion.Identity, bones[2].LocalRotation);
        Assert.Equal(new Vector3(0, 0.5f, 0), bones[2].LocalPosition);
    }

    [Fact]
    public void OverrideSlotsSwapClipsIntoPlaceholderStatesWithoutResettingTime()
    {
        var baseController = AnimatorController.Parse("controller1", """
            {"layers": [{"name": "Base Layer", "states": [{"name": "State1", "clip": "State1"}, {"name": "State2", "clip": "State2"}]}]}
            """u8);
        var overrides = new AnimatorOverrideController(baseController);
        var (animator, bones) = Animated(overrides);
        Assert.Equal(2, overrides.OverridesCount);

        overrides["State1"] = Raise(top: 2f);
        Play(0.5f);
        Assert.Equal(1f, bones[1].LocalPosition.Y, 4);

        // Replacing the slot's clip while it plays keeps the state's time.
        overrides["State1"] = Raise(top: 4f);
        Play(0.25f);
        // The state is at 0.75 s, so the new clip gives 4 × 0.75 = 3; had its time been reset, the
        // height would be 1.
        Assert.Equal(3f, bones[1].LocalPosition.Y, 4);

        // Assigning the controller again starts over in the default state.
        animator.RuntimeController = overrides;
        Assert.Equal(0f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        Assert.Equal(Animator.StringToHash("State1"), animator.GetCurrentAnimatorStateInfo(0).ShortNameHash);
        // The full path is the layer's name, a dot and the state's name; the short hash above
        // covers the state's name alone.
        Assert.Equal(Animator.StringToHash("Base Layer.State1"), animator.GetCurrentAnimatorStateInfo(0).FullPathHash);
    }

    [Fact]
    public void AHigherLayerOverridesOnlyTheBonesItsClipMovesByItsWeight()
    {
        var controller = new AnimatorController("layered",
        [
            new AnimatorControllerLayer("Base Layer", [new AnimatorState("raise", Raise(length: 2f, top: 2f))]),
            new AnimatorControllerLayer("Upper", [new AnimatorState("turn", Turn())], defaultWeight: 0.5f),
        ]);
        var (animator, bones) = Animated(controller);
        Play(1f);
        Assert.Equal(1f, bones[1].LocalPosition.Y, 4);
        // After one second Turn is at 45 degrees, and the layer's weight of 0.5 over a resting
        // head halves it. The spine keeps the base layer's full height because Turn has no keys
        // for it.
        Assert.Equal(22.5f, Yaw(bones[2]), 0.05f);

        animator.SetLayerWeight(1, 0f);
        // A zero-length frame poses again with the new weight without moving the clips on.
        HeadlessHost.Step(0f);
        Assert.Equal(0f, Yaw(bones[2]), 0.05f);
        Assert.Equal(2, animator.LayerCount);
    }

    [Fact]
    public void AnUnknownStateIsRefusedWithAWarning()
    {
        var (animator, _) = Animated(Controller(Raise()));
        using var log = new CaptureLogSink();
        animator.Play("nowhere");
        // The controller has only layer 0, so this request names an unknown layer as well as an
        // unknown hash.
        animator.CrossFade(12345, 0.1f, 3);
        // Lets any request that had been accepted take effect, so still being in raise shows that
        // none was.
        animator.Update(0f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("raise"));
        Assert.False(animator.HasState(0, Animator.StringToHash("nowhere")));
        Assert.True(log.Contains(LogLevel.Warning, "no state with hash"));
    }

    [Fact]
    public void ThePoseOfAFrameIsInPlaceForLateUpdateButNotForUpdate()
    {
        var (animator, bones) = Animated(Controller(Raise()));
        var probe = animator.Owner.AddComponent<HeightProbe>();
        probe.Bone = bones[1];
        Play(0.5f);
        HeadlessHost.Step(0.25f);
        // Update runs before the frame's animation and still reads the pose of the frame before
        // (0.5); LateUpdate reads the new one, 0.25 s further on.
        Assert.Equal(0.5f, probe.InUpdate, 4);
        Assert.Equal(0.75f, probe.InLateUpdate, 4);
    }

    [Fact]
    public void SteadyFramesOfThirtyAnimatorsAllocateNothing()
    {
        var controller = Controller(Raise(wrap: WrapMode.Loop), Turn());
        // Every animator gets an override controller of its own over one shared base controller.
        var animators = Enumerable.Range(0, 30).Select(_ => Animated(new AnimatorOverrideController(controller)).Animator).ToList();
        HeadlessHost.Run(5);
        foreach (var animator in animators)
        {
            // Half of the one-second clip being left, so a fade of 0.5 s.
            animator.CrossFade("turn", 0.5f);
        }

        HeadlessHost.Run(2);
        // Forty steps of 1/30 s come to about 1.33 s, which outlasts the fade, so the steps
        // measured below are steady ones in turn.
        for (int i = 0; i < 40; i++)
        {
            AnimationSystemStep(1f / 30f);
        }

        // This counter covers the calling thread alone, so allocations on other threads do not
        // show in the difference.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            AnimationSystemStep(1f / 30f);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Updates the animation system directly instead of stepping the host, so the rest of a frame's
    /// work stays out of the count.
    /// </summary>
    private static void AnimationSystemStep(float dt) => AnimationSystem.Update(dt);

    /// <summary>
    /// Records the bone's height at the two points of a frame that lie before and after posing.
    /// </summary>
    private sealed class HeightProbe : Component
    {
        /// <summary>
        /// Must be set before the first frame is stepped, since both callbacks dereference it
        /// unchecked.
        /// </summary>
        public Transform? Bone;
        public float InUpdate;
        public float InLateUpdate;

        protected override void Update() => InUpdate = Bone!.LocalPosition.Y;

        protected override void LateUpdate() => InLateUpdate = Bone!.LocalPosition.Y;
    }
}
