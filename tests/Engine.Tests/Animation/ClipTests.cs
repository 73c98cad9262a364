/*
 * Checks how AnimationClip samples keyed tracks and curves onto bones. The tests build a clip in
 * code, play it through an Animator from a chosen time with PlayInFixedTime, and call Update(0f),
 * which poses the bones without moving time on. Results are then read from the bone transforms,
 * where index 1 is the spine, 2 the head and 3 the weapon.
 */
using System.Numerics;
using Tovrin.Engine;
using static Tovrin.Tests.Animations.AnimationFixtures;

namespace Tovrin.Tests.Animations;

[Collection(EngineWorld.Collection)]
public sealed class ClipTests : IDisposable
{
    private readonly EngineWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// Linear times outside the keys take the nearest end key. The cubic row is a Hermite blend at
    /// 0.5: value 2 weighs 0.5 and the leaving slope 4 weighs 0.125, giving 1 + 0.5 = 1.5.
    /// </summary>
    [Theory]
    [InlineData(KeyInterpolation.Step, 0.5f, 0f)]
    [InlineData(KeyInterpolation.Linear, 0.5f, 1f)]
    [InlineData(KeyInterpolation.Linear, 1.5f, 2f)]
    [InlineData(KeyInterpolation.Linear, -1f, 0f)]
    [InlineData(KeyInterpolation.CubicSpline, 0.5f, 1.5f)]
    public void KeyedChannelsInterpolateByTheirMode(KeyInterpolation mode, float time, float expected)
    {
        var clip = new AnimationClip("c");
        // Cubic keys are (in-tangent, value, out-tangent): a slope of 4 leaving 0 and of 0 arriving at 2.
        Vector3[] values = mode == KeyInterpolation.CubicSpline
            ? [Vector3.Zero, Vector3.Zero, new Vector3(0, 4, 0), Vector3.Zero, new Vector3(0, 2, 0), Vector3.Zero]
            : [Vector3.Zero, new Vector3(0, 2, 0)];
        clip.SetPositionKeys("Bip001 Spine", [0f, 1f], values, mode);
        var (animator, bones) = Animated(Controller(clip));
        animator.PlayInFixedTime("c", 0, time);
        animator.Update(0f);
        Assert.Equal(expected, bones[1].LocalPosition.Y, 4);
        Assert.Equal(1f, clip.Length);
    }

    [Fact]
    public void CurveClipsMoveTheirComponentsAndLeaveTheOthersAtRest()
    {
        var clip = new AnimationClip("curves");
        // One track is bound by bare bone name, the next by full path. At 1 s of 2 they give y = 2
        // and x scale = 2, while the components without a curve keep their rest values.
        clip.SetCurve("Bip001 Spine", "localPosition.y", AnimationCurve.Linear(0, 0, 2, 4));
        clip.SetCurve("Bip001 Pelvis/Bip001 Spine/Weapon_R", "m_LocalScale.x", AnimationCurve.Linear(0, 1, 2, 3));
        using (var log = new CaptureLogSink())
        {
            // A property that is no part of a transform is reported as a warning instead of
            // throwing.
            clip.SetCurve("Bip001 Spine", "color.r", AnimationCurve.Linear(0, 0, 1, 1));
            Assert.True(log.Contains(LogLevel.Warning, "cannot be animated"));
        }

        var (animator, bones) = Animated(Controller(clip));
        animator.PlayInFixedTime("curves", 0, 1f);
        animator.Update(0f);
        Assert.Equal(new Vector3(0, 2, 0), bones[1].LocalPosition);
        Assert.Equal(new Vector3(2, 1, 1), bones[3].LocalScale);
        Assert.Equal(2f, clip.Length);

        // A key added to a bound curve lengthens the clip; removing the curve takes its bone back to rest.
        var longer = AnimationCurve.Linear(0, 0, 2, 4);
        clip.SetCurve("Bip001 Spine", "localPosition.y", longer);
        // The key is added after binding, so a length of 5 shows that the clip follows the live
        // curve and not a copy of its end time.
        longer.AddKey(new Keyframe(5f, 0f));
        Assert.Equal(5f, clip.Length);
        // Passing null removes the curve. That was the path's only one, so the path also drops out
        // of TrackPaths.
        clip.SetCurve("Bip001 Spine", "localPosition.y", null);
        animator.Update(0f);
        Assert.Equal(new Vector3(0, 0.2f, 0), bones[1].LocalPosition);
        Assert.Equal(["Bip001 Pelvis/Bip001 Spine/Weapon_R"], clip.TrackPaths);
    }

    [Fact]
    public void QuaternionContinuityFlipsKeysThatWouldTakeTheLongWayRound()
    {
        var clip = new AnimationClip("spin");
        var a = Mathematics.Euler(new Vector3(0, 170, 0));
        // The minus sign keeps the same rotation but puts the key in the opposite hemisphere. Y
        // and W run from about (0.996, 0.087) to (-0.996, 0.087), so a plain halfway blend leaves
        // only W, a yaw of 0.
        var b = -Mathematics.Euler(new Vector3(0, 190, 0));
        string[] names = ["localRotation.x", "localRotation.y", "localRotation.z", "localRotation.w"];
        float[] av = [a.X, a.Y, a.Z, a.W], bv = [b.X, b.Y, b.Z, b.W];
        for (int i = 0; i < 4; i++)
        {
            clip.SetCurve("Bip001 Head", names[i], new AnimationCurve(new Keyframe(0, av[i]), new Keyframe(1, bv[i])));
        }

        // Runs once all four component curves are set, since whether a key needs flipping depends
        // on the whole quaternion.
        clip.EnsureQuaternionContinuity();
        var (animator, bones) = Animated(Controller(clip));
        animator.PlayInFixedTime("spin", 0, 0.5f);
        animator.Update(0f);
        // Half-way along the short arc is 180 degrees, not back through 0.
        Assert.Equal(180f, Yaw(bones[2]), 0.05f);
    }
}
