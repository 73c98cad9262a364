using Microsoft.Win32.SafeHandles;
using Tovrin.Lua.Protobuf.Schema;
using static Tovrin.Lua.Native.LuaNative;

namespace Tovrin.Lua.Protobuf;

/// <summary>A <c>pb.Buffer</c>: bytes being built with <c>pack</c>, or the target of <c>pb.encode</c>.</summary>
internal sealed class PbBuffer
{
    public WireWriter Writer { get; } = new();
}

// pb.slice, pb.buffer, pb.conv and pb.io.
internal sealed unsafe partial class PbModule
{
    // ----- pb.slice -----

    private IEnumerable<(string, LuaHostFunction)> SliceFunctions() =>
    [
        ("new", SliceNew),
        ("delete", c =>
        {
            CheckSlice(c.L, 1).Reset([], 0, 0);
            return 0;
        }),
        ("reset", c =>
        {
            ResetSlice(c.L, CheckSlice(c.L, 1), 2);
            lua_settop(c.L, 1);
            return 1;
        }),
        ("__len", c => c.Push(CheckSlice(c.L, 1).Remaining.Length)),
        ("result", c =>
        {
            ReadOnlySpan<byte> rest = CheckSlice(c.L, 1).Remaining;
            (int start, int end) = Range(c.L, 2, 3, rest.Length);
            lua_pushbytes(c.L, rest[start..end]);
            return 1;
        }),
        ("level", SliceLevel),
        ("enter", SliceEnter),
        ("leave", c =>
        {
            nint L = c.L;
            PbSlice s = CheckSlice(L, 1);
            int count = lua_type(L, 2) <= LUA_TNIL ? 1 : (int)Math.Clamp((long)CheckInteger(L, 2), 0, int.MaxValue);
            int level = s.Leave(count);
            lua_settop(L, 1);
            lua_pushnumber(L, level);
            return 2;
        }),
        ("unpack", SliceUnpack),
    ];

    private PbSlice CheckSlice(nint L, int idx) =>
        TryGetHandle(L, idx, m_sliceMeta, out PbSlice? s) ? s : throw ArgError(idx, "pb.Slice expected, got " + TypeName(L, idx));

    // slice.new(data[, i[, j]]): a slice over bytes i..j of the data.
    private int SliceNew(LuaCall c)
    {
        nint L = c.L;
        var slice = new PbSlice();
        ResetSlice(L, slice, 1);
        PushHandle(L, slice, m_sliceMeta);
        return 1;
    }

    private void ResetSlice(nint L, PbSlice slice, int dataArg)
    {
        if (lua_type(L, dataArg) <= LUA_TNIL)
        {
            slice.Reset([], 0, 0);
            return;
        }

        ReadOnlySpan<byte> data = CheckData(L, dataArg);
        (int start, int end) = Range(L, dataArg + 1, dataArg + 2, data.Length);
        slice.Reset(data, start, end);
    }

    // s:level(): how many views are stacked; s:level(n): cursor, start and end (1-based) of the n-th, nothing beyond.
    private int SliceLevel(LuaCall c)
    {
        nint L = c.L;
        PbSlice s = CheckSlice(L, 1);
        if (lua_type(L, 2) <= LUA_TNIL)
        {
            lua_pushnumber(L, s.Level);
            return 1;
        }

        long level = (long)CheckInteger(L, 2);
        level = level < 0 ? s.Level + level + 1 : level;
        if (level < 1 || level > s.Level)
        {
            return 0;
        }

        (int position, int start, int end) = s.LevelInfo((int)level);
        lua_pushnumber(L, position + 1);
        lua_pushnumber(L, start + 1);
        lua_pushnumber(L, end);
        return 3;
    }

    // s:enter(): into the length-delimited value at the cursor; s:enter(i[, j]): into bytes i..j of the view.
    private int SliceEnter(LuaCall c)
    {
        nint L = c.L;
        PbSlice s = CheckSlice(L, 1);
        if (lua_type(L, 2) <= LUA_TNIL)
        {
            if (!s.Enter())
            {
                throw new LuaScriptException($"bytes wireformat expected at offset {s.Position + 1}");
            }
        }
        else
        {
            CheckInteger(L, 2);
            (int start, int end) = Range(L, 2, 3, s.View.Length);
            s.Enter(start, end);
        }

        lua_settop(L, 1);
        return 1;
    }

    // s:unpack(fmt, ...), or slice.unpack(data, fmt, ...) over a string.
    private int SliceUnpack(LuaCall c)
    {
        nint L = c.L;
        if (!TryGetHandle(L, 1, m_sliceMeta, out PbSlice? s))
        {
            s = new PbSlice();
            ReadOnlySpan<byte> data = CheckData(L, 1);
            s.Reset(data, 0, data.Length);
        }

        string format = CheckString(L, 2);
        return PbFormat.Unpack(this, L, s, format, 3);
    }

    // ----- pb.buffer -----

    private IEnumerable<(string, LuaHostFunction)> BufferFunctions() =>
    [
        ("new", c =>
        {
            var b = new PbBuffer();
            Append(c.L, b.Writer, 1);
            PushHandle(c.L, b, m_bufferMeta);
            return 1;
        }),
        ("delete", c =>
        {
            CheckBuffer(c.L, 1).Writer.Reset(0);
            return 0;
        }),
        ("reset", c =>
        {
            WireWriter w = CheckBuffer(c.L, 1).Writer;
            w.Clear();
            Append(c.L, w, 2);
            lua_settop(c.L, 1);
            return 1;
        }),
        ("__len", c => c.Push(CheckBuffer(c.L, 1).Writer.Length)),
        ("tohex", c => c.Push(ToHex(c, 1))),
        ("result", c =>
        {
            ReadOnlySpan<byte> data = CheckData(c.L, 1);
            (int start, int end) = Range(c.L, 2, 3, data.Length);
            lua_pushbytes(c.L, data[start..end]);
            return 1;
        }),
        ("pack", BufferPack),
    ];

    private PbBuffer CheckBuffer(nint L, int idx) =>
        TryGetHandle(L, idx, m_bufferMeta, out PbBuffer? b) ? b : throw ArgError(idx, "pb.Buffer expected, got " + TypeName(L, idx));

    // Appends the bytes of every argument from `first` on.
    private void Append(nint L, WireWriter w, int first)
    {
        for (int i = first; i <= lua_gettop(L); i++)
        {
            w.WriteRaw(CheckData(L, i));
        }
    }

    // b:pack(fmt, ...) appends and returns b; buffer.pack(fmt, ...) returns the packed bytes.
    private int BufferPack(LuaCall c)
    {
        nint L = c.L;
        if (TryGetHandle(L, 1, m_bufferMeta, out PbBuffer? b))
        {
            PbFormat.Pack(this, L, b.Writer, CheckString(L, 2), 3);
            lua_settop(L, 1);
            return 1;
        }

        WireWriter w = RentWriter();
        try
        {
            PbFormat.Pack(this, L, w, CheckString(L, 1), 2);
            lua_pushbytes(L, w.Written);
        }
        finally
        {
            ReturnWriter(w);
        }

        return 1;
    }

    // ----- pb.conv -----

    private IEnumerable<(string, LuaHostFunction)> ConvFunctions() =>
    [
        ("encode_int32", c => Integer(c, WireFormat.ExtendInt32((int)CheckInteger(c.L, 1)), unsigned: true)),
        ("decode_int32", c => Integer(c, (ulong)(long)(int)CheckInteger(c.L, 1), unsigned: false)),
        ("encode_uint32", c => Integer(c, (uint)CheckInteger(c.L, 1), unsigned: true)),
        ("decode_uint32", c => Integer(c, (uint)CheckInteger(c.L, 1), unsigned: true)),
        ("encode_sint32", c => Integer(c, WireFormat.EncodeZigZag32((int)CheckInteger(c.L, 1)), unsigned: true)),
        ("decode_sint32", c => Integer(c, (ulong)(long)WireFormat.DecodeZigZag32((uint)CheckInteger(c.L, 1)), unsigned: false)),
        ("encode_sint64", c => Integer(c, WireFormat.EncodeZigZag64((long)CheckInteger(c.L, 1)), unsigned: true)),
        ("decode_sint64", c => Integer(c, (ulong)WireFormat.DecodeZigZag64(CheckInteger(c.L, 1)), unsigned: false)),
        ("encode_float", c => Integer(c, WireFormat.FloatBits((float)CheckNumber(c.L, 1)), unsigned: true)),
        ("decode_float", c => c.Push((double)WireFormat.FloatFromBits((uint)CheckInteger(c.L, 1)))),
        ("encode_double", c => Integer(c, WireFormat.DoubleBits(CheckNumber(c.L, 1)), unsigned: true)),
        ("decode_double", c => c.Push(WireFormat.DoubleFromBits(CheckInteger(c.L, 1)))),
    ];

    private int Integer(LuaCall c, ulong bits, bool unsigned)
    {
        PushInteger(c.L, bits, unsigned, State(c.L).Options.Int64Mode);
        return 1;
    }

    // ----- pb.io -----

    // io.read([name]): the whole file, or all of standard input.
    private int IoRead(LuaCall c)
    {
        nint L = c.L;
        bool stdin = lua_type(L, 1) <= LUA_TNIL;
        string name = stdin ? "stdin" : CheckString(L, 1);
        try
        {
            if (stdin)
            {
                using var input = new FileStream(new SafeFileHandle(0, ownsHandle: false), FileAccess.Read);
                using var copy = new MemoryStream();
                input.CopyTo(copy);
                lua_pushbytes(L, copy.GetBuffer().AsSpan(0, (int)copy.Length));
            }
            else
            {
                lua_pushbytes(L, ReadFile(name));
            }

            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return FileFailure(L, name, e);
        }
    }

    // io.write(...): the arguments' bytes to standard output.
    private int IoWrite(LuaCall c)
    {
        nint L = c.L;
        try
        {
            using var output = new FileStream(new SafeFileHandle(1, ownsHandle: false), FileAccess.Write);
            for (int i = 1; i <= lua_gettop(L); i++)
            {
                output.Write(CheckData(L, i));
            }
        }
        catch (Exception e) when (e is IOException or NotSupportedException)
        {
            return FileFailure(L, "stdout", e);
        }

        lua_pushboolean(L, 1);
        return 1;
    }

    // io.dump(name, ...): the arguments' bytes into the file, replacing it.
    private int IoDump(LuaCall c)
    {
        nint L = c.L;
        string name = CheckString(L, 1);
        var bytes = new WireWriter();
        for (int i = 2; i <= lua_gettop(L); i++)
        {
            bytes.WriteRaw(CheckData(L, i));
        }

        try
        {
            File.WriteAllBytes(name, bytes.ToArray());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return FileFailure(L, name, e);
        }

        lua_pushboolean(L, 1);
        return 1;
    }
}
