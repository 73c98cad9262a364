/// <summary>
/// Role creation over the scene already shown: its panel, the presentation's own camera in place of the main one,
/// the presentation effects preloaded, and the random-name manager when the server hands out names.
/// </summary>
public class CreateRoleState : GameState
{
    /// <summary>The presentation effects preloaded on entry.</summary>
    public const string PresentationFx1 = "jn_zs_chuangjue_01";
    public const string PresentationFx2 = "jn_zs_chuangjue_02";

    public CreateRoleState() => m_GameStateType = EGameStateType.CreateRole;

    public override void OnUpdate(float deltaTime)
    {
    }

    public override void Enter(GameState? preState)
    {
        if (SettingMgr.GetInstance().use_server_random_name)
        {
            RoleRandomNameManager.GetInstance().OnInit();
        }

        if (CameraControl.instance is { } camera)
        {
            camera.InitDummyCameraSetting();
            camera.SetDunmmyCameraActive(false);
        }

        GameStateViews.ShowPanel("CreatePlayerPanel", true);
        FxManager.GetInstance().PreloadRes(PresentationFx1, EFxResPreloadType.EFxResPreload_Default);
        FxManager.GetInstance().PreloadRes(PresentationFx2, EFxResPreloadType.EFxResPreload_Default);

        UmengDataManager.GetInstance().OnEvent("_07_进入创角状态");
        UmengDataManager.GetInstance().OnEvent("_08_进入创角选角状态");
        GameStateViews.ApplyEffectLevel();
    }

    public override void Leave(GameState? nextState)
    {
        GameStateViews.ShowPanel("CreatePlayerPanel", false);
        var models = CreateRoleManager.GetInstance();
        models.Clear();
        models.ClearOldInstance();
        if (SettingMgr.GetInstance().use_server_random_name)
        {
            RoleRandomNameManager.GetInstance().Clear();
        }

        if (CameraControl.instance is { } camera)
        {
            camera.SetCameraActive(true);
            camera.SetDunmmyCameraActive(true);
        }
    }
}
