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
}
