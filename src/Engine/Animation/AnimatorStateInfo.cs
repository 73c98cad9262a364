namespace Tovrin.Engine;

/// <summary>
/// What a layer of an animator plays: the state (by short-name and full-path hash), how far it is
/// (<see cref="NormalizedTime"/>: 1 per pass through the clip, counting loops and running past 1 when the clip holds
/// its end), the clip's length and the speed it plays at.
/// </summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(int shortNameHash, int fullPathHash, float normalizedTime, float length, float speed, float speedMultiplier, bool loop)
    {
        ShortNameHash = shortNameHash;
        FullPathHash = fullPathHash;
        NormalizedTime = normalizedTime;
        Length = length;
        Speed = speed;
        SpeedMultiplier = speedMultiplier;
        Loop = loop;
    }

    public int ShortNameHash { get; }

    public int FullPathHash { get; }

    public float NormalizedTime { get; }

    /// <summary>Seconds of one pass through the state's clip.</summary>
    public float Length { get; }

    /// <summary>The state's own speed.</summary>
    public float Speed { get; }

    /// <summary>The animator's speed, which multiplies the state's.</summary>
    public float SpeedMultiplier { get; }

    public bool Loop { get; }

    /// <summary>Whether the state has this short name or full path ("Base Layer.State1").</summary>
    public bool IsName(string name)
    {
        int hash = Animator.StringToHash(name);
        return hash == ShortNameHash || hash == FullPathHash;
    }
}
