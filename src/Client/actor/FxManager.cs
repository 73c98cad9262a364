using Tovrin.Common;
using Tovrin.Engine;

/// <summary>Effect instances. Only the effect level and modes exist until effects are built.</summary>
public class FxManager : Singleton<FxManager>
{
    private static readonly Owned<int> s_fxLevel = ActorWorld.Own(0);
    private static readonly Owned<bool> s_userFxMode = ActorWorld.Own(false);
    private static readonly Owned<int> s_userFxPlayerCnt = ActorWorld.Own(0);

    public static int s_FxLevel { get => s_fxLevel.Value; set => s_fxLevel.Value = value; }
    public static bool s_UserFxMode { get => s_userFxMode.Value; set => s_userFxMode.Value = value; }
    public static int s_UserFxPlayerCnt { get => s_userFxPlayerCnt.Value; set => s_userFxPlayerCnt.Value = value; }

    public bool cacheUserSkillFx { get; private set; }

    public void UpdateAllDisable()
    {
    }

    public void SetCacheUserSkillFx(bool cache) => cacheUserSkillFx = cache;

    /// <summary>Effect instances handed out and not yet given back.</summary>
    internal List<FxInstance> liveInstances { get; } = [];

    /// <summary>
    /// An effect instance of that name on a layer; none for an empty name. Until effects load their models the
    /// instance is an object of its own carrying the effect's name and type.
    /// </summary>
    public FxInstance? GetFxInstance(string? fxName, EFxType fxType, int layer)
    {
        if (string.IsNullOrEmpty(fxName))
        {
            return null;
        }

        var obj = new SceneObject(fxName) { Layer = (uint)layer <= 31 ? layer : 0 };
        var instance = obj.AddComponent<FxInstance>();
        instance.m_FxName = fxName;
        instance.m_FxType = fxType;
        liveInstances.Add(instance);
        return instance;
    }

    /// <summary>Gives an instance back to the effect cache (until there is one, it goes).</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0060:Remove unused parameter", Justification = "The cache's keep-alive flag is kept for its callers.")]
    public void AddCache(FxInstance? instance, bool cache)
    {
        if (instance is null)
        {
            return;
        }

        liveInstances.Remove(instance);
        instance.Stop();
        if (instance.Owner.IsAlive())
        {
            SceneObject.Destroy(instance.Owner);
        }
    }

    /// <summary>Ends every effect.</summary>
    public void ClearAllFx()
    {
        foreach (var instance in liveInstances.ToArray())
        {
            AddCache(instance, false);
        }
    }

    /// <summary>Effect keys handed to <see cref="PreloadRes"/>, in order; effects are not loaded until they exist.</summary>
    internal List<(string Key, EFxResPreloadType Type)> PreloadRequests { get; } = [];

    private readonly Dictionary<string, PreloadFxInfo> m_PreloadFxInfos = new(StringComparer.Ordinal);

    /// <summary>
    /// Loads an effect ahead of need, leaving one copy parked in the effect cache, and remembers the key
    /// unless the kind is the default one (a remembered kind is raised to a higher one).
    /// </summary>
    public void PreloadRes(string key, EFxResPreloadType type)
    {
        if (string.IsNullOrEmpty(key))
        {
            return;
        }

        PreloadRequests.Add((key, type));
        if (m_PreloadFxInfos.TryGetValue(key, out var info))
        {
            if (info.fxResPreloadType < type)
            {
                info.fxResPreloadType = type;
            }

            return;
        }

        // Until effect instances exist the preload takes a copy and hands it straight back.
        FxResManager.instance.LoadRes(key, static (k, obj) =>
        {
            FxResManager.instance.AddCache(k, obj);
            return false;
        });
        if (type != EFxResPreloadType.EFxResPreload_Default)
        {
            m_PreloadFxInfos.Add(key, new PreloadFxInfo(type));
        }
    }

    public bool IsPreload(string key) => !string.IsNullOrEmpty(key) && m_PreloadFxInfos.ContainsKey(key);

    /// <summary>Forgets every remembered preload except the ones kept always.</summary>
    public void RemovePreloadRes()
    {
        foreach (var (key, info) in m_PreloadFxInfos.ToArray())
        {
            if (info.fxResPreloadType != EFxResPreloadType.EFxResPreload_Always)
            {
                m_PreloadFxInfos.Remove(key);
            }
        }
    }

    internal EFxResPreloadType? PreloadKind(string key) => m_PreloadFxInfos.TryGetValue(key, out var info) ? info.fxResPreloadType : null;

    public override void OnInit()
    {
    }

    public override void OnUpdate(float deltaTime)
    {
    }

    public override void OnReConnect()
    {
    }

    public override void Clear()
    {
    }
}
