/*
 * Queue fills a ring; while playing, Update discards as many frames as the elapsed time covers and
 * adds them to PlayedFrames.
 */
namespace Tovrin.Engine;

/// <summary>A stream nobody hears: it plays queued sound away by the host's clock, so a video keeps time without a sound card.</summary>
public class NullAudioStream : IAudioStream
{
    private readonly PcmRing m_ring;
    private double m_owed;

    public NullAudioStream(int sampleRate, int channels)
    {
        SampleRate = sampleRate;
        Channels = channels;
        // sampleRate frames make one second of room; Queue takes no more than what is free.
        m_ring = new PcmRing(sampleRate, channels);
    }

    public int SampleRate { get; }

    public int Channels { get; }

    public int QueuedFrames => m_ring.QueuedFrames;

    public long PlayedFrames { get; private set; }

    public bool IsPlaying { get; private set; }

    public float Volume { get; private set; } = 1f;

    public int Queue(ReadOnlySpan<short> samples) => m_ring.Write(samples);

    public virtual void Play() => IsPlaying = true;

    public virtual void Pause() => IsPlaying = false;

    public void Clear()
    {
        m_ring.Clear();
        PlayedFrames = 0;
        m_owed = 0;
    }

    public virtual void SetVolume(float volume) => Volume = volume;

    public void Update(float unscaledDeltaTime)
    {
        if (!IsPlaying || !float.IsFinite(unscaledDeltaTime) || unscaledDeltaTime <= 0f)
        {
            return;
        }

        m_owed += unscaledDeltaTime * SampleRate;
        // Only whole frames can be skipped, so the fraction carries over: 0.016 s at 44100 Hz owes
        // 705.6, skips 705 and keeps 0.6.
        var frames = (int)Math.Min(m_owed, int.MaxValue);
        m_owed -= frames;
        // Skip answers the frames really queued, so an empty ring holds the clock still.
        PlayedFrames += m_ring.Skip(frames);
    }

    public virtual void Dispose() => IsPlaying = false;
}
