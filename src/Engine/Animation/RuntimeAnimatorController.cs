namespace Tovrin.Engine;

/// <summary>
/// What an <see cref="Animator"/> plays: a controller with layers of states (<see cref="AnimatorController"/>), or
/// one that puts other clips in the place of a base controller's (<see cref="AnimatorOverrideController"/>).
/// </summary>
public abstract class RuntimeAnimatorController : ContentAsset
{
    private protected RuntimeAnimatorController(string name)
        : base(name)
    {
    }

    /// <summary>Every clip the controller plays, after overrides, each once.</summary>
    public abstract IReadOnlyList<AnimationClip> AnimationClips { get; }

    /// <summary>The layers and states, or none (an override controller without a base).</summary>
    internal abstract AnimatorController? Definition { get; }

    /// <summary>Counts changes that move clips (overrides, a new base); animators pick them up at their next step.</summary>
    internal abstract int Version { get; }

    /// <summary>The clip a state with motion <paramref name="clip"/> plays.</summary>
    internal abstract AnimationClip? Resolve(AnimationClip? clip);
}
