using Tovrin.Engine;

namespace Tovrin.Common.Utility;

/// <summary>
/// Values per key, in the order they were added, with an optional per-key limit. The caches count the users
/// of a key and park reusable copies with it.
/// </summary>
public class CommonCounter<TType, TValue>
    where TType : notnull
    where TValue : class
{
    private const int ListCapacity = 32;

    private int m_MaxLimitCnt = int.MaxValue;
    private readonly Dictionary<TType, List<TValue>> m_ObjectPool = [];

    // Lists of keys that emptied, for the next key: effects empty and fill their keys several times a second.
    private readonly Stack<List<TValue>> m_SpareLists = [];

    /// <summary>The per-key limit of <see cref="AddCountRef"/>; no limit until set.</summary>
    public int maxLimitCnt
    {
        set => m_MaxLimitCnt = value;
    }

    /// <summary>
    /// Adds a value to its key and answers the key's count. A repeat is skipped when asked; at the limit an
    /// engine object is destroyed instead of being added when <paramref name="autoDestory"/> is set.
    /// </summary>
    public int AddCountRef(TType key, TValue? val, bool autoDestory, bool autoRemoveRepeat)
    {
        if (val == null)
        {
            return 0;
        }

        var list = GetObjListByKey(key, true)!;
        if (autoRemoveRepeat && list.Contains(val))
        {
            return list.Count;
        }

        if (list.Count >= m_MaxLimitCnt && autoDestory && val is EngineObject engineObject)
        {
            SceneObject.DestroyImmediate(engineObject);
        }
        else
        {
            list.Add(val);
        }

        return list.Count;
    }

    public List<TValue>? GetObjListByKey(TType key, bool addIfNoExist)
    {
        if (!m_ObjectPool.TryGetValue(key, out var list) && addIfNoExist)
        {
            list = m_SpareLists.TryPop(out var spare) ? spare : new List<TValue>(ListCapacity);
            m_ObjectPool.Add(key, list);
        }

        return list;
    }

    public int GetKeyCount(TType key) => m_ObjectPool.TryGetValue(key, out var list) ? list.Count : 0;

    public int GetKeyCount(TType[]? keys)
    {
        int sum = 0;
        foreach (var key in keys ?? [])
        {
            sum += GetKeyCount(key);
        }

        return sum;
    }

    public bool Contains(TType key, TValue val) => m_ObjectPool.TryGetValue(key, out var list) && list.Contains(val);

    /// <summary>Takes the key's newest value; the key goes once its list is empty.</summary>
    public TValue? PopValue(TType key)
    {
        if (!m_ObjectPool.TryGetValue(key, out var list) || list.Count == 0)
        {
            return null;
        }

        var value = list[^1];
        list.RemoveAt(list.Count - 1);
        if (list.Count == 0)
        {
            Drop(key, list);
        }

        return value;
    }

    /// <summary>Removes the first occurrence of a value and answers what remains for the key.</summary>
    public int RemoveValue(TType key, TValue? val)
    {
        if (val == null || !m_ObjectPool.TryGetValue(key, out var list))
        {
            return 0;
        }

        list.Remove(val);
        if (list.Count == 0)
        {
            Drop(key, list);
            return 0;
        }

        return list.Count;
    }

    public void RemoveKey(TType key)
    {
        if (m_ObjectPool.Remove(key, out var list))
        {
            list.Clear();
            m_SpareLists.Push(list);
        }
    }

    private void Drop(TType key, List<TValue> list)
    {
        m_ObjectPool.Remove(key);
        m_SpareLists.Push(list);
    }
}
