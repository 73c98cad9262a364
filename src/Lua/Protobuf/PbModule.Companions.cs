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
        ("new", c => SliceNew(c, 1)),
        ("delete", c =>
        {
            CheckSlice(c.Lua, 1).Reset([], 0, 0);
            return 0;
        }),
        ("reset", c =>
        {
            ResetSlice(c.Lua, CheckSlice(c.Lua, 1), 2);
            lua_settop(c.Lua, 1);
            return 1;
        }),
        ("__len", c => c.Push(CheckSlice(c.Lua, 1).Remaining.Length)),
        ("tohex", c => c.Push(ToHex(c, 1))),
        ("result", c =>
        {
            ReadOnlySpan<byte> rest = CheckSlice(c.Lua, 1).Remaining;
            (int start, int end) = Range(c.Lua, 2, 3, rest.Length);
            lua_pushbytes(c.Lua, rest[start..end]);
            return 1;
        }),
        ("level", SliceLevel),
        ("enter", SliceEnter),
        ("leave", c =>
        {
            nint lua = c.Lua;
            PbSlice s = CheckSlice(lua, 1);
            int count = lua_type(lua, 2) <= LUA_TNIL ? 1 : (int)Math.Clamp((long)CheckInteger(lua, 2), 0, int.MaxValue);
            if (count > s.Level)
            {
                throw new LuaScriptException($"level ({count}) exceed max level {s.Level}");
            }

            int level = s.Leave(count);
            lua_settop(lua, 1);
            lua_pushnumber(lua, level);
            return 2;
        }),
        ("unpack", SliceUnpack),
    ];

    private PbSlice CheckSlice(nint lua, int idx) =>
        TryGetHandle(lua, idx, m_sliceMeta, out PbSlice? s) ? s : throw ArgError(idx, "pb.Slice expected, got " + TypeName(lua, idx));

    // slice.new(data[, i[, j]]) (or slice(data[, i[, j]])): a slice over bytes i..j of the data.
    private int SliceNew(LuaCall c, int dataArg)
    {
        nint lua = c.Lua;
        var slice = new PbSlice();
        ResetSlice(lua, slice, dataArg);
        PushHandle(lua, slice, m_sliceMeta);
        return 1;
    }

    private void ResetSlice(nint lua, PbSlice slice, int dataArg)
    {
        if (lua_type(lua, dataArg) <= LUA_TNIL)
        {
            slice.Reset([], 0, 0);
            return;
        }

        ReadOnlySpan<byte> data = CheckData(lua, dataArg);
        (int start, int end) = Range(lua, dataArg + 1, dataArg + 2, data.Length);
        slice.Reset(data, start, end);
    }

    // s:level(): how many views are stacked; s:level(n): cursor, start and end (1-based) of the n-th, nothing beyond.
    private int SliceLevel(LuaCall c)
    {
        nint lua = c.Lua;
        PbSlice s = CheckSlice(lua, 1);
        if (lua_type(lua, 2) <= LUA_TNIL)
        {
            lua_pushnumber(lua, s.Level);
            return 1;
        }

        long level = (long)CheckInteger(lua, 2);
        level = level < 0 ? s.Level + level + 1 : level;
        if (level < 1 || level > s.Level)
        {
            return 0;
        }

        (int position, int start, int end) = s.LevelInfo((int)level);
        lua_pushnumber(lua, position + 1);
        lua_pushnumber(lua, start + 1);
        lua_pushnumber(lua, end);
        return 3;
    }

    // s:enter(): into the length-delimited value at the cursor; s:enter(i[, j]): into bytes i..j of the view.
    private int SliceEnter(LuaCall c)
    {
        nint lua = c.Lua;
        PbSlice s = CheckSlice(lua, 1);
        if (lua_type(lua, 2) <= LUA_TNIL)
        {
            if (!s.Enter())
            {
                throw new LuaScriptException($"bytes wireformat expected at offset {s.Position + 1}");
            }
        }
        else
        {
            CheckInteger(lua, 2);
            (int start, int end) = Range(lua, 2, 3, s.View.Length);
            s.Enter(start, end);
        }

        lua_settop(lua, 1);
        return 1;
    }

    // s:unpack(fmt, ...), or slice.unpack(data, fmt, ...) over a string.
    private int SliceUnpack(LuaCall c)
    {
        nint lua = c.Lua;
        if (!TryGetHandle(lua, 1, m_sliceMeta, out PbSlice? s))
        {
            s = new PbSlice();
            ReadOnlySpan<byte> data = CheckData(lua, 1);
            s.Reset(data, 0, data.Length);
        }

        string format = CheckString(lua, 2);
        return PbFormat.Unpack(this, lua, s, format, 3);
    }

    // ----- pb.buffer -----

    private IEnumerable<(string, LuaHostFunction)> BufferFunctions() =>
    [
        ("new", c => BufferNew(c, 1)),
        ("delete", c =>
        {
            CheckBuffer(c.Lua, 1).Writer.Reset(0);
            return 0;
        }),
        ("reset", c =>
        {
            WireWriter w = CheckBuffer(c.Lua, 1).Writer;
            w.Clear();
            Append(c.Lua, w, 2);
            lua_settop(c.Lua, 1);
            return 1;
        }),
        ("__len", c => c.Push(CheckBuffer(c.Lua, 1).Writer.Length)),
        ("tohex", c => c.Push(ToHex(c, 1))),
        ("result", c =>
        {
            ReadOnlySpan<byte> data = CheckData(c.Lua, 1);
            (int start, int end) = Range(c.Lua, 2, 3, data.Length);
            lua_pushbytes(c.Lua, data[start..end]);
            return 1;
        }),
        ("pack", BufferPack),
    ];

    // buffer.new(...) (or buffer(...)): a buffer holding the arguments' bytes.
    private int BufferNew(LuaCall c, int first)
    {
        var b = new PbBuffer();
        Append(c.Lua, b.Writer, first);
        PushHandle(c.Lua, b, m_bufferMeta);
        return 1;
    }

    private PbBuffer CheckBuffer(nint lua, int idx) =>
        TryGetHandle(lua, idx, m_bufferMeta, out PbBuffer? b) ? b : throw ArgError(idx, "pb.Buffer expected, got " + TypeName(lua, idx));

    // Appends the bytes of every argument from `first` on.
    private void Append(nint lua, WireWriter w, int first)
    {
        for (int i = first; i <= lua_gettop(lua); i++)
        {
            w.WriteRaw(CheckData(lua, i));
        }
    }

    // b:pack(fmt, ...) appends and returns b; buffer.pack(fmt, ...) returns the packed bytes.
    private int BufferPack(LuaCall c)
    {
        nint lua = c.Lua;
        if (TryGetHandle(lua, 1, m_bufferMeta, out PbBuffer? b))
        {
            PbFormat.Pack(this, lua, b.Writer, CheckString(lua, 2), 3);
            lua_settop(lua, 1);
            return 1;
        }

        WireWriter w = RentWriter();
        try
        {
            PbFormat.Pack(this, lua, w, CheckString(lua, 1), 2);
            lua_pushbytes(lua, w.Written);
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
        // A negative int32's ten-byte varint: -1 as a number, its unsigned 64 bits as "#" text.
        ("encode_int32", c => Integer(c, WireFormat.ExtendInt32((int)CheckInteger(c.Lua, 1)), unsigned: State(c.Lua).Options.Int64Mode != PbInt64Mode.Number)),
        ("decode_int32", c => Integer(c, (ulong)(long)(int)CheckInteger(c.Lua, 1), unsigned: false)),
        ("encode_uint32", c => Integer(c, (uint)CheckInteger(c.Lua, 1), unsigned: true)),
        ("decode_uint32", c => Integer(c, (uint)CheckInteger(c.Lua, 1), unsigned: true)),
        ("encode_sint32", c => Integer(c, WireFormat.EncodeZigZag32((int)CheckInteger(c.Lua, 1)), unsigned: true)),
        ("decode_sint32", c => Integer(c, (ulong)(long)WireFormat.DecodeZigZag32((uint)CheckInteger(c.Lua, 1)), unsigned: false)),
        ("encode_sint64", c => Integer(c, WireFormat.EncodeZigZag64((long)CheckInteger(c.Lua, 1)), unsigned: true)),
        ("decode_sint64", c => Integer(c, (ulong)WireFormat.DecodeZigZag64(CheckInteger(c.Lua, 1)), unsigned: false)),
        ("encode_float", c => Integer(c, WireFormat.FloatBits((float)CheckNumber(c.Lua, 1)), unsigned: true)),
        ("decode_float", c => c.Push((double)WireFormat.FloatFromBits((uint)CheckInteger(c.Lua, 1)))),
        ("encode_double", c => Integer(c, WireFormat.DoubleBits(CheckNumber(c.Lua, 1)), unsigned: true)),
        ("decode_double", c => c.Push(WireFormat.DoubleFromBits(CheckInteger(c.Lua, 1)))),
    ];

    private int Integer(LuaCall c, ulong bits, bool unsigned)
    {
        PushInteger(c.Lua, bits, unsigned, State(c.Lua).Options.Int64Mode);
        return 1;
    }

    // ----- pb.io -----

    private IEnumerable<(string, LuaHostFunction)> IoFunctions() =>
    [
        ("read", IoRead),
        ("write", IoWrite),
        ("dump", IoDump),
        ("decode", IoDecode),
        ("encode", IoEncode),
    ];

    // io.decode(type[, name]): the message read from the file, or from all of standard input.
    private int IoDecode(LuaCall c)
    {
        nint lua = c.Lua;
        ProtoMessageType type = CheckMessage(lua, 1);
        int read = ReadInput(lua, 2);
        if (read != 1)
        {
            return read;
        }

        DecodeInto(lua, type, CheckData(lua, -1), 0);
        return 1;
    }

    // io.encode(type, table[, name]): the message's bytes into the file (replacing it), or to standard output.
    private int IoEncode(LuaCall c)
    {
        nint lua = c.Lua;
        ProtoMessageType type = CheckMessage(lua, 1);
        CheckTable(lua, 2);
        bool stdout = lua_type(lua, 3) <= LUA_TNIL;
        string name = stdout ? "stdout" : CheckString(lua, 3);
        WireWriter w = RentWriter();
        try
        {
            EncodeInto(lua, type, w);
            if (stdout)
            {
                return WriteStandardOutput(lua, w.Written);
            }

            return WriteFile(lua, name, w.Written);
        }
        finally
        {
            ReturnWriter(w);
        }
    }

    // io.read([name]): the whole file, or all of standard input.
    private int IoRead(LuaCall c) => ReadInput(c.Lua, 1);

    // Pushes the bytes of the file named by argument arg (standard input when there is none), or the failure.
    private static int ReadInput(nint lua, int arg)
    {
        bool stdin = lua_type(lua, arg) <= LUA_TNIL;
        string name = stdin ? "stdin" : CheckString(lua, arg);
        try
        {
            if (stdin)
            {
                using var input = new FileStream(new SafeFileHandle(0, ownsHandle: false), FileAccess.Read);
                using var copy = new MemoryStream();
                input.CopyTo(copy);
                lua_pushbytes(lua, copy.GetBuffer().AsSpan(0, (int)copy.Length));
            }
            else
            {
                lua_pushbytes(lua, ReadFile(name));
            }

            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return FileFailure(lua, name, e);
        }
    }

    // io.write(...): the arguments' bytes to standard output.
    private int IoWrite(LuaCall c)
    {
        nint lua = c.Lua;
        WireWriter w = RentWriter();
        try
        {
            Append(lua, w, 1);
            return WriteStandardOutput(lua, w.Written);
        }
        finally
        {
            ReturnWriter(w);
        }
    }

    // io.dump(name, ...): the arguments' bytes into the file, replacing it.
    private int IoDump(LuaCall c)
    {
        nint lua = c.Lua;
        string name = CheckString(lua, 1);
        WireWriter w = RentWriter();
        try
        {
            Append(lua, w, 2);
            return WriteFile(lua, name, w.Written);
        }
        finally
        {
            ReturnWriter(w);
        }
    }

    private static int WriteStandardOutput(nint lua, ReadOnlySpan<byte> bytes)
    {
        try
        {
            using var output = new FileStream(new SafeFileHandle(1, ownsHandle: false), FileAccess.Write);
            output.Write(bytes);
        }
        catch (Exception e) when (e is IOException or NotSupportedException)
        {
            return FileFailure(lua, "stdout", e);
        }

        lua_pushboolean(lua, 1);
        return 1;
    }

    // Through a temporary file beside it, renamed over it: a failed write leaves the old file whole.
    private static int WriteFile(nint lua, string name, ReadOnlySpan<byte> bytes)
    {
        string temporary = $"{name}.{Guid.NewGuid():N}.tmp";
        try
        {
            if (Directory.Exists(name))
            {
                throw new IOException("Is a directory", 21);
            }

            using (var file = new FileStream(temporary, FileMode.Create, FileAccess.Write))
            {
                file.Write(bytes);
            }

            File.Move(temporary, name, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            TryDelete(temporary);
            return FileFailure(lua, name, e);
        }

        lua_pushboolean(lua, 1);
        return 1;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Nothing was made, or it cannot go: either way the target is untouched.
        }
    }

    // ----- pb.unsafe -----

    // The library's unsafe module hands raw addresses around. Here touserdata takes a copy of the bytes into a
    // userdata of ours and the other functions read only such userdata, within its length: a script can never
    // make pb read memory that is not its own.
    private IEnumerable<(string, LuaHostFunction)> UnsafeFunctions() =>
    [
        ("decode", UnsafeDecode),
        ("touserdata", UnsafeToUserdata),
        ("slice", c =>
        {
            var s = new PbSlice();
            ReadOnlySpan<byte> bytes = UnsafeBytes(c.Lua, 1, 2);
            s.Reset(bytes, 0, bytes.Length);
            PushHandle(c.Lua, s, m_sliceMeta);
            return 1;
        }),
        ("load", c => PushLoaded(c.Lua, UnsafeBytes(c.Lua, 1, 2))),

        // Types are one set per script state whichever is asked for: the client runs one script state.
        ("use", c =>
        {
            string what = CheckString(c.Lua, 1);
            return c.Push(what is "global" or "local");
        }),
    ];

    // unsafe.touserdata(data[, length]): a userdata holding a copy of the data's bytes, and their length. A value
    // that holds no bytes (a file, say) gives an empty userdata that the other functions refuse.
    private int UnsafeToUserdata(LuaCall c)
    {
        nint lua = c.Lua;
        PbRawBytes raw = new(TryGetData(lua, 1, out ReadOnlySpan<byte> data) ? data.ToArray() : null);
        double length = raw.Bytes?.Length ?? (lua_type(lua, 2) > LUA_TNIL ? (long)CheckInteger(lua, 2) : 0);
        PushHandle(lua, raw, m_rawMeta);
        lua_pushnumber(lua, length);
        return 2;
    }

    // The first length bytes of a touserdata userdata (all of them without a length).
    private ReadOnlySpan<byte> UnsafeBytes(nint lua, int idx, int lengthArg)
    {
        if (!TryGetHandle(lua, idx, m_rawMeta, out PbRawBytes? raw) || raw.Bytes == null)
        {
            throw ArgError(idx, "userdata expected, got " + TypeName(lua, idx));
        }

        long length = lua_type(lua, lengthArg) > LUA_TNIL ? (long)CheckInteger(lua, lengthArg) : raw.Bytes.Length;
        return raw.Bytes.AsSpan(0, (int)Math.Clamp(length, 0, raw.Bytes.Length));
    }

    // unsafe.decode(type, data[, length]): pb.decode of the first length bytes of a touserdata userdata (or of
    // a string, slice or buffer).
    private int UnsafeDecode(LuaCall c)
    {
        nint lua = c.Lua;
        ReadOnlySpan<byte> data;
        if (TryGetData(lua, 2, out ReadOnlySpan<byte> given))
        {
            data = given;
            if (lua_type(lua, 3) > LUA_TNIL)
            {
                long length = (long)CheckInteger(lua, 3);
                data = data[..(int)Math.Clamp(length, 0, data.Length)];
            }
        }
        else
        {
            data = UnsafeBytes(lua, 2, 3);
        }

        ProtoMessageType type = CheckMessage(lua, 1);
        DecodeInto(lua, type, data, 0);
        return 1;
    }
}

/// <summary>The bytes behind a <c>pb.unsafe.touserdata</c> userdata: a copy, or none for a value without bytes.</summary>
internal sealed class PbRawBytes(byte[]? bytes)
{
    public byte[]? Bytes { get; } = bytes;
}
