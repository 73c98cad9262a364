/*
 * Compares hand-declared record classes with the .proto files that describe them to scripts. The
 * schema text is read with two regular expressions instead of a full parser, giving message names
 * and field tuples. These are then checked against the ProtoMember attributes found by reflection:
 * first the set of records, then for each record the field numbers, names, types and repetition. A
 * difference on either side fails the test, so a record and its schema must be changed together.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using ProtoBuf;
using Tovrin.Common.Config;

namespace Tovrin.Tests.Config.Records;

/// <summary>
/// The records without an extension store are declared by hand; their schema for the scripts lives in
/// config/records/plain. Both must describe the same wire form.
/// </summary>
public sealed partial class PlainRecordSchemaTests
{
    /// <summary>
    /// Maps the schema's scalar names to CLR types. A name not listed here is looked up as a record
    /// type, so a new scalar kind must be added first.
    /// </summary>
    private static readonly Dictionary<string, Type> s_Scalars = new(StringComparer.Ordinal)
    {
        ["int32"] = typeof(int),
        ["int64"] = typeof(long),
        ["float"] = typeof(float),
        ["bool"] = typeof(bool),
        ["string"] = typeof(string),
    };

    [Fact]
    public void The_hand_declared_records_match_their_schema_field_for_field()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "config", "records", "plain");
        var messages = Directory.GetFiles(folder, "*.proto").SelectMany(f => ParseMessages(File.ReadAllText(f))).ToList();

        // A type that implements IExtensible has an extension store and is left out of this
        // comparison.
        var noStore = ConfigTypeRegistry.All.Where(e => !typeof(IExtensible).IsAssignableFrom(e.Type)).Select(e => e.Type.Name);
        // Both lists are sorted, so this finds a record without a schema as well as a schema
        // without a record.
        Assert.Equal(noStore.Order(StringComparer.Ordinal), messages.Select(m => m.Name).Order(StringComparer.Ordinal));

        foreach (var (name, fields) in messages)
        {
            var type = ConfigTypeRegistry.FindType("Tovrin.Common.Config." + name)!;
            // Keyed by wire number; properties without ProtoMember are not sent and are ignored.
            // Two members with the same tag would make ToDictionary throw.
            var members = type.GetProperties()
                .Select(p => (Property: p, Member: p.GetCustomAttribute<ProtoMemberAttribute>()))
                .Where(p => p.Member != null)
                .ToDictionary(p => p.Member!.Tag, p => p.Property);

            // The numbers must agree before the loop, which indexes members by them.
            Assert.Equal(fields.Select(f => f.Number).Order(), members.Keys.Order());
            foreach (var field in fields)
            {
                var property = members[field.Number];
                Assert.Equal(field.Name, property.Name);
                // For a repeated field the element type is compared, so "repeated int32" is
                // checked against the int in List<int>.
                var itemType = field.Repeated ? property.PropertyType.GetGenericArguments().Single() : property.PropertyType;
                var expected = s_Scalars.TryGetValue(field.Type, out var scalar) ? scalar : ConfigTypeRegistry.FindType("Tovrin.Common.Config." + field.Type);
                Assert.True(expected == itemType, $"{name}.{field.Name}: schema {field.Type}, contract {itemType.Name}");
                // Repetition must be declared as exactly List<T>; another collection type fails
                // even if its element type is right.
                Assert.Equal(field.Repeated, property.PropertyType.IsGenericType && property.PropertyType.GetGenericTypeDefinition() == typeof(List<>));
            }
        }
    }

    /// <summary>
    /// Turns "repeated int32 ids = 3" inside a message into (true, "int32", "ids", 3).
    /// </summary>
    private static IEnumerable<(string Name, List<(bool Repeated, string Type, string Name, int Number)> Fields)> ParseMessages(string proto)
    {
        foreach (Match message in MessagePattern().Matches(proto))
        {
            var fields = FieldPattern().Matches(message.Groups["body"].Value)
                .Select(f => (f.Groups["label"].Value == "repeated", f.Groups["type"].Value, f.Groups["name"].Value, int.Parse(f.Groups["number"].Value)))
                .ToList();
            yield return (message.Groups["name"].Value, fields);
        }
    }

    /// <summary>
    /// The body ends at the first closing brace, so a nested message or enum would cut it short.
    /// </summary>
    [GeneratedRegex(@"message\s+(?<name>\w+)\s*\{(?<body>[^}]*)\}")]
    private static partial Regex MessagePattern();

    /// <summary>
    /// The label is required: a field written without optional or repeated is not matched and would
    /// then show up as a missing number.
    /// </summary>
    [GeneratedRegex(@"(?<label>optional|repeated)\s+(?<type>[\w.]+)\s+(?<name>\w+)\s*=\s*(?<number>\d+)")]
    private static partial Regex FieldPattern();
}
