/*
 * Supplies two small protobuf record types and the helpers that pack them into in-memory config
 * databases. A and B make sheet rows by serializing a record with Body, and Sheet and Xml run the
 * content builder's writer and return a stream ready to be added to a database from
 * NewSheetDatabase or NewXmlDatabase.
 */
using System.Diagnostics.CodeAnalysis;
using ProtoBuf;
using Tovrin.Common.Config;
using Tovrin.ContentBuilder.Config;

namespace Tovrin.Tests.Config;

[ProtoContract]
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Properties named as the record's wire fields.")]
public sealed class FixtureRecordA
{
    [ProtoMember(1)]
    public int id { get; set; }

    [ProtoMember(2)]
    public string name { get; set; } = "";
}

[ProtoContract]
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Properties named as the record's wire fields.")]
public sealed class FixtureRecordB
{
    [ProtoMember(1)]
    public int id { get; set; }

    /// <summary>
    /// Field 3, not 2, so the number does not clash with the name field of FixtureRecordA.
    /// </summary>
    [ProtoMember(3)]
    public int value { get; set; }
}

/// <summary>Builds small database files with the content builder's writer.</summary>
internal static class DatabaseFixtures
{
    public const ushort TypeA = 3;
    public const ushort TypeB = 9;

    /// <summary>
    /// The type names below carry no assembly, so the databases are given this one to find the
    /// fixture types in.
    /// </summary>
    public static readonly string Module = typeof(FixtureRecordA).Assembly.GetName().Name!;

    /// <summary>
    /// Pairs the type number stored with a row with its class. A row whose number is absent here
    /// would have no class to decode to.
    /// </summary>
    public static readonly (ushort, string)[] Types =
    [
        (TypeA, typeof(FixtureRecordA).FullName!),
        (TypeB, typeof(FixtureRecordB).FullName!),
    ];

    public static byte[] Body<T>(T record)
    {
        var stream = new MemoryStream();
        Serializer.Serialize(stream, record);
        return stream.ToArray();
    }

    public static SheetRecord A(int id, string name) => new(id, TypeA, Body(new FixtureRecordA { id = id, name = name }));

    public static SheetRecord B(int id, int value) => new(id, TypeB, Body(new FixtureRecordB { id = id, value = value }));

    public static MemoryStream Sheet(string group, params SheetTable[] sheets) =>
        new(ConfigDatabaseWriter.WriteSheetDatabase(group, sheets, Types));

    public static SheetDatabase NewSheetDatabase() => new() { ModuleName = Module };

    public static XmlDatabase NewXmlDatabase() => new() { ModuleName = Module };

    /// <summary>
    /// Named configs refer to their type by position in this list, so 0 is FixtureRecordA; the
    /// numbers 3 and 9 apply to sheets.
    /// </summary>
    public static MemoryStream Xml(string group, params NamedConfig[] configs) =>
        new(ConfigDatabaseWriter.WriteXmlDatabase(
            group, configs, [typeof(FixtureRecordA).FullName!, typeof(FixtureRecordB).FullName!]));
}
