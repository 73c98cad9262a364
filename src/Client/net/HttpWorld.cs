namespace Tovrin.Net;

/// <summary>Returns the HTTP side's process-wide state to that of a fresh process, for tests.</summary>
internal static class HttpWorld
{
    internal static void ResetForTests()
    {
        WebRequestorManager.ResetForTests();
        WebRequestor.s_useWebRequest = true;
        NewWebRequest.ResetForTests();
        DownLoadMgr.ResetForTests();
        ServerManager.ResetForTests();
        ChargeManager.ResetForTests();
        PlayerPrefsManager.ResetForTests();
        SecureKeyStore.ResetForTests();
    }
}
