using Tovrin.Engine;

/// <summary>Finding children by name or path, components on named children, layers of whole trees.</summary>
public static class ObjectCommonUtils
{
    /// <summary>
    /// A descendant by name: a path ("a/b") is looked up as a path only; a plain name is tried among the direct
    /// children first, then in each child's subtree in index order, depth first.
    /// </summary>
    public static SceneObject? GetChild(SceneObject? go, string? name, bool includeSelf)
    {
        if (!go.IsAlive() || string.IsNullOrEmpty(name) || (includeSelf && go.Name == name))
        {
            return go;
        }

        var found = go.Transform.Find(name);
        if (name.Contains('/', StringComparison.Ordinal) || found != null)
        {
            return found?.Owner;
        }

        foreach (var child in go.Transform.Children)
        {
            if (GetChild(child.Owner, name, false) is { } match)
            {
                return match;
            }
        }

        return null;
    }

    public static Transform? GetTransChild(Transform? trans, string? name)
    {
        if (!trans.IsAlive() || string.IsNullOrEmpty(name))
        {
            return trans;
        }

        return trans.Find(name);
    }

    public static void SetObjLayer(Transform? trans, int layer, bool recursively) => SetObjLayer(trans?.Owner, layer, recursively);

    /// <summary>Sets the layer of the object and, when asked, of its whole subtree (inactive objects too).</summary>
    public static void SetObjLayer(SceneObject? go, int layer, bool recursively)
    {
        if (!go.IsAlive())
        {
            return;
        }

        go.Layer = layer;
        if (recursively)
        {
            foreach (var child in go.Transform.Children)
            {
                SetObjLayer(child.Owner, layer, true);
            }
        }
    }

    /// <summary>Destroys every descendant at the end of the frame, deepest first, after detaching them.</summary>
    public static void DestoryChildren(SceneObject? go)
    {
        if (!go.IsAlive())
        {
            return;
        }

        var children = new List<SceneObject>(go.Transform.ChildCount);
        foreach (var child in go.Transform.Children)
        {
            DestoryChildren(child.Owner);
            children.Add(child.Owner);
        }

        foreach (var child in children)
        {
            child.Transform.SetParent(null);
        }

        foreach (var child in children)
        {
            child.SetActive(false);
            SceneObject.Destroy(child);
        }
    }

    /// <summary>Whether parent is a proper ancestor of child (a transform is not its own child).</summary>
    public static bool IsChild(Transform? child, Transform? parent)
    {
        if (!child.IsAlive() || !parent.IsAlive())
        {
            return false;
        }

        for (var t = child.Parent; t != null; t = t.Parent)
        {
            if (t == parent)
            {
                return true;
            }
        }

        return false;
    }

    public static T? GetComponentOrAdd<T>(SceneObject? go)
        where T : Component, new()
    {
        if (!go.IsAlive())
        {
            return null;
        }

        return go.GetComponent<T>() ?? go.AddComponent<T>();
    }

    public static T? GetChildComponent<T>(SceneObject? go, string? name)
        where T : class
    {
        if (!go.IsAlive())
        {
            return null;
        }

        return string.IsNullOrEmpty(name) ? go.GetComponent<T>() : GetChild(go, name, false)?.GetComponent<T>();
    }

    public static List<T>? GetChildComponents<T>(SceneObject? go, string? name)
        where T : class
    {
        if (!go.IsAlive())
        {
            return null;
        }

        var target = string.IsNullOrEmpty(name) ? go : GetChild(go, name, false);
        return target == null ? null : [.. target.GetComponents<T>()];
    }

    /// <summary>The named child's component, added when missing; absent without a name or child.</summary>
    public static T? AddChildComponent<T>(SceneObject? go, string? name)
        where T : Component, new()
    {
        if (!go.IsAlive() || string.IsNullOrEmpty(name))
        {
            return null;
        }

        return GetComponentOrAdd<T>(GetChild(go, name, false));
    }

    /// <summary>An empty name works on go itself.</summary>
    public static T? GetChildComponentOrAdd<T>(SceneObject? go, string? name)
        where T : Component, new() => GetComponentOrAdd<T>(GetChild(go, name, false));
}
