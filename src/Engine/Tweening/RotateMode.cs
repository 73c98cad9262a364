namespace Tovrin.Engine;

/// <summary>How a rotation tween turns.</summary>
public enum RotateMode
{
    /// <summary>The shortest way to the end rotation.</summary>
    Fast = 0,

    /// <summary>Through the Euler angles as given, so 720 degrees are two full turns.</summary>
    FastBeyond360 = 1,
}
