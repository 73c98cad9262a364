using System.Numerics;

namespace Tovrin.Engine.UI;

/// <summary>
/// Clips the graphics below it to its rectangle (less <see cref="Padding"/>), intersected with the rectangle
/// masks above it, and culls those entirely outside. Cheap: no stencil, and a clip that did not change costs only
/// a look at what moved. The pointer passes only inside it.
/// </summary>
public sealed class RectMask2D : UIBehaviour, ICanvasRaycastFilter
{
    private Vector4 m_padding;

    [NotCloned]
    private readonly List<IClippable> m_clippables = [];

    [NotCloned]
    private Rect m_lastClip;

    [NotCloned]
    private bool m_lastValid;

    [NotCloned]
    private bool m_forceClip = true;

    /// <summary>Left, bottom, right and top insets of the clip rectangle.</summary>
    public Vector4 Padding
    {
        get => m_padding;
        set
        {
            m_padding = value;
            m_forceClip = true;
        }
    }

    /// <summary>The clip rectangle of the last update, in the root canvas's space.</summary>
    public Rect ClipRect => m_lastClip;

    public RectTransform RectTransform => (RectTransform)Transform;

    public bool IsRaycastLocationValid(Vector2 screenPoint, IUiCamera? eventCamera) =>
        !IsActiveAndEnabled || RectangleContains(screenPoint, eventCamera);

    /// <summary>The nearest enabled rectangle mask at or above <paramref name="transform"/>, within its sorting canvas.</summary>
    internal static RectMask2D? NearestFor(Transform transform)
    {
        for (var t = transform; t is not null; t = t.Parent)
        {
            var components = t.Owner.m_components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is RectMask2D mask && mask.IsActiveAndEnabled)
                {
                    return mask;
                }

                if (components[i] is Canvas { OverrideSorting: true, IsActiveAndEnabled: true })
                {
                    // Masks do not reach through a canvas that sorts on its own.
                    return null;
                }
            }
        }

        return null;
    }

    internal void AddClippable(IClippable clippable)
    {
        m_clippables.Add(clippable);
        m_forceClip = true;
    }

    internal void RemoveClippable(IClippable clippable) => m_clippables.Remove(clippable);

    internal void PerformClipping()
    {
        var canvas = Canvas.NearestFor(Transform);
        if (canvas is null)
        {
            return;
        }

        var root = canvas.RootCanvas.Transform;
        var clip = RectTransformUtility.BoundsIn(RectTransform, root);
        clip = Rect.MinMax(clip.XMin + m_padding.X, clip.YMin + m_padding.Y, clip.XMax - m_padding.Z, clip.YMax - m_padding.W);
        bool valid = clip.Width > 0f && clip.Height > 0f;

        // Rectangle masks above this one narrow it further.
        for (var t = Transform.Parent; t is not null && valid; t = t.Parent)
        {
            var outer = NearestFor(t);
            if (outer is null)
            {
                break;
            }

            var outerRect = RectTransformUtility.BoundsIn(outer.RectTransform, root);
            outerRect = Rect.MinMax(outerRect.XMin + outer.m_padding.X, outerRect.YMin + outer.m_padding.Y, outerRect.XMax - outer.m_padding.Z, outerRect.YMax - outer.m_padding.W);
            clip = clip.Intersect(outerRect);
            valid = clip.Width > 0f && clip.Height > 0f;
            t = outer.Transform;
        }

        bool changed = m_forceClip || clip != m_lastClip || valid != m_lastValid;
        m_lastClip = clip;
        m_lastValid = valid;
        m_forceClip = false;
        foreach (var clippable in m_clippables)
        {
            if (changed)
            {
                clippable.SetClipRect(clip, valid);
                clippable.Cull(clip, valid);
            }
            else if (clippable is Graphic g && g.CanvasRenderer.m_clipStale)
            {
                clippable.Cull(clip, valid);
            }

            if (clippable is Graphic graphic)
            {
                graphic.CanvasRenderer.m_clipStale = false;
            }
        }
    }

    protected override void OnEnable()
    {
        UiSystem.State.Clippers.Add(this);
        m_forceClip = true;
        NotifyBelow();
    }

    protected override void OnDisable()
    {
        UiSystem.State.Clippers.Remove(this);
        var clippables = m_clippables.ToArray();
        m_clippables.Clear();
        foreach (var clippable in clippables)
        {
            clippable.RecalculateClipping();
        }

        NotifyBelow();
    }

    protected override void OnTransformParentChanged() => m_forceClip = true;

    private bool RectangleContains(Vector2 screenPoint, IUiCamera? camera) =>
        RectTransformUtility.RectangleContainsScreenPoint(RectTransform, screenPoint, camera, m_padding);

    private void NotifyBelow()
    {
        var clippables = new List<IClippable>();
        Owner.GetComponentsInChildren(false, clippables);
        foreach (var clippable in clippables)
        {
            clippable.RecalculateClipping();
        }
    }
}
