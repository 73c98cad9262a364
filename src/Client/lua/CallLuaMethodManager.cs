/// <summary>
/// Calls from compiled code into the scripts' host table. Until the Lua bridge is built each goes through
/// <see cref="Util.CallMethod"/>, which answers nothing while no runtime exists.
/// </summary>
public static class CallLuaMethodManager
{
    /// <summary>True for return code 0; any other code has the scripts show its message and gives false.</summary>
    public static bool ParseReturnCode(object?[]? args)
    {
        if (args == null || args.Length == 0)
        {
            return false;
        }

        if (args[0] is int code && code == 0)
        {
            return true;
        }

        ParseMsgCode(args);
        return false;
    }

    /// <summary>Has the scripts show a message code's text; the boolean they answer (false for none).</summary>
    public static bool ParseMsgCode(object?[]? args)
    {
        var results = Util.CallMethod("CallMethodFromHost", "ParseMsgCode", args ?? []);
        return results is { Length: > 0 } && results[0] is true;
    }

    /// <summary>Task tracking is interrupted by hand (the scripts decide what pausing means).</summary>
    public static void PauseTaskAutoTrack() => Util.CallMethod("CallMethodFromHost", "PauseTaskAutoTrack");

    /// <summary>Task tracking may resume; <paramref name="force"/> after a manual interruption, not after idling.</summary>
    public static void RecoverTaskAutoTrack(bool force) => Util.CallMethod("CallMethodFromHost", "RecoverTaskAutoTrack", force);

    public static void StopUserFollow() => Util.CallMethod("CallMethodFromHost", "StopUserFollow");

    public static void StopTaskAutoTrack() => Util.CallMethod("CallMethodFromHost", "StopTaskAutoTrack");

    public static void ShowHudSkill() => Util.CallMethod("CallMethodFromHost", "ShowHudSkill");

    public static void LostConnectionPrompt(bool check_update) =>
        Util.CallMethod("CallMethodFromHost", "LostConnectionPrompt", check_update);

    private static readonly Tovrin.Engine.Owned<HashSet<ECallLuaMethodType>> s_registered =
        LuaWorld.OwnNew(static () => new HashSet<ECallLuaMethodType>());

    /// <summary>The scripts ask to hear a notification.</summary>
    public static void RegisterCallLuaMethod(ECallLuaMethodType type) => s_registered.Value.Add(type);

    public static bool IsRegistered(ECallLuaMethodType type) => s_registered.Value.Contains(type);

    /// <summary>Sends a notification, only when the scripts registered for it.</summary>
    public static void OnCallLuaMethod(ECallLuaMethodType type, params object?[] args)
    {
        if (s_registered.Value.Contains(type))
        {
            Util.CallMethod("CallMethodFromHost", type.ToString()[5..], args);
        }
    }
}
