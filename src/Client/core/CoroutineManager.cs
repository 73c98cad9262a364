/*
 * Builds its host object on first access and again once the stored component is no longer alive.
 */
using Tovrin.Engine;

namespace Tovrin.Common;

/// <summary>Hosts step-wise routines for objects that are not components.</summary>
public class CoroutineManager : Component
{
    private static readonly Owned<CoroutineManager?> s_instance = CoreStatics.Own<CoroutineManager?>(null);

    public static CoroutineManager Instance
    {
        get
        {
            // A ref into the static's storage, so the assignment below is what later calls find.
            ref var instance = ref s_instance.Value;
            if (!instance.IsAlive())
            {
                var obj = new SceneObject("CoroutineManager");
                SceneObject.MarkPersistent(obj);
                instance = obj.AddComponent<CoroutineManager>();
            }

            return instance;
        }
    }
}
