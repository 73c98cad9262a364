/*
 * Loads the record schemas from the output folder with the protobuf reflection parser and compares
 * them with ConfigTypeRegistry. Load runs once, on first use, and both tests read the same
 * FileDescriptorSet from it. One test checks that parsing gave no errors, the other that each
 * registered record has a message with the same numbers and names. Field types are not compared
 * here.
 */
using System.Reflection;
using ProtoBuf;
using Google.Protobuf.Reflection;
using Tovrin.Common.Config;

namespace Tovrin.Tests.Config.Records;

/// <summary>
/// The record schemas as the scripts' protobuf module loads them from the output folder: they must parse with
/// their imports, and every registered record must be described there by the same field names and numbers.
/// </summary>
public sealed class RecordSchemaTests
{
    /// <summary>
    /// Lazy keeps an exception as well as a result, so a file that cannot be read fails both tests
    /// in the same way.
    /// </summary>
    private static readonly Lazy<FileDescriptorSet> s_Schemas = new(Load);

    [Fact]
    public void The_record_schemas_load_with_their_imports_without_errors()
    {
        var errors = s_Schemas.Value.GetErrors().Where(e => e.IsError).Select(e => $"{e.File}:{e.LineNumber} {e.Message}");

        Assert.Empty(errors);
    }

    [Fact]
    public void Every_registered_record_has_its_schema_with_the_same_fields()
    {
        // Messages are keyed as package.name to match the registry's full type names. A message
        // declared twice makes ToDictionary throw.
        var messages = s_Schemas.Value.Files
            .SelectMany(f => f.MessageTypes.Select(m => (FullName: $"{f.Package}.{m.Name}", Message: m)))
            .ToDictionary(m => m.FullName, m => m.Message, StringComparer.Ordinal);

        // Differences are collected rather than asserted one by one, so a single run reports them
        // all.
        var drifts = new List<string>();
        foreach (var entry in ConfigTypeRegistry.All)
        {
            if (!messages.TryGetValue(entry.FullName, out var message))
            {
                drifts.Add($"{entry.FullName}: no schema");
                continue;
            }

            // Sorting is by text, which puts "10 a" before "2 b". That does no harm because the
            // contract side is sorted the same way.
            var declared = message.Fields.Select(f => $"{f.Number} {f.Name}").Order(StringComparer.Ordinal);
            // A name given in ProtoMember takes precedence over the property name, since it is the
            // one used in the schema.
            var contract = entry.Type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
                .Select(p => (Property: p, Member: p.GetCustomAttribute<ProtoMemberAttribute>()))
                .Where(p => p.Member != null)
                .Select(p => $"{p.Member!.Tag} {p.Member.Name ?? p.Property.Name}")
                .Order(StringComparer.Ordinal);
            if (!declared.SequenceEqual(contract, StringComparer.Ordinal))
            {
                drifts.Add($"{entry.FullName}: schema [{string.Join(", ", declared)}] but contract [{string.Join(", ", contract)}]");
            }
        }

        Assert.Empty(drifts);
    }

    private static FileDescriptorSet Load()
    {
        var root = AppContext.BaseDirectory;
        var set = new FileDescriptorSet();
        // Imports are resolved from the output root, so the files are added by paths relative to
        // that root.
        set.AddImportPath(root);
        foreach (var folder in new[] { "config/records", "config/records/plain" })
        {
            var path = Path.Combine(root, folder);
            if (!Directory.Exists(path))
            {
                continue;
            }

            foreach (var file in Directory.EnumerateFiles(path, "*.proto").Order(StringComparer.Ordinal))
            {
                // Forward slashes keep the name in the form that import statements use, also on
                // Windows.
                Assert.True(set.Add(Path.GetRelativePath(root, file).Replace('\\', '/'), includeInOutput: true), $"{file} could not be read");
            }
        }

        // Imports and type references are resolved here, so this must come after the files are
        // added and before errors are read.
        set.Process();
        return set;
    }
}
