using Tovrin.Engine;

namespace Tovrin.Common.ClientEvent;

/// <summary>The event manager's road to the scripts lives with the Lua side.</summary>
public partial class ClientEventManager
{
    /// <summary>At most this many events wait for the scripts to start; the start takes a few frames, not minutes.</summary>
    public const int MostHeldEvents = 256;

    private const string Receiver = "CallMethodFromHost.PushClientEvent";

    // Events pushed while the runtime host exists but has not started and the scripts' receiver is not loaded yet
    // (the login server's answers can come first): kept in order and handed over once the game module is loaded, so
    // the scripts' record of them is whole.
    private static readonly Owned<List<object?[]>> s_held = LuaStatics.OwnNew(() => new List<object?[]>());
    private static readonly Owned<bool> s_droppedHeld = LuaStatics.Own(false);

    /// <summary>Forwards an event to the scripts' <c>CallMethodFromHost.PushClientEvent</c>; nothing reaches the bus.</summary>
    public static void PushEventToLua(params object?[] args)
    {
        if (Waiting())
        {
            Hold(args);
            return;
        }

        Util.CallMethod("CallMethodFromHost", "PushClientEvent", args);
    }

    /// <summary>The same for one event id, without boxing it or a results list (each walk sends two).</summary>
    public static void PushEventToLua(int eventID)
    {
        if (Waiting())
        {
            Hold([eventID]);
            return;
        }

        Util.CallMethod<int, object>("CallMethodFromHost", "PushClientEvent", eventID, out _);
    }

    /// <summary>Hands the events held before the scripts started to them, in the order they came.</summary>
    public static void DeliverHeldEvents()
    {
        var held = s_held.Value;
        if (held.Count == 0 || Waiting())
        {
            return;
        }

        var events = held.ToArray();
        held.Clear();
        s_droppedHeld.Value = false;
        foreach (var args in events)
        {
            Util.CallMethod("CallMethodFromHost", "PushClientEvent", args);
        }
    }

    // Before the scripts start, whether their receiver is missing; once they run, the call is made as it stands.
    private static bool Waiting()
    {
        if (LuaManager.Current is not { isRunning: false } host)
        {
            return false;
        }

        using var receiver = host.lua?.GetFunction(Receiver);
        return receiver == null;
    }

    private static void Hold(object?[] args)
    {
        var held = s_held.Value;
        if (held.Count < MostHeldEvents)
        {
            held.Add(args);
        }
        else if (!s_droppedHeld.Value)
        {
            s_droppedHeld.Value = true;
            Log.Warning($"More than {MostHeldEvents} client events before the scripts started: the later ones are dropped");
        }
    }
}
