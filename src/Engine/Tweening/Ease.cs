namespace Tovrin.Engine;

/// <summary>
/// The easing curves, by the numbers the game sends and stores. <see cref="Unset"/> stands for the default ease
/// (<see cref="Tweens.DefaultEase"/>); the flash curves blink between start and end a number of times.
/// </summary>
public enum Ease
{
    Unset = 0,
    Linear = 1,
    InSine = 2,
    OutSine = 3,
    InOutSine = 4,
    InQuad = 5,
    OutQuad = 6,
    InOutQuad = 7,
    InCubic = 8,
    OutCubic = 9,
    InOutCubic = 10,
    InQuart = 11,
    OutQuart = 12,
    InOutQuart = 13,
    InQuint = 14,
    OutQuint = 15,
    InOutQuint = 16,
    InExpo = 17,
    OutExpo = 18,
    InOutExpo = 19,
    InCirc = 20,
    OutCirc = 21,
    InOutCirc = 22,
    InElastic = 23,
    OutElastic = 24,
    InOutElastic = 25,
    InBack = 26,
    OutBack = 27,
    InOutBack = 28,
    InBounce = 29,
    OutBounce = 30,
    InOutBounce = 31,
    Flash = 32,
    InFlash = 33,
    OutFlash = 34,
    InOutFlash = 35,
}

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

/// <summary>When in the frame a tween advances.</summary>
public enum TweenUpdate
{
    /// <summary>After every component's Update.</summary>
    Normal = 0,

    /// <summary>After every component's LateUpdate (cameras, things that follow what moved this frame).</summary>
    Late = 1,
}

/// <summary>How a rotation tween turns.</summary>
public enum RotateMode
{
    /// <summary>The shortest way to the end rotation.</summary>
    Fast = 0,

    /// <summary>Through the Euler angles as given, so 720 degrees are two full turns.</summary>
    FastBeyond360 = 1,
}

/// <summary>How a path runs through its waypoints.</summary>
public enum PathType
{
    /// <summary>Straight lines between waypoints.</summary>
    Linear = 0,

    /// <summary>A smooth Catmull-Rom curve through every waypoint.</summary>
    CatmullRom = 1,
}
