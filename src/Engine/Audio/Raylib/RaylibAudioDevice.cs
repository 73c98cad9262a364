using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tovrin.Engine;

/// <summary>
/// Sound through raylib's audio device. Each clip is decoded once into a sound; each voice is an alias of it,
/// so several sources can play one clip at once. <see cref="Open()"/> falls back to the null device when the
/// machine has no sound output.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice
{
    private readonly Dictionary<AudioClip, Sound> m_sounds = new(ReferenceEqualityComparer.Instance);
    private readonly List<RaylibVoice> m_voices = [];
    private readonly List<RaylibStream> m_streams = [];

    /// <summary>The decoded sounds the device keeps (their frames at the device's sample size and channels).</summary>
    public long SoundBytes
    {
        get
        {
            long bytes = 0;
            foreach (var sound in m_sounds.Values)
            {
                bytes += (long)sound.FrameCount * Math.Max(1u, sound.Stream.Channels) * Math.Max(1u, sound.Stream.SampleSize / 8);
            }

            return bytes;
        }
    }
    private bool m_closed;

    private RaylibAudioDevice()
    {
    }

    public string Name => "raylib";

    public bool IsReal => true;

    /// <summary>Opens the sound card; the null device (and one log line) when there is none.</summary>
    public static IAudioDevice Open() => Open(MachineSoundSystem.Instance);

    /// <summary>
    /// The device is not even asked for when <paramref name="system"/> shows no sound output: asking would fill the
    /// terminal with the sound library's complaints and still give nothing.
    /// </summary>
    internal static IAudioDevice Open(ISoundSystemView system)
    {
        if (!OperatingSystem.IsLinux() || SoundOutputProbe.CanExist(system))
        {
            InitAudioDevice();
            if (IsAudioDeviceReady())
            {
                return new RaylibAudioDevice();
            }
        }

        Log.Info("no sound device: the game runs silent");
        return new NullAudioDevice();
    }

    public IAudioVoice? CreateVoice(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (m_closed || clip.Data.IsEmpty)
        {
            return null;
        }

        if (!m_sounds.TryGetValue(clip, out var sound))
        {
            var wave = LoadWaveFromMemory("." + clip.Format, clip.Data.ToArray());
            if (!IsWaveValid(wave))
            {
                Log.Warning($"sound {clip.Name}: the device cannot decode it");
                return null;
            }

            sound = LoadSoundFromWave(wave);
            UnloadWave(wave);
            m_sounds.Add(clip, sound);
        }

        var voice = new RaylibVoice(this, LoadSoundAlias(sound));
        m_voices.Add(voice);
        return voice;
    }

    public IAudioStream? CreateStream(int sampleRate, int channels)
    {
        if (m_closed || sampleRate is < 8000 or > 192000 || channels is < 1 or > 2)
        {
            return null;
        }

        var stream = new RaylibStream(this, sampleRate, channels);
        m_streams.Add(stream);
        return stream;
    }

    public void Dispose()
    {
        if (m_closed)
        {
            return;
        }

        m_closed = true;
        foreach (var voice in m_voices.ToArray())
        {
            voice.Dispose();
        }

        foreach (var stream in m_streams.ToArray())
        {
            stream.Dispose();
        }

        foreach (var sound in m_sounds.Values)
        {
            UnloadSound(sound);
        }

        m_sounds.Clear();
        CloseAudioDevice();
    }

    private sealed class RaylibVoice(RaylibAudioDevice device, Sound sound) : IAudioVoice
    {
        private bool m_disposed;

        public bool IsPlaying => !m_disposed && IsSoundPlaying(sound);

        public void Play()
        {
            if (!m_disposed)
            {
                PlaySound(sound);
            }
        }

        public void Stop()
        {
            if (!m_disposed)
            {
                StopSound(sound);
            }
        }

        public void Pause()
        {
            if (!m_disposed)
            {
                PauseSound(sound);
            }
        }

        public void Resume()
        {
            if (!m_disposed)
            {
                ResumeSound(sound);
            }
        }

        public void Set(float volume, float pan, float pitch)
        {
            if (m_disposed)
            {
                return;
            }

            SetSoundVolume(sound, volume);

            // raylib's pan runs from 1 (left) through 0.5 (centre) to 0 (right).
            SetSoundPan(sound, 0.5f - (pan * 0.5f));
            SetSoundPitch(sound, pitch);
        }

        public void Dispose()
        {
            if (m_disposed)
            {
                return;
            }

            m_disposed = true;
            StopSound(sound);
            UnloadSoundAlias(sound);
            device.m_voices.Remove(this);
        }
    }

    /// <summary>
    /// raylib plays a stream from two buffers of <see cref="Chunk"/> frames and asks for the next when one is done;
    /// what the listener has heard is what was handed over less the two in flight.
    /// </summary>
    private sealed unsafe class RaylibStream : IAudioStream
    {
        private const int Chunk = 1024;
        private readonly RaylibAudioDevice m_device;
        private readonly PcmRing m_ring;
        private readonly short[] m_chunk;
        private AudioStream m_stream;
        private long m_handedFrames;
        private bool m_disposed;

        public RaylibStream(RaylibAudioDevice device, int sampleRate, int channels)
        {
            m_device = device;
            SampleRate = sampleRate;
            Channels = channels;
            m_ring = new PcmRing(sampleRate, channels);
            m_chunk = new short[Chunk * channels];
            SetAudioStreamBufferSizeDefault(Chunk);
            m_stream = LoadAudioStream((uint)sampleRate, 16, (uint)channels);
            SetAudioStreamBufferSizeDefault(0);
        }

        public int SampleRate { get; }

        public int Channels { get; }

        public int QueuedFrames => m_ring.QueuedFrames;

        public long PlayedFrames { get; private set; }

        public int Queue(ReadOnlySpan<short> samples) => m_ring.Write(samples);

        public void Play()
        {
            if (!m_disposed)
            {
                if (IsAudioStreamPlaying(m_stream))
                {
                    return;
                }

                ResumeAudioStream(m_stream);
                if (!IsAudioStreamPlaying(m_stream))
                {
                    PlayAudioStream(m_stream);
                }
            }
        }

        public void Pause()
        {
            if (!m_disposed)
            {
                PauseAudioStream(m_stream);
            }
        }

        public void Clear()
        {
            m_ring.Clear();
            m_handedFrames = 0;
            PlayedFrames = 0;
        }

        public void SetVolume(float volume)
        {
            if (!m_disposed)
            {
                SetAudioStreamVolume(m_stream, volume);
            }
        }

        public void Update(float unscaledDeltaTime)
        {
            if (m_disposed)
            {
                return;
            }

            while (IsAudioStreamProcessed(m_stream))
            {
                // Short of sound the device still gets a whole buffer: silence, not counted as heard.
                var frames = m_ring.Read(m_chunk);
                Array.Clear(m_chunk, frames * Channels, m_chunk.Length - (frames * Channels));
                fixed (short* p = m_chunk)
                {
                    UpdateAudioStream(m_stream, p, Chunk);
                }

                m_handedFrames += frames;
            }

            PlayedFrames = Math.Max(PlayedFrames, m_handedFrames - (2 * Chunk));
        }

        public void Dispose()
        {
            if (m_disposed)
            {
                return;
            }

            m_disposed = true;
            UnloadAudioStream(m_stream);
            m_device.m_streams.Remove(this);
        }
    }
}
