using System.Numerics;
using Tovrin.Common;
using Tovrin.Engine;

/// <summary>
/// Reusable components of one type, parked inactive under the persistent "{type}_Pool" object below
/// "Pool_Root". When the pool is empty a hidden template "{type}_t" is cloned.
/// </summary>
public class ComponentPool
{
    private readonly Type m_Type;
    private readonly string m_TypeName;
    private Queue<Component> m_ComponentCacheList = new();
    private Component? m_ComponentTemplete;
    private Transform? m_RootTrans;
    private readonly List<Component> m_Others = [];

    public ComponentPool(Type type)
    {
        m_Type = type;
        m_TypeName = type.Name;
    }

    internal int cachedCount => m_ComponentCacheList.Count;

    private Transform root
    {
        get
        {
            if (m_RootTrans == null || !m_RootTrans.Owner.IsAlive())
            {
                var obj = new SceneObject(m_TypeName + "_Pool");
                obj.Transform.SetParent(RootUtility.poolRootTrans, false);
                m_RootTrans = obj.Transform;
            }

            return m_RootTrans;
        }
    }

    /// <summary>A live pooled component, else a clone of the template; null when the type cannot be made.</summary>
    public Component? GetComponent()
    {
        while (m_ComponentCacheList.Count > 0)
        {
            var cached = m_ComponentCacheList.Dequeue();
            if (cached.IsAlive() && cached.Owner.IsAlive())
            {
                return cached;
            }
        }

        var template = Template();
        if (template == null)
        {
            return null;
        }

        var clone = SceneObject.Instantiate(template.Owner);
        clone.Name = m_TypeName;
        return clone.GetComponent(m_Type);
    }

    /// <summary>
    /// Strips and parks a component's object so it can wait for the pool; false when it cannot be pooled (or
    /// is already queued). Past the cap the object is destroyed at once.
    /// </summary>
    public bool PrepareAddToCache(Component? component)
    {
        if (!component.IsAlive() || !component.Owner.IsAlive())
        {
            return false;
        }

        var owner = component.Owner;
        if (m_ComponentCacheList.Count > ComponentPoolManager.s_MaxComponentCacheCount)
        {
            SceneObject.DestroyImmediate(owner);
            return false;
        }

        // Into a reused list: effects come back to their pool several a second in a fight.
        owner.GetComponents(m_Others);
        foreach (var other in m_Others)
        {
            if (!ReferenceEquals(other, component) && other is not Transform)
            {
                SceneObject.DestroyImmediate(other);
            }
        }

        m_Others.Clear();

        owner.SetActive(false);
        owner.Name = m_TypeName;
        owner.Transform.SetParent(root, false);
        owner.Transform.LocalPosition = Vector3.Zero;
        owner.Transform.LocalRotation = Quaternion.Identity;
        owner.Transform.LocalScale = Vector3.One;
        return !m_ComponentCacheList.Contains(component);
    }

    public void Clear()
    {
        if (m_RootTrans != null)
        {
            SceneObject.DestroyImmediate(m_RootTrans.Owner);
        }

        m_RootTrans = null;
        m_ComponentTemplete = null;
        m_ComponentCacheList = new Queue<Component>();
    }

    /// <summary>Parks a prepared instance; an instance already queued is not queued twice.</summary>
    internal void AddToCache(Component component)
    {
        if (!m_ComponentCacheList.Contains(component))
        {
            m_ComponentCacheList.Enqueue(component);
        }
    }

    private Component? Template()
    {
        if (m_ComponentTemplete.IsAlive())
        {
            return m_ComponentTemplete;
        }

        if (m_Type.IsAbstract || !typeof(Component).IsAssignableFrom(m_Type))
        {
            return null;
        }

        var obj = new SceneObject(m_TypeName + "_t");
        obj.SetActive(false);
        obj.Transform.SetParent(root, false);
        try
        {
            m_ComponentTemplete = obj.AddComponent(m_Type);
        }
        catch (Exception e)
        {
            Log.Error("ComponentPool " + m_TypeName + ": no template", e);
            SceneObject.DestroyImmediate(obj);
            return null;
        }

        return m_ComponentTemplete;
    }
}
