/*
 * Lays out a whole WAV in one array: a 44-byte header, then the samples as little-endian 16-bit
 * integers. Tone only computes a sine and hands it to Write, which holds all the format rules.
 */
using System.Buffers.Binary;

namespace Tovrin.ContentBuilder.Media;

/// <summary>16-bit PCM WAV files from samples made in code.</summary>
public static class WavWriter
{
    /// <summary>A WAV file of interleaved samples in -1..1 (clipped).</summary>
    public static byte[] Write(ReadOnlySpan<float> samples, int sampleRate, int channels)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        // Samples are counted across all channels, so the channel count must not be multiplied in
        // again here.
        var data = samples.Length * 2;
        var file = new byte[44 + data];
        var b = file.AsSpan();
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own tag and this field, 8 bytes in all: 44 - 8 = 36.
        BinaryPrimitives.WriteInt32LittleEndian(b[4..], 36 + data);
        "WAVE"u8.CopyTo(b[8..]);
        "fmt "u8.CopyTo(b[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(b[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(b[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(b[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(b[34..], 16);
        "data"u8.CopyTo(b[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[40..], data);
        for (var i = 0; i < samples.Length; i++)
        {
            // Clamping first keeps the cast within 16 bits: 1.5 is written as 32767 and -1 as
            // -32767.
            var s = Math.Clamp(samples[i], -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(b[(44 + (2 * i))..], (short)MathF.Round(s * short.MaxValue));
        }

        return file;
    }

    /// <summary>A mono tone of <paramref name="seconds"/> (tests, stand-in sounds).</summary>
    public static byte[] Tone(float seconds, float frequency = 440f, int sampleRate = 22050, float volume = 0.5f)
    {
        // A zero, negative or very short duration still gives one sample.
        var samples = new float[Math.Max(1, (int)(seconds * sampleRate))];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = volume * MathF.Sin(2f * MathF.PI * frequency * i / sampleRate);
        }

        return Write(samples, sampleRate, 1);
    }
}
