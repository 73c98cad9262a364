/*
 * Converts values between the Lua stack and the host in both directions. PushObject and PushTable
 * carry host values in; ToObject reads a value by its Lua type, TryConvert reads it for a wanted
 * host type, and ToHostTable copies a whole table. Integers too large for a double travel as
 * 64-bit cdata, made and recognised by two Lua helpers kept in the registry. Readers leave the
 * stack height unchanged and pushers add one value, so callers can count slots.
 */
using System.Collections;
using static Tovrin.Lua.Native.LuaNative;

namespace Tovrin.Lua;

// Value marshalling between the Lua stack and host values.
public sealed unsafe partial class LuaState
{
    /// <summary>Integers with |v| up to 2^53 cross as plain numbers (exact); larger ones as int64_t/uint64_t cdata.</summary>
    public const long MaxExactInteger = 1L << 53;

    /// <summary>
    /// Levels count from 0, so 65 nested levels pass and the next one, at depth 65, throws. This
    /// bound is what ends the recursion on a structure that contains itself.
    /// </summary>
    private const int MaxTableDepth = 64;

    /// <summary>Pushes a host value by its run-time type.</summary>
    internal void PushObject(nint lua, object? o)
    {
        switch (o)
        {
            case null:
                lua_pushnil(lua);
                break;
            case string s:
                lua_pushstring(lua, s);
                break;
            case bool b:
                lua_pushboolean(lua, b ? 1 : 0);
                break;
            case double d:
                lua_pushnumber(lua, d);
                break;
            case int i:
                lua_pushnumber(lua, i);
                break;
            case float f:
                lua_pushnumber(lua, f);
                break;
            case long l:
                PushInt64(lua, l);
                break;
            case ulong ul:
                PushUInt64(lua, ul);
                break;
            case uint ui:
                lua_pushnumber(lua, ui);
                break;
            case short sh:
                lua_pushnumber(lua, sh);
                break;
            case ushort us:
                lua_pushnumber(lua, us);
                break;
            case byte by:
                lua_pushnumber(lua, by);
                break;
            case sbyte sb:
                lua_pushnumber(lua, sb);
                break;
            case decimal m:
                lua_pushnumber(lua, (double)m);
                break;
            case byte[] bytes:
                lua_pushbytes(lua, bytes);
                break;
            case ILuaByteString text:
                lua_pushbytes(lua, text.Bytes);
                break;
            // The reference is resolved against this state; when that fails, nil is pushed, so
            // exactly one slot is still added.
            case LuaRef r:
                if (r.TryGetReference(this, out int reference))
                {
                    lua_rawgeti(lua, LUA_REGISTRYINDEX, reference);
                }
                else
                {
                    lua_pushnil(lua);
                }

                break;
            // Lua sees the numeric value of an enum, not its name; ConvertNumber turns such a
            // number back into the enum.
            case Enum e:
                lua_pushnumber(lua, Convert.ToDouble(e, System.Globalization.CultureInfo.InvariantCulture));
                break;
            case nint p:
                lua_pushlightuserdata(lua, (void*)p);
                break;
            case LuaHostFunction fn:
                PushHostFunction(lua, "function", fn, transient: true);
                break;
            // Collections land here as well: a List passed directly becomes a host object, and a
            // Lua table is built from it only by way of PushTable.
            default:
                PushUserdata(lua, o);
                break;
        }
    }

    internal void PushInt64(nint lua, long v)
    {
        // Both bounds are inclusive: 9007199254740992 crosses as a number, 9007199254740993 as
        // cdata, because a double cannot hold the latter.
        if (v >= -MaxExactInteger && v <= MaxExactInteger)
        {
            lua_pushnumber(lua, v);
        }
        else
        {
            // The cast keeps the two's complement bits, and the flag tells the helper to make a
            // signed box for them.
            PushCData64(lua, (ulong)v, unsigned: false);
        }
    }

    internal void PushUInt64(nint lua, ulong v)
    {
        if (v <= MaxExactInteger)
        {
            lua_pushnumber(lua, v);
        }
        else
        {
            PushCData64(lua, v, unsigned: true);
        }
    }

    private void PushCData64(nint lua, ulong bits, bool unsigned)
    {
        // The helper is asked for an empty box of the right signedness and the bits are then
        // written straight into its memory. Passing the value as an argument would send it through
        // a double and lose the low bits.
        lua_rawgeti(lua, LUA_REGISTRYINDEX, m_new64Ref);
        lua_pushboolean(lua, unsigned ? 1 : 0);
        // Success or failure, the call leaves exactly one value, a result or an error, so the
        // single pop on the fallback path balances the stack.
        if (lua_pcall(lua, 1, 1, 0) == LUA_OK && lua_type(lua, -1) == LUA_TCDATA)
        {
            *(ulong*)lua_topointer(lua, -1) = bits;
            return;
        }

        // No FFI in this interpreter: the nearest number is the best we can do.
        lua_pop(lua, 1);
        // Signed bits go back through long first: read as unsigned, -1 would come out near 1.8e19.
        lua_pushnumber(lua, unsigned ? bits : (double)(long)bits);
    }

    /// <summary>Reads an int64_t or uint64_t cdata; false for every other value.</summary>
    internal bool TryGetCData64(nint lua, int idx, out ulong bits, out bool unsigned)
    {
        bits = 0;
        unsigned = false;
        if (lua_type(lua, idx) != LUA_TCDATA)
        {
            return false;
        }

        // Must be fixed before the pushes below; an index of -1 would otherwise mean the helper
        // function instead of the value.
        idx = AbsIndex(lua, idx);
        lua_rawgeti(lua, LUA_REGISTRYINDEX, m_kind64Ref);
        lua_pushvalue(lua, idx);
        // The helper answers 0 for cdata that is no 64-bit integer and 2 for unsigned; any other
        // number is taken as signed. A failed call counts as 0.
        int kind = lua_pcall(lua, 1, 1, 0) == LUA_OK ? (int)lua_tonumber(lua, -1) : 0;
        lua_pop(lua, 1);
        if (kind == 0)
        {
            return false;
        }

        // Read only after the kind check, since other cdata need not hold an eight-byte integer at
        // this address.
        bits = *(ulong*)lua_topointer(lua, idx);
        unsigned = kind == 2;
        return true;
    }

    /// <summary>
    /// With five values on the stack, -1 becomes 5 and -2 becomes 4. Positive indices and
    /// pseudo-indices, which lie at or below LUA_REGISTRYINDEX, pass unchanged.
    /// </summary>
    internal static int AbsIndex(nint lua, int idx) =>
        idx < 0 && idx > LUA_REGISTRYINDEX ? lua_gettop(lua) + idx + 1 : idx;

    /// <summary>True for numbers, numeric strings and 64-bit integer cdata.</summary>
    internal bool IsNumber(nint lua, int idx) =>
        lua_isnumber(lua, idx) != 0 || (lua_type(lua, idx) == LUA_TCDATA && TryGetCData64(lua, idx, out _, out _));

    /// <summary>The value at idx as a double (numbers, numeric strings, 64-bit cdata); 0 otherwise.</summary>
    internal double ToDouble(nint lua, int idx)
    {
        // Cdata is tried first because lua_tonumber answers 0 for it.
        if (lua_type(lua, idx) == LUA_TCDATA && TryGetCData64(lua, idx, out ulong bits, out bool unsigned))
        {
            return unsigned ? bits : (double)(long)bits;
        }

        return lua_tonumber(lua, idx);
    }

    /// <summary>The value at idx as a 64-bit integer, truncated toward zero (saturating).</summary>
    internal long ToInt64(nint lua, int idx)
    {
        if (lua_type(lua, idx) == LUA_TCDATA && TryGetCData64(lua, idx, out ulong bits, out _))
        {
            // The bits are reinterpreted, not clamped: a uint64_t of 2^63 or more comes out
            // negative.
            return (long)bits;
        }

        return (long)lua_tonumber(lua, idx);
    }

    /// <summary>
    /// Takes 64-bit cdata by its bits, so an int64_t of -1 yields the largest ulong; numbers and
    /// numeric strings are truncated from their double.
    /// </summary>
    internal ulong ToUInt64(nint lua, int idx)
    {
        if (lua_type(lua, idx) == LUA_TCDATA && TryGetCData64(lua, idx, out ulong bits, out _))
        {
            return bits;
        }

        return (ulong)lua_tonumber(lua, idx);
    }

    /// <summary>
    /// The value at idx as a host value: nil → null, booleans, numbers as double, strings (byte[] when not valid UTF-8), tables and functions
    /// as references, host objects as themselves, 64-bit cdata as long (ulong for uint64_t), light userdata as
    /// nint; threads and other values → null.
    /// </summary>
    internal object? ToObject(nint lua, int idx)
    {
        switch (lua_type(lua, idx))
        {
            case LUA_TBOOLEAN:
                return LuaBoxes.Boolean(lua_toboolean(lua, idx) != 0);
            case LUA_TNUMBER:
                return LuaBoxes.Number(lua_tonumber(lua, idx));
            case LUA_TSTRING:
                return StringOrBytes(lua, idx);
            case LUA_TTABLE:
                // luaL_ref pops what it stores, so a copy is pushed to keep the caller's slot.
                // Each call makes a new registry reference, hence two reads of one table give two
                // LuaTable objects.
                lua_pushvalue(lua, idx);
                return new LuaTable(this, luaL_ref(lua, LUA_REGISTRYINDEX));
            case LUA_TFUNCTION:
                lua_pushvalue(lua, idx);
                return new LuaFunction(this, luaL_ref(lua, LUA_REGISTRYINDEX));
            case LUA_TUSERDATA:
                return TryGetUserdata(lua, idx, out object? o) ? o : null;
            case LUA_TLIGHTUSERDATA:
                return (nint)lua_touserdata(lua, idx);
            case LUA_TCDATA:
                if (TryGetCData64(lua, idx, out ulong bits, out bool unsigned))
                {
                    // long and ulong have no common type, so each branch is boxed as itself and
                    // the caller can tell the two apart by type.
                    return unsigned ? bits : (long)bits;
                }

                return null;
            default:
                return null;
        }
    }

    // Text comes back as a string; a Lua string that is not valid UTF-8 is binary data and comes back as bytes.
    private static object StringOrBytes(nint lua, int idx)
    {
        // The explicit length keeps zero bytes inside the string. A length beyond int range throws
        // instead of being cut.
        byte* p = lua_tolstring(lua, idx, out nuint len);
        var bytes = new ReadOnlySpan<byte>(p, checked((int)len));
        // Validity is tested first because GetString would replace bad bytes silently: a lone 0xFF
        // comes back as a one-byte array, not as a replacement character.
        return System.Text.Unicode.Utf8.IsValid(bytes) ? System.Text.Encoding.UTF8.GetString(bytes) : bytes.ToArray();
    }

    /// <summary>The name of the value's kind for error texts: the class name of host objects, else Lua's type name.</summary>
    internal string TypeNameAt(nint lua, int idx)
    {
        int t = lua_type(lua, idx);
        if (t == LUA_TUSERDATA && TryGetUserdata(lua, idx, out object? o) && o != null)
        {
            return ClassNameOf(o.GetType());
        }

        return lua_typenamestring(lua, t);
    }

    /// <summary>The kind a parameter of this type expects, as error texts name it.</summary>
    internal string ExpectedName(Type t)
    {
        // Names follow what TryConvert accepts, so a type added there usually needs its name here;
        // enums count as numbers through IsNumeric.
        if (t == typeof(bool))
        {
            return "boolean";
        }

        if (IsNumeric(t))
        {
            return "number";
        }

        if (t == typeof(string) || t == typeof(byte[]))
        {
            return "string";
        }

        if (t == typeof(LuaFunction))
        {
            return "function";
        }

        if (t == typeof(LuaTable))
        {
            return "table";
        }

        return ClassNameOf(t);
    }

    /// <summary>
    /// nint and Nullable types are not numeric here, since their type code is Object; TryConvert
    /// treats them in its later branches.
    /// </summary>
    internal static bool IsNumeric(Type t)
    {
        if (t.IsEnum)
        {
            return true;
        }

        switch (Type.GetTypeCode(t))
        {
            case TypeCode.Byte:
            case TypeCode.SByte:
            case TypeCode.Int16:
            case TypeCode.UInt16:
            case TypeCode.Int32:
            case TypeCode.UInt32:
            case TypeCode.Int64:
            case TypeCode.UInt64:
            case TypeCode.Single:
            case TypeCode.Double:
            case TypeCode.Decimal:
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Converts the value at idx to a host parameter of type t by the binding's rules (numbers truncated toward
    /// zero for integer types, text accepting numbers and nil, objects accepting derived classes, nil for
    /// reference types); false when the value does not fit.
    /// </summary>
    internal bool TryConvert(nint lua, int idx, Type t, out object? value)
    {
        // Preset so that the branches accepting nil can return true without assigning anything.
        value = null;
        int lt = lua_type(lua, idx);
        if (t == typeof(object))
        {
            value = ToObject(lua, idx);
            return true;
        }

        if (t == typeof(bool))
        {
            // Only a real boolean fits, and nil is refused. The value is set even on a mismatch,
            // so callers must look at the result first.
            value = lua_toboolean(lua, idx) != 0;
            return lt == LUA_TBOOLEAN;
        }

        if (t == typeof(string))
        {
            if (lt == LUA_TNIL || lt == LUA_TNONE)
            {
                return true;
            }

            if (lt is LUA_TSTRING or LUA_TNUMBER)
            {
                // Lua's string conversion changes a number in its stack slot into text.
                // TryConvertArray hands over a pushed copy, which leaves the table's own element
                // alone.
                value = lua_tostring(lua, idx);
                return true;
            }

            return false;
        }

        if (IsNumeric(t))
        {
            // Numeric strings such as "12" pass this test; nil does not, so a numeric parameter
            // cannot be left out.
            if (!IsNumber(lua, idx))
            {
                return false;
            }

            value = ConvertNumber(lua, idx, t);
            return true;
        }

        // Has to come before the general array branch: bytes are taken from a Lua string or from a
        // host byte[], which is passed on as the same object, and never from a table.
        if (t == typeof(byte[]))
        {
            if (lt == LUA_TSTRING)
            {
                value = lua_tobytes(lua, idx);
                return true;
            }

            if (lt == LUA_TUSERDATA && TryGetUserdata(lua, idx, out object? ud) && ud is byte[])
            {
                value = ud;
                return true;
            }

            return lt is LUA_TNIL or LUA_TNONE;
        }

        if (t == typeof(LuaFunction) || t == typeof(LuaTable))
        {
            if (lt is LUA_TNIL or LUA_TNONE)
            {
                return true;
            }

            // The type is compared before ToObject runs, so a mismatch creates no registry
            // reference.
            if (lt != (t == typeof(LuaFunction) ? LUA_TFUNCTION : LUA_TTABLE))
            {
                return false;
            }

            value = ToObject(lua, idx);
            return true;
        }

        // A host object of an unfitting class falls through to the last line, which refuses it
        // because it is not nil.
        if (lt == LUA_TUSERDATA && TryGetUserdata(lua, idx, out object? obj) && obj != null && t.IsInstanceOfType(obj))
        {
            value = obj;
            return true;
        }

        // Reached when the value is a Lua table, whose elements are copied into a new array; a
        // host array was already returned above as itself.
        if (t.IsArray && lt == LUA_TTABLE)
        {
            return TryConvertArray(lua, idx, t.GetElementType()!, out value);
        }

        if (t == typeof(nint) && lt == LUA_TLIGHTUSERDATA)
        {
            value = (nint)lua_touserdata(lua, idx);
            return true;
        }

        // nil fits every reference type and Nullable<T>.
        return (lt is LUA_TNIL or LUA_TNONE) && (!t.IsValueType || Nullable.GetUnderlyingType(t) != null);
    }

    /// <summary>
    /// The 64-bit targets have their own readers because going through a double would round cdata
    /// past 2^53. The rest read a double and cast it, so for an int both 3.9 and -3.9 lose their
    /// fraction and give 3 and -3.
    /// </summary>
    private object ConvertNumber(nint lua, int idx, Type t)
    {
        Type target = t.IsEnum ? Enum.GetUnderlyingType(t) : t;
        // The arms share no common type, as double and decimal do not convert implicitly to each
        // other, so each result is boxed in its own type. Without the decimal arm they would all
        // become double, and an int would arrive as a boxed double.
        object n = Type.GetTypeCode(target) switch
        {
            TypeCode.Int64 => ToInt64(lua, idx),
            TypeCode.UInt64 => ToUInt64(lua, idx),
            TypeCode.Int32 => (int)ToDouble(lua, idx),
            TypeCode.UInt32 => (uint)ToDouble(lua, idx),
            TypeCode.Int16 => (short)ToDouble(lua, idx),
            TypeCode.UInt16 => (ushort)ToDouble(lua, idx),
            TypeCode.Byte => (byte)ToDouble(lua, idx),
            TypeCode.SByte => (sbyte)ToDouble(lua, idx),
            TypeCode.Single => (float)ToDouble(lua, idx),
            TypeCode.Decimal => (decimal)ToDouble(lua, idx),
            _ => ToDouble(lua, idx),
        };
        // Any number is accepted, whether or not the enum defines a member for it.
        return t.IsEnum ? Enum.ToObject(t, n) : n;
    }

    /// <summary>
    /// Copies elements 1..n of a table into a host array, where n is the raw length; an empty table
    /// gives an empty array and one unfitting element fails the whole conversion. Nested arrays
    /// recurse through TryConvert, as deep as the element type is nested, so a table containing
    /// itself cannot make this endless.
    /// </summary>
    private bool TryConvertArray(nint lua, int idx, Type element, out object? value)
    {
        idx = AbsIndex(lua, idx);
        int n = (int)Math.Min(lua_objlen(lua, idx), int.MaxValue);
        var array = Array.CreateInstance(element, n);
        for (int i = 0; i < n; i++)
        {
            lua_rawgeti(lua, idx, i + 1);
            bool ok = TryConvert(lua, -1, element, out object? item);
            // Popped before the result is tested, so the early return leaves the stack balanced.
            lua_pop(lua, 1);
            if (!ok)
            {
                value = null;
                return false;
            }

            array.SetValue(item, i);
        }

        value = array;
        return true;
    }

    /// <summary>
    /// Builds the table on the current thread and moves it into the registry; null gives an empty
    /// table. The finally block removes half-built tables when PushTable throws on deep nesting.
    /// </summary>
    private LuaTable NewTableFrom(IEnumerable? values)
    {
        nint lua = m_lua;
        int top = lua_gettop(lua);
        try
        {
            if (values == null)
            {
                lua_newtable(lua);
            }
            else
            {
                PushTable(lua, values, 0);
            }

            return new LuaTable(this, luaL_ref(lua, LUA_REGISTRYINDEX));
        }
        finally
        {
            lua_settop(lua, top);
        }
    }

    // Pushes a dictionary or a sequence as a new table, nested ones as nested tables.
    internal void PushTable(nint lua, IEnumerable values, int depth)
    {
        if (depth > MaxTableDepth)
        {
            throw new LuaException("table nesting too deep (a cycle?)");
        }

        // Each level keeps its table, and for a dictionary also the pending key, on the stack
        // while deeper levels run, so every level reserves its own room.
        if (lua_checkstack(lua, 4) == 0)
        {
            throw new LuaException("Lua stack overflow");
        }

        // Asks for the non-generic interface; a type that has only the generic one is treated as a
        // sequence of pairs.
        if (values is IDictionary dictionary)
        {
            lua_createtable(lua, 0, dictionary.Count);
            foreach (DictionaryEntry entry in dictionary)
            {
                PushNested(lua, entry.Key, depth);
                PushNested(lua, entry.Value, depth);
                // Lua raises an error when nil is used as a key. A key can become nil here, for
                // instance a LuaRef that no longer resolves, and that entry is left out.
                if (lua_type(lua, -2) == LUA_TNIL)
                {
                    lua_pop(lua, 2);
                    continue;
                }

                lua_rawset(lua, -3);
            }

            return;
        }

        lua_newtable(lua);
        int i = 1;
        foreach (object? item in values)
        {
            PushNested(lua, item, depth);
            // The index advances for null items too, so a, null, c fills slots 1 and 3 and leaves
            // a hole at 2.
            lua_rawseti(lua, -2, i++);
        }
    }

    private void PushNested(nint lua, object? value, int depth)
    {
        // Strings are sequences of characters and byte arrays become Lua strings, so both go to
        // PushObject. Other nested arrays go there too and stay host objects, although an array
        // given to PushTable itself becomes a table.
        if (value is IEnumerable e and not string and not byte[] and not Array)
        {
            PushTable(lua, e, depth + 1);
        }
        else
        {
            PushObject(lua, value);
        }
    }

    /// <summary>Deep copy of the table at idx: a sequence (keys 1..n) becomes a list, any other table a dictionary.</summary>
    internal object ToHostTable(nint lua, int idx, int depth)
    {
        if (depth > MaxTableDepth)
        {
            throw new LuaException("table nesting too deep (a cycle?)");
        }

        // Needed before lua_pushnil and for the recursive calls, which pass -1.
        idx = AbsIndex(lua, idx);
        lua_checkstack(lua, 4);
        var dictionary = new Dictionary<object, object?>();
        long count = 0;
        bool sequence = true;
        lua_pushnil(lua);
        while (lua_next(lua, idx) != 0)
        {
            // Entries keyed by a table are dropped, though their value is still converted, so it
            // can still throw on depth.
            object? key = lua_type(lua, -2) == LUA_TTABLE ? null : KeyOf(lua, -2);
            object? value = lua_type(lua, -1) == LUA_TTABLE ? ToHostTable(lua, -1, depth + 1) : ToObject(lua, -1);
            // The key stays on the stack because lua_next continues from it.
            lua_pop(lua, 1);
            if (key == null)
            {
                continue;
            }

            dictionary[key] = value;
            count++;
            // Whole numbers from 1 up keep the table a candidate for a list; one key such as 0,
            // 1.5 or "x" makes it a dictionary.
            if (key is not double d || d != Math.Floor(d) || d < 1)
            {
                sequence = false;
            }
        }

        // Comparing length with count rules out most gaps cheaply: keys 1, 2 and 5 make three
        // entries but not a length of 3.
        if (sequence && dictionary.Count > 0 && (long)lua_objlen(lua, idx) == count)
        {
            var list = new List<object?>((int)count);
            for (int i = 1; i <= count; i++)
            {
                // The length of a table with holes may be any border, so keys 1, 3 and 7 could
                // report 3 and pass the test above; the missing 2 is found here. The lookup casts
                // to double because KeyOf boxes numeric keys as double and a boxed int would not
                // match.
                if (!dictionary.TryGetValue((double)i, out object? item))
                {
                    return dictionary;
                }

                list.Add(item);
            }

            return list;
        }

        // A table without usable keys gives an empty list, since nothing tells an empty sequence
        // from an empty map.
        return sequence && dictionary.Count == 0 ? new List<object?>() : dictionary;
    }

    // A key for a host dictionary: never converts the key in place (lua_next needs it unchanged).
    private object? KeyOf(nint lua, int idx) => lua_type(lua, idx) switch
    {
        LUA_TNUMBER => lua_tonumber(lua, idx),
        LUA_TSTRING => lua_tostring(lua, idx),
        LUA_TBOOLEAN => lua_toboolean(lua, idx) != 0,
        _ => ToObject(lua, idx),
    };
}
