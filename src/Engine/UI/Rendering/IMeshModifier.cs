namespace Tovrin.Engine.UI;

/// <summary>Rewrites a graphic's vertex stream after the graphic built it (outlines, shadows, gradients, mirrors).</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vertexHelper);
}
