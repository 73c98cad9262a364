using Tovrin.Common;
using Tovrin.Common.Resource;
using Tovrin.Engine;

/// <summary>
/// An assembly job: turns one resource description into one model for one actor instance. The base keeps the part
/// resources the job waits for and starts their loads through the part caches (each load counts the instance
/// object once as a user of its key), marks each part loaded as its cache answers, reports completion once, and
/// then serves the model: bones by slot and by name, renderer groups for layers and per-renderer material values,
/// visibility and the clip player of dynamically animated models.
/// </summary>
public abstract class ActorAssemble
{
    protected SceneObject? m_Parent;
    protected SceneObject? m_ActorObj;
    protected EActorType m_ActorType;
    protected EAssetType m_AssetType = EAssetType.EAsset_Actor;
    protected Action? m_LoadResCompleteCallback;
    protected readonly List<ActorElementRes> m_ActorElementResList = [];
    protected readonly List<Routine> m_ActorLoadRoutineList = [];
    protected CharacterBoneInfo? m_ActorBoneInfo;
    protected ActorRendererInfo?[]? m_ActorRendererInfos;
    protected Dictionary<string, Transform>? m_AllBoneTrans;
    protected bool m_DynamicAnimation = true;
    protected AnimatorClipControl? m_AnimatorClipControl;
    protected EActorRenderType m_CurActorRenderStyle;

    public bool dynamicAnimation => m_DynamicAnimation;

    public AnimatorClipControl? animatorClipControl => m_AnimatorClipControl;

    public EActorRenderType actorRenderStyle { get => m_CurActorRenderStyle; set => m_CurActorRenderStyle = value; }

    /// <summary>Every part in the list has answered (whether or not its asset exists); an empty list counts as loaded.</summary>
    public bool isLoaded
    {
        get
        {
            foreach (var res in m_ActorElementResList)
            {
                if (!res.m_Loaded)
                {
                    return false;
                }
            }

            return true;
        }
    }

    public bool isVisible
    {
        get
        {
            foreach (var group in m_ActorRendererInfos ?? [])
            {
                if (group?.isVisible == true)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>The model's bones by object name, built on first use; assigning anything drops the table.</summary>
    public Dictionary<string, Transform>? allBoneTrans
    {
        get
        {
            if (m_AllBoneTrans == null && m_ActorObj.IsAlive())
            {
                if (m_ActorBoneInfo.IsAlive())
                {
                    m_AllBoneTrans = new Dictionary<string, Transform>(StringComparer.Ordinal);
                    foreach (var bone in m_ActorBoneInfo.GetAllBones())
                    {
                        m_AllBoneTrans[bone.Owner.Name] = bone;
                    }
                }
                else
                {
                    m_AllBoneTrans = BoneLookup.Table(m_ActorObj.Transform, firstWins: false);
                }
            }

            return m_AllBoneTrans;
        }

        set => m_AllBoneTrans = null;
    }

    internal SceneObject? model => m_ActorObj;

    internal IReadOnlyList<ActorElementRes> elementResList => m_ActorElementResList;

    internal ActorRendererInfo?[]? rendererInfos => m_ActorRendererInfos;

    public virtual void SetElementActive(EActorElementType elementType, bool active)
    {
    }

    public virtual bool Create(EActorType actorType, ActorResInfo actorResInfo, SceneObject parent, Action? callback, EAssetType assetType) => true;

    /// <summary>Runs the completion callback once.</summary>
    public virtual void OnLoadResComplete()
    {
        var callback = m_LoadResCompleteCallback;
        m_LoadResCompleteCallback = null;
        callback?.Invoke();
    }

    public virtual SceneObject? OnAssemble(SceneObject parent) => null;

    /// <summary>Prepares a dynamically animated model for its clip player: root motion off, controller off, the player found or added.</summary>
    public virtual void LoadAnimation()
    {
        if (!m_ActorObj.IsAlive() || !m_DynamicAnimation || m_ActorObj.GetComponent<Animator>() is not { } animator)
        {
            return;
        }

        animator.ApplyRootMotion = false;
        animator.RuntimeController = null;
        m_AnimatorClipControl = m_ActorObj.GetComponent<AnimatorClipControl>() ?? m_ActorObj.AddComponent<AnimatorClipControl>();
    }

    public virtual void Clear() => ClearLogic();

    /// <summary>The clip keys a description loads: "animator/clip" per clip name, only when dynamic with an animator name.</summary>
    protected static IEnumerable<string> ClipKeys(ActorResInfo description, string? animator)
    {
        if (!description.dynamicAnimation || string.IsNullOrEmpty(animator) || description.actorAnimationList == null)
        {
            yield break;
        }

        foreach (var name in description.actorAnimationList)
        {
            if (!string.IsNullOrEmpty(name))
            {
                yield return animator + "/" + name;
            }
        }
    }

    /// <summary>The clip player takes the animator's clip folder and the description's clips from the animation cache.</summary>
    protected void BindClips(ActorResInfo description, string? animator)
    {
        if (m_AnimatorClipControl == null || string.IsNullOrEmpty(animator))
        {
            return;
        }

        m_AnimatorClipControl.Init(animator, m_Parent, m_ActorType, m_AssetType);
        foreach (var name in description.actorAnimationList ?? [])
        {
            if (!string.IsNullOrEmpty(name))
            {
                var key = animator + "/" + name;
                m_AnimatorClipControl.AddAnimation(name, key, ActorParts.Get(EActorResType.EActorRes_Animation, key, false) as AnimationClip);
            }
        }
    }

    /// <summary>Clips held for a model: the clip player gives them back, else each is released here.</summary>
    protected void ReleaseClips(ActorResInfo description, string? animator)
    {
        if (m_AnimatorClipControl.IsAlive())
        {
            m_AnimatorClipControl.Clear();
            return;
        }

        foreach (var key in ClipKeys(description, animator))
        {
            ActorParts.Release(EActorResType.EActorRes_Animation, key, m_Parent);
        }
    }

    public bool AddActorElementRes(EActorResType eAssetType, string? key)
    {
        if (string.IsNullOrEmpty(key))
        {
            return false;
        }

        m_ActorElementResList.Add(new ActorElementRes { m_ActorResType = eAssetType, m_ResKey = key });
        return true;
    }

    /// <summary>Starts the loads of every part; a part already cached answers inside this call.</summary>
    public bool LoadAllActorRes()
    {
        foreach (var res in m_ActorElementResList.ToArray())
        {
            if (res == null || res.m_ActorResType is < EActorResType.EActorRes_Bone or > EActorResType.EActorRes_Material)
            {
                continue;
            }

            var routine = ActorParts.Load(res.m_ActorResType, res.m_ResKey, m_Parent, m_ActorType, m_AssetType, OnActorResLoaded);
            if (routine != null)
            {
                m_ActorLoadRoutineList.Add(routine);
            }
        }

        return true;
    }

    /// <summary>A cache's answer: the first part of this key and type not loaded yet is now loaded.</summary>
    public void OnActorResLoaded(string key, EActorResType eActorResType)
    {
        if (string.IsNullOrEmpty(key))
        {
            return;
        }

        foreach (var res in m_ActorElementResList)
        {
            if (!res.m_Loaded && res.m_ActorResType == eActorResType && res.m_ResKey == key)
            {
                res.m_Loaded = true;
                return;
            }
        }
    }

    /// <summary>The bone holder's bone of a slot, else the model's root; none without a model.</summary>
    public Transform? GetBoneByIndex(int index) =>
        !m_ActorObj.IsAlive() ? null : m_ActorBoneInfo.IsAlive() && m_ActorBoneInfo.GetBoneTrans(index) is { } bone ? bone : m_ActorObj.Transform;

    public Transform? GetBoneByName(string? boneName) =>
        string.IsNullOrEmpty(boneName) || allBoneTrans is not { } table ? null : table.GetValueOrDefault(boneName);

    public void SetRendererLayer(int layer)
    {
        foreach (var group in m_ActorRendererInfos ?? [])
        {
            group?.SetRendererLayer(layer);
        }
    }

    public void SetMaterialFloat(string name, float value)
    {
        foreach (var group in m_ActorRendererInfos ?? [])
        {
            group?.SetMaterialFloat(name, value);
        }
    }

    public void SetMaterialColor(string name, Color value)
    {
        foreach (var group in m_ActorRendererInfos ?? [])
        {
            group?.SetMaterialColor(name, value);
        }
    }

    /// <summary>Resets the loading side: loads stopped, the part list emptied, the callback dropped; the model stays.</summary>
    public void ClearLogic()
    {
        m_DynamicAnimation = true;
        m_Parent = null;
        m_ActorElementResList.Clear();
        if (TovrinGame.Instance != null)
        {
            foreach (var routine in m_ActorLoadRoutineList)
            {
                CoroutineManager.Instance.StopRoutine(routine);
            }
        }

        m_ActorLoadRoutineList.Clear();
        m_LoadResCompleteCallback = null;
    }
}
