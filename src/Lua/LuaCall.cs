using System.Runtime.CompilerServices;
using Tovrin.Lua.Native;
using static Tovrin.Lua.Native.LuaNative;

namespace Tovrin.Lua;

/// <summary>Lua's value types as <see cref="LuaCall.TypeOf"/> reports them.</summary>
public enum LuaValueType
{
    None = -1,
    Nil = 0,
    Boolean = 1,
    LightUserdata = 2,
    Number = 3,
    String = 4,
    Table = 5,
    Function = 6,
    Userdata = 7,
    Thread = 8,
    CData = 10,
}

/// <summary>
/// A host function: reads its arguments from the call, pushes its results and returns how many it pushed.
/// It may throw: the script then gets a Lua error with the exception's message (see <see cref="LuaScriptException"/>).
/// </summary>
public delegate int LuaHostFunction(LuaCall call);

/// <summary>The arguments and results of one call from Lua into the host. Valid only during that call.</summary>
/// <remarks>
/// The count of the arguments and the kinds and numbers of the first few were read on the native side of the
/// call; reading them here does not cross the boundary again.
/// </remarks>
public readonly unsafe ref struct LuaCall
{
    // Two fields, so the call travels in registers through the delegates.
    private readonly LuaFrame* m_frame;

    internal LuaCall(LuaState state, LuaFrame* frame)
    {
        State = state;
        m_frame = frame;
    }

    /// <summary>The Lua thread that made the call.</summary>
    internal nint Lua => m_frame->Lua;

    public LuaState State { get; }

    /// <summary>Number of arguments (for an instance operation the object itself is argument 1).</summary>
    public int ArgCount => m_frame->Count;

    public LuaValueType TypeOf(int arg) => (LuaValueType)Type(arg);

    public bool IsNil(int arg) => Type(arg) <= LUA_TNIL;

    /// <summary>Whether argument <paramref name="arg"/> converts to T by the binding's rules.</summary>
    public bool Is<T>(int arg) => LuaMarshal<T>.Matches(this, arg);

    /// <summary>Argument <paramref name="arg"/> as T; throws <see cref="LuaArgumentException"/> when it does not fit.</summary>
    public T Get<T>(int arg) => LuaMarshal<T>.Get(this, arg);

    /// <summary>The Lua type of argument <paramref name="arg"/> (1-based; none past the last).</summary>
    internal int Type(int arg)
    {
        if (InFrame(arg))
        {
            int type = m_frame->Types[arg - 1];
            return type == LuaShim.Numeric ? lua_type(Lua, arg) : type;
        }

        return arg > m_frame->Count ? LUA_TNONE : lua_type(Lua, arg);
    }

    // Arguments 1 to the frame's size that were given are in the frame.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool InFrame(int arg) => (uint)(arg - 1) < (uint)Math.Min(m_frame->Count, LuaFrame.Args);

    /// <summary>True with the number when argument <paramref name="arg"/> is in the frame and converts to one.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool TryFrameNumber(int arg, out double value)
    {
        if (InFrame(arg) && m_frame->Types[arg - 1] == LuaShim.Numeric)
        {
            value = m_frame->Numbers[arg - 1];
            return true;
        }

        value = 0;
        return false;
    }

    /// <summary>True with the value when argument <paramref name="arg"/> is in the frame and a boolean.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool TryFrameBoolean(int arg, out bool value)
    {
        if (InFrame(arg) && m_frame->Types[arg - 1] == LUA_TBOOLEAN)
        {
            value = m_frame->Numbers[arg - 1] != 0;
            return true;
        }

        value = false;
        return false;
    }

    /// <summary>True with the number when argument <paramref name="arg"/> converts to one (a number or numeric text).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool TryNumber(int arg, out double value)
    {
        if (InFrame(arg))
        {
            value = m_frame->Numbers[arg - 1];
            return m_frame->Types[arg - 1] == LuaShim.Numeric;
        }

        value = 0;
        if (arg > m_frame->Count)
        {
            return false;
        }

        int numeric;
        value = lua_tonumberx(Lua, arg, &numeric);
        return numeric != 0;
    }

    /// <summary>True when argument <paramref name="arg"/> is neither a number nor text that reads as one.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool IsNotNumeric(int arg) => InFrame(arg) ? m_frame->Types[arg - 1] != LuaShim.Numeric : !TryNumber(arg, out _);

    /// <summary>True with the value when argument <paramref name="arg"/> is a boolean.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool TryBoolean(int arg, out bool value)
    {
        if (InFrame(arg))
        {
            value = m_frame->Numbers[arg - 1] != 0;
            return m_frame->Types[arg - 1] == LUA_TBOOLEAN;
        }

        value = false;
        if (arg > m_frame->Count || lua_type(Lua, arg) != LUA_TBOOLEAN)
        {
            return false;
        }

        value = lua_toboolean(Lua, arg) != 0;
        return true;
    }

    /// <summary>
    /// Argument <paramref name="arg"/> as text by the binding's rules (nil or none is null, a number its text); a
    /// string is read without the general conversion, and a short one a script passes again is not decoded again.
    /// </summary>
    internal string? GetText(int arg)
    {
        if (InFrame(arg) && m_frame->Types[arg - 1] == LUA_TSTRING)
        {
            // Its bytes came with the frame.
            return CachedString(new ReadOnlySpan<byte>((byte*)m_frame->Texts[arg - 1], m_frame->Lengths[arg - 1]), State.m_strings);
        }

        int type = Type(arg);
        if (type == LUA_TSTRING)
        {
            // A string already: reading it converts nothing, so it cannot allocate in Lua.
            byte* p = lua_stringdata(Lua, arg, out nuint length);
            return CachedString(new ReadOnlySpan<byte>(p, checked((int)length)), State.m_strings);
        }

        if (type is LUA_TNIL or LUA_TNONE)
        {
            return null;
        }

        return type == LUA_TNUMBER ? lua_tostring(Lua, arg) : throw new LuaArgumentException(arg, State.ExpectedName(typeof(string)), State.TypeNameAt(Lua, arg));
    }

    public object? GetObject(int arg) => State.ToObject(Lua, arg);

    /// <summary>Arguments from <paramref name="first"/> to the last, as host values (a variable-length tail).</summary>
    public object?[] GetArgs(int first)
    {
        int n = ArgCount - first + 1;
        if (n <= 0)
        {
            return [];
        }

        var args = new object?[n];
        for (int i = 0; i < n; i++)
        {
            args[i] = State.ToObject(Lua, first + i);
        }

        return args;
    }

    /// <summary>
    /// The whole answer of a function with one result, pushed nothing before: a number or a boolean goes back
    /// through the call's frame without crossing the boundary again; anything else is pushed.
    /// </summary>
    internal int Return<T>(T value)
    {
        if (LuaMarshal<T>.TrySimple(value, out int type, out double number))
        {
            m_frame->ResultType = type;
            m_frame->Result = number;
            return LuaShim.Return;
        }

        // Static, so that a thunk's call stays in registers: an instance call would take its address.
        return PushOne(State, Lua, value);
    }

    /// <summary>Pushes one result; returns 1 so a function can end with <c>return call.Push(x);</c>.</summary>
    public int Push<T>(T value) => PushOne(State, Lua, value);

    private static int PushOne<T>(LuaState state, nint lua, T value)
    {
        lua_checkstack(lua, 1);
        LuaMarshal<T>.Push(state, lua, value);
        return 1;
    }

    public int PushObject(object? value)
    {
        lua_checkstack(Lua, 1);
        State.PushObject(Lua, value);
        return 1;
    }

    /// <summary>Pushes every element as a separate result; returns their count.</summary>
    public int PushValues(object?[]? values)
    {
        if (values == null)
        {
            return 0;
        }

        if (lua_checkstack(Lua, values.Length + 1) == 0)
        {
            throw new LuaScriptException("too many results");
        }

        foreach (object? v in values)
        {
            State.PushObject(Lua, v);
        }

        return values.Length;
    }
}
