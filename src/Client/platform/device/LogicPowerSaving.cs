using Tovrin.Engine;

/// <summary>
/// The logic side of power saving, told by the local player's movement when it stands and when it moves. Opening
/// does nothing; closing leaves power saving when it was opened.
/// </summary>
public static class LogicPowerSaving
{
    private static readonly Owned<bool> s_opened = PlatformStatics.Own(false);

    public static bool isOpened => s_opened.Value;

    public static void OpenLogicPwSetting()
    {
    }

    public static void CloseLogicPwSetting()
    {
        if (s_opened.Value)
        {
            s_opened.Value = false;
            PowerSaving.GetInstance().LeavePowerSaving();
        }
    }
}
