namespace Tovrin.Engine;

/// <summary>
/// Something that draws geometry with materials, one per sub-mesh (the last material draws any sub-meshes
/// beyond the list). It takes part while enabled on an active object; the object's layer decides which cameras
/// see it. A property block overrides material values for this renderer alone.
/// </summary>
public abstract class Renderer : Component
{
    private Material?[] m_sharedMaterials = [];
    private int m_sortingOrder;

    [NotCloned]
    internal int m_worldIndex = -1;

    [NotCloned]
    internal MaterialPropertyBlock? m_propertyBlock;

    /// <summary>The group and level this renderer belongs to (set by the group), or none.</summary>
    [NotCloned]
    internal LODGroup? m_lodGroup;

    [NotCloned]
    internal int m_lodLevel;

    [NotCloned]
    private Bounds m_worldBounds;

    [NotCloned]
    private int m_boundsTransformVersion = -1;

    [NotCloned]
    private int m_boundsMeshVersion = -1;

    [NotCloned]
    private Mesh? m_boundsMesh;

    [NotCloned]
    private bool m_instancedMaterials;

    /// <summary>The materials shared with every renderer that uses them.</summary>
    public Material?[] SharedMaterials
    {
        get => m_sharedMaterials;
        set
        {
            m_sharedMaterials = value is null ? [] : [.. value];
            m_instancedMaterials = false;
        }
    }

    public Material? SharedMaterial
    {
        get => m_sharedMaterials.Length > 0 ? m_sharedMaterials[0] : null;
        set
        {
            if (m_sharedMaterials.Length == 0)
            {
                m_sharedMaterials = [value];
            }
            else
            {
                m_sharedMaterials[0] = value;
            }

            m_instancedMaterials = false;
        }
    }

    /// <summary>This renderer's own copies of its materials, made on first use; changing them changes nothing else.</summary>
    public Material?[] Materials
    {
        get
        {
            InstanceMaterials();
            return m_sharedMaterials;
        }

        set => SharedMaterials = value;
    }

    public Material? Material
    {
        get
        {
            InstanceMaterials();
            return SharedMaterial;
        }

        set => SharedMaterial = value;
    }

    /// <summary>Among equal queues, lower orders draw first.</summary>
    public int SortingOrder
    {
        get => m_sortingOrder;
        set => m_sortingOrder = value;
    }

    /// <summary>Drawn into shadow maps (by cameras with an <see cref="Camera.OverrideMaterial"/>).</summary>
    public bool ShadowCasting { get; set; } = true;

    /// <summary>Seen by at least one camera in the last rendered frame.</summary>
    public bool IsVisible { get; internal set; }

    /// <summary>The box around the renderer in world space.</summary>
    public Bounds Bounds
    {
        get
        {
            RefreshBounds();
            return m_worldBounds;
        }
    }

    /// <summary>The geometry drawn this frame, or none.</summary>
    internal abstract Mesh? RenderMesh { get; }

    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block is null || block.IsEmpty)
        {
            m_propertyBlock = null;
            return;
        }

        m_propertyBlock ??= new MaterialPropertyBlock();
        m_propertyBlock.CopyFrom(block);
    }

    /// <summary>Copies this renderer's overrides into <paramref name="block"/> (emptied first).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock block)
    {
        ArgumentNullException.ThrowIfNull(block);
        if (m_propertyBlock is null)
        {
            block.Clear();
        }
        else
        {
            block.CopyFrom(m_propertyBlock);
        }
    }

    /// <summary>
    /// Called for each camera that is about to draw this renderer, after culling: geometry that depends on the
    /// viewer (camera-facing quads) is built here. False draws nothing for this camera.
    /// </summary>
    internal virtual bool PrepareForCamera(Camera camera) => true;

    /// <summary>The material of a sub-mesh: its own entry, else the last one.</summary>
    internal Material? MaterialFor(int subMesh) =>
        m_sharedMaterials.Length == 0 ? null : m_sharedMaterials[Math.Min(subMesh, m_sharedMaterials.Length - 1)];

    /// <summary>For renderers whose box does not follow their own transform alone.</summary>
    private protected void SetWorldBounds(Bounds bounds) => m_worldBounds = bounds;

    /// <summary>Called once per frame for a renderer a camera sees, before anything is drawn.</summary>
    internal virtual void PrepareDraw(int frame)
    {
    }

    internal virtual void RefreshBounds()
    {
        var mesh = RenderMesh;
        var transform = Transform;
        var matrix = transform.LocalToWorld;
        if (ReferenceEquals(mesh, m_boundsMesh) && transform.m_worldVersion == m_boundsTransformVersion
            && (mesh is null || mesh.Version == m_boundsMeshVersion))
        {
            return;
        }

        m_boundsMesh = mesh;
        m_boundsTransformVersion = transform.m_worldVersion;
        m_boundsMeshVersion = mesh?.Version ?? -1;
        m_worldBounds = mesh is null ? new Bounds(matrix.Translation, default) : mesh.Bounds.Transform(matrix);
    }

    protected override void OnEnable() => RenderWorld.Add(this);

    protected override void OnDisable()
    {
        RenderWorld.Remove(this);
        IsVisible = false;
    }

    private void InstanceMaterials()
    {
        if (m_instancedMaterials)
        {
            return;
        }

        for (int i = 0; i < m_sharedMaterials.Length; i++)
        {
            if (m_sharedMaterials[i] is { } shared)
            {
                m_sharedMaterials[i] = new Material(shared) { Name = shared.Name + " (Instance)" };
            }
        }

        m_instancedMaterials = true;
    }
}
