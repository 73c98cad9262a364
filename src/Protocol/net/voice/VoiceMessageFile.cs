using System.Buffers.Binary;

namespace Tovrin.Net.Voice;

/// <summary>
/// A recorded voice message as stored on disk and on the voice service: "TVM1", the sample rate and frame length,
/// the frame count, then each Opus frame with a 2-byte length. Its length in time is frames × frame length.
/// </summary>
public static class VoiceMessageFile
{
    /// <summary>Recorded messages stop at a minute.</summary>
    public const int MaxFrames = 3000;

    private static ReadOnlySpan<byte> Magic => "TVM1"u8;

    public static byte[] Write(int sampleRate, int frameMs, IReadOnlyList<byte[]> frames)
    {
        if (frames.Count > MaxFrames)
        {
            throw new ArgumentException("a voice message holds at most " + MaxFrames + " frames");
        }

        using var memory = new MemoryStream();
        Span<byte> head = stackalloc byte[12];
        Magic.CopyTo(head);
        BinaryPrimitives.WriteUInt16BigEndian(head[4..], (ushort)sampleRate);
        BinaryPrimitives.WriteUInt16BigEndian(head[6..], (ushort)frameMs);
        BinaryPrimitives.WriteInt32BigEndian(head[8..], frames.Count);
        memory.Write(head);
        Span<byte> length = stackalloc byte[2];
        foreach (var frame in frames)
        {
            BinaryPrimitives.WriteUInt16BigEndian(length, (ushort)frame.Length);
            memory.Write(length);
            memory.Write(frame);
        }

        return memory.ToArray();
    }

    /// <summary>Reads a message; false when it is not one or is damaged.</summary>
    public static bool TryRead(ReadOnlySpan<byte> bytes, out int sampleRate, out int frameMs, out List<byte[]> frames)
    {
        sampleRate = frameMs = 0;
        frames = [];
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual(Magic))
        {
            return false;
        }

        sampleRate = BinaryPrimitives.ReadUInt16BigEndian(bytes[4..]);
        frameMs = BinaryPrimitives.ReadUInt16BigEndian(bytes[6..]);
        var count = BinaryPrimitives.ReadInt32BigEndian(bytes[8..]);
        if (count < 0 || count > MaxFrames || sampleRate == 0 || frameMs is 0 or > 120)
        {
            return false;
        }

        var at = 12;
        for (var i = 0; i < count; i++)
        {
            if (at + 2 > bytes.Length)
            {
                return false;
            }

            var length = BinaryPrimitives.ReadUInt16BigEndian(bytes[at..]);
            at += 2;
            if (length == 0 || at + length > bytes.Length)
            {
                return false;
            }

            frames.Add(bytes.Slice(at, length).ToArray());
            at += length;
        }

        return at == bytes.Length;
    }

    /// <summary>The message's length in seconds; false when the file is not a message.</summary>
    public static bool TrySeconds(ReadOnlySpan<byte> bytes, out float seconds)
    {
        seconds = 0;
        if (!TryRead(bytes, out _, out var frameMs, out var frames))
        {
            return false;
        }

        seconds = frames.Count * frameMs / 1000f;
        return true;
    }
}
