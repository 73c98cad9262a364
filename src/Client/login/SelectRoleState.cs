/// <summary>
/// Role selection over the login scene: the scene is loaded (at once when it is already in), then the panel shows
/// with the scene's dummy camera in place of the main one; leaving gives the main camera back and removes the
/// preview model.
/// </summary>
public class SelectRoleState : GameState
{
    public SelectRoleState() => m_GameStateType = EGameStateType.SelectRole;

    public override void OnUpdate(float deltaTime)
    {
    }

    public override void Enter(GameState? preState)
    {
        if (CameraControl.instance is { } camera)
        {
            camera.targetTrans = null;
        }

        GameSceneManager.GetInstance().LoadLoginScene(LoginManager.LoginSceneId, OnLoginSceneLoaded, false);
        GameStateViews.ApplyEffectLevel();
    }

    public override void Leave(GameState? nextState)
    {
        if (CameraControl.instance is { } camera)
        {
            camera.SetCameraActive(true);
            camera.EnableShadowRender(true);
        }

        GameStateViews.ShowPanel("SelectPlayerPanel", false);
        var models = CreateRoleManager.GetInstance();
        models.Clear();
        models.ClearOldInstance();
    }

    private static void OnLoginSceneLoaded()
    {
        if (CameraControl.instance is { } camera)
        {
            camera.InitDummyCameraSetting();
            camera.EnableShadowRender(false);
        }

        GameStateViews.ShowPanel("SelectPlayerPanel", true);
        UmengDataManager.GetInstance().OnEvent("_08_进入创角选角状态");
        UmengDataManager.GetInstance().OnEvent("_09_进入选角状态");
    }
}
