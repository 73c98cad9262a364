using Tovrin.Common.Resource;
using Tovrin.Engine;

/// <summary>
/// The five part caches by resource type, for the code that asks them by type. Each type goes to its cache
/// singleton unless <see cref="Use"/> put another cache in its place (a test that counts what the actors ask).
/// </summary>
internal static class ActorParts
{
    private static readonly Owned<Dictionary<EActorResType, IActorResCache>> s_replaced =
        ActorStatics.OwnNew(static () => new Dictionary<EActorResType, IActorResCache>());

    /// <summary>Puts another cache in the place of a type's own (until the actors' world resets).</summary>
    public static void Use(EActorResType type, IActorResCache cache) => s_replaced.Value[type] = cache;

    /// <summary>The cache of a type; none for a type that is no part kind.</summary>
    public static IActorResCache? Cache(EActorResType type) => s_replaced.Value.TryGetValue(type, out var cache) ? cache : type switch
    {
        EActorResType.EActorRes_Bone => ActorBoneResManager.instance,
        EActorResType.EActorRes_Mesh => ActorMeshResManager.instance,
        EActorResType.EActorRes_Animation => ActorAnimResManager.instance,
        EActorResType.EActorRes_Prefab => ActorPrefabResManager.instance,
        EActorResType.EActorRes_Material => ActorMatResManager.instance,
        _ => null,
    };

    /// <summary>Counts <paramref name="parent"/> as a user of the key and loads it; the routine, or none when answered at once.</summary>
    public static Routine? Load(EActorResType type, string key, SceneObject? parent, EActorType actorType, EAssetType assetType, ActorResComplete callback) =>
        Cache(type)?.LoadRes(key, parent, actorType, assetType, callback);

    /// <summary>A parked copy of the key, else (a copy of) its template, else none.</summary>
    public static object? Get(EActorResType type, string key, bool isClone) => Cache(type)?.GetActorRes(key, isClone);

    /// <summary>Drops one user of the key.</summary>
    public static void Release(EActorResType type, string key, SceneObject? parent) => Cache(type)?.RemoveActorResRef(key, parent);

    /// <summary>Parks a copy a model gives back (nothing for none).</summary>
    public static void Park(EActorResType type, string key, SceneObject? obj)
    {
        if (obj != null)
        {
            Cache(type)?.AddCache(key, obj);
        }
    }
}
