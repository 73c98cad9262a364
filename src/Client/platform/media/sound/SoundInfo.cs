using System.Runtime.CompilerServices;
using Tovrin.Common.Config;
using Tovrin.Engine;

/// <summary>One play request: its record, its sound id, its clip as the audio cache delivers it, and its plays left.</summary>
public sealed class SoundInfo
{
    private static readonly Owned<long> s_count = PlatformStatics.Own(0L);

    // One clip per cached asset, so the device decodes a sound once however often it plays.
    [ProcessWide("a weak table keyed by immutable assets; entries go with their asset")]
    private static readonly ConditionalWeakTable<AudioClipAsset, AudioClip?> s_clips = [];

    public const long LoadTimeoutMs = 10000;

    public SoundInfo(ConfAudio conf, SoundPlayer? player)
    {
        m_ConfAudio = conf;
        m_SoundPlayer = player;
        m_SoundType = (ESoundType)conf.audio_type;
        m_uSoundID = ++s_count.Value;
        m_PlayTimes = conf.audio_playTimes;
        m_PlayInterval = conf.interval;
        m_ResetDateTime = SoundManager.NowMs;
    }

    public ESoundStatusType m_SoundStatusType = ESoundStatusType.ESoundStatus_Invalid;
    public ConfAudio m_ConfAudio;
    public SoundPlayer? m_SoundPlayer;
    public ESoundType m_SoundType;
    public long m_uSoundID;
    public long m_LoadedExpireStamp;
    public long m_ResetDateTime;
    public int m_PlayTimes;
    public int m_PlayInterval;
    public float m_CurVolume = 1f;
    public string m_AudioName = string.Empty;
    public AudioClip? m_AudioClip;

    public ESoundStatusType soundStatusType => m_SoundStatusType;

    public ConfAudio confAudio => m_ConfAudio;

    public int confAudioID => m_ConfAudio?.id ?? 0;

    public ESoundType soundType => m_SoundType;

    public AudioClip? audioClip => m_AudioClip;

    /// <summary>Asks the audio cache for the clip; a record without a clip name is invalid at once.</summary>
    public void Init()
    {
        if (string.IsNullOrEmpty(m_ConfAudio.audio_name))
        {
            m_SoundStatusType = ESoundStatusType.ESoundStatus_Invalid;
            return;
        }

        m_SoundStatusType = ESoundStatusType.ESoundStatus_Loading;
        m_LoadedExpireStamp = SoundManager.NowMs + LoadTimeoutMs;
        AudioResManager.GetInstance().LoadRes(m_ConfAudio.audio_name, OnAudioLoaded);
    }

    public bool OnAudioLoaded(string key, AudioClipAsset? clip)
    {
        if (m_SoundStatusType != ESoundStatusType.ESoundStatus_Loading)
        {
            // Disposed while loading: the reference the request took goes straight back.
            if (!string.IsNullOrEmpty(key))
            {
                AudioResManager.GetInstance().RemoveAudioResRef(key);
            }

            return false;
        }

        m_AudioName = key ?? string.Empty;
        var audio = clip is null ? null : s_clips.GetValue(clip, static a => AudioClip.FromAsset(a));
        if (string.IsNullOrEmpty(key) || audio is null)
        {
            m_SoundStatusType = ESoundStatusType.ESoundStatus_Invalid;
            return false;
        }

        m_SoundStatusType = ESoundStatusType.ESoundStatus_Loaded;
        m_AudioClip = audio;
        m_SoundPlayer?.OnSoundLoadedNotity(audio);
        return true;
    }

    public void Dispose()
    {
        m_SoundStatusType = ESoundStatusType.ESoundStatus_Invalid;
        m_SoundPlayer = null;
        m_AudioClip = null;
        if (!string.IsNullOrEmpty(m_AudioName))
        {
            AudioResManager.GetInstance().RemoveAudioResRef(m_AudioName);
            m_AudioName = string.Empty;
        }
    }
}
