using System.Numerics;

namespace Tovrin.Engine;

/// <summary>
/// Placement of a scene object relative to its parent, and the hierarchy. World values are derived from a
/// cached local-to-world matrix that is rebuilt lazily after any change above or at this node.
/// Game space is left-handed with Y up: <see cref="Forward"/> is +Z.
/// </summary>
public class Transform : Component
{
    internal readonly List<Transform> m_children = [];

    // Where this transform was last found among its parent's children (see GetSiblingIndex); only a hint.
    private int m_siblingHint;
    internal Transform? m_parent;

    /// <summary>Colliders on this object, told when its placement changes; null while there are none.</summary>
    internal List<Collider>? m_colliders;
    private Vector3 m_localPosition;
    private Quaternion m_localRotation = Quaternion.Identity;
    private Vector3 m_localScale = Vector3.One;
    private Matrix4x4 m_localToWorld = Matrix4x4.Identity;
    private Matrix4x4 m_worldToLocal = Matrix4x4.Identity;
    private Quaternion m_worldRotation = Quaternion.Identity;
    private bool m_dirty = true;
    private bool m_inverseDirty = true;

    /// <summary>Counts rebuilds of the world matrix, so caches derived from it (renderer bounds) know when to follow.</summary>
    internal int m_worldVersion;

    public Vector3 LocalPosition
    {
        get => m_localPosition;
        set
        {
            m_localPosition = value;
            Invalidate();
        }
    }

    public Quaternion LocalRotation
    {
        get => m_localRotation;
        set
        {
            m_localRotation = SafeNormalize(value);
            Invalidate();
        }
    }

    public Vector3 LocalScale
    {
        get => m_localScale;
        set
        {
            m_localScale = value;
            Invalidate();
        }
    }

    /// <summary>Local rotation as Euler degrees (Z, then X, then Y), each read back in 0..360.</summary>
    public Vector3 LocalEulerAngles
    {
        get => Mathematics.ToEuler(m_localRotation);
        set => LocalRotation = Mathematics.Euler(value);
    }

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set => LocalPosition = m_parent is null ? value : m_parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return m_worldRotation;
        }

        set => LocalRotation = m_parent is null ? value : Quaternion.Inverse(m_parent.Rotation) * value;
    }

    /// <summary>World rotation as Euler degrees (Z, then X, then Y), each read back in 0..360.</summary>
    public Vector3 EulerAngles
    {
        get => Mathematics.ToEuler(Rotation);
        set => Rotation = Mathematics.Euler(value);
    }

    /// <summary>The world scale, ignoring the skew that rotated non-uniform parents introduce.</summary>
    public Vector3 LossyScale => m_parent is null ? m_localScale : m_parent.LossyScale * m_localScale;

    public Transform? Parent
    {
        get => m_parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.m_parent is not null)
            {
                t = t.m_parent;
            }

            return t;
        }
    }

    public int ChildCount => m_children.Count;

    /// <summary>The children in sibling order (a live view: copy it before reparenting while walking).</summary>
    public IReadOnlyList<Transform> Children => m_children;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Mathematics.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        set => Rotation = Mathematics.FromToRotation(Vector3.UnitX, value);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        set => Rotation = Mathematics.FromToRotation(Vector3.UnitY, value);
    }

    /// <summary>Row-vector matrix (System.Numerics convention): world = local * LocalToWorld.</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            Refresh();
            return m_localToWorld;
        }
    }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            Refresh();
            if (m_inverseDirty)
            {
                if (!Matrix4x4.Invert(m_localToWorld, out m_worldToLocal))
                {
                    // A zero scale collapses the space; nothing maps back, so answer the origin.
                    m_worldToLocal = default;
                }

                m_inverseDirty = false;
            }

            return m_worldToLocal;
        }
    }

    public void SetLocalPositionAndRotation(Vector3 localPos, Quaternion localRot)
    {
        m_localPosition = localPos;
        m_localRotation = SafeNormalize(localRot);
        Invalidate();
    }

    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotation)
    {
        Position = worldPosition;
        Rotation = worldRotation;
    }

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocal);

    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, LocalToWorld);

    public Vector3 InverseTransformVector(Vector3 vector) => Vector3.TransformNormal(vector, WorldToLocal);

    public void Translate(Vector3 translation, Space relativeTo = Space.Self) =>
        Position += relativeTo == Space.Self ? TransformDirection(translation) : translation;

    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self)
    {
        var delta = Mathematics.Euler(eulerDegrees);
        if (relativeTo == Space.Self)
        {
            LocalRotation = m_localRotation * delta;
        }
        else
        {
            Rotation = delta * Rotation;
        }
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Mathematics.AngleAxis(degrees, axis);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    /// <summary>Turns so that <see cref="Forward"/> points at the target, keeping <paramref name="worldUp"/> up.</summary>
    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var direction = worldPosition - Position;
        if (direction.LengthSquared() > 1e-12f)
        {
            Rotation = Mathematics.LookRotation(direction, worldUp);
        }
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);

    public void LookAt(Transform target) => LookAt(target.Position, Vector3.UnitY);

    public Transform GetChild(int index) => m_children[index];

    /// <summary>The descendant at a path of child names ("a/b/c"), inactive ones included; null when absent.</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var t = this;
        var rest = path.AsSpan();
        while (t is not null && rest.Length > 0)
        {
            int slash = rest.IndexOf('/');
            var segment = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? [] : rest[(slash + 1)..];
            if (segment.Length == 0)
            {
                continue;
            }

            t = t.FindChild(segment);
        }

        return t;
    }

    internal Transform? FindChild(ReadOnlySpan<char> name)
    {
        foreach (var child in m_children)
        {
            if (name.Equals(child.Owner.Name, StringComparison.Ordinal))
            {
                return child;
            }
        }

        return null;
    }

    public bool IsChildOf(Transform? ancestor)
    {
        for (var t = this; t is not null; t = t.m_parent)
        {
            if (ReferenceEquals(t, ancestor))
            {
                return true;
            }
        }

        return false;
    }

    public int GetSiblingIndex()
    {
        if (m_parent is null)
        {
            return Scene.RootIndex(Owner);
        }

        // Looked for first where it was last found, then a place either side (a sibling moved past it): children that
        // ask every frame, such as head bars keeping their draw order, find themselves at once instead of searching a
        // crowd's worth of siblings each.
        var siblings = m_parent.m_children;
        var hint = m_siblingHint;
        if (!IsAt(siblings, hint))
        {
            hint = IsAt(siblings, hint + 1) ? hint + 1 : IsAt(siblings, hint - 1) ? hint - 1 : siblings.IndexOf(this);
            m_siblingHint = hint;
        }

        return hint;
    }

    private bool IsAt(List<Transform> siblings, int index) => (uint)index < (uint)siblings.Count && ReferenceEquals(siblings[index], this);

    public void SetSiblingIndex(int index)
    {
        if (m_parent is null)
        {
            Scene.MoveRoot(Owner, index);
            return;
        }

        var siblings = m_parent.m_children;
        int before = GetSiblingIndex();
        siblings.RemoveAt(before);
        m_siblingHint = Math.Clamp(index, 0, siblings.Count);
        siblings.Insert(m_siblingHint, this);
        if (m_siblingHint != before)
        {
            m_parent.OnChildrenChanged();
        }
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// Moves under a new parent (null: to the roots). With <paramref name="worldPositionStays"/> the world
    /// placement is kept, otherwise the local values are. The active state follows the new parent.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(newParent, m_parent) || IsDestroyed)
        {
            return;
        }

        if (newParent is not null && (newParent.IsDestroyed || newParent.IsChildOf(this)))
        {
            Log.Error($"Cannot parent \"{Owner.Name}\" under \"{newParent.Owner.Name}\": it is destroyed or a descendant");
            return;
        }

        Vector3 worldPos = default;
        Quaternion worldRot = default;
        Vector3 worldScale = default;
        if (worldPositionStays)
        {
            worldPos = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }

        bool building = Owner.m_building;
        var oldParent = m_parent;
        if (m_parent is not null)
        {
            m_parent.m_children.Remove(this);
        }
        else if (!building)
        {
            Scene.RemoveRoot(Owner);
        }

        m_parent = newParent;
        if (newParent is not null)
        {
            newParent.m_children.Add(this);
        }
        else if (!building)
        {
            Scene.AddRoot(Owner);
        }

        if (worldPositionStays)
        {
            m_localPosition = newParent is null ? worldPos : newParent.InverseTransformPoint(worldPos);
            m_localRotation = newParent is null ? worldRot : Quaternion.Normalize(Quaternion.Inverse(newParent.Rotation) * worldRot);
            var parentScale = newParent?.LossyScale ?? Vector3.One;
            m_localScale = new Vector3(Divide(worldScale.X, parentScale.X), Divide(worldScale.Y, parentScale.Y), Divide(worldScale.Z, parentScale.Z));
        }

        Invalidate();
        if (building)
        {
            return;
        }

        bool active = Owner.ActiveSelf && (newParent is null || newParent.Owner.m_activeInHierarchy);
        if (active != Owner.m_activeInHierarchy)
        {
            Lifecycle.PropagateActive(Owner, active);
        }

        OnParentChanged();
        oldParent?.OnChildrenChanged();
        newParent?.OnChildrenChanged();
    }

    /// <summary>Copies placement and hierarchy from the plain transform this one replaces.</summary>
    internal void TakeOver(Transform old)
    {
        m_localPosition = old.m_localPosition;
        m_localRotation = old.m_localRotation;
        m_localScale = old.m_localScale;
        m_parent = old.m_parent;
        if (m_parent is not null)
        {
            m_parent.m_children[m_parent.m_children.IndexOf(old)] = this;
        }

        foreach (var child in old.m_children)
        {
            child.m_parent = this;
            m_children.Add(child);
            child.Invalidate();
        }

        old.m_children.Clear();
        Invalidate();
    }

    internal void CopyPlacement(Transform source)
    {
        m_localPosition = source.m_localPosition;
        m_localRotation = source.m_localRotation;
        m_localScale = source.m_localScale;
        Invalidate();
    }

    /// <summary>Leaves the hierarchy as the object is destroyed.</summary>
    internal void DetachForDestroy()
    {
        if (m_parent is not null)
        {
            m_parent.m_children.Remove(this);
        }
        else
        {
            Scene.RemoveRoot(Owner);
        }
    }

    /// <summary>A zero or broken quaternion becomes the identity instead of spreading NaN through the tree.</summary>
    private static Quaternion SafeNormalize(Quaternion q)
    {
        float length = q.LengthSquared();
        return length > 1e-12f && float.IsFinite(length) ? Quaternion.Normalize(q) : Quaternion.Identity;
    }

    /// <summary>The world placement turned stale (this node or one above it moved); UI rects tell their canvas.</summary>
    private protected virtual void OnPlacementInvalidated()
    {
    }

    /// <summary>The transform moved under another parent (after activation followed it).</summary>
    private protected virtual void OnParentChanged()
    {
    }

    /// <summary>A child came, went or changed its place among the children.</summary>
    private protected virtual void OnChildrenChanged()
    {
    }

    private static float Divide(float a, float b) => b == 0f ? 0f : a / b;

    private void Invalidate()
    {
        if (m_dirty)
        {
            // A dirty node's descendants are all dirty already: nothing below was rebuilt since.
            return;
        }

        m_dirty = true;
        m_inverseDirty = true;
        OnPlacementInvalidated();
        if (m_colliders is { Count: > 0 })
        {
            Physics.OnTransformChanged(m_colliders);
        }

        foreach (var child in m_children)
        {
            child.Invalidate();
        }
    }

    private void Refresh()
    {
        if (!m_dirty)
        {
            return;
        }

        var local = Matrix4x4.CreateScale(m_localScale) * Matrix4x4.CreateFromQuaternion(m_localRotation) * Matrix4x4.CreateTranslation(m_localPosition);
        if (m_parent is null)
        {
            m_localToWorld = local;
            m_worldRotation = m_localRotation;
        }
        else
        {
            m_localToWorld = local * m_parent.LocalToWorld;
            m_worldRotation = Quaternion.Normalize(m_parent.Rotation * m_localRotation);
        }

        m_dirty = false;
        m_inverseDirty = true;
        m_worldVersion++;
    }
}
