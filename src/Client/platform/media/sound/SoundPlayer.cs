/*
 * Holds one SoundInfo at a time, plays it through its own AudioSource and keeps the state that
 * SoundManager's update steers by. BindSoundData puts it in Waiting and PlaySound in Playing; the
 * clip starts there, or in OnSoundLoadedNotity if it was still loading. Music starts silent and is
 * faded in and out through two vp_Timer handles. StopSound ends the cycle: it cancels the fades,
 * releases the info, runs the end callback and empties the source.
 */
using Tovrin.Common;
using Tovrin.Engine;

/// <summary>One pooled voice of the sound manager: a persistent object under "Sound_Root" with its audio source.</summary>
public sealed class SoundPlayer : Component
{
    public const float C_SMOOTH_TIME = 1.5f;

    // A new track starts rising once the old one is three quarters faded.
    public const float WaitMusicStopDelay = 1.125f;

    private const float FadeStep = 0.1f;

    public AudioSource? m_AudioSource;
    public float m_StartPlayTime;
    public float m_DelayStopTime;
    public ESoundPlayerStateType m_CurStateType = ESoundPlayerStateType.ESoundPlayerState_Free;
    public SoundInfo? m_SoundInfo;
    public OnSoundEventHandler? m_PlaySoundEnd;
    public float m_CurSmoothPlayVolume;
    public float m_CurSmoothStopVolume;

    private readonly vp_Timer.Handle m_fadeIn = new();
    private readonly vp_Timer.Handle m_fadeOut = new();

    /// <summary>
    /// Cleared after the first fade-in, so repeats of the track fade in without the wait.
    /// </summary>
    public bool needWaitingMusicStop { get; set; }

    public ESoundPlayerStateType curStateType => m_CurStateType;

    public SoundInfo? soundInfo => m_SoundInfo;

    /// <summary>
    /// The enum's zero value when no sound is bound, so SoundManager checks IsFree or the sound id
    /// along with it.
    /// </summary>
    public ESoundType soundType => m_SoundInfo?.m_SoundType ?? 0;

    public long uSoundID => m_SoundInfo?.m_uSoundID ?? -1;

    public int audioConfID => m_SoundInfo?.confAudioID ?? 0;

    public bool IsFree => m_CurStateType == ESoundPlayerStateType.ESoundPlayerState_Free;

    /// <summary>The clip has played out (or its source was paused, which also counts).</summary>
    public bool isPlayEnd => m_AudioSource is { Clip: not null } s && (!s.IsPlaying || s.IsPaused);

    public void BindSoundData(SoundInfo info, OnSoundEventHandler? onEnd)
    {
        m_SoundInfo = info;
        m_PlaySoundEnd = onEnd;
        m_CurStateType = ESoundPlayerStateType.ESoundPlayerState_Waiting;
    }

    public bool PlaySound()
    {
        if (m_SoundInfo is not { } info)
        {
            return false;
        }

        // Set even while the clip is loading, because OnSoundLoadedNotity starts the clip only in
        // this state. A false result then means not sounding yet.
        m_CurStateType = ESoundPlayerStateType.ESoundPlayerState_Playing;
        if (info.m_PlayTimes > 0)
        {
            info.m_PlayTimes--;
        }

        if (m_AudioSource is not { } source || info.m_SoundStatusType != ESoundStatusType.ESoundStatus_Loaded)
        {
            return false;
        }

        StartClip(source, info);
        return true;
    }

    public void OnSoundLoadedNotity(AudioClip clip)
    {
        if (m_AudioSource is not { } source || m_SoundInfo is not { } info)
        {
            return;
        }

        source.Clip = clip;
        source.Loop = false;
        if (m_CurStateType == ESoundPlayerStateType.ESoundPlayerState_Playing)
        {
            StartClip(source, info);
        }
    }

    public bool StopSound(float fadeTime = 0f)
    {
        m_fadeIn.Cancel();
        m_fadeOut.Cancel();
        m_CurStateType = ESoundPlayerStateType.ESoundPlayerState_Free;
        needWaitingMusicStop = false;
        // An info still loading is only marked invalid here; OnAudioLoaded returns the reference
        // when the clip arrives late.
        m_SoundInfo?.Dispose();
        m_SoundInfo = null;
        if (m_PlaySoundEnd is { } end)
        {
            // Cleared before the call, so a callback that stops this player again is not run
            // twice.
            m_PlaySoundEnd = null;
            try
            {
                end();
            }
            catch (Exception e)
            {
                Log.Error($"a sound's end callback failed: {e.Message}");
            }
        }

        if (m_AudioSource is { Clip: not null } source)
        {
            source.Stop();
            source.Clip = null;
            return true;
        }

        return false;
    }

    public bool PauseSound()
    {
        m_CurStateType = ESoundPlayerStateType.ESoundPlayerState_Pause;
        if (m_AudioSource is { Clip: not null } source)
        {
            source.Pause();
            return true;
        }

        return false;
    }

    /// <summary>Lets the current play finish, then stops; a sound not yet sounding stops at once.</summary>
    public void DelayStopSound()
    {
        // Only the steady Playing state can wait. Started at 10 with a clip of 2.5, a call at 11
        // sets the stop for 12.5; music still fading in stops at once.
        if (m_CurStateType == ESoundPlayerStateType.ESoundPlayerState_Playing && m_AudioSource is { Clip: { } clip }
            && m_StartPlayTime + clip.Length > Time.GameTime)
        {
            m_CurStateType = ESoundPlayerStateType.ESoundPlayerState_DelayStop;
            m_DelayStopTime = m_StartPlayTime + clip.Length;
            return;
        }

        StopSound();
    }

    public bool IsDelayTimeOver() => Time.GameTime >= m_DelayStopTime;

    public bool SmoothPlaySound()
    {
        if (m_SoundInfo is not { } info)
        {
            return false;
        }

        m_fadeIn.Cancel();
        var manager = SoundManager.GetInstance();
        // Taken from the manager now rather than from the request, so a switch or volume changed
        // since then counts.
        var target = manager.enableMusic ? manager.musicVolume : 0f;
        info.m_CurVolume = target;
        m_CurStateType = ESoundPlayerStateType.ESoundPlayerState_SmoothPlay;
        m_CurSmoothPlayVolume = target;
        SetSourceVolume(0f);
        // The clip is already running at volume 0, so during the wait for the old track its
        // opening passes unheard.
        vp_Timer.In(needWaitingMusicStop ? WaitMusicStopDelay : 0f, FadeIn, FadeInEnd, C_SMOOTH_TIME, FadeStep, m_fadeIn);
        return true;
    }

    public bool SmoothStopMusic()
    {
        if (m_SoundInfo is null)
        {
            return false;
        }

        // Fading from the present volume avoids a jump when the track is still rising.
        m_CurSmoothStopVolume = m_AudioSource?.Volume ?? 0f;
        m_CurStateType = ESoundPlayerStateType.ESoundPlayerState_SmoothEnd;
        // Both fades write the source volume, so the rise must end before the fall begins.
        m_fadeIn.Cancel();
        vp_Timer.In(0f, FadeOut, FadeOutEnd, C_SMOOTH_TIME, FadeStep, m_fadeOut);
        return true;
    }

    public bool ChangVolume(float volume, bool force)
    {
        // NaN and infinities become 0; Math.Clamp alone would pass NaN on to the source.
        volume = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0f;
        if (force)
        {
            m_CurSmoothPlayVolume = volume;
        }

        if (m_SoundInfo is { } info)
        {
            info.m_CurVolume = volume;
        }

        if (m_AudioSource is { Clip: not null } source)
        {
            source.Volume = volume;
            return true;
        }

        return false;
    }

    public void LoopPlaySoundInterval()
    {
        if (m_SoundInfo is { } info)
        {
            info.m_ResetDateTime = SoundManager.NowMs;
            m_CurStateType = ESoundPlayerStateType.ESoundPlayerState_Interval;
        }
    }

    protected override void Awake()
    {
        m_AudioSource = Owner.GetComponent<AudioSource>() ?? Owner.AddComponent<AudioSource>();
        m_AudioSource.PlayOnAwake = false;
    }

    private void StartClip(AudioSource source, SoundInfo info)
    {
        m_StartPlayTime = Time.GameTime;
        if (info.m_AudioClip is { } clip)
        {
            source.Clip = clip;
        }

        // Repeats are counted by SoundManager, so the source must not loop; a looping source would
        // not play out and reach isPlayEnd.
        source.Loop = false;

        // The volume is set before the start, so a pooled source never sounds its last sound's loudness first.
        var music = info.m_SoundType == ESoundType.ESound_Music;
        source.Volume = music ? 0f : info.m_CurVolume;
        source.Play();
        if (music)
        {
            SmoothPlaySound();
        }
    }

    private void SetSourceVolume(float volume)
    {
        if (m_AudioSource is { } source)
        {
            source.Volume = volume;
        }
    }

    /// <summary>
    /// With a target of 0.3 and 0.75 elapsed this gives 0.15. Reading the target at each step lets
    /// ChangVolume redirect a running fade.
    /// </summary>
    private void FadeIn(float elapsed) => SetSourceVolume(m_CurSmoothPlayVolume * Math.Clamp(elapsed / C_SMOOTH_TIME, 0f, 1f));

    private void FadeInEnd()
    {
        // Only the fade's own state is moved on, so a pause set meanwhile is kept.
        if (m_CurStateType == ESoundPlayerStateType.ESoundPlayerState_SmoothPlay)
        {
            m_CurStateType = ESoundPlayerStateType.ESoundPlayerState_Playing;
        }

        SetSourceVolume(m_CurSmoothPlayVolume);
        needWaitingMusicStop = false;
    }

    private void FadeOut(float elapsed)
    {
        var volume = (1f - Math.Clamp(elapsed / C_SMOOTH_TIME, 0f, 1f)) * m_CurSmoothStopVolume;
        // The fade only lowers the volume, so a mute applied while it runs is not undone.
        if (m_AudioSource is { } source && volume < source.Volume)
        {
            source.Volume = volume;
        }
    }

    private void FadeOutEnd() => StopSound();
}
