using System.Numerics;

namespace Tovrin.Engine;

/// <summary>
/// Plays clips from its object. 2D sounds (<see cref="SpatialBlend"/> 0) play at their volume; 3D ones (1) fade with the
/// distance to the listener by <see cref="RolloffMode"/> and pan to the side they are on; values between blend the two.
/// The source keeps its own playback clock in real time (the time scale does not slow sound), so a clip ends on time
/// on the null device too.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>The most important priority; <see cref="LowestPriority"/> the least.</summary>
    public const int HighestPriority = 0;

    public const int LowestPriority = 256;

    public const int DefaultPriority = 128;

    // The sources sounding now, for the voice budget; ones that fell silent are dropped when the budget is next counted.
    private static readonly Owned<List<AudioSource>> s_sounding = EngineStatics.OwnNew(static () => new List<AudioSource>(32));
    private static readonly Owned<int> s_maxVoices = EngineStatics.Own(32);

    private readonly List<OneShot> m_oneShots = [];
    private int m_priority = DefaultPriority;
    private AudioClip? m_clip;
    private IAudioVoice? m_voice;
    private int m_voiceGeneration = -1;
    private float m_volume = 1f;
    private float m_pitch = 1f;
    private float m_time;

    public AudioClip? Clip
    {
        get => m_clip;
        set
        {
            if (!ReferenceEquals(value, m_clip))
            {
                Stop();
                DropVoice();
                m_clip = value;
            }
        }
    }

    /// <summary>0..1.</summary>
    public float Volume { get => m_volume; set => m_volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f; }

    /// <summary>Playback speed, 1 as recorded; limited to 0.01..3.</summary>
    public float Pitch { get => m_pitch; set => m_pitch = float.IsFinite(value) ? Math.Clamp(value, 0.01f, 3f) : 1f; }

    public bool Loop { get; set; }

    /// <summary>
    /// 0 (most important) .. 256; out-of-range values are clamped. When more sources would sound than
    /// <see cref="MaxVoices"/>, the least important one sounding gives way (the oldest of equals); a new sound less
    /// important than everything sounding does not start.
    /// </summary>
    public int Priority { get => m_priority; set => m_priority = Math.Clamp(value, HighestPriority, LowestPriority); }

    /// <summary>How many sources may sound at once (at least 1), as a mixer has a fixed number of voices.</summary>
    public static int MaxVoices { get => s_maxVoices.Value; set => s_maxVoices.Value = Math.Max(1, value); }

    public bool Mute { get; set; }

    public bool PlayOnAwake { get; set; }

    /// <summary>0: 2D, 1: fully 3D.</summary>
    public float SpatialBlend { get; set; }

    public float MinDistance { get; set; } = 1f;

    public float MaxDistance { get; set; } = 500f;

    public AudioRolloffMode RolloffMode { get; set; } = AudioRolloffMode.Logarithmic;

    /// <summary>The mixer group the source plays through (<see cref="Audio.GroupGain"/>); empty: the master alone.</summary>
    public string OutputGroup { get; set; } = string.Empty;

    public bool IsPlaying { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>Seconds into the clip. The raylib device cannot seek, so a jump moves only the source's clock.</summary>
    public float Time
    {
        get => m_time;
        set => m_time = m_clip is null || !float.IsFinite(value) ? 0f : Math.Clamp(value, 0f, m_clip.Length);
    }

    /// <summary>The volume last handed to the device (gain, groups and distance applied), for tests and meters.</summary>
    public float EffectiveVolume { get; private set; }

    /// <summary>The pan last handed to the device, -1 left .. 1 right.</summary>
    public float EffectivePan { get; private set; }

    /// <summary>The voice of the clip, for tests on the null device.</summary>
    public IAudioVoice? Voice => m_voice;

    public void Play()
    {
        Stop();
        if (m_clip is null || IsDestroyed)
        {
            return;
        }

        m_time = 0f;
        if (!Admit())
        {
            return;
        }

        IsPlaying = true;
        if (EnsureVoice() is { } voice)
        {
            Mix(voice, 1f);
            voice.Play();
        }
    }

    public void Stop()
    {
        m_voice?.Stop();
        IsPlaying = false;
        IsPaused = false;
        m_time = 0f;
    }

    public void Pause()
    {
        if (IsPlaying && !IsPaused)
        {
            IsPaused = true;
            m_voice?.Pause();
        }
    }

    public void UnPause()
    {
        if (IsPaused && Admit())
        {
            IsPaused = false;
            m_voice?.Resume();
        }
    }

    /// <summary>Plays <paramref name="clip"/> once beside whatever the source plays, at <paramref name="volumeScale"/> of its volume.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (IsDestroyed || !Admit() || Audio.Device.CreateVoice(clip) is not { } voice)
        {
            return;
        }

        var shot = new OneShot(voice, clip.Length, float.IsFinite(volumeScale) ? Math.Clamp(volumeScale, 0f, 1f) : 1f);
        Mix(voice, shot.Scale);
        voice.Play();
        m_oneShots.Add(shot);
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake && m_clip is not null && !IsPlaying)
        {
            Play();
        }
    }

    protected override void OnDisable()
    {
        Stop();
        StopOneShots();
    }

    protected override void OnDestroy()
    {
        DropVoice();
        StopOneShots();
    }

    protected override void LateUpdate()
    {
        var paused = AudioListener.Pause;
        var dt = paused ? 0f : Engine.Time.UnscaledDeltaTime;
        if (IsPlaying && !IsPaused && m_clip is not null)
        {
            m_time += dt * m_pitch;
            if (m_time >= m_clip.Length)
            {
                if (Loop && m_clip.Length > 0f)
                {
                    m_time %= m_clip.Length;
                    if (m_voice is { IsPlaying: false } v)
                    {
                        v.Play();
                    }
                }
                else
                {
                    Stop();
                }
            }
        }

        if (m_voice is { } voice && IsPlaying)
        {
            Mix(voice, 1f);
        }

        for (var i = m_oneShots.Count - 1; i >= 0; i--)
        {
            var shot = m_oneShots[i];
            shot.Left -= dt * m_pitch;
            if (shot.Left <= 0f)
            {
                shot.Voice.Dispose();
                m_oneShots.RemoveAt(i);
            }
            else
            {
                Mix(shot.Voice, shot.Scale);
            }
        }
    }

    /// <summary>How loud and where: the source's volume through its groups and the listener, faded and panned by distance.</summary>
    internal (float Volume, float Pan) Gain()
    {
        var volume = Mute ? 0f : m_volume * Audio.GroupGain(OutputGroup) * AudioListener.Volume;
        var blend = Mathematics.Clamp01(SpatialBlend);
        if (blend <= 0f || AudioListener.Active is not { } listener)
        {
            return (volume, 0f);
        }

        var offset = Transform.Position - listener.Transform.Position;
        var distance = offset.Length();
        var min = MathF.Max(MinDistance, 0.0001f);
        var max = MathF.Max(MaxDistance, min);
        var fade = RolloffMode == AudioRolloffMode.Linear
            ? 1f - Mathematics.InverseLerp(min, max, distance)
            : min / Math.Clamp(distance, min, max);
        var pan = distance > 0.0001f ? Vector3.Dot(offset / distance, listener.Transform.Right) : 0f;
        return (volume * (1f + ((fade - 1f) * blend)), Math.Clamp(pan * blend, -1f, 1f));
    }

    private void Mix(IAudioVoice voice, float scale)
    {
        var (volume, pan) = Gain();
        EffectiveVolume = volume * scale;
        EffectivePan = pan;
        voice.Set(EffectiveVolume, pan, m_pitch);
    }

    private bool Sounding => !IsDestroyed && ((IsPlaying && !IsPaused) || m_oneShots.Count > 0);

    /// <summary>Makes room for this source in the voice budget; false when everything sounding matters more.</summary>
    private bool Admit()
    {
        var sounding = s_sounding.Value;
        sounding.RemoveAll(static s => !s.Sounding);
        if (sounding.Contains(this))
        {
            return true;
        }

        if (sounding.Count >= MaxVoices)
        {
            var victim = sounding[0];
            foreach (var other in sounding)
            {
                if (other.m_priority > victim.m_priority)
                {
                    victim = other;
                }
            }

            if (victim.m_priority < m_priority)
            {
                return false;
            }

            sounding.Remove(victim);
            victim.Stop();
            victim.StopOneShots();
        }

        sounding.Add(this);
        return true;
    }

    private IAudioVoice? EnsureVoice()
    {
        if (m_voice is not null && m_voiceGeneration == Audio.Generation)
        {
            return m_voice;
        }

        DropVoice();
        m_voiceGeneration = Audio.Generation;
        m_voice = m_clip is null ? null : Audio.Device.CreateVoice(m_clip);
        return m_voice;
    }

    private void DropVoice()
    {
        m_voice?.Dispose();
        m_voice = null;
    }

    private void StopOneShots()
    {
        foreach (var shot in m_oneShots)
        {
            shot.Voice.Dispose();
        }

        m_oneShots.Clear();
    }

    private sealed class OneShot(IAudioVoice voice, float length, float scale)
    {
        public IAudioVoice Voice { get; } = voice;

        public float Scale { get; } = scale;

        public float Left { get; set; } = length;
    }
}
