using System.Numerics;

namespace Tovrin.Engine.UI;

/// <summary>
/// Conversions between screen points (pixels from the bottom-left corner) and UI rectangles. A null camera means
/// an overlay canvas, whose world units are screen pixels.
/// </summary>
public static class RectTransformUtility
{
    /// <summary>The world point where the screen point's ray meets the rectangle's plane; false when it misses it.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, IUiCamera? camera, out Vector3 world)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var normal = Vector3.Transform(-Vector3.UnitZ, rect.Rotation);
        var planePoint = rect.Position;
        Ray ray = camera is null
            ? new Ray(new Vector3(screenPoint, -1e5f), Vector3.UnitZ)
            : UiCameraMath.ScreenPointToRay(camera, screenPoint);
        return UiCameraMath.RayToPlane(ray, planePoint, normal, out world, out float distance) && (camera is null || distance >= 0f);
    }

    /// <summary>The screen point in the rectangle's own space; false when the ray misses its plane.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, IUiCamera? camera, out Vector2 local)
    {
        if (ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out var world))
        {
            var p = rect.InverseTransformPoint(world);
            local = new Vector2(p.X, p.Y);
            return true;
        }

        local = default;
        return false;
    }

    /// <summary>True when the screen point falls inside the rectangle, less the padding (left, bottom, right, top).</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, IUiCamera? camera, Vector4 padding = default)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local))
        {
            return false;
        }

        var r = rect.Rect;
        return local.X >= r.XMin + padding.X && local.X <= r.XMax - padding.Z
            && local.Y >= r.YMin + padding.Y && local.Y <= r.YMax - padding.W;
    }

    /// <summary>The screen point of a world point: itself for an overlay canvas (null camera).</summary>
    public static Vector2 WorldToScreenPoint(IUiCamera? camera, Vector3 world)
    {
        if (camera is null)
        {
            return new Vector2(world.X, world.Y);
        }

        var p = UiCameraMath.WorldToScreenPoint(camera, world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The bounding rectangle of <paramref name="rect"/> in the space of <paramref name="space"/>.</summary>
    public static Rect BoundsIn(RectTransform rect, Transform space)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var toSpace = space.WorldToLocal;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(corners[i], toSpace);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }

        return Rect.MinMax(min, max);
    }

    /// <summary>Mirrors the rectangle's layout along an axis (pivot, anchors and position), optionally its children too.</summary>
    public static void FlipLayoutOnAxis(RectTransform rect, int axis, bool keepPositioning, bool recursive)
    {
        ArgumentNullException.ThrowIfNull(rect);
        if (recursive)
        {
            foreach (var child in rect.Children.ToArray())
            {
                if (child is RectTransform r)
                {
                    FlipLayoutOnAxis(r, axis, false, true);
                }
            }
        }

        static Vector2 Flip(Vector2 v, int axis) => axis == 0 ? new Vector2(1f - v.X, v.Y) : new Vector2(v.X, 1f - v.Y);

        var pivot = Flip(rect.Pivot, axis);
        if (keepPositioning)
        {
            rect.Pivot = pivot;
            return;
        }

        var position = rect.AnchoredPosition;
        position = axis == 0 ? new Vector2(-position.X, position.Y) : new Vector2(position.X, -position.Y);
        var min = rect.AnchorMin;
        var max = rect.AnchorMax;
        var newMin = axis == 0 ? new Vector2(1f - max.X, min.Y) : new Vector2(min.X, 1f - max.Y);
        var newMax = axis == 0 ? new Vector2(1f - min.X, max.Y) : new Vector2(max.X, 1f - min.Y);
        rect.SetPlacement(newMin, newMax, rect.SizeDelta, pivot, position);
    }
}
