using System.Numerics;
using Tovrin.Engine;

/// <summary>
/// Power saving: when nobody touches the screen (or a key) for a while during play, the frame rate drops and the
/// power-saving panel shows; the next touch restores both. Costly visuals skip themselves while it is on.
/// </summary>
public partial class PowerSaving
{
    public const string PanelName = "PowerSavingPanel";

    private static readonly Owned<PowerSaving?> s_instance = PlatformStatics.Own<PowerSaving?>(null);

    public float mPowerSavingThreshold = 30f;
    public int mPowerSavingCheck = 100;
    public int mEnterFPS = 15;
    public int mTargetFPS = 30;
    public float mLastTouch;

    private GestureRecognizer? m_Gesture;

    [OwnedBy<PlatformStatics>(false)] public static partial bool s_PowerSaving { get; private set; }

    public bool IsPowerSaving { get => s_PowerSaving; internal set => s_PowerSaving = value; }

    public static PowerSaving GetInstance() => s_instance.Value ??= new PowerSaving();

    /// <summary>Listens to touches and swipes, and reads the client settings' power-saving record when there is one.</summary>
    public void Init()
    {
        if (SettingMgr.GetInstance().cfg_setting?.power_saving is { } record)
        {
            mPowerSavingThreshold = record.threshold;
            mPowerSavingCheck = record.check_internal;
            mEnterFPS = record.enter_fps;
        }

        mLastTouch = Time.GameTime;
    }

    /// <summary>Listens to a gesture recogniser's touches and swipes (the joystick's, once it exists).</summary>
    public void Listen(GestureRecognizer? gesture)
    {
        if (ReferenceEquals(gesture, m_Gesture))
        {
            return;
        }

        if (m_Gesture is { } old)
        {
            old.TouchDown -= OnTouchDown;
            old.Swipe -= OnSwipe;
        }

        m_Gesture = gesture;
        if (gesture is not null)
        {
            gesture.TouchDown += OnTouchDown;
            gesture.Swipe += OnSwipe;
        }
    }

    private Vector2 m_LastPointer;

    /// <summary>The last step of every frame: the player's hands on the desktop count as a touch, then the idle test.</summary>
    public void OnUpdate()
    {
        // A desktop player walks by holding keys and steers with the pointer: a key or button held down, the
        // wheel and a moving pointer all say someone is there, not only the press that began them.
        var pointer = Input.MousePosition;
        if (Input.AnyKeyDown || Input.AnyKey || Input.MouseWheel != 0f || pointer != m_LastPointer)
        {
            m_LastPointer = pointer;
            OnTouch();
        }

        if (s_PowerSaving || ClientStateMgr.GetInstance().cur_stateType != EGameStateType.Game)
        {
            return;
        }

        if (mPowerSavingCheck == 0 || Time.FrameCount % mPowerSavingCheck != 0)
        {
            return;
        }

        if (Time.GameTime - mLastTouch > mPowerSavingThreshold)
        {
            EnterPowerSaving();
        }
    }

    public void EnterPowerSaving()
    {
        s_PowerSaving = true;
        mTargetFPS = Time.TargetFrameRate;
        Time.TargetFrameRate = mEnterFPS;
        Log.Info("Power saving on: " + mEnterFPS + " fps");
        PanelCoreManager.GetInstance().ShowUIPanel(PanelName, true, string.Empty);
    }

    public void LeavePowerSaving()
    {
        s_PowerSaving = false;
        Time.TargetFrameRate = mTargetFPS;
        Log.Info("Power saving off: " + mTargetFPS + " fps");
        PanelCoreManager.GetInstance().ShowUIPanel(PanelName, false, string.Empty);
    }

    public void OnTouch()
    {
        mLastTouch = Time.GameTime;
        if (s_PowerSaving)
        {
            LeavePowerSaving();
        }
    }

    private void OnTouchDown(int finger, Vector2 position) => OnTouch();

    private void OnSwipe(int finger, Vector2 position, Vector2 delta) => OnTouch();
}
