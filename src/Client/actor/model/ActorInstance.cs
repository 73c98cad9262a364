using System.Numerics;
using Tovrin.Common.Resource;
using Tovrin.Engine;

/// <summary>
/// The visual side of one entity, or of any model the game shows, on an instance object of its own; the assembled
/// model becomes a child of that object. The base keeps what every actor needs whatever its model: the entity it
/// shows, the load state with a one-shot load-finished callback, bones by slot and by name, objects and other
/// actors hung on its bones (requests made before the model exists wait and are carried out when it arrives),
/// aligning its own model on one of its bones, scale and rotation. Animation, material and collision operations
/// are declared here and do nothing; the character instance fills them.
/// </summary>
public abstract class ActorInstance : Component
{
    protected EActorResLoadType m_ActorResLoadType;
    protected CharacterBoneInfo? m_CharacterBoneInfo;
    protected bool m_IsFake;
    protected bool m_IsAvatar;
    protected float m_Scale = 1f;

    /// <summary>Raised by the character instance when a collider of the trigger layer enters.</summary>
    public Action? onTriggerEnter;
    public Action? onTriggerExit;

    protected Action<bool>? m_ActorResLoadedComplete;
    protected SceneObject? m_ActorObj;
    protected int m_EntityID;
    protected EEntityType m_EntityType = EEntityType.None;
    protected float m_JiFeiHeight;
    protected BoxCollider? m_BoxCollider;
    protected readonly List<WaitAttachObject> m_WaitAttachObjectList = [];
    protected readonly List<ActorInstance> m_AttachingInstanceList = [];
    protected readonly List<int> m_WaitOffsetBoneIndexList = [];
    protected readonly List<string> m_WaitOffsetBoneNameList = [];

    public EActorResLoadType actorResLoadType => m_ActorResLoadType;

    /// <summary>The instance stands as a placeholder: no model is loaded or shown for it.</summary>
    public bool isFake => m_IsFake;

    /// <summary>The model, or none before it is assembled.</summary>
    public SceneObject? actorObj => m_ActorObj;

    public int entityID { get => m_EntityID; set => m_EntityID = value; }

    public EEntityType entityType { get => m_EntityType; set => m_EntityType = value; }

    /// <summary>The entity's knock-up height, read when objects are hung on the actor.</summary>
    public float jifei_height { get => m_JiFeiHeight; set => m_JiFeiHeight = value; }

    /// <summary>The instance object's transform.</summary>
    public Transform trans => Transform;

    /// <summary>The model's animator, none without a model.</summary>
    public Animator? animator => m_ActorObj.IsAlive() ? m_ActorObj.GetComponent<Animator>() : null;

    /// <summary>The instance object's trigger box, made on first use.</summary>
    public BoxCollider boxCollider
    {
        get
        {
            if (!m_BoxCollider.IsAlive())
            {
                m_BoxCollider = GetComponent<BoxCollider>() ?? Owner.AddComponent<BoxCollider>();
                m_BoxCollider.IsTrigger = true;
            }

            return m_BoxCollider;
        }
    }

    public virtual bool isVisible => true;

    /// <summary>Resets the instance (the subclasses hand their model back to the part caches first).</summary>
    public virtual void Clear()
    {
        m_ActorResLoadType = EActorResLoadType.EActorResLoad_None;
        m_CharacterBoneInfo = null;
        m_IsFake = false;
        m_IsAvatar = false;
        m_ActorObj = null;
        m_EntityID = 0;
        m_EntityType = EEntityType.None;
        m_Scale = 1f;
        m_ActorResLoadedComplete = null;
        ClearActorAllFx();
        ClearAllAttach();
    }

    public virtual bool PlayAnimation(string animName, float crossFadeTime, float speed, bool restart, float beginTime) => false;

    public virtual bool PlayDongbuAnimation(string animName, float crossFadeTime) => false;

    public virtual bool PlayAnimationByEnd(string animName, float crossFadeTime, float speed, bool restart, bool clearQueue, float beginTime, OnAnimationEnd? onEnd) => false;

    public virtual void PauseAnimation(bool pause)
    {
    }

    public virtual bool IsAnimationPlaying() => false;

    public virtual bool IsAnimationPlaying(string animName, int loopTimes) => false;

    public virtual bool QueueAnimation(string animName, float crossFadeTime, float speed) => false;

    public virtual void SetAnimationEventNotify(Action<string>? notifyFunc)
    {
    }

    public virtual void RegisterAniEvent(string aniName, float eventStartTime, float eventLoopInterval)
    {
    }

    /// <summary>The model is shown in a UI model view; the base does not keep the flag.</summary>
    public virtual void SetAvatar(bool isAvatar)
    {
    }

    public virtual void PlayAlphaEffect(float alpha)
    {
    }

    public virtual void PlayDieEffect(bool start, float elapsedTime)
    {
    }

    public virtual void PlayHitBlinkEffect(Color color, float time)
    {
    }

    public virtual void ClearDieEffect()
    {
    }

    public virtual void ChangeShowState(bool isFake) => m_IsFake = isFake;

    public virtual void InitSimpleAniFsm(int id)
    {
    }

    public virtual void ClearSimpleAniFsm()
    {
    }

    public virtual void InitDongbuSimpleAniFsm(int id, string db_name)
    {
    }

    /// <summary>The first transform of the model with that name (inactive ones too); the instance object's when none.</summary>
    public virtual Transform? GetBoneByName(string boneName) => GetBoneByNameEx(boneName) ?? Transform;

    /// <summary>As <see cref="GetBoneByName"/>, none when the model or the bone is missing.</summary>
    public virtual Transform? GetBoneByNameEx(string boneName) =>
        string.IsNullOrEmpty(boneName) || !m_ActorObj.IsAlive() ? null : BoneLookup.Find(m_ActorObj.Transform, boneName);

    public virtual void SetBoxCollider(Vector3 center, Vector3 size)
    {
    }

    public virtual void SetControllerBound(Vector3 center, float radius, float height, float skinWidth)
    {
    }

    public virtual void DisableControllerBound()
    {
    }

    public virtual Vector3 MoveTo(Vector3 pos) => pos;

    public virtual CollisionFlags ControllerMoveTo(Vector3 pos, out Vector3 targetPos)
    {
        targetPos = Transform.Position;
        return CollisionFlags.None;
    }

    /// <summary>Stores the load-finished callback in place of an earlier one, then fires it when the load has ended.</summary>
    public void AddLoadedCallback(Action<bool>? callback)
    {
        m_ActorResLoadedComplete = callback;
        LoadActorResComplete();
    }

    /// <summary>Once the load has ended, calls the stored callback once (true when the model is in place).</summary>
    public void LoadActorResComplete()
    {
        if (m_ActorResLoadType == EActorResLoadType.EActorResLoad_None || m_ActorResLoadedComplete is not { } callback)
        {
            return;
        }

        m_ActorResLoadedComplete = null;
        callback(m_ActorResLoadType == EActorResLoadType.EActorResLoad_Success);
    }

    /// <summary>The bone holder's bone of a slot; without one, the instance object's transform when <paramref name="includeSelf"/>.</summary>
    public Transform? GetBoneByIndex(int index, bool includeSelf) =>
        m_CharacterBoneInfo.IsAlive() && m_CharacterBoneInfo.GetBoneTrans(index) is { } bone ? bone : includeSelf ? Transform : null;

    public Transform? GetBoneByIndex(EBoneType bone, bool includeSelf) => GetBoneByIndex((int)bone, includeSelf);

    public Vector3 GetHitPos(Vector3 defaultPos) => GetBoneByIndex(EBoneType.UI_Hit_Maozi, true)?.Position ?? defaultPos;

    public Vector3 GetHeadPos(Vector3 defaultPos) => GetBoneByIndex(EBoneType.UI_HeadName, true)?.Position ?? defaultPos;

    public void SetLogicScale(float scale) => Transform.LocalScale = new Vector3(scale, scale, scale);

    /// <summary>The model's own scale, as last set (applied to the model when it is there).</summary>
    public float scale => m_Scale;

    public void SetScale(float scale)
    {
        m_Scale = scale;
        if (m_ActorObj.IsAlive())
        {
            m_ActorObj.Transform.LocalScale = new Vector3(scale, scale, scale);
        }
    }

    public void SetRotation(Quaternion rotation) => Transform.Rotation = rotation;

    /// <summary>t 0 snaps to the rotation; otherwise the spherical blend from it towards the current one by t.</summary>
    public void AngleRotation(Quaternion rotation, float t) =>
        Transform.Rotation = t == 0f ? rotation : Quaternion.Slerp(rotation, Transform.Rotation, t);

    /// <summary>Hangs another actor on one of this actor's bones; its own bone of <paramref name="attachBone"/> sits on it.</summary>
    public bool AttachActorInstance(ActorInstance? attachInstance, string attachedBone, Vector3 offset, string attachBone, bool immediately, bool local_offset)
    {
        if (!attachInstance.IsAlive())
        {
            return false;
        }

        m_AttachingInstanceList.Add(attachInstance);
        if (!string.IsNullOrEmpty(attachBone))
        {
            attachInstance.SelfOffsetByBoneName(attachBone);
        }

        return AttachObjcetByBoneName(attachInstance.trans, attachedBone, true, offset, immediately, local_offset);
    }

    /// <summary>Hangs or moves an object to a bone by name; while the model is missing the object waits, parked.</summary>
    public bool AttachObjcetByBoneName(Transform? attachTrans, string attachedBoneName, bool isFollow, Vector3 offset, bool immediately, bool local_offset)
    {
        if (!attachTrans.IsAlive() || m_ActorResLoadType == EActorResLoadType.EActorResLoad_Failed)
        {
            return false;
        }

        if (!m_ActorObj.IsAlive() || m_ActorResLoadType == EActorResLoadType.EActorResLoad_None)
        {
            m_WaitAttachObjectList.Add(new WaitAttachObject(attachTrans, attachedBoneName, -1, isFollow, offset, local_offset));
            if (immediately)
            {
                AttachObjectToObject(Transform, attachTrans, offset, false);
            }
            else
            {
                AttachObjectToObject(ActorManager.GetInstance().attachCacheTran, attachTrans, offset, local_offset);
            }

            return false;
        }

        var bone = GetBoneByName(attachedBoneName);
        if (!bone.IsAlive())
        {
            return false;
        }

        return isFollow
            ? AttachObjectToObject(bone, attachTrans, offset, local_offset)
            : MoveObjectToPosition(bone, attachTrans, offset, false, local_offset);
    }

    /// <summary>
    /// Hangs or moves an object to a bone by slot. Slot 0 is done at once even before the model exists; any other
    /// slot waits, parked, while the model is missing or loading.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0060:Remove unused parameter", Justification = "The callers' signature: showing is the object's own business.")]
    public bool AttachObjcetByBoneIndex(Transform? attachTrans, int attachedBoneIndex, bool isFollow, Vector3 offset, bool force_show)
    {
        if (!attachTrans.IsAlive())
        {
            return false;
        }

        if ((attachedBoneIndex != 0 && !m_ActorObj.IsAlive()) || (m_ActorObj.IsAlive() && m_ActorResLoadType == EActorResLoadType.EActorResLoad_None))
        {
            m_WaitAttachObjectList.Add(new WaitAttachObject(attachTrans, "", attachedBoneIndex, isFollow, offset, false));
            AttachObjectToObject(ActorManager.GetInstance().attachCacheTran, attachTrans, Vector3.Zero, false);
            return false;
        }

        var bone = GetBoneByIndex(attachedBoneIndex, true);
        if (!bone.IsAlive())
        {
            return false;
        }

        return isFollow
            ? AttachObjectToObject(bone, attachTrans, offset, false)
            : MoveObjectToPosition(bone, attachTrans, offset, false, false);
    }

    /// <summary>Parents <paramref name="attachTrans"/> under <paramref name="attachedTrans"/> at the offset, unturned and unscaled.</summary>
    public static bool AttachObjectToObject(Transform? attachedTrans, Transform? attachTrans, Vector3 offset, bool local_offset)
    {
        if (!attachedTrans.IsAlive() || !attachTrans.IsAlive())
        {
            return false;
        }

        attachTrans.SetParent(attachedTrans, true);
        if (local_offset)
        {
            attachTrans.LocalPosition = offset;
        }
        else
        {
            attachTrans.Position = attachedTrans.Position + offset;
        }

        attachTrans.LocalRotation = Quaternion.Identity;
        attachTrans.LocalScale = Vector3.One;
        return true;
    }

    /// <summary>Moves an object to the target (and to its rotation when asked) without parenting it.</summary>
    public static bool MoveObjectToPosition(Transform? targetTrans, Transform? moveTrans, Vector3 offset, bool isFollowRotate, bool local_offset)
    {
        if (!targetTrans.IsAlive() || !moveTrans.IsAlive())
        {
            return false;
        }

        if (local_offset)
        {
            moveTrans.LocalPosition = offset;
        }
        else
        {
            moveTrans.Position = targetTrans.Position + offset;
        }

        if (isFollowRotate)
        {
            moveTrans.Rotation = targetTrans.Rotation;
        }

        return true;
    }

    public bool MoveObjectToSelfPos(Transform? moveTrans, Vector3 offset, Quaternion rotation)
    {
        if (!moveTrans.IsAlive())
        {
            return false;
        }

        moveTrans.Position = Transform.Position + offset;
        moveTrans.Rotation = rotation;
        return true;
    }

    public bool SelfOffsetByBoneName(string attachBoneName)
    {
        if (string.IsNullOrEmpty(attachBoneName))
        {
            return false;
        }

        if (m_ActorObj.IsAlive())
        {
            return SelfOffset(GetBoneByName(attachBoneName));
        }

        m_WaitOffsetBoneNameList.Add(attachBoneName);
        return false;
    }

    public bool SelfOffsetByBoneIndex(int index)
    {
        if (m_ActorObj.IsAlive())
        {
            return SelfOffset(GetBoneByIndex(index, true));
        }

        m_WaitOffsetBoneIndexList.Add(index);
        return false;
    }

    /// <summary>Places the model so that <paramref name="boneTrans"/> sits at the instance object's position with its rotation.</summary>
    public bool SelfOffset(Transform? boneTrans)
    {
        if (!boneTrans.IsAlive() || !m_ActorObj.IsAlive())
        {
            return false;
        }

        var model = m_ActorObj.Transform;
        model.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        m_ActorObj.SetActive(true);
        var scale = model.LocalScale;
        var q = Quaternion.Inverse(boneTrans.Rotation) * Transform.Rotation;
        model.Rotation = Transform.Rotation * q;
        model.LocalScale = scale;
        var p = Transform.InverseTransformPoint(boneTrans.Position);
        model.LocalPosition = -p;
        return true;
    }

    /// <summary>Carries out the queued alignments once a model is in place.</summary>
    public void DelaySelfOffsetMove()
    {
        if (!m_ActorObj.IsAlive() || m_ActorResLoadType != EActorResLoadType.EActorResLoad_Success)
        {
            return;
        }

        foreach (var index in m_WaitOffsetBoneIndexList)
        {
            SelfOffset(GetBoneByIndex(index, true));
        }

        m_WaitOffsetBoneIndexList.Clear();
        foreach (var name in m_WaitOffsetBoneNameList)
        {
            if (!string.IsNullOrEmpty(name))
            {
                SelfOffset(GetBoneByName(name));
            }
        }

        m_WaitOffsetBoneNameList.Clear();
    }

    /// <summary>Carries out the queued attachments once a model is in place; objects gone meanwhile are skipped.</summary>
    public void ProcessWaitAttachObject()
    {
        if (!m_ActorObj.IsAlive() || m_ActorResLoadType != EActorResLoadType.EActorResLoad_Success)
        {
            return;
        }

        foreach (var wait in m_WaitAttachObjectList.ToArray())
        {
            if (wait?.m_AttachTrans is not { } target || !target.IsAlive())
            {
                continue;
            }

            if (wait.temDisable)
            {
                target.Owner.SetActive(true);
            }

            var bone = string.IsNullOrEmpty(wait.m_BoneName) ? GetBoneByIndex(wait.m_PointIndex, true) : GetBoneByName(wait.m_BoneName);
            if (!bone.IsAlive())
            {
                continue;
            }

            if (wait.m_IsFollow)
            {
                AttachObjectToObject(bone, target, wait.m_Offset, wait.mLocalOffset);
            }
            else
            {
                target.Position = bone.Position + wait.m_Offset;
            }
        }

        m_WaitAttachObjectList.Clear();
    }

    public bool RemoveWaitProcessObject(Transform? attachTrans)
    {
        int index = m_WaitAttachObjectList.FindIndex(w => w != null && ReferenceEquals(w.m_AttachTrans, attachTrans));
        if (index < 0)
        {
            return false;
        }

        m_WaitAttachObjectList.RemoveAt(index);
        return true;
    }

    /// <summary>Detaches one attached actor and puts it back under the actor root.</summary>
    public bool UnattachInstance(ActorInstance? attachInstance)
    {
        if (!attachInstance.IsAlive())
        {
            return false;
        }

        m_AttachingInstanceList.Remove(attachInstance);
        RemoveWaitProcessObject(attachInstance.trans);
        attachInstance.Reset();
        ActorManager.GetInstance().AddToRoot(attachInstance);
        return true;
    }

    /// <summary>Removes (destroys) every attached actor and empties the attachment queue.</summary>
    public bool UnattachAll()
    {
        foreach (var attached in m_AttachingInstanceList.ToArray())
        {
            if (attached.IsAlive())
            {
                RemoveWaitProcessObject(attached.trans);
                ActorManager.GetInstance().RemoveActorInstance(attached);
            }
        }

        m_AttachingInstanceList.Clear();
        m_WaitAttachObjectList.Clear();
        return true;
    }

    public bool IsInstanceAttach(ActorInstance? actor) => actor != null && m_AttachingInstanceList.Contains(actor);

    /// <summary>Removes the attached effects of this actor and of each actor attached to it.</summary>
    public void ClearActorAllFx()
    {
        AttachedFxManager.GetInstance().RemoveActorFx(this);
        foreach (var attached in m_AttachingInstanceList)
        {
            if (attached.IsAlive())
            {
                AttachedFxManager.GetInstance().RemoveActorFx(attached);
            }
        }
    }

    public void ClearAllAttach()
    {
        ReleaseParked();
        UnattachAll();
        m_WaitAttachObjectList.Clear();
        m_WaitOffsetBoneIndexList.Clear();
        m_WaitOffsetBoneNameList.Clear();
    }

    /// <summary>
    /// Objects still waiting for this actor's model, hidden in the attach cache, would stay hidden there for good
    /// once the actor lets go of them: they are destroyed with the wait.
    /// </summary>
    private void ReleaseParked()
    {
        if (!ActorManager.GetInstance().hasAttachCache)
        {
            return;
        }

        var cache = ActorManager.GetInstance().attachCacheTran;
        foreach (var wait in m_WaitAttachObjectList)
        {
            if (wait?.m_AttachTrans is { } t && t.IsAlive() && ReferenceEquals(t.Parent, cache))
            {
                t.SetParent(null, false);
                SceneObject.Destroy(t.Owner);
            }
        }
    }

    /// <summary>The model back at the instance object's origin, unturned; the instance object unscaled.</summary>
    public void Reset()
    {
        if (m_ActorObj.IsAlive())
        {
            m_ActorObj.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        }

        Transform.LocalScale = Vector3.One;
    }

    protected override void OnDestroy()
    {
        if (GameFlags.is_playing)
        {
            Clear();
        }
    }
}
