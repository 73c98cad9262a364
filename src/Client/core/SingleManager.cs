using Tovrin.Engine;

namespace Tovrin.Common;

/// <summary>
/// Base of the registered managers, the ones the game root ticks from its own list. A concrete
/// <see cref="OnInit"/> sets <see cref="isInited"/> itself when it has finished.
/// </summary>
public abstract class SingleManager
{
    public bool isInited { get; set; }

    public bool isIniting { get; set; }

    public abstract void OnInit();

    public virtual void DoUpdate(float deltaTime)
    {
    }

    public virtual void OnReConnect()
    {
    }

    public virtual void Clear()
    {
    }
}

/// <summary>A lazily created registered-manager singleton: no lifecycle call, no list, no lock (main thread only).</summary>
public abstract class BaseSingle<T> : SingleManager
    where T : BaseSingle<T>, new()
{
    private static readonly Owned<T?> s_Instance = CoreWorld.Own<T?>(null);

    public static T instance => GetInstance();

    public static T GetInstance() => s_Instance.Value ??= new T();
}
