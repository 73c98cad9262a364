/*
 * Keeps only the top level of the object tree, so each lookup starts at the root list and walks
 * down through the transforms' child lists. Destroy merely records a request, in a queue or, with
 * a delay, in a timed list. FlushDestroys later moves timed entries that fell due into the queue,
 * then empties it through SceneObject.DestroyImmediate. UnloadAll and DestroyAll bypass both lists
 * and destroy the roots at once through Lifecycle.
 */
namespace Tovrin.Engine;

/// <summary>
/// The loaded objects: the ordered list of root objects, lookups by name and tag, deferred destruction and
/// scene unloading. Persistent roots (<see cref="SceneObject.MarkPersistent"/>) survive an unload.
/// </summary>
public static class Scene
{
    // A reset forgets every object without callbacks; stale references report destroyed.
    private static readonly Owned<List<SceneObject>> s_roots = EngineStatics.OwnNew(static () => new List<SceneObject>(), ForgetAll);
    private static readonly Owned<List<EngineObject>> s_destroyQueue = EngineStatics.OwnNew(static () => new List<EngineObject>());
    /// <summary>
    /// Due is an absolute game time, not a remaining delay. Entries stay in request order,
    /// unsorted, so a flush has to scan the whole list.
    /// </summary>
    private static readonly Owned<List<(EngineObject Target, double Due)>> s_timedDestroys =
        EngineStatics.OwnNew(static () => new List<(EngineObject Target, double Due)>());

    /// <summary>The root objects in their sibling order.</summary>
    public static IReadOnlyList<SceneObject> Roots => s_roots.Value;

    /// <summary>Destroys every root that is not persistent, now, with OnDisable and OnDestroy.</summary>
    public static void UnloadAll() => DestroyRoots(includePersistent: false);

    /// <summary>Destroys every object, persistent ones too (shutdown).</summary>
    internal static void DestroyAll() => DestroyRoots(includePersistent: true);

    private static void DestroyRoots(bool includePersistent)
    {
        // Copy first: destruction edits the root list, and callbacks may create or destroy roots.
        var roots = s_roots.Value.ToArray();
        // A root created by a callback during this loop is not in the copy, so it outlives the
        // call.
        foreach (var root in roots)
        {
            // The flag counts only on a root, which is why SceneObject.MarkPersistent climbs to
            // the root before setting it.
            if (includePersistent || !root.m_persistent)
            {
                Lifecycle.DestroyObject(root);
            }
        }
    }

    internal static SceneObject? Find(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        int slash = name.IndexOf('/', StringComparison.Ordinal);
        if (slash < 0)
        {
            return FindFirstFromRoots(name, static (o, n) => string.Equals(o.Name, n, StringComparison.Ordinal));
        }

        // "/a/b/c" gives anchored, head "a" and rest "b/c"; "a/b" gives unanchored, head "a" and
        // rest "b"; "/a" leaves rest empty, so only a root itself can match.
        bool anchored = slash == 0;
        var path = anchored ? name.AsSpan(1) : name.AsSpan();
        slash = path.IndexOf('/');
        var head = slash < 0 ? path : path[..slash];
        string rest = slash < 0 ? string.Empty : path[(slash + 1)..].ToString();
        foreach (var root in s_roots.Value)
        {
            var hit = FindPath(root, head, rest, anchored);
            if (hit is not null)
            {
                return hit;
            }
        }

        return null;
    }

    internal static SceneObject? FindWithTag(string tag) =>
        FindFirstFromRoots(tag, static (o, t) => o.CompareTag(t));

    internal static void Destroy(EngineObject? obj, float delay)
    {
        if (!obj.IsAlive())
        {
            return;
        }

        // A timed entry leaves m_destroyQueued unset, so the object can still be destroyed sooner
        // by another call; the alive check above then drops the entry when it falls due.
        if (delay > 0f)
        {
            s_timedDestroys.Value.Add((obj, Time.GameTimeAsDouble + delay));
            return;
        }

        if (obj is SceneObject o)
        {
            // Keeps an object from entering the queue twice; components are queued without this
            // check.
            if (o.m_destroyQueued)
            {
                return;
            }

            o.m_destroyQueued = true;
        }

        s_destroyQueue.Value.Add(obj);
    }

    /// <summary>End of frame: timed destroys that fell due, then the queued ones (including any they queue).</summary>
    internal static void FlushDestroys()
    {
        var timed = s_timedDestroys.Value;
        if (timed.Count > 0)
        {
            double now = Time.GameTimeAsDouble;
            // Compacts in place: with dues 1, 5, 2 at time 2, the first and third are queued, 5
            // moves to slot 0, and the two slots after it are cut. The zero delay passed to
            // Destroy means nothing is appended to this list meanwhile.
            int write = 0;
            for (int i = 0; i < timed.Count; i++)
            {
                var entry = timed[i];
                if (entry.Due <= now + Time.Epsilon)
                {
                    Destroy(entry.Target, 0f);
                }
                else
                {
                    timed[write++] = entry;
                }
            }

            timed.RemoveRange(write, timed.Count - write);
        }

        var queue = s_destroyQueue.Value;
        // Count is read afresh on each pass because callbacks may append to the queue; a foreach
        // would throw on that change.
        for (int i = 0; i < queue.Count; i++)
        {
            SceneObject.DestroyImmediate(queue[i]);
        }

        queue.Clear();
    }

    /// <summary>
    /// Appends as the last sibling without a duplicate check, so a caller must add a root only
    /// once.
    /// </summary>
    internal static void AddRoot(SceneObject obj) => s_roots.Value.Add(obj);

    internal static void RemoveRoot(SceneObject obj) => s_roots.Value.Remove(obj);

    internal static int RootIndex(SceneObject obj) => s_roots.Value.IndexOf(obj);

    internal static void MoveRoot(SceneObject obj, int index)
    {
        var roots = s_roots.Value;
        // The index applies to the list after removal: moving A to 2 in A, B, C gives B, C, A. An
        // object that is not a root is ignored, not inserted.
        if (roots.Remove(obj))
        {
            roots.Insert(Math.Clamp(index, 0, roots.Count), obj);
        }
    }

    private static void ForgetAll(List<SceneObject> roots)
    {
        foreach (var root in roots)
        {
            MarkTreeDestroyed(root);
        }
    }

    /// <summary>
    /// Sets flags only and leaves the component and child lists intact, so the recursion can walk
    /// them as it goes, inactive objects included.
    /// </summary>
    private static void MarkTreeDestroyed(SceneObject obj)
    {
        foreach (var c in obj.m_components)
        {
            c.m_live = false;
            c.MarkComponentDestroyed();
        }

        obj.MarkObjectDestroyed();
        foreach (var child in obj.Transform.m_children)
        {
            MarkTreeDestroyed(child.Owner);
        }
    }

    /// <summary>Depth-first over active objects; allocation-free with a static match and its state.</summary>
    private static SceneObject? FindFirst(SceneObject obj, string key, Func<SceneObject, string, bool> match)
    {
        // An object is active in the hierarchy only if its ancestors are, so the whole subtree can
        // be skipped.
        if (!obj.m_activeInHierarchy)
        {
            return null;
        }

        if (match(obj, key))
        {
            return obj;
        }

        foreach (var child in obj.Transform.m_children)
        {
            var found = FindFirst(child.Owner, key, match);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private static SceneObject? FindFirstFromRoots(string key, Func<SceneObject, string, bool> match)
    {
        foreach (var root in s_roots.Value)
        {
            var found = FindFirst(root, key, match);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private static SceneObject? FindPath(SceneObject obj, ReadOnlySpan<char> head, string rest, bool anchored)
    {
        if (!obj.m_activeInHierarchy)
        {
            return null;
        }

        if (head.Equals(obj.Name, StringComparison.Ordinal))
        {
            var hit = rest.Length == 0 ? obj.Transform : obj.Transform.Find(rest);
            // A miss here does not end an unanchored search: for "a/b", an outer "a" without a "b"
            // may still hold a deeper "a" that has one.
            if (hit is not null && hit.Owner.m_activeInHierarchy)
            {
                return hit.Owner;
            }
        }

        // An anchored head may match only the root passed in by Find, so the descent stops here.
        if (anchored)
        {
            return null;
        }

        foreach (var child in obj.Transform.m_children)
        {
            var found = FindPath(child.Owner, head, rest, anchored: false);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }
}
