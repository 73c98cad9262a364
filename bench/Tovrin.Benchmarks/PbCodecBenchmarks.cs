/*
 * Times a Lua script's protobuf decode and encode against protobuf-net on one sample message.
 * Setup serialises a role with protobuf-net, loads the schema into a Lua state, and stores two
 * loop functions from a Lua chunk as registry references. It then encodes through Lua and stops
 * the run unless the bytes equal protobuf-net's. The Lua benchmarks go through RunLoop, one
 * protected call for a whole batch, while the C# ones loop over the same bytes and object.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using ProtoBuf;
using Tovrin.Lua;
using static Tovrin.Lua.Native.LuaNative;

namespace Tovrin.Benchmarks;

/// <summary>
/// The scripts' pb.decode and pb.encode of a mid-size contract (20 fields, one repeated message of five items),
/// called from a Lua loop, against protobuf-net decoding and encoding the same contract from C#. Each operation
/// is one message.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class PbCodecBenchmarks
{
    /// <summary>
    /// Serves as both the loop count and OperationsPerInvoke, so results are per message. Spreading
    /// one call into Lua over 64 messages keeps the cost of crossing the boundary small in the
    /// figure.
    /// </summary>
    private const int Messages = 64;

    /// <summary>
    /// Keep the field numbers in step with the ProtoMember numbers below. Setup's check decodes and
    /// encodes through this same schema, so it compares bytes, not which name a number carries.
    /// </summary>
    private const string Schema = """
        syntax = "proto2";
        package Bench;
        message Item {
          optional int32 id = 1;
          optional int32 count = 2;
          optional string name = 3;
          optional bool bind = 4;
        }
        message Role {
          optional int32 role_id = 1;
          optional int32 level = 2;
          optional int32 exp = 3;
          optional int32 hp = 4;
          optional int32 mp = 5;
          optional int32 attack = 6;
          optional int32 defence = 7;
          optional int32 speed = 8;
          optional int32 vip_level = 9;
          optional int32 camp = 10;
          optional int32 scene_id = 11;
          optional int32 title_id = 12;
          optional int64 gold = 13;
          optional int64 last_login = 14;
          optional string role_name = 15;
          optional string guild_name = 16;
          optional bool online = 17;
          optional bool is_leader = 18;
          optional float angle = 19;
          repeated Item items = 20;
        }
        """;

    /// <summary>
    /// Not being last in the list, require yields one value, so the chunk's three arguments land in
    /// data, message and n. The functions hold them as upvalues, so a timed call passes nothing in.
    /// </summary>
    private const string Loops = """
        local pb, data, message, n = require "pb", ...
        local decode, encode = pb.decode, pb.encode
        local function decodeAll()
          local t
          for i = 1, n do t = decode("Bench.Role", data) end
          return t
        end
        local function encodeAll()
          local s
          for i = 1, n do s = encode("Bench.Role", message) end
          return s
        end
        return decodeAll, encodeAll
        """;

    private readonly MemoryStream m_output = new();
    private Role m_role = null!;
    private byte[] m_bytes = [];
    private LuaState m_lua = null!;
    private int m_decodeRef;
    private int m_encodeRef;

    [GlobalSetup]
    public void Setup()
    {
        m_role = new Role
        {
            RoleId = 100234,
            Level = 87,
            Exp = 1234567,
            Hp = 98000,
            Mp = 12000,
            Attack = 5400,
            Defence = 3300,
            Speed = 6,
            VipLevel = 7,
            Camp = 2,
            SceneId = 30012,
            TitleId = 45,
            Gold = 9876543210L,
            LastLogin = 1735200000L,
            RoleName = "剑客小明",
            GuildName = "长风镖局",
            Online = true,
            IsLeader = false,
            Angle = 1.5f,
        };
        // Gives ids 31000 to 31004, counts 1, 4, 7, 10 and 13, and bind true for even i.
        for (int i = 0; i < 5; i++)
        {
            m_role.Items.Add(new Item { Id = 31000 + i, Count = 1 + (i * 3), Name = "回春丹" + i, Bind = i % 2 == 0 });
        }

        Serializer.Serialize(m_output, m_role);
        m_bytes = m_output.ToArray();

        m_lua = new LuaState();
        // Must come before the decode below, which finds the message as Bench.Role: package name,
        // then message name.
        m_lua.Protobuf.LoadProtoText([("bench.proto", Schema)]);
        using LuaFunction loops = m_lua.LoadBuffer(System.Text.Encoding.UTF8.GetBytes(Loops), "=bench")!;
        using var pb = (LuaTable)m_lua.DoString("return require 'pb'")[0]!;
        using var decodeOnce = (LuaFunction)pb["decode"]!;
        // Decoding the reference bytes gives the encode loop a table of the shape scripts get from
        // pb.decode.
        using var message = (LuaTable)decodeOnce.Call("Bench.Role", m_bytes)![0]!;
        object?[] functions = loops.Call(m_bytes, message, Messages)!;
        nint lua = m_lua.Handle;
        // luaL_ref pops the pushed function and files it in the registry under an integer, which
        // RunLoop can fetch without a wrapper object.
        m_lua.PushObject(lua, functions[0]);
        m_decodeRef = luaL_ref(lua, LUA_REGISTRYINDEX);
        m_lua.PushObject(lua, functions[1]);
        m_encodeRef = luaL_ref(lua, LUA_REGISTRYINDEX);
        if (!m_bytes.AsSpan().SequenceEqual(EncodeOnce()))
        {
            throw new InvalidOperationException("pb and protobuf-net disagree on the bytes");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => m_lua.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Messages)]
    [BenchmarkCategory("decode")]
    public object ProtobufNetDecode()
    {
        Role? last = null;
        for (int i = 0; i < Messages; i++)
        {
            last = Serializer.Deserialize<Role>((ReadOnlySpan<byte>)m_bytes);
        }

        return last!;
    }

    [Benchmark(OperationsPerInvoke = Messages)]
    [BenchmarkCategory("decode")]
    public int PbDecodeFromLua() => RunLoop(m_decodeRef);

    [Benchmark(Baseline = true, OperationsPerInvoke = Messages)]
    [BenchmarkCategory("encode")]
    public long ProtobufNetEncode()
    {
        for (int i = 0; i < Messages; i++)
        {
            // Resets length and position but keeps the buffer, which Setup's write of the same
            // message has already grown to size.
            m_output.SetLength(0);
            Serializer.Serialize(m_output, m_role);
        }

        return m_output.Length;
    }

    [Benchmark(OperationsPerInvoke = Messages)]
    [BenchmarkCategory("encode")]
    public int PbEncodeFromLua() => RunLoop(m_encodeRef);

    /// <summary>
    /// Passes no arguments and asks for no results, so a successful call leaves the Lua stack at
    /// its starting height. Any other status becomes an exception with Lua's message, so the
    /// returned value is LUA_OK.
    /// </summary>
    private int RunLoop(int reference)
    {
        nint lua = m_lua.Handle;
        lua_rawgeti(lua, LUA_REGISTRYINDEX, reference);
        int status = lua_pcall(lua, 0, 0, 0);
        if (status != LUA_OK)
        {
            throw new InvalidOperationException(lua_tostring(lua, -1));
        }

        return status;
    }

    /// <summary>
    /// Runs the whole encodeAll loop and copies out the last string before popping it. A failed
    /// call also leaves one value, the error message, so the pop still balances and Setup's
    /// comparison rejects that text.
    /// </summary>
    private byte[] EncodeOnce()
    {
        nint lua = m_lua.Handle;
        lua_rawgeti(lua, LUA_REGISTRYINDEX, m_encodeRef);
        lua_pcall(lua, 0, 1, 0);
        byte[] bytes = lua_tobytes(lua, -1) ?? [];
        lua_pop(lua, 1);
        return bytes;
    }

    [ProtoContract(Name = "Item")]
    public sealed class Item
    {
        [ProtoMember(1, Name = "id")]
        public int Id { get; set; }

        [ProtoMember(2, Name = "count")]
        public int Count { get; set; }

        [ProtoMember(3, Name = "name")]
        public string Name { get; set; } = "";

        [ProtoMember(4, Name = "bind")]
        public bool Bind { get; set; }
    }

    [ProtoContract(Name = "Role")]
    public sealed class Role
    {
        [ProtoMember(1)] public int RoleId { get; set; }
        [ProtoMember(2)] public int Level { get; set; }
        [ProtoMember(3)] public int Exp { get; set; }
        [ProtoMember(4)] public int Hp { get; set; }
        [ProtoMember(5)] public int Mp { get; set; }
        [ProtoMember(6)] public int Attack { get; set; }
        [ProtoMember(7)] public int Defence { get; set; }
        [ProtoMember(8)] public int Speed { get; set; }
        [ProtoMember(9)] public int VipLevel { get; set; }
        [ProtoMember(10)] public int Camp { get; set; }
        [ProtoMember(11)] public int SceneId { get; set; }
        [ProtoMember(12)] public int TitleId { get; set; }
        [ProtoMember(13)] public long Gold { get; set; }
        [ProtoMember(14)] public long LastLogin { get; set; }
        [ProtoMember(15)] public string RoleName { get; set; } = "";
        [ProtoMember(16)] public string GuildName { get; set; } = "";
        [ProtoMember(17)] public bool Online { get; set; }
        [ProtoMember(18)] public bool IsLeader { get; set; }
        [ProtoMember(19)] public float Angle { get; set; }
        /// <summary>
        /// Has no setter: protobuf-net adds decoded items to the list created here.
        /// </summary>
        [ProtoMember(20)] public List<Item> Items { get; } = [];
    }
}
