using System.Collections.Concurrent;

namespace Tovrin.Engine;

/// <summary>
/// Property names as small numbers, the same for every shader and material, so per-frame lookups compare
/// integers. Ids are handed out once per name for the life of the process.
/// </summary>
public static class ShaderPropertyIds
{
    [ProcessWide("interned names: an id, once given, names the same property for the life of the process")]
    private static readonly ConcurrentDictionary<string, int> s_ids = new(StringComparer.Ordinal);

    [ProcessWide("guards the interning")]
    private static readonly Lock s_lock = new();

    [ProcessWide("interned names: an id, once given, names the same property for the life of the process")]
    private static string[] s_names = new string[64];

    [ProcessWide("interned names: an id, once given, names the same property for the life of the process")]
    private static int s_count;

    public static int Count => Volatile.Read(ref s_count);

    public static int Get(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (s_ids.TryGetValue(name, out var id))
        {
            return id;
        }

        lock (s_lock)
        {
            if (s_ids.TryGetValue(name, out id))
            {
                return id;
            }

            id = s_count;
            if (id == s_names.Length)
            {
                Array.Resize(ref s_names, id * 2);
            }

            s_names[id] = name;
            Volatile.Write(ref s_count, id + 1);
            s_ids[name] = id;
            return id;
        }
    }

    public static string NameOf(int id) => (uint)id < (uint)Count ? s_names[id] : string.Empty;
}
