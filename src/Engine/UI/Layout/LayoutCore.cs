namespace Tovrin.Engine.UI;

/// <summary>What an element asks of a layout: its minimum, preferred and flexible sizes (-1 leaves a value unset).</summary>
public interface ILayoutElement
{
    float MinWidth { get; }

    float PreferredWidth { get; }

    float FlexibleWidth { get; }

    float MinHeight { get; }

    float PreferredHeight { get; }

    float FlexibleHeight { get; }

    /// <summary>Among the elements of one object, the highest priority's set values win.</summary>
    int LayoutPriority { get; }

    /// <summary>Computes the horizontal values (children first, before this is called).</summary>
    void CalculateLayoutInputHorizontal();

    void CalculateLayoutInputVertical();
}

/// <summary>Sets rectangles during the layout pass: widths first for the whole tree, then heights.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();

    void SetLayoutVertical();
}

/// <summary>A controller that places its children.</summary>
public interface ILayoutGroup : ILayoutController
{
}

/// <summary>A controller that sizes its own rectangle.</summary>
public interface ILayoutSelfController : ILayoutController
{
}

/// <summary>An element a parent layout group leaves out.</summary>
public interface ILayoutIgnorer
{
    bool IgnoreLayout { get; }
}

/// <summary>Insets on four sides, in UI units (layout padding, sprite borders).</summary>
public sealed class RectOffset
{
    public RectOffset()
    {
    }

    public RectOffset(int left, int right, int top, int bottom)
    {
        Left = left;
        Right = right;
        Top = top;
        Bottom = bottom;
    }

    public int Left { get; set; }

    public int Right { get; set; }

    public int Top { get; set; }

    public int Bottom { get; set; }

    public int Horizontal => Left + Right;

    public int Vertical => Top + Bottom;

    public override string ToString() => FormattableString.Invariant($"RectOffset (l:{Left} r:{Right} t:{Top} b:{Bottom})");
}

/// <summary>The layout values of a rectangle, combined from every layout element on its object.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => Get(rect, Value.MinWidth, 0f);

    public static float GetPreferredWidth(RectTransform rect) => Math.Max(Get(rect, Value.MinWidth, 0f), Get(rect, Value.PreferredWidth, 0f));

    public static float GetFlexibleWidth(RectTransform rect) => Get(rect, Value.FlexibleWidth, 0f);

    public static float GetMinHeight(RectTransform rect) => Get(rect, Value.MinHeight, 0f);

    public static float GetPreferredHeight(RectTransform rect) => Math.Max(Get(rect, Value.MinHeight, 0f), Get(rect, Value.PreferredHeight, 0f));

    public static float GetFlexibleHeight(RectTransform rect) => Get(rect, Value.FlexibleHeight, 0f);

    internal static bool IgnoresLayout(RectTransform rect)
    {
        var components = rect.Owner.m_components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutIgnorer ignorer && components[i].IsActiveAndEnabled && ignorer.IgnoreLayout)
            {
                return true;
            }
        }

        return false;
    }

    private enum Value
    {
        MinWidth,
        PreferredWidth,
        FlexibleWidth,
        MinHeight,
        PreferredHeight,
        FlexibleHeight,
    }

    private static float Get(RectTransform? rect, Value which, float fallback)
    {
        if (rect is null)
        {
            return 0f;
        }

        float result = fallback;
        int priority = int.MinValue;
        var components = rect.Owner.m_components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutElement element || !components[i].IsActiveAndEnabled)
            {
                continue;
            }

            float value = which switch
            {
                Value.MinWidth => element.MinWidth,
                Value.PreferredWidth => element.PreferredWidth,
                Value.FlexibleWidth => element.FlexibleWidth,
                Value.MinHeight => element.MinHeight,
                Value.PreferredHeight => element.PreferredHeight,
                _ => element.FlexibleHeight,
            };

            // An unset value (below zero) says nothing.
            if (value < 0f || !float.IsFinite(value))
            {
                continue;
            }

            int p = element.LayoutPriority;
            if (p > priority)
            {
                result = value;
                priority = p;
            }
            else if (p == priority && value > result)
            {
                result = value;
            }
        }

        return result;
    }
}

/// <summary>
/// Runs layout passes. A change marks the topmost rectangle of its chain of layout groups; at the UI update each
/// marked root is laid out once: sizes wanted are computed from the leaves up, then rectangles are set from the
/// root down, widths for the whole tree first, then heights (heights may depend on widths, as wrapped text does).
/// </summary>
public static class LayoutRebuilder
{
    /// <summary>True while a layout pass runs (rectangle changes then do not ask for another pass).</summary>
    public static bool IsRebuilding { get; private set; }

    /// <summary>Asks for a layout pass over the chain of layout groups that <paramref name="rect"/> is part of.</summary>
    public static void MarkLayoutForRebuild(RectTransform? rect)
    {
        if (rect is null || rect.IsDestroyed || rect.Owner is null || rect.Owner.m_building)
        {
            return;
        }

        var root = rect;
        for (var t = rect.parent as RectTransform; t is not null && HasController<ILayoutGroup>(t); t = t.parent as RectTransform)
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
        for (var p = t.parent; p is not null; p = p.parent)
        {
            depth++;
        }

        return depth;
    }
}
