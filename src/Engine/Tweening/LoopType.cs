namespace Tovrin.Engine;

/// <summary>What a tween does at the end of each loop but the last.</summary>
public enum LoopType
{
    /// <summary>Starts over from the start value.</summary>
    Restart = 0,

    /// <summary>Runs back to the start value, then forward again.</summary>
    Yoyo = 1,

    /// <summary>Starts the next loop where the last ended, adding the change again.</summary>
    Incremental = 2,
}
