using Tovrin.Lua;

namespace Tovrin.Fuzz;

/// <summary>
/// The scripts' pb module fed arbitrary bytes: the first byte picks decoding options, the rest is decoded as
/// every type of a schema with every kind of field, re-encoded when it decodes, loaded as a descriptor set and
/// read through a slice. Lua errors are the documented failures and stay inside the chunk; a decoded table
/// that cannot be encoded again, a host exception or a crash is a bug.
/// </summary>
internal static class PbDecodeTarget
{
    private const string Proto2 = """
        syntax = "proto2";
        package F;
        enum E { A = 0; B = 1; N = -1; }
        message M {
          optional double d = 1;
          optional float f = 2;
          optional int64 i64 = 3;
          optional uint64 u64 = 4;
          optional int32 i32 = 5;
          optional fixed64 fx64 = 6;
          optional fixed32 fx32 = 7;
          optional bool b = 8;
          optional string s = 9;
          optional group G = 10 { optional int32 x = 11; }
          optional M m = 12;
          optional bytes by = 13;
          optional uint32 u32 = 14;
          optional E e = 15;
          optional sfixed32 sf32 = 16;
          optional sfixed64 sf64 = 17;
          optional sint32 s32 = 18;
          optional sint64 s64 = 19;
          repeated int32 ri = 20;
          repeated int32 rp = 21 [packed = true];
          repeated M rm = 22;
          map<string, M> mm = 23;
          oneof o { int32 o1 = 24; string o2 = 25; }
          optional int32 d1 = 26 [default = 7];
          optional E de = 27 [default = B];
          repeated E re = 28;
        }
        """;

    private const string Proto3 = """
        syntax = "proto3";
        package F;
        enum E3 { Z = 0; O = 1; }
        message P3 { int32 a = 1; repeated E3 e = 2; optional string o = 3; map<int32, P3> m = 4; P3 next = 5; repeated sint64 r = 6; }
        """;

    private const string Chunk = """
        local data = ...
        local pb, slice = require "pb", require "pb.slice"
        local options = { "enum_as_value", "int64_as_string", "int64_as_hexstring", "use_default_values",
          "use_default_metatable", "decode_default_array", "decode_default_message", "enable_hooks" }
        local flags = data:byte(1) or 0
        for i, o in ipairs(options) do
          if math.floor(flags / 2 ^ (i - 1)) % 2 == 1 then pb.option(o) end
        end
        pb.hook("F.M", function(t) return t end)
        local body = data:sub(2)
        for _, name in ipairs({ "F.M", "F.P3", "F.M.MmEntry" }) do
          local ok, t = pcall(pb.decode, name, body)
          if ok then
            local encoded, e = pcall(pb.encode, name, t)
            if not encoded then error("a decoded " .. name .. " does not encode: " .. tostring(e), 0) end
          end
        end
        pcall(pb.load, body)
        local s = slice.new(body)
        pcall(s.unpack, s, "vdqsIJUXYfFbijuxy")
        pcall(s.enter, s)
        return true
        """;

    public static void Run(byte[] data)
    {
        using var lua = new LuaState();
        lua.Protobuf.LoadProtoText([("fuzz2.proto", Proto2), ("fuzz3.proto", Proto3)]);
        using var chunk = lua.LoadBuffer(System.Text.Encoding.UTF8.GetBytes(Chunk), "=pb-decode")!;
        if (chunk.Call(data) is not [true])
        {
            throw new InvalidOperationException("the pb fuzz chunk did not finish");
        }
    }
}
