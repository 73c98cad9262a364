/*
 * Reads the indexes of config database files and answers lookups by sheet or config name.
 * Add2DatabaseFromStream reads the group name, lists a new GroupDataInfo and lets the subclass's
 * ReadIndex fill the shared name map. Records stay in the stream until a getter asks for one, so
 * the stream must stay open while its group is listed. SheetDatabase finds records by sheet name
 * and integer id, XmlDatabase by config name alone. ModuleName is handed to each group as it is
 * created, so set it before adding files.
 */
using System.Text;
using Tovrin.Engine;

namespace Tovrin.Common.Config;

/// <summary>
/// What the sheet and named-config readers share: the list of open groups, the name map over all groups,
/// and reading names and group headers.
/// </summary>
public abstract class ConfigDatabase<TInfo>
    where TInfo : class
{
    /// <summary>A group, sheet or config name holds at most this many bytes.</summary>
    public const int NameBufferSize = 1024;

    /// <summary>
    /// One map serves all open groups and compares names by ordinal, so case matters. The first
    /// registration of a name wins; ReadIndex logs and skips later ones.
    /// </summary>
    internal readonly Dictionary<string, TInfo> m_Infos = new(StringComparer.Ordinal);
    internal readonly List<GroupDataInfo> m_GroupDataInfoList = [];

    public IReadOnlyList<GroupDataInfo> Groups => m_GroupDataInfoList;

    /// <summary>The module whose record types the files name; the client's own unless a tool says otherwise.</summary>
    public string ModuleName { get; set; } = RecordTypes.ModuleName;

    /// <summary>Reads the index of one file and registers its group; none for no stream or a group already open.</summary>
    public string? Add2DatabaseFromStream(Stream? stream)
    {
        if (stream == null)
        {
            return null;
        }

        // Reading starts at byte 0 wherever the caller left the stream, so the stream must be
        // seekable.
        stream.Position = 0;
        var buffer = new byte[NameBufferSize];
        var groupName = ReadName16(stream, buffer);
        // Groups are listed under the bare name: "config_dat/items" becomes "items", and lookup
        // and removal need that form.
        if (groupName.StartsWith(GameConfigConst.CfgDatPathPre, StringComparison.Ordinal))
        {
            groupName = groupName[GameConfigConst.CfgDatPathPre.Length..];
        }

        // Tested after the prefix is cut, so "config_dat/items" and "items" are one group. The
        // rejected stream is not kept or closed here.
        if (GetGroupDataInfo(groupName) != null)
        {
            return null;
        }

        // The group joins the list first, so whatever registers before a failure can still be removed with it.
        var group = new GroupDataInfo(ModuleName, groupName, stream);
        m_GroupDataInfoList.Add(group);
        ReadIndex(stream, buffer, group);
        return groupName;
    }

    public GroupDataInfo? GetGroupDataInfo(string groupName) =>
        m_GroupDataInfoList.Find(g => g.GroupName == groupName);

    /// <summary>
    /// Takes the group off the list only; RemoveFromDatabase also clears its names and detaches the
    /// stream.
    /// </summary>
    public GroupDataInfo? RemoveGroupDataInfo(string groupName)
    {
        var index = m_GroupDataInfoList.FindLastIndex(g => g.GroupName == groupName);
        if (index < 0)
        {
            return null;
        }

        var group = m_GroupDataInfoList[index];
        m_GroupDataInfoList.RemoveAt(index);
        return group;
    }

    /// <summary>Removes the group and every name it registered; hands its stream back for the caller to close.</summary>
    public Stream? RemoveFromDatabase(string groupKey)
    {
        var group = RemoveGroupDataInfo(groupKey);
        if (group == null)
        {
            return null;
        }

        // This loop has to run before Release, after which ItemNames is empty.
        foreach (var name in group.ItemNames)
        {
            // A listed name may belong to another group: if group A lists an unreadable sheet "x",
            // it never enters the map, and group B can register "x" later. The owner test keeps
            // B's entry when A is removed.
            if (name != null && m_Infos.TryGetValue(name, out var info) && OwnerOf(info) == group)
            {
                m_Infos.Remove(name);
            }
        }

        // Taken before Release, which sets UsedStream to null.
        var stream = group.UsedStream;
        group.Release();
        return stream;
    }

    /// <summary>Forgets every group without closing their streams.</summary>
    public void ResetData()
    {
        foreach (var group in m_GroupDataInfoList)
        {
            group.Release();
        }

        m_GroupDataInfoList.Clear();
        m_Infos.Clear();
    }

    /// <summary>
    /// Called with the stream just past the group name. An implementation registers names in
    /// m_Infos and sets the group's item names, type names and type cache.
    /// </summary>
    protected abstract void ReadIndex(Stream stream, byte[] buffer, GroupDataInfo group);

    protected abstract GroupDataInfo OwnerOf(TInfo info);

    protected static string ReadName16(Stream stream, byte[] buffer) =>
        ReadName(stream, buffer, DatabaseStreamReader.ReadUShortVal(stream));

    protected static string ReadName8(Stream stream, byte[] buffer) =>
        ReadName(stream, buffer, DatabaseStreamReader.ReadByteVal(stream));

    /// <summary>
    /// Checks a count before anything is allocated for it. bytesPerItem is the smallest size one
    /// item can have, so with 12 bytes left and 4 per item, 3 passes and 4 throws.
    /// </summary>
    protected static int ReadCount(Stream stream, long bytesPerItem, long count)
    {
        if (count < 0 || count * bytesPerItem > DatabaseStreamReader.Remaining(stream))
        {
            throw new InvalidDataException($"count {count} at {stream.Position} runs past the end of the file");
        }

        return (int)count;
    }

    /// <summary>
    /// An offset equal to the file length is accepted here; the next read then throws
    /// InvalidDataException.
    /// </summary>
    protected static void SeekTo(Stream stream, long offset)
    {
        if (offset < 0 || offset > stream.Length)
        {
            throw new InvalidDataException($"offset {offset} is outside the file");
        }

        stream.Position = offset;
    }

    private static string ReadName(Stream stream, byte[] buffer, int length)
    {
        // A 16-bit length can reach 65535, so 1025 throws while 1024 still fits. An 8-bit length,
        // at most 255, fits the buffer allocated above.
        if (length > buffer.Length)
        {
            throw new InvalidDataException($"name of {length} bytes at {stream.Position} is longer than {buffer.Length}");
        }

        DatabaseStreamReader.ReadExactly(stream, buffer.AsSpan(0, length));
        return Encoding.UTF8.GetString(buffer, 0, length);
    }

    private protected static void Duplicate(string format, string name) =>
        Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, name));
}

/// <summary>The sheet database: records of many types keyed by integer id, in named sheets.</summary>
public sealed class SheetDatabase : ConfigDatabase<ISheetInfo>
{
    private static readonly Owned<SheetDatabase?> s_Instance = ProtocolStatics.Own<SheetDatabase?>(null);

    /// <summary>
    /// Created on the first access, and again whenever the slot holds null.
    /// </summary>
    public static SheetDatabase instance => s_Instance.Value ??= new SheetDatabase();

    internal Dictionary<string, ISheetInfo> m_SheetInfos => m_Infos;

    /// <summary>The names of the readable sheets, in no particular order.</summary>
    public IReadOnlyCollection<string> SheetNames => m_Infos.Keys;

    /// <summary>The ids a sheet holds records for, ascending (repeated for several records of one id); none for an unknown sheet.</summary>
    public IReadOnlyList<int> GetSheetIds(string? sheetName) => Find(sheetName) is IDSheetInfo info ? info.m_SheetIDs : [];

    /// <summary>
    /// Null for an unknown sheet, an unknown id, or an id without a record of exactly this type.
    /// </summary>
    public object? GetSheetObj(string? sheetName, Type sheetType, int id) =>
        Find(sheetName)?.GetSheetObj(sheetType, id);

    public List<T> GetSheetObjs<T>(string? sheetName, int id) =>
        Find(sheetName)?.GetSheetObjs<T>(id) ?? [];

    /// <summary>
    /// sheetType is the numeric type id stored in the file, and the bytes returned are the
    /// undecoded record body.
    /// </summary>
    public byte[]? GetSheetBytes(string? sheetName, int sheetType, int id) =>
        Find(sheetName)?.GetSheetBytes(sheetType, id);

    /// <summary>
    /// The cast holds because ReadIndex registers only IDSheetInfo objects.
    /// </summary>
    protected override GroupDataInfo OwnerOf(ISheetInfo info) => ((IDSheetInfo)info).m_GroupDataInfo;

    protected override void ReadIndex(Stream stream, byte[] buffer, GroupDataInfo group)
    {
        // The index starts with a 16-bit sheet count and one 4-byte offset per sheet.
        var count = ReadCount(stream, 4, DatabaseStreamReader.ReadUShortVal(stream));
        var offsets = new int[count];
        for (var i = 0; i < count; i++)
        {
            offsets[i] = DatabaseStreamReader.ReadIntVal(stream);
        }

        var itemNames = new string?[count];
        // The type table follows the last entry in offset-table order, so this moves along with
        // each entry. With no sheets it stays right behind the offsets.
        var typeTableAt = stream.Position;
        for (var i = 0; i < count; i++)
        {
            SeekTo(stream, offsets[i]);
            var name = ReadName16(stream, buffer);
            var countAndKind = DatabaseStreamReader.ReadUIntVal(stream);
            // The low 31 bits are the pair count and the top bit marks a sheet this reader skips:
            // 0x80000003 gives n = 3 and readable = false.
            var n = (int)(countAndKind & 0x7FFFFFFF);
            var readable = (countAndKind & 0x80000000) == 0;
            // A duplicate leaves its itemNames slot null, so removing this group later does not
            // touch the first owner's entry.
            if (m_Infos.ContainsKey(name))
            {
                Duplicate("Sheet :{0} is already existed !", name);
                // Step over the pairs so the type table is still found behind a duplicate last entry.
                typeTableAt = stream.Position + (readable ? (long)n * 8 : 0);
                continue;
            }

            if (readable)
            {
                // Called only for its check, so a bad count throws before the two arrays are
                // allocated.
                ReadCount(stream, 8, n);
                var ids = new int[n];
                var recordOffsets = new int[n];
                for (var k = 0; k < n; k++)
                {
                    ids[k] = DatabaseStreamReader.ReadIntVal(stream);
                    recordOffsets[k] = DatabaseStreamReader.ReadIntVal(stream);
                }

                m_Infos[name] = new IDSheetInfo(ids, recordOffsets, group);
            }

            // An unreadable sheet is listed here too, although it has no entry in m_Infos.
            itemNames[i] = name;
            typeTableAt = stream.Position;
        }

        // Needed because a duplicate last entry leaves the stream in front of its pairs, not
        // behind them.
        SeekTo(stream, typeTableAt);
        // A type entry takes at least 3 bytes: a 16-bit id and a name length byte.
        var typeCount = ReadCount(stream, 3, DatabaseStreamReader.ReadUShortVal(stream));
        var typeNames = new Dictionary<ushort, string>(typeCount);
        for (var i = 0; i < typeCount; i++)
        {
            var typeId = DatabaseStreamReader.ReadUShortVal(stream);
            typeNames[typeId] = ReadName8(stream, buffer);
        }

        group.m_TypeNames = typeNames;
        // Starts empty and is filled by GroupDataInfo.GetType, which finds no type at all while
        // this is null.
        group.m_Types = [];
        group.m_ItemNames = itemNames;
    }

    /// <summary>
    /// A null or empty name counts as unknown; a null key would make TryGetValue throw.
    /// </summary>
    private ISheetInfo? Find(string? sheetName) =>
        !string.IsNullOrEmpty(sheetName) && m_Infos.TryGetValue(sheetName, out var info) ? info : null;
}

/// <summary>The named-config database: one record per config name.</summary>
public sealed class XmlDatabase : ConfigDatabase<IDataInfo>
{
    private static readonly Owned<XmlDatabase?> s_Instance = ProtocolStatics.Own<XmlDatabase?>(null);

    public static XmlDatabase instance => s_Instance.Value ??= new XmlDatabase();

    internal Dictionary<string, IDataInfo> m_DataInfos => m_Infos;

    public byte[]? GetXMLBytes(string? xmlName, out string xmlType)
    {
        // Set first because the call below is skipped for an unknown name.
        xmlType = "";
        return Find(xmlName)?.GetXMLBytes(out xmlType);
    }

    public T? GetXMLData<T>(string? xmlName)
        where T : class => Find(xmlName)?.GetXMLData<T>();

    /// <summary>
    /// Walks the groups instead of m_Infos, since a Dictionary promises no enumeration order.
    /// </summary>
    public List<string> GetAllXmlList()
    {
        // Registration order: groups in list order, each group's names by entry position.
        var names = new List<string>(m_Infos.Count);
        foreach (var group in m_GroupDataInfoList)
        {
            foreach (var name in group.ItemNames)
            {
                if (name != null && m_Infos.TryGetValue(name, out var info) && OwnerOf(info) == group)
                {
                    names.Add(name);
                }
            }
        }

        return names;
    }

    protected override GroupDataInfo OwnerOf(IDataInfo info) => ((StreamDataInfo)info).m_GroupMetaInfo;

    protected override void ReadIndex(Stream stream, byte[] buffer, GroupDataInfo group)
    {
        // An entry takes at least 6 bytes: a 16-bit name length and a 4-byte offset.
        var count = ReadCount(stream, 6, DatabaseStreamReader.ReadUShortVal(stream));
        var itemNames = new string?[count];
        for (var i = 0; i < count; i++)
        {
            var name = ReadName16(stream, buffer);
            var offset = DatabaseStreamReader.ReadIntVal(stream);
            // Name and offset are already consumed, so skipping a duplicate leaves the stream at
            // the next entry.
            if (m_Infos.ContainsKey(name))
            {
                Duplicate("Xml: {0} is already existed !", name);
                continue;
            }

            // Only the offset is kept; the record is read when StreamDataInfo is asked for it.
            m_Infos[name] = new StreamDataInfo(offset, group);
            itemNames[i] = name;
        }

        var typeCount = ReadCount(stream, 1, DatabaseStreamReader.ReadUShortVal(stream));
        var typeNames = new Dictionary<ushort, string>(typeCount);
        for (var i = 0; i < typeCount; i++)
        {
            // Type ids are not stored in this format; the position is the id, so the third name
            // gets id 2.
            typeNames[(ushort)i] = ReadName8(stream, buffer);
        }

        group.m_ItemNames = itemNames;
        group.m_TypeNames = typeNames;
        group.m_Types = [];
    }

    private IDataInfo? Find(string? xmlName) =>
        !string.IsNullOrEmpty(xmlName) && m_Infos.TryGetValue(xmlName, out var info) ? info : null;
}
