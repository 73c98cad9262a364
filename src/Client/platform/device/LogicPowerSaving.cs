using Tovrin.Common;
using Tovrin.Common.ClientEvent;

/// <summary>
/// The logic side of power saving: an idle flag with its own timer, meant to rise when the local player stood still
/// for a while. Opening does nothing, so the flag stays down until something enters it directly.
/// </summary>
public class LogicPowerSaving : Singleton<LogicPowerSaving>
{
    /// <summary>Client event: the local player was created.</summary>
    public const int UserCreatedEvent = 10206;

    public bool mIsPowerSaving;
    public bool mOpenFlag;
    public float mTotalTime = 30f;
    public float mLeftTime;
    public bool mValid;

    public static bool isOpened => GetInstance().mOpenFlag;

    public bool IsPowerSaving() => mIsPowerSaving;

    public override void OnInit() => ClientEventManager.GetInstance().RegisterEvent(UserCreatedEvent, OnUserCreatedEnd);

    public void OnUserCreatedEnd(ClientEvent eve)
    {
        mOpenFlag = false;
        mIsPowerSaving = false;
        mValid = true;
        mLeftTime = 0f;
    }

    public override void OnUpdate(float deltaTime)
    {
        if (!mValid || !mOpenFlag)
        {
            return;
        }

        mLeftTime += Tovrin.Engine.Time.DeltaTime;
        if (mLeftTime > mTotalTime)
        {
            mIsPowerSaving = true;
            mLeftTime = 0f;
        }
    }

    public void EnterPowerSetting()
    {
        mIsPowerSaving = true;
        mLeftTime = 0f;
    }

    public void CancelPowerSaving() => mIsPowerSaving = false;

    public static void OpenLogicPwSetting()
    {
    }

    public static void CloseLogicPwSetting() => GetInstance().Close();

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0060:Remove unused parameter", Justification = "The joystick's touch-down signature.")]
    public void OnTouchDown(float x, float y, float z) => Close();

    public override void OnReConnect() => mValid = false;

    public override void Clear() => mValid = false;

    private void Close()
    {
        if (mOpenFlag)
        {
            mOpenFlag = false;
            mIsPowerSaving = false;
        }
    }
}
