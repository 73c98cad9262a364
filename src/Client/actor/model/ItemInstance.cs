using System.Numerics;

/// <summary>The actor of an item model: a dropped item, a weapon model hung on a player. Items do not animate.</summary>
public class ItemInstance : ActorInstance
{
    private ItemAssemble? m_ItemAssemble;

    internal ItemAssemble? itemAssemble => m_ItemAssemble;

    /// <summary>Starts the item build; an empty name is refused and the instance then never loads.</summary>
    public bool CreateItem(string? itemPrefab)
    {
        if (string.IsNullOrEmpty(itemPrefab))
        {
            return false;
        }

        if (ActorAssembleManager.GetInstance().GetActorAssemble(EAssembleType.EAssemble_Item, false) is not ItemAssemble job)
        {
            m_ItemAssemble = null;
            return false;
        }

        m_ItemAssemble = job;
        m_ActorResLoadType = EActorResLoadType.EActorResLoad_None;
        job.Create(itemPrefab, Owner, OnAssembleAction);
        return true;
    }

    /// <summary>The item job's completion: the model under the instance object, on its layer, the queues carried out.</summary>
    public void OnAssembleAction()
    {
        if (m_ItemAssemble == null)
        {
            return;
        }

        var model = m_ItemAssemble.OnAssemble(Owner);
        if (model == null)
        {
            m_ActorResLoadType = EActorResLoadType.EActorResLoad_Failed;
        }
        else
        {
            m_ActorResLoadType = EActorResLoadType.EActorResLoad_Success;
            m_ActorObj = model;
            model.SetActive(true);
            model.Transform.SetParent(Transform, false);
            model.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            model.Transform.LocalScale = new Vector3(m_Scale, m_Scale, m_Scale);
            ObjectCommonUtils.SetObjLayer(model, Owner.Layer, true);
            m_CharacterBoneInfo = model.GetComponent<CharacterBoneInfo>();
            SetAvatar(m_IsAvatar);
            DelaySelfOffsetMove();
            ProcessWaitAttachObject();
        }

        LoadActorResComplete();
    }

    public override void Clear()
    {
        if (m_ItemAssemble != null)
        {
            ActorAssembleManager.GetInstance().RemoveActorAssemble(m_ItemAssemble);
            m_ItemAssemble = null;
        }

        base.Clear();
    }
}
