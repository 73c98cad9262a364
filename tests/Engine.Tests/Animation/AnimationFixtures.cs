using System.Numerics;
using Tovrin.Engine;

namespace Tovrin.Tests.Animations;

/// <summary>A small rig (pelvis, spine, head, a weapon point under the spine) and clips that move it in known ways.</summary>
internal static class AnimationFixtures
{
    public static readonly Skeleton RigSkeleton = new("rig",
    [
        Bone("Bip001 Pelvis", -1, new Vector3(0, 1, 0)),
        Bone("Bip001 Spine", 0, new Vector3(0, 0.2f, 0)),
        Bone("Bip001 Head", 1, new Vector3(0, 0.5f, 0)),
        Bone("Weapon_R", 1, new Vector3(0.3f, 0.3f, 0)),
    ]);

    public static SkeletonBone Bone(string name, int parent, Vector3 position) =>
        new(name, parent, new BonePose(position, Quaternion.Identity, Vector3.One), Matrix4x4.Identity);

    /// <summary>An active model object with the rig's bones under it, bones in skeleton order.</summary>
    public static (SceneObject Model, Transform[] Bones) Rig(string name = "Model")
    {
        var model = new SceneObject(name);
        return (model, RigSkeleton.CreateHierarchy(model.Transform));
    }

    /// <summary>The spine's height goes from 0 to <paramref name="top"/> over <paramref name="length"/> seconds.</summary>
    public static AnimationClip Raise(string name = "raise", float length = 1f, float top = 1f, WrapMode wrap = WrapMode.Once)
    {
        var clip = new AnimationClip(name) { WrapMode = wrap };
        clip.SetPositionKeys("Bip001 Spine", [0f, length], [Vector3.Zero, new Vector3(0, top, 0)]);
        return clip;
    }

    /// <summary>The head turns from 0 to 90 degrees about Y over two seconds.</summary>
    public static AnimationClip Turn(string name = "turn", WrapMode wrap = WrapMode.Loop)
    {
        var clip = new AnimationClip(name) { WrapMode = wrap };
        clip.SetRotationKeys("Bip001 Head", [0f, 2f], [Quaternion.Identity, Mathematics.Euler(new Vector3(0, 90, 0))]);
        return clip;
    }

    /// <summary>One layer whose states play the given clips, named after them; the first is the default.</summary>
    public static AnimatorController Controller(params AnimationClip[] clips) =>
        new("test", [new AnimatorControllerLayer("Base Layer", [.. clips.Select(c => new AnimatorState(c.Name, c))])]);

    /// <summary>A rig with an animator playing <paramref name="controller"/>.</summary>
    public static (Animator Animator, Transform[] Bones) Animated(RuntimeAnimatorController controller)
    {
        var (model, bones) = Rig();
        var animator = model.AddComponent<Animator>();
        animator.Skeleton = RigSkeleton;
        animator.RuntimeController = controller;
        return (animator, bones);
    }

    /// <summary>Plays game time in frames of at most 0.05 s (a frame is clamped to a third of a second).</summary>
    public static void Play(float seconds)
    {
        while (seconds > 1e-5f)
        {
            float dt = System.Math.Min(0.05f, seconds);
            HeadlessHost.Step(dt);
            seconds -= dt;
        }
    }

    public static float Yaw(Transform t) => Mathematics.ToEuler(t.LocalRotation).Y;
}

/// <summary>Writes the events it hears into a shared journal as "function:parameter@clip".</summary>
public sealed class EventListener : Component, IAnimationEventReceiver
{
    public static readonly List<string> Heard = [];

    public void OnAnimationEvent(in AnimationEvent animationEvent, AnimationClip clip) =>
        Heard.Add($"{animationEvent.FunctionName}:{animationEvent.StringParameter}@{clip.Name}");
}
