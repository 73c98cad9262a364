using System.Numerics;
using Tovrin.Engine;

/// <summary>Helpers of the third-person camera.</summary>
public static class PersonCameraHelper
{
    public static float ClampAngle(float angle, float min, float max) => CameraStateExtensions.ClampAngleVal(angle, min, max);

    /// <summary>The corners of the main camera's near plane were it standing at <paramref name="position"/>; all zero without a main camera.</summary>
    public static ClipPlanePoints ClipPlaneAtNear(Vector3 position)
    {
        if (Camera.Main is not { } camera)
        {
            return default;
        }

        var t = camera.Transform;
        var halfHeight = camera.NearClipPlane * MathF.Tan(camera.FieldOfView * 0.5f * Mathematics.Deg2Rad);
        var halfWidth = halfHeight * camera.Aspect;
        var centre = position + (t.Forward * camera.NearClipPlane);
        var (right, up) = (t.Right * halfWidth, t.Up * halfHeight);
        return new ClipPlanePoints(centre - right + up, centre + right + up, centre - right - up, centre + right - up);
    }

    public readonly record struct ClipPlanePoints(Vector3 UpperLeft, Vector3 UpperRight, Vector3 LowerLeft, Vector3 LowerRight);
}
