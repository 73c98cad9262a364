namespace Tovrin.Engine.UI;

/// <summary>
/// Base of the UI components: besides the component lifecycle it hears of changes to its rectangle, its parent,
/// its children, the canvas above it and the canvas groups above it. Handlers run on the main thread and are
/// guarded: one that throws is logged and the change goes on.
/// </summary>
public abstract class UIBehaviour : Component
{
    /// <summary>Enabled on an active object.</summary>
    public bool IsActive() => IsActiveAndEnabled;

    /// <summary>The element's rectangle, or null while the object has a plain transform.</summary>
    public RectTransform? RectTransformOrNull => Transform as RectTransform;

    /// <summary>The rectangle changed size or shape (anchors, size, pivot, or the parent's rectangle).</summary>
    protected virtual void OnRectTransformDimensionsChange()
    {
    }

    /// <summary>This object, or one above it, moved under another parent.</summary>
    protected virtual void OnTransformParentChanged()
    {
    }

    /// <summary>A child came, went or changed its place.</summary>
    protected virtual void OnTransformChildrenChanged()
    {
    }

    /// <summary>A canvas above this object was enabled, disabled or changed how it sorts.</summary>
    protected virtual void OnCanvasHierarchyChanged()
    {
    }

    /// <summary>A canvas group above this object changed its alpha, interactable or raycast flags.</summary>
    protected virtual void OnCanvasGroupChanged()
    {
    }

    internal void HandleRectTransformDimensionsChange() => Guard(static b => b.OnRectTransformDimensionsChange(), nameof(OnRectTransformDimensionsChange));

    internal void HandleTransformParentChanged() => Guard(static b => b.OnTransformParentChanged(), nameof(OnTransformParentChanged));

    internal void HandleTransformChildrenChanged() => Guard(static b => b.OnTransformChildrenChanged(), nameof(OnTransformChildrenChanged));

    internal void HandleCanvasHierarchyChanged() => Guard(static b => b.OnCanvasHierarchyChanged(), nameof(OnCanvasHierarchyChanged));

    internal void HandleCanvasGroupChanged() => Guard(static b => b.OnCanvasGroupChanged(), nameof(OnCanvasGroupChanged));

    /// <summary>Tells every UI component of the subtree that a canvas above it changed.</summary>
    internal static void BroadcastCanvasHierarchyChanged(SceneObject root) =>
        Broadcast(root, static b => b.HandleCanvasHierarchyChanged());

    /// <summary>Tells every UI component of the subtree that a canvas group above it changed.</summary>
    internal static void BroadcastCanvasGroupChanged(SceneObject root) =>
        Broadcast(root, static b => b.HandleCanvasGroupChanged());

    private static void Broadcast(SceneObject obj, Action<UIBehaviour> action)
    {
        var components = obj.m_components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is UIBehaviour behaviour && !behaviour.IsDestroyed && behaviour.m_awake)
            {
                action(behaviour);
            }
        }

        var children = obj.Transform.m_children;
        for (int i = 0; i < children.Count; i++)
        {
            Broadcast(children[i].Owner, action);
        }
    }

    private void Guard(Action<UIBehaviour> handler, string name)
    {
        // Only components that woke hear of changes; a template under construction has none that did.
        if (!m_awake)
        {
            return;
        }

        try
        {
            handler(this);
        }
        catch (Exception e)
        {
            Log.Error($"{GetType().Name}.{name} on \"{Owner.Name}\" failed", e);
        }
    }
}
