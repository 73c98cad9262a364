namespace Tovrin.Engine;

/// <summary>
/// An object of the scene: a name, tag, layer, active flag, one <see cref="Transform"/> and its components.
/// Children hang off the transform.
/// </summary>
public class SceneObject : EngineObject
{
    public const string DefaultTag = "Untagged";

    internal readonly List<Component> m_components = new(4);
    internal bool m_activeInHierarchy;
    internal bool m_persistent;
    internal bool m_destroying;
    internal bool m_destroyQueued;

    /// <summary>A clone under construction: not in the scene yet, so no callbacks run.</summary>
    internal bool m_building;
    private string m_name;
    private string m_tag = DefaultTag;
    private int m_layer;
    private Transform m_transform;

    public SceneObject(string name)
        : this(name, register: true)
    {
    }

    /// <summary>An object that is not yet in the scene (clones under construction).</summary>
    internal SceneObject(string name, bool register, Transform? transform = null)
    {
        m_name = name ?? string.Empty;
        m_transform = transform ?? new Transform();
        m_transform.Attach(this);
        m_components.Add(m_transform);
        ActiveSelf = true;
        if (register)
        {
            m_activeInHierarchy = true;
            Scene.AddRoot(this);
            Lifecycle.Activate(m_transform);
        }
        else
        {
            m_building = true;
        }
    }

    public override string Name
    {
        get => m_name;
        set => m_name = value ?? string.Empty;
    }

    public string Tag
    {
        get => m_tag;
        set => m_tag = string.IsNullOrEmpty(value) ? DefaultTag : value;
    }

    /// <summary>The layer number, 0..31 (see <see cref="Layers"/>).</summary>
    public int Layer
    {
        get => m_layer;
        set
        {
            if ((uint)value > 31)
            {
                Log.Error($"Layer {value} of \"{m_name}\" is outside 0..31; kept {m_layer}");
                return;
            }

            m_layer = value;
        }
    }

    public bool ActiveSelf { get; private set; }

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy => m_activeInHierarchy;

    public Transform Transform => m_transform;

    /// <summary>Survives <see cref="Scene.UnloadAll"/> (set on the object's root).</summary>
    public bool IsPersistent => m_transform.Root.Owner.m_persistent;

    public bool CompareTag(string tag) => string.Equals(m_tag, tag, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        if (ActiveSelf == value || IsDestroyed)
        {
            return;
        }

        ActiveSelf = value;
        var parent = m_transform.m_parent;
        bool target = value && (parent is null ? !m_destroying : parent.Owner.m_activeInHierarchy);
        if (m_building)
        {
            // Still under construction: activation happens when it joins the scene.
            return;
        }

        if (target != m_activeInHierarchy)
        {
            Lifecycle.PropagateActive(this, target);
        }
    }

    /// <summary>
    /// Adds a component. Its Awake runs now when the object is active (else when the object first becomes
    /// active), then OnEnable; Start follows at the next start pass. A transform type replaces the transform.
    /// </summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} is not a concrete component type", nameof(type));
        }

        return AddComponent((Component)Activator.CreateInstance(type, nonPublic: true)!);
    }

    private Component AddComponent(Component component)
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        if (component is Transform transform)
        {
            return ReplaceTransform(transform);
        }

        component.Attach(this);
        m_components.Add(component);
        if (m_activeInHierarchy)
        {
            Lifecycle.Activate(component);
        }

        return component;
    }

    /// <summary>Swaps in a specialised transform (a UI rect, say), keeping placement, parent and children.</summary>
    private Transform ReplaceTransform(Transform replacement)
    {
        if (m_transform.GetType() == replacement.GetType())
        {
            return m_transform;
        }

        if (m_transform.GetType() != typeof(Transform))
        {
            throw new InvalidOperationException($"\"{m_name}\" already has a {m_transform.GetType().Name}");
        }

        var old = m_transform;
        replacement.Attach(this);
        replacement.TakeOver(old);
        m_components[0] = replacement;
        m_transform = replacement;
        old.MarkComponentDestroyed();
        if (m_activeInHierarchy)
        {
            Lifecycle.Activate(replacement);
        }

        return replacement;
    }

    public T? GetComponent<T>() where T : class
    {
        var list = m_components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is T found && !list[i].IsDestroyed)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// The first live component of exactly the class <paramref name="type"/> (not a subclass): one type compare a
    /// component, where a lookup through shared generic code tests each with the runtime's cast helper.
    /// </summary>
    public Component? GetExactComponent(Type type)
    {
        var list = m_components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].GetType() == type && !list[i].IsDestroyed)
            {
                return list[i];
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in m_components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }

        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var results = new List<T>();
        GetComponents(results);
        return [.. results];
    }

    /// <summary>Appends this object's components of type T to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in m_components)
        {
            if (c is T found && !c.IsDestroyed)
            {
                results.Add(found);
            }
        }
    }

    /// <summary>The first T on this object or its descendants, depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !m_activeInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        var children = m_transform.m_children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].Owner.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        GetComponentsInChildren(includeInactive, results);
        return [.. results];
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !m_activeInHierarchy)
        {
            return;
        }

        GetComponents(results);
        var children = m_transform.m_children;
        for (int i = 0; i < children.Count; i++)
        {
            children[i].Owner.GetComponentsInChildren(includeInactive, results);
        }
    }

    /// <summary>The first T on this object or its ancestors; inactive objects only when asked.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = m_transform; t is not null; t = t.m_parent)
        {
            if (!includeInactive && !t.Owner.m_activeInHierarchy)
            {
                continue;
            }

            var found = t.Owner.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// The first active object with this name among the loaded objects, depth first from the roots. A name
    /// with '/' is a path: "a/b" finds "b" under an object "a"; a leading '/' anchors "a" at the roots.
    /// </summary>
    public static SceneObject? Find(string name) => Scene.Find(name);

    /// <summary>The first active object with this tag.</summary>
    public static SceneObject? FindWithTag(string tag) => Scene.FindWithTag(tag);

    /// <summary>Destroys an object or component at the end of the frame (or after <paramref name="delay"/> game seconds).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f) => Scene.Destroy(obj, delay);

    /// <summary>Destroys an object (with its subtree) or a component now.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        switch (obj)
        {
            case SceneObject o:
                Lifecycle.DestroyObject(o);
                break;
            case Component c:
                Lifecycle.DestroyComponent(c);
                break;
        }
    }

    /// <summary>Keeps the object's root alive across <see cref="Scene.UnloadAll"/>.</summary>
    public static void MarkPersistent(EngineObject? obj)
    {
        var target = obj switch
        {
            SceneObject o => o,
            Component c => c.Owner,
            _ => null,
        };
        if (target.IsAlive())
        {
            target.Transform.Root.Owner.m_persistent = true;
        }
    }

    /// <summary>Copies the object tree with its components and field values; the copy is named "&lt;name&gt;(Clone)".</summary>
    public static SceneObject Instantiate(SceneObject template, Transform? parent = null, bool worldPositionStays = false) =>
        Cloner.Clone(template, parent, worldPositionStays, null);

    public static SceneObject Instantiate(SceneObject template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) =>
        Cloner.Clone(template, parent, false, (position, rotation));

    /// <summary>Copies the component's object tree and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T template, Transform? parent = null) where T : Component
    {
        ArgumentNullException.ThrowIfNull(template);
        return Cloner.CloneFor(template, parent);
    }

    internal void MarkObjectDestroyed() => MarkDestroyed();
}
