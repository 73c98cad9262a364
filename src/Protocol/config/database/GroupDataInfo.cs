using System.Reflection;
using ProtoBuf;
using ProtoBuf.Meta;

namespace Tovrin.Common.Config;

/// <summary>One opened database file: its stream, its type table and the names it registered.</summary>
public sealed class GroupDataInfo
{
    internal string m_NameSpace;
    internal Stream? m_UsedStream;
    internal Dictionary<ushort, Type>? m_Types;
    internal Dictionary<ushort, string>? m_TypeNames;
    internal string?[]? m_ItemNames;
    private readonly string m_GroupName;

    public GroupDataInfo(string nameSpace, string groupName, Stream stream)
    {
        m_NameSpace = nameSpace;
        m_GroupName = groupName;
        m_UsedStream = stream;
    }

    public string GroupName => m_GroupName;

    public Stream? UsedStream => m_UsedStream;

    public IReadOnlyList<string?> ItemNames => m_ItemNames ?? [];

    /// <summary>The record type of a type id, remembered once found; none for unknown ids or names.</summary>
    public Type? GetType(uint index)
    {
        var id = (ushort)index;
        if (m_Types == null || m_TypeNames == null)
        {
            return null;
        }

        if (m_Types.TryGetValue(id, out var known))
        {
            return known;
        }

        if (!m_TypeNames.TryGetValue(id, out var name))
        {
            return null;
        }

        var type = RecordTypes.Find(m_NameSpace, name);
        if (type != null)
        {
            m_Types[id] = type;
        }

        return type;
    }

    public string? GetTypeName(uint index) =>
        m_TypeNames != null && m_TypeNames.TryGetValue((ushort)index, out var name) ? name : null;

    /// <summary>Reads the record at the stream's position (just past its type id) as <paramref name="type"/>.</summary>
    /// <summary>Reads and decodes the record at the stream's position; a body that does not decode is <see cref="InvalidDataException"/>.</summary>
    internal object DecodeRecord(Type type)
    {
        var at = m_UsedStream?.Position ?? 0;
        var body = ReadBody();
        try
        {
            return RuntimeTypeModel.Default.Deserialize(type, body.AsSpan());
        }
        catch (Exception e) when (IsMalformedBody(e))
        {
            // The decoder reports bad bytes in many ways (an overflowing varint, a bad wire type, a short field);
            // to the caller they are all one thing: this record is broken.
            throw new InvalidDataException($"group {m_GroupName}: the {type.Name} record at {at - 2} does not decode: {e.Message}", e);
        }
    }

    private static bool IsMalformedBody(Exception e) =>
        e is ProtoException or EndOfStreamException or OverflowException or InvalidOperationException or ArgumentException
            or FormatException or NotSupportedException or IndexOutOfRangeException or InvalidCastException;

    /// <summary>Reads the i32 length and the body behind it; the length never exceeds what the file holds.</summary>
    internal byte[] ReadBody()
    {
        var stream = m_UsedStream ?? throw new InvalidOperationException($"group {m_GroupName} is closed");
        var length = DatabaseStreamReader.ReadIntVal(stream);
        if (length < 0 || length > DatabaseStreamReader.Remaining(stream))
        {
            throw new InvalidDataException($"record length {length} at {stream.Position - 4} is outside the file");
        }

        var body = new byte[length];
        DatabaseStreamReader.ReadExactly(stream, body);
        return body;
    }

    /// <summary>Seeks to a record and reads its type id; offsets outside the file are an error.</summary>
    internal ushort SeekRecord(int offset)
    {
        var stream = m_UsedStream ?? throw new InvalidOperationException($"group {m_GroupName} is closed");
        if (offset < 0 || offset > stream.Length - 2)
        {
            throw new InvalidDataException($"record offset {offset} is outside the file");
        }

        stream.Position = offset;
        return DatabaseStreamReader.ReadUShortVal(stream);
    }

    internal void Release()
    {
        m_UsedStream = null;
        m_Types = null;
        m_TypeNames = null;
        m_ItemNames = null;
    }
}

/// <summary>
/// Finds record types by full name in the module that declares them. Only protobuf contracts count, so a file
/// cannot make the reader instantiate an arbitrary class.
/// </summary>
internal static class RecordTypes
{
    public static readonly string ModuleName = typeof(RecordTypes).Assembly.GetName().Name ?? "Tovrin.Client";

    public static Type? Find(string nameSpace, string fullName)
    {
        if (string.IsNullOrEmpty(fullName))
        {
            return null;
        }

        // The client's own records come from the registry; another module (a tool's or a test's) is searched
        // by name, still taking only protobuf contracts.
        if (nameSpace == ModuleName)
        {
            return ConfigTypeRegistry.FindType(fullName);
        }

        var type = FindModule(nameSpace)?.GetType(fullName, throwOnError: false, ignoreCase: false);
        return type != null && type.IsClass && !type.IsAbstract && type.IsDefined(typeof(ProtoContractAttribute), false)
            ? type
            : null;
    }

    private static Assembly? FindModule(string name)
    {
        if (name == ModuleName)
        {
            return typeof(RecordTypes).Assembly;
        }

        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.GetName().Name == name)
            {
                return assembly;
            }
        }

        return null;
    }
}
