using Concentus;
using Concentus.Enums;

namespace Tovrin.Engine;

/// <summary>
/// Speech frames: 20 ms of 16 kHz mono PCM, coded as Opus. 16 kHz is what speech recognisers take, and it keeps a
/// frame near 60 bytes. Each speaker needs its own decoder (Opus keeps state between frames).
/// </summary>
public sealed class VoiceCodec
{
    public const int SampleRate = 16000;
    public const int FrameMs = 20;
    public const int FrameSamples = SampleRate * FrameMs / 1000;

    /// <summary>A frame bigger than this is damaged; Opus never makes one this large at our rate.</summary>
    public const int MaxPacket = 1275;

    private readonly IOpusEncoder? m_encoder;
    private readonly IOpusDecoder? m_decoder;

    static VoiceCodec() => OpusCodecFactory.AttemptToUseNativeLibrary = false;

    private VoiceCodec(bool encoder)
    {
        if (encoder)
        {
            m_encoder = OpusCodecFactory.CreateEncoder(SampleRate, 1, OpusApplication.OPUS_APPLICATION_VOIP);
            m_encoder.Bitrate = 24000;
        }
        else
        {
            m_decoder = OpusCodecFactory.CreateDecoder(SampleRate, 1);
        }
    }

    public static VoiceCodec Encoder() => new(encoder: true);

    public static VoiceCodec Decoder() => new(encoder: false);

    /// <summary>Codes one frame of <see cref="FrameSamples"/> samples.</summary>
    public byte[] Encode(ReadOnlySpan<short> frame)
    {
        if (m_encoder is null || frame.Length != FrameSamples)
        {
            throw new ArgumentException("a voice frame is " + FrameSamples + " samples", nameof(frame));
        }

        Span<byte> packet = stackalloc byte[MaxPacket];
        var length = m_encoder.Encode(frame, FrameSamples, packet, MaxPacket);
        return packet[..length].ToArray();
    }

    /// <summary>Decodes one packet into <see cref="FrameSamples"/> samples; false when it is damaged.</summary>
    public bool Decode(ReadOnlySpan<byte> packet, Span<short> frame)
    {
        if (m_decoder is null || packet.IsEmpty || packet.Length > MaxPacket || frame.Length < FrameSamples)
        {
            return false;
        }

        try
        {
            return m_decoder.Decode(packet, frame, FrameSamples, false) == FrameSamples;
        }
        catch (Exception e) when (e is OpusException or ArgumentException or IndexOutOfRangeException)
        {
            return false;
        }
    }

    /// <summary>The frame's loudness, 0 to 100 (RMS against full scale).</summary>
    public static int Level(ReadOnlySpan<short> frame)
    {
        if (frame.IsEmpty)
        {
            return 0;
        }

        double sum = 0;
        foreach (var s in frame)
        {
            sum += (double)s * s;
        }

        return (int)Math.Min(100, Math.Sqrt(sum / frame.Length) * 100 / 32768 * 4);
    }
}
