/*
 * Encodes the given records into an in-memory sheet database and adds it to
 * SheetDatabase.instance. It does not reset the reader first, and it takes type ids from
 * ConfigTypeRegistry.
 */
using Tovrin.Common.Config;
using Tovrin.ContentBuilder.Config;

namespace Tovrin.Tests.Config;

/// <summary>Opens a sheet database holding the given records (by id) in the process-wide reader.</summary>
internal static class SheetFixture
{
    public static void Open(params (int Id, object Record)[] rows)
    {
        // A record whose type has no id in the registry makes Value throw here, before anything is
        // loaded.
        var types = rows.Select(r => r.Record.GetType()).Distinct().Select(t => (ConfigTypeRegistry.FindTypeId(t.FullName)!.Value, t.FullName!)).ToList();
        SheetDatabase.instance.Add2DatabaseFromStream(new MemoryStream(ConfigDatabaseWriter.WriteSheetDatabase(GameConfigConst.SheetConfigFileName,
            [new SheetTable(GameConfigConst.IntSheetNameStr,
                [.. rows.Select(r => new SheetRecord(r.Id, ConfigTypeRegistry.FindTypeId(r.Record.GetType().FullName)!.Value, ConfigTypeRegistry.Encode(r.Record)))])],
            types)));
    }
}
