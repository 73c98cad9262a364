namespace Tovrin.Common.ClientEvent;

/// <summary>The event manager's road to the scripts lives with the Lua side.</summary>
public partial class ClientEventManager
{
    /// <summary>Forwards an event to the scripts' <c>CallMethodFromHost.PushClientEvent</c>; nothing reaches the bus.</summary>
    public static void PushEventToLua(params object?[] args) =>
        Util.CallMethod("CallMethodFromHost", "PushClientEvent", args);

    /// <summary>The same for one event id, without boxing it or a results list (each walk sends two).</summary>
    public static void PushEventToLua(int eventID) =>
        Util.CallMethod<int, object>("CallMethodFromHost", "PushClientEvent", eventID, out _);
}
