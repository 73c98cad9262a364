using Tovrin.Common.Resource;
using Tovrin.Engine;

/// <summary>Skeletons: a copy of the bundle's first object. With <see cref="isCacheAllRes"/> the ordinary sweep keeps every template.</summary>
public class ActorBoneResManager : ActorResManager<ActorBoneResManager>
{
    public bool isCacheAllRes { get; set; }

    public override EActorResType GetActorResType() => EActorResType.EActorRes_Bone;

    public override void OnActorResComplete(AssetResource resource) =>
        AddActorResTemplete(resource.ResourceName, resource.Instantiate<SceneObject>());

    public override void ClearAllUselessRes(bool returnLogin)
    {
        if (!isCacheAllRes || returnLogin)
        {
            base.ClearAllUselessRes(returnLogin);
            return;
        }

        foreach (var key in m_UselessResList.ToArray())
        {
            ClearUselessRes(key, false);
        }
    }
}

/// <summary>Part meshes: every asset unpacked, then a copy of the first one named "_t_" and the key.</summary>
public class ActorMeshResManager : ActorResManager<ActorMeshResManager>
{
    public override EActorResType GetActorResType() => EActorResType.EActorRes_Mesh;

    public override void OnActorResComplete(AssetResource resource)
    {
        resource.LoadAllAssets();
        var copy = resource.Instantiate<SceneObject>();
        if (copy != null)
        {
            copy.Name = "_t_" + resource.ResourceName;
        }

        AddActorResTemplete(resource.ResourceName, copy);
    }
}

/// <summary>Animation clips: the bundle's first asset itself (assets are shared, never copied).</summary>
public class ActorAnimResManager : ActorResManager<ActorAnimResManager>
{
    public override EActorResType GetActorResType() => EActorResType.EActorRes_Animation;

    public override void OnActorResComplete(AssetResource resource) =>
        AddActorResTemplete(resource.ResourceName, resource.mainObject as ContentAsset);
}

/// <summary>Materials: the bundle's first asset itself.</summary>
public class ActorMatResManager : ActorResManager<ActorMatResManager>
{
    public override EActorResType GetActorResType() => EActorResType.EActorRes_Material;

    public override void OnActorResComplete(AssetResource resource) =>
        AddActorResTemplete(resource.ResourceName, resource.mainObject as ContentAsset);
}

/// <summary>
/// Whole-model templates. Keys on the keep list (models the current scene will show again) keep their
/// template through the ordinary sweep; a return to login sweeps everything and empties the list.
/// </summary>
public class ActorPrefabResManager : ActorResManager<ActorPrefabResManager>
{
    private readonly List<string> m_CacheResInfos = [];

    internal IReadOnlyList<string> cacheResInfos => m_CacheResInfos;

    public override EActorResType GetActorResType() => EActorResType.EActorRes_Prefab;

    public override void OnActorResComplete(AssetResource resource)
    {
        resource.LoadAllAssets();
        AddActorResTemplete(resource.ResourceName, resource.Instantiate<SceneObject>());
    }

    public void ClearCacheResInfos() => m_CacheResInfos.Clear();

    public void AddCacheResInfo(string key)
    {
        if (!string.IsNullOrEmpty(key) && !m_CacheResInfos.Contains(key))
        {
            m_CacheResInfos.Add(key);
        }
    }

    public override void ClearAllUselessRes(bool returnLogin)
    {
        if (returnLogin)
        {
            m_CacheResInfos.Clear();
            base.ClearAllUselessRes(returnLogin);
            return;
        }

        foreach (var key in m_UselessResList.ToArray())
        {
            ClearUselessRes(key, !m_CacheResInfos.Contains(key));
        }
    }
}

/// <summary>
/// Actor models. Until actor assembly is built it runs the part caches' sweeps, hands out character instances that
/// stand a capsule in for their model, and takes models back.
/// </summary>
public class ActorManager : Tovrin.Common.Singleton<ActorManager>
{
    private Transform? m_RootTransform;
    private Transform? m_DisplayCacheTran;

    /// <summary>The persistent "Actor_Root" every actor lives under, so the local player's survives scene loads.</summary>
    public Transform rootTransform
    {
        get
        {
            if (!m_RootTransform.IsAlive())
            {
                var root = new SceneObject("Actor_Root");
                SceneObject.MarkPersistent(root);
                m_RootTransform = root.Transform;
            }

            return m_RootTransform;
        }
    }

    /// <summary>The hidden "Display_Cache" under the root, where entity modules park actors for reuse.</summary>
    public Transform displayCacheTran
    {
        get
        {
            if (!m_DisplayCacheTran.IsAlive())
            {
                var cache = new SceneObject("Display_Cache");
                cache.SetActive(false);
                cache.Transform.SetParent(rootTransform, false);
                m_DisplayCacheTran = cache.Transform;
            }

            return m_DisplayCacheTran;
        }
    }

    /// <summary>Drops the parts nothing uses (skeletons, meshes, model templates, animations; all of them on a return to login).</summary>
    public void ClearAllUselessRes(bool returnLogin)
    {
        ActorBoneResManager.instance.ClearAllUselessRes(returnLogin);
        ActorMeshResManager.instance.ClearAllUselessRes(returnLogin);
        ActorPrefabResManager.instance.ClearAllUselessRes(returnLogin);
        ActorAnimResManager.instance.ClearAllUselessRes(returnLogin);
    }

    /// <summary>A single-model character (its placeholder form when <paramref name="isFake"/>).</summary>
    public CharacterInstance? GetSimpleCharacterInstance(SimpleCharacterResInfo? simpleCharacterResInfo, AnimatorCullingMode culling_mode, bool isFake,
        EActorPriorityType priorityType)
    {
        var instance = NewInstance();
        instance.animatorCullingMode = culling_mode;
        instance.CreateCharacter(simpleCharacterResInfo, isFake, priorityType);
        return instance;
    }

    /// <summary>A character made of parts; until assembly exists the same capsule as a single model.</summary>
    public CharacterInstance? GetCharacterInstance(ActorResInfo? characterResInfo, bool isFake, EActorPriorityType priorityType)
    {
        var instance = NewInstance();
        instance.CreateCharacter(characterResInfo, isFake, priorityType);
        return instance;
    }

    /// <summary>Takes a model back: its entity and callbacks are forgotten and its object is destroyed.</summary>
    public void RemoveActorInstance(ActorInstance? actorInstance)
    {
        if (actorInstance.IsAlive())
        {
            actorInstance.Clear();
            SceneObject.DestroyImmediate(actorInstance.Owner);
        }
    }

    public void AddToRoot(ActorInstance? actorInstance)
    {
        if (actorInstance.IsAlive())
        {
            actorInstance.Transform.SetParent(rootTransform, false);
            actorInstance.Transform.SetLocalPositionAndRotation(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        }
    }

    private CharacterInstance NewInstance()
    {
        var obj = new SceneObject("CharacterInstance");
        obj.Transform.SetParent(rootTransform, false);
        return obj.AddComponent<CharacterInstance>();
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

    public override void Clear()
    {
    }
}
