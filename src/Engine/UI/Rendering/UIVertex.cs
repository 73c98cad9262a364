using System.Numerics;

namespace Tovrin.Engine.UI;

/// <summary>
/// One vertex of a graphic's mesh, in the graphic's own space: position, normal, tangent, colour and four texture
/// coordinate channels. The built-in UI drawing uses the position, the colour and the first channel (v up); the
/// others are carried for mesh modifiers and materials that read them.
/// </summary>
public struct UIVertex
{
    public static readonly Vector3 DefaultNormal = new(0f, 0f, -1f);
    public static readonly Vector4 DefaultTangent = new(1f, 0f, 0f, -1f);

    public Vector3 Position;
    public Vector3 Normal;
    public Vector4 Tangent;
    public Color32 Color;
    public Vector4 Uv0;
    public Vector4 Uv1;
    public Vector4 Uv2;
    public Vector4 Uv3;

    public UIVertex(Vector3 position, Color32 color, Vector2 uv0)
    {
        Position = position;
        Normal = DefaultNormal;
        Tangent = DefaultTangent;
        Color = color;
        Uv0 = new Vector4(uv0, 0f, 0f);
        Uv1 = default;
        Uv2 = default;
        Uv3 = default;
    }

    /// <summary>A white vertex at the origin with the default normal and tangent.</summary>
    public static UIVertex Simple => new(Vector3.Zero, new Color32(255, 255, 255, 255), Vector2.Zero);
}
