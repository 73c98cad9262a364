namespace Tovrin.Engine.UI;

/// <summary>
/// Runs layout passes. A change marks the topmost rectangle of its chain of layout groups; at the UI update each
/// marked root is laid out once: sizes wanted are computed from the leaves up, then rectangles are set from the
/// root down, widths for the whole tree first, then heights (heights may depend on widths, as wrapped text does).
/// </summary>
public static class LayoutRebuilder
{
    /// <summary>True while a layout pass runs (rectangle changes then do not ask for another pass).</summary>
    public static bool IsRebuilding
    {
        get => UiSystem.State.LayoutRebuilding;
        private set => UiSystem.State.LayoutRebuilding = value;
    }

    /// <summary>Asks for a layout pass over the chain of layout groups that <paramref name="rect"/> is part of.</summary>
    public static void MarkLayoutForRebuild(RectTransform? rect)
    {
        if (rect is null || rect.IsDestroyed || rect.Owner is null || rect.Owner.m_building)
        {
            return;
        }

        var root = rect;
        for (var t = rect.Parent as RectTransform; t is not null && HasController<ILayoutGroup>(t); t = t.Parent as RectTransform)
        {
            root = t;
        }

        if (ReferenceEquals(root, rect) && !HasController<ILayoutController>(rect))
        {
            return;
        }

        var queue = UiSystem.State.LayoutQueue;
        if (!queue.Contains(root))
        {
            queue.Add(root);
        }
    }

    /// <summary>Lays the rectangle's layout out now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        Rebuild(rect);
    }

    internal static void PerformRebuilds(UiState state)
    {
        var queue = state.LayoutQueue;
        if (queue.Count == 0)
        {
            return;
        }

        // Parents first: a parent's pass may resize the children that are roots of their own.
        queue.Sort(static (a, b) => Depth(a).CompareTo(Depth(b)));
        for (int i = 0; i < queue.Count; i++)
        {
            var root = queue[i];
            if (root.IsAlive() && root.Owner.ActiveInHierarchy)
            {
                try
                {
                    Rebuild(root);
                }
                catch (Exception e)
                {
                    Log.Error($"Layout of \"{root.Owner.Name}\" failed", e);
                }
            }
        }

        queue.Clear();
    }

    private static void Rebuild(RectTransform root)
    {
        bool outer = !IsRebuilding;
        IsRebuilding = true;
        try
        {
            Calculate(root, 0);
            Control(root, 0);
            Calculate(root, 1);
            Control(root, 1);
        }
        finally
        {
            if (outer)
            {
                IsRebuilding = false;
            }
        }
    }

    private static void Calculate(RectTransform rect, int axis)
    {
        if (!rect.Owner.ActiveInHierarchy)
        {
            return;
        }

        // Children matter only to a group on this object.
        if (HasController<ILayoutGroup>(rect))
        {
            var children = rect.m_children;
            for (int i = 0; i < children.Count; i++)
            {
                if (children[i] is RectTransform child)
                {
                    Calculate(child, axis);
                }
            }
        }

        var components = rect.Owner.m_components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutElement element && components[i].IsActiveAndEnabled)
            {
                if (axis == 0)
                {
                    element.CalculateLayoutInputHorizontal();
                }
                else
                {
                    element.CalculateLayoutInputVertical();
                }
            }
        }
    }

    private static void Control(RectTransform rect, int axis)
    {
        if (!rect.Owner.ActiveInHierarchy || !HasController<ILayoutController>(rect))
        {
            return;
        }

        var components = rect.Owner.m_components;

        // Controllers that size their own rectangle go before those that place children.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not ILayoutController controller || !components[i].IsActiveAndEnabled
                    || (controller is ILayoutSelfController) != (pass == 0))
                {
                    continue;
                }

                if (axis == 0)
                {
                    controller.SetLayoutHorizontal();
                }
                else
                {
                    controller.SetLayoutVertical();
                }
            }
        }

        var children = rect.m_children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is RectTransform child)
            {
                Control(child, axis);
            }
        }
    }

    private static bool HasController<T>(RectTransform rect)
        where T : class
    {
        var components = rect.Owner.m_components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T && components[i].IsActiveAndEnabled)
            {
                return true;
            }
        }

        return false;
    }

    private static int Depth(Transform t)
    {
        int depth = 0;
        for (var p = t.Parent; p is not null; p = p.Parent)
        {
            depth++;
        }

        return depth;
    }
}
