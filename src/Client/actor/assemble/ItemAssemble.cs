/*
 * Loads one item template and hands out a single model made from it. Create stores the request and
 * starts the load, OnAssemble takes the model on first use and returns the same one afterwards,
 * and Clear gives it back. The prefab name is the key for all of these steps.
 */
using Tovrin.Common.Resource;
using Tovrin.Engine;

/// <summary>The assembly job of an item model: one template, no clips, built once for its item instance.</summary>
public class ItemAssemble : ActorAssemble
{
    private string m_ItemPrefab = "";

    internal string itemPrefab => m_ItemPrefab;

    public bool Create(string itemPrefab, SceneObject? parent, Action? callback)
    {
        if (string.IsNullOrEmpty(itemPrefab) || !parent.IsAlive())
        {
            return false;
        }

        ClearLogic();
        m_ItemPrefab = itemPrefab;
        m_Parent = parent;
        m_ActorType = EActorType.EActor_Item;
        m_AssetType = EAssetType.EAsset_Actor;
        m_LoadResCompleteCallback = callback;
        // Runs last because the load reads the name set above.
        HandleActorResLoad();
        return true;
    }

    public void HandleActorResLoad()
    {
        AddActorElementRes(EActorResType.EActorRes_Prefab, m_ItemPrefab);
        LoadAllActorRes();
    }

    public override SceneObject? OnAssemble(SceneObject parent)
    {
        // Clear releases the reference under this parent, so the latest one is kept even when the
        // model already exists.
        m_Parent = parent;
        if (string.IsNullOrEmpty(m_ItemPrefab))
        {
            return null;
        }

        if (!m_ActorObj.IsAlive())
        {
            m_ActorObj = ActorParts.Get(EActorResType.EActorRes_Prefab, m_ItemPrefab, true) as SceneObject;
            if (!m_ActorObj.IsAlive())
            {
                // Emptied first so that Clear parks null instead of a dead object while still
                // releasing the template reference.
                m_ActorObj = null;
                Clear();
                return null;
            }

            m_ActorObj.SetActive(true);
        }

        return m_ActorObj;
    }

    /// <summary>Parks the model under the item's name and drops the reference; the name stays.</summary>
    public override void Clear()
    {
        if (!string.IsNullOrEmpty(m_ItemPrefab))
        {
            ActorParts.Park(EActorResType.EActorRes_Prefab, m_ItemPrefab, m_ActorObj);
            m_ActorObj = null;
            ActorParts.Release(EActorResType.EActorRes_Prefab, m_ItemPrefab, m_Parent);
        }

        ClearLogic();
    }
}
