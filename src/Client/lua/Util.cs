/// <summary>
/// Calls into the scripts by module and function name. Until the Lua runtime host is built there is no
/// runtime, and every call answers nothing, as a call into a missing runtime does.
/// </summary>
public static class Util
{
    private static Action<string, string, object?[]>? s_callObserver;

    /// <summary>Calls the Lua function "module.function" and returns its results; null while no runtime exists.</summary>
    public static object?[]? CallMethod(string module, string function, params object?[] args)
    {
        s_callObserver?.Invoke(module, function, args);
        return null;
    }

    /// <summary>Lets a test see every call in order; null stops observing.</summary>
    internal static void ObserveCalls(Action<string, string, object?[]>? observer) => s_callObserver = observer;
}
