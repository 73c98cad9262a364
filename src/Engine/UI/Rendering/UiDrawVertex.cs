using System.Numerics;

namespace Tovrin.Engine.UI;

/// <summary>
/// A vertex ready to draw: world position, final colour, the first texture coordinates (v up) and the second and
/// third ones where the canvas carries them (<see cref="AdditionalCanvasShaderChannels"/>), zero elsewhere.
/// </summary>
public struct UiDrawVertex
{
    public Vector3 Position;
    public Color32 Color;
    public Vector2 Uv;
    public Vector2 Uv1;
    public Vector2 Uv2;
}
