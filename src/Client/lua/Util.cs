/// <summary>
/// Calls into the scripts by module and function name. Until the Lua runtime host is built there is no
/// runtime, and every call answers nothing, as a call into a missing runtime does.
/// </summary>
public static class Util
{
    private static Action<string, string, object?[]>? s_callObserver;
    private static Func<string, string, object?[], object?[]?>? s_callAnswerer;

    /// <summary>Calls the Lua function "module.function" and returns its results; null while no runtime exists.</summary>
    public static object?[]? CallMethod(string module, string function, params object?[] args)
    {
        s_callObserver?.Invoke(module, function, args);
        return s_callAnswerer?.Invoke(module, function, args);
    }

    /// <summary>Lets a test see every call in order; null stops observing.</summary>
    internal static void ObserveCalls(Action<string, string, object?[]>? observer) => s_callObserver = observer;

    /// <summary>Lets a test answer calls as scripts would; null answers nothing again.</summary>
    internal static void AnswerCalls(Func<string, string, object?[], object?[]?>? answerer) => s_callAnswerer = answerer;
}
