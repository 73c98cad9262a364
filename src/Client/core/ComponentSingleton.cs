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
    private static readonly Owned<T?> s_instance = CoreStatics.Own<T?>(null);
    private Transform? m_Tran;

    public static T instance => GetInstance();

    /// <summary>The live instance without creating one (for clean-up code that must not build what it clears).</summary>
    public static T? existing => s_instance.Value.IsAlive() ? s_instance.Value : null;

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
        if (s_instance.Value.IsAlive())
        {
            return s_instance.Value;
        }

        var obj = new SceneObject(typeof(T).Name);
        SceneObject.MarkPersistent(obj);
        obj.Transform.SetParent(RootUtility.managerRootTrans, false);
        obj.Transform.LocalPosition = Vector3.Zero;
        obj.Transform.LocalRotation = Quaternion.Identity;
        obj.Transform.LocalScale = Vector3.One;
        var created = obj.AddComponent<T>();
        s_instance.Value = created;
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
