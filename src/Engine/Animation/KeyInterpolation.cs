namespace Tovrin.Engine;

/// <summary>How a keyed channel moves between its keys.</summary>
public enum KeyInterpolation
{
    /// <summary>Holds each key's value until the next key.</summary>
    Step,

    /// <summary>Straight lines between keys; rotations along the shorter arc.</summary>
    Linear,

    /// <summary>Cubic Hermite curves; every key carries an incoming tangent, its value and an outgoing tangent.</summary>
    CubicSpline,
}
