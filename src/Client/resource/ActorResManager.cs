/*
 * Caches the parts actors are built from, such as bones, meshes or prefabs, so that a bundle is
 * loaded once per key and copies are reused. A request counts the actor as a user and starts a
 * load if the key has no template; the task's callback, supplied by a subclass, is where the
 * template gets stored. Callers are told when loading has ended and then fetch the part in a
 * separate call. Parts given back are parked for reuse, and a key that loses its last user is only
 * listed as unused. Memory is freed later, when a sweep walks that list and skips keys marked to
 * be kept.
 */
using System.Collections;
using Tovrin.Common.Utility;
using Tovrin.Engine;

namespace Tovrin.Common.Resource;

public enum EActorResType
{
    EActorRes_Invalid = 0,
    EActorRes_Bone = 1,
    EActorRes_Mesh = 2,
    EActorRes_Animation = 3,
    EActorRes_Prefab = 4,
    EActorRes_Material = 5,
}

public enum EActorType
{
    EActor_Invalid = 0,
    EActor_User = 1,
    EActor_Character = 2,
    EActor_Item = 3,
}

/// <summary>
/// Normal leaves an unused part to the next sweep; Always exempts it until RemovePreloadRes or a
/// later Normal preload of the same key.
/// </summary>
public enum EActorResPreloadType
{
    EActorResPreload_Normal = 0,
    EActorResPreload_Always = 1,
}

/// <summary>
/// Tells that loading has ended, not that it succeeded: it also runs for an empty key or when no
/// task could be made, so the receiver must expect GetActorRes to return null.
/// </summary>
public delegate void ActorResComplete(string key, EActorResType resType);

/// <summary>
/// The cache of one kind of actor part: a template per key, the actors using each key, up to
/// <see cref="MAX_CACHE_COUNT"/> parked copies per key, and a sweep of keys nobody uses (except keys
/// preloaded to be kept always). A subclass picks the part kind and builds the template from a loaded bundle.
/// </summary>
public abstract partial class ActorResManager<T> : ComponentSingleton<T>, IActorResCache
    where T : ActorResManager<T>, new()
{
    [OwnedBy<CacheStatics>(10)] public static partial int MAX_CACHE_COUNT { get; set; }

    /// <summary>
    /// A null value is a valid entry meaning "loaded, but empty". Tests therefore go by the
    /// presence of the key, not by its value.
    /// </summary>
    protected readonly Dictionary<string, object?> m_ActorResTemplates = new(StringComparer.Ordinal);
    /// <summary>
    /// Tasks stay here after they finish, so later requests for the key get the same task until it
    /// is removed along with the template.
    /// </summary>
    protected readonly Dictionary<string, LoadingTask> m_LoadingTasks = new(StringComparer.Ordinal);
    protected readonly CommonCounter<string, SceneObject> m_ActiveCounter = new();
    /// <summary>
    /// The limit is read once, while the manager is being constructed.
    /// </summary>
    protected readonly CommonCounter<string, SceneObject> m_CacheCounter = new() { maxLimitCnt = MAX_CACHE_COUNT };
    /// <summary>
    /// Candidates for the sweep. A key can be here and in the always list at once; the always list
    /// wins.
    /// </summary>
    protected readonly List<string> m_UselessResList = [];
    protected readonly List<string> m_AlwaysResList = [];

    internal IReadOnlyList<string> uselessResList => m_UselessResList;

    internal IReadOnlyList<string> alwaysResList => m_AlwaysResList;

    internal int UserCount(string key) => m_ActiveCounter.GetKeyCount(key);

    internal int CachedCount(string key) => m_CacheCounter.GetKeyCount(key);

    internal bool HasTemplate(string key) => m_ActorResTemplates.ContainsKey(key);

    internal bool HasTask(string key) => m_LoadingTasks.ContainsKey(key);

    /// <summary>
    /// Unless overridden, this makes GetBundleType answer EBundle_Invalid for every actor type.
    /// </summary>
    public virtual EActorResType GetActorResType() => EActorResType.EActorRes_Invalid;

    /// <summary>The main-resource callback of every task; the subclass builds and stores the template.</summary>
    public virtual void OnActorResComplete(AssetResource resource)
    {
    }

    /// <summary>
    /// Users and characters share their folders, while items only have prefabs: EActor_Item with
    /// EActorRes_Mesh gives EBundle_Invalid.
    /// </summary>
    public EBundleType GetBundleType(EActorType actorType) => (actorType, GetActorResType()) switch
    {
        (EActorType.EActor_User or EActorType.EActor_Character, EActorResType.EActorRes_Bone) => EBundleType.EBundle_CharacterBone,
        (EActorType.EActor_User or EActorType.EActor_Character, EActorResType.EActorRes_Mesh) => EBundleType.EBundle_CharacterMesh,
        (EActorType.EActor_User or EActorType.EActor_Character, EActorResType.EActorRes_Animation) => EBundleType.EBundle_CharacterAnim,
        (EActorType.EActor_User or EActorType.EActor_Character, EActorResType.EActorRes_Prefab) => EBundleType.EBundle_CharacterPrefab,
        (EActorType.EActor_User or EActorType.EActor_Character, EActorResType.EActorRes_Material) => EBundleType.EBundle_Mat,
        (EActorType.EActor_Item, EActorResType.EActorRes_Prefab) => EBundleType.EBundle_ItemPrefab,
        _ => EBundleType.EBundle_Invalid,
    };

    /// <summary>
    /// Counts <paramref name="parent"/> as a user of the key and loads it when it has no template; the answer
    /// carries no object (the caller takes the part with <see cref="GetActorRes"/>).
    /// </summary>
    public Routine? LoadRes(string key, SceneObject? parent, EActorType actorType, EAssetType assetType, ActorResComplete? callback)
    {
        if (!string.IsNullOrEmpty(key))
        {
            // A key asked for again must leave the sweep list, or the next sweep would destroy the
            // part being requested.
            m_UselessResList.Remove(key);
            if (parent != null)
            {
                m_ActiveCounter.AddCountRef(key, parent, false, false);
            }

            // With a template in place the callback runs before this method returns, and the
            // result is null because there is nothing to wait for.
            if (!m_ActorResTemplates.ContainsKey(key))
            {
                return CoroutineManager.Instance.StartRoutine(LoadResAsync(key, actorType, assetType, callback));
            }
        }

        OnLoadComplete(key, callback);
        return null;
    }

    public void OnLoadComplete(string key, ActorResComplete? callback)
    {
        if (callback != null)
        {
            CacheSupport.Guard(() => callback(key, GetActorResType()), GetType().Name);
        }
    }

    private IEnumerator LoadResAsync(string key, EActorType actorType, EAssetType assetType, ActorResComplete? callback)
    {
        var task = GetLoadingTask(key, actorType, assetType);
        if (task != null)
        {
            // Several requests may poll the same task; each runs its own routine and so gets its
            // own callback.
            while (!task.isDone)
            {
                yield return null;
            }

            // The template is built in the task's callback; answer a frame later so it is in place.
            yield return null;
        }

        OnLoadComplete(key, callback);
    }

    /// <summary>
    /// Returns null for an empty key, an empty path, or when the processor gives no task.
    /// </summary>
    public LoadingTask? GetLoadingTask(string key, EActorType actorType, EAssetType assetType)
    {
        if (string.IsNullOrEmpty(key))
        {
            return null;
        }

        var path = CacheSupport.ResPath(key, GetBundleType(actorType));
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        // Sharing the running or finished task keeps OnActorResComplete from being registered
        // twice for one key.
        if (m_LoadingTasks.TryGetValue(key, out var task))
        {
            return task;
        }

        task = ResourceProcessor.instance.CreateResLoadingTask(path, key, OnActorResComplete, assetType,
            AssetPathType.Type_Default, false, null);
        if (task != null)
        {
            m_LoadingTasks.Add(key, task);
        }

        return task;
    }

    /// <summary>Stores a built template under its key (an empty one only on a complete install, so a partial install retries).</summary>
    public void AddActorResTemplete(string key, object? obj)
    {
        if (string.IsNullOrEmpty(key))
        {
            return;
        }

        // The first template stays, since actors may already be using it; the manager owns what it
        // is passed and destroys the newcomer.
        if (m_ActorResTemplates.ContainsKey(key))
        {
            CacheSupport.Destroy(obj);
            return;
        }

        if (obj is SceneObject sceneObject)
        {
            CacheSupport.Park(sceneObject, trans);
        }

        if (obj == null && CacheSupport.IsMiniClient())
        {
            // The bundle may arrive later: forget the task too, or the next request would find it done.
            if (m_LoadingTasks.Remove(key, out var failed))
            {
                failed.Dispose(true, true);
            }

            return;
        }

        // On a complete install null is stored too, so later requests answer at once instead of
        // loading an empty bundle again.
        m_ActorResTemplates.Add(key, obj);
    }

    /// <summary>The newest parked copy, else a new copy of the template (or the template itself), else none.</summary>
    public object? GetActorRes(string key, bool isClone)
    {
        if (string.IsNullOrEmpty(key))
        {
            return null;
        }

        // Parked copies can be destroyed while they wait, so dead ones are popped and dropped
        // until a live one turns up. This comes before the isClone test, so a parked copy is
        // returned whatever isClone says.
        while (m_CacheCounter.PopValue(key) is { } parked)
        {
            if (parked.IsAlive())
            {
                return parked;
            }
        }

        if (!m_ActorResTemplates.TryGetValue(key, out var template))
        {
            return null;
        }

        if (isClone && template is SceneObject sceneObject && sceneObject.IsAlive())
        {
            var copy = SceneObject.Instantiate(sceneObject);
            copy.Name = key;
            return copy;
        }

        // This is the shared template itself, not a copy, so the caller must not destroy it.
        return template;
    }

    /// <summary>Parks a copy an actor gives back; false when it was not taken.</summary>
    public bool AddCache(string key, SceneObject? actorResObj)
    {
        if (actorResObj == null)
        {
            return false;
        }

        if (string.IsNullOrEmpty(key))
        {
            Log.Error("AddCache key is null : " + actorResObj.Name);
            SceneObject.DestroyImmediate(actorResObj);
            return false;
        }

        // Gives the copy the same name as a fresh clone from GetActorRes, whatever the actor
        // renamed it to.
        actorResObj.Name = key;
        CacheSupport.Park(actorResObj, trans);
        actorResObj.Layer = LayerUtils.DefaultLayer;
        m_CacheCounter.AddCountRef(key, actorResObj, true, true);
        return true;
    }

    /// <summary>
    /// Ends one actor's use of the key. Nothing is destroyed here, so an actor that returns before
    /// the next sweep finds the template still loaded. True means the arguments were usable.
    /// </summary>
    public bool RemoveActorResRef(string key, SceneObject? parent)
    {
        if (parent == null)
        {
            return false;
        }

        if (string.IsNullOrEmpty(key))
        {
            Log.Error("RemoveActorResRef key is null : " + parent.Name);
            return false;
        }

        if (m_ActiveCounter.RemoveValue(key, parent) == 0)
        {
            AddUseless(key);
        }

        return true;
    }

    /// <summary>
    /// Loads without counting a user or calling back. A Normal preload with no users goes straight
    /// onto the sweep list, so it survives only if LoadRes claims it before the next sweep.
    /// </summary>
    public void PreloadRes(string key, EActorType actorType, EActorResPreloadType actorResPreloadType, EAssetType assetType)
    {
        if (string.IsNullOrEmpty(key))
        {
            return;
        }

        if (actorResPreloadType == EActorResPreloadType.EActorResPreload_Always)
        {
            if (!m_AlwaysResList.Contains(key))
            {
                m_AlwaysResList.Add(key);
            }
        }
        else
        {
            RemovePreloadRes(key);
        }

        if (!m_ActorResTemplates.ContainsKey(key))
        {
            CoroutineManager.Instance.StartRoutine(LoadResAsync(key, actorType, assetType, null));
        }
    }

    public void RemovePreloadRes(string key)
    {
        if (string.IsNullOrEmpty(key))
        {
            return;
        }

        m_AlwaysResList.Remove(key);
        if (m_ActiveCounter.GetKeyCount(key) == 0)
        {
            AddUseless(key);
        }
    }

    /// <summary>
    /// Acts only on keys that are listed as unused and not kept always. Without destroyTemplete
    /// just the parked copies go, and the key stays listed so that a later sweep can still free the
    /// template.
    /// </summary>
    public void ClearUselessRes(string key, bool destroyTemplete)
    {
        if (string.IsNullOrEmpty(key) || m_AlwaysResList.Contains(key) || !m_UselessResList.Contains(key))
        {
            return;
        }

        DestoryCache(key);
        if (destroyTemplete)
        {
            DestoryTemplete(key);
            // The task has to go with the template: a finished one left behind would be handed to
            // the next request, and the template would not be built again.
            DestoryLoadingTask(key);
            m_UselessResList.Remove(key);
        }
    }

    /// <summary>The sweep: every unused key loses copies, template and task; always-kept keys stay.</summary>
    public virtual void ClearAllUselessRes(bool returnLogin)
    {
        // Runs backwards because ClearUselessRes removes the current key from this same list.
        for (int i = m_UselessResList.Count - 1; i >= 0; i--)
        {
            if (i < m_UselessResList.Count)
            {
                ClearUselessRes(m_UselessResList[i], true);
            }
        }

        // Drops the always-kept keys that were skipped; they are listed again by RemovePreloadRes
        // or when their last user leaves.
        m_UselessResList.Clear();
    }

    protected void DestoryCache(string key)
    {
        while (m_CacheCounter.PopValue(key) is { } parked)
        {
            SceneObject.DestroyImmediate(parked);
        }

        m_CacheCounter.RemoveKey(key);
    }

    protected void DestoryTemplete(string key)
    {
        if (m_ActorResTemplates.Remove(key, out var template))
        {
            CacheSupport.Destroy(template);
        }
    }

    protected void DestoryLoadingTask(string key)
    {
        if (m_LoadingTasks.Remove(key, out var task))
        {
            task.Dispose(true, true);
        }
    }

    /// <summary>
    /// Keeps each key in the list once, so the single Remove calls elsewhere take it out
    /// completely.
    /// </summary>
    private void AddUseless(string key)
    {
        if (!m_UselessResList.Contains(key))
        {
            m_UselessResList.Add(key);
        }
    }
}
