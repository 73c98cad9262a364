using Tovrin.Engine;

namespace Tovrin.Common;

/// <summary>A plain lazily created singleton with no lifecycle, safe to reach first from any thread.</summary>
public class SingletonBase<T>
    where T : class, new()
{
    private static readonly object syslock = new();
    private static readonly Owned<T?> _instance = CoreStatics.Own<T?>(null);

    public static T GetInstance()
    {
        var instance = Volatile.Read(ref _instance.Value);
        if (instance == null)
        {
            lock (syslock)
            {
                instance = _instance.Value;
                if (instance == null)
                {
                    instance = new T();
                    Volatile.Write(ref _instance.Value, instance);
                }
            }
        }

        return instance;
    }
}
