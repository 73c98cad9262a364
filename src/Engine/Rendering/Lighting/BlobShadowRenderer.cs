using System.Numerics;

namespace Tovrin.Engine;

/// <summary>
/// Any number of blob shadows in one draw: each frame the owner adds the blobs it wants (a flat diamond on the
/// ground at a point, of a size and darkness), and they are built into one mesh of quads before the cameras draw.
/// Blobs are drawn for the frame they were added in; <see cref="Clear"/> starts a new gathering. A soft round
/// falloff darkens each diamond unless the material sets a texture with <c>_UseTexture</c> 1.
/// </summary>
public sealed class BlobShadowRenderer : Renderer
{
    [NotCloned]
    private QuadMesh? m_quads;

    [NotCloned]
    private Blob[] m_blobs = [];

    [NotCloned]
    private int m_count;

    [NotCloned]
    private bool m_built;

    [NotCloned]
    private Vector3 m_min;

    [NotCloned]
    private Vector3 m_max;

    public BlobShadowRenderer() => ShadowCasting = false;

    public int BlobCount => m_count;

    internal override Mesh? RenderMesh => m_count > 0 ? m_quads?.Mesh : null;

    /// <summary>Forgets the blobs gathered so far.</summary>
    public void Clear()
    {
        m_count = 0;
        m_built = false;
        m_quads?.Commit(0, default);
    }

    /// <summary>A blob centred on <paramref name="position"/> (world space), <paramref name="size"/> metres across, of darkness <paramref name="alpha"/> (0..1).</summary>
    public void Add(Vector3 position, float size, float alpha = 1f)
    {
        if (!float.IsFinite(position.X + position.Y + position.Z) || !(size > 0f) || !float.IsFinite(size))
        {
            return;
        }

        if (m_count == m_blobs.Length)
        {
            if (m_count >= Mesh.MaxVertices / 4)
            {
                return;
            }

            Array.Resize(ref m_blobs, Math.Max(16, m_count * 2));
        }

        var radius = size * 0.5f;
        m_blobs[m_count] = new Blob(position, radius, Math.Clamp(float.IsFinite(alpha) ? alpha : 1f, 0f, 1f));
        var reach = new Vector3(radius, 0.01f, radius);
        m_min = m_count == 0 ? position - reach : Vector3.Min(m_min, position - reach);
        m_max = m_count == 0 ? position + reach : Vector3.Max(m_max, position + reach);
        m_count++;
        m_built = false;
        m_quads ??= new QuadMesh(Owner.Name + " blobs");
        m_quads.Reserve(m_count);
        // The box is known before culling; the diamonds are built once, when a camera first draws them.
        m_quads.Commit(0, Bounds.FromMinMax(m_min, m_max).Transform(Transform.WorldToLocal));
    }

    /// <summary>Corner <paramref name="corner"/> (0..3) of blob <paramref name="index"/> in world space, as last built.</summary>
    internal Vector3 CornerOf(int index, int corner) => Vector3.Transform(m_quads!.Corner(index, corner), Transform.LocalToWorld);

    internal override bool PrepareForCamera(Camera camera)
    {
        if (m_count == 0 || m_quads is null)
        {
            return false;
        }

        if (!m_built)
        {
            m_built = true;
            var toLocal = Transform.WorldToLocal;
            for (int i = 0; i < m_count; i++)
            {
                var (centre, r, alpha) = m_blobs[i];
                // A diamond: its corners point along the world axes; clockwise seen from above.
                m_quads.Set(i,
                    Vector3.Transform(centre - new Vector3(r, 0f, 0f), toLocal),
                    Vector3.Transform(centre + new Vector3(0f, 0f, r), toLocal),
                    Vector3.Transform(centre + new Vector3(r, 0f, 0f), toLocal),
                    Vector3.Transform(centre - new Vector3(0f, 0f, r), toLocal),
                    new Color32(0, 0, 0, (byte)MathF.Round(alpha * 255f)));
            }

            m_quads.Commit(m_count, Bounds.FromMinMax(m_min, m_max).Transform(toLocal));
        }

        return true;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (SharedMaterials.Length == 0 && Shader.Find(Shader.BlobShadowName) is { } shader)
        {
            SharedMaterial = new Material(shader) { Name = "Default-BlobShadow" };
        }
    }

    private readonly record struct Blob(Vector3 Position, float Radius, float Alpha);
}
