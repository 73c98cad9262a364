using System.Globalization;
using Tovrin.Engine;

namespace Tovrin.Common.Config;

/// <summary>Sheet records by integer id.</summary>
public interface ISheetCfgManager
{
    void OnInit();

    void Clear();

    T? GetSheetConfigByID<T>(int id)
        where T : class;

    T? GetSheetConfigByID<T>(int id, string sheetName)
        where T : class;

    object? GetSheetConfigByID(int id, string sheetName, Type type);

    byte[]? GetSheetBytesByID(string sheetName, int sheetType, int id);
}

/// <summary>Named configs by name, and XML documents mapped onto record types.</summary>
public interface IFileCfgManager
{
    void OnInit();

    void Clear();

    T? GetXmlConfigByName<T>(string xmlName)
        where T : class;

    byte[]? GetXMLBytesByName(string xmlName, out string xmlType);

    T? GetXmlConfigByText<T>(string? text)
        where T : class, new();

    List<string> GetAllXmlList();
}

public static class SheetCfgManager
{
    private static readonly Owned<ISheetCfgManager?> _instance = ConfigStatics.Own<ISheetCfgManager?>(null);

    public static ISheetCfgManager GetInstance() => _instance.Value ??= new BinarySheetCfgManager();

    /// <summary>Puts a sheet source in place (tests stand in for the databases with records of their own).</summary>
    internal static void Use(ISheetCfgManager manager) => _instance.Value = manager;
}

public static class XmlCfgManager
{
    private static readonly Owned<IFileCfgManager?> _instance = ConfigStatics.Own<IFileCfgManager?>(null);

    public static IFileCfgManager GetInstance() => _instance.Value ??= new BinaryFileCfgManager();

    /// <summary>Forgets the manager and what it looked up: the next use starts a new one.</summary>
    internal static void Forget() => _instance.Reset();

    /// <summary>Puts a config source in place (tests stand in for the databases with configs of their own).</summary>
    internal static void Use(IFileCfgManager manager) => _instance.Value = manager;
}

/// <summary>Opens a database file for reading while letting others read it too.</summary>
internal static class DatabaseFile
{
    public static void Open<TInfo>(ConfigDatabase<TInfo> database, string fileName)
        where TInfo : class
    {
        var path = CfgSaveMgr.GetCfgPath(fileName);
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        try
        {
            database.ResetData();
            database.Add2DatabaseFromStream(stream);
        }
        catch
        {
            database.RemoveFromDatabase(fileName)?.Dispose();
            stream.Dispose();
            throw;
        }
    }

    public static void Close<TInfo>(ConfigDatabase<TInfo> database, string groupName)
        where TInfo : class => database.RemoveFromDatabase(groupName)?.Dispose();
}

/// <summary>The sheet-record service over <see cref="SheetDatabase"/>, with a cache shared by every reader.</summary>
public sealed class BinarySheetCfgManager : ISheetCfgManager
{
    internal readonly Dictionary<(string Sheet, int Id), List<object>> m_CachedISheetConfigs = [];

    // Lookups that found nothing, so a record asked for every frame and missing (a skill without its row) costs a
    // set probe, not a database read; forgotten when the database opens or closes.
    private const int MaxMisses = 4096;
    private readonly HashSet<(string Sheet, int Id, Type Type, bool Exact)> m_misses = [];
    private readonly SheetDatabase m_Database;

    public BinarySheetCfgManager()
        : this(SheetDatabase.instance)
    {
    }

    internal BinarySheetCfgManager(SheetDatabase database) => m_Database = database;

    public void OnInit()
    {
        m_misses.Clear();
        DatabaseFile.Open(m_Database, GameConfigConst.SheetConfigFileName);
    }

    public void Clear()
    {
        m_misses.Clear();
        DatabaseFile.Close(m_Database, GameConfigConst.SheetConfigFileName);
    }

    public T? GetSheetConfigByID<T>(int id)
        where T : class => GetSheetConfigByID<T>(id, GameConfigConst.IntSheetNameStr);

    public T? GetSheetConfigByID<T>(int id, string sheetName)
        where T : class => (T?)Lookup(id, sheetName, typeof(T), exact: false, static (database, sheet, id, _) => [.. database.GetSheetObjs<T>(sheet, id)]);

    public object? GetSheetConfigByID(int id, string sheetName, Type type) =>
        Lookup(id, sheetName, type, exact: true, static (database, sheet, id, type) => database.GetSheetObj(sheet, type, id) is { } one ? [one] : []);

    public byte[]? GetSheetBytesByID(string sheetName, int sheetType, int id)
    {
        try
        {
            return m_Database.GetSheetBytes(sheetName, sheetType, id);
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    // Only records of the asked type are decoded: a broken record of another type under the same id must not
    // hide a sound one. The decoder takes what it reads as arguments, so a lookup answered from the cache (every
    // frame, for the skill and fight code) makes no closure.
    private object? Lookup(int id, string sheetName, Type type, bool exact, Func<SheetDatabase, string, int, Type, List<object>> decode)
    {
        if (id == 0)
        {
            return null;
        }

        var key = (sheetName, id);
        if (m_CachedISheetConfigs.TryGetValue(key, out var cached) && FirstOf(cached, type, exact) is { } hit)
        {
            return hit;
        }

        if (m_misses.Contains((sheetName, id, type, exact)))
        {
            return null;
        }

        List<object> decoded;
        try
        {
            decoded = decode(m_Database, sheetName, id, type);
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
            return null;
        }

        if (decoded.Count == 0)
        {
            // Ids come from the server too: a stream of ids that are nowhere must not grow the set without end.
            if (m_misses.Count >= MaxMisses)
            {
                m_misses.Clear();
            }

            m_misses.Add((sheetName, id, type, exact));
            return null;
        }

        if (cached == null)
        {
            m_CachedISheetConfigs[key] = decoded;
        }
        else
        {
            cached.AddRange(decoded);
        }

        return FirstOf(m_CachedISheetConfigs[key], type, exact);
    }

    private static object? FirstOf(List<object> records, Type type, bool exact)
    {
        foreach (var record in records)
        {
            if (exact ? record.GetType() == type : type.IsInstanceOfType(record))
            {
                return record;
            }
        }

        return null;
    }
}

/// <summary>The named-config service over <see cref="XmlDatabase"/>, caching each decoded config by name.</summary>
public sealed class BinaryFileCfgManager : IFileCfgManager
{
    internal readonly Dictionary<string, object> m_CachedXmlConfigs = new(StringComparer.Ordinal);
    private readonly XmlDatabase m_Database;

    public BinaryFileCfgManager()
        : this(XmlDatabase.instance)
    {
    }

    internal BinaryFileCfgManager(XmlDatabase database) => m_Database = database;

    public void OnInit() => DatabaseFile.Open(m_Database, GameConfigConst.XmlConfigFileName);

    public void Clear()
    {
        m_CachedXmlConfigs.Clear();
        DatabaseFile.Close(m_Database, GameConfigConst.XmlConfigFileName);
    }

    public T? GetXmlConfigByName<T>(string xmlName)
        where T : class
    {
        if (xmlName != null && m_CachedXmlConfigs.TryGetValue(xmlName, out var cached))
        {
            return cached as T;
        }

        T? record;
        try
        {
            record = m_Database.GetXMLData<T>(xmlName);
        }
        catch (Exception e)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "XmlDatabase Get {0} fail : {1}", xmlName, e));
            return null;
        }

        if (record != null)
        {
            m_CachedXmlConfigs[xmlName!] = record;
        }

        return record;
    }

    public byte[]? GetXMLBytesByName(string xmlName, out string xmlType)
    {
        try
        {
            return m_Database.GetXMLBytes(xmlName, out xmlType);
        }
        catch (Exception e)
        {
            xmlType = "";
            Log.Error(e.Message);
            return null;
        }
    }

    public T? GetXmlConfigByText<T>(string? text)
        where T : class, new()
    {
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }

        if (XmlRecordMapper.TryMap<T>(text, out var record, out var reason))
        {
            return record;
        }

        Log.Warning("XML text does not map onto " + typeof(T).Name + ": " + reason);
        return null;
    }

    public List<string> GetAllXmlList() => m_Database.GetAllXmlList();
}
