using System.Numerics;

namespace Tovrin.Engine.UI;

/// <summary>A vertex ready to draw: world position, final colour and the first texture coordinates (v up).</summary>
public struct UiDrawVertex
{
    public Vector3 Position;
    public Color32 Color;
    public Vector2 Uv;
}
