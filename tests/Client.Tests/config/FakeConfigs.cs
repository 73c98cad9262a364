using Tovrin.Common.Config;

namespace Tovrin.Tests.Config;

/// <summary>Records by type and id, and named configs, kept in memory in place of the config databases.</summary>
public sealed class FakeConfigs : ISheetCfgManager, IFileCfgManager
{
    private readonly Dictionary<(Type, int), object> m_rows = [];

    public Dictionary<string, object> Configs { get; } = new(StringComparer.Ordinal);

    /// <summary>How many times each record was looked up.</summary>
    public Dictionary<(Type, int), int> Reads { get; } = [];

    /// <summary>How many times each named config was asked for.</summary>
    public Dictionary<string, int> ConfigReads { get; } = new(StringComparer.Ordinal);

    /// <summary>Adds or replaces the record of the row's own type under the id.</summary>
    public void Add(int id, object row) => m_rows[(row.GetType(), id)] = row;

    public void OnInit()
    {
    }

    public void Clear()
    {
    }

    public T? GetSheetConfigByID<T>(int id)
        where T : class
    {
        Reads[(typeof(T), id)] = Reads.GetValueOrDefault((typeof(T), id)) + 1;
        return m_rows.TryGetValue((typeof(T), id), out var row) ? (T)row : null;
    }

    public T? GetSheetConfigByID<T>(int id, string sheetName)
        where T : class => GetSheetConfigByID<T>(id);

    public object? GetSheetConfigByID(int id, string sheetName, Type type) => m_rows.GetValueOrDefault((type, id));

    public byte[]? GetSheetBytesByID(string sheetName, int sheetType, int id) => null;

    public T? GetXmlConfigByName<T>(string xmlName)
        where T : class
    {
        ConfigReads[xmlName] = ConfigReads.GetValueOrDefault(xmlName) + 1;
        return Configs.TryGetValue(xmlName, out var config) ? config as T : null;
    }

    public byte[]? GetXMLBytesByName(string xmlName, out string xmlType)
    {
        xmlType = string.Empty;
        return null;
    }

    public T? GetXmlConfigByText<T>(string? text)
        where T : class, new() => null;

    public List<string> GetAllXmlList() => [];
}
