using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Tovrin.Common.Config;

namespace Tovrin.ContentBuilder.Config;

/// <summary>
/// Builds the two config databases from JSON tables:
/// <c>tables/sheets/&lt;sheet name&gt;.json</c> holds <c>{"records": [{"type": "...", "id": 1, "fields": {...}}]}</c>
/// (a folder <c>tables/sheets/&lt;sheet name&gt;/</c> is one sheet made of every file in it and of the file of that name beside it);
/// <c>tables/configs/&lt;config name&gt;.json</c> holds <c>{"type": "...", "fields": {...}}</c>.
/// Field names are the records' wire names; enumerations are written by name. A typo in a field name is an
/// error, not a silently missing value.
/// </summary>
public static class ConfigTableBuilder
{
    private static readonly JsonSerializerOptions s_options = new()
    {
        PropertyNameCaseInsensitive = false,
        PreferredObjectCreationHandling = JsonObjectCreationHandling.Populate,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: true) },
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Writes sheet_config.dat and xml_config.dat for the tables under <paramref name="tablesDir"/>.</summary>
    public static (int Sheets, int Configs) Build(string tablesDir, string outDir)
    {
        Directory.CreateDirectory(outDir);
        var sheets = ReadSheets(Path.Combine(tablesDir, "sheets"), out var types);
        File.WriteAllBytes(Path.Combine(outDir, GameConfigConst.SheetConfigFileName),
            ConfigDatabaseWriter.WriteSheetDatabase(GameConfigConst.SheetConfigFileName, sheets, types));

        var (configs, typeNames) = ReadConfigs(Path.Combine(tablesDir, "configs"));
        File.WriteAllBytes(Path.Combine(outDir, GameConfigConst.XmlConfigFileName),
            ConfigDatabaseWriter.WriteXmlDatabase(GameConfigConst.XmlConfigFileName, configs, typeNames));
        return (sheets.Count, configs.Count);
    }

    /// <summary>Encodes one record given as JSON fields, the way the tables hold it.</summary>
    public static byte[] EncodeRecord(string typeName, JsonNode? fields, string where)
    {
        var type = ConfigTypeRegistry.FindType(typeName)
            ?? throw new InvalidDataException($"{where}: unknown record type \"{typeName}\"");
        object record;
        try
        {
            record = (fields ?? new JsonObject()).Deserialize(type, s_options)
                ?? throw new InvalidDataException($"{where}: no fields");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{where}: {e.Message}", e);
        }

        return ConfigTypeRegistry.Encode(record);
    }

    private static List<SheetTable> ReadSheets(string folder, out List<(ushort, string)> types)
    {
        var sheets = new List<SheetTable>();
        var used = new SortedDictionary<ushort, string>();
        // A folder is one sheet whose rows are spread over files, so each subsystem keeps its own rows; a file
        // beside it of the same name is one more file of that sheet.
        var folders = Directory.Exists(folder) ? Directory.GetDirectories(folder).Order(StringComparer.Ordinal).ToList() : [];
        var byName = folders.ToDictionary(d => Path.GetFileName(d), d => JsonFiles(d).ToList(), StringComparer.Ordinal);
        foreach (var file in JsonFiles(folder))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            if (byName.TryGetValue(name, out var files))
            {
                files.Insert(0, file);
                continue;
            }

            sheets.Add(new SheetTable(name, ReadRecords([file], used)));
        }

        foreach (var sheet in folders)
        {
            var records = ReadRecords(byName[Path.GetFileName(sheet)], used);
            var twice = records.GroupBy(r => (r.Id, r.TypeId)).FirstOrDefault(g => g.Count() > 1);
            if (twice is not null)
            {
                throw new InvalidDataException($"{sheet}: record {twice.Key.Id} of type {used[twice.Key.TypeId]} is given twice");
            }

            sheets.Add(new SheetTable(Path.GetFileName(sheet), records));
        }

        types = [.. used.Select(kv => (kv.Key, kv.Value))];
        return sheets;
    }

    private static List<SheetRecord> ReadRecords(IEnumerable<string> files, SortedDictionary<ushort, string> used)
    {
        var records = new List<SheetRecord>();
        foreach (var file in files)
        {
            var doc = Parse(file);
            var index = 0;
            foreach (var row in doc["records"]?.AsArray() ?? [])
            {
                var where = $"{file} record {index++}";
                var typeName = Text(row, "type", where);
                var typeId = ConfigTypeRegistry.FindTypeId(typeName)
                    ?? throw new InvalidDataException($"{where}: unknown record type \"{typeName}\"");
                var id = row?["id"]?.GetValue<int>() ?? throw new InvalidDataException($"{where}: no id");
                records.Add(new SheetRecord(id, typeId, EncodeRecord(typeName, row?["fields"], where)));
                used[typeId] = typeName;
            }
        }

        return records;
    }

    private static (List<NamedConfig>, List<string>) ReadConfigs(string folder)
    {
        var configs = new List<NamedConfig>();
        var typeNames = new List<string>();
        foreach (var file in JsonFiles(folder))
        {
            var doc = Parse(file);
            var typeName = Text(doc, "type", file);
            var typeIndex = typeNames.IndexOf(typeName);
            if (typeIndex < 0)
            {
                typeIndex = typeNames.Count;
                typeNames.Add(typeName);
            }

            configs.Add(new NamedConfig(Path.GetFileNameWithoutExtension(file), (ushort)typeIndex,
                EncodeRecord(typeName, doc["fields"], file)));
        }

        return (configs, typeNames);
    }

    private static IEnumerable<string> JsonFiles(string folder) =>
        Directory.Exists(folder)
            ? Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal)
            : [];

    private static JsonNode Parse(string file)
    {
        try
        {
            return JsonNode.Parse(File.ReadAllText(file), documentOptions: new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            }) ?? throw new InvalidDataException($"{file}: empty");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{file}: {e.Message}", e);
        }
    }

    private static string Text(JsonNode? node, string key, string where) =>
        node?[key]?.GetValue<string>() is { Length: > 0 } text
            ? text
            : throw new InvalidDataException($"{where}: no \"{key}\"");
}
