/*
 * Compares the .proto files in the output folder with the contract classes, so that both agree on
 * names, numbers, types and stated defaults. Load parses the files once into s_schema, Messages
 * picks the top-level messages of the two record packages, and the tests match them with
 * ConfigTypeRegistry by full name. FindByName and DefaultMatches bridge schema type names and
 * default texts to their runtime forms.
 */
using System.Collections;
using System.Reflection;
using Google.Protobuf.Reflection;
using ProtoBuf;
using Tovrin.Common.Config;

namespace Tovrin.Tests.Config.Records;

/// <summary>
/// The record schema files shipped for the scripts load as descriptors and describe exactly the registered
/// contracts, the hand-declared ones included.
/// </summary>
public sealed class RecordSchemaTests
{
    private static readonly Lazy<FileDescriptorSet> s_schema = new(Load);

    /// <summary>
    /// Message and enumeration fields are not listed here and are resolved by name; an unlisted
    /// scalar has no type name, finds nothing and is reported as a mismatch.
    /// </summary>
    private static readonly Dictionary<FieldDescriptorProto.Type, Type> s_scalars = new()
    {
        [FieldDescriptorProto.Type.TypeInt32] = typeof(int),
        [FieldDescriptorProto.Type.TypeInt64] = typeof(long),
        [FieldDescriptorProto.Type.TypeUint32] = typeof(uint),
        [FieldDescriptorProto.Type.TypeFloat] = typeof(float),
        [FieldDescriptorProto.Type.TypeDouble] = typeof(double),
        [FieldDescriptorProto.Type.TypeBool] = typeof(bool),
        [FieldDescriptorProto.Type.TypeString] = typeof(string),
    };

    private static FileDescriptorSet Load()
    {
        var root = AppContext.BaseDirectory;
        var set = new FileDescriptorSet();
        set.AddImportPath(root);
        // The search of a folder does not go into subfolders, so plain is named on its own.
        foreach (var folder in new[] { "config/records", "config/records/plain" })
        {
            foreach (var file in Directory.EnumerateFiles(Path.Combine(root, folder), "*.proto").Order(StringComparer.Ordinal))
            {
                // Imports are resolved against the root, so each file is added under its path
                // relative to it, with forward slashes on every platform.
                Assert.True(set.Add(Path.GetRelativePath(root, file).Replace('\\', '/'), includeInOutput: true), file);
            }
        }

        // Type names can be resolved only once the files are all added, because one may refer to
        // another.
        set.Process();
        return set;
    }

    private static IEnumerable<(string FullName, DescriptorProto Message)> Messages() =>
        s_schema.Value.Files
            .Where(f => f.Package is "Tovrin.Common.Config" or "EditorConf")
            .SelectMany(f => f.MessageTypes.Select(m => ($"{f.Package}.{m.Name}", m)));

    [Fact]
    public void The_record_schema_loads_without_errors_and_names_exactly_the_registered_types()
    {
        Assert.Empty(s_schema.Value.GetErrors().Where(e => e.IsError).Select(e => $"{e.File}({e.LineNumber}): {e.Message}"));
        Assert.Equal(
            ConfigTypeRegistry.All.Select(e => e.FullName).Order(StringComparer.Ordinal),
            Messages().Select(m => m.FullName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Every_contract_matches_its_schema_field_for_field()
    {
        var problems = new List<string>();
        foreach (var (fullName, message) in Messages())
        {
            var type = ConfigTypeRegistry.FindType(fullName)!;
            var members = type.GetProperties()
                .Select(p => (Property: p, Member: p.GetCustomAttribute<ProtoMemberAttribute>()))
                .Where(p => p.Member != null)
                .ToDictionary(p => p.Member!.Tag, p => p.Property);
            // With differing numbers the lookup by field number below could fail, so this record's
            // fields are skipped.
            if (!members.Keys.Order().SequenceEqual(message.Fields.Select(f => f.Number).Order()))
            {
                problems.Add($"{fullName}: numbers differ");
                continue;
            }

            var empty = ConfigTypeRegistry.Decode(type, ReadOnlySpan<byte>.Empty);
            foreach (var field in message.Fields)
            {
                var property = members[field.Number];
                var repeated = field.label == FieldDescriptorProto.Label.LabelRepeated;
                var propertyType = property.PropertyType;
                // For a repeated field the element type is compared: int for int[] as for
                // List<int>.
                var itemType = repeated ? (propertyType.IsArray ? propertyType.GetElementType()! : propertyType.GetGenericArguments().Single()) : propertyType;
                var expected = s_scalars.TryGetValue(field.type, out var scalar) ? scalar : FindByName(field.TypeName ?? "");

                if (field.Name != property.Name)
                {
                    problems.Add($"{fullName}.{field.Number}: named {field.Name} in the schema, {property.Name} in the contract");
                }

                // A string is a sequence of characters at runtime but a single value in the
                // schema.
                if (repeated != (propertyType != typeof(string) && typeof(IEnumerable).IsAssignableFrom(propertyType)) || expected != itemType)
                {
                    problems.Add($"{fullName}.{field.Name}: schema {field.label} {field.TypeName ?? field.type.ToString()}, contract {propertyType.Name}");
                }

                // Only defaults that the schema writes out are compared, against an instance
                // decoded from no bytes.
                if (!repeated && !string.IsNullOrEmpty(field.DefaultValue) && !DefaultMatches(field.DefaultValue, property.GetValue(empty)))
                {
                    problems.Add($"{fullName}.{field.Name}: schema default {field.DefaultValue}, decoded {property.GetValue(empty)}");
                }
            }
        }

        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// Tries the whole name first, then turns dots into plus signs from the right:
    /// EditorConf.Outer.Inner, then EditorConf.Outer+Inner, then EditorConf+Outer+Inner. An empty
    /// name or no match gives null.
    /// </summary>
    private static Type? FindByName(string typeName)
    {
        // Nested enumerations are "Outer+Inner" to the runtime and "Outer.Inner" to the schema.
        var name = typeName.TrimStart('.');
        var assembly = typeof(ConfigTypeRegistry).Assembly;
        for (var dot = name.Length; dot > 0; dot = name.LastIndexOf('.', dot - 1))
        {
            var candidate = name[..dot] + name[dot..].Replace('.', '+');
            if (assembly.GetType(candidate) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// Schema defaults are text: an enumerator name, lower-case true or false where the runtime
    /// would write True, or a number with a point whatever the culture, so 0.8f becomes 0.8.
    /// </summary>
    private static bool DefaultMatches(string schemaDefault, object? value) => value switch
    {
        Enum e => e.ToString() == schemaDefault,
        bool b => (b ? "true" : "false") == schemaDefault,
        IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture) == schemaDefault,
        _ => Equals(value?.ToString(), schemaDefault),
    };
}
