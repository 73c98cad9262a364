using Tovrin.Engine;

namespace Tovrin.Common;

/// <summary>
/// A manager singleton: the first <see cref="GetInstance"/> constructs it, stores it, runs its
/// <see cref="BaseManager.OnInit"/> and appends it to the manager list. A failing OnInit propagates to the
/// caller; the instance stays stored but is not listed.
/// </summary>
public abstract class Singleton<T> : BaseManager
    where T : Singleton<T>, new()
{
    private static readonly Owned<T?> s_Instance = CoreStatics.Own<T?>(null);

    public static T instance => GetInstance();

    public static T GetInstance()
    {
        ref var stored = ref s_Instance.Value;
        if (stored == null)
        {
            var created = new T();
            stored = created;
            created.OnInit();
            Register(created);
        }

        return stored;
    }
}
