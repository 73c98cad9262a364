namespace Tovrin.Engine;

/// <summary>One clip of a legacy <see cref="Animation"/> player: its time, speed, weight and whether it plays.</summary>
public sealed class AnimationState
{
    private float m_speed = 1f;

    internal AnimationState(string name, AnimationClip clip)
    {
        Name = name;
        Clip = clip;
    }

    public string Name { get; }

    public AnimationClip Clip { get; }

    /// <summary>Seconds played, counting loops.</summary>
    public float Time { get; set; }

    public float Length => Clip.Length;

    public float NormalizedTime
    {
        get => Length > 0f ? Time / Length : 0f;
        set => Time = value * Length;
    }

    public float Speed
    {
        get => m_speed;
        set => m_speed = float.IsFinite(value) ? value : 0f;
    }

    /// <summary>Share in the blend of the clips that play (0 to 1).</summary>
    public float Weight { get; set; } = 1f;

    public bool Enabled { get; set; }

    /// <summary>Past the end; <see cref="WrapMode.Default"/> follows the player, then the clip (once when neither says).</summary>
    public WrapMode WrapMode { get; set; }

    internal float FadeTarget { get; set; } = -1f;

    internal float FadeSpeed { get; set; }

    internal bool Fresh { get; set; }
}
