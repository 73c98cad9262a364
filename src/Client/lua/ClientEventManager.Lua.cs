using Tovrin.Engine;

namespace Tovrin.Common.ClientEvent;

/// <summary>The event manager's road to the scripts lives with the Lua side.</summary>
public partial class ClientEventManager
{
    /// <summary>At most this many events wait for the scripts to start; the start takes a few frames, not minutes.</summary>
    public const int MostHeldEvents = 256;

    // Events pushed while the runtime host exists but its scripts have not started (the login server's answers can
    // come first): kept in order and handed over once they start, so the scripts' record of them is whole.
    private static readonly Owned<List<object?[]>> s_held = LuaStatics.OwnNew(() => new List<object?[]>());
    private static readonly Owned<bool> s_droppedHeld = LuaStatics.Own(false);

    /// <summary>Forwards an event to the scripts' <c>CallMethodFromHost.PushClientEvent</c>; nothing reaches the bus.</summary>
    public static void PushEventToLua(params object?[] args)
    {
        if (!Hold(args))
        {
            Util.CallMethod("CallMethodFromHost", "PushClientEvent", args);
        }
    }

    /// <summary>The same for one event id, without boxing it or a results list (each walk sends two).</summary>
    public static void PushEventToLua(int eventID)
    {
        if (LuaManager.Current is { isRunning: false })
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
        if (held.Count == 0 || LuaManager.Current is { isRunning: false })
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

    private static bool Hold(object?[] args)
    {
        if (LuaManager.Current is not { isRunning: false })
        {
            return false;
        }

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

        return true;
    }
}
