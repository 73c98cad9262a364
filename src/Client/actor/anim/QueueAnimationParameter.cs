/// <summary>A clip to play after the current one ends.</summary>
public struct QueueAnimationParameter
{
    public string? name;
    public float transitionSeconds;
    public float speed;

    /// <summary>Replaces the last queued entry when it names the same clip.</summary>
    public bool removeDuplicate;
    public float playSeconds;
    public float beginTime;
    public OnAnimationEnd? onEnd;
}
