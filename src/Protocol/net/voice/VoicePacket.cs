using System.Buffers.Binary;
using System.Text;

namespace Tovrin.Net.Voice;

/// <summary>What a voice packet asks or answers.</summary>
public enum VoicePacketKind : byte
{
    Hello = 1,
    Join = 2,
    Quit = 3,
    Audio = 4,
    Upload = 5,
    Download = 6,
    SpeechToText = 7,
    RoomOffline = 8,
}

/// <summary>
/// One packet between a voice client and the voice service, over TCP: a 4-byte big-endian length, then the kind,
/// request id, code, member, a text (room name, file id or recognised text) and a blob (an Opus frame or a message
/// file). Answers carry the request id of what they answer.
/// </summary>
public sealed record VoicePacket(VoicePacketKind Kind, uint Request = 0, int Code = 0, uint Member = 0, string Text = "", byte[]? Blob = null)
{
    /// <summary>Room names, file ids and recognised texts stay short.</summary>
    public const int MaxText = 4096;

    /// <summary>A message file of a minute of speech fits with room to spare.</summary>
    public const int MaxBlob = 512 * 1024;

    public const int MaxPacket = 4 + 1 + 4 + 4 + 4 + 2 + MaxText + 4 + MaxBlob;

    // Join: Code carries the room kind, Member the role.
    public const int TeamRoom = 0;
    public const int LargeRoom = 1;
    public const int RoleSpeaker = 1;
    public const int RoleListener = 2;

    public byte[] ToBytes()
    {
        var text = Encoding.UTF8.GetBytes(Text);
        var blob = Blob ?? [];
        if (text.Length > MaxText || blob.Length > MaxBlob)
        {
            throw new ArgumentException("a voice packet's text or blob is too long");
        }

        var body = 1 + 4 + 4 + 4 + 2 + text.Length + 4 + blob.Length;
        var bytes = new byte[4 + body];
        var span = bytes.AsSpan();
        BinaryPrimitives.WriteInt32BigEndian(span, body);
        span[4] = (byte)Kind;
        BinaryPrimitives.WriteUInt32BigEndian(span[5..], Request);
        BinaryPrimitives.WriteInt32BigEndian(span[9..], Code);
        BinaryPrimitives.WriteUInt32BigEndian(span[13..], Member);
        BinaryPrimitives.WriteUInt16BigEndian(span[17..], (ushort)text.Length);
        text.CopyTo(span[19..]);
        BinaryPrimitives.WriteInt32BigEndian(span[(19 + text.Length)..], blob.Length);
        blob.CopyTo(span[(23 + text.Length)..]);
        return bytes;
    }

    /// <summary>Reads one packet; null at the end of the stream. A damaged or oversized packet throws <see cref="InvalidDataException"/>.</summary>
    public static VoicePacket? Read(Stream stream)
    {
        Span<byte> head = stackalloc byte[4];
        if (!Fill(stream, head, allowEnd: true))
        {
            return null;
        }

        var body = BinaryPrimitives.ReadInt32BigEndian(head);
        if (body < 19 || body > MaxPacket - 4)
        {
            throw new InvalidDataException("a voice packet of " + body + " bytes");
        }

        var bytes = new byte[body];
        Fill(stream, bytes, allowEnd: false);
        var span = bytes.AsSpan();
        if (!Enum.IsDefined((VoicePacketKind)span[0]))
        {
            throw new InvalidDataException("a voice packet of kind " + span[0]);
        }

        var textLength = BinaryPrimitives.ReadUInt16BigEndian(span[13..]);
        if (textLength > MaxText || 19 + textLength > body)
        {
            throw new InvalidDataException("a voice packet's text overruns it");
        }

        var blobLength = BinaryPrimitives.ReadInt32BigEndian(span[(15 + textLength)..]);
        if (blobLength < 0 || blobLength > MaxBlob || 19 + textLength + blobLength != body)
        {
            throw new InvalidDataException("a voice packet's blob overruns it");
        }

        return new VoicePacket(
            (VoicePacketKind)span[0],
            BinaryPrimitives.ReadUInt32BigEndian(span[1..]),
            BinaryPrimitives.ReadInt32BigEndian(span[5..]),
            BinaryPrimitives.ReadUInt32BigEndian(span[9..]),
            Encoding.UTF8.GetString(span.Slice(15, textLength)),
            span.Slice(19 + textLength, blobLength).ToArray());
    }

    private static bool Fill(Stream stream, Span<byte> buffer, bool allowEnd)
    {
        var done = 0;
        while (done < buffer.Length)
        {
            var n = stream.Read(buffer[done..]);
            if (n == 0)
            {
                if (allowEnd && done == 0)
                {
                    return false;
                }

                throw new EndOfStreamException("a voice packet was cut short");
            }

            done += n;
        }

        return true;
    }
}
