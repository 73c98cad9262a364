/*
 * Turns cutscene bundles into scene objects and answers each request through a callback, at once
 * or on a later frame. LoadCutsceneRes looks for a live object, then for a task already recorded
 * under the name, and only then creates a task. The task's own callback and the routines waiting
 * on it both end in OnCutsceneResLoaded, which builds the object through Build or finds it already
 * built. The task stays recorded beside the finished object, so the two dictionaries are released
 * together, by DestoryCutscene for one name or by Clear for all.
 */
using System.Collections;
using Tovrin.Common;
using Tovrin.Common.Resource;
using Tovrin.Engine;

public delegate void CinemaResComplete(string name, CutsceneInfo? cutsceneInfo);

/// <summary>
/// Cutscene objects by name: each built once into an inactive object under "Cinema_Root" and shared by every
/// request (preload and play) until <see cref="DestoryCutscene"/> or <see cref="Clear"/>.
/// </summary>
public class CinemaResManager : Singleton<CinemaResManager>
{
    internal const string RootName = "Cinema_Root";

    // Cutscene templates name their components.
    static CinemaResManager()
    {
        // The static constructor runs before the first instance is made, so these types are
        // registered before Build can instantiate a template.
        ComponentRegistry.Register<CutsceneInfo>();
        ComponentRegistry.Register<CutsceneActorGroup>();
        ComponentRegistry.Register<CutsceneNpc>();
        ComponentRegistry.Register<CutscenePlayer>();
        ComponentRegistry.Register<CutsceneFxGroup>();
        ComponentRegistry.Register<CutsceneFx>();
        ComponentRegistry.Register<CutsceneStoryEvents>();
    }

    private Transform? m_RootTransform;
    /// <summary>
    /// An entry outlives its load: it leaves on a failed build, in DestoryCutscene or in Clear.
    /// Until then the object can be rebuilt from the task's main resource.
    /// </summary>
    private readonly Dictionary<string, LoadingTask> m_CutsceneLoadingTasks = new(StringComparer.Ordinal);
    private readonly Dictionary<string, CutsceneInfo> m_CutsceneCaches = new(StringComparer.Ordinal);
    /// <summary>
    /// Waits started for requests that found a task still running. Clear needs the handles to stop
    /// them.
    /// </summary>
    private readonly List<Routine> m_CutsceneLoadCoroutineList = [];

    internal bool HasTask(string name) => m_CutsceneLoadingTasks.ContainsKey(name);

    /// <summary>
    /// Made on first use and made again if the object has been destroyed since, so callers should
    /// not hold on to the result.
    /// </summary>
    private Transform root
    {
        get
        {
            if (!m_RootTransform.IsAlive() || !m_RootTransform.Owner.IsAlive())
            {
                var obj = new SceneObject(RootName);
                SceneObject.MarkPersistent(obj);
                m_RootTransform = obj.Transform;
            }

            return m_RootTransform;
        }
    }

    /// <summary>
    /// Take three requests for one name: the first creates the task, a second during the load waits
    /// in a routine, and a third after the build is answered at once from the cache.
    /// </summary>
    public void LoadCutsceneRes(string cutsceneName, CinemaResComplete? callback)
    {
        if (string.IsNullOrEmpty(cutsceneName))
        {
            Answer(callback, cutsceneName, null);
            return;
        }

        // An entry can outlast its object when something else destroys it. Such an entry is passed
        // over here and overwritten by the next successful build.
        if (m_CutsceneCaches.TryGetValue(cutsceneName, out var cached) && cached.IsAlive())
        {
            Answer(callback, cutsceneName, cached);
            return;
        }

        if (m_CutsceneLoadingTasks.TryGetValue(cutsceneName, out var task))
        {
            if (task.isDone)
            {
                // The load is over but no live object exists, so one is built from the resource
                // the task already holds, without a second task.
                OnCutsceneResLoaded(cutsceneName, task.GetMainResource(), callback);
            }
            else
            {
                m_CutsceneLoadCoroutineList.Add(CoroutineManager.Instance.StartRoutine(WaitLoadingTaskComplete(cutsceneName, task, callback)));
            }

            return;
        }

        var path = CacheSupport.ResPath(cutsceneName, EBundleType.EBundle_Cinema);
        task = string.IsNullOrEmpty(path) ? null : ResourceProcessor.instance.CreateResLoadingTask(path, cutsceneName,
            r => OnCutsceneResLoaded(cutsceneName, r, callback), EAssetType.EAsset_Cinema, AssetPathType.Type_Default, false, null);
        // Nothing is recorded when no task could be made, so the next request starts from the
        // beginning.
        if (task == null)
        {
            Answer(callback, cutsceneName, null);
            return;
        }

        m_CutsceneLoadingTasks.Add(cutsceneName, task);
    }

    /// <summary>
    /// Several callers of one load arrive here in turn. The cache is checked again because an
    /// earlier arrival may have built the object; without that check each would build its own copy.
    /// </summary>
    private void OnCutsceneResLoaded(string key, AssetResource? resource, CinemaResComplete? callback)
    {
        if (m_CutsceneCaches.TryGetValue(key, out var cached) && cached.IsAlive())
        {
            Answer(callback, key, cached);
            return;
        }

        var info = Build(key, resource);
        if (info == null)
        {
            // Not kept: a later request loads again (a partial install may have the bundle by then).
            DestroyLoadingTask(key);
        }
        else
        {
            m_CutsceneCaches[key] = info;
        }

        Answer(callback, key, info);
    }

    /// <summary>
    /// Gives null when there is no resource, when no copy comes of it, or when the copy has no
    /// CutsceneInfo. In the last case the copy is destroyed, since it already hangs under the root
    /// and nothing else refers to it.
    /// </summary>
    private CutsceneInfo? Build(string key, AssetResource? resource)
    {
        var copy = resource?.Instantiate<SceneObject>();
        if (copy == null)
        {
            return null;
        }

        copy.Name = key;
        copy.Transform.SetParent(root, false);
        copy.SetActive(false);
        var info = copy.GetComponent<CutsceneInfo>();
        if (info == null)
        {
            Log.Error("剧情资源错误，没有挂接CutsceneInfo：" + key);
            SceneObject.DestroyImmediate(copy);
        }

        return info;
    }

    /// <summary>
    /// Looks at the task once a frame and passes its main resource on when done, whether or not the
    /// load succeeded; Build sorts out the empty case.
    /// </summary>
    private IEnumerator WaitLoadingTaskComplete(string key, LoadingTask? loadingTask, CinemaResComplete? callback)
    {
        if (string.IsNullOrEmpty(key) || loadingTask == null)
        {
            Answer(callback, key, null);
            yield break;
        }

        while (!loadingTask.isDone)
        {
            yield return null;
        }

        OnCutsceneResLoaded(key, loadingTask.GetMainResource(), callback);
    }

    /// <summary>Destroys a played cutscene's object and unloads its bundle.</summary>
    public void DestoryCutscene(string key)
    {
        if (string.IsNullOrEmpty(key))
        {
            return;
        }

        // The object goes before its bundle. The task is disposed even if no live object was
        // found, so this also drops a name that is still loading.
        if (m_CutsceneCaches.Remove(key, out var info) && info.IsAlive())
        {
            SceneObject.DestroyImmediate(info.Owner);
        }

        DestroyLoadingTask(key);
    }

    private void DestroyLoadingTask(string key)
    {
        if (m_CutsceneLoadingTasks.Remove(key, out var task))
        {
            task.Dispose(true, true);
        }
    }

    /// <summary>Releases everything; callers still waiting are not answered.</summary>
    public override void Clear()
    {
        // Routines stop first; one left running could otherwise go on to build from a task
        // disposed below.
        foreach (var routine in m_CutsceneLoadCoroutineList)
        {
            routine.Stop();
        }

        m_CutsceneLoadCoroutineList.Clear();
        foreach (var task in m_CutsceneLoadingTasks.Values)
        {
            task.Dispose(true, true);
        }

        m_CutsceneLoadingTasks.Clear();
        foreach (var info in m_CutsceneCaches.Values)
        {
            if (info.IsAlive())
            {
                SceneObject.DestroyImmediate(info.Owner);
            }
        }

        m_CutsceneCaches.Clear();
    }

    public override void OnInit()
    {
    }

    public override void OnUpdate(float deltaTime)
    {
    }

    public override void OnReConnect()
    {
    }

    private static void Answer(CinemaResComplete? callback, string name, CutsceneInfo? info)
    {
        if (callback != null)
        {
            CacheSupport.Guard(() => callback(name, info), "CinemaResManager");
        }
    }
}
