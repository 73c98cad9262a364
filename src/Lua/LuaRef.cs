using static Tovrin.Lua.Native.LuaNative;

namespace Tovrin.Lua;

/// <summary>
/// A registry reference to a Lua value. <see cref="Dispose"/> releases it at once (main thread); a reference
/// that is only dropped is queued by its finalizer and released by the state's next <see cref="LuaState.Collect"/>.
/// A released reference, or one of a closed state, answers nothing.
/// </summary>
public abstract class LuaRef : IDisposable
{
    private readonly LuaState m_state;
    private int m_ref;

    internal LuaRef(LuaState state, int reference)
    {
        m_state = state;
        m_ref = reference;
    }

    ~LuaRef() => m_state.QueueRelease(m_ref);

    public LuaState State => m_state;

    /// <summary>True after <see cref="Dispose"/> or once the state is closed.</summary>
    public bool IsReleased => m_ref < 0 || m_state.IsClosed;

    public void Dispose()
    {
        int r = m_ref;
        m_ref = LUA_NOREF;
        m_state.ReleaseNow(r);
        GC.SuppressFinalize(this);
    }

    /// <summary>The registry index, when this reference is alive and belongs to <paramref name="state"/>.</summary>
    internal bool TryGetReference(LuaState state, out int reference)
    {
        reference = m_ref;
        return ReferenceEquals(state, m_state) && !IsReleased;
    }

    /// <summary>Pushes the value on the state's current thread; false when released.</summary>
    internal bool Push(out nint lua)
    {
        lua = 0;
        if (IsReleased)
        {
            return false;
        }

        lua = m_state.Handle;
        lua_checkstack(lua, 4);
        m_state.PushRef(lua, m_ref);
        return true;
    }
}

/// <summary>A Lua function held by the host (a script callback).</summary>
public sealed class LuaFunction : LuaRef
{
    internal LuaFunction(LuaState state, int reference)
        : base(state, reference)
    {
    }

    /// <summary>Calls the function; all its results. Null when released; script errors throw <see cref="LuaException"/>.</summary>
    public object?[]? Call(params object?[]? args) => State.CallRef(this, args);

    /// <summary>A call with typed arguments and one typed result, without boxing (the per-frame road).</summary>
    public TResult? Call<T1, T2, TResult>(T1 a, T2 b) => State.CallRef<T1, T2, TResult>(this, a, b);

    /// <summary>A call with typed arguments and no result.</summary>
    public void Invoke<T1, T2>(T1 a, T2 b) => State.CallRef<T1, T2, object>(this, a, b, wantResult: false);

    /// <summary>A call with one typed argument and no result.</summary>
    public void Invoke<T1>(T1 a) => State.CallRef<T1, object?, object>(this, a, null, wantResult: false, nargs: 1);

    /// <summary>A call without arguments or result.</summary>
    public void Invoke() => State.CallRef<object?, object?, object>(this, null, null, wantResult: false, nargs: 0);
}

/// <summary>A Lua table held by the host. Field access is raw (metamethods are not called).</summary>
public sealed class LuaTable : LuaRef
{
    internal LuaTable(LuaState state, int reference)
        : base(state, reference)
    {
    }

    public object? this[string key]
    {
        get => State.TableGet(this, key);
        set => State.TableSet(this, key, value);
    }

    public object? this[int index]
    {
        get => State.TableGet(this, index);
        set => State.TableSet(this, index, value);
    }

    /// <summary>The length operator's result (border of the array part).</summary>
    public int Length => State.TableLength(this);

    /// <summary>The function stored under key, or null.</summary>
    public LuaFunction? GetFunction(string key) => this[key] as LuaFunction;

    /// <summary>
    /// A deep copy as host values: a sequence (keys 1..n) becomes a <see cref="List{T}"/>, any other table a
    /// <see cref="Dictionary{TKey, TValue}"/> keyed by strings, numbers (double) and booleans.
    /// </summary>
    public object? ToHost() => State.TableToHost(this);

    /// <summary>The top-level pairs of the table (values not converted deeply).</summary>
    public Dictionary<object, object?> ToDictionary() => State.TablePairs(this);

    /// <summary>Elements 1..Length (values not converted deeply).</summary>
    public List<object?> ToList()
    {
        int n = Length;
        var list = new List<object?>(n);
        for (int i = 1; i <= n; i++)
        {
            list.Add(this[i]);
        }

        return list;
    }
}
