using System.Numerics;

namespace Tovrin.Engine.UI;

/// <summary>Lets a raycast through a point or stops it (masks, groups, shaped graphics).</summary>
public interface ICanvasRaycastFilter
{
    /// <summary>False stops the raycast at this point for the graphic being tested and everything below it.</summary>
    bool IsRaycastLocationValid(Vector2 screenPoint, IUiCamera? eventCamera);
}
