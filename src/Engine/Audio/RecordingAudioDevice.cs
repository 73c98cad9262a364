namespace Tovrin.Engine;

/// <summary>
/// A silent device that keeps a log of what would have been heard: each voice's clip, when it started, stopped,
/// paused and resumed (host time, unscaled) and how loud it was told to be. Tests assert on what a player hears.
/// </summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    private readonly List<Event> m_events = [];
    private readonly List<Voice> m_voices = [];

    public string Name => "recording";

    public bool IsReal => false;

    /// <summary>Everything that happened, in order.</summary>
    public IReadOnlyList<Event> Events => m_events;

    /// <summary>Every voice ever made, in order.</summary>
    public IReadOnlyList<Voice> Voices => m_voices;

    /// <summary>The voices sounding now.</summary>
    public IEnumerable<Voice> Playing => m_voices.Where(v => v.IsPlaying && !v.IsPaused);

    /// <summary>The clip names started, in order (a clip played twice is named twice).</summary>
    public IEnumerable<string> Started => m_events.Where(e => e.Kind == EventKind.Play).Select(e => e.Clip);

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var voice = new Voice(this, clip.Name);
        m_voices.Add(voice);
        return voice;
    }

    public IAudioStream CreateStream(int sampleRate, int channels) => new Stream(this, sampleRate, channels);

    public void Clear() => m_events.Clear();

    public void Dispose()
    {
    }

    private void Record(EventKind kind, string clip, float volume) =>
        m_events.Add(new Event(Time.RealtimeSinceStartup, kind, clip, volume));

    public enum EventKind
    {
        Play,
        Stop,
        Pause,
        Resume,
        Volume,
    }

    public readonly record struct Event(float At, EventKind Kind, string Clip, float Volume);

    /// <summary>One copy of a clip; volume changes are logged only when they change.</summary>
    public sealed class Voice(RecordingAudioDevice device, string clip) : IAudioVoice
    {
        public string Clip { get; } = clip;

        public bool IsPlaying { get; private set; }

        public bool IsPaused { get; private set; }

        public float Volume { get; private set; } = 1f;

        public float Pan { get; private set; }

        public float Pitch { get; private set; } = 1f;

        public void Play()
        {
            (IsPlaying, IsPaused) = (true, false);
            device.Record(EventKind.Play, Clip, Volume);
        }

        public void Stop()
        {
            if (IsPlaying)
            {
                (IsPlaying, IsPaused) = (false, false);
                device.Record(EventKind.Stop, Clip, Volume);
            }
        }

        public void Pause()
        {
            if (IsPlaying && !IsPaused)
            {
                IsPaused = true;
                device.Record(EventKind.Pause, Clip, Volume);
            }
        }

        public void Resume()
        {
            if (IsPaused)
            {
                IsPaused = false;
                device.Record(EventKind.Resume, Clip, Volume);
            }
        }

        public void Set(float volume, float pan, float pitch)
        {
            var changed = volume != Volume;
            (Volume, Pan, Pitch) = (volume, pan, pitch);
            if (changed && IsPlaying)
            {
                device.Record(EventKind.Volume, Clip, volume);
            }
        }

        public void Dispose() => Stop();
    }

    /// <summary>A stream, logged under the name "stream".</summary>
    private sealed class Stream(RecordingAudioDevice device, int sampleRate, int channels) : NullAudioStream(sampleRate, channels)
    {
        public override void Play()
        {
            if (!IsPlaying)
            {
                device.Record(EventKind.Play, "stream", Volume);
            }

            base.Play();
        }

        public override void Pause()
        {
            if (IsPlaying)
            {
                device.Record(EventKind.Pause, "stream", Volume);
            }

            base.Pause();
        }

        public override void SetVolume(float volume)
        {
            if (volume != Volume)
            {
                device.Record(EventKind.Volume, "stream", volume);
            }

            base.SetVolume(volume);
        }
    }
}
