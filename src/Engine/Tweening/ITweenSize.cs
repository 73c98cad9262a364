using System.Numerics;

namespace Tovrin.Engine;

/// <summary>Something with a width and height a tween may change (a UI rectangle).</summary>
public interface ITweenSize
{
    Vector2 TweenSize { get; set; }
}
