/*
 * Checks three components that drive display objects: a delayed animator start, its legacy
 * animation counterpart and a preview rotation. The tests build a scene object, set the
 * component's fields and step the headless engine in slices of 0.05 s. During a delay the object
 * is hidden by a zero scale rather than deactivated, so the scale is what the tests read.
 */
using System.Numerics;
using Tovrin.Engine;

namespace Tovrin.Tests.Actor.Anim;

/// <summary>
/// xUnit makes a new instance for each test case, so each runs in its own TestWorld, which Dispose
/// tears down.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class TemplateComponentTests : IDisposable
{
    private readonly TestWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(1f, 0.5f, false)]
    [InlineData(1f, 1.1f, true)]
    public void TheAnimatorToolPlaysItsStateAfterItsDelayWithTheObjectHiddenMeanwhile(float delay, float after, bool playing)
    {
        var obj = new SceneObject("deco");
        // The object stays inactive until the tool's fields are set, because activation is what
        // starts the delay and hides the object.
        obj.SetActive(false);
        obj.Transform.LocalScale = new Vector3(2, 2, 2);
        var clip = new AnimationClip("spin") { WrapMode = WrapMode.Loop };
        clip.SetPositionKeys("deco", [0f, 1f], [Vector3.Zero, Vector3.One]);
        var animator = obj.AddComponent<Animator>();
        animator.RuntimeController = new AnimatorController("c",
            [new AnimatorControllerLayer("Base Layer", [new AnimatorState("idle", null), new AnimatorState("spin", clip)])]);
        var tool = obj.AddComponent<AnimatorPlayTools>();
        tool.stateName = "spin";
        tool.delay_time = delay;
        obj.SetActive(true);
        Assert.Equal(delay > 0 ? Vector3.Zero : new Vector3(2, 2, 2), obj.Transform.LocalScale);
        for (float t = 0; t < after; t += 0.05f)
        {
            HeadlessHost.Step(0.05f);
        }

        // A zero-length update lets the animator take up a requested state without moving time,
        // which the case with no steps relies on.
        animator.Update(0f);
        Assert.Equal(playing, animator.GetCurrentAnimatorStateInfo(0).IsName("spin"));
        Assert.Equal(playing ? new Vector3(2, 2, 2) : Vector3.Zero, obj.Transform.LocalScale);
    }

    [Fact]
    public void ALegacyToolDisabledDuringItsDelayGetsItsScaleBackAtOnce()
    {
        var obj = new SceneObject("deco");
        obj.SetActive(false);
        var legacy = obj.AddComponent<Animation>();
        legacy.PlayAutomatically = false;
        var tool = obj.AddComponent<AnimationPlayTools>();
        tool.delay_time = 2f;
        obj.SetActive(true);
        Assert.Equal(Vector3.Zero, obj.Transform.LocalScale);
        // Half-finished delays must not leave the object invisible: disabling restores the scale
        // with no engine step in between.
        tool.Enabled = false;
        Assert.Equal(Vector3.One, obj.Transform.LocalScale);
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 20f)]
    public void ThePreviewSpinTurnsTwentyDegreesASecondOnlyWhenAsked(bool rotate, float degrees)
    {
        var obj = new SceneObject("preview");
        obj.AddComponent<AnimationControlDemo>().rotate = rotate;
        // Twenty steps of 0.05 s make one second, so the Y angle equals the speed in degrees per
        // second.
        for (int i = 0; i < 20; i++)
        {
            HeadlessHost.Step(0.05f);
        }

        Assert.Equal(degrees, Mathematics.ToEuler(obj.Transform.LocalRotation).Y, 0.1f);
    }
}
