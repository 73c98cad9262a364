using System.Runtime.CompilerServices;
using Tovrin.Engine;
using Tovrin.Lua.Native;
using static Tovrin.Lua.Native.LuaNative;

namespace Tovrin.Lua;

// Calls into Lua through the boundary shim: the function (a reference or a global path), the arguments and the
// message handler go over in one crossing, and a first result that is nil, a boolean or a number comes back
// without touching the stack again.
public sealed unsafe partial class LuaState
{
    // Room for the UTF-8 of text arguments of one call; longer text goes through the stack.
    private const int TextScratch = 512;

    // The most boxed arguments a call at the base pushes itself.
    private const int PlainBoxedArgs = 8;

    // What the plain road of boxed arguments answers when it did not make the call; never handed out.
    [ProcessWide("a marker compared by reference, never handed out nor written to")]
    private static readonly object?[] s_notPlain = new object?[1];

    // Values were pushed for the shim to copy: the stack's room must be checked (the shim's flags use the low bits).
    private const int Pushed = 1 << 16;

    /// <summary>An unused argument slot of the typed calls.</summary>
    internal readonly struct NoArg;

    /// <summary>
    /// Calls the function (<paramref name="function"/> a registry reference, or the global at <paramref name="path"/>)
    /// with the first <paramref name="nargs"/> of the typed arguments. With <paramref name="wantResult"/> its first
    /// result as TResult (default for nil or none), else nothing. False when nothing was called: the state is
    /// closed or the path's function is missing (logged).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool CallTyped<T1, T2, T3, T4, TResult>(int function, LuaPath? path, int nargs, T1 a, T2 b, T3 c, T4 d, bool wantResult, out TResult? result)
    {
        if (LuaMarshal<T1>.IsPlain && LuaMarshal<T2>.IsPlain && LuaMarshal<T3>.IsPlain && LuaMarshal<T4>.IsPlain)
        {
            return CallPlain(function, path, nargs, a, b, c, d, wantResult, out result);
        }

        return CallDescribed(function, path, nargs, a, b, c, d, wantResult, out result);
    }

    // CallTyped of arguments that may need pinning, encoding or pushing.
    [SkipLocalsInit]
    private bool CallDescribed<T1, T2, T3, T4, TResult>(int function, LuaPath? path, int nargs, T1 a, T2 b, T3 c, T4 d, bool wantResult, out TResult? result)
    {
        result = default;
        if (IsClosed)
        {
            return false;
        }

        nint lua = m_lua;
        int firstStacked = -1;
        LuaValue* args = stackalloc LuaValue[4];
        Span<byte> scratch = stackalloc byte[TextScratch];
        LuaValue first;
        int count;
        int status;
        int keep = !wantResult ? LuaShim.Drop : LuaMarshal<TResult>.TakesSimpleResults ? LuaShim.KeepComplex : LuaShim.Keep;
        try
        {
            fixed (byte* pa = a as byte[], pb = b as byte[], pc = c as byte[], pd = d as byte[])
            fixed (int* keys = path?.Keys)
            {
                DescribeArgs(lua, nargs, a, b, c, d, args, pa, pb, pc, pd, ref scratch, ref firstStacked);

                status = Enter(lua, function, keys, path?.Keys.Length ?? 0, args, nargs, wantResult ? 1 : 0, keep,
                    (firstStacked >= 0 ? Pushed : 0) | (LuaMarshal<TResult>.TakesNumericText ? LuaCallInfo.NumberFirst : 0), &first, &count);
            }

            return TakeResult(lua, status, path, keep, first, count, wantResult, out result);
        }
        catch (LuaArgumentException e)
        {
            throw new LuaException("result: " + e.Message, e);
        }
        finally
        {
            // The values pushed for the shim to copy stay below the results; they go last.
            if (firstStacked >= 0)
            {
                lua_settop(lua, firstStacked - 1);
            }

            AfterCall();
        }
    }

    /// <summary>
    /// <see cref="CallTyped"/> with arguments that are all numbers or booleans: nothing to pin, encode or push, so
    /// the lean road.
    /// </summary>
    /// <remarks>
    /// At the base of the main thread (the message handler in slot 1, the stack's room assured) the call is made
    /// here with the API: every call but lua_pcall is one that cannot allocate, so it skips the runtime's
    /// transition, and this beats one crossing into the shim, which makes the same calls and more. Elsewhere the
    /// shim's general form serves. The native calls are made outside any try block, so the runtime inlines their
    /// transitions; a call that returns normally with a nil, boolean or number result is finished here too, and
    /// anything else (an error, a missing function, a result on the stack, a result of the wrong kind) goes to
    /// <see cref="FinishPlain"/>. Never inlined: inside a caller's try block the transition would go through a
    /// marshalling stub.
    /// </remarks>
    [SkipLocalsInit]
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal bool CallPlain<T1, T2, T3, T4, TResult>(int function, LuaPath? path, int nargs, T1 a, T2 b, T3 c, T4 d, bool wantResult, out TResult? result)
    {
        result = default;
        if (IsClosed)
        {
            return false;
        }

        nint lua = m_lua;
        int keep = !wantResult ? LuaShim.Drop : LuaMarshal<TResult>.TakesSimpleResults ? LuaShim.KeepComplex : LuaShim.Keep;
        int status;
        LuaValue first;
        int count = wantResult ? 1 : 0;
        if (m_depth == 0 && lua == m_main)
        {
            m_depth++;
            status = CallAtBase(lua, function, path, nargs, a, b, c, d, count, keep, LuaMarshal<TResult>.TakesNumericText, out first);
            m_depth--;
        }
        else
        {
            status = CallNested(lua, function, path, nargs, a, b, c, d, keep, LuaMarshal<TResult>.TakesNumericText, &first, &count);
        }

        if (status == LUA_OK && (!wantResult || (keep == LuaShim.KeepComplex && LuaMarshal<TResult>.FitsSimple(first.Type))))
        {
            m_lastHostException = null;
            if (wantResult)
            {
                result = LuaMarshal<TResult>.FromSimple(this, first);
            }

            if (m_closeRequested)
            {
                AfterCall();
            }

            return true;
        }

        return FinishPlain(lua, status, path, keep, first, count, wantResult, out result);
    }

    // A plain call at the base: the function, the arguments, the protected call with the handler in slot 1, and a
    // lone simple result described and popped. Nothing of the call is left below its result or error message; a
    // result that is not simple (or wanted whole) stays on top. What the shim's general form answers, as it answers.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int CallAtBase<T1, T2, T3, T4>(nint lua, int function, LuaPath? path, int nargs, T1 a, T2 b, T3 c, T4 d, int nresults, int keep, bool numberFirst, out LuaValue first)
    {
        first = default;
        first.Type = LuaValue.None;
        int below = 0;
        if (path != null)
        {
            below = PushPathFunction(lua, path.Keys);
            if (below < 0)
            {
                return LuaShim.ErrorMissing;
            }
        }
        else if (function >= 0)
        {
            lua_rawgeti(lua, LUA_REGISTRYINDEX, function);
        }
        else
        {
            return LuaShim.ErrorStack;
        }

        PushSimple(lua, a, nargs > 0);
        PushSimple(lua, b, nargs > 1);
        PushSimple(lua, c, nargs > 2);
        PushSimple(lua, d, nargs > 3);
        int status = lua_pcall(lua, nargs, nresults, 1);
        if (status != LUA_OK)
        {
            if (below > 0)
            {
                lua_remove(lua, -2);
            }

            return status;
        }

        if (nresults == 0 || keep == LuaShim.Drop)
        {
            lua_settop(lua, -(nresults + below + 1));
        }
        else if (keep == LuaShim.KeepComplex && DescribeTop(lua, numberFirst, ref first))
        {
            lua_settop(lua, -(below + 2));
        }
        else if (below > 0)
        {
            lua_remove(lua, -2);
        }

        return LUA_OK;
    }

    // The function at a path of key references, walked raw from the globals; for a path of two keys or more its
    // table stays below it. How many values sit below the function, or -1 when there is none (nothing is left).
    private static int PushPathFunction(nint lua, int[] keys)
    {
        int last = keys.Length - 1;
        lua_rawgeti(lua, LUA_REGISTRYINDEX, keys[0]);
        lua_rawget(lua, LUA_GLOBALSINDEX);
        for (int i = 1; i <= last; i++)
        {
            if (lua_type(lua, -1) != LUA_TTABLE)
            {
                lua_settop(lua, -2);
                return -1;
            }

            lua_rawgeti(lua, LUA_REGISTRYINDEX, keys[i]);
            lua_rawget(lua, -2);
            if (i < last)
            {
                lua_replace(lua, -2);
            }
        }

        if (lua_type(lua, -1) != LUA_TFUNCTION)
        {
            lua_settop(lua, last > 0 ? -3 : -2);
            return -1;
        }

        return last > 0 ? 1 : 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void PushSimple<T>(nint lua, T value, bool given)
    {
        if (!given)
        {
            return;
        }

        LuaMarshal<T>.TrySimple(value, out int type, out double number);
        if (type == LUA_TBOOLEAN)
        {
            lua_pushboolean(lua, number != 0 ? 1 : 0);
        }
        else
        {
            lua_pushnumber(lua, number);
        }
    }

    // The value on top as the shim describes a result: true when it is nil, a boolean or a number (numeric text as
    // its number when asked).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool DescribeTop(nint lua, bool numberFirst, ref LuaValue value)
    {
        if (numberFirst)
        {
            int numeric;
            double number = lua_tonumberx(lua, -1, &numeric);
            if (numeric != 0)
            {
                value.Type = LuaValue.Number;
                value.NumberValue = number;
                return true;
            }
        }

        int type = lua_type(lua, -1);
        switch (type)
        {
            case LUA_TNONE:
            case LUA_TNIL:
                value.Type = LuaValue.Nil;
                return true;
            case LUA_TBOOLEAN:
                value.Type = LuaValue.Boolean;
                value.Length = lua_toboolean(lua, -1);
                return true;
            case LUA_TNUMBER:
                value.Type = LuaValue.Number;
                value.NumberValue = lua_tonumber(lua, -1);
                return true;
            default:
                value.Type = type;
                return false;
        }
    }

    // A plain call made while another runs (or on a coroutine): the shim's general form, with the handler pushed.
    [SkipLocalsInit]
    private int CallNested<T1, T2, T3, T4>(nint lua, int function, LuaPath? path, int nargs, T1 a, T2 b, T3 c, T4 d, int keep, bool numberFirst, LuaValue* first, int* count)
    {
        PlainArgs args;
        Describe(a, nargs > 0, &args.A);
        Describe(b, nargs > 1, &args.B);
        Describe(c, nargs > 2, &args.C);
        Describe(d, nargs > 3, &args.D);
        fixed (int* keys = path?.Keys)
        {
            return Enter(lua, function, keys, path?.Keys.Length ?? 0, &args.A, nargs, *count, keep, numberFirst ? LuaCallInfo.NumberFirst : 0, first, count);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Describe<T>(T value, bool given, LuaValue* slot)
    {
        if (given)
        {
            LuaMarshal<T>.TrySimple(value, out int type, out double number);
            LuaMarshal<T>.SetSimple(slot, type, number);
        }
    }

    // The rest of a plain call that did not end in the common way: the error, the missing function, the result on
    // the stack, or a result that does not convert.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private bool FinishPlain<TResult>(nint lua, int status, LuaPath? path, int keep, LuaValue first, int count, bool wantResult, out TResult? result)
    {
        try
        {
            return TakeResult(lua, status, path, keep, first, count, wantResult, out result);
        }
        catch (LuaArgumentException e)
        {
            throw new LuaException("result: " + e.Message, e);
        }
        finally
        {
            AfterCall();
        }
    }

    // A typed call's end: false for a missing function (logged), a script error thrown, else the first result
    // (described by the shim, or on top of the stack and popped) as TResult.
    private bool TakeResult<TResult>(nint lua, int status, LuaPath? path, int keep, in LuaValue first, int count, bool wantResult, out TResult? result)
    {
        result = default;
        if (!Succeeded(lua, status, path))
        {
            return false;
        }

        if (count == 0 || !wantResult)
        {
            return true;
        }

        result = keep == LuaShim.KeepComplex && first.Type is LuaValue.Nil or LuaValue.Boolean or LuaValue.Number
            ? LuaMarshal<TResult>.FromSimple(this, first)
            : ReadResult<TResult>(lua, count);
        return true;
    }

    // The argument slots of a plain call, side by side as the shim reads them.
    private struct PlainArgs
    {
        public LuaValue A;
        public LuaValue B;
        public LuaValue C;
        public LuaValue D;
    }

    // The first of the `count` results on top as TResult (default for nil); the results are popped.
    private TResult? ReadResult<TResult>(nint lua, int count)
    {
        int at = lua_gettop(lua) - count + 1;
        try
        {
            return lua_type(lua, at) <= LUA_TNIL ? default : LuaMarshal<TResult>.Get(this, lua, at);
        }
        finally
        {
            lua_settop(lua, at - 1);
        }
    }

    /// <summary>As <see cref="CallTyped"/>, with all results as host values: null for a missing path, empty for none.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal object?[]? CallTypedAll<T1, T2, T3, T4>(int function, LuaPath? path, int nargs, T1 a, T2 b, T3 c, T4 d)
    {
        if (LuaMarshal<T1>.IsPlain && LuaMarshal<T2>.IsPlain && LuaMarshal<T3>.IsPlain && LuaMarshal<T4>.IsPlain)
        {
            return CallPlainAll(function, path, nargs, a, b, c, d);
        }

        return CallDescribedAll(function, path, nargs, a, b, c, d);
    }

    /// <summary>
    /// <see cref="CallTypedAll"/> with arguments that are all numbers or booleans. At the base of the main thread the
    /// call is made here with the API, as <see cref="CallPlain"/> makes it, and the results are read from the stack
    /// (a lone nil, boolean or number without a conversion); elsewhere the shim's general form serves. Never
    /// inlined, for the reason <see cref="CallPlain"/> gives.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private object?[]? CallPlainAll<T1, T2, T3, T4>(int function, LuaPath? path, int nargs, T1 a, T2 b, T3 c, T4 d)
    {
        nint lua = m_lua;
        if (IsClosed || m_depth != 0 || lua != m_main)
        {
            return CallDescribedAll(function, path, nargs, a, b, c, d);
        }

        int top = lua_gettop(lua);
        m_depth++;
        int status = PushCallee(lua, function, path, out int below);
        if (status == LUA_OK)
        {
            PushSimple(lua, a, nargs > 0);
            PushSimple(lua, b, nargs > 1);
            PushSimple(lua, c, nargs > 2);
            PushSimple(lua, d, nargs > 3);
            status = ProtectedCallAll(lua, top, nargs, below);
        }

        m_depth--;
        return EndPlainAll(lua, top, below, status, path);
    }

    /// <summary>
    /// All results of a call with arguments that are all nil, booleans or numbers when boxed (the list form's usual
    /// arguments), or any <see cref="LuaArg"/>, made at the base as <see cref="CallPlainAll"/> makes it;
    /// <see cref="s_notPlain"/> when the arguments or the moment do not allow it (nothing was done).
    /// </summary>
    /// <remarks>
    /// Answers <see cref="s_notPlain"/> rather than a flag and an out value, which would cost a checked write
    /// barrier per call.
    /// </remarks>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private object?[]? TryCallPlainList<TArg>(int function, LuaPath? path, ReadOnlySpan<TArg> arguments)
    {
        nint lua = m_lua;
        // At the base the stack has room for a few values without asking (the shim's road asks for more).
        if (m_depth != 0 || lua != m_main || arguments.Length > PlainBoxedArgs)
        {
            return s_notPlain;
        }

        int top = lua_gettop(lua);
        m_depth++;
        int status = PushCallee(lua, function, path, out int below);
        if (status == LUA_OK)
        {
            // Checked as they are pushed: the first argument of another kind takes everything pushed back off, and
            // the call goes the general road (nothing was called).
            foreach (ref readonly TArg argument in arguments)
            {
                if (!TryPushPlain(lua, argument))
                {
                    lua_settop(lua, top);
                    m_depth--;
                    return s_notPlain;
                }
            }

            status = ProtectedCallAll(lua, top, arguments.Length, below);
        }

        m_depth--;
        return EndPlainAll(lua, top, below, status, path);
    }

    // One argument of the plain road, pushed; false for a boxed value of another kind than nil, a boolean or a number.
    // The kinds are distinct, so their order is only the order of the tests: the integer a host caller's literal
    // boxes comes first.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool TryPushPlain<TArg>(nint lua, in TArg argument)
    {
        if (typeof(TArg) == typeof(LuaArg))
        {
            ref readonly LuaArg value = ref Unsafe.As<TArg, LuaArg>(ref Unsafe.AsRef(in argument));
            if (value.IsNumber)
            {
                lua_pushnumber(lua, value.Number);
            }
            else
            {
                value.Push(this, lua);
            }

            return true;
        }

        switch ((object?)argument)
        {
            case null:
                lua_pushnil(lua);
                return true;
            case int number:
                lua_pushnumber(lua, number);
                return true;
            case double number:
                lua_pushnumber(lua, number);
                return true;
            case bool flag:
                lua_pushboolean(lua, flag ? 1 : 0);
                return true;
            case float number:
                lua_pushnumber(lua, number);
                return true;
            default:
                return false;
        }
    }

    // The function to call on top (from its path or its reference): LUA_OK and how many values sit below it, or the
    // shim's status for a missing function or none given (nothing is left).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int PushCallee(nint lua, int function, LuaPath? path, out int below)
    {
        below = 0;
        if (path != null)
        {
            below = PushPathFunction(lua, path.Keys);
            return below < 0 ? LuaShim.ErrorMissing : LUA_OK;
        }

        if (function < 0)
        {
            return LuaShim.ErrorStack;
        }

        lua_rawgeti(lua, LUA_REGISTRYINDEX, function);
        return LUA_OK;
    }

    // The protected call for all results, with the handler in slot 1. A successful call leaves the function's table
    // (when `below`) under its results, to go with them; an error leaves only its message above `top`.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int ProtectedCallAll(nint lua, int top, int nargs, int below)
    {
        int status = lua_pcall(lua, nargs, LUA_MULTRET, 1);
        if (status != LUA_OK && below > 0)
        {
            lua_remove(lua, top + 1);
        }

        return status;
    }

    // The results above `top` (and the function's table below them, when `below`) as host values, popped (a lone nil,
    // boolean or number without a conversion); a call that did not succeed ends as the shim's roads end it.
    private object?[]? EndPlainAll(nint lua, int top, int below, int status, LuaPath? path)
    {
        if (status != LUA_OK)
        {
            return FinishPlainAll(lua, status, path);
        }

        m_lastHostException = null;
        int count = lua_gettop(lua) - top - below;
        LuaValue first = default;
        first.Type = LuaValue.None;
        if (count == 1 && DescribeTop(lua, false, ref first))
        {
            lua_settop(lua, top);
        }
        else if (below > 0)
        {
            lua_remove(lua, top + 1);
        }

        var results = CollectResults(lua, count, first);
        if (m_closeRequested)
        {
            AfterCall();
        }

        return results;
    }

    // The end of a plain call for all results that did not succeed: a missing function (null, logged) or an error.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private object?[]? FinishPlainAll(nint lua, int status, LuaPath? path)
    {
        try
        {
            return Succeeded(lua, status, path) ? [] : null;
        }
        finally
        {
            AfterCall();
        }
    }

    [SkipLocalsInit]
    private object?[]? CallDescribedAll<T1, T2, T3, T4>(int function, LuaPath? path, int nargs, T1 a, T2 b, T3 c, T4 d)
    {
        if (IsClosed)
        {
            return null;
        }

        nint lua = m_lua;
        int firstStacked = -1;
        LuaValue* args = stackalloc LuaValue[4];
        Span<byte> scratch = stackalloc byte[TextScratch];
        LuaValue first;
        int count;
        int status;
        try
        {
            fixed (byte* pa = a as byte[], pb = b as byte[], pc = c as byte[], pd = d as byte[])
            fixed (int* keys = path?.Keys)
            {
                DescribeArgs(lua, nargs, a, b, c, d, args, pa, pb, pc, pd, ref scratch, ref firstStacked);

                status = Enter(lua, function, keys, path?.Keys.Length ?? 0, args, nargs, LUA_MULTRET, LuaShim.KeepComplex, firstStacked >= 0 ? Pushed : 0, &first, &count);
            }

            return Succeeded(lua, status, path) ? CollectResults(lua, count, first) : null;
        }
        finally
        {
            if (firstStacked >= 0)
            {
                lua_settop(lua, firstStacked - 1);
            }

            AfterCall();
        }
    }

    /// <summary>
    /// All results of a call with a list of arguments, boxed or <see cref="LuaArg"/> (at most
    /// <see cref="LuaShim.MaxArgs"/>): null for a missing path.
    /// </summary>
    /// <remarks>
    /// The plain road is tried from here, so a call that takes it never sets up the general road's frame (its
    /// argument descriptions and text buffer).
    /// </remarks>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal object?[]? CallList<TArg>(int function, LuaPath? path, ReadOnlySpan<TArg> arguments)
    {
        if (IsClosed)
        {
            return null;
        }

        var plain = TryCallPlainList(function, path, arguments);
        return ReferenceEquals(plain, s_notPlain) ? CallDescribedList(function, path, arguments) : plain;
    }

    // CallList of arguments that need describing for the shim (or made inside another call).
    [SkipLocalsInit]
    [MethodImpl(MethodImplOptions.NoInlining)]
    private object?[]? CallDescribedList<TArg>(int function, LuaPath? path, ReadOnlySpan<TArg> arguments)
    {
        nint lua = m_lua;
        int stacked = -1;
        int firstStacked = -1;
        int nargs = arguments.Length;
        LuaValue* args = stackalloc LuaValue[LuaShim.MaxArgs];
        Span<byte> scratch = stackalloc byte[TextScratch];
        LuaValue first;
        int count;
        int status;
        try
        {
            for (int i = 0; i < nargs; i++)
            {
                if (typeof(TArg) == typeof(LuaArg))
                {
                    Unsafe.As<TArg, LuaArg>(ref Unsafe.AsRef(in arguments[i])).Describe(this, lua, &args[i], ref scratch, ref stacked);
                }
                else
                {
                    LuaMarshal<object?>.Describe(this, lua, arguments[i], &args[i], null, ref scratch, ref stacked);
                }

                firstStacked = firstStacked < 0 ? stacked : firstStacked;
            }

            fixed (int* keys = path?.Keys)
            {
                status = Enter(lua, function, keys, path?.Keys.Length ?? 0, args, nargs, LUA_MULTRET, LuaShim.KeepComplex, firstStacked >= 0 ? Pushed : 0, &first, &count);
            }

            return Succeeded(lua, status, path) ? CollectResults(lua, count, first) : null;
        }
        finally
        {
            if (firstStacked >= 0)
            {
                lua_settop(lua, firstStacked - 1);
            }

            AfterCall();
        }
    }

    // Describes the first `nargs` typed arguments; `firstStacked` is the stack index of the first value pushed for
    // the shim to copy (-1 for none), kept current so that a failure part way still lets the caller pop them.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void DescribeArgs<T1, T2, T3, T4>(nint lua, int nargs, T1 a, T2 b, T3 c, T4 d, LuaValue* args,
        byte* pa, byte* pb, byte* pc, byte* pd, ref Span<byte> scratch, ref int firstStacked)
    {
        int stacked = -1;
        if (nargs > 0)
        {
            LuaMarshal<T1>.Describe(this, lua, a, &args[0], pa, ref scratch, ref stacked);
            firstStacked = stacked;
        }

        if (nargs > 1)
        {
            LuaMarshal<T2>.Describe(this, lua, b, &args[1], pb, ref scratch, ref stacked);
            firstStacked = firstStacked < 0 ? stacked : firstStacked;
        }

        if (nargs > 2)
        {
            LuaMarshal<T3>.Describe(this, lua, c, &args[2], pc, ref scratch, ref stacked);
            firstStacked = firstStacked < 0 ? stacked : firstStacked;
        }

        if (nargs > 3)
        {
            LuaMarshal<T4>.Describe(this, lua, d, &args[3], pd, ref scratch, ref stacked);
            firstStacked = firstStacked < 0 ? stacked : firstStacked;
        }
    }

    // At the base (no call into Lua or the host under way, the main thread) the handler waits in stack slot 1,
    // and the stack has room unless values were pushed for the call. Never inlined: the runtime inlines a native
    // call's transition only outside try blocks, and every caller calls from one.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int Enter(nint lua, int function, int* keys, int keyCount, LuaValue* args, int nargs, int nresults, int keep, int flags, LuaValue* first, int* count)
    {
        LuaCallInfo call;
        call.Handler = m_onErrorRef;
        call.Flags = (flags & ~Pushed) | (m_depth == 0 && lua == m_main ? LuaCallInfo.AtBase | ((flags & Pushed) != 0 ? 0 : LuaCallInfo.Roomy) : 0);
        call.Function = function;
        call.PathLength = keyCount;
        call.Path = keys;
        call.Args = args;
        call.NArgs = nargs;
        call.NResults = nresults;
        call.Keep = keep;
        call.Reserved = 0;

        // Nothing managed escapes the native call (every host function catches its own exceptions).
        m_depth++;
        int status = tlua_call(lua, &call, first, count);
        m_depth--;
        return status;
    }

    // False for a missing function (logged for paths); throws for a script error.
    private bool Succeeded(nint lua, int status, LuaPath? path)
    {
        switch (status)
        {
            case LUA_OK:
                m_lastHostException = null;
                return true;
            case LuaShim.ErrorMissing:
                if (path != null)
                {
                    Log.Warning($"Lua function {path.Path} not exists");
                }

                return false;
            case LuaShim.ErrorStack:
                throw new LuaException("Lua stack overflow");
            default:
                CheckStatus(lua, status);
                return false;
        }
    }

    // The results as host values, popped: a lone nil, boolean or number was left in `first` by the shim, the others
    // are the top `count` values.
    private object?[] CollectResults(nint lua, int count, in LuaValue first)
    {
        if (count == 0)
        {
            return [];
        }

        if (count == 1 && first.Type is LuaValue.Nil or LuaValue.Boolean or LuaValue.Number)
        {
            return [LuaBoxes.Of(first)];
        }

        int at = lua_gettop(lua) - count + 1;
        var results = new object?[count];
        try
        {
            for (int i = 0; i < count; i++)
            {
                results[i] = ToObject(lua, at + i);
            }
        }
        finally
        {
            lua_settop(lua, at - 1);
        }

        return results;
    }
}
