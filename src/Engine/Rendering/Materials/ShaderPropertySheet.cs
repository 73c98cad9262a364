using System.Numerics;

namespace Tovrin.Engine;

/// <summary>
/// Named values for a shader: floats, vectors (colours are vectors) and textures, kept in small parallel arrays
/// that are walked when drawing. Setting a property that exists overwrites it in place, so a steady frame that
/// sets the same properties allocates nothing.
/// </summary>
public sealed class ShaderPropertySheet
{
    private int[] m_ids = new int[4];
    private ShaderPropertyKind[] m_kinds = new ShaderPropertyKind[4];
    private Vector4[] m_values = new Vector4[4];
    private Texture?[] m_textures = new Texture?[4];

    public int Count { get; private set; }

    /// <summary>Counts every change, so a drawer can tell the values moved since it last applied them.</summary>
    public int Version { get; private set; }

    public int IdAt(int index) => m_ids[index];

    public ShaderPropertyKind KindAt(int index) => m_kinds[index];

    public Vector4 ValueAt(int index) => m_values[index];

    public Texture? TextureAt(int index) => m_textures[index];

    public void SetFloat(int id, float value) => Set(id, ShaderPropertyKind.Float, new Vector4(value, 0f, 0f, 0f), null);

    public void SetVector(int id, Vector4 value) => Set(id, ShaderPropertyKind.Vector, value, null);

    public void SetColor(int id, Color value) => Set(id, ShaderPropertyKind.Vector, new Vector4(value.R, value.G, value.B, value.A), null);

    public void SetTexture(int id, Texture? value) => Set(id, ShaderPropertyKind.Texture, default, value);

    public bool TryGet(int id, ShaderPropertyKind kind, out Vector4 value, out Texture? texture)
    {
        var i = IndexOf(id);
        if (i >= 0 && m_kinds[i] == kind)
        {
            value = m_values[i];
            texture = m_textures[i];
            return true;
        }

        value = default;
        texture = null;
        return false;
    }

    public bool Has(int id) => IndexOf(id) >= 0;

    public void Clear()
    {
        Array.Clear(m_textures, 0, Count);
        Count = 0;
        Version++;
    }

    public void CopyFrom(ShaderPropertySheet other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Clear();
        for (int i = 0; i < other.Count; i++)
        {
            Set(other.m_ids[i], other.m_kinds[i], other.m_values[i], other.m_textures[i]);
        }
    }

    private int IndexOf(int id)
    {
        for (int i = 0; i < Count; i++)
        {
            if (m_ids[i] == id)
            {
                return i;
            }
        }

        return -1;
    }

    private void Set(int id, ShaderPropertyKind kind, Vector4 value, Texture? texture)
    {
        var i = IndexOf(id);
        if (i < 0)
        {
            if (Count == m_ids.Length)
            {
                var size = Count * 2;
                Array.Resize(ref m_ids, size);
                Array.Resize(ref m_kinds, size);
                Array.Resize(ref m_values, size);
                Array.Resize(ref m_textures, size);
            }

            i = Count++;
            m_ids[i] = id;
        }

        m_kinds[i] = kind;
        m_values[i] = value;
        m_textures[i] = texture;
        Version++;
    }
}
