namespace Tovrin.Engine;

/// <summary>
/// Where players get their decoders: the one over the system's video library, or the null decoder when that
/// library cannot load (said once in the log). Tests may install their own.
/// </summary>
public static partial class Video
{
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
    [OwnedBy<EngineStatics>(null)] public static partial Func<IVideoDecoder>? DecoderFactory { get; set; }

    internal static IVideoDecoder CreateDecoder() =>
        DecoderFactory?.Invoke() ?? (s_real.Value ? new FfmpegVideoDecoder() : new NullVideoDecoder());
}
