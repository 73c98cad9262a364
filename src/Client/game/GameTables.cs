using Tovrin.Engine;

namespace Tovrin.Common;

/// <summary>
/// What the engine learns from the game before anything runs: the game's layer names and navigation areas
/// (<see cref="LayerUtils"/>) and the product's identifier, which also names the data folder. The executable
/// calls it first thing at start; tests call it through their test world.
/// </summary>
public static class GameTables
{
    public static void Configure()
    {
        Layers.Configure(LayerUtils.GameLayers);
        NavMeshAreas.Configure(LayerUtils.GameAreas);
        Application.Identifier = ClientAssembly.Identifier;
        ActorComponents.Register();
        HudComponents.Register();
        RoleSceneComponents.Register();
        PlatformServices.RegisterComponents();
        UISceneComponents.Register();
        MediaComponents.Register();
        DialogCameraPost.Register();
        ClientStateMgr.UseStates(GameStates.Make);
        SystemSettingManager.UseAutoXp(static on => LogicUserAutoFightState.s_autoXp = on);
        CallLuaMethodManager.UseGame(
            static () => UILoadingPanel.s_EnableChangeBg,
            static () => EntityManager.GetInstance().userEntity?.roleLevel ?? 0,
            static () => LoginManager.GetInstance().disConnectRetCode = DisConnectRetCode.Default);
    }
}
