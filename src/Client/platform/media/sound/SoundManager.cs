/*
 * Turns play requests into pooled SoundPlayer components and moves them on with each DoUpdate.
 * PlaySound checks exclusion, takes or creates a player, binds a SoundInfo to it and starts the
 * clip load; the sound itself starts later, when DoUpdate finds its delay over. The player's state
 * and the info's load status then decide in UpdatePlayer whether it waits, repeats or stops, and a
 * stop makes the player free for reuse. Switches, volumes and temporary mutes are kept here and
 * pushed to the players when they change.
 */
using Tovrin.Common;
using Tovrin.Common.Config;
using Tovrin.Engine;

/// <summary>
/// Every sound effect and music track by sound-sheet id: a pool of players under "Sound_Root", the music and
/// sound switches and volumes, one music track at a time with fades, exclusion by priority, a 200 ms throttle on
/// other entities' skill sounds, pause and continue by type, and the engine's global pause by key. Callers get a
/// sound id (1, 2, 3 ... in the order of requests) to stop it with, or -1 when nothing plays.
/// </summary>
public partial class SoundManager : BaseSingle<SoundManager>
{
    public const int SOUND_PLAY_INTERVAL = 200;

    private static ReadOnlySpan<ESoundType> AllTypes =>
        [ESoundType.ESound_Normal, ESoundType.ESound_Music, ESoundType.ESound_UI, ESoundType.ESound_Skill, ESoundType.ESound_Talk, ESoundType.ESound_Voice];

    private static ReadOnlySpan<ESoundType> EffectTypes =>
        [ESoundType.ESound_Normal, ESoundType.ESound_UI, ESoundType.ESound_Skill, ESoundType.ESound_Talk, ESoundType.ESound_Voice];

    private readonly List<SoundPlayer> m_CurSoundPlayerList = new(8);
    private readonly Dictionary<int, long> m_SoundPlayIntervals = [];
    /// <summary>
    /// Serves as a set of the keys now holding the pause; the value 1 is not read.
    /// </summary>
    private readonly Dictionary<string, int> m_AudioPauseKeys = new(StringComparer.Ordinal);
    private int m_CurSoundPlayerNum;
    private bool m_PauseAll;
    private bool mTmpDisableMusic;
    private bool mTmpDisableSound;
    private SceneObject? m_SoundRootTrans;
    private bool m_EnableMusic = true;
    private bool m_EnableSound = true;
    private float m_MusicVolume = 0.3f;
    private float m_SoundVolume = 1f;

    [OwnedBy<PlatformStatics>(true)] public static partial bool s_CheckPlaySound { get; set; }

    /// <summary>The millisecond clock sounds are timed by: the host's real time, so stepped tests keep it.</summary>
    internal static long NowMs => (long)(Tovrin.Engine.Time.RealtimeSinceStartup * 1000.0);

    /// <summary>The pool, in creation order (tests and diagnostics).</summary>
    public IReadOnlyList<SoundPlayer> players => m_CurSoundPlayerList;

    public SceneObject rootTrans
    {
        get
        {
            if (!m_SoundRootTrans.IsAlive())
            {
                m_SoundRootTrans = new SceneObject("Sound_Root");
                SceneObject.MarkPersistent(m_SoundRootTrans);
            }

            return m_SoundRootTrans;
        }
    }

    public bool enableMusic
    {
        get => m_EnableMusic;
        set
        {
            if (m_EnableMusic != value)
            {
                m_EnableMusic = value;
                // The volume field is left alone, so switching music back on restores it; a
                // temporary mute still wins.
                ApplyMusicVolume(m_EnableMusic && !mTmpDisableMusic ? m_MusicVolume : 0f);
            }
        }
    }

    public bool enableSound
    {
        get => m_EnableSound;
        set
        {
            if (m_EnableSound != value)
            {
                m_EnableSound = value;
                PlayableDirector.AudioEnabled = value;
                ObjAudioSetting.s_enableSound = value;
                ApplySoundVolume(m_EnableSound && !mTmpDisableSound ? m_SoundVolume : 0f);
            }
        }
    }

    public float musicVolume
    {
        get => m_MusicVolume;
        set
        {
            if (m_MusicVolume != value)
            {
                m_MusicVolume = value;
                ApplyMusicVolume(m_EnableMusic ? value : 0f);
            }
        }
    }

    public float soundVolume
    {
        get => m_SoundVolume;
        set
        {
            if (m_SoundVolume != value)
            {
                m_SoundVolume = value;
                ApplySoundVolume(m_EnableSound ? value : 0f);
            }
        }
    }

    /// <summary>Effects skip their sounds while the loading screen is loading.</summary>
    public static bool IfLimitPlaySound() => UILoadingPanel.s_IsLoading;

    public override void OnInit() => isInited = true;

    public long PlaySound(int soundID, bool isUser, OnSoundEventHandler? playSoundEnd)
    {
        if (soundID <= 0)
        {
            return -1;
        }

        var conf = SheetCfgManager.GetInstance().GetSheetConfigByID<ConfAudio>(soundID);
        return conf is null || string.IsNullOrEmpty(conf.audio_name) ? -1 : PlaySound(conf, isUser, playSoundEnd);
    }

    public long PlaySound(ConfAudio? confAudio, bool isUser, OnSoundEventHandler? playSoundEnd)
    {
        if (confAudio is null || !CheckExclusion(confAudio))
        {
            return -1;
        }

        var type = (ESoundType)confAudio.audio_type;
        if (GetSoundPlayer(type, confAudio.id, isUser) is not { } player)
        {
            return -1;
        }

        var info = new SoundInfo(confAudio, player);
        // Binding comes before Init because the load callback reaches the player, which ignores a
        // clip while it has no info.
        player.BindSoundData(info, playSoundEnd);
        info.m_CurVolume = StartVolume(type);
        info.Init();
        // The id is handed out before the clip is known to load. If the load fails or passes its
        // 10000 ms limit, a later DoUpdate stops the player, which also runs the end callback.
        return info.m_uSoundID;
    }

    /// <summary>A sound's start volume by the switches (the temporary mutes do not enter).</summary>
    public void ResetSoundVolume(SoundInfo? info)
    {
        if (info is not null)
        {
            info.m_CurVolume = StartVolume(info.m_SoundType);
        }
    }

    public void StopSound(long uid)
    {
        if (uid < 1)
        {
            return;
        }

        foreach (var player in Walk())
        {
            if (player.uSoundID == uid)
            {
                player.StopSound();
            }
        }
    }

    public void DelayStopSound(long uid)
    {
        if (uid <= 0)
        {
            return;
        }

        foreach (var player in Walk())
        {
            if (player.uSoundID == uid)
            {
                player.DelayStopSound();
            }
        }
    }

    /// <summary>Stops a sound; when it is music, the scene's own music starts again first.</summary>
    public void StopSoundRecoverSceneMusic(long uid)
    {
        if (uid < 1)
        {
            return;
        }

        foreach (var player in Walk())
        {
            if (player.uSoundID == uid && player.soundType == ESoundType.ESound_Music)
            {
                GameSceneManager.GetInstance().PlayCurSceneBgMusic();
                // Leave the loop at once: the restarted music may add a player, and a List cannot
                // be enumerated further after a change.
                break;
            }
        }

        StopSound(uid);
    }

    public void StopSceneMusic()
    {
        foreach (var player in Walk())
        {
            if (!player.IsFree && player.soundType == ESoundType.ESound_Music
                && player.curStateType != ESoundPlayerStateType.ESoundPlayerState_SmoothEnd)
            {
                player.SmoothStopMusic();
                return;
            }
        }
    }

    public void PauseSound(ESoundType type)
    {
        foreach (var player in Walk())
        {
            if (!player.IsFree && player.soundType == type)
            {
                player.PauseSound();
            }
        }
    }

    public void ContinuPlaySound(ESoundType type)
    {
        foreach (var player in Walk())
        {
            if (!player.IsFree && player.soundType == type)
            {
                // This is an ordinary start: it uses up one play of a counted sound, and loaded
                // music fades in from silence again.
                player.PlaySound();
            }
        }
    }

    public void PauseAllSound()
    {
        m_PauseAll = true;
        foreach (var type in AllTypes)
        {
            PauseSound(type);
        }
    }

    public void ContinuPlayAllSound()
    {
        m_PauseAll = false;
        foreach (var type in AllTypes)
        {
            ContinuPlaySound(type);
        }
    }

    public void SetTmpDisable(bool music, bool sound)
    {
        if (mTmpDisableMusic != music)
        {
            mTmpDisableMusic = music;
            ApplyMusicVolume(m_EnableMusic && !music ? m_MusicVolume : 0f);
        }

        if (mTmpDisableSound != sound)
        {
            mTmpDisableSound = sound;
            ApplySoundVolume(m_EnableSound && !sound ? m_SoundVolume : 0f);
        }
    }

    public void ChangVolumeByType(ESoundType type, float volume)
    {
        foreach (var player in Walk())
        {
            if (!player.IsFree && player.soundType == type)
            {
                // The forced change also moves the target of a running fade-in, which would
                // otherwise climb back to the old volume.
                player.ChangVolume(volume, true);
            }
        }
    }

    /// <summary>Any key asking holds the engine's global audio pause; the pool's players play through it.</summary>
    public void ChangeAudioListener(string key, bool isOn)
    {
        // Example: after "a" and "b" are switched off, switching "a" on leaves one key and the
        // pause holds; it ends when "b" is on too. Repeating a key does not count twice.
        if (isOn)
        {
            m_AudioPauseKeys.Remove(key ?? string.Empty);
        }
        else
        {
            m_AudioPauseKeys[key ?? string.Empty] = 1;
        }

        var pause = m_AudioPauseKeys.Count > 0;
        if (AudioListener.Pause != pause)
        {
            AudioListener.Pause = pause;
        }
    }

    public override void DoUpdate(float deltaTime)
    {
        var now = NowMs;
        // Counted by index because a stop runs the caller's end callback, which may request a
        // sound and append a player; foreach would throw then.
        for (var i = 0; i < m_CurSoundPlayerList.Count; i++)
        {
            var player = m_CurSoundPlayerList[i];
            if (!player.IsAlive())
            {
                m_CurSoundPlayerList.RemoveAt(i--);
                continue;
            }

            if (player.IsFree || player.soundInfo is not { } info)
            {
                continue;
            }

            var music = info.m_SoundType == ESoundType.ESound_Music;
            // While a group is muted its delays, repeats, load limits and ends are not handled. A
            // sound that plays out under the mute is freed, and its end callback run, in an update
            // after the mute is lifted.
            if ((music && mTmpDisableMusic) || (!music && mTmpDisableSound))
            {
                continue;
            }

            UpdatePlayer(player, info, now);
        }
    }

    public override void Clear() => m_SoundPlayIntervals.Clear();

    private void UpdatePlayer(SoundPlayer player, SoundInfo info, long now)
    {
        // Tested first, so a sound told to finish its current play is not taken for one that
        // should repeat.
        if (player.curStateType == ESoundPlayerStateType.ESoundPlayerState_DelayStop)
        {
            if (player.IsDelayTimeOver())
            {
                player.StopSound();
            }

            return;
        }

        // The time limit covers a load that does not answer. Stopping disposes the info, so a clip
        // that arrives late is refused and its reference returned.
        if (info.m_SoundStatusType == ESoundStatusType.ESoundStatus_Invalid
            || (info.m_SoundStatusType == ESoundStatusType.ESoundStatus_Loading && now > info.m_LoadedExpireStamp))
        {
            player.StopSound();
            return;
        }

        if (player.curStateType == ESoundPlayerStateType.ESoundPlayerState_Waiting)
        {
            // The delay runs from the request, not from the load. With audio_delay 300 and a
            // request at 1000, the first update at 1300 or later calls Start, even if the clip is
            // still loading.
            if (info.m_ConfAudio.audio_delay <= now - info.m_ResetDateTime)
            {
                Start(player);
            }

            return;
        }

        if (!player.isPlayEnd)
        {
            return;
        }

        // PlaySound takes one off the count at each start. With audio_playTimes 2 the first start
        // leaves 1, the end of that play starts the second and leaves 0, and the next end stops
        // the sound.
        if (info.m_PlayTimes >= 1)
        {
            Start(player);
        }
        else if (info.m_PlayTimes == -1)
        {
            // For endless sounds the end of a play first stamps the time, then the replay waits
            // for the interval: with 500 and an end stamped at 2000, it comes at 2500 or later. A
            // track that is fading or paused matches neither test and is left alone.
            if (player.curStateType == ESoundPlayerStateType.ESoundPlayerState_Playing)
            {
                player.LoopPlaySoundInterval();
            }

            if (player.curStateType == ESoundPlayerStateType.ESoundPlayerState_Interval && now - info.m_ResetDateTime >= info.m_PlayInterval)
            {
                player.PlaySound();
            }
        }
        else
        {
            // A configured count of 0 also ends here after one play, since the first start does
            // not check the count.
            player.StopSound();
        }
    }

    /// <summary>
    /// Under a full pause an effect that comes due is dropped, while waiting music keeps its state
    /// and is tried again at the next update.
    /// </summary>
    private void Start(SoundPlayer player)
    {
        if (!m_PauseAll)
        {
            player.PlaySound();
        }
        else if (player.soundType != ESoundType.ESound_Music)
        {
            player.StopSound();
        }
    }

    private float StartVolume(ESoundType type) => type == ESoundType.ESound_Music
        ? (m_EnableMusic ? m_MusicVolume : 0f)
        : (m_EnableSound ? m_SoundVolume : 0f);

    /// <summary>
    /// These types neither block other sounds nor are stopped by them in CheckExclusion.
    /// </summary>
    private static bool Exempt(ESoundType type) => type is ESoundType.ESound_Music or ESoundType.ESound_Skill;

    /// <summary>
    /// Not a pure test: when the request is itself exclusive, passing it stops the sounds it
    /// outranks.
    /// </summary>
    private bool CheckExclusion(ConfAudio conf)
    {
        if (Exempt((ESoundType)conf.audio_type))
        {
            return true;
        }

        foreach (var player in Walk())
        {
            // Only a strictly heavier exclusive sound refuses the request: against a playing
            // weight of 5, a new 3 fails and a new 5 passes.
            if (player.soundInfo is { } other && !Exempt(other.m_SoundType) && other.m_ConfAudio.is_exclusion
                && other.m_ConfAudio.priority_weight > conf.priority_weight)
            {
                return false;
            }
        }

        if (conf.is_exclusion)
        {
            foreach (var player in Walk())
            {
                // Equal weight is stopped too, so the newer of two equal sounds wins, whether or
                // not the older one was exclusive.
                if (player.soundInfo is { } other && !Exempt(other.m_SoundType) && other.m_ConfAudio.priority_weight <= conf.priority_weight)
                {
                    player.StopSound();
                }
            }
        }

        return true;
    }

    private bool CheckCanPlaySound(int confID)
    {
        var now = NowMs;
        // A play allowed at 1000 sets 1200: a request at 1199 is refused and one at 1200 passes. A
        // refusal leaves the stamp alone, so steady requests still get through.
        if (s_CheckPlaySound && m_SoundPlayIntervals.TryGetValue(confID, out var until) && now < until)
        {
            return false;
        }

        m_SoundPlayIntervals[confID] = now + SOUND_PLAY_INTERVAL;
        return true;
    }

    private SoundPlayer? GetSoundPlayer(ESoundType type, int confID, bool isUser)
    {
        if (type == ESoundType.ESound_Skill && !isUser && !CheckCanPlaySound(confID))
        {
            return null;
        }

        SoundPlayer? free = null;
        var fadedOld = false;
        foreach (var player in Walk())
        {
            if (player.IsFree)
            {
                free = player;
                // UI and skill sounds take the first free player. Other types go on to the end and
                // take the last free one; music needs the full walk to find the track it replaces.
                if (type is ESoundType.ESound_UI or ESoundType.ESound_Skill)
                {
                    break;
                }

                continue;
            }

            if (type == ESoundType.ESound_Music && player.soundType == ESoundType.ESound_Music
                && player.curStateType != ESoundPlayerStateType.ESoundPlayerState_SmoothEnd)
            {
                // This track is already bound and not fading out, so it is left untouched and the
                // caller gets -1.
                if (player.audioConfID == confID)
                {
                    return null;
                }

                player.SmoothStopMusic();
                fadedOld = true;
            }
        }

        free ??= CreateSoundPlayer();
        // Written for every request, so a reused player cannot keep the flag of an earlier one;
        // for music it delays the fade-in until the old track is mostly gone.
        free.needWaitingMusicStop = fadedOld;
        return free;
    }

    private SoundPlayer CreateSoundPlayer()
    {
        m_CurSoundPlayerNum++;
        var obj = new SceneObject("SoundPlayer" + m_CurSoundPlayerNum.ToString(System.Globalization.CultureInfo.InvariantCulture));
        obj.Transform.SetParent(rootTrans.Transform, false);
        var player = obj.AddComponent<SoundPlayer>();
        m_CurSoundPlayerList.Add(player);
        return player;
    }

    // The pool in order, dropping players whose objects were destroyed; safe against a stop changing states.
    private List<SoundPlayer> Walk()
    {
        m_CurSoundPlayerList.RemoveAll(static p => !p.IsAlive());
        return m_CurSoundPlayerList;
    }

    private void ApplyMusicVolume(float volume)
    {
        foreach (var player in Walk())
        {
            if (!player.IsFree && player.soundType == ESoundType.ESound_Music)
            {
                player.ChangVolume(volume, true);
            }
        }

        SceneResManager.GetInstance().OnMusicVolumeChange(volume);
    }

    private void ApplySoundVolume(float volume)
    {
        foreach (var type in EffectTypes)
        {
            ChangVolumeByType(type, volume);
        }
    }
}
