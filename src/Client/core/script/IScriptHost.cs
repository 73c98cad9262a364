/// <summary>
/// The running script host as the host-to-script calls see it; the Lua runtime fills <see cref="ScriptCalls"/>
/// with one at start, so the folders below it call scripts without naming it. Each call answers null (or false)
/// when there is no state or no such function, and raises a script error to its caller.
/// </summary>
internal interface IScriptHost
{
    /// <summary>True while its script state is open.</summary>
    bool IsUp { get; }

    /// <summary>The global (or dotted) function <paramref name="func"/> with a list of arguments, noted as it starts.</summary>
    object?[]? CallGlobalFunction(string func, object?[] args);

    /// <summary>"module.func" with a list of arguments.</summary>
    object?[]? CallModuleFunction(string module, string func, object?[] args);

    /// <summary>"module.func" with typed arguments, none of them boxed.</summary>
    object?[]? CallFunction<TArgs>(string module, string func, in TArgs args)
        where TArgs : struct, ILuaCallArgs, allows ref struct;

    /// <summary>"module.func" for its first result as TResult; false when nothing was called.</summary>
    bool CallFunction<TArgs, TResult>(string module, string func, in TArgs args, out TResult? result)
        where TArgs : struct, ILuaCallArgs;
}
