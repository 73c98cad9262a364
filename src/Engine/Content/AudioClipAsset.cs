namespace Tovrin.Engine;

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
