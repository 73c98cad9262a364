/*
 * Gives culling and bounds the filter's shared mesh, finding the filter on first read and caching
 * it.
 */
namespace Tovrin.Engine;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/>.</summary>
public sealed class MeshRenderer : Renderer
{
    [NotCloned]
    private MeshFilter? m_filter;

    internal override Mesh? RenderMesh
    {
        get
        {
            // Looks again while no live filter is cached; a null result makes Cull skip this
            // renderer.
            if (!m_filter.IsAlive())
            {
                m_filter = GetComponent<MeshFilter>();
            }

            return m_filter?.SharedMesh;
        }
    }
}
