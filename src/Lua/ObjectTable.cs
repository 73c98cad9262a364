namespace Tovrin.Lua;

/// <summary>
/// Host objects held by Lua userdata: an id per live userdata, the object behind it, and for reference
/// types the newest id of each object so that pushing it again gives the same userdata while it lives.
/// </summary>
internal sealed class ObjectTable
{
    private readonly List<object?> m_objects = [null];
    private readonly Stack<int> m_free = new();
    private readonly Dictionary<object, int> m_ids = new(ReferenceEqualityComparer.Instance);

    public int Count => m_objects.Count - 1 - m_free.Count;

    public bool TryGetId(object o, out int id) => m_ids.TryGetValue(o, out id);

    public int Add(object o, bool track)
    {
        int id;
        if (m_free.Count > 0)
        {
            id = m_free.Pop();
            m_objects[id] = o;
        }
        else
        {
            id = m_objects.Count;
            m_objects.Add(o);
        }

        if (track)
        {
            m_ids[o] = id;
        }

        return id;
    }

    public object? Get(int id) => (uint)id < (uint)m_objects.Count ? m_objects[id] : null;

    /// <summary>The userdata of this id was collected.</summary>
    public void Free(int id)
    {
        if (id <= 0 || id >= m_objects.Count || m_objects[id] is not { } o)
        {
            return;
        }

        m_objects[id] = null;
        m_free.Push(id);
        if (m_ids.TryGetValue(o, out int current) && current == id)
        {
            m_ids.Remove(o);
        }
    }

    public void Clear()
    {
        m_objects.Clear();
        m_objects.Add(null);
        m_free.Clear();
        m_ids.Clear();
    }
}
