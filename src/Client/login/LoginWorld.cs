/// <summary>Returns the login road's process-wide state (and that of the stand-ins it uses) to a fresh process, for tests.</summary>
internal static class LoginWorld
{
    internal static void ResetForTests()
    {
        DeviceInfo.ResetForTests();
        YqSDKInterface.ResetForTests();
        UmengDataManagerToLua.ResetForTests();
        SongshenManager.ResetForTests();
        ClientDataManager.ResetForTests();
        ClientEntityManager.ResetForTests();
        SkillSlotMgr.ResetForTests();
        ChargeManager.ResetForTests();
        GameSceneManager.s_firstEnter = false;
        MiniClientResManager.download_all_lv = 999;
    }
}
