namespace Tovrin.Engine;

/// <summary>One state of a controller layer: its name (and hash), the clip it plays and its speed.</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, AnimationClip? motion, float speed = 1f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        NameHash = Animator.StringToHash(name);
        Motion = motion;
        Speed = float.IsFinite(speed) ? speed : 1f;
    }

    public string Name { get; }

    public int NameHash { get; }

    public AnimationClip? Motion { get; }

    public float Speed { get; }
}
