using System.Numerics;
using Tovrin.Engine;

namespace Tovrin.Common.Resource;

/// <summary>What every typed cache shares: the callback guard, the partial-install question and parking.</summary>
internal static class CacheSupport
{
    /// <summary>Runs a caller's callback; an exception is logged with its full text and the cache carries on.</summary>
    public static void Guard(Action action, string what)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Error(what + " callback failed", e);
        }
    }

    /// <summary>The same for a callback that answers; a throw answers <paramref name="onError"/>.</summary>
    public static T Guard<T>(Func<T> action, string what, T onError)
    {
        try
        {
            return action();
        }
        catch (Exception e)
        {
            Log.Error(what + " callback failed", e);
            return onError;
        }
    }

    /// <summary>Whether this install downloads missing bundles during play (the pipeline's own answer).</summary>
    public static bool IsMiniClient()
    {
        try
        {
            return ResourceProcessor.s_IsMiniClient();
        }
        catch (Exception e)
        {
            Log.Error("Partial-install check failed", e);
            return false;
        }
    }

    /// <summary>The bundle path of a key, or the key itself before the resources have started.</summary>
    public static string ResPath(string key, EBundleType bundleType) => ResourceProcessor.instance.GetResPath(key, bundleType);

    /// <summary>Deactivates an object and puts it under a cache's own object at the origin.</summary>
    public static void Park(SceneObject obj, Transform parent)
    {
        obj.SetActive(false);
        obj.Transform.SetParent(parent, false);
        obj.Transform.LocalPosition = Vector3.Zero;
        obj.Transform.LocalRotation = Quaternion.Identity;
        obj.Transform.LocalScale = Vector3.One;
    }

    public static void Destroy(object? obj)
    {
        if (obj is SceneObject sceneObject)
        {
            SceneObject.DestroyImmediate(sceneObject);
        }
    }
}
