using System.Text;

namespace Tovrin.Engine;

/// <summary>Text or raw bytes (tables, scripts, XML).</summary>
public sealed class TextAsset : ContentAsset
{
    private readonly byte[] m_bytes;

    public TextAsset(string name, byte[] bytes)
        : base(name) => m_bytes = bytes;

    public ReadOnlyMemory<byte> Bytes => m_bytes;

    /// <summary>The bytes as UTF-8 text (a leading byte-order mark is skipped).</summary>
    public string Text => Encoding.UTF8.GetString(m_bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? m_bytes.AsSpan(3) : m_bytes);
}
