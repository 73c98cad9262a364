using Tovrin.Engine;

/// <summary>The sounds a UI control can make, mapped to sound-sheet ids by "ui_audio_config".</summary>
public enum UIAudioType
{
    None = 0,
    close_btn = 1,
    click_btn = 2,
    switch_btn = 3,
    entrance_btn = 4,
    equip_btn = 5,
    choose_btn = 6,
    tap_btn = 7,
    login_btn = 8,
    check_btn = 9,
    change_btn = 10,
    cross_btn = 11,
}

/// <summary>
/// Sounds a UI control on one of its pointer events (through the control's <see cref="EventTriggerListener"/>) or on
/// its object being enabled or disabled, at once or after a delay. A trigger firing again while a delayed sound is
/// pending moves the sound back to a delay after the last firing: one sound plays.
/// </summary>
public partial class UIPlaySound : Component
{
    public delegate void OnPlayUISound(UIAudioType type);

    public enum Trigger
    {
        OnClick = 0,
        OnDown = 1,
        OnEnter = 2,
        OnExit = 3,
        OnUp = 4,
        OnActivate = 5,
        OnDeactivate = 6,
    }

    // Set by the layout.
    public UIAudioType m_AudioType = UIAudioType.None;
    public Trigger trigger = Trigger.OnClick;
    public float delay;
    public bool ignoreTimeScale = true;
    public string mAudioClipName = string.Empty;
    public float volume = 1f;
    public float pitch = 1f;

    [NotCloned]
    private bool mStarted;
    [NotCloned]
    private float mStartTime;
    [NotCloned]
    private bool mIsPlayer;

    /// <summary>What every component plays through; none until the UI audio manager starts.</summary>
    [OwnedBy<PlatformStatics>(null)] public static partial OnPlayUISound? onPlayUISound { get; set; }

    public bool canPlay => Enabled;

    /// <summary>A delayed sound is waiting for its time.</summary>
    public bool isPending => mIsPlayer;

    public void PlaySound() => onPlayUISound?.Invoke(m_AudioType);

    protected override void Awake()
    {
        if (Owner.GetComponent<EventTriggerListener>() is { } listener)
        {
            listener.onClick.AddListener(() => OnPointer(Trigger.OnClick));
            listener.onDown.AddListener(() => OnPointer(Trigger.OnDown));
            listener.onEnter.AddListener(() => OnPointer(Trigger.OnEnter));
            listener.onExit.AddListener(() => OnPointer(Trigger.OnExit));
            listener.onUp.AddListener(() => OnPointer(Trigger.OnUp));
        }
    }

    protected override void OnEnable()
    {
        if (trigger == Trigger.OnActivate)
        {
            Fire();
        }
    }

    protected override void OnDisable()
    {
        if (trigger == Trigger.OnDeactivate)
        {
            Fire();
        }
    }

    protected override void Update()
    {
        var now = ignoreTimeScale ? Time.UnscaledTime : Time.GameTime;
        if (!mStarted)
        {
            mStarted = true;
            mStartTime = now + delay;
        }

        if (now >= mStartTime && mIsPlayer)
        {
            mIsPlayer = false;
            PlaySound();
        }
    }

    private void OnPointer(Trigger fired)
    {
        if (canPlay && trigger == fired)
        {
            Fire();
        }
    }

    private void Fire()
    {
        if (delay <= 0f)
        {
            PlaySound();
            return;
        }

        mStarted = false;
        mIsPlayer = true;
    }
}
