using System.Numerics;

namespace Tovrin.Engine.UI;

/// <summary>
/// The placement of a UI element: a rectangle anchored to its Parent's rectangle. The anchors are fractions of
/// the Parent rectangle (min lower-left, max upper-right); the pivot is a fraction of the element's own rectangle;
/// <see cref="AnchoredPosition"/> is the pivot's offset from the anchors' reference point and
/// <see cref="SizeDelta"/> how much larger the rectangle is than the span between the anchors. UI space is y up.
/// </summary>
/// <remarks>
/// The local position stays the stored truth (the transform's), and the anchored position is read from it. When
/// the Parent's rectangle changes, children are moved so that their anchored positions stay what they were.
/// </remarks>
public sealed class RectTransform : Transform
{
    private Vector2 m_anchorMin = new(0.5f, 0.5f);
    private Vector2 m_anchorMax = new(0.5f, 0.5f);
    private Vector2 m_sizeDelta = new(100f, 100f);
    private Vector2 m_pivot = new(0.5f, 0.5f);

    [NotCloned]
    private Rect m_rect;

    [NotCloned]
    private bool m_rectValid;

    /// <summary>The canvas renderer of this object, told when the world placement turns stale.</summary>
    [NotCloned]
    internal CanvasRenderer? m_renderer;

    public enum Edge
    {
        Left,
        Right,
        Top,
        Bottom,
    }

    public enum Axis
    {
        Horizontal,
        Vertical,
    }

    public Vector2 AnchorMin
    {
        get => m_anchorMin;
        set => SetPlacement(value, m_anchorMax, m_sizeDelta, m_pivot, AnchoredPosition);
    }

    public Vector2 AnchorMax
    {
        get => m_anchorMax;
        set => SetPlacement(m_anchorMin, value, m_sizeDelta, m_pivot, AnchoredPosition);
    }

    public Vector2 SizeDelta
    {
        get => m_sizeDelta;
        set => SetPlacement(m_anchorMin, m_anchorMax, value, m_pivot, AnchoredPosition);
    }

    /// <summary>Changing the pivot keeps the anchored position, so the rectangle moves around the pivot.</summary>
    public Vector2 Pivot
    {
        get => m_pivot;
        set => SetPlacement(m_anchorMin, m_anchorMax, m_sizeDelta, value, AnchoredPosition);
    }

    public Vector2 AnchoredPosition
    {
        get
        {
            var local = LocalPosition;
            return new Vector2(local.X, local.Y) - AnchorReference(ParentRect, m_anchorMin, m_anchorMax, m_pivot);
        }

        set
        {
            var reference = AnchorReference(ParentRect, m_anchorMin, m_anchorMax, m_pivot);
            var z = LocalPosition.Z;
            LocalPosition = new Vector3(reference + value, z);
        }
    }

    /// <summary>The anchored position with the local z.</summary>
    public Vector3 AnchoredPosition3D
    {
        get => new(AnchoredPosition, LocalPosition.Z);
        set
        {
            var reference = AnchorReference(ParentRect, m_anchorMin, m_anchorMax, m_pivot);
            LocalPosition = new Vector3(reference + new Vector2(value.X, value.Y), value.Z);
        }
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - (m_sizeDelta * m_pivot);
        set
        {
            var offset = value - OffsetMin;
            SetPlacement(m_anchorMin, m_anchorMax, m_sizeDelta - offset, m_pivot, AnchoredPosition + (offset * (Vector2.One - m_pivot)));
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + (m_sizeDelta * (Vector2.One - m_pivot));
        set
        {
            var offset = value - OffsetMax;
            SetPlacement(m_anchorMin, m_anchorMax, m_sizeDelta + offset, m_pivot, AnchoredPosition + (offset * m_pivot));
        }
    }

    /// <summary>The rectangle in this element's own space: its minimum corner is −pivot × size.</summary>
    public Rect Rect
    {
        get
        {
            if (!m_rectValid)
            {
                m_rect = RectFor(ParentRect);
                m_rectValid = true;
            }

            return m_rect;
        }
    }

    /// <summary>The Parent's rectangle, or an empty one at the origin when the parent is no UI element.</summary>
    internal Rect ParentRect => Parent is RectTransform p ? p.Rect : Rect.Zero;

    /// <summary>The corners in world space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        GetLocalCorners(corners);
        var matrix = LocalToWorld;
        for (int i = 0; i < 4; i++)
        {
            corners[i] = Vector3.Transform(corners[i], matrix);
        }
    }

    /// <summary>The corners in this element's own space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("four corners are needed", nameof(corners));
        }

        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0f);
        corners[1] = new Vector3(r.XMin, r.YMax, 0f);
        corners[2] = new Vector3(r.XMax, r.YMax, 0f);
        corners[3] = new Vector3(r.XMax, r.YMin, 0f);
    }

    /// <summary>Anchors the element to one edge of its Parent at an inset and gives it a size along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        int axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool end = edge is Edge.Top or Edge.Right;
        float anchor = end ? 1f : 0f;
        var anchorMin = With(m_anchorMin, axis, anchor);
        var anchorMax = With(m_anchorMax, axis, anchor);
        var sizeDelta = With(m_sizeDelta, axis, size);
        float pivot = axis == 0 ? m_pivot.X : m_pivot.Y;
        float position = end ? -inset - (size * (1f - pivot)) : inset + (size * pivot);
        SetPlacement(anchorMin, anchorMax, sizeDelta, m_pivot, With(AnchoredPosition, axis, position));
    }

    /// <summary>Gives the element this width or height, whatever its anchors span.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        int i = (int)axis;
        var parentSize = ParentRect.Size;
        float span = i == 0 ? parentSize.X * (m_anchorMax.X - m_anchorMin.X) : parentSize.Y * (m_anchorMax.Y - m_anchorMin.Y);
        SizeDelta = With(m_sizeDelta, i, size - span);
    }

    /// <summary>Sets every placement value at once (one change notification).</summary>
    public void SetPlacement(Vector2 anchorMin, Vector2 anchorMax, Vector2 sizeDelta, Vector2 pivot, Vector2 anchoredPosition)
    {
        if (!Finite(anchorMin) || !Finite(anchorMax) || !Finite(sizeDelta) || !Finite(pivot) || !Finite(anchoredPosition))
        {
            Log.Error($"A placement value of \"{Owner?.Name}\" is not a finite number; kept the old placement");
            return;
        }

        bool rectChanges = anchorMin != m_anchorMin || anchorMax != m_anchorMax || sizeDelta != m_sizeDelta || pivot != m_pivot;
        var oldRect = Rect;
        m_anchorMin = anchorMin;
        m_anchorMax = anchorMax;
        m_sizeDelta = sizeDelta;
        m_pivot = pivot;
        var reference = AnchorReference(ParentRect, anchorMin, anchorMax, pivot);
        var local = LocalPosition;
        var wanted = new Vector3(reference + anchoredPosition, local.Z);
        if (wanted != local)
        {
            LocalPosition = wanted;
        }

        if (rectChanges)
        {
            RectChanged(oldRect, RectFor(ParentRect));
        }
    }

    /// <summary>Copies every placement value of another element (templates and tools).</summary>
    internal void CopyRectPlacement(RectTransform source)
    {
        m_anchorMin = source.m_anchorMin;
        m_anchorMax = source.m_anchorMax;
        m_sizeDelta = source.m_sizeDelta;
        m_pivot = source.m_pivot;
        m_rectValid = false;
    }

    /// <summary>A child that comes or goes changes its Parent's layout.</summary>
    protected override void OnEnable() => ParentLayoutChanged();

    protected override void OnDisable() => ParentLayoutChanged();

    private protected override void OnPlacementInvalidated()
    {
        var renderer = m_renderer;
        if (renderer is not null)
        {
            renderer.PlacementChanged();
        }
    }

    private protected override void OnParentChanged()
    {
        if (Owner is null || Owner.m_building)
        {
            return;
        }

        var old = m_rect;
        bool wasValid = m_rectValid;
        m_rectValid = false;
        var now = Rect;

        // A rectangle never measured has no children placed against it (a copy's children came placed with it).
        if (wasValid && old != now)
        {
            PropagateToChildren(old, now);
        }

        if (!wasValid || old != now)
        {
            NotifyDimensions(this);
        }

        NotifyParentChanged(this);
    }

    private protected override void OnChildrenChanged()
    {
        if (Owner is null || Owner.m_building)
        {
            return;
        }

        // Children are drawn in their order: a child moved among its siblings is drawn in its new place.
        Canvas.NearestFor(this)?.MarkHierarchyDirty();
        var components = Owner.m_components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is UIBehaviour behaviour && !behaviour.IsDestroyed)
            {
                behaviour.HandleTransformChildrenChanged();
            }
        }
    }

    private void ParentLayoutChanged()
    {
        if (Owner is { m_building: false, m_destroying: false } && Parent is RectTransform p)
        {
            LayoutRebuilder.MarkLayoutForRebuild(p);
        }
    }

    private static Vector2 AnchorReference(Rect parentRect, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot) =>
        parentRect.Position + (Vector2.Lerp(anchorMin, anchorMax, pivot) * parentRect.Size);

    private static Vector2 With(Vector2 v, int axis, float value) => axis == 0 ? new Vector2(value, v.Y) : new Vector2(v.X, value);

    private static bool Finite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    private static void NotifyDimensions(RectTransform rect)
    {
        var owner = rect.Owner;
        if (owner is null)
        {
            return;
        }

        var components = owner.m_components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is UIBehaviour behaviour && !behaviour.IsDestroyed)
            {
                behaviour.HandleRectTransformDimensionsChange();
            }
        }
    }

    /// <summary>The subtree's canvases, masks and graphics may belong elsewhere now: tell every UI component in it.</summary>
    private static void NotifyParentChanged(Transform t)
    {
        var components = t.Owner.m_components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is UIBehaviour behaviour && !behaviour.IsDestroyed)
            {
                behaviour.HandleTransformParentChanged();
            }
        }

        var children = t.m_children;
        for (int i = 0; i < children.Count; i++)
        {
            NotifyParentChanged(children[i]);
        }
    }

    private Rect RectFor(Rect parentRect)
    {
        var size = (parentRect.Size * (m_anchorMax - m_anchorMin)) + m_sizeDelta;
        return new Rect(-m_pivot * size, size);
    }

    private void RectChanged(Rect oldRect, Rect newRect)
    {
        m_rect = newRect;
        m_rectValid = true;
        if (oldRect == newRect)
        {
            return;
        }

        PropagateToChildren(oldRect, newRect);
        NotifyDimensions(this);
    }

    /// <summary>Keeps each child's anchored position while this rectangle changes, and passes size changes on.</summary>
    private void PropagateToChildren(Rect oldRect, Rect newRect)
    {
        var children = m_children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is not RectTransform child)
            {
                continue;
            }

            var shift = AnchorReference(newRect, child.m_anchorMin, child.m_anchorMax, child.m_pivot)
                - AnchorReference(oldRect, child.m_anchorMin, child.m_anchorMax, child.m_pivot);
            if (shift != Vector2.Zero)
            {
                child.LocalPosition += new Vector3(shift, 0f);
            }

            var childOld = child.m_rectValid ? child.m_rect : child.RectFor(oldRect);
            child.RectChanged(childOld, child.RectFor(newRect));
        }
    }
}
