namespace Tovrin.Engine;

/// <summary>One playing copy of a clip on the device; a source owns one voice a clip, and one a one-shot.</summary>
public interface IAudioVoice : IDisposable
{
    /// <summary>Whether the device still sounds it (the null device: between Play and Stop).</summary>
    bool IsPlaying { get; }

    void Play();

    void Stop();

    void Pause();

    void Resume();

    /// <param name="volume">0..1.</param>
    /// <param name="pan">-1 left .. 1 right.</param>
    /// <param name="pitch">Playback speed, 1 as recorded.</param>
    void Set(float volume, float pan, float pitch);
}
