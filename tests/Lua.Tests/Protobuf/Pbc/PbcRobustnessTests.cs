/*
 * Feeds the wrapper and the protobuf.c module malformed bytes, wrong arguments and dead handles,
 * and checks both the reported error and the number of live handles. The constructor registers the
 * sample schema and a recursive Node schema and leaves the sample bytes in a Lua global. Tests
 * that address the module directly then run ModuleSetup, which needs that global and creates
 * further globals (c, env, person, writer, pattern, try) for later scripts in the same state.
 * LiveHandles is read before and after a piece of work to see that nothing stays open.
 */
using Tovrin.Lua.Protobuf.Schema;

namespace Tovrin.Tests.Pbc;

/// <summary>
/// Bad input to the wrapper and to the module under it: malformed data, unknown types, wrong arguments,
/// stale and foreign handles give errors or false, and every handle is released by the wrapper's collection hook.
/// </summary>
public sealed class PbcRobustnessTests : IDisposable
{
    /// <summary>
    /// Node contains itself, so a message can nest to a chosen depth. Nested() writes the tags by
    /// hand and relies on child being field 1 and v being field 2.
    /// </summary>
    private const string NodeSchema = """
        syntax = "proto2";
        package deep;
        message Node { optional Node child = 1; optional int32 v = 2; }
        """;

    // A module environment of its own beside the wrapper's, with a live rmessage, wmessage and pattern.
    private const string ModuleSetup = """
        c = require "protobuf.c"
        env = c._env_new()
        c._env_register(env, sample)
        person = c._rmessage_new(env, "tutorial.Person", protobuf.encode("tutorial.Person", { name = "A", id = 1, phone = { { number = "1" } } }))
        writer = c._wmessage_new(env, "tutorial.Person")
        pattern = c._pattern_new(env, "tutorial.Person", "@name %s")
        function try(f) local ok, e = pcall(f) return ok and "no error" or e end
        """;

    private readonly PbcWrapper? m_pb;

    public PbcRobustnessTests()
    {
        if (PbcFixtures.Folder != null)
        {
            byte[] sample = DescriptorSets.Sample();
            m_pb = new PbcWrapper(sample, DescriptorSets.FromText("deep.proto", NodeSchema));
            // ModuleSetup registers this global in its own environment, so it must be set before
            // that script runs.
            m_pb.Lua.SetGlobal("sample", sample);
        }
    }

    private PbcWrapper Pb => m_pb!;

    public void Dispose() => m_pb?.Dispose();

    /// <summary>
    /// Rows are hex, and a tag byte is the field number times 8 plus the wire type. 0A is field 1
    /// with a length, 10 is field 2 as a varint, 12 is field 2 with a length, and 0F is field 1
    /// with wire type 7.
    /// </summary>
    public static TheoryData<string> MalformedPersons => new()
    {
        "0A",                       // a length that is missing
        "0A05414243",               // a length past the end
        "10FFFFFFFFFFFFFFFFFFFF01", // a varint longer than ten bytes
        "120141",                   // id (a varint) sent as bytes
        "00",                       // field number 0
        "0F",                       // a wire type that does not exist
        "2A0380",                   // a packed list cut inside a value
    };

    [PbcTheory]
    [MemberData(nameof(MalformedPersons))]
    public void MalformedDataGivesFalseAndTheLastError(string hex)
    {
        // The wrapper keeps each pattern it made; make this one before counting.
        Pb.Run("protobuf.unpack('tutorial.Person name id test', '')");
        // Counted after the pattern exists, because the unpack below would otherwise add a handle
        // that stays and the final comparison would fail for the wrong reason.
        int live = Pb.LiveHandles;
        object?[] r = Pb.Run($"""
            local s = unhex("{hex}")
            local ok, err = protobuf.decode("tutorial.Person", s)
            local unpacked = protobuf.unpack("tutorial.Person name id test", s)
            return ok, err, unpacked, protobuf.lasterror() == err
            """);
        Assert.Equal(false, r[0]);
        // The message names the type, then the fault, then the byte offset; the wording in between
        // is left open because it differs from row to row.
        Assert.Matches(@"^tutorial\.Person: .+ at offset \d+$", (string)r[1]!);
        Assert.Equal(false, r[2]);
        Assert.Equal(true, r[3]);
        // Equal counts show that the failed decode and the failed unpack left no handle open.
        Assert.Equal(live, Pb.LiveHandles);
    }

    [PbcFact]
    public void RandomBytesGiveATableFalseOrAnErrorNeverACrash()
    {
        // Every way of reading: decode then extract (which reads each sub-message), unpack, and a read message.
        Pb.Run(ModuleSetup);
        // Returns one word per way of reading, joined by spaces. In the first, false means decode
        // refused the data and error means decode accepted it but extract raised on a sub-message.
        // The unpack reads the bytes as a Person, the other two as an AddressBook, so the words
        // can differ for the same input. The function is compiled once and then called for each
        // input.
        using var read = (Tovrin.Lua.LuaFunction)Pb.Run("""
            return function(s)
              local out = {}
              local t = protobuf.decode("tutorial.AddressBook", s)
              out[1] = t and (pcall(protobuf.extract, t) and "table" or "error") or "false"
              out[2] = protobuf.unpack("tutorial.Person name id phone test", s) == false and "false" or "values"
              out[3] = c._rmessage_new(env, "tutorial.AddressBook", s) and "rmessage" or "nil"
              return table.concat(out, " ")
            end
            """)[0]!;
        // The fixed seed makes a run repeatable, which the assertions after the loop depend on:
        // they expect certain combinations to turn up.
        var random = new Random(34);
        var outcomes = new HashSet<string>();
        for (int i = 0; i < 3000; i++)
        {
            // The upper bound is exclusive, so lengths run from 0 to 47. That keeps the length
            // written into the header below at 45 or less, which fits a one-byte varint; a 40-byte
            // array starts 0A 26, announcing the remaining 38 bytes.
            var bytes = new byte[random.Next(0, 48)];
            random.NextBytes(bytes);

            // Start some with a valid person header so the search goes past the first tag.
            if (i % 2 == 0 && bytes.Length > 2)
            {
                (bytes[0], bytes[1]) = (0x0A, (byte)(bytes.Length - 2));
            }

            outcomes.Add((string)read.Call(bytes)![0]!);
        }

        // The words stand for decode, unpack and read message in that order. The third combination
        // is the lazy case: decode succeeds, extract meets the bad sub-message, and the read
        // message refuses the data at once.
        Assert.Contains("false false nil", outcomes);
        Assert.Contains("table values rmessage", outcomes);
        Assert.Contains("error values nil", outcomes);
    }

    [PbcFact]
    public void MalformedSubMessagesFailWhenRead()
    {
        // decode reads sub-messages on first use, so the fault surfaces there, as the wrapper's error;
        // a read message checks all of the data at once.
        Pb.Run(ModuleSetup);
        // The bytes are 0A 01 41 for the name A, 10 01 for id 1, and 22 02 0A 05 for a phone of
        // two bytes whose number claims five bytes with none following. The outer message is well
        // formed, so t.name still reads.
        object?[] r = Pb.Run("""
            local s = unhex("0A0141100122020A05")
            local t = protobuf.decode("tutorial.Person", s)
            return t.name, try(function() return t.phone[1].number end), c._rmessage_new(env, "tutorial.Person", s), c._last_error(env)
            """);
        Assert.Equal("A", r[0]);
        Assert.Contains("tutorial.Person.PhoneNumber", (string)r[1]!);
        Assert.Null(r[2]);
        Assert.StartsWith("tutorial.Person.PhoneNumber: length of field 'number' runs past the end", (string)r[3]!);
    }

    [PbcFact]
    public void NestingIsBoundedBothWays()
    {
        Pb.Run(ModuleSetup);
        // One innermost node with v = 1 under 150 levels of child, which is more than the limit of
        // 100 named in the expected error.
        Pb.Lua.SetGlobal("deep", Nested(150));
        // The loop takes 150 steps of child to reach the innermost node. The table that is its own
        // child has no end, so encoding it must stop with an error at the depth limit.
        object?[] r = Pb.Run("""
            local t = protobuf.decode("deep.Node", deep)
            for i = 1, 150 do t = t.child end
            local loop = {} loop.child = loop
            return t.v, c._rmessage_new(env, "deep.Node", deep), try(function() protobuf.encode("deep.Node", loop) end)
            """);

        // Read level by level, the chain is fine; read at once, and written, it stops at a fixed depth.
        Assert.Equal(1.0, r[0]);
        Assert.Null(r[1]);
        Assert.Contains("messages nested deeper than 100", (string)r[2]!);
    }

    /// <summary>
    /// Each row is a script that returns an error text and a part of that text to look for. Calls
    /// that raise go through try, which returns the error; calls that return nil are followed by
    /// _last_error. In the callback row the Lua string \34\0 is tag 22 with length 0, one empty
    /// phone, which is enough for the callback to be called. In the second stale-handle row,
    /// deleting the root also makes the sub-message taken from it stale.
    /// </summary>
    public static TheoryData<string, string> BadCalls => new()
    {
        // Unknown types, through the wrapper.
        { "return select(2, protobuf.decode('tutorial.Nobody', ''))", "type 'tutorial.Nobody' is not registered" },
        { "return try(function() protobuf.encode('tutorial.Nobody', {}) end)", "tutorial.Nobody" },
        { "return try(function() protobuf.encode('tutorial.Person', { nobody = 1 }) end)", "nobody" },
        { "return try(function() protobuf.unpack('tutorial.Nobody', '') end)", "attempt to index local 'pat' (a nil value)" },
        { "return c._wmessage_new(env, 'tutorial.Nobody') == nil and c._last_error(env)", "type 'tutorial.Nobody' is not registered" },
        { "return c._pattern_new(env, 'tutorial.Person', '@nobody %d') == nil and c._last_error(env)", "tutorial.Person has no field 'nobody'" },
        { "return try(function() c._env_register(env, 'not a descriptor set') end)", "cannot register the descriptor set: invalid descriptor set" },

        // Wrong argument types.
        { "return try(function() protobuf.encode('tutorial.Person', { id = 'x' }) end)", "bad argument #3 to '_wmessage_integer' (number expected, got string)" },
        { "return try(function() protobuf.encode('tutorial.Person', { phone = { { type = 'FAX' } } }) end)", "(value of tutorial.Person.PhoneType expected, got 'FAX')" },
        { "return try(function() protobuf.pack('tutorial.Person name id', 'A', {}) end)", "bad argument #5 to '_pattern_pack' (number expected, got table)" },
        { "return try(function() protobuf.decode('tutorial.Person', {}) end)", "bad argument #5 to '_decode' (string expected, got table)" },
        { "return try(function() protobuf.decode('tutorial.Person', 'abc', 4) end)", "bad argument #6 to '_decode' (length from 0 to 3 expected, got 4)" },
        { "return try(function() c._rmessage_integer(person, 'name', 0) end)", "(numeric field expected, got string field 'name')" },
        { "return try(function() c._rmessage_integer(person, 'nobody', 0) end)", "bad argument #2 to '_rmessage_integer' (field of tutorial.Person expected, got 'nobody')" },
        { "return try(function() c._wmessage_string(writer, 'id', 'x') end)", "(string, bytes or enum field expected, got int32 field 'id')" },
        { "return try(function() c._decode(env, nil, {}, 'tutorial.Person', '') end)", "bad argument #2 to '_decode' (function expected, got nil)" },
        { "return try(function() c._pattern_pack(pattern, 'ii', 8, 'a') end)", "has 1 fields, format 'ii' has 2" },
        { "return try(function() c._pattern_pack(pattern, 'i', 4, 1) end)", "format 'i' does not fit field 'name'" },
        { "return try(function() c._pattern_size('q') end)", "invalid pattern format 'q'" },

        // An error in decode's sub-message callback reaches the script as it was raised.
        { "return tostring(try(function() c._decode(env, function() error('boom', 0) end, {}, 'tutorial.Person', '\\34\\0') end) == 'boom')", "true" },

        // Stale and foreign handles.
        { "c._rmessage_delete(person) return try(function() c._rmessage_integer(person, 'id', 0) end)", "bad argument #1 to '_rmessage_integer' (rmessage expected, got stale handle)" },
        { "local p = c._rmessage_message(person, 'phone', 0) c._rmessage_delete(person) return try(function() c._rmessage_string(p, 'number', 0) end)", "(rmessage expected, got stale handle)" },
        { "c._wmessage_delete(writer) return try(function() c._wmessage_delete(writer) end)", "(wmessage expected, got stale handle)" },
        { "return try(function() c._rmessage_integer(writer, 'id', 0) end)", "(rmessage expected, got wmessage)" },
        { "return try(function() c._rmessage_delete(c._rmessage_message(person, 'phone', 0)) end)", "(root rmessage expected, got sub-message)" },
        { "return try(function() c._env_type(c._gc(env), 'x') end)", "(env expected, got userdata)" },
        { "return try(function() c._rmessage_integer(foreign, 'id', 0) end)", "(rmessage expected, got foreign light userdata)" },
        { "return try(function() c._add_rmessage({}, person) end)", "(collector expected, got table)" },
        {
            "local b, n = c._wmessage_buffer(writer) c._wmessage_delete(writer) return try(function() c._rmessage_new(env, 'tutorial.Person', b, n) end)",
            "bad argument #3 to '_rmessage_new' (buffer expected, got stale handle)"
        },
    };

    [PbcTheory]
    [MemberData(nameof(BadCalls))]
    public void BadCallsGiveTheirErrors(string code, string expected)
    {
        // Runs anew for each row, since some rows delete person or writer and must not affect
        // others.
        Pb.Run(ModuleSetup);
        // A pointer value the module did not hand out, used by the foreign handle row. The
        // constant is wider than 32 bits and the size of nint depends on the platform, hence the
        // unchecked conversion.
        Pb.Lua.SetGlobal("foreign", unchecked((nint)0x7f0000001230));
        Assert.Contains(expected, Pb.Text(code), StringComparison.Ordinal);
    }

    /// <summary>
    /// A plain Fact, as it opens its own LuaState and needs neither m_pb nor the fixture folder.
    /// </summary>
    [Fact]
    public void BothNamesOpenTheOneModuleWithTheWrappersFunctions()
    {
        // Needs no wrapper: the host opens the module as protobuf_c, the wrapper asks for protobuf.c.
        using var lua = new Tovrin.Lua.LuaState();
        // Collects the names that are not functions, so a failure lists exactly what is missing;
        // an empty string means none are. The equality compares table identity: both names must
        // give the same module table, not two alike.
        object?[] r = lua.DoString("""
            local c = require "protobuf.c"
            local missing = {}
            for _, name in ipairs({ "_env_new", "_env_register", "_env_type", "_env_enum_id", "_last_error", "_gc",
                "_add_rmessage", "_add_pattern", "_rmessage_new", "_rmessage_delete", "_rmessage_integer", "_rmessage_int32",
                "_rmessage_int64", "_rmessage_int52", "_rmessage_uint52", "_rmessage_real", "_rmessage_string",
                "_rmessage_message", "_rmessage_size", "_wmessage_new", "_wmessage_delete", "_wmessage_integer",
                "_wmessage_real", "_wmessage_string", "_wmessage_message", "_wmessage_int32", "_wmessage_int64",
                "_wmessage_int52", "_wmessage_uint52", "_wmessage_buffer", "_wmessage_buffer_string", "_pattern_new",
                "_pattern_delete", "_pattern_size", "_pattern_pack", "_pattern_unpack", "_decode" }) do
              if type(c[name]) ~= "function" then missing[#missing + 1] = name end
            end
            return c == require "protobuf_c", table.concat(missing, " ")
            """);
        Assert.Equal<object?>([true, ""], r);
    }

    [PbcFact]
    public void HandlesStayLevelInUseAndAllGoWithTheWrapper()
    {
        // One round mixes successful work with failures: a decode and an unpack of byte 15 (0F,
        // wire type 7), and encodes that raise at a wrong id type and at an unknown enum name.
        // Each of these paths has to give back its handles.
        const string round = """
            local s = protobuf.encode("tutorial.Person", { name = "A", id = 1, phone = { { number = "1" } }, profile = {} })
            local t = protobuf.decode("tutorial.Person", s)
            local _ = t.phone[1].type, t.profile.nick_name, t.email, protobuf.decode("tutorial.AddressBook", "").person
            protobuf.encode("tutorial.Person", { name = "B", id = 2 }, function(b, n) return protobuf.decode("tutorial.Person", b, n) end)
            protobuf.unpack("tutorial.Person name phone", protobuf.pack("tutorial.Person name id phone", "C", 3, { s }))
            protobuf.decode("tutorial.Person", "\15")
            protobuf.unpack("tutorial.Person name", "\15")
            pcall(protobuf.encode, "tutorial.Person", { name = "D", id = "x" })
            pcall(protobuf.encode, "tutorial.Person", { name = "E", phone = { { type = "FAX" } } })
            """;
        Pb.Run(round);
        // Taken after a first round because the wrapper keeps the patterns it makes; from then on,
        // repeating the same round should add nothing.
        int warm = Pb.LiveHandles;
        for (int i = 0; i < 20; i++)
        {
            Pb.Run(round);
        }

        Assert.Equal(warm, Pb.LiveHandles);

        // An encode the wrapper itself abandons (a key of no field) keeps its message until the collection.
        Pb.Run("pcall(protobuf.encode, 'tutorial.Person', { nobody = 1 })");
        // The wrapper is reachable through its global and through package.loaded, so both
        // references must go before a collection can release it. The zero expected next includes
        // the message of the encode abandoned just above.
        Pb.Run("protobuf = nil package.loaded.protobuf = nil collectgarbage() collectgarbage()");
        Assert.Equal(0, Pb.LiveHandles);
    }

    /// <summary>
    /// Builds the chain from the inside out, since each level has to carry the length of what it
    /// encloses. The innermost node is 10 01, and depth 1 gives 0A 02 10 01; depth 0 returns the
    /// innermost node alone.
    /// </summary>
    private static byte[] Nested(int depth)
    {
        var w = new WireWriter();
        w.WriteTag(2, WireType.Varint);
        w.WriteVarint(1);
        byte[] data = w.ToArray();
        for (int i = 0; i < depth; i++)
        {
            // The writer is reused, so the previous level must already be in data through ToArray
            // before it is cleared.
            w.Clear();
            w.WriteTag(1, WireType.LengthDelimited);
            w.WriteBytes(data);
            data = w.ToArray();
        }

        return data;
    }
}
