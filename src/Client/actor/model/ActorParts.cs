using Tovrin.Common.Resource;
using Tovrin.Engine;

/// <summary>The five part caches by resource type, for the assembly jobs that ask them by type.</summary>
internal static class ActorParts
{
    /// <summary>Counts <paramref name="parent"/> as a user of the key and loads it; the routine, or none when answered at once.</summary>
    public static Routine? Load(EActorResType type, string key, SceneObject? parent, EActorType actorType, EAssetType assetType, ActorResComplete callback) => type switch
    {
        EActorResType.EActorRes_Bone => ActorBoneResManager.instance.LoadRes(key, parent, actorType, assetType, callback),
        EActorResType.EActorRes_Mesh => ActorMeshResManager.instance.LoadRes(key, parent, actorType, assetType, callback),
        EActorResType.EActorRes_Animation => ActorAnimResManager.instance.LoadRes(key, parent, actorType, assetType, callback),
        EActorResType.EActorRes_Prefab => ActorPrefabResManager.instance.LoadRes(key, parent, actorType, assetType, callback),
        EActorResType.EActorRes_Material => ActorMatResManager.instance.LoadRes(key, parent, actorType, assetType, callback),
        _ => null,
    };

    /// <summary>A parked copy of the key, else (a copy of) its template, else none.</summary>
    public static object? Get(EActorResType type, string key, bool isClone) => type switch
    {
        EActorResType.EActorRes_Bone => ActorBoneResManager.instance.GetActorRes(key, isClone),
        EActorResType.EActorRes_Mesh => ActorMeshResManager.instance.GetActorRes(key, isClone),
        EActorResType.EActorRes_Animation => ActorAnimResManager.instance.GetActorRes(key, isClone),
        EActorResType.EActorRes_Prefab => ActorPrefabResManager.instance.GetActorRes(key, isClone),
        EActorResType.EActorRes_Material => ActorMatResManager.instance.GetActorRes(key, isClone),
        _ => null,
    };

    /// <summary>Drops one user of the key.</summary>
    public static void Release(EActorResType type, string key, SceneObject? parent)
    {
        switch (type)
        {
            case EActorResType.EActorRes_Bone:
                ActorBoneResManager.instance.RemoveActorResRef(key, parent);
                break;
            case EActorResType.EActorRes_Mesh:
                ActorMeshResManager.instance.RemoveActorResRef(key, parent);
                break;
            case EActorResType.EActorRes_Animation:
                ActorAnimResManager.instance.RemoveActorResRef(key, parent);
                break;
            case EActorResType.EActorRes_Prefab:
                ActorPrefabResManager.instance.RemoveActorResRef(key, parent);
                break;
            case EActorResType.EActorRes_Material:
                ActorMatResManager.instance.RemoveActorResRef(key, parent);
                break;
        }
    }

    /// <summary>Parks a copy a model gives back (nothing for none).</summary>
    public static void Park(EActorResType type, string key, SceneObject? obj)
    {
        if (obj == null)
        {
            return;
        }

        switch (type)
        {
            case EActorResType.EActorRes_Bone:
                ActorBoneResManager.instance.AddCache(key, obj);
                break;
            case EActorResType.EActorRes_Mesh:
                ActorMeshResManager.instance.AddCache(key, obj);
                break;
            case EActorResType.EActorRes_Prefab:
                ActorPrefabResManager.instance.AddCache(key, obj);
                break;
        }
    }
}
