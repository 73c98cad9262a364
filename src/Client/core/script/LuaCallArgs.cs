using Tovrin.Lua;

/// <summary>
/// Typed arguments of one call into a script function, carried by value so that one generic road serves every
/// count without boxing: they cross through the path's typed call, or as host values where a list is needed.
/// </summary>
internal interface ILuaCallArgs
{
    object?[]? CallThrough(LuaPath path);

    bool CallThrough<TResult>(LuaPath path, out TResult? result);

    object?[] ToArray();
}

internal readonly struct LuaCallArgs : ILuaCallArgs
{
    public object?[]? CallThrough(LuaPath path) => path.Call();

    public bool CallThrough<TResult>(LuaPath path, out TResult? result) => path.Call(out result);

    public object?[] ToArray() => [];
}

internal readonly struct LuaCallArgs<T1>(T1 a) : ILuaCallArgs
{
    public object?[]? CallThrough(LuaPath path) => path.Call(a);

    public bool CallThrough<TResult>(LuaPath path, out TResult? result) => path.Call(a, out result);

    public object?[] ToArray() => [a];
}

internal readonly struct LuaCallArgs<T1, T2>(T1 a, T2 b) : ILuaCallArgs
{
    public object?[]? CallThrough(LuaPath path) => path.Call(a, b);

    public bool CallThrough<TResult>(LuaPath path, out TResult? result) => path.Call(a, b, out result);

    public object?[] ToArray() => [a, b];
}

internal readonly struct LuaCallArgs<T1, T2, T3>(T1 a, T2 b, T3 c) : ILuaCallArgs
{
    public object?[]? CallThrough(LuaPath path) => path.Call(a, b, c);

    public bool CallThrough<TResult>(LuaPath path, out TResult? result) => path.Call(a, b, c, out result);

    public object?[] ToArray() => [a, b, c];
}

internal readonly struct LuaCallArgs<T1, T2, T3, T4>(T1 a, T2 b, T3 c, T4 d) : ILuaCallArgs
{
    public object?[]? CallThrough(LuaPath path) => path.Call(a, b, c, d);

    public bool CallThrough<TResult>(LuaPath path, out TResult? result) => path.Call(a, b, c, d, out result);

    public object?[] ToArray() => [a, b, c, d];
}

/// <summary>A list of plain values, called through the path's list form (no array, no boxes).</summary>
internal readonly ref struct LuaListArgs(ReadOnlySpan<LuaArg> args) : ILuaCallArgs
{
    private readonly ReadOnlySpan<LuaArg> m_args = args;

    public object?[]? CallThrough(LuaPath path) => path.Call(m_args);

    // The first result taken as it stands when it is a TResult, as a test's answer is.
    public bool CallThrough<TResult>(LuaPath path, out TResult? result)
    {
        var results = path.Call(m_args);
        result = results is [TResult first, ..] ? first : default;
        return results != null;
    }

    public object?[] ToArray() => LuaArg.ToObjects(m_args);
}
