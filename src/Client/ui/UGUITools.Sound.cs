using Tovrin.Common;
using Tovrin.Engine;

/// <summary>UI sounds played on the listener's own source, at a UI volume kept in the preference "Sound".</summary>
public static partial class UGUITools
{
    public const string SoundVolumePref = "Sound";

    // The same clip asked for again within this many seconds plays once.
    public const float RepeatWindow = 0.1f;

    public const int UISoundPriority = 50;

    private static readonly Owned<UiSoundState> s_sound = UiStatics.OwnNew(static () => new UiSoundState());

    /// <summary>The UI sound volume; read from the preference on first use, written there when it changes.</summary>
    public static float soundVolume
    {
        get
        {
            var state = s_sound.Value;
            if (!state.Loaded)
            {
                state.Loaded = true;
                state.GlobalVolume = Prefs.GetFloat(SoundVolumePref, 1f);
            }

            return state.GlobalVolume;
        }

        set
        {
            var state = s_sound.Value;
            if (soundVolume != value)
            {
                state.GlobalVolume = value;
                Prefs.SetFloat(SoundVolumePref, value);
            }
        }
    }

    /// <summary>
    /// Plays a UI sound once on the listener's source and answers that source; none when the same clip played
    /// less than 0.1 s ago, when it would be inaudible (0.01 or less), or when there is no listener to play on.
    /// </summary>
    public static AudioSource? PlaySound(AudioClip? clip, float volume = 1f, float pitch = 1f)
    {
        var state = s_sound.Value;
        var now = RealTime.time;
        if (clip is not null && ReferenceEquals(clip, state.LastClip) && now < state.LastTimestamp + RepeatWindow)
        {
            return null;
        }

        state.LastClip = clip;
        state.LastTimestamp = now;
        var v = soundVolume;
        if (clip is null || v * volume <= 0.01f)
        {
            return null;
        }

        if (state.Listener is not { Enabled: true } listener || !listener.IsAlive() || !listener.Owner.ActiveInHierarchy)
        {
            state.Listener = AudioListener.Active ?? AddListener();
            listener = state.Listener;
        }

        if (listener is not { Enabled: true } || !listener.Owner.ActiveInHierarchy)
        {
            return null;
        }

        var source = listener.Owner.GetComponent<AudioSource>() ?? listener.Owner.AddComponent<AudioSource>();
        // UI sounds matter more than the world's (default 128) when the voices run short.
        source.Priority = UISoundPriority;
        source.Pitch = pitch;
        source.PlayOneShot(clip, v * volume);
        return source;
    }

    // Without a listener in the scene, the main camera (or the first camera) hears the UI.
    private static AudioListener? AddListener()
    {
        var camera = Camera.Main ?? (Camera.AllCamerasCount > 0 ? Camera.AllCameras[0] : null);
        return camera?.Owner.AddComponent<AudioListener>();
    }

    private sealed class UiSoundState
    {
        public float GlobalVolume { get; set; } = 1f;

        public bool Loaded { get; set; }

        public AudioListener? Listener { get; set; }

        public AudioClip? LastClip { get; set; }

        public float LastTimestamp { get; set; }
    }
}
