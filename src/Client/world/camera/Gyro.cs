using System.Numerics;
using Tovrin.Engine;

/// <summary>
/// Tilts its object a fixed share toward the device's attitude each frame. A desktop has no gyroscope: the attitude
/// stays level, so the object stays level too.
/// </summary>
public sealed class Gyro : Component
{
    public float lowPassFilterFactor = 0.02f;

    /// <summary>The device's attitude; level where there is no gyroscope.</summary>
    public Quaternion attitude = Quaternion.Identity;

    protected override void Update() => Transform.LocalRotation = Mathematics.Slerp(Quaternion.Identity, attitude, lowPassFilterFactor);
}
