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

/// <summary>Animation clips: the bundle's first asset when it is a clip (clips are shared, never copied).</summary>
public class ActorAnimResManager : ActorResManager<ActorAnimResManager>
{
    public override EActorResType GetActorResType() => EActorResType.EActorRes_Animation;

    public override void OnActorResComplete(AssetResource resource)
    {
        resource.LoadAllAssets();
        AddActorResTemplete(resource.ResourceName, resource.mainObject as AnimationClip);
    }

    /// <summary>
    /// A motion-capture clip by name, built from its downloaded file and kept under its key. Answers none until the
    /// motion-capture reader exists: a model asked for such a clip keeps its current animation.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0060:Remove unused parameter", Justification = "The signature callers use; the holder counts once the reader exists.")]
    public AnimationClip? LoadDongbuAnim(string animName, SceneObject? parent) => GetActorRes(animName, false) as AnimationClip;
}

/// <summary>Materials: the bundle's first asset when it is a material.</summary>
public class ActorMatResManager : ActorResManager<ActorMatResManager>
{
    public override EActorResType GetActorResType() => EActorResType.EActorRes_Material;

    public override void OnActorResComplete(AssetResource resource)
    {
        resource.LoadAllAssets();
        AddActorResTemplete(resource.ResourceName, resource.mainObject as Material);
    }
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
