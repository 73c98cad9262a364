/*
 * Checks the legacy Animation component: automatic start, cross-fading, replaying and curve clips
 * bound by path. Each test puts the component on a fresh rig, steps time with Play, and compares
 * clip weights, times and bone poses. Raise lifts the spine and Turn yaws the head, so a blend of
 * the two can be read from separate bones.
 */
using System.Numerics;
using Tovrin.Engine;
using static Tovrin.Tests.Animations.AnimationFixtures;

namespace Tovrin.Tests.Animations;

[Collection(EngineWorld.Collection)]
public sealed class LegacyAnimationTests : IDisposable
{
    private readonly EngineWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void TheDefaultClipPlaysOnStartAndAOnceClipStopsHoldingItsLastPose()
    {
        var (model, bones) = Rig();
        var legacy = model.AddComponent<Animation>();
        legacy.Clip = Raise(top: 2f);
        Play(0.5f);
        // Nothing called Play on the component: assigning Clip is enough for it to start by
        // itself. Halfway through the one-second rise to 2 the spine is at 1.
        Assert.True(legacy.IsPlaying("raise"));
        Assert.Equal(1f, bones[1].LocalPosition.Y, 3);
        Play(1f);
        Assert.False(legacy.IsPlaying());
        Assert.Equal(2f, bones[1].LocalPosition.Y, 3);
        // After the end the time is back at 0 although the spine keeps its final height, so Time
        // cannot tell a finished clip from an unstarted one.
        Assert.Equal(0f, legacy["raise"]!.Time);
    }

    [Fact]
    public void ACrossFadeMovesTheWeightsAndPlayingAgainKeepsTheTime()
    {
        var (model, bones) = Rig();
        var legacy = model.AddComponent<Animation>();
        // Without this, a clip could start by itself and the explicit Play would not be what is
        // tested.
        legacy.PlayAutomatically = false;
        legacy.AddClip(Raise("up", length: 4f, top: 4f, wrap: WrapMode.Loop), "up");
        legacy.AddClip(Turn(), "turn");
        Assert.True(legacy.Play("up"));
        Play(1f);
        legacy.CrossFade("turn", 1f);
        Play(0.5f);
        Assert.Equal(0.5f, legacy["turn"]!.Weight, 3);
        Assert.Equal(0.5f, legacy["up"]!.Weight, 3);
        // Half-way between the spine's 1.5 m and its rest, and half of the head's 22.5 degrees.
        Assert.Equal(0.75f + 0.1f, bones[1].LocalPosition.Y, 3);
        Assert.Equal(11.25f, Yaw(bones[2]), 0.05f);

        // This brings the fade to 1.1 s, past its one-second length, so "up" has stopped. Playing
        // "turn" again returns true and leaves its time at 1.1 rather than restarting it.
        Play(0.6f);
        Assert.False(legacy.IsPlaying("up"));
        Assert.True(legacy.Play("turn"));
        Assert.Equal(1.1f, legacy["turn"]!.Time, 3);
        Assert.False(legacy.Play("missing"));
    }

    [Fact]
    public void PathBoundCurveClipsPlayOnTheNamedBones()
    {
        var (model, bones) = Rig();
        var clip = new AnimationClip("tp.bpp") { Legacy = true };
        clip.SetCurve("Bip001 Pelvis/Bip001 Spine/Bip001 Head", "localPosition.x", AnimationCurve.Linear(0, 0, 1, 1));
        var legacy = model.AddComponent<Animation>();
        legacy.AddClip(clip, clip.Name);
        legacy.Play(clip.Name);
        Play(0.5f);
        // Only x has a curve, at 0.5 halfway through; y 0.5 is the head's rest height.
        Assert.Equal(new Vector3(0.5f, 0.5f, 0), bones[2].LocalPosition);
        legacy.Stop();
        Assert.False(legacy.IsPlaying());
    }
}
