/*
 * Keeps one ComponentPool per component type and sends returns and requests to it. AddToCache
 * strips and parks the object at once, but the component waits in the delay list until DoUpdate
 * moves it into its pool's queue, so GetPooledComponent cannot hand it out in between.
 */
using Tovrin.Common;
using Tovrin.Engine;

/// <summary>
/// Per-type pools of reusable components. A component handed back waits one tick of the manager before it
/// can be taken again.
/// </summary>
public partial class ComponentPoolManager : BaseSingle<ComponentPoolManager>
{
    [OwnedBy<CacheStatics>(20)] public static partial int s_MaxComponentCacheCount { get; set; }

    private readonly Dictionary<Type, ComponentPool> m_ComponentPools = [];
    private readonly List<Component> m_DelayCacheList = [];

    public override void OnInit() => isInited = true;

    public override void DoUpdate(float deltaTime)
    {
        foreach (var component in m_DelayCacheList)
        {
            // Checked again here, because the component may have been destroyed between its return
            // and this tick.
            if (component.IsAlive())
            {
                Pool(component.GetType()).AddToCache(component);
            }
        }

        m_DelayCacheList.Clear();
    }

    public void AddToCache(Component? component)
    {
        // Returned twice before the next tick, it still waits once.
        if (component != null && Pool(component.GetType()).PrepareAddToCache(component) && !m_DelayCacheList.Contains(component))
        {
            m_DelayCacheList.Add(component);
        }
    }

    /// <summary>
    /// Looks under exactly T, while returns are filed under their runtime type, so a derived
    /// component does not come back through a request for its base type.
    /// </summary>
    public T? GetPooledComponent<T>()
        where T : Component => Pool(typeof(T)).GetComponent() as T;

    public void ClearComponentPool<T>()
        where T : Component
    {
        if (m_ComponentPools.Remove(typeof(T), out var pool))
        {
            pool.Clear();
        }
    }

    internal ComponentPool? FindPool(Type type) => m_ComponentPools.GetValueOrDefault(type);

    private ComponentPool Pool(Type type)
    {
        if (!m_ComponentPools.TryGetValue(type, out var pool))
        {
            pool = new ComponentPool(type);
            m_ComponentPools.Add(type, pool);
        }

        return pool;
    }
}
