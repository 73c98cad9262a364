namespace Tovrin.Engine;

/// <summary>
/// The device when there is no sound card (headless runs, CI): every voice plays silently and remembers what it
/// was told, so tests can read a source's volume and pan where sound would have gone.
/// </summary>
public sealed class NullAudioDevice : IAudioDevice
{
    public string Name => "null";

    public bool IsReal => false;

    public IAudioVoice CreateVoice(AudioClip clip) => new Voice();

    public IAudioStream CreateStream(int sampleRate, int channels) => new NullAudioStream(sampleRate, channels);

    public void Dispose()
    {
    }

    /// <summary>A silent voice.</summary>
    public sealed class Voice : IAudioVoice
    {
        public bool IsPlaying { get; private set; }

        public bool IsPaused { get; private set; }

        public float Volume { get; private set; } = 1f;

        public float Pan { get; private set; }

        public float Pitch { get; private set; } = 1f;

        public void Play() => (IsPlaying, IsPaused) = (true, false);

        public void Stop() => (IsPlaying, IsPaused) = (false, false);

        public void Pause() => IsPaused = IsPlaying;

        public void Resume() => IsPaused = false;

        public void Set(float volume, float pan, float pitch) => (Volume, Pan, Pitch) = (volume, pan, pitch);

        public void Dispose() => Stop();
    }
}
