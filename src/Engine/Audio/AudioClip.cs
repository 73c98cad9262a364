using System.Buffers.Binary;

namespace Tovrin.Engine;

/// <summary>
/// A sound: its encoded file (WAV or OGG Vorbis, as the raylib backend decodes them) and what its header says
/// (length, rate, channels). The header is read here so playback keeps time on the null device too.
/// </summary>
public sealed class AudioClip
{
    private AudioClip(string name, string format, ReadOnlyMemory<byte> data, float length, int frequency, int channels)
    {
        Name = name;
        Format = format;
        Data = data;
        Length = length;
        Frequency = frequency;
        Channels = channels;
    }

    public string Name { get; }

    /// <summary>"wav", "ogg", or empty for a clip made in code (silent).</summary>
    public string Format { get; }

    public ReadOnlyMemory<byte> Data { get; }

    /// <summary>Seconds.</summary>
    public float Length { get; }

    /// <summary>Samples a second.</summary>
    public int Frequency { get; }

    public int Channels { get; }

    /// <summary>A silent clip of a given length (tests, placeholders); the device plays nothing for it.</summary>
    public static AudioClip Create(string name, float length, int frequency = 44100, int channels = 1) =>
        new(name, string.Empty, ReadOnlyMemory<byte>.Empty, float.IsFinite(length) ? Math.Max(0f, length) : 0f, Math.Max(1, frequency), Math.Clamp(channels, 1, 8));

    /// <summary>The clip of a sound asset; null (logged) when its header is not a WAV or OGG Vorbis one this reads.</summary>
    public static AudioClip? FromAsset(AudioClipAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        var bytes = asset.Data.Span;
        var header = asset.Format switch
        {
            "wav" => ReadWav(bytes),
            "ogg" => ReadOgg(bytes),
            _ => null,
        };
        if (header is not var (length, frequency, channels))
        {
            Log.Warning($"sound {asset.Name}: not a {asset.Format} file this reads");
            return null;
        }

        return new AudioClip(asset.Name, asset.Format, asset.Data, length, frequency, channels);
    }

    private static (float Length, int Frequency, int Channels)? ReadWav(ReadOnlySpan<byte> b)
    {
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            return null;
        }

        int channels = 0, rate = 0, byteRate = 0;
        long dataBytes = -1;
        var at = 12;
        while (at + 8 <= b.Length)
        {
            var id = b.Slice(at, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(at + 4, 4));
            var body = at + 8;
            if (id.SequenceEqual("fmt "u8) && size >= 16 && body + 16 <= b.Length)
            {
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(b.Slice(body + 4, 4));
                byteRate = BinaryPrimitives.ReadInt32LittleEndian(b.Slice(body + 8, 4));
            }
            else if (id.SequenceEqual("data"u8))
            {
                // A streamed file may announce more data than it holds; only what is there plays.
                dataBytes = Math.Min(size, b.Length - body);
                break;
            }

            var next = body + size + (size & 1);
            if (next > int.MaxValue)
            {
                break;
            }

            at = (int)next;
        }

        return channels is >= 1 and <= 8 && rate is >= 1 and <= 384000 && byteRate > 0 && dataBytes >= 0
            ? ((float)((double)dataBytes / byteRate), rate, channels)
            : null;
    }

    private static (float Length, int Frequency, int Channels)? ReadOgg(ReadOnlySpan<byte> b)
    {
        if (b.Length < 28 || !b[..4].SequenceEqual("OggS"u8))
        {
            return null;
        }

        var packet = 27 + b[26];
        if (packet + 16 > b.Length || b[packet] != 1 || !b.Slice(packet + 1, 6).SequenceEqual("vorbis"u8))
        {
            return null;
        }

        int channels = b[packet + 11];
        var rate = BinaryPrimitives.ReadInt32LittleEndian(b.Slice(packet + 12, 4));
        if (channels is < 1 or > 8 || rate is < 1 or > 384000)
        {
            return null;
        }

        // The last page's granule position counts the samples of the whole stream.
        for (var at = b.Length - 27; at >= 0; at--)
        {
            if (b[at] == (byte)'O' && b.Slice(at, 4).SequenceEqual("OggS"u8))
            {
                var samples = BinaryPrimitives.ReadInt64LittleEndian(b.Slice(at + 6, 8));
                return samples >= 0 ? ((float)((double)samples / rate), rate, channels) : null;
            }
        }

        return null;
    }
}
