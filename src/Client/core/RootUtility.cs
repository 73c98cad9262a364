/*
 * Both properties pass their own static slot and object name to one helper, which returns the
 * cached transform while its object lives and otherwise builds a persistent replacement.
 */
using Tovrin.Engine;

namespace Tovrin.Common;

/// <summary>The two persistent roots under which run-time objects are parked; each is made again if destroyed.</summary>
public static class RootUtility
{
    private static readonly Owned<Transform?> m_ManagerRootTrans = CoreStatics.Own<Transform?>(null);
    private static readonly Owned<Transform?> s_PoolRootTrans = CoreStatics.Own<Transform?>(null);

    public static Transform managerRootTrans => Root(ref m_ManagerRootTrans.Value, "Manager_Root");

    public static Transform poolRootTrans => Root(ref s_PoolRootTrans.Value, "Pool_Root");

    private static Transform Root(ref Transform? cached, string name)
    {
        // The null test must come first, as Owner is read through the cached transform. Assigning
        // through the ref updates the caller's static slot.
        if (cached == null || !cached.Owner.IsAlive())
        {
            var obj = new SceneObject(name);
            SceneObject.MarkPersistent(obj);
            cached = obj.Transform;
        }

        return cached;
    }
}
