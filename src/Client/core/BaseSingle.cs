using Tovrin.Engine;

namespace Tovrin.Common;

/// <summary>A lazily created registered-manager singleton: no lifecycle call, no list, no lock (main thread only).</summary>
public abstract class BaseSingle<T> : SingleManager
    where T : BaseSingle<T>, new()
{
    private static readonly Owned<T?> s_Instance = CoreStatics.Own<T?>(null);

    public static T instance => GetInstance();

    public static T GetInstance() => s_Instance.Value ??= new T();
}
