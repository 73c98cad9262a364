namespace Tovrin.Engine;

/// <summary>
/// Where players get their decoders: the one over the system's video library, or the null decoder when that
/// library cannot load (said once in the log). Tests may install their own.
/// </summary>
public static class Video
{
    private static readonly Owned<Func<IVideoDecoder>?> s_factory = EngineStatics.Own<Func<IVideoDecoder>?>(null);

    [ProcessWide("the library is looked for once per process")]
    private static readonly Lazy<bool> s_real = new(static () =>
    {
        if (VideoNative.LoadError is { } error)
        {
            Log.Warning("videos do not play: " + error);
            return false;
        }

        return true;
    });

    /// <summary>Makes a decoder for each player that prepares; null restores the default.</summary>
    public static Func<IVideoDecoder>? DecoderFactory { get => s_factory.Value; set => s_factory.Value = value; }

    internal static IVideoDecoder CreateDecoder() =>
        s_factory.Value?.Invoke() ?? (s_real.Value ? new FfmpegVideoDecoder() : new NullVideoDecoder());
}
