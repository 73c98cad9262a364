/*
 * Encodes the given records into an in-memory XML config database and loads it into
 * XmlDatabase.instance after a reset, so a test sees just the records it passes.
 */
using Tovrin.Common.Config;
using Tovrin.ContentBuilder.Config;

namespace Tovrin.Tests.Config;

/// <summary>Opens a named-config database holding the given records in the process-wide reader.</summary>
internal static class NamedConfigFixture
{
    public static void Open(params (string Name, object Record)[] configs)
    {
        // A record refers to its type by position in this list, so the list passed to the writer
        // must keep this same order.
        var typeNames = configs.Select(c => c.Record.GetType().FullName!).Distinct().ToList();
        var file = ConfigDatabaseWriter.WriteXmlDatabase(GameConfigConst.XmlConfigFileName,
            [.. configs.Select(c => new NamedConfig(c.Name, (ushort)typeNames.IndexOf(c.Record.GetType().FullName!),
                ConfigTypeRegistry.Encode(c.Record)))],
            typeNames);
        XmlDatabase.instance.ResetData();
        XmlDatabase.instance.Add2DatabaseFromStream(new MemoryStream(file));
    }
}
