namespace Tovrin.Lua;

/// <summary>
/// A dotted path from the globals ("Game.SetVersion") whose parts are interned in the state once. Each call looks
/// the function up again, raw, part by part (no text is built or hashed on the host's side), so a script that
/// replaces the table or the function is seen at the next call.
/// </summary>
public sealed class LuaPath
{
    internal LuaPath(LuaState state, string path, int[] keys)
    {
        State = state;
        Path = path;
        Keys = keys;
    }

    public LuaState State { get; }

    public string Path { get; }

    /// <summary>Registry references of the part strings, in order.</summary>
    internal int[] Keys { get; }

    /// <summary>Calls the function with the arguments; all results. Null when it is missing (logged) or the state is closed.</summary>
    public object?[]? Call(params object?[]? args) => State.CallPath<object?>(this, args);

    /// <summary>Calls the function with a list of plain values (no array, no boxes); all results, as <see cref="Call(object?[])"/>.</summary>
    public object?[]? Call(ReadOnlySpan<LuaArg> args) => State.CallPath(this, args);

    public object?[]? Call<T1>(T1 a) => State.CallTypedAll<T1, LuaState.NoArg, LuaState.NoArg, LuaState.NoArg>(-1, this, 1, a, default, default, default);

    public object?[]? Call<T1, T2>(T1 a, T2 b) => State.CallTypedAll<T1, T2, LuaState.NoArg, LuaState.NoArg>(-1, this, 2, a, b, default, default);

    public object?[]? Call<T1, T2, T3>(T1 a, T2 b, T3 c) => State.CallTypedAll<T1, T2, T3, LuaState.NoArg>(-1, this, 3, a, b, c, default);

    public object?[]? Call<T1, T2, T3, T4>(T1 a, T2 b, T3 c, T4 d) => State.CallTypedAll(-1, this, 4, a, b, c, d);

    // The typed-result forms: the first result as TResult (default for nil or none), without a results list or a
    // boxed number. False when nothing was called: the function is missing (logged) or the state is closed.

    public bool Call<TResult>(out TResult? result) =>
        State.CallTyped<LuaState.NoArg, LuaState.NoArg, LuaState.NoArg, LuaState.NoArg, TResult>(-1, this, 0, default, default, default, default, true, out result);

    public bool Call<T1, TResult>(T1 a, out TResult? result) =>
        State.CallTyped<T1, LuaState.NoArg, LuaState.NoArg, LuaState.NoArg, TResult>(-1, this, 1, a, default, default, default, true, out result);

    public bool Call<T1, T2, TResult>(T1 a, T2 b, out TResult? result) =>
        State.CallTyped<T1, T2, LuaState.NoArg, LuaState.NoArg, TResult>(-1, this, 2, a, b, default, default, true, out result);

    public bool Call<T1, T2, T3, TResult>(T1 a, T2 b, T3 c, out TResult? result) =>
        State.CallTyped<T1, T2, T3, LuaState.NoArg, TResult>(-1, this, 3, a, b, c, default, true, out result);

    public bool Call<T1, T2, T3, T4, TResult>(T1 a, T2 b, T3 c, T4 d, out TResult? result) =>
        State.CallTyped(-1, this, 4, a, b, c, d, true, out result);

    public override string ToString() => Path;
}
