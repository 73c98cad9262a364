using Tovrin.Common;
using Tovrin.Engine;
using Tovrin.Lua;

/// <summary>
/// The one road by which the host calls named script functions. The Lua runtime installs its host at start
/// (<see cref="Install"/>); before that, and after a reset, every call answers nothing (null, or false), as it
/// does with no script state. <c>Util.CallMethod</c> forwards here for the scripts and the documented surface.
/// </summary>
public static class ScriptCalls
{
    private static readonly Owned<Func<IScriptHost?>?> s_host = CoreStatics.Own<Func<IScriptHost?>?>(null);
    private static readonly Owned<Action<string, string, object?[]>?> s_callObserver = CoreStatics.Own<Action<string, string, object?[]>?>(null);
    private static readonly Owned<Func<string, string, object?[], object?[]?>?> s_callAnswerer = CoreStatics.Own<Func<string, string, object?[], object?[]?>?>(null);

    /// <summary>Hands the port the way to the running host (it may change as managers come and go).</summary>
    internal static void Install(Func<IScriptHost?> host) => s_host.Value = host;

    /// <summary>True while a script host is installed, present and its state open.</summary>
    public static bool HostUp => Host?.IsUp == true;

    private static IScriptHost? Host => s_host.Value?.Invoke();

    /// <summary>
    /// Calls the Lua function "module.func" and returns all its results; null when no runtime host exists, its
    /// state is closed or the function is missing. A script error is raised to the caller.
    /// </summary>
    public static object?[]? CallMethod(string? module, string? func, params object?[]? args)
    {
        args ??= [];
        s_callObserver.Value?.Invoke(module ?? string.Empty, func ?? string.Empty, args);
        if (s_callAnswerer.Value != null)
        {
            return s_callAnswerer.Value(module ?? string.Empty, func ?? string.Empty, args);
        }

        return Host?.CallModuleFunction(module ?? string.Empty, func ?? string.Empty, args);
    }

    /// <inheritdoc cref="CallMethod(string?, string?, object?[])"/>
    /// <remarks>
    /// A list of plain values (nil, booleans, numbers, text) written in place, <c>[2, 3]</c>, comes here rather than
    /// to the boxed list: it is called without an array or a box.
    /// </remarks>
    public static object?[]? CallMethod(string? module, string? func, params ReadOnlySpan<LuaArg> args) =>
        Route(module, func, new LuaListArgs(args));

    // The typed forms: the same call without boxing the arguments or building the path's text.

    /// <inheritdoc cref="CallMethod(string?, string?, object?[])"/>
    public static object?[]? CallMethod(string? module, string? func) => Route(module, func, new LuaCallArgs());

    /// <inheritdoc cref="CallMethod(string?, string?, object?[])"/>
    public static object?[]? CallMethod<T1>(string? module, string? func, T1 a) => Route(module, func, new LuaCallArgs<T1>(a));

    /// <inheritdoc cref="CallMethod(string?, string?, object?[])"/>
    public static object?[]? CallMethod<T1, T2>(string? module, string? func, T1 a, T2 b) =>
        Route(module, func, new LuaCallArgs<T1, T2>(a, b));

    /// <inheritdoc cref="CallMethod(string?, string?, object?[])"/>
    public static object?[]? CallMethod<T1, T2, T3>(string? module, string? func, T1 a, T2 b, T3 c) =>
        Route(module, func, new LuaCallArgs<T1, T2, T3>(a, b, c));

    /// <inheritdoc cref="CallMethod(string?, string?, object?[])"/>
    public static object?[]? CallMethod<T1, T2, T3, T4>(string? module, string? func, T1 a, T2 b, T3 c, T4 d) =>
        Route(module, func, new LuaCallArgs<T1, T2, T3, T4>(a, b, c, d));

    // The typed-result forms: the first result as TResult (default for nil or none), with no results list and no
    // boxed number. False when nothing was called (no runtime host, a closed state, a missing function); a script
    // error is raised to the caller.

    /// <inheritdoc cref="CallMethod{T1, T2, T3, T4, TResult}(string?, string?, T1, T2, T3, T4, out TResult)"/>
    public static bool CallMethod<TResult>(string? module, string? func, out TResult? result) =>
        Route(module, func, new LuaCallArgs(), out result);

    /// <inheritdoc cref="CallMethod{T1, T2, T3, T4, TResult}(string?, string?, T1, T2, T3, T4, out TResult)"/>
    public static bool CallMethod<T1, TResult>(string? module, string? func, T1 a, out TResult? result) =>
        Route(module, func, new LuaCallArgs<T1>(a), out result);

    /// <inheritdoc cref="CallMethod{T1, T2, T3, T4, TResult}(string?, string?, T1, T2, T3, T4, out TResult)"/>
    public static bool CallMethod<T1, T2, TResult>(string? module, string? func, T1 a, T2 b, out TResult? result) =>
        Route(module, func, new LuaCallArgs<T1, T2>(a, b), out result);

    /// <inheritdoc cref="CallMethod{T1, T2, T3, T4, TResult}(string?, string?, T1, T2, T3, T4, out TResult)"/>
    public static bool CallMethod<T1, T2, T3, TResult>(string? module, string? func, T1 a, T2 b, T3 c, out TResult? result) =>
        Route(module, func, new LuaCallArgs<T1, T2, T3>(a, b, c), out result);

    /// <summary>
    /// Calls the Lua function "module.func" for its first result as <typeparamref name="TResult"/> (default for nil
    /// or none), converted as a script function's result is; false when nothing was called (no runtime host, its
    /// state closed, the function missing). A script error is raised to the caller.
    /// </summary>
    public static bool CallMethod<T1, T2, T3, T4, TResult>(string? module, string? func, T1 a, T2 b, T3 c, T4 d, out TResult? result) =>
        Route(module, func, new LuaCallArgs<T1, T2, T3, T4>(a, b, c, d), out result);

    /// <summary>Calls the global (or dotted) function <paramref name="func"/>; null without a runtime host.</summary>
    public static object?[]? CallGlobalMethod(string func, params object?[]? args)
    {
        return Host?.CallGlobalFunction(func, args ?? []);
    }

    /// <summary>Lets a test see every call in order; null stops observing.</summary>
    internal static void ObserveCalls(Action<string, string, object?[]>? observer) => s_callObserver.Value = observer;

    /// <summary>Lets a test answer calls as scripts would (the runtime is then not asked); null ends it.</summary>
    internal static void AnswerCalls(Func<string, string, object?[], object?[]?>? answerer) => s_callAnswerer.Value = answerer;

    // An observed or answered call sees its arguments as host values, as through the list form.
    private static object?[]? Route<TArgs>(string? module, string? func, in TArgs args)
        where TArgs : struct, ILuaCallArgs, allows ref struct
    {
        if (s_callObserver.Value != null || s_callAnswerer.Value != null)
        {
            return CallMethod(module, func, args.ToArray());
        }

        return Host?.CallFunction(module ?? string.Empty, func ?? string.Empty, args);
    }

    private static bool Route<TArgs, TResult>(string? module, string? func, in TArgs args, out TResult? result)
        where TArgs : struct, ILuaCallArgs
    {
        result = default;
        if (s_callObserver.Value != null || s_callAnswerer.Value != null)
        {
            var shown = args.ToArray();
            s_callObserver.Value?.Invoke(module ?? string.Empty, func ?? string.Empty, shown);
            if (s_callAnswerer.Value != null)
            {
                // A test's answer is taken as it stands when it already is a TResult.
                var answer = s_callAnswerer.Value(module ?? string.Empty, func ?? string.Empty, shown);
                result = answer is [TResult first, ..] ? first : default;
                return answer != null;
            }
        }

        return Host?.CallFunction(module ?? string.Empty, func ?? string.Empty, args, out result) == true;
    }
}
