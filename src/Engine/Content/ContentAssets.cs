using System.Buffers.Binary;
using System.Text;

namespace Tovrin.Engine;

/// <summary>
/// An asset read from a package or the built-in resources that is not a scene object template. Assets are
/// shared read-only; unloading their package with all objects marks them unloaded.
/// </summary>
public abstract class ContentAsset
{
    protected ContentAsset(string name) => Name = name;

    public string Name { get; }

    /// <summary>True once the package it came from was unloaded together with its objects.</summary>
    public bool IsUnloaded { get; internal set; }

    public override string ToString() => $"{GetType().Name} {Name}";
}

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

/// <summary>A PNG picture; its size is read from the header, the pixels are decoded by the renderer.</summary>
public sealed class TextureAsset : ContentAsset
{
    private Texture2D? m_texture;

    private static readonly byte[] s_signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public TextureAsset(string name, byte[] png)
        : base(name)
    {
        if (png.Length < 24 || !png.AsSpan(0, 8).SequenceEqual(s_signature) || !png.AsSpan(12, 4).SequenceEqual("IHDR"u8))
        {
            throw new InvalidDataException($"texture \"{name}\" is not a PNG file");
        }

        Width = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16));
        Height = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20));
        if (Width <= 0 || Height <= 0)
        {
            throw new InvalidDataException($"texture \"{name}\" has no pixels");
        }

        Png = png;
    }

    public int Width { get; }

    public int Height { get; }

    public ReadOnlyMemory<byte> Png { get; }

    internal void MarkTextureUnloaded()
    {
        if (m_texture is not null)
        {
            m_texture.IsUnloaded = true;
        }
    }

    /// <summary>The picture as a texture materials can sample; one per asset, unloaded with it.</summary>
    public Texture2D Texture
    {
        get
        {
            m_texture ??= Texture2D.FromAsset(this);
            m_texture.IsUnloaded = IsUnloaded;
            return m_texture;
        }
    }
}

/// <summary>A sound file (OGG or WAV) as stored; the audio device decodes it.</summary>
public sealed class AudioClipAsset : ContentAsset
{
    public AudioClipAsset(string name, string file, byte[] data)
        : base(name)
    {
        Format = Path.GetExtension(file).TrimStart('.').ToLowerInvariant();
        Data = data;
    }

    /// <summary>"ogg", "wav"... from the file's extension.</summary>
    public string Format { get; }

    public ReadOnlyMemory<byte> Data { get; }
}

/// <summary>A shader's source text (GLSL 330), compiled by the renderer.</summary>
public sealed class ShaderAsset : ContentAsset
{
    public ShaderAsset(string name, string source)
        : base(name) => Source = source;

    public string Source { get; }
}

/// <summary>
/// A post-processing profile: named effect values read from a JSON object of numbers
/// (<c>{"bloom": 0.6, "vignette": 0.2}</c>).
/// </summary>
public class PostProcessProfile : ContentAsset
{
    public PostProcessProfile(string name, IReadOnlyDictionary<string, float> values)
        : base(name) => Values = values;

    public IReadOnlyDictionary<string, float> Values { get; }

    public float Get(string key, float fallback = 0f) => Values.TryGetValue(key, out var v) ? v : fallback;
}
