using Tovrin.Engine;
using Tovrin.Engine.UI;

/// <summary>
/// Shared helpers for UI objects: children made on their parent's layer, relayering, destroying that is safe inside
/// a frame, short type names. UI sounds live beside them in the sound helper's part of this class.
/// </summary>
public static partial class UGUITools
{
    private const string EnginePrefix = "Tovrin.Engine.";

    // The game runs when its root says so; outside it (content tools, tests without a game) destroys act at once.
    private static bool Running => GameFlags.is_playing;

    public static SceneObject AddChild(SceneObject? parent) => AddChild(parent, false);

    /// <summary>A new empty object; under a parent it becomes a UI rectangle there, on the parent's layer.</summary>
    public static SceneObject AddChild(SceneObject? parent, bool undo)
    {
        var child = new SceneObject("GameObject");
        if (parent is not null)
        {
            Adopt(parent, child);
        }

        return child;
    }

    /// <summary>A copy of the template; under a parent it becomes a UI rectangle there, on the parent's layer.</summary>
    public static SceneObject? AddChild(SceneObject? parent, SceneObject? template)
    {
        if (template is null)
        {
            return null;
        }

        var copy = SceneObject.Instantiate(template);
        if (parent is not null)
        {
            Adopt(parent, copy);
        }

        return copy;
    }

    public static T AddChild<T>(SceneObject? parent) where T : Component, new() => AddChild<T>(parent, GetTypeName<T>());

    public static T AddChild<T>(SceneObject? parent, bool undo) where T : Component, new()
    {
        return AddChild<T>(parent);
    }

    public static T AddChild<T>(SceneObject? parent, string name) where T : Component, new()
    {
        var child = AddChild(parent);
        child.Name = name;
        return child.AddComponent<T>();
    }

    public static T? FindInParents<T>(SceneObject? obj) where T : class => obj?.GetComponentInParent<T>(true);

    public static T? FindInParents<T>(Transform? transform) where T : class => transform?.Owner.GetComponentInParent<T>(true);

    /// <summary>The layer of the object and of every descendant, depth first.</summary>
    public static void SetLayerRecursively(SceneObject? obj, int layer)
    {
        if (obj is null)
        {
            return;
        }

        obj.Layer = layer;
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            SetLayerRecursively(t.GetChild(i).Owner, layer);
        }
    }

    /// <summary>
    /// Destroys an object, a transform's object or a component. In the running game an object leaves its parent at
    /// once and goes at the end of the frame, so a walk over the parent's children sees it gone.
    /// </summary>
    public static void Destroy(object? target)
    {
        switch (target)
        {
            case null:
                return;
            case Transform t:
                Destroy(t.Owner);
                return;
            case SceneObject obj:
                Retire(obj, detach: true);
                return;
            case EngineObject other:
                Retire(other);
                return;
        }
    }

    /// <summary>Takes every child away; detaching first is what lets the loop end within the frame.</summary>
    public static void DestroyChildren(Transform? transform)
    {
        if (transform is null)
        {
            return;
        }

        while (transform.ChildCount > 0)
        {
            Retire(transform.GetChild(0).Owner, detach: true);
        }
    }

    /// <summary>In the running game at the end of the frame, otherwise at once.</summary>
    public static void DestroyImmediate(object? target)
    {
        switch (target)
        {
            case Transform t:
                DestroyImmediate(t.Owner);
                break;
            case EngineObject obj:
                Retire(obj);
                break;
        }
    }

    // In the running game at the end of the frame, otherwise at once; nothing for what is already gone.
    // A detached object leaves its parent at once, so a walk over the parent's children sees it gone.
    private static void Retire(EngineObject target, bool detach = false)
    {
        if (target.IsDestroyed)
        {
            return;
        }

        if (Running)
        {
            if (detach && target is SceneObject obj)
            {
                obj.Transform.SetParent(null, false);
            }

            SceneObject.Destroy(target);
        }
        else
        {
            SceneObject.DestroyImmediate(target);
        }
    }

    public static string GetTypeName(object? obj) => obj is null ? "Null" : ShortName(obj.GetType());

    public static string GetTypeName<T>() => ShortName(typeof(T));

    private static string ShortName(Type type)
    {
        var name = type.FullName ?? type.Name;
        if (name.StartsWith("UGUI", StringComparison.Ordinal))
        {
            return name[2..];
        }

        return name.StartsWith(EnginePrefix, StringComparison.Ordinal) ? name[EnginePrefix.Length..] : name;
    }

    private static void Adopt(SceneObject parent, SceneObject child)
    {
        if (child.Transform is not RectTransform)
        {
            child.AddComponent<RectTransform>();
        }

        child.Transform.SetParent(parent.Transform, false);
        SetLayerRecursively(child, parent.Layer);
    }
}
