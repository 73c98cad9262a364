namespace Tovrin.Engine;

/// <summary>What a timeline track drives.</summary>
public enum TrackKind
{
    /// <summary>Plays a named clip on an <see cref="ITimelineAnimationTarget"/> while a clip is on.</summary>
    Animation,

    /// <summary>Keeps a scene object active while a clip is on and inactive outside clips.</summary>
    Activation,

    /// <summary>Moves and turns a transform through the keys of its clips.</summary>
    Transform,

    /// <summary>Plays a sound on an <see cref="AudioSource"/> or an <see cref="ITimelineAudioTarget"/>.</summary>
    Audio,

    /// <summary>Moves and turns a camera through its keys and sets its field of view.</summary>
    Camera,

    /// <summary>Markers: each calls the director's event receivers once when playback passes it.</summary>
    Event,

    /// <summary>Sets the game's time scale while a clip is on and gives the previous one back after.</summary>
    TimeScale,
}
