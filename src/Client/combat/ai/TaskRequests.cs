using PBProto;
using Tovrin.Net;

/// <summary>The task messages the automation sends itself (the scripts send the rest).</summary>
public static class TaskRequests
{
    /// <summary>Tells the server a task's instance is to be opened for the player (message 655491).</summary>
    public static void SendTaskExceptionReport(int taskID) =>
        NetManager.GetInstance().Send((int)TASK_MOD_MSGID.MSGID_TASK_EXCEPTION_REPORT, new PBMsgTaskExceptionReport { task_id = taskID });
}
