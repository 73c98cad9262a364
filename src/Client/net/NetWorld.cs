namespace Tovrin.Net;

/// <summary>Returns the network layer's process-wide state to that of a fresh process, for tests.</summary>
internal static class NetWorld
{
    internal static void ResetForTests()
    {
        SimpleClient.ShutdownAllForTests();
        MessageDataFactory.ResetForTests();
        MessageDataPool.ResetForTests();
        MessagePackagePool.ResetForTests();
        MessageProtocal.s_MsgRandom = 1;
        MessageProcessHelper.s_FrameDisCount = 40;
        NetManager.HandleReturnCode = null;
        NetSettings.ResetForTests();
    }
}
