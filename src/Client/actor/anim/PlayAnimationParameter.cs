using System.Globalization;

/// <summary>A request to play a clip, copied on every hand-over.</summary>
public struct PlayAnimationParameter
{
    public string? name;

    /// <summary>Cross-fade time in seconds.</summary>
    public float transitionSeconds;
    public float speed;
    public bool restart;
    public bool clearQueue;

    /// <summary>Total play time asked for; 0 plays the clip once, or forever when it loops.</summary>
    public float playSeconds;

    /// <summary>Start offset as normalized time of the clip.</summary>
    public float beginTime;
    public OnAnimationEnd? onEnd;

    public PlayAnimationParameter() => Clear();

    /// <summary>The defaults automatic plays use.</summary>
    public static PlayAnimationParameter Default => new();

    public void Clear()
    {
        name = null;
        transitionSeconds = 0.15f;
        speed = 1f;
        restart = false;
        clearQueue = true;
        playSeconds = 0f;
        beginTime = 0f;
        onEnd = null;
    }

    public readonly string ToStr() => name + " " + transitionSeconds.ToString(CultureInfo.InvariantCulture);
}
