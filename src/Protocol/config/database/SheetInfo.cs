/*
 * Finds single records in an open group's stream and returns them decoded or as raw bytes.
 * IDSheetInfo looks up an id in its sorted table and tries each record of that id, while
 * StreamDataInfo goes straight to its one offset. Both call SeekRecord first, which reads the type
 * id and leaves the stream where DecodeRecord or ReadBody must start. Infos of one group share
 * that stream and its position, so nothing else may move it between the two calls.
 */
namespace Tovrin.Common.Config;

/// <summary>One sheet of records keyed by integer id.</summary>
public interface ISheetInfo
{
    object? GetSheetObj(Type sheetType, int id);

    List<T> GetSheetObjs<T>(int id);

    byte[]? GetSheetBytes(int sheetType, int id);
}

/// <summary>A sheet read from an id table: ids sorted ascending, records of one id next to each other.</summary>
public sealed class IDSheetInfo : ISheetInfo
{
    internal readonly int[] m_SheetIDs;
    internal readonly int[] m_Offsets;
    internal readonly GroupDataInfo m_GroupDataInfo;

    /// <summary>
    /// The arrays are parallel: offsets[i] locates the record of sheetIds[i]. FindRun's binary
    /// search relies on sheetIds ascending.
    /// </summary>
    public IDSheetInfo(int[] sheetIds, int[] offsets, GroupDataInfo group)
    {
        m_SheetIDs = sheetIds;
        m_Offsets = offsets;
        m_GroupDataInfo = group;
    }

    public object? GetSheetObj(Type sheetType, int id)
    {
        if (!FindRun(id, out var first, out var last))
        {
            return null;
        }

        for (var i = first; i <= last; i++)
        {
            var typeId = m_GroupDataInfo.SeekRecord(m_Offsets[i]);
            // The type must match exactly, so a base type finds nothing here, unlike in
            // GetSheetObjs. The first match in file order is returned.
            if (m_GroupDataInfo.GetType(typeId) == sheetType)
            {
                return m_GroupDataInfo.DecodeRecord(sheetType);
            }
        }

        return null;
    }

    public List<T> GetSheetObjs<T>(int id)
    {
        var result = new List<T>();
        if (!FindRun(id, out var first, out var last))
        {
            return result;
        }

        for (var i = first; i <= last; i++)
        {
            var typeId = m_GroupDataInfo.SeekRecord(m_Offsets[i]);
            var type = m_GroupDataInfo.GetType(typeId);
            // Accepts records whose type is T, derives from it or implements it; those of
            // unresolved types are left out.
            if (type != null && typeof(T).IsAssignableFrom(type))
            {
                result.Add((T)m_GroupDataInfo.DecodeRecord(type));
            }
        }

        return result;
    }

    public byte[]? GetSheetBytes(int sheetType, int id)
    {
        // Stored type ids are unsigned 16-bit values, so a negative one cannot match.
        if (sheetType < 0 || !FindRun(id, out var first, out var last))
        {
            return null;
        }

        for (var i = first; i <= last; i++)
        {
            if (m_GroupDataInfo.SeekRecord(m_Offsets[i]) == sheetType)
            {
                return m_GroupDataInfo.ReadBody();
            }
        }

        return null;
    }

    /// <summary>Binary search for the id, then widen to the whole run of equal ids.</summary>
    private bool FindRun(int id, out int first, out int last)
    {
        // Searches the half-open range from low up to, but not including, high; an empty table
        // gives found = -1.
        int low = 0, high = m_SheetIDs.Length, found = -1;
        while (low < high)
        {
            // The unsigned shift keeps mid correct even if low + high overflows int.
            var mid = (low + high) >>> 1;
            var value = m_SheetIDs[mid];
            if (value == id)
            {
                found = mid;
                break;
            }

            if (value > id)
            {
                high = mid;
            }
            else
            {
                low = mid + 1;
            }
        }

        first = last = found;
        if (found < 0)
        {
            return false;
        }

        // The search may land anywhere in a run. For id 5 in 3, 5, 5, 5, 9 it hits index 2, and
        // the two loops widen that to first = 1 and last = 3.
        while (last + 1 < m_SheetIDs.Length && m_SheetIDs[last + 1] == id)
        {
            last++;
        }

        while (first > 0 && m_SheetIDs[first - 1] == id)
        {
            first--;
        }

        return true;
    }
}

/// <summary>One named config.</summary>
public interface IDataInfo
{
    byte[]? GetXMLBytes(out string xmlType);

    T? GetXMLData<T>()
        where T : class;
}

/// <summary>A named config stored at one offset of its group's file.</summary>
public sealed class StreamDataInfo : IDataInfo
{
    internal readonly int m_Offset;
    internal readonly GroupDataInfo m_GroupMetaInfo;

    public StreamDataInfo(int offset, GroupDataInfo group)
    {
        m_Offset = offset;
        m_GroupMetaInfo = group;
    }

    public byte[]? GetXMLBytes(out string xmlType)
    {
        xmlType = "";
        // After its group is released this returns null, where IDSheetInfo would throw from
        // SeekRecord if the id is found.
        if (m_GroupMetaInfo.UsedStream == null)
        {
            return null;
        }

        var typeId = m_GroupMetaInfo.SeekRecord(m_Offset);
        // An id missing from the type table gives an empty type name, but the body is still
        // returned.
        xmlType = m_GroupMetaInfo.GetTypeName(typeId) ?? "";
        return m_GroupMetaInfo.ReadBody();
    }

    public T? GetXMLData<T>()
        where T : class
    {
        if (m_GroupMetaInfo.UsedStream == null)
        {
            return null;
        }

        var type = m_GroupMetaInfo.GetType(m_GroupMetaInfo.SeekRecord(m_Offset));
        // The body is read only if its type resolves and fits T; otherwise the result is null.
        return type != null && typeof(T).IsAssignableFrom(type) ? (T)m_GroupMetaInfo.DecodeRecord(type) : null;
    }
}
