using System.Numerics;

namespace Tovrin.Engine;

/// <summary>A camera's values a tween may change; rectangles are (x, y, width, height).</summary>
public interface ITweenCamera
{
    float TweenAspect { get; set; }

    Color TweenBackgroundColor { get; set; }

    float TweenFieldOfView { get; set; }

    float TweenOrthographicSize { get; set; }

    Vector4 TweenPixelRect { get; set; }

    Vector4 TweenRect { get; set; }
}
