/*
 * Checks ProtoSchema directly: which types and fields it describes after a load, and how later
 * loads, clears and failures change it. Schemas arrive as .proto text, as descriptor bytes from
 * PbTestSupport.Compile or as folders of files, and the tests then look types up by name and
 * follow their fields. A parse started by the static BeginParse is handed to a later load through
 * its folder and not through an instance, so that test works in a temporary folder of its own.
 */
using Tovrin.Lua;
using Tovrin.Lua.Protobuf.Schema;

namespace Tovrin.Tests.Protobuf;

/// <summary>The schema layer both protobuf modules share: descriptor sets, resolution across loads, proto3 rules.</summary>
public sealed class PbSchemaTests
{
    private const string Sample = """
        syntax = "proto2";
        package p;
        enum E { E0 = 0; E1 = 1; }
        message A { optional int32 x = 1 [default = -3]; repeated E e = 2 [packed = true]; }
        """;

    // FileDescriptorSet { file { name "a.proto" package "p" message_type { A } enum_type { E } } }, written out by hand
    // from descriptor.proto's field numbers, in the field order protoc writes them.
    private const string SampleBytes =
        "0A 50" +                                     // file, 80 bytes
        " 0A 07 61 2E 70 72 6F 74 6F" +               //   name "a.proto"
        " 12 01 70" +                                 //   package "p"
        " 22 2D 0A 01 41" +                           //   message_type (45 bytes), name "A"
        " 12 10 0A 01 78 18 01 20 01 28 05 3A 02 2D 33 52 01 78" +          // field x: 1, optional, int32, default "-3", json "x"
        " 12 16 0A 01 65 18 02 20 03 28 0E 32 04 2E 70 2E 45 42 02 10 01 52 01 65" + // field e: 2, repeated, enum ".p.E", packed, json "e"
        " 2A 13 0A 01 45 12 06 0A 02 45 30 10 00 12 06 0A 02 45 31 10 01";  // enum_type E { E0 = 0; E1 = 1 }

    [Fact]
    public void ProtoTextCompilesToTheDescriptorBytesProtocWrites()
    {
        byte[] compiled = PbTestSupport.Compile(("a.proto", Sample));
        // The hex is cut into pairs and joined with spaces to match the layout of SampleBytes. Its
        // lengths depend on Sample: the 80 bytes of the file are 9 for the name, 3 for the
        // package, 2 + 45 for A and 2 + 19 for E.
        Assert.Equal(SampleBytes, Convert.ToHexString(compiled).Chunk(2).Select(c => new string(c)).Aggregate((a, b) => a + " " + b));

        var schema = new ProtoSchema();
        Assert.True(schema.TryLoadDescriptorSet(compiled, out int offset, out _));
        Assert.Equal(compiled.Length, offset);
        ProtoMessageType a = schema.FindMessage(".p.A")!;
        Assert.Equal(("-3", ProtoFieldType.Int32), (a.FieldByName("x")!.DefaultText, a.FieldByName("x")!.Type));
        // FullName has no leading dot, though the descriptor stores ".p.E" and lookups accept both
        // forms.
        Assert.Equal((true, "p.E"), (a.FieldByNumber(2)!.Packed, a.FieldByNumber(2)!.Enum!.FullName));
        Assert.Equal(["E0", "E1"], schema.FindEnum("p.E")!.Values.Select(v => v.Name));
    }

    /// <summary>
    /// Offsets count from the start of the broken piece. 6E has wire type 6 and fails at once, at
    /// 0. In 0A 05 0A 01 the length 5 exceeds the two bytes left, reported at 1, where the length
    /// stands. A varint where bytes belong is reported after its value, at 2. The last row has a
    /// name of length 0, which counts as no name.
    /// </summary>
    public static TheoryData<string, int, string> BrokenSets => new()
    {
        { "6E 6F 74", 0, "invalid wire type 6" },
        { "0A 05 0A 01", 1, "invalid bytes value of field 1" },
        { "08 01", 2, "bytes expected, got varint" },
        { "0A 02 22 00", 4, "message without a name" },
        { "0A 06 2A 04 12 02 10 01", 8, "enum value without a name" },
        { "0A 04 22 02 0A 00", 6, "message without a name" },
    };

    [Theory]
    [MemberData(nameof(BrokenSets))]
    public void BrokenDescriptorSetsFailAtTheirOffsetAndLoadNothing(string hex, int offset, string error)
    {
        var schema = new ProtoSchema();
        byte[] good = PbTestSupport.Compile(("a.proto", Sample));
        // The broken bytes follow a valid set, so reading gets through whole types before it
        // fails. A count of 0 then shows that a failed load keeps none of them, and the reported
        // offset includes good.Length.
        byte[] data = [.. good, .. Convert.FromHexString(hex.Replace(" ", ""))];
        Assert.False(schema.TryLoadDescriptorSet(data, out int at, out string? message));
        Assert.Equal((good.Length + offset, error), (at, message));
        Assert.Equal(0, schema.Count);
        // An empty set is valid, and the schema still accepts loads after a failure.
        Assert.True(schema.TryLoadDescriptorSet([], out _, out _));
    }

    [Fact]
    public void TypesResolveAcrossLoadsAndKeepTheirIdentity()
    {
        var schema = new ProtoSchema();
        schema.LoadProtoText([("b.proto", "message B { optional A a = 1; optional int32 n = 2; }\nmessage A { }")]);
        // Clearing A does not touch B: its field keeps pointing at the type, now marked as
        // removed, while lookups by name no longer find it.
        schema.Clear("A");
        ProtoField link = schema.FindMessage("B")!.FieldByName("a")!;
        Assert.True(link.Message is { IsRemoved: true, FullName: "A" });
        Assert.Null(schema.FindMessage("A"));

        schema.LoadDescriptorSet(PbTestSupport.Compile(("a.proto", "message A { optional int32 x = 1; }")));
        ProtoMessageType a = schema.FindMessage("A")!;
        // B was not loaded again, yet the field fetched before this load leads to the new A, so a
        // ProtoField may be held across loads.
        Assert.Same(a, link.Message);

        // Loading A again redefines it in place; clearing it leaves B's field with the removed type.
        schema.LoadDescriptorSet(PbTestSupport.Compile(("a.proto", "message A { optional int32 y = 2; }")));
        Assert.Same(a, schema.FindMessage(".A"));
        // A second load replaces the definition and does not merge it, so x is gone.
        Assert.Equal(["y"], a.Fields.Select(f => f.Name));
        schema.Clear("A");
        Assert.True(a.IsRemoved);
        Assert.Same(a, link.Message);
        Assert.NotNull(schema.FindMessage("B"));
    }

    [Fact]
    public void ExtensionsProto3RulesMapsAndGroupsAreDescribed()
    {
        var schema = new ProtoSchema();
        // x.proto extends Y but is listed before y.proto, which declares it, so the files need not
        // come in import order.
        schema.LoadProtoText([("x.proto", "syntax = \"proto2\"; import \"y.proto\"; extend Y { optional string note = 100; }")
            , ("y.proto", "syntax = \"proto2\"; message Y { optional int32 v = 1; optional group G = 2 { optional int32 g = 3; } extensions 100 to 200; }")
            , ("z.proto", "syntax = \"proto3\"; message Z { repeated int32 r = 1; repeated int32 u = 2 [packed = false]; optional int32 o = 3; int32 i = 4; map<string, Z> m = 5; oneof c { int32 c1 = 6; } }")]);

        ProtoMessageType y = schema.FindMessage("Y")!;
        Assert.Equal((true, ProtoFieldType.String), (y.FieldByNumber(100)!.IsExtension, y.FieldByName("note")!.Type));
        Assert.Same(schema.FindMessage("Y.G"), y.FieldByName("g")!.Message);

        ProtoMessageType z = schema.FindMessage("Z")!;
        Assert.True(z.IsProto3);
        Assert.Equal((true, false), (z.FieldByName("r")!.Packed, z.FieldByName("u")!.Packed));
        Assert.Equal((true, false), (z.FieldByName("i")!.HasImplicitPresence, z.FieldByName("o")!.HasImplicitPresence));
        // A proto3 optional field tracks presence through a synthetic oneof made just for it,
        // which IsSynthetic tells apart from the declared oneof c.
        Assert.Equal((true, false), (z.FieldByName("o")!.Oneof!.IsSynthetic, z.FieldByName("c1")!.Oneof!.IsSynthetic));
        Assert.Equal(ProtoTypeKind.Map, z.FieldByName("m")!.Message!.Kind);
        Assert.True(z.FieldByName("m")!.IsMap);
    }

    [Fact]
    public void LoadsTheClientContractsWithTheirImports()
    {
        string? dir = null;
        // Climbs from the test output folder towards the root and stops at the first ancestor that
        // holds the proto folder; if none does, dir stays null and the assertion below fails.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null && dir == null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "src/Protocol/net/proto");
            dir = Directory.Exists(candidate) ? candidate : null;
        }

        Assert.NotNull(dir);
        using var lua = new LuaState();
        lua.Protobuf.LoadProtoFiles(dir);
        // Tags 8 and 16 are fields 1 and 2 as varints; 185 96 is 57 + 96 * 128 = 12345. Lua
        // numbers come back as doubles.
        Assert.Equal([0.0, 12345.0], lua.DoString("local t = require('pb').decode('PBProto.PBMsgHeartbeatResponse', '\\8\\0\\16\\185\\96') return t.return_code, t.key"));
    }

    // A parse begun on a worker ahead of the load is what the load takes (even when the files changed since), its
    // failure is the load's, and it is taken once: the next load of the folder reads the files as they are then.
    [Fact]
    public async Task ABegunParseIsTakenByTheNextLoadOfItsFolder()
    {
        var dir = Directory.CreateTempSubdirectory("tovrin-schema-").FullName;
        var file = Path.Combine(dir, "a.proto");
        try
        {
            File.WriteAllText(file, Sample);
            // Awaiting the parse ensures it has read the first text before the file is rewritten.
            await ProtoSchema.BeginParse(dir);
            File.WriteAllText(file, Sample.Replace("message A", "message B", StringComparison.Ordinal));
            var begun = new ProtoSchema();
            begun.LoadProtoFiles(dir);
            Assert.Equal("-3", begun.FindMessage("p.A")!.FieldByName("x")!.DefaultText);
            Assert.Null(begun.FindMessage("p.B"));

            var later = new ProtoSchema();
            later.LoadProtoFiles(dir);
            Assert.NotNull(later.FindMessage("p.B"));

            File.WriteAllText(file, "syntax = \"proto2\"; package p; message A { optional int32 = 1; }");
            // The field has no name, so parsing fails. The error surfaces here and again from the
            // load below, although the file is valid by then.
            await Assert.ThrowsAsync<FormatException>(() => ProtoSchema.BeginParse(dir));
            File.WriteAllText(file, Sample);
            Assert.Throws<FormatException>(() => new ProtoSchema().LoadProtoFiles(dir));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
