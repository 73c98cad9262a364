using System.Collections;
using Tovrin.Common;
using Tovrin.Common.Resource;
using Tovrin.Common.Utility;
using Tovrin.Engine;

/// <summary>Answers an effect request; true when the receiver keeps the object as its own.</summary>
public delegate bool FxResComplete(string key, SceneObject? obj);

/// <summary>
/// Effect templates by key and reusable copies of them: copies in use are counted per key, returned copies
/// are parked (newest reused first) up to <see cref="cacheFxMaxCnt"/> per key, and keys with no copy in use
/// are swept by the unload policy unless the effect manager preloaded them.
/// </summary>
public partial class FxResManager : ComponentSingleton<FxResManager>
{
    [OwnedBy<CacheStatics>(true)] public static partial bool s_IsPlaying { get; set; }

    // Effect templates name their quality component.
    static FxResManager() => ComponentRegistry.Register<FxSetting>();

    private readonly Dictionary<string, SceneObject> m_FxResTemplates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, LoadingTask> m_FxLoadingTasks = new(StringComparer.Ordinal);
    private readonly CommonCounter<string, SceneObject> m_ActiveFxCounter = new();
    private readonly List<(FxInstance Instance, int Released)> m_DelayedInstances = [];
    private readonly CommonCounter<string, SceneObject> m_CacheFxCounter = new();
    private readonly List<string> m_UselessList = [];
    private int m_CacheFxMaxCnt = 10;

    /// <summary>Parked copies kept per key; a value of 0 or less is ignored.</summary>
    public int cacheFxMaxCnt
    {
        get => m_CacheFxMaxCnt;
        set
        {
            if (value > 0)
            {
                m_CacheFxMaxCnt = value;
                m_CacheFxCounter.maxLimitCnt = value;
            }
        }
    }

    internal IReadOnlyList<string> uselessList => m_UselessList;

    internal int ActiveCount(string key) => m_ActiveFxCounter.GetKeyCount(key);

    internal int CachedCount(string key) => m_CacheFxCounter.GetKeyCount(key);

    internal bool HasTemplate(string key) => m_FxResTemplates.ContainsKey(key);

    internal bool HasTask(string key) => m_FxLoadingTasks.ContainsKey(key);

    public override void OnInit()
    {
        s_IsPlaying = true;
        m_CacheFxCounter.maxLimitCnt = m_CacheFxMaxCnt;
    }

    protected override void OnQuit() => s_IsPlaying = false;

    /// <summary>A copy now (answered at once, no handle) or the handle of the routine that will answer.</summary>
    public Routine? LoadRes(string key, FxResComplete? callback)
    {
        if (string.IsNullOrEmpty(key))
        {
            OnLoadResComplete(callback, key, null);
            return null;
        }

        var obj = GetFxResObj(key);
        if (obj != null)
        {
            OnLoadResComplete(callback, key, obj);
            return null;
        }

        return StartRoutine(LoadResAsync(key, callback));
    }

    /// <summary>The newest parked copy, else a new copy of the template, activated; none without a template.</summary>
    public SceneObject? GetFxResObj(string key)
    {
        if (string.IsNullOrEmpty(key))
        {
            return null;
        }

        SceneObject? obj = null;
        while (obj == null && m_CacheFxCounter.PopValue(key) is { } parked)
        {
            obj = parked.IsAlive() ? parked : null;
        }

        if (obj == null && m_FxResTemplates.TryGetValue(key, out var template) && template.IsAlive())
        {
            obj = SceneObject.Instantiate(template, trans);
            obj.Name = key;
        }

        obj?.SetActive(true);
        return obj;
    }

    private IEnumerator LoadResAsync(string key, FxResComplete? callback)
    {
        var task = GetLoadingTask(key);
        if (task == null)
        {
            OnLoadResComplete(callback, key, null);
            yield break;
        }

        while (!task.isDone)
        {
            yield return null;
        }

        var obj = GetFxResObj(key);
        if (obj == null && !m_FxResTemplates.ContainsKey(key) && m_FxLoadingTasks.TryGetValue(key, out var recorded)
            && ReferenceEquals(recorded, task))
        {
            // The bundle failed: forget the task so a later request loads again (a partial install may
            // have downloaded it by then) instead of answering empty for the rest of the run.
            m_FxLoadingTasks.Remove(key);
            task.Dispose(true, true);
        }

        OnLoadResComplete(callback, key, obj);
    }

    private LoadingTask? GetLoadingTask(string key)
    {
        if (m_FxLoadingTasks.TryGetValue(key, out var task))
        {
            return task;
        }

        var path = CacheSupport.ResPath(key, EBundleType.EBundle_Fx);
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        task = ResourceProcessor.instance.CreateResLoadingTask(path, key, r => OnFxResComplete(r, key), EAssetType.EAsset_Particle,
            AssetPathType.Type_Default, false, null);
        if (task != null)
        {
            m_FxLoadingTasks.Add(key, task);
        }

        return task;
    }

    private void OnFxResComplete(AssetResource resource, string key)
    {
        if (resource.resStateType != EResStateType.EResState_Loaded)
        {
            return;
        }

        var copy = resource.Instantiate<SceneObject>();
        if (copy == null)
        {
            return;
        }

        if (!FxManager.s_UserFxMode)
        {
            // Applied once to the template; every copy inherits the level.
            copy.GetComponent<FxSetting>()?.ApplyFx(FxManager.s_FxLevel);
        }

        copy.Name = "_t_" + key;
        AddResTemplete(key, copy);
    }

    public void AddResTemplete(string key, SceneObject? obj)
    {
        if (string.IsNullOrEmpty(key) || obj == null)
        {
            return;
        }

        if (m_FxResTemplates.ContainsKey(key))
        {
            SceneObject.DestroyImmediate(obj);
            return;
        }

        AddUseless(key);
        obj.Transform.SetParent(trans, false);
        obj.SetActive(false);
        m_FxResTemplates.Add(key, obj);
    }

    private void OnLoadResComplete(FxResComplete? callback, string key, SceneObject? obj)
    {
        if (callback == null)
        {
            return;
        }

        bool kept;
        try
        {
            kept = callback(key, obj);
        }
        catch (Exception e)
        {
            Log.Error("FxResManager callback failed for " + key, e);
            // Parked rather than lost: nobody else holds it.
            m_CacheFxCounter.AddCountRef(key, obj, false, true);
            return;
        }

        if (kept && obj != null)
        {
            m_ActiveFxCounter.AddCountRef(key, obj, false, true);
            m_UselessList.Remove(key);
        }
    }

    /// <summary>A copy comes back from its user: parked under the key, or destroyed past the per-key limit.</summary>
    public void AddCache(string key, SceneObject? obj)
    {
        if (obj == null)
        {
            return;
        }

        if (string.IsNullOrEmpty(key))
        {
            SceneObject.DestroyImmediate(obj);
            return;
        }

        m_ActiveFxCounter.RemoveValue(obj.Name, obj);
        if (m_ActiveFxCounter.GetKeyCount(obj.Name) == 0)
        {
            AddUseless(key);
        }

        obj.Name = key;
        CacheSupport.Park(obj, trans);
        obj.Layer = LayerUtils.DefaultLayer;
        m_CacheFxCounter.AddCountRef(key, obj, true, true);
    }

    /// <summary>Hands an effect instance to the component pool one frame after its release.</summary>
    public void AddFxInstanceToCache(FxInstance? fxInstance)
    {
        if (fxInstance != null)
        {
            m_DelayedInstances.Add((fxInstance, Time.FrameCount));
        }
    }

    // Instances released in an earlier frame go to the pool; a list rather than a routine each, as effects come and go
    // several a second in a fight.
    public override void OnUpdate(float deltaTime)
    {
        var frame = Time.FrameCount;
        var kept = 0;
        for (var i = 0; i < m_DelayedInstances.Count; i++)
        {
            var (instance, released) = m_DelayedInstances[i];
            if (released >= frame)
            {
                m_DelayedInstances[kept++] = m_DelayedInstances[i];
            }
            else if (instance.IsAlive())
            {
                ComponentPoolManager.GetInstance().AddToCache(instance);
            }
        }

        m_DelayedInstances.RemoveRange(kept, m_DelayedInstances.Count - kept);
    }

    /// <summary>The sweep: idle keys that are not preloaded lose template, parked copies and task.</summary>
    public void ClearAllUselessRes()
    {
        var effects = FxManager.GetInstance();
        for (int i = m_UselessList.Count - 1; i >= 0; i--)
        {
            var key = m_UselessList[i];
            if (!effects.IsPreload(key))
            {
                ClearUselessRes(key);
            }
        }
    }

    private void ClearUselessRes(string key)
    {
        if (m_FxResTemplates.Remove(key, out var template))
        {
            SceneObject.DestroyImmediate(template);
        }

        while (m_CacheFxCounter.PopValue(key) is { } parked)
        {
            SceneObject.DestroyImmediate(parked);
        }

        m_CacheFxCounter.RemoveKey(key);
        if (m_FxLoadingTasks.Remove(key, out var task))
        {
            task.Dispose(true, true);
        }

        m_UselessList.Remove(key);
    }

    private void AddUseless(string key)
    {
        if (!m_UselessList.Contains(key))
        {
            m_UselessList.Add(key);
        }
    }
}
