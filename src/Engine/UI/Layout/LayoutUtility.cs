/*
 * Answers layout size queries by scanning the components of a rectangle's object anew on every
 * call, with nothing cached. The by-axis getters take axis 0 as width and any other value as
 * height, then hand over to the named getters, which all end in Get. There the active element with
 * the highest priority among those that have set the value decides. IgnoresLayout is a separate
 * scan that reads no sizes.
 */
namespace Tovrin.Engine.UI;

/// <summary>The layout values of a rectangle, combined from every layout element on its object.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => Get(rect, Value.MinWidth, 0f);

    /// <summary>
    /// The minimum acts as a floor: minimum 100 with preferred 40 gives 100. The two are resolved
    /// separately, so they may come from different elements.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rect) => Math.Max(Get(rect, Value.MinWidth, 0f), Get(rect, Value.PreferredWidth, 0f));

    public static float GetFlexibleWidth(RectTransform rect) => Get(rect, Value.FlexibleWidth, 0f);

    public static float GetMinHeight(RectTransform rect) => Get(rect, Value.MinHeight, 0f);

    public static float GetPreferredHeight(RectTransform rect) => Math.Max(Get(rect, Value.MinHeight, 0f), Get(rect, Value.PreferredHeight, 0f));

    public static float GetFlexibleHeight(RectTransform rect) => Get(rect, Value.FlexibleHeight, 0f);

    /// <summary>
    /// One active ignorer that says yes is enough; a disabled one has no say.
    /// </summary>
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
                // Skipping before the priority is read lets a lower-priority element supply what a
                // higher one leaves unset. Zero counts as set.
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
                // Ties go to the larger value, so component order does not matter: 50 at priority
                // 1, 80 at priority 0 and 60 at priority 1 give 60.
                result = value;
            }
        }

        return result;
    }
}
