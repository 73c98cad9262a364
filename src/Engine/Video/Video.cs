namespace Tovrin.Engine;

/// <summary>Where players get their decoders; the null decoder until a real one is installed.</summary>
public static class Video
{
    private static readonly Owned<Func<IVideoDecoder>?> s_factory = EngineStatics.Own<Func<IVideoDecoder>?>(null);

    /// <summary>Makes a decoder for each player that prepares; null restores the null decoder.</summary>
    public static Func<IVideoDecoder>? DecoderFactory { get => s_factory.Value; set => s_factory.Value = value; }

    internal static IVideoDecoder CreateDecoder() => s_factory.Value?.Invoke() ?? new NullVideoDecoder();
}
