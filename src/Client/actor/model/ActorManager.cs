using System.Numerics;
using Tovrin.Common;
using Tovrin.Common.Resource;
using Tovrin.Engine;

/// <summary>
/// The one entry through which the game gets and gives back visual actors: character and item instances from the
/// component pool under one persistent actor root, the load priority's asset type, removal, and two hidden parking
/// places: the attach cache (objects waiting for a model) and the display cache (actors entity modules keep).
/// </summary>
public class ActorManager : Singleton<ActorManager>
{
    private Transform? m_RootTransform;
    private Transform? m_AttachCacheTran;
    private Transform? m_DisplayCacheTran;

    /// <summary>The persistent, active "Actor_Root" every actor instance lives under; made again when gone.</summary>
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

    /// <summary>The hidden "Attach_Cache" under the root, where objects wait for a model.</summary>
    public Transform attachCacheTran => Cache(ref m_AttachCacheTran, "Attach_Cache");

    /// <summary>Whether the attach cache exists now (without making it).</summary>
    internal bool hasAttachCache => m_AttachCacheTran.IsAlive();

    /// <summary>The hidden "Display_Cache" under the root, where entity modules park actors for reuse.</summary>
    public Transform displayCacheTran => Cache(ref m_DisplayCacheTran, "Display_Cache");

    public static EAssetType GetActorAssetType(EActorPriorityType actorPriorityType) => actorPriorityType switch
    {
        EActorPriorityType.EActorPriority_User => EAssetType.EAsset_User,
        EActorPriorityType.EActorPriority_UserOwn => EAssetType.EAsset_UserOwn,
        EActorPriorityType.EActorPriority_Story => EAssetType.EAsset_User,
        EActorPriorityType.EActorPriority_Npc => EAssetType.EAsset_Npc,
        EActorPriorityType.EActorPriority_Boss => EAssetType.EAsset_Boss,
        EActorPriorityType.EActorPriority_Player => EAssetType.EAsset_Player,
        _ => EAssetType.EAsset_Actor,
    };

    /// <summary>An assembled multi-part character; its model arrives when its job finishes.</summary>
    public CharacterInstance? GetCharacterInstance(CharacterResInfo? characterResInfo, bool isFake, EActorPriorityType priorityType)
    {
        var instance = ComponentPoolManager.GetInstance().GetPooledComponent<CharacterInstance>();
        if (instance == null)
        {
            return null;
        }

        Place(instance);
        instance.CreateCharacter(characterResInfo, isFake, priorityType);
        return instance;
    }

    /// <summary>A single-template character with the given animator culling mode.</summary>
    public CharacterInstance? GetSimpleCharacterInstance(SimpleCharacterResInfo? simpleCharacterResInfo, AnimatorCullingMode culling_mode, bool isFake,
        EActorPriorityType priorityType)
    {
        var instance = ComponentPoolManager.GetInstance().GetPooledComponent<CharacterInstance>();
        if (instance == null)
        {
            return null;
        }

        instance.animatorCullingMode = culling_mode;
        Place(instance);
        instance.CreateCharacter(simpleCharacterResInfo, isFake, priorityType);
        return instance;
    }

    /// <summary>An item model from one template; returned even when the name is refused.</summary>
    public ItemInstance? GetItemInstance(string? itemPrefab)
    {
        var instance = ComponentPoolManager.GetInstance().GetPooledComponent<ItemInstance>();
        if (instance == null)
        {
            return null;
        }

        Place(instance);
        instance.CreateItem(itemPrefab);
        return instance;
    }

    /// <summary>Clears and destroys an actor instance (its model's parts go back to the caches, its attached actors with it).</summary>
    public void RemoveActorInstance(ActorInstance? actorInstance)
    {
        if (!GameFlags.is_playing || !actorInstance.IsAlive())
        {
            return;
        }

        actorInstance.ClearActorAllFx();
        actorInstance.Clear();
        SceneObject.Destroy(actorInstance.Owner);
    }

    public void AddToRoot(ActorInstance? actorInstance)
    {
        if (!actorInstance.IsAlive())
        {
            return;
        }

        actorInstance.Transform.SetParent(rootTransform, false);
        actorInstance.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
    }

    /// <summary>Sweeps the skeleton, mesh, whole-model and animation caches (materials stay loaded once loaded).</summary>
    public void ClearAllUselessRes(bool returnLogin)
    {
        ActorBoneResManager.instance.ClearAllUselessRes(returnLogin);
        ActorMeshResManager.instance.ClearAllUselessRes(returnLogin);
        ActorPrefabResManager.instance.ClearAllUselessRes(returnLogin);
        ActorAnimResManager.instance.ClearAllUselessRes(returnLogin);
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

    private void Place(ActorInstance instance)
    {
        instance.Transform.SetParent(rootTransform, false);
        instance.Owner.SetActive(true);
    }

    private Transform Cache(ref Transform? field, string name)
    {
        if (!field.IsAlive())
        {
            var cache = new SceneObject(name);
            cache.SetActive(false);
            cache.Transform.SetParent(rootTransform, false);
            field = cache.Transform;
        }

        return field;
    }
}
