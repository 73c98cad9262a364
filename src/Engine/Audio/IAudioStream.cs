namespace Tovrin.Engine;

/// <summary>
/// Sound made while it plays (a video's track): interleaved 16-bit samples are queued and the device plays them in
/// order. <see cref="PlayedFrames"/> is the clock a video keeps its pictures to.
/// </summary>
public interface IAudioStream : IDisposable
{
    int SampleRate { get; }

    int Channels { get; }

    /// <summary>Sample frames queued and not yet played.</summary>
    int QueuedFrames { get; }

    /// <summary>Sample frames the listener has heard since the stream began (or since <see cref="Clear"/>).</summary>
    long PlayedFrames { get; }

    /// <summary>Queues as many whole frames of <paramref name="samples"/> as there is room for; answers how many.</summary>
    int Queue(ReadOnlySpan<short> samples);

    void Play();

    void Pause();

    /// <summary>Drops what is queued and starts the clock over (a seek, a loop).</summary>
    void Clear();

    void SetVolume(float volume);

    /// <summary>Once a frame on the main thread: hands queued sound to the device (the null device plays it by the clock).</summary>
    void Update(float unscaledDeltaTime);
}
