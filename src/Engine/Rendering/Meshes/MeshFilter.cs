namespace Tovrin.Engine;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? m_sharedMesh;

    public Mesh? SharedMesh
    {
        get => m_sharedMesh;
        set => m_sharedMesh = value;
    }
}
