/*
 * Encodes the given records into an in-memory sheet database with type ids numbered from 1, and
 * loads it into SheetDatabase.instance after a reset, so earlier records do not carry over.
 */
using Tovrin.Common.Config;
using Tovrin.ContentBuilder.Config;

namespace Tovrin.Tests.Config;

/// <summary>Opens a sheet database holding the given records by id in the process-wide reader.</summary>
internal static class SheetConfigFixture
{
    public static void Open(params (int Id, object Record)[] records)
    {
        var typeNames = records.Select(r => r.Record.GetType().FullName!).Distinct().ToList();
        // Ids are list positions plus one, so the first type gets 1. The rows below repeat the
        // same calculation and must stay in step with it.
        var types = typeNames.Select((name, i) => ((ushort)(i + 1), name)).ToArray();
        var rows = records.Select(r => new SheetRecord(r.Id, (ushort)(typeNames.IndexOf(r.Record.GetType().FullName!) + 1), ConfigTypeRegistry.Encode(r.Record)));
        var file = ConfigDatabaseWriter.WriteSheetDatabase(GameConfigConst.SheetConfigFileName,
            [new SheetTable(GameConfigConst.IntSheetNameStr, [.. rows])], types);
        SheetDatabase.instance.ResetData();
        SheetDatabase.instance.Add2DatabaseFromStream(new MemoryStream(file));
    }
}
