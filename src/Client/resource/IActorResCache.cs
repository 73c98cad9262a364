using Tovrin.Engine;

namespace Tovrin.Common.Resource;

/// <summary>What the actor code asks of a part cache: count and load a key, take a copy, park a copy, drop a user.</summary>
public interface IActorResCache
{
    Routine? LoadRes(string key, SceneObject? parent, EActorType actorType, EAssetType assetType, ActorResComplete? callback);

    object? GetActorRes(string key, bool isClone);

    bool AddCache(string key, SceneObject? actorResObj);

    bool RemoveActorResRef(string key, SceneObject? parent);
}
