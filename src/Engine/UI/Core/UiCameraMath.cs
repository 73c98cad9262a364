using System.Numerics;

namespace Tovrin.Engine.UI;

/// <summary>Projection between the screen and the world through an <see cref="IUiCamera"/>.</summary>
public static class UiCameraMath
{
    /// <summary>The screen point (pixels from the bottom-left, z the distance along the view axis) of a world point.</summary>
    public static Vector3 WorldToScreenPoint(IUiCamera camera, Vector3 world)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var clip = Vector4.Transform(new Vector4(world, 1f), camera.ViewProjection);
        var viewport = camera.PixelRect;
        if (MathF.Abs(clip.W) < 1e-12f)
        {
            return new Vector3(viewport.Center, 0f);
        }

        float x = clip.X / clip.W, y = clip.Y / clip.W;
        var forward = camera.Transform.Forward;
        float depth = Vector3.Dot(world - camera.Transform.Position, forward);
        return new Vector3(viewport.X + ((x + 1f) * 0.5f * viewport.Width), viewport.Y + ((y + 1f) * 0.5f * viewport.Height), depth);
    }

    /// <summary>The ray from the camera through a screen point (pixels from the bottom-left).</summary>
    public static Ray ScreenPointToRay(IUiCamera camera, Vector2 screen)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var viewport = camera.PixelRect;
        float nx = viewport.Width > 0 ? ((screen.X - viewport.X) / viewport.Width * 2f) - 1f : 0f;
        float ny = viewport.Height > 0 ? ((screen.Y - viewport.Y) / viewport.Height * 2f) - 1f : 0f;
        if (!Matrix4x4.Invert(camera.ViewProjection, out var inverse))
        {
            return new Ray(camera.Transform.Position, camera.Transform.Forward);
        }

        var near = Unproject(new Vector4(nx, ny, -1f, 1f), inverse);
        var far = Unproject(new Vector4(nx, ny, 1f, 1f), inverse);
        var direction = far - near;
        return direction.LengthSquared() < 1e-12f
            ? new Ray(camera.Transform.Position, camera.Transform.Forward)
            : new Ray(near, Vector3.Normalize(direction));
    }

    /// <summary>Where a screen point's ray meets a plane; false when it runs parallel to it or away from it.</summary>
    public static bool ScreenPointToPlane(IUiCamera camera, Vector2 screen, Vector3 planePoint, Vector3 planeNormal, out Vector3 world) =>
        RayToPlane(ScreenPointToRay(camera, screen), planePoint, planeNormal, out world, out float distance) && distance >= 0f;

    /// <summary>Where a ray's line meets a plane and how far along the ray; false when they run parallel.</summary>
    internal static bool RayToPlane(Ray ray, Vector3 planePoint, Vector3 planeNormal, out Vector3 world, out float distance)
    {
        float denominator = Vector3.Dot(ray.Direction, planeNormal);
        if (MathF.Abs(denominator) < 1e-9f)
        {
            world = default;
            distance = 0f;
            return false;
        }

        distance = Vector3.Dot(planePoint - ray.Origin, planeNormal) / denominator;
        world = ray.GetPoint(distance);
        return true;
    }

    private static Vector3 Unproject(Vector4 clip, Matrix4x4 inverse)
    {
        var world = Vector4.Transform(clip, inverse);
        return MathF.Abs(world.W) < 1e-12f ? new Vector3(world.X, world.Y, world.Z) : new Vector3(world.X, world.Y, world.Z) / world.W;
    }
}
