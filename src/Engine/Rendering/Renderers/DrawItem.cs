namespace Tovrin.Engine;

/// <summary>One draw: a sub-mesh of a renderer's mesh with its material.</summary>
public struct DrawItem
{
    public Renderer Renderer;
    public Mesh Mesh;
    public Material Material;

    /// <summary>The shader it draws with: the material's, or its fallback under the quality settings.</summary>
    public Shader Shader;
    public int SubMesh;

    /// <summary>Distance from the camera to the renderer's box centre.</summary>
    public float Distance;
}
