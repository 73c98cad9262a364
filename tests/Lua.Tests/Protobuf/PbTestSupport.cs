/*
 * Turns .proto text into descriptor bytes and builds Lua states ready to run pb scripts. NewState
 * defines pb and the helpers from DumpLua as globals, then passes the bytes from Compile to
 * pb.load, so a test's first chunk finds the types in place. Run executes a chunk and gives back
 * its first result, or null if there is none, which is why scripts with several results join them,
 * often with row. The caller owns the state that NewState returns and has to dispose of it.
 */
using ProtoBuf;
using Tovrin.Lua;
using Tovrin.Lua.Protobuf.Schema;

namespace Tovrin.Tests.Protobuf;

/// <summary>Schemas compiled to binary descriptor sets, and Lua states that load them through <c>pb.load</c>.</summary>
internal static class PbTestSupport
{
    /// <summary>Every field kind in proto2 (with a group, a oneof, a map and an extension) and a proto3 file.</summary>
    public static (string Name, string Text)[] Schema =>
    [
        ("base.proto", """
            syntax = "proto2";
            message Phone { optional string name = 1; optional int64 phonenumber = 2; }
            message Person {
              optional string name = 1;
              optional int32 age = 2;
              optional string address = 3;
              repeated Phone contacts = 4;
            }
            enum Color { Red = 1; Green = 2; Blue = 3; Black = -1; }
            message TestDefault {
              optional int32 defaulted_int = 10 [default = 777];
              optional bool defaulted_bool = 11 [default = true];
              optional string defaulted_str = 12 [default = "foo"];
              optional float defaulted_num = 13 [default = 0.125];
              optional Color defaulted_color = 14 [default = Blue];
              optional int64 defaulted_big = 15 [default = 12345678901234567];
              optional bytes defaulted_bytes = 16 [default = "a\001b"];
              optional int32 plain = 17;
              repeated int32 list = 18;
            }
            message Scalars {
              optional double d = 1;
              optional float f = 2;
              optional int64 i64 = 3;
              optional uint64 u64 = 4;
              optional int32 i32 = 5;
              optional fixed64 fx64 = 6;
              optional fixed32 fx32 = 7;
              optional bool b = 8;
              optional string s = 9;
              optional bytes by = 12;
              optional uint32 u32 = 13;
              optional Color color = 14;
              optional sfixed32 sfx32 = 15;
              optional sfixed64 sfx64 = 16;
              optional sint32 si32 = 17;
              optional sint64 si64 = 18;
              repeated int32 ri = 20;
              repeated int32 rp = 21 [packed = true];
              repeated string rs = 22;
              map<string, int32> m = 23;
              optional Scalars child = 24;
              oneof body { int32 m1 = 30; string m2 = 31; }
              optional group G = 40 { optional int32 gx = 41; }
              repeated Color colors = 42;
              extensions 100 to 200;
            }
            extend Scalars { optional int32 ext = 100; }
            """),
        ("three.proto", """
            syntax = "proto3";
            package p3;
            enum Kind { K_ZERO = 0; K_ONE = 1; }
            message Sub { int32 x = 1; }
            message Three {
              int32 a = 1;
              string s = 2;
              Kind k = 3;
              repeated int32 r = 4;
              optional int32 o = 5;
              Sub sub = 6;
              bool flag = 7;
              map<int32, string> names = 8;
              repeated Sub subs = 9;
            }
            """),
    ];

    /// <summary>Deterministic text of a Lua value: tables with their array part first, then keys in sorted order.</summary>
    public const string DumpLua = """
        function dump(v, seen)
          local t = type(v)
          if t == "string" then return string.format("%q", v) end
          if t ~= "table" then return tostring(v) end
          seen = seen or {}
          if seen[v] then return "<cycle>" end
          seen[v] = true
          local n, parts, keys = #v, {}, {}
          for i = 1, n do parts[#parts + 1] = dump(v[i], seen) end
          for k in pairs(v) do
            if not (type(k) == "number" and k >= 1 and k <= n and k % 1 == 0) then keys[#keys + 1] = k end
          end
          table.sort(keys, function(a, b) return tostring(a) < tostring(b) end)
          for _, k in ipairs(keys) do parts[#parts + 1] = tostring(k) .. "=" .. dump(v[k], seen) end
          seen[v] = nil
          return "{" .. table.concat(parts, ",") .. "}"
        end
        function row(...)
          local r = { ... }
          for i = 1, select("#", ...) do r[i] = tostring(r[i]) end
          return table.concat(r, " ", 1, select("#", ...))
        end
        function try(f, ...)
          local ok, e = pcall(f, ...)
          if ok then return "ok" end
          return e
        end
        """;

    /// <summary>The binary FileDescriptorSet of .proto files, as protoc writes it.</summary>
    public static byte[] Compile(params (string Name, string Text)[] files)
    {
        using var stream = new MemoryStream();
        // The files of one call end up in a single set, so both schema files load with one
        // pb.load. The text goes through ProtoSchema's own parser, and PbSchemaTests compares the
        // bytes for one sample with a set written out by hand.
        Serializer.Serialize(stream, ProtoSchema.ParseProtoText(files));
        return stream.ToArray();
    }

    /// <summary>A state whose pb module has loaded the schema through pb.load, with <c>pb</c>, <c>dump</c> and <c>try</c> as globals.</summary>
    public static LuaState NewState(byte[]? schema = null)
    {
        var lua = new LuaState();
        // The helpers must be globals, as each later Run is a chunk of its own. dump unmarks a
        // table when it leaves it, so only a table nested in itself prints as <cycle>, while one
        // reached twice prints in full both times. row counts with select("#"), so nil results,
        // even trailing ones, still show. The chunk name setup keeps error positions in the
        // helpers apart from those in a test's chunk t.
        lua.DoString("pb = require 'pb'\n" + DumpLua, "=setup");
        // The handle to pb.load is needed only for the one call below and is released when the
        // method ends; the state itself stays open.
        using var load = (LuaFunction)lua.DoString("return pb.load", "=setup")[0]!;
        // A caller's own descriptor bytes take the place of the full test schema and are not added
        // to it.
        object?[] loaded = load.Call(schema ?? Compile(Schema))!;
        // pb.load reports bad data through its first result and raises no error, so without this
        // check a broken schema would show up only later, as types that cannot be found.
        Assert.Equal(true, loaded[0]);
        return lua;
    }

    /// <summary>Runs a chunk named "t" (so errors read "t:1: …") and returns its first result.</summary>
    public static object? Run(this LuaState lua, string code) => lua.DoString(code, "=t") is [var first, ..] ? first : null;
}
