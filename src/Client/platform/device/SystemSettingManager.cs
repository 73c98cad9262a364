using Tovrin.Engine;
using Tovrin.Common;

/// <summary>Settings handed to the scripts' settings screen; nothing to hand over until device grading exists.</summary>
public class SystemSettingManager : Singleton<SystemSettingManager>
{
    private static readonly Owned<bool> s_tmpDisableUserFacade = PlatformStatics.Own(false);
    private static readonly Owned<bool> s_tmpDisablePlayerFacade = PlatformStatics.Own(false);

    /// <summary>Hides the local player's look extras for the current scene.</summary>
    public static bool s_TmpDisableUserFacade { get => s_tmpDisableUserFacade.Value; private set => s_tmpDisableUserFacade.Value = value; }

    /// <summary>Hides other players' look extras for the current scene.</summary>
    public static bool s_TmpDisablePlayerFacade { get => s_tmpDisablePlayerFacade.Value; private set => s_tmpDisablePlayerFacade.Value = value; }

    public static void SetTmpDisablePlayerFacade(bool disable) => s_TmpDisablePlayerFacade = disable;

    /// <summary>Until wings exist the switch is only recorded.</summary>
    public static void SetTmpDisableUserFacade(bool disable) => s_TmpDisableUserFacade = disable;

    public void InitFixed()
    {
    }

    public override void OnInit()
    {
    }

    public override void OnUpdate(float deltaTime)
    {
    }

    public override void OnReConnect()
    {
    }

    public override void Clear()
    {
    }
}
