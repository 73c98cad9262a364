using System.Collections.Frozen;
using ProtoBuf;
using ProtoBuf.Meta;
using Tovrin.Engine;

namespace Tovrin.Common.Config;

/// <summary>
/// Every record type the config databases may name, by full type name and by a stable type id. The table is
/// declared by hand, one area per file (<c>config/records/ConfigTypeRegistry.*.cs</c>), so start-up never scans
/// assemblies and a database can only make the reader build one of these contracts. The content builder writes
/// these ids into the sheet database's type table, which is how the scripts address record types.
/// </summary>
public static partial class ConfigTypeRegistry
{
    /// <summary>One record type: its stable id, its full name as the databases store it, and its CLR type.</summary>
    public sealed record Entry(ushort TypeId, string FullName, Type Type);

    [ProcessWide("the record types of this build, listed once")]
    private static readonly Lazy<Table> s_Table = new(Build);

    /// <summary>All registered record types, in type-id order.</summary>
    public static IReadOnlyList<Entry> All => s_Table.Value.Entries;

    /// <summary>The record type of a full type name ("Tovrin.Common.Config.CfgSceneSheet"), or none.</summary>
    public static Type? FindType(string? fullName) =>
        fullName != null && s_Table.Value.ByName.TryGetValue(fullName, out var entry) ? entry.Type : null;

    /// <summary>The record type of a stable type id, or none.</summary>
    public static Type? FindType(ushort typeId) =>
        s_Table.Value.ById.TryGetValue(typeId, out var entry) ? entry.Type : null;

    /// <summary>The registry row of a record type, or none when the type is not a registered record.</summary>
    public static Entry? Find(Type type) => s_Table.Value.ByType.GetValueOrDefault(type);

    /// <summary>The stable type id of a full type name, or none.</summary>
    public static ushort? FindTypeId(string? fullName) =>
        fullName != null && s_Table.Value.ByName.TryGetValue(fullName, out var entry) ? entry.TypeId : null;

    public static bool IsRecordType(Type type) => s_Table.Value.ByType.ContainsKey(type);

    /// <summary>
    /// Decodes one protobuf body into a new record of a registered type. Fields the body omits keep the
    /// constructor's values; bad bytes throw (callers log and answer their default).
    /// </summary>
    public static object Decode(Type type, ReadOnlySpan<byte> body)
    {
        if (!IsRecordType(type))
        {
            throw new ArgumentException($"{type.FullName} is not a registered config record type", nameof(type));
        }

        return RuntimeTypeModel.Default.Deserialize(type, body);
    }

    public static T Decode<T>(ReadOnlySpan<byte> body)
        where T : class => (T)Decode(typeof(T), body);

    /// <summary>
    /// Has the protobuf model build the readers of a record type and of every record type it holds, so that the
    /// first decode finds them made. The model emits and compiles each reader at its first use; a caller that
    /// knows which records come first can pay for that on a worker instead of the main thread.
    /// </summary>
    public static void PrepareReaders(Type type) => PrepareReaders(type, []);

    private static void PrepareReaders(Type type, HashSet<Type> seen)
    {
        if (!type.IsDefined(typeof(ProtoContractAttribute), false) || !seen.Add(type))
        {
            return;
        }

        // An empty body reads nothing but needs the type's whole reader.
        RuntimeTypeModel.Default.Deserialize(type, ReadOnlySpan<byte>.Empty);
        foreach (var property in type.GetProperties())
        {
            var held = property.PropertyType;
            if (held.IsGenericType && held.GetGenericTypeDefinition() == typeof(List<>))
            {
                held = held.GetGenericArguments()[0];
            }

            PrepareReaders(held, seen);
        }
    }

    /// <summary>The protobuf body of a record (what a database stores after the type id and length).</summary>
    public static byte[] Encode(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        using var stream = new MemoryStream();
        RuntimeTypeModel.Default.Serialize(stream, record);
        return stream.ToArray();
    }

    // One declaration per record area; each area's file fills its rows in. An area not written yet adds none.
    static partial void AddUpdateRecords(List<Entry> rows);

    static partial void AddSettingRecords(List<Entry> rows);

    static partial void AddAdapterRecords(List<Entry> rows);

    static partial void AddPreloadRecords(List<Entry> rows);

    static partial void AddFightAndTextRecords(List<Entry> rows);

    static partial void AddPanelRecords(List<Entry> rows);

    static partial void AddUiRecords(List<Entry> rows);

    static partial void AddSceneRecords(List<Entry> rows);

    static partial void AddWorldRecords(List<Entry> rows);

    static partial void AddEditorRecords(List<Entry> rows);

    static partial void AddCreatureRecords(List<Entry> rows);

    static partial void AddPlayerRecords(List<Entry> rows);

    static partial void AddAnimationRecords(List<Entry> rows);

    static partial void AddSkillRecords(List<Entry> rows);

    static partial void AddBuffRecords(List<Entry> rows);

    static partial void AddEffectRecords(List<Entry> rows);

    static partial void AddItemRecords(List<Entry> rows);

    static partial void AddArenaRecords(List<Entry> rows);

    static partial void AddMountRecords(List<Entry> rows);

    static partial void AddWingRecords(List<Entry> rows);

    static partial void AddFashionRecords(List<Entry> rows);

    static partial void AddPetRecords(List<Entry> rows);

    static partial void AddMagicWeaponRecords(List<Entry> rows);

    /// <summary>A row of the table; the full name is the CLR name, which equals the contract's package and name.</summary>
    private static Entry Row<T>(ushort typeId)
        where T : class, new() => new(typeId, typeof(T).FullName!, typeof(T));

    private static Table Build()
    {
        var rows = new List<Entry>(1024);
        AddUpdateRecords(rows);
        AddSettingRecords(rows);
        AddAdapterRecords(rows);
        AddPreloadRecords(rows);
        AddFightAndTextRecords(rows);
        AddPanelRecords(rows);
        AddUiRecords(rows);
        AddSceneRecords(rows);
        AddWorldRecords(rows);
        AddEditorRecords(rows);
        AddCreatureRecords(rows);
        AddPlayerRecords(rows);
        AddAnimationRecords(rows);
        AddSkillRecords(rows);
        AddBuffRecords(rows);
        AddEffectRecords(rows);
        AddItemRecords(rows);
        AddArenaRecords(rows);
        AddMountRecords(rows);
        AddWingRecords(rows);
        AddFashionRecords(rows);
        AddPetRecords(rows);
        AddMagicWeaponRecords(rows);
        return new Table(rows);
    }

    private sealed class Table
    {
        public Table(List<Entry> rows)
        {
            rows.Sort((a, b) => a.TypeId.CompareTo(b.TypeId));
            var byId = new Dictionary<ushort, Entry>(rows.Count);
            var byName = new Dictionary<string, Entry>(rows.Count, StringComparer.Ordinal);
            foreach (var row in rows)
            {
                // A clash is a mistake in the table itself; failing loudly keeps ids from ever being reused.
                if (!byId.TryAdd(row.TypeId, row))
                {
                    throw new InvalidOperationException($"config type id {row.TypeId} is given to {byId[row.TypeId].FullName} and {row.FullName}");
                }

                if (!byName.TryAdd(row.FullName, row))
                {
                    throw new InvalidOperationException($"config type {row.FullName} is registered twice");
                }
            }

            Entries = rows.AsReadOnly();
            ById = byId.ToFrozenDictionary();
            ByName = byName.ToFrozenDictionary(StringComparer.Ordinal);
            ByType = rows.ToFrozenDictionary(r => r.Type);
        }

        public IReadOnlyList<Entry> Entries { get; }

        public FrozenDictionary<ushort, Entry> ById { get; }

        public FrozenDictionary<string, Entry> ByName { get; }

        public FrozenDictionary<Type, Entry> ByType { get; }
    }
}
