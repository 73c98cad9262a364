namespace Tovrin.Engine;

/// <summary>A fixed ring of interleaved samples between a producer and the device, both on the main thread.</summary>
internal sealed class PcmRing
{
    private readonly short[] m_samples;
    private readonly int m_channels;
    private int m_read;
    private int m_count;

    public PcmRing(int frames, int channels)
    {
        m_channels = channels;
        m_samples = new short[frames * channels];
    }

    public int QueuedFrames => m_count / m_channels;

    public int Write(ReadOnlySpan<short> samples)
    {
        var take = Math.Min(samples.Length / m_channels, (m_samples.Length - m_count) / m_channels) * m_channels;
        var write = (m_read + m_count) % m_samples.Length;
        var first = Math.Min(take, m_samples.Length - write);
        samples[..first].CopyTo(m_samples.AsSpan(write));
        samples[first..take].CopyTo(m_samples);
        m_count += take;
        return take / m_channels;
    }

    /// <summary>Reads up to <paramref name="into"/>'s length; answers the frames read (the rest is left as it was).</summary>
    public int Read(Span<short> into)
    {
        var take = Math.Min(into.Length / m_channels, m_count / m_channels) * m_channels;
        var first = Math.Min(take, m_samples.Length - m_read);
        m_samples.AsSpan(m_read, first).CopyTo(into);
        m_samples.AsSpan(0, take - first).CopyTo(into[first..]);
        m_read = (m_read + take) % m_samples.Length;
        m_count -= take;
        return take / m_channels;
    }

    public int Skip(int frames)
    {
        var take = Math.Min(frames, m_count / m_channels) * m_channels;
        m_read = (m_read + take) % m_samples.Length;
        m_count -= take;
        return take / m_channels;
    }

    public void Clear() => (m_read, m_count) = (0, 0);
}
