using System.Numerics;

namespace Tovrin.Engine.UI;

/// <summary>
/// Acts on the whole subtree at once: its alpha multiplies the alpha of every graphic below, and it can make the
/// controls below not interactable or let raycasts pass through them. Groups combine with the groups above
/// unless <see cref="IgnoreParentGroups"/> is set.
/// </summary>
public sealed class CanvasGroup : UIBehaviour, ICanvasRaycastFilter
{
    private float m_alpha = 1f;
    private bool m_interactable = true;
    private bool m_blocksRaycasts = true;
    private bool m_ignoreParentGroups;

    public float Alpha
    {
        get => m_alpha;
        set
        {
            float v = Mathematics.Clamp01(value);
            if (v != m_alpha)
            {
                m_alpha = v;
                Changed();
            }
        }
    }

    public bool Interactable
    {
        get => m_interactable;
        set
        {
            if (value != m_interactable)
            {
                m_interactable = value;
                Changed();
            }
        }
    }

    public bool BlocksRaycasts
    {
        get => m_blocksRaycasts;
        set
        {
            if (value != m_blocksRaycasts)
            {
                m_blocksRaycasts = value;
                Changed();
            }
        }
    }

    public bool IgnoreParentGroups
    {
        get => m_ignoreParentGroups;
        set
        {
            if (value != m_ignoreParentGroups)
            {
                m_ignoreParentGroups = value;
                Changed();
            }
        }
    }

    public bool IsRaycastLocationValid(Vector2 screenPoint, IUiCamera? eventCamera) => m_blocksRaycasts;

    /// <summary>The product of the enabled groups' alphas at and above <paramref name="transform"/>.</summary>
    public static float InheritedAlpha(Transform transform)
    {
        float alpha = 1f;
        for (var t = transform; t is not null; t = t.Parent)
        {
            var components = t.Owner.m_components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is CanvasGroup group && group.IsActiveAndEnabled)
                {
                    alpha *= group.m_alpha;
                    if (group.m_ignoreParentGroups)
                    {
                        return alpha;
                    }
                }
            }
        }

        return alpha;
    }

    /// <summary>False when an enabled group at or above <paramref name="transform"/> is not interactable.</summary>
    public static bool AllowsInteraction(Transform transform)
    {
        for (var t = transform; t is not null; t = t.Parent)
        {
            var components = t.Owner.m_components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is CanvasGroup group && group.IsActiveAndEnabled)
                {
                    if (!group.m_interactable)
                    {
                        return false;
                    }

                    if (group.m_ignoreParentGroups)
                    {
                        return true;
                    }
                }
            }
        }

        return true;
    }

    protected override void OnEnable() => Changed();

    protected override void OnDisable() => Changed();

    protected override void OnTransformParentChanged() => Changed();

    private void Changed()
    {
        if (Owner.ActiveInHierarchy)
        {
            BroadcastCanvasGroupChanged(Owner);
        }
    }
}
