using System.Numerics;

namespace Tovrin.Engine;

/// <summary>
/// Draws a skinned mesh moved by bones: one transform per bone slot of the mesh (a slot without one keeps its
/// vertices where the mesh has them). Each frame a camera sees it, the skinning matrices are made once from the
/// bones' placement (<see cref="SkinningMatrices"/>) and the shader moves the vertices with them on the GPU (or,
/// where the vertex stage runs on the CPU anyway, the renderer moves them, <see cref="SkinnedVertices"/>). Its
/// box is centred on <see cref="RootBone"/> (else on the renderer), wide enough for the mesh turned any way
/// around it, so animation never carries the mesh out of it.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private Mesh? m_sharedMesh;
    private Transform?[] m_bones = [];
    private Transform? m_rootBone;

    [NotCloned]
    private Matrix4x4[] m_skinMatrices = [];

    [NotCloned]
    private int m_skinFrame = -1;

    [NotCloned]
    private int m_skinStamp;

    [NotCloned]
    private Mesh? m_radiusMesh;

    [NotCloned]
    private int m_radiusVersion = -1;

    [NotCloned]
    private float m_radius;

    public Mesh? SharedMesh
    {
        get => m_sharedMesh;
        set => m_sharedMesh = value;
    }

    /// <summary>The transform of each bone slot of the mesh, in slot order.</summary>
    public Transform?[] Bones
    {
        get => m_bones;
        set => m_bones = value is null ? [] : [.. value];
    }

    /// <summary>The bone the box follows.</summary>
    public Transform? RootBone
    {
        get => m_rootBone;
        set => m_rootBone = value;
    }

    /// <summary>The skinning matrices of the last frame prepared (one per bone slot of the mesh).</summary>
    public ReadOnlySpan<Matrix4x4> SkinMatrices => m_skinMatrices;

    /// <summary>Counts the makings of <see cref="SkinMatrices"/>: vertices moved by older matrices are moved again.</summary>
    internal int SkinStamp => m_skinStamp;

    internal override Mesh? RenderMesh => m_sharedMesh;

    /// <summary>Makes the skinning matrices from the bones' placement now.</summary>
    public void UpdateSkinMatrices()
    {
        var mesh = m_sharedMesh;
        int count = mesh is { HasSkin: true } ? mesh.BindPoses.Length : 0;
        if (m_skinMatrices.Length != count)
        {
            m_skinMatrices = new Matrix4x4[count];
        }

        m_skinStamp++;

        if (count > 0)
        {
            SkinningMatrices.Compute(m_bones, mesh!.BindPoses, Transform.WorldToLocal, m_skinMatrices);
        }
    }

    internal override void PrepareDraw(int frame)
    {
        if (m_skinFrame != frame)
        {
            m_skinFrame = frame;
            UpdateSkinMatrices();
        }
    }

    internal override void RefreshBounds()
    {
        var mesh = m_sharedMesh;
        var center = (m_rootBone is { IsDestroyed: false } root ? root : Transform).Position;
        if (mesh is null)
        {
            SetWorldBounds(new Bounds(center, default));
            return;
        }

        if (!ReferenceEquals(mesh, m_radiusMesh) || mesh.Version != m_radiusVersion)
        {
            m_radiusMesh = mesh;
            m_radiusVersion = mesh.Version;
            var box = mesh.Bounds;
            m_radius = (box.Center - RootBindPosition(mesh)).Length() + box.Extents.Length();
        }

        var scale = Transform.LossyScale;
        float radius = m_radius * Math.Max(MathF.Abs(scale.X), Math.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        SetWorldBounds(new Bounds(center, new Vector3(radius * 2f)));
    }

    /// <summary>Where the root bone sits in the mesh's space at bind time (the origin when unknown).</summary>
    private Vector3 RootBindPosition(Mesh mesh)
    {
        int slot = m_rootBone is null ? -1 : Array.IndexOf(m_bones, m_rootBone);
        if (slot < 0 || slot >= mesh.BindPoses.Length || !Matrix4x4.Invert(mesh.BindPoses[slot], out var bind))
        {
            return Vector3.Zero;
        }

        return bind.Translation;
    }
}
