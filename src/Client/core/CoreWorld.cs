/*
 * Works through one flat list of resets: shared state that no call or assignment here reaches
 * keeps its value into the next test, unless something else resets it.
 */
namespace Tovrin.Common;

/// <summary>Returns the core's process-wide state to that of a fresh process, for tests.</summary>
internal static class CoreWorld
{
    internal static void ResetForTests()
    {
        SingletonRegistry.ResetAll();
        vp_Timer.ResetForTests();
        TimeManager.ResetForTests();
        RootUtility.ResetForTests();
        CoroutineManager.ResetForTests();
        AppFacade.ResetForTests();
        TovrinGame.ResetForTests();
        Util.ObserveCalls(null);
        Util.AnswerCalls(null);
        // Written directly rather than through a reset method, so these assignments cover just the
        // members they name; another static on the same type needs its own line.
        GameManager.initialize = false;
        GameManager.UpdateMode = false;
        GameManager.s_httpHandler = null;

        // The stand-ins of services other subsystems will build.
        UILoadingPanel.ResetForTests();
        SimpleShadowMgr.ResetForTests();
        CameraControl.ResetForTests();
        GameInitController.ResetForTests();
        PluginTool.ResetForTests();
        ServerManager.ResetForTests();
        PowerSaving.ResetForTests();
        FxManager.s_FxLevel = 0;
        FxManager.s_UserFxPlayerCnt = 0;
        UserEntity.s_forceFlySyncPos = false;
        TovrinAdapterSetting.s_fx_special_level = 0;
    }
}
