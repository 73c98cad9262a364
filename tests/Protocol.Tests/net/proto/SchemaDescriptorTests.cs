/*
 * Parses the .proto files in the output folder into one descriptor set and checks what a reader of
 * the schema would find there. LoadAll builds a new set for each test, and Message looks up a
 * single message in it. The tests cover parse errors and package, chosen fields and enumerators,
 * and the uniqueness of enumerator names.
 */
using Google.Protobuf.Reflection;

namespace Tovrin.Tests.Net.Proto;

/// <summary>The schema files shipped beside the client load into descriptors, as the scripts' pb module loads them.</summary>
public class SchemaDescriptorTests
{
    private static readonly string s_protoFolder = Path.Combine(AppContext.BaseDirectory, "net", "proto");

    /// <summary>
    /// The import path has to be set before files are added by bare name, and Process has to come
    /// last, because it resolves type names across files and needs them all present. Ordinal order
    /// keeps the load order the same on every machine. Parse errors are not asserted here; the
    /// first test does that.
    /// </summary>
    private static FileDescriptorSet LoadAll()
    {
        var set = new FileDescriptorSet();
        set.AddImportPath(s_protoFolder);
        foreach (var file in Directory.EnumerateFiles(s_protoFolder, "*.proto").Order(StringComparer.Ordinal))
        {
            Assert.True(set.Add(Path.GetFileName(file), includeInOutput: true), file);
        }
        set.Process();
        return set;
    }

    /// <summary>
    /// Searches top-level messages only, and throws if the name is missing or declared twice.
    /// </summary>
    private static DescriptorProto Message(FileDescriptorSet set, string name) =>
        set.Files.SelectMany(f => f.MessageTypes).Single(m => m.Name == name);

    [Fact]
    public void Every_schema_file_loads_without_errors_in_package_PBProto()
    {
        var set = LoadAll();
        // Warnings are let through. Turning errors into text makes a failure show the file, line
        // and message.
        Assert.Empty(set.GetErrors().Where(e => e.IsError).Select(e => $"{e.File}({e.LineNumber}): {e.Message}"));
        // Guards the check below, which would pass on an empty set.
        Assert.Contains(set.Files, f => f.Name == "core.proto");
        // A descriptor leaves the syntax empty for proto2.
        Assert.All(set.Files, f => Assert.Equal(("", "PBProto"), (f.Syntax, f.Package)));
    }

    [Fact]
    public void Descriptors_carry_the_contract_names_numbers_types_and_defaults()
    {
        var set = LoadAll();

        var key = Message(set, "PBMsgHeartbeatRequest").Fields.Single();
        Assert.Equal(("key", 1, FieldDescriptorProto.Type.TypeInt32), (key.Name, key.Number, key.type));

        // Looked up by number, so both a renamed and a renumbered field fail. Type names come
        // fully qualified with a leading dot, and the default is the enumerator's name as text,
        // not its number.
        var fightMode = Message(set, "PBEntityData").Fields.Single(f => f.Number == 12);
        Assert.Equal(("fight_mode", ".PBProto.EFightModeType", "EFightMode_Peace"), (fightMode.Name, fightMode.TypeName, fightMode.DefaultValue));

        var outOfView = Message(set, "PBMsgSceneEntityOutEyeshotNotify").Fields.Single();
        Assert.Equal((2, FieldDescriptorProto.Label.LabelRepeated), (outOfView.Number, outOfView.label));
        // Options is null when a field declares none, which counts as unpacked, the proto2 default
        // for repeated fields.
        Assert.False(outOfView.Options?.Packed ?? false);

        // These numbers must stay unused in their messages, so a new field has to take another
        // one.
        Assert.DoesNotContain(Message(set, "PBMsgNewRoleRequest").Fields, f => f.Number == 6);
        Assert.DoesNotContain(Message(set, "PBEntityData").Fields, f => f.Number is 4 or 31 or 32);

        // The same numbers and gap are pinned on the C# enumeration, so schema and code cannot
        // drift apart here.
        var fightActions = set.Files.SelectMany(f => f.EnumTypes).Single(e => e.Name == "EFightActionType");
        Assert.Equal(20, fightActions.Values.Single(v => v.Name == "EFightAction_Show").Number);
        Assert.DoesNotContain(fightActions.Values, v => v.Number is 18 or 19);
    }

    /// <summary>
    /// A prefix does not guarantee uniqueness: EActiveEventType and EPlayerEventType both hold
    /// names starting with EPlayerEvent_.
    /// </summary>
    [Fact]
    public void Enumerator_names_are_unique_across_the_package()
    {
        // proto2 scopes enumerators beside their enumeration, so one name may stand only once in the package.
        var names = LoadAll().Files.SelectMany(f => f.EnumTypes).SelectMany(e => e.Values).Select(v => v.Name).ToList();
        Assert.Equal(names.Count, names.Distinct(StringComparer.Ordinal).Count());
    }
}
