/*
 * Checks that the scripts' pb module and protobuf-net agree on the wire format. The constructor
 * compiles the .proto texts into a descriptor set, loads it into a Lua state and keeps one Lua
 * function that decodes and re-encodes a message by name. One test fills contract types by
 * reflection, serializes them with protobuf-net and expects the same bytes back through that
 * function; the other sends the ends of the integer ranges through it and also reads the decoded
 * values in Lua.
 */
using System.Collections;
using System.Reflection;
using PBProto;
using ProtoBuf;
using Tovrin.Lua;
using Tovrin.Lua.Protobuf.Schema;

namespace Tovrin.Tests.Lua;

/// <summary>
/// The game's contracts in the scripts' pb module: the .proto files compiled into a binary descriptor set and
/// loaded with pb.load, and what pb encodes byte for byte what protobuf-net writes for the same message.
/// </summary>
public sealed class PbContractTests : IDisposable
{
    private readonly LuaState m_lua = new();
    private readonly LuaFunction m_roundTrip;

    public PbContractTests()
    {
        string folder = Path.Combine(AppContext.BaseDirectory, "net", "proto");
        // Directory.GetFiles promises no order, so the ordinal sort gives the parser the same
        // sequence on each machine. The query is lazy: a file is read only when the parser
        // enumerates it.
        var files = Directory.GetFiles(folder, "*.proto").Order(StringComparer.Ordinal).Select(p => (Path.GetFileName(p), File.ReadAllText(p)));
        using var stream = new MemoryStream();
        Serializer.Serialize(stream, ProtoSchema.ParseProtoText(files, folder));
        m_lua.SetGlobal("schema", stream.ToArray());
        // The global "schema" must be set before this chunk runs, and the assert turns a refused
        // descriptor set into an error here rather than in a later test. The chunk returns one
        // function, hence the [0]; that function answers whether the bytes match, and the
        // re-encoded bytes as hex for the failure text.
        m_roundTrip = (LuaFunction)m_lua.DoString("""
            pb = require "pb"
            assert(pb.load(schema))
            return function(name, bytes)
              local again = pb.encode(name, pb.decode(name, bytes))
              return again == bytes, pb.tohex(again)
            end
            """)[0]!;
    }

    public void Dispose()
    {
        // The function refers into the Lua state, so it is released while that state still exists.
        m_roundTrip.Dispose();
        m_lua.Dispose();
    }

    [Fact]
    public void EveryContractReEncodedByPbGivesTheBytesProtobufNetWrites()
    {
        // GetTypes lists nested types too, and they report the namespace of their outer type, so
        // nested messages are tested on their own as well. Enums may carry ProtoContract but
        // cannot be encoded as a message by themselves.
        var contracts = typeof(PBMsgHeartbeatResponse).Assembly.GetTypes()
            .Where(t => t.Namespace == "PBProto" && t.GetCustomAttribute<ProtoContractAttribute>() != null && !t.IsEnum)
            .OrderBy(t => t.FullName, StringComparer.Ordinal)
            .ToList();
        var kinds = new HashSet<string>();
        // Differences are collected rather than asserted one by one, so a single run names each
        // contract that disagrees.
        var mismatches = new List<string>();
        foreach (Type contract in contracts)
        {
            byte[] bytes = Serialize(Populate(contract, 0, kinds));
            object?[] r = m_roundTrip.Call(LuaName(contract), bytes)!;
            if (!Equals(r[0], true))
            {
                mismatches.Add($"{contract.Name}: protobuf-net {Convert.ToHexString(bytes)}, pb {r[1]}");
            }
        }

        Assert.Empty(mismatches);
        // An empty mismatch list would also result from finding no contracts or filling no
        // members. The count and the set of kinds rule that out; kinds beyond the listed ones are
        // accepted.
        Assert.True(contracts.Count > 300, $"only {contracts.Count} contracts found");
        Assert.Superset(new HashSet<string> { "int", "long", "uint", "ulong", "bool", "string", "float", "enum", "message", "repeated int", "repeated long", "repeated string", "repeated message" }, kinds);
    }

    [Fact]
    public void FullRangeInt64ValuesRoundTripAsStrings()
    {
        var role = new PBMsgEnterGameSceneResponse { xiuwei_score = long.MaxValue };
        role.entity_list.Add(new PBEntityData { bangpai_id = long.MinValue, entity_id = int.MinValue, entity_type = uint.MaxValue });
        byte[] bytes = Serialize(role);
        // A Lua number that is a double is exact only up to 2^53, so long.MaxValue would be
        // rounded. With this option such values arrive as text behind a "#", while the 32-bit
        // fields stay numbers. The option is set on this test's own state, since xUnit creates a
        // new instance of the class for each test.
        m_lua.DoString("pb.option 'int64_as_string'");
        Assert.Equal(true, m_roundTrip.Call("PBProto.PBMsgEnterGameSceneResponse", bytes)![0]);

        m_lua.SetGlobal("message", bytes);
        Assert.Equal(["#9223372036854775807", "#-9223372036854775808", -2147483648.0, 4294967295.0], m_lua.DoString("""
            local t = pb.decode("PBProto.PBMsgEnterGameSceneResponse", message)
            local e = t.entity_list[1]
            return t.xiuwei_score, e.bangpai_id, e.entity_id, e.entity_type
            """));
    }

    private static string LuaName(Type contract)
    {
        // The walk goes from the inner type outwards and a stack lists the last push first, so
        // Inner declared in Outer gives "PBProto.Outer.Inner".
        var names = new Stack<string>();
        for (Type? t = contract; t != null; t = t.DeclaringType)
        {
            names.Push(t.Name);
        }

        return "PBProto." + string.Join('.', names);
    }

    private static byte[] Serialize(object message)
    {
        using var stream = new MemoryStream();
        Serializer.NonGeneric.Serialize(stream, message);
        return stream.ToArray();
    }

    // Every member set to a value that is not its default: negative and positive numbers, text with non-ASCII
    // characters, the last value of each enum, two elements in each list, nested messages two levels deep.
    private static object Populate(Type type, int depth, HashSet<string> kinds)
    {
        object message = Activator.CreateInstance(type)!;
        foreach (PropertyInfo p in type.GetProperties())
        {
            if (p.GetCustomAttribute<ProtoMemberAttribute>() is not { } member)
            {
                continue;
            }

            Type t = p.PropertyType;
            // A byte array is one bytes field, not a repeated one, so it falls through to the
            // single-value branch.
            if (t.IsArray && t != typeof(byte[]))
            {
                Type element = t.GetElementType()!;
                var array = Array.CreateInstance(element, 2);
                for (int i = 0; i < 2; i++)
                {
                    // Adding the index to the tag makes the two elements differ, so a swapped
                    // order would show: for an int member with tag 3 they are 3007 and -4007.
                    array.SetValue(Value(element, member.Tag + i, depth, kinds), i);
                }

                p.SetValue(message, array);
                kinds.Add("repeated " + Kind(element));
            }
            else if (t != typeof(string) && t != typeof(byte[]) && typeof(IList).IsAssignableFrom(t))
            {
                Type element = t.GetGenericArguments()[0];
                // The list already held by the new message is filled in place; the property need
                // not have a setter.
                var list = (IList)p.GetValue(message)!;
                for (int i = 0; i < 2; i++)
                {
                    // At the depth limit a message element is null. It is skipped, the list stays
                    // empty and its kind is not recorded.
                    if (Value(element, member.Tag + i, depth, kinds) is { } v)
                    {
                        list.Add(v);
                        kinds.Add("repeated " + Kind(element));
                    }
                }
            }
            else if (p.CanWrite && Value(t, member.Tag, depth, kinds) is { } v)
            {
                p.SetValue(message, v);
                kinds.Add(Kind(t));
            }
        }

        return message;
    }

    private static object? Value(Type t, int tag, int depth, HashSet<string> kinds)
    {
        // Even tags give negative int and long values: tag 2 gives the int -2007, tag 3 the long
        // 1099511627779, which needs more than 32 bits.
        int sign = tag % 2 == 0 ? -1 : 1;
        // The root is filled at depth 0 and its nested messages at 1 and 2; below that the answer
        // is null, which ends the recursion for types that contain themselves.
        return t switch
        {
            _ when t == typeof(int) => sign * ((tag * 1000) + 7),
            _ when t == typeof(uint) => (uint)((tag * 100000) + 3),
            _ when t == typeof(long) => sign * ((1L << 40) + tag),
            _ when t == typeof(ulong) => (1UL << 45) + (ulong)tag,
            _ when t == typeof(float) => tag + 0.5f,
            _ when t == typeof(double) => tag + 0.25,
            _ when t == typeof(bool) => true,
            _ when t == typeof(string) => "名字" + tag,
            _ when t == typeof(byte[]) => new byte[] { 0, (byte)tag, 255 },
            _ when t.IsEnum => Enum.GetValues(t).Cast<object>().Last(),
            _ when t.GetCustomAttribute<ProtoContractAttribute>() != null => depth < 2 ? Populate(t, depth + 1, kinds) : null,
            _ => null,
        };
    }

    /// <summary>
    /// These names must match the expected set in the contract test. Enums are tested first because
    /// they may carry ProtoContract too.
    /// </summary>
    private static string Kind(Type t) =>
        t.IsEnum ? "enum" : t.GetCustomAttribute<ProtoContractAttribute>() != null ? "message" : t.Name switch
        {
            "Int32" => "int",
            "Int64" => "long",
            "UInt32" => "uint",
            "UInt64" => "ulong",
            "Boolean" => "bool",
            "Single" => "float",
            _ => t.Name.ToLowerInvariant(),
        };
}
