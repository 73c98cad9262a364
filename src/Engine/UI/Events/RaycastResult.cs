using System.Numerics;

namespace Tovrin.Engine.UI;

/// <summary>A ray cast hit: the object, the raycaster, and how it sorts (front to back).</summary>
public struct RaycastResult
{
    public SceneObject? GameObject;
    public BaseRaycaster? Module;
    public float Distance;
    public float Index;

    /// <summary>The graphic's place in the frame's drawing order (higher is in front).</summary>
    public int Depth;
    public int SortingLayer;
    public int SortingOrder;
    public Vector3 WorldPosition;
    public Vector3 WorldNormal;

    /// <summary>Screen pixels from the bottom-left corner.</summary>
    public Vector2 ScreenPosition;

    public readonly bool IsValid => Module is not null && GameObject.IsAlive();

    public void Clear() => this = default;

    public override readonly string ToString() => FormattableString.Invariant($"{GameObject?.Name} depth {Depth} distance {Distance}");
}
