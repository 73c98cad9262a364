using System.Numerics;
using Tovrin.Engine;

/// <summary>
/// Tilts its object a fixed share toward the device's attitude each frame: it switches the device gyroscope on when
/// it starts and takes its attitude every frame. Without a sensor the attitude stays level, and so does the object.
/// </summary>
public sealed class Gyro : Component
{
    public float lowPassFilterFactor = 0.02f;

    /// <summary>The device's attitude as last read.</summary>
    public Quaternion attitude = Quaternion.Identity;

    protected override void Start()
    {
        Gyroscope.UpdateInterval = 0.1f;
        Gyroscope.Enabled = true;
    }

    protected override void Update()
    {
        attitude = Gyroscope.Attitude;
        Transform.LocalRotation = Mathematics.Slerp(Quaternion.Identity, attitude, lowPassFilterFactor);
    }
}
