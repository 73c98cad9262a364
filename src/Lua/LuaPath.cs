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
    public object?[]? Call(params object?[]? args) => State.CallPath(this, args);

    public object?[]? Call<T1>(T1 a) => State.CallTypedAll<T1, LuaState.NoArg, LuaState.NoArg, LuaState.NoArg>(-1, this, 1, a, default, default, default);

    public object?[]? Call<T1, T2>(T1 a, T2 b) => State.CallTypedAll<T1, T2, LuaState.NoArg, LuaState.NoArg>(-1, this, 2, a, b, default, default);

    public object?[]? Call<T1, T2, T3>(T1 a, T2 b, T3 c) => State.CallTypedAll<T1, T2, T3, LuaState.NoArg>(-1, this, 3, a, b, c, default);

    public object?[]? Call<T1, T2, T3, T4>(T1 a, T2 b, T3 c, T4 d) => State.CallTypedAll(-1, this, 4, a, b, c, d);

    public override string ToString() => Path;
}
