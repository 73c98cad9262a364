namespace Tovrin.Engine;

/// <summary>Which clock advances a director.</summary>
public enum DirectorUpdateMode
{
    /// <summary>Game time: the time scale (and a time-scale track's slow motion) applies.</summary>
    GameTime,

    /// <summary>Unscaled time: runs on while the game is paused or slowed.</summary>
    UnscaledTime,

    /// <summary>Only <see cref="PlayableDirector.Evaluate(double)"/> and seeks move it.</summary>
    Manual,
}
