/*
 * Builds a character from one description and keeps the previous model until its replacement is
 * assembled. Create moves the current description to the old slot and requests the new prefab and
 * clips. OnAssemble then releases the old description, takes the new model and binds its clips,
 * while Clear releases whatever is still held. While the old slot is filled, m_ActorObj belongs to
 * that description and the current one holds load references only.
 */
using Tovrin.Common.Resource;
using Tovrin.Engine;

/// <summary>
/// The assembly job of single-template characters (NPCs, monsters, pets, mounts, wings, story actors): a copy of one
/// whole-model template plus the description's clips. Like the multi-part job it keeps the assembled description
/// until the next one is built, and every reference a load counted is dropped exactly once.
/// </summary>
public class SimpleCharacterAssemble : ActorAssemble
{
    private SimpleCharacterResInfo? m_SimpleCharacterResInfo;
    /// <summary>
    /// Filled between Create and the next OnAssemble or Clear. Example: with A assembled, Create(B)
    /// gives old A, current B; Create(C) before assembly drops B and gives old A, current C;
    /// OnAssemble then releases A and builds C.
    /// </summary>
    private SimpleCharacterResInfo? m_OldSimpleCharacterResInfo;

    internal SimpleCharacterResInfo? simpleCharacterResInfo => m_SimpleCharacterResInfo;

    public override bool Create(EActorType actorType, ActorResInfo actorResInfo, SceneObject parent, Action? callback, EAssetType assetType)
    {
        if (actorResInfo is not SimpleCharacterResInfo description || !parent.IsAlive())
        {
            return false;
        }

        if (m_OldSimpleCharacterResInfo == null)
        {
            m_OldSimpleCharacterResInfo = m_SimpleCharacterResInfo;
        }
        else
        {
            // The replaced request was never assembled, so only its references go; the old
            // description keeps its place and its model.
            ClearUnAssembleResRef(ref m_SimpleCharacterResInfo);
        }

        ClearLogic();
        m_SimpleCharacterResInfo = description;
        m_Parent = parent;
        m_ActorType = actorType;
        m_AssetType = assetType;
        m_DynamicAnimation = description.dynamicAnimation;
        m_LoadResCompleteCallback = callback;
        HandleActorResLoad();
        return true;
    }

    public void HandleActorResLoad()
    {
        // With an empty prefab name no load is requested, although Create still returns true.
        if (m_SimpleCharacterResInfo is not { actorPrefab.Length: > 0 } description || !m_Parent.IsAlive())
        {
            return;
        }

        AddActorElementRes(EActorResType.EActorRes_Prefab, description.actorPrefab);
        foreach (var key in ClipKeys(description, description.actorAnimator))
        {
            AddActorElementRes(EActorResType.EActorRes_Animation, key);
        }

        LoadAllActorRes();
    }

    public override SceneObject? OnAssemble(SceneObject parent)
    {
        m_Parent = parent;
        if (m_OldSimpleCharacterResInfo != null)
        {
            // Must precede the model check below: it sets m_ActorObj to null, which forces a new
            // model to be taken. Otherwise the old model would be returned for the new
            // description.
            ClearResRef(ref m_OldSimpleCharacterResInfo);
        }

        if (m_SimpleCharacterResInfo is not { actorPrefab.Length: > 0 } description)
        {
            return null;
        }

        if (!m_ActorObj.IsAlive())
        {
            m_ActorObj = ActorParts.Get(EActorResType.EActorRes_Prefab, description.actorPrefab, true) as SceneObject;
            if (!m_ActorObj.IsAlive())
            {
                // The old slot is empty by now, so Clear releases the current description and
                // empties its slot. Later calls return null until Create supplies another
                // description.
                m_ActorObj = null;
                Clear();
                return null;
            }

            m_ActorObj.SetActive(true);
            m_ActorBoneInfo = m_ActorObj.GetComponent<CharacterBoneInfo>();
            var renderers = m_ActorObj.GetComponentsInChildren<Renderer>(false);
            // The array has one slot per part type, but a single template has no separate parts:
            // all renderers found go into slot 0, and slots 1 and 2 stay null.
            m_ActorRendererInfos = new ActorRendererInfo?[(int)EActorElementType.EActorElement_Count];
            m_ActorRendererInfos[0] = new ActorRendererInfo(renderers);
            LoadAnimation();
        }

        return m_ActorObj;
    }

    public override void LoadAnimation()
    {
        // Without dynamicAnimation neither the base step nor the clip binding runs, and the model
        // keeps its own controller.
        if (m_SimpleCharacterResInfo is not { dynamicAnimation: true } description)
        {
            return;
        }

        base.LoadAnimation();
        BindClips(description, description.actorAnimator);
    }

    public override void Clear()
    {
        // With both slots filled, the old description owns the model and takes the full release,
        // while the current one only gives back references. With the old slot empty, the current
        // description takes the full release.
        if (m_OldSimpleCharacterResInfo != null)
        {
            ClearResRef(ref m_OldSimpleCharacterResInfo);
            if (m_SimpleCharacterResInfo != null)
            {
                ClearUnAssembleResRef(ref m_SimpleCharacterResInfo);
            }
        }
        else if (m_SimpleCharacterResInfo != null)
        {
            ClearResRef(ref m_SimpleCharacterResInfo);
        }

        ClearLogic();
    }

    /// <summary>Releases a held description whose model may exist: the model parked, every reference dropped once.</summary>
    public void ClearResRef(ref SimpleCharacterResInfo? simpleActorResInfo)
    {
        if (simpleActorResInfo is not { } description)
        {
            return;
        }

        // Only what was loaded is released: a model that plays its own controller held no clips.
        ReleaseClips(description, description.actorAnimator);

        if (!string.IsNullOrEmpty(description.actorPrefab))
        {
            ActorParts.Park(EActorResType.EActorRes_Prefab, description.actorPrefab, m_ActorObj);
            ActorParts.Release(EActorResType.EActorRes_Prefab, description.actorPrefab, m_Parent);
        }

        // These fields all describe the model just parked, so they are dropped together; the null
        // m_ActorObj makes the next OnAssemble take a fresh one.
        m_ActorObj = null;
        m_AnimatorClipControl = null;
        m_ActorRendererInfos = null;
        allBoneTrans = null;
        m_ActorBoneInfo = null;
        simpleActorResInfo = null;
    }

    /// <summary>Releases a description that was never assembled; the current model belongs to the held old one.</summary>
    public void ClearUnAssembleResRef(ref SimpleCharacterResInfo? simpleActorResInfo)
    {
        if (simpleActorResInfo is not { } description)
        {
            return;
        }

        // Walks the same keys that HandleActorResLoad requested, so each counted clip is released
        // once.
        foreach (var key in ClipKeys(description, description.actorAnimator))
        {
            ActorParts.Release(EActorResType.EActorRes_Animation, key, m_Parent);
        }

        if (!string.IsNullOrEmpty(description.actorPrefab))
        {
            ActorParts.Release(EActorResType.EActorRes_Prefab, description.actorPrefab, m_Parent);
        }

        // Emptying the caller's slot makes a second call return at once. m_ActorObj and its bone
        // and renderer data stay untouched.
        simpleActorResInfo = null;
    }

}
