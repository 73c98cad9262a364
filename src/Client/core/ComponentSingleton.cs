using System.Numerics;
using Tovrin.Engine;

namespace Tovrin.Common;

/// <summary>
/// A component singleton on its own persistent object (named after the type) under "Manager_Root". It is
/// created on first access, and again when its object was destroyed; <see cref="OnInit"/> runs inside the
/// creation, and the engine's per-frame call runs <see cref="OnUpdate"/>. An OnInit must not ask for its own
/// instance: it is stored only after the component has woken.
/// </summary>
public abstract class ComponentSingleton<T> : Component
    where T : ComponentSingleton<T>, new()
{
    protected static T? s_instance;
    private Transform? m_Tran;

    public static T instance => GetInstance();

    /// <summary>The live instance without creating one (for clean-up code that must not build what it clears).</summary>
    public static T? existing => s_instance.IsAlive() ? s_instance : null;

    public Transform trans
    {
        get
        {
            if (m_Tran == null || !Owner.IsAlive())
            {
                m_Tran = Transform;
            }

            return m_Tran;
        }
    }

    public static T GetInstance()
    {
        if (s_instance.IsAlive())
        {
            return s_instance!;
        }

        var obj = new SceneObject(typeof(T).Name);
        SceneObject.MarkPersistent(obj);
        obj.Transform.SetParent(RootUtility.managerRootTrans, false);
        obj.Transform.LocalPosition = Vector3.Zero;
        obj.Transform.LocalRotation = Quaternion.Identity;
        obj.Transform.LocalScale = Vector3.One;
        var created = obj.AddComponent<T>();
        if (s_instance == null)
        {
            SingletonRegistry.OnCreated(static () => s_instance = null);
        }

        s_instance = created;
        return created;
    }

    public virtual void OnInit()
    {
    }

    public virtual void OnUpdate(float deltaTime)
    {
    }

    public virtual void OnReConnect()
    {
    }

    public virtual void Clear()
    {
    }

    protected override void Awake() => OnInit();

    protected override void Update() => OnUpdate(Tovrin.Engine.Time.DeltaTime);
}

/// <summary>The two persistent roots under which run-time objects are parked; each is made again if destroyed.</summary>
public static class RootUtility
{
    private static Transform? m_ManagerRootTrans;
    private static Transform? s_PoolRootTrans;

    public static Transform managerRootTrans => Root(ref m_ManagerRootTrans, "Manager_Root");

    public static Transform poolRootTrans => Root(ref s_PoolRootTrans, "Pool_Root");

    internal static void ResetForTests()
    {
        m_ManagerRootTrans = null;
        s_PoolRootTrans = null;
    }

    private static Transform Root(ref Transform? cached, string name)
    {
        if (cached == null || !cached.Owner.IsAlive())
        {
            var obj = new SceneObject(name);
            SceneObject.MarkPersistent(obj);
            cached = obj.Transform;
        }

        return cached;
    }
}

/// <summary>Hosts step-wise routines for objects that are not components.</summary>
public class CoroutineManager : Component
{
    private static CoroutineManager? s_instance;

    public static CoroutineManager Instance
    {
        get
        {
            if (!s_instance.IsAlive())
            {
                var obj = new SceneObject("CoroutineManager");
                SceneObject.MarkPersistent(obj);
                s_instance = obj.AddComponent<CoroutineManager>();
            }

            return s_instance!;
        }
    }

    internal static void ResetForTests() => s_instance = null;
}
