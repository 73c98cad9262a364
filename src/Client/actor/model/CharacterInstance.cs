/*
 * Keeps one actor's model in step with a resource description. CreateCharacter, ChangeActorRes and
 * ChangeShowState hand the description to an assembly job, and the job calls OnAssembleAction,
 * which puts the built model under this object and restores what was asked for meanwhile. Requests
 * made without a model are therefore recorded in fields (last animation, bone placements, colour
 * overrides, UI-view flag) and applied at assembly. Material effects go through the current job
 * and are dropped when there is no model, so they are not replayed. Clear gives the jobs back and
 * must run before the instance is dropped.
 */
using Tovrin.Common;
using Tovrin.Common.Resource;
using System.Numerics;
using Tovrin.Engine;

/// <summary>
/// The actor of everything with a skeleton that animates: players, the local player, NPCs and monsters, pets,
/// mounts, wings, story actors, UI models. It runs an assembly job to turn a resource description into a model,
/// swaps the model when the description changes (the old model stays shown until the new one is ready), switches
/// between placeholder and model, binds the animation facade to every new model and replays the last requested
/// animation on it, and applies the material effects: hit flash, transparency, death fade to gray, gray weapon,
/// the UI-view flag and configured colour overrides.
/// </summary>
public partial class CharacterInstance : ActorInstance
{
    /// <summary>
    /// These names must match the shader properties exactly, including the one without a leading
    /// underscore. ActorRendererInfo passes over a material that lacks the property, so a wrong
    /// name there shows as a missing effect and raises no error.
    /// </summary>
    public const string AddColorName = "_AddColor";
    public const string AlphaName = "_Alpha";
    public const string GrayFactorName = "_GrayFactor";
    public const string GrayWeaponFactorName = "_GrayWeaponFactor";
    public const string IsAvatarName = "is_avatar";

    /// <summary>
    /// Starts at -1, which marks the layer number as not looked up yet, since valid layer numbers
    /// begin at 0.
    /// </summary>
    private static readonly Owned<int> m_TriggerColliderLayerValue = ActorStatics.Own(-1);

    private PlayerWeaponData? mPlayerWeaponData;
    private AnimatorCullingMode mAnimatorCullingMode = AnimatorCullingMode.AlwaysAnimate;
    private bool m_enablePhysicsBone = true;
    /// <summary>
    /// Tells OnAssembleAction which of the two play calls must replay m_CurLogicPlayAnimName, so it
    /// has to change together with that name.
    /// </summary>
    private bool m_IsLoadDongbuAnim;
    /// <summary>
    /// The last animation asked for, whether or not it could play. Empty means nothing was asked
    /// for, and the first clip of the description is then used.
    /// </summary>
    private string m_CurLogicPlayAnimName = "";
    /// <summary>
    /// Bone placements outlive a model swap: they are found again by bone name on each new model,
    /// and only Clear empties the list.
    /// </summary>
    private readonly List<AttachBoneData> m_AttachBoneList = [];
    private EActorType m_ActorType = EActorType.EActor_Character;
    private EActorPriorityType m_ActorPriorityType = EActorPriorityType.EActorPriority_Character;

    /// <summary>
    /// The caller's own object, not a copy. It is kept while the actor is a placeholder too,
    /// because ChangeShowState builds the missing model from it.
    /// </summary>
    [NotCloned]
    private ActorResInfo? m_ActorResInfo;

    /// <summary>
    /// The job that builds the current or coming model. It stays after the build, because bones,
    /// visibility and material values are all reached through it.
    /// </summary>
    [NotCloned]
    private ActorAssemble? m_ActorAssemble;

    /// <summary>
    /// The previous job, held only while a job of another class loads, so that its model stays on
    /// show. OnAssembleAction gives it back.
    /// </summary>
    [NotCloned]
    private ActorAssemble? m_OldActorAssemble;

    [NotCloned]
    private List<CharacterColorInfo>? mMaterialColorInfo;

    [NotCloned]
    private SimpleAniFsmManager? mSimpleAniFsm;

    [NotCloned]
    private CharacterController? m_CharacterController;

    /// <summary>
    /// Created once and kept for the life of the instance: OnAssembleAction binds it to each new
    /// model with Init, and Clear only empties it.
    /// </summary>
    [NotCloned]
    private readonly CharacterAnimator m_CharacterAnimator = new();

    /// <summary>Master switch of the bone-physics components of player-like models.</summary>
    [OwnedBy<ActorStatics>(true)] public static partial bool s_enablePhysicsBone { get; set; }

    /// <summary>Bone physics for other players and robots too, not only the local player.</summary>
    [OwnedBy<ActorStatics>(false)] public static partial bool s_enablePlayerPhysicsBone { get; set; }

    /// <summary>Hit flash on or off (the device grade's setting).</summary>
    [OwnedBy<ActorStatics>(true)] public static partial bool s_enableHitEffect { get; set; }

    /// <summary>The number of the layer named "User", looked up once.</summary>
    public static int triggerColliderLayer
    {
        get
        {
            // A reference into the stored value, so the assignment below is kept for later reads.
            // A plain local copy would repeat the lookup on each trigger event.
            ref var layer = ref m_TriggerColliderLayerValue.Value;
            if (layer < 0)
            {
                layer = Layers.NameToLayer("User");
            }

            return layer;
        }
    }

    /// <summary>The weapon record of a player model; the simple state machine shows or hides the weapon through it.</summary>
    public PlayerWeaponData? weapon_data { get => mPlayerWeaponData; set => mPlayerWeaponData = value; }

    /// <summary>Handed to the animation facade at each assembly.</summary>
    public AnimatorCullingMode animatorCullingMode { get => mAnimatorCullingMode; set => mAnimatorCullingMode = value; }

    public CharacterAnimator characterAnimator => m_CharacterAnimator;

    /// <summary>The movement capsule of the instance object, found or added on first use.</summary>
    public CharacterController characterController
    {
        get
        {
            // Tests for a live component rather than for null alone, so a capsule that was
            // destroyed is found or added again.
            if (!m_CharacterController.IsAlive())
            {
                m_CharacterController = GetComponent<CharacterController>() ?? Owner.AddComponent<CharacterController>();
            }

            return m_CharacterController;
        }
    }

    /// <summary>Whether bone physics would run on this model's parts (the models carry no bone-physics components to switch).</summary>
    internal bool physicsBoneEnabled => s_enablePhysicsBone && m_enablePhysicsBone
        && (m_EntityType == EEntityType.User || (s_enablePlayerPhysicsBone && m_EntityType is EEntityType.Player or EEntityType.Robot));

    internal ActorAssemble? actorAssemble => m_ActorAssemble;

    internal ActorAssemble? oldActorAssemble => m_OldActorAssemble;

    internal ActorResInfo? actorResInfo => m_ActorResInfo;

    internal EActorPriorityType priorityType => m_ActorPriorityType;

    internal string curLogicPlayAnimName => m_CurLogicPlayAnimName;

    internal IReadOnlyList<AttachBoneData> attachBoneList => m_AttachBoneList;

    /// <summary>
    /// Without a job there is nothing to see, so the answer is false; a placeholder that never
    /// started a build falls in this case.
    /// </summary>
    public override bool isVisible => m_ActorAssemble?.isVisible ?? false;

    /// <summary>The first build: a job of the description's kind, unless the instance stands as a placeholder.</summary>
    public bool CreateCharacter(ActorResInfo? actorResInfo, bool isFake, EActorPriorityType priorityType)
    {
        if (actorResInfo == null)
        {
            m_ActorResLoadType = EActorResLoadType.EActorResLoad_Failed;
            return false;
        }

        // Everything is recorded before the placeholder check, because a later
        // ChangeShowState(false) starts the build from these fields alone.
        m_ActorResInfo = actorResInfo;
        m_ActorType = priorityType == EActorPriorityType.EActorPriority_User ? EActorType.EActor_User : EActorType.EActor_Character;
        m_ActorPriorityType = priorityType;
        m_IsFake = isFake;
        if (isFake)
        {
            // Counts as success although no job was started: the model is built when
            // ChangeShowState(false) is called.
            return true;
        }

        // Picks the job class from the description's own kind. A bare ActorResInfo reports
        // EAssemble_None, so callers pass one of its derived descriptions.
        m_ActorAssemble = ActorAssembleManager.GetInstance().GetActorAssemble(actorResInfo.GetAssembleType(), priorityType == EActorPriorityType.EActorPriority_Story);
        if (m_ActorAssemble == null)
        {
            m_ActorResLoadType = EActorResLoadType.EActorResLoad_Failed;
            return false;
        }

        // The state is reset before Create and not after it, so that if the job calls back within
        // Create, the result set by OnAssembleAction is not overwritten.
        m_ActorResLoadType = EActorResLoadType.EActorResLoad_None;
        m_ActorAssemble.Create(m_ActorType, actorResInfo, Owner, OnAssembleAction, ActorManager.GetActorAssetType(priorityType));
        return true;
    }

    /// <summary>Replaces the model with one of a new description; the old model stays shown until the new one is in place.</summary>
    public bool ChangeActorRes(ActorResInfo? actorResInfo)
    {
        if (actorResInfo == null)
        {
            return false;
        }

        // An animation asked for on the old model is forgotten, since the new description may not
        // have that clip. A caller that wants one must ask again after this call.
        m_IsLoadDongbuAnim = false;
        m_ActorResInfo = actorResInfo;
        m_CurLogicPlayAnimName = "";
        if (m_IsFake)
        {
            // A placeholder needs no model, so both jobs are given back and none is started.
            // Clearing m_ActorObj matters: ChangeShowState(false) would otherwise show the old
            // model again and not build from the new description.
            ActorAssembleManager.GetInstance().RemoveActorAssemble(m_OldActorAssemble);
            ActorAssembleManager.GetInstance().RemoveActorAssemble(m_ActorAssemble);
            m_OldActorAssemble = null;
            m_ActorAssemble = null;
            m_ActorResLoadType = EActorResLoadType.EActorResLoad_None;
            if (m_ActorObj != null)
            {
                // Effects and attached objects come off while m_ActorObj and m_CharacterBoneInfo
                // are still set; only then are the references dropped.
                ClearActorAllFx();
                UnattachAll();
                m_ActorObj = null;
                m_CharacterBoneInfo = null;
            }

            return true;
        }

        var kind = actorResInfo.GetAssembleType();
        // Only the two character kinds can be swapped in. For another kind the method returns
        // false and leaves the running job and the shown model alone.
        if (kind is not (EAssembleType.EAssemble_SimpleCharacter or EAssembleType.EAssemble_Character))
        {
            return false;
        }

        var manager = ActorAssembleManager.GetInstance();
        // A job can be reused only when its class fits the new kind. With no job at all this is
        // false, and a new one is fetched below.
        bool sameClass = m_ActorAssemble != null
            && (kind == EAssembleType.EAssemble_Character ? m_ActorAssemble is CharacterAssemble : m_ActorAssemble is SimpleCharacterAssemble);
        if (sameClass)
        {
            manager.ReEntryActorAssemble(kind, m_ActorAssemble);
        }
        else
        {
            if (m_ActorAssemble != null)
            {
                // A job still waiting has no model on show, so it can go at once; a finished one
                // must stay until its successor is ready. Example: simple A is shown and character
                // B is asked for, so A becomes the old job. If simple C is asked for while B still
                // waits, B is removed, A remains the old job and stays visible until C is
                // assembled.
                if (manager.IsWaitLoading(m_ActorAssemble))
                {
                    manager.RemoveActorAssemble(m_ActorAssemble);
                }
                else
                {
                    // Only one old job is held, so an earlier one is given back before its field
                    // is overwritten; otherwise nothing would refer to it any more.
                    manager.RemoveActorAssemble(m_OldActorAssemble);
                    m_OldActorAssemble = m_ActorAssemble;
                }
            }

            m_ActorAssemble = manager.GetActorAssemble(kind, false);
            if (m_ActorAssemble == null)
            {
                return false;
            }
        }

        // Done for reused and new jobs alike, before Create, so that no effect or attached object
        // still hangs on a model about to be replaced.
        ClearActorAllFx();
        UnattachAll();
        m_ActorResLoadType = EActorResLoadType.EActorResLoad_None;
        m_ActorAssemble!.Create(m_ActorType, actorResInfo, Owner, OnAssembleAction, ActorManager.GetActorAssetType(m_ActorPriorityType));
        return true;
    }

    /// <summary>The job's completion: the model built, put in place, bound to the animation facade and started.</summary>
    public void OnAssembleAction()
    {
        // Clear and a placeholder's ChangeActorRes set the job to null, so a completion that
        // arrives afterwards has nothing to place.
        if (m_ActorAssemble == null)
        {
            return;
        }

        // The old model is given up only now, in the same call that puts the new one in place,
        // which keeps the actor from vanishing while the new parts load.
        if (m_OldActorAssemble != null)
        {
            ActorAssembleManager.GetInstance().RemoveActorAssemble(m_OldActorAssemble);
            m_OldActorAssemble = null;
        }

        var model = m_ActorAssemble.OnAssemble(Owner);
        if (model == null)
        {
            // The state is set before LoadActorResComplete, here and on success, so code run from
            // there reads the final outcome. The call is made on failure as well, so that the end
            // of loading is reported either way.
            m_ActorResLoadType = EActorResLoadType.EActorResLoad_Failed;
            LoadActorResComplete();
            return;
        }

        m_ActorResLoadType = EActorResLoadType.EActorResLoad_Success;
        m_ActorObj = model;
        // The layer may have changed while the job ran, so it is read from the owner now and given
        // to both the renderers and the model object.
        m_ActorAssemble.SetRendererLayer(Owner.Layer);
        model.Layer = Owner.Layer;
        // Parented without keeping the world position, then set to zero offset and no rotation, so
        // the model sits exactly on the actor. Size comes from m_Scale, which may have been set
        // before a model existed.
        model.Transform.SetParent(Transform, false);
        model.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        model.Transform.LocalScale = new Vector3(m_Scale, m_Scale, m_Scale);
        // The actor may have become a placeholder while the job ran; the finished model is then
        // kept but hidden, and ChangeShowState(false) only has to activate it.
        model.SetActive(!m_IsFake);
        m_CharacterBoneInfo = model.GetComponent<CharacterBoneInfo>();
        m_CharacterAnimator.Init(model, m_ActorAssemble.dynamicAnimation, m_ActorAssemble.animatorClipControl, mAnimatorCullingMode);
        // From here on, what was asked for before the model existed is applied. SetAvatar and
        // SetWeaponGray do nothing unless m_ActorObj and the job are set, so these calls cannot
        // move above the assignments.
        SetAvatar(m_IsAvatar);
        DelaySelfOffsetMove();
        ProcessWaitAttachObject();
        SetWeaponGray(0f);
        LoadActorResComplete();
        ChangeMaterialColorInfo();
        // The name is read after LoadActorResComplete, so a play call made from there decides what
        // starts. With clips "idle" and "run" and no request, "idle" plays; after a request for
        // "run", "run" plays. The replay uses no fade, normal speed and the beginning of the clip,
        // whatever the first request said.
        if (string.IsNullOrEmpty(m_CurLogicPlayAnimName))
        {
            if (m_ActorResInfo?.actorAnimationList is { Count: > 0 } list)
            {
                m_CharacterAnimator.PlayAnimation(list[0], 0f, 1f, false, 0f);
            }
        }
        else if (m_IsLoadDongbuAnim)
        {
            m_CharacterAnimator.PlayDongbuAnimation(m_CurLogicPlayAnimName);
        }
        else
        {
            m_CharacterAnimator.PlayAnimation(m_CurLogicPlayAnimName, 0f, 1f, false, 0f);
        }

        // Bone overrides come last, because the bones they name can be found only once the new
        // model is assembled.
        DelaySetAttachBoneParam();
    }

    public override bool PlayAnimation(string animName, float crossFadeTime, float speed, bool restart, float beginTime)
    {
        // Recorded before the placeholder check: a request made while no model is shown returns
        // false, yet its name is there for the next assembly. A null name is stored as empty,
        // which means no request.
        m_CurLogicPlayAnimName = animName ?? "";
        m_IsLoadDongbuAnim = false;
        return !m_IsFake && m_CharacterAnimator.PlayAnimation(animName, crossFadeTime, speed, restart, beginTime);
    }

    public override bool PlayDongbuAnimation(string animName, float crossFadeTime)
    {
        m_CurLogicPlayAnimName = animName ?? "";
        // Sends the replay after the next assembly through PlayDongbuAnimation; the other two play
        // methods set the flag back to false.
        m_IsLoadDongbuAnim = true;
        return !m_IsFake && m_CharacterAnimator.PlayDongbuAnimation(animName);
    }

    public override bool PlayAnimationByEnd(string animName, float crossFadeTime, float speed, bool restart, bool clearQueue, float beginTime, OnAnimationEnd? onEnd)
    {
        // Only the name is kept for a replay. A model assembled later plays the clip through
        // PlayAnimation, without this call's onEnd callback or queue setting.
        m_CurLogicPlayAnimName = animName ?? "";
        m_IsLoadDongbuAnim = false;
        return !m_IsFake && m_CharacterAnimator.PlayAnimationByEnd(animName, crossFadeTime, speed, restart, clearQueue, beginTime, onEnd);
    }

    public override void PauseAnimation(bool pause) => m_CharacterAnimator.PauseAnimation(pause);

    public override bool IsAnimationPlaying() => !m_IsFake && m_CharacterAnimator.IsAnimationPlaying();

    public override bool IsAnimationPlaying(string animName, int loopTimes) => !m_IsFake && m_CharacterAnimator.IsAnimationPlaying(animName, loopTimes);

    /// <summary>
    /// Leaves the recorded name alone, so a queued clip is not the one replayed on a new model.
    /// </summary>
    public override bool QueueAnimation(string animName, float crossFadeTime, float speed) =>
        !m_IsFake && m_CharacterAnimator.QueueAnimation(animName, crossFadeTime, speed);

    public override void SetAnimationEventNotify(Action<string>? notifyFunc) => m_CharacterAnimator.SetAnimationEventNotify(notifyFunc);

    public override void RegisterAniEvent(string aniName, float eventStartTime, float eventLoopInterval)
    {
        if (!string.IsNullOrEmpty(aniName))
        {
            m_CharacterAnimator.RegisterAniEvent(aniName, eventStartTime, eventLoopInterval);
        }
    }

    public override void SetAvatar(bool isAvatar)
    {
        // The flag is stored even without a model, and OnAssembleAction passes it back in here to
        // mark the new model's materials.
        m_IsAvatar = isAvatar;
        if (m_ActorObj.IsAlive() && m_ActorAssemble != null)
        {
            m_ActorAssemble.SetMaterialFloat(IsAvatarName, isAvatar ? 1f : 0f);
        }
    }

    public override void PlayAlphaEffect(float alpha)
    {
        // The alpha is not stored: without a model the call has no effect, and a model assembled
        // later does not receive it.
        if (m_ActorObj.IsAlive() && m_ActorAssemble != null)
        {
            m_ActorAssemble.SetMaterialFloat(AlphaName, alpha);
        }
    }

    /// <summary>Fades to gray: full gray after 0.4 s of the elapsed time.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0060:Remove unused parameter", Justification = "The callers' signature; the fade follows the elapsed time alone.")]
    public override void PlayDieEffect(bool start, float elapsedTime)
    {
        if (m_ActorAssemble == null)
        {
            return;
        }

        // The style marks that a fade was begun; ClearAllSpecialEffect resets the gray factor only
        // when it finds this mark.
        m_ActorAssemble.actorRenderStyle = EActorRenderType.EActorRender_FadeOut;
        // The factor is elapsed seconds times 2.5, held between 0 and 1: 0.2 s gives 0.5, and from
        // 0.4 s on it stays at 1.
        m_ActorAssemble.SetMaterialFloat(GrayFactorName, Math.Clamp(elapsedTime * 2.5f, 0f, 1f));
    }

    /// <summary>Sets the hit colour and schedules its reset to black after <paramref name="time"/> seconds.</summary>
    public override void PlayHitBlinkEffect(Color color, float time)
    {
        SetHitEffectColor(color);
        // The reset is scheduled even if the flash is switched off or no model exists. That does
        // no harm, because OnHitEffectTimeEnd and SetHitEffectColor test again when the time is
        // up.
        J8ClockMgr.GetInstance().Add(time, OnHitEffectTimeEnd);
    }

    public override void ClearDieEffect() => m_ActorAssemble?.SetMaterialFloat(GrayFactorName, 0f);

    public override void ChangeShowState(bool isFake)
    {
        m_IsFake = isFake;
        if (isFake)
        {
            // Hiding keeps the model and its job, so coming back needs no new load. A job still
            // running goes on, and OnAssembleAction leaves its model hidden.
            if (m_ActorObj.IsAlive())
            {
                m_ActorObj.SetActive(false);
            }

            return;
        }

        if (m_ActorObj.IsAlive())
        {
            m_ActorObj.SetActive(true);
            return;
        }

        // No description was ever given, or Clear has dropped it, so there is nothing to build
        // from.
        if (m_ActorResInfo == null)
        {
            return;
        }

        var manager = ActorAssembleManager.GetInstance();
        if (m_ActorAssemble != null)
        {
            // A job without a living model is entered again rather than replaced, so the instance
            // does not hold two jobs for one description.
            manager.ReEntryActorAssemble(m_ActorResInfo.GetAssembleType(), m_ActorAssemble);
        }
        else
        {
            m_ActorAssemble = manager.GetActorAssemble(m_ActorResInfo.GetAssembleType(), false);
            if (m_ActorAssemble == null)
            {
                return;
            }
        }

        m_ActorAssemble.Create(m_ActorType, m_ActorResInfo, Owner, OnAssembleAction, ActorManager.GetActorAssetType(m_ActorPriorityType));
    }

    /// <summary>
    /// The machine runs from Update, so it advances only while this component is updated;
    /// ClearSimpleAniFsm or Clear ends that.
    /// </summary>
    public override void InitSimpleAniFsm(int id) => mSimpleAniFsm = SimpleAniFsmManager.Init(id, this, "");

    public override void ClearSimpleAniFsm()
    {
        mSimpleAniFsm?.Clear();
        mSimpleAniFsm = null;
    }

    public override void InitDongbuSimpleAniFsm(int id, string db_name) => mSimpleAniFsm = SimpleAniFsmManager.Init(id, this, db_name);

    /// <summary>The model's bone of that name from the assembled bone table; the instance object's when missing.</summary>
    public override Transform? GetBoneByName(string boneName) =>
        m_ActorAssemble == null ? base.GetBoneByName(boneName) : m_ActorAssemble.GetBoneByName(boneName) ?? Transform;

    /// <summary>
    /// Gives none for a bone missing from the assembled model, where GetBoneByName falls back to
    /// the actor's own transform. Use this one when the bone will be changed, or a wrong name would
    /// move the whole actor.
    /// </summary>
    public override Transform? GetBoneByNameEx(string boneName) =>
        m_ActorAssemble == null ? base.GetBoneByNameEx(boneName) : m_ActorAssemble.GetBoneByName(boneName);

    public override void SetBoxCollider(Vector3 center, Vector3 size)
    {
        var box = boxCollider;
        box.Enabled = true;
        box.Center = center;
        box.Size = size;
    }

    public override void SetControllerBound(Vector3 center, float radius, float height, float skinWidth)
    {
        // A capsule without radius or height is refused before the property is read, so a bad size
        // neither adds a component nor changes the present one.
        if (radius <= 0f || height <= 0f)
        {
            return;
        }

        var capsule = characterController;
        capsule.Enabled = true;
        capsule.Center = center;
        capsule.Radius = radius;
        capsule.Height = height;
        // A skin width of zero or less means none was given, and the capsule keeps the width it
        // has.
        if (skinWidth > 0f)
        {
            capsule.SkinWidth = skinWidth;
        }
    }

    public override void DisableControllerBound()
    {
        // Reads the field and not the characterController property, which would add a capsule just
        // to switch it off.
        if (m_CharacterController.IsAlive())
        {
            m_CharacterController.Enabled = false;
        }

        if (m_BoxCollider.IsAlive())
        {
            m_BoxCollider.Enabled = false;
        }
    }

    public override Vector3 MoveTo(Vector3 pos)
    {
        // Sets the position directly, with no collision test, so the answer is the given position
        // itself. ControllerMoveTo is the way that can be stopped by obstacles.
        Transform.Position = pos;
        return pos;
    }

    /// <summary>Moves the capsule towards <paramref name="pos"/>; <paramref name="targetPos"/> is where it ended.</summary>
    public override CollisionFlags ControllerMoveTo(Vector3 pos, out Vector3 targetPos)
    {
        var capsule = characterController;
        // Move takes a displacement, not a destination. From x = 1 to x = 4 it is asked for 3; if
        // a wall stops the capsule at x = 3, targetPos reports 3. The position must therefore be
        // read after the move.
        var flags = capsule.Move(pos - Transform.Position);
        targetPos = Transform.Position;
        return flags;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // Only colliders on the "User" layer raise the event, so other objects passing through the
        // trigger go unnoticed. OnTriggerExit uses the same test, which keeps enter and exit
        // paired.
        if (other.Owner.Layer == triggerColliderLayer)
        {
            onTriggerEnter?.Invoke();
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.Owner.Layer == triggerColliderLayer)
        {
            onTriggerExit?.Invoke();
        }
    }

    public void SetElementActive(EActorElementType elementType, bool active) => m_ActorAssemble?.SetElementActive(elementType, active);

    public void SetWeaponGray(float elapsedTime)
    {
        if (m_ActorObj.IsAlive() && m_ActorAssemble != null)
        {
            // The value goes to the material unchanged as the gray factor, unlike PlayDieEffect,
            // which scales and clamps its time. OnAssembleAction passes 0 so that a new model
            // starts with an ungrayed weapon.
            m_ActorAssemble.SetMaterialFloat(GrayWeaponFactorName, elapsedTime);
        }
    }

    public void SetMaterialColorInfo(List<CharacterColorInfo>? info)
    {
        // The caller's list is kept and read again at each assembly. Null or an empty list stops
        // later overrides but does not undo colours already written to the present model.
        mMaterialColorInfo = info;
        // Before the job has loaded, storing the list is enough, since OnAssembleAction applies
        // it.
        if (info is { Count: > 0 } && m_ActorAssemble is { isLoaded: true })
        {
            ChangeMaterialColorInfo();
        }
    }

    public void ChangeMaterialColorInfo()
    {
        if (mMaterialColorInfo is not { Count: > 0 } list || !m_ActorObj.IsAlive() || m_ActorAssemble == null)
        {
            return;
        }

        foreach (var entry in list)
        {
            if (!string.IsNullOrEmpty(entry?.propertyName))
            {
                m_ActorAssemble.SetMaterialColor(entry.propertyName, entry.color);
            }
        }
    }

    public void SetHitEffectColor(Color color)
    {
        if (s_enableHitEffect && m_ActorObj.IsAlive() && m_ActorAssemble != null)
        {
            m_ActorAssemble.SetMaterialColor(AddColorName, color);
        }
    }

    public void OnHitEffectTimeEnd()
    {
        if (s_enableHitEffect)
        {
            SetHitEffectColor(Color.Black);
        }
    }

    public void ClearAllSpecialEffect()
    {
        if (m_ActorAssemble == null)
        {
            return;
        }

        // Written whatever s_enableHitEffect says, so a flash that was showing when the switch
        // went off is removed too. Black adds nothing to the colour, and alpha 1 is fully opaque.
        m_ActorAssemble.SetMaterialColor(AddColorName, Color.Black);
        m_ActorAssemble.SetMaterialFloat(AlphaName, 1f);
        if (m_ActorAssemble.actorRenderStyle == EActorRenderType.EActorRender_FadeOut)
        {
            m_ActorAssemble.actorRenderStyle = EActorRenderType.EActorRender_Normal;
            m_ActorAssemble.SetMaterialFloat(GrayFactorName, 0f);
        }
    }

    /// <summary>Records a local placement override of a bone (one entry per name) and applies every override.</summary>
    public void SetAttachBoneParam(string boneName, Vector3 pos, Vector3 rot, Vector3 scale)
    {
        if (string.IsNullOrEmpty(boneName))
        {
            return;
        }

        // A second call for the same bone overwrites its entry, so the list holds one entry per
        // name and the latest values win.
        var entry = m_AttachBoneList.Find(b => b.boneName == boneName);
        if (entry == null)
        {
            entry = new AttachBoneData { boneName = boneName };
            m_AttachBoneList.Add(entry);
        }

        entry.pos = pos;
        entry.rot = rot;
        entry.scale = scale;
        // Without the bone in place nothing happens yet; the entry waits for the call at the end
        // of OnAssembleAction.
        DelaySetAttachBoneParam();
    }

    public void DelaySetAttachBoneParam()
    {
        foreach (var entry in m_AttachBoneList)
        {
            // An entry whose bone this model lacks is passed over but stays in the list, as a
            // later model may have that bone.
            if (GetBoneByNameEx(entry.boneName) is { } bone)
            {
                bone.LocalPosition = entry.pos;
                bone.LocalEulerAngles = entry.rot;
                bone.LocalScale = entry.scale;
            }
        }
    }

    /// <summary>
    /// A placeholder counts as finished, so code that waits for the end of an animation does not
    /// wait forever on an actor that plays none.
    /// </summary>
    public bool IsAnimationPlayEnd() => m_IsFake || m_CharacterAnimator.IsAnimationPlayEnd();

    public string GetCurPlayAnimationName() => m_IsFake ? "" : m_CharacterAnimator.GetCurPlayAnimationName();

    public string GetCurPlayAnimationInfo() => m_IsFake ? "" : m_CharacterAnimator.GetCurPlayAnimationInfo();

    public void ClearQueueAnimation() => m_CharacterAnimator.ClearQueueAnimation();

    public void ClearAnimationEvent() => m_CharacterAnimator.ClearAnimationEvent();

    /// <summary>Takes effect at the next assembly (the models have no bone-physics components to switch here).</summary>
    public void SetPhysicsBoneEnable(bool enable) => m_enablePhysicsBone = enable;

    public override void Clear()
    {
        mAnimatorCullingMode = AnimatorCullingMode.AlwaysAnimate;
        mSimpleAniFsm = null;
        // Must come before the jobs are given back: it writes through m_ActorAssemble and does
        // nothing once that is null, which would leave the effect values on the renderers.
        ClearAllSpecialEffect();
        var manager = ActorAssembleManager.GetInstance();
        // Both jobs go back, as a swap may be under way with the old model still shown. The fields
        // are then set to null so that a late completion stops at the start of OnAssembleAction.
        manager.RemoveActorAssemble(m_OldActorAssemble);
        manager.RemoveActorAssemble(m_ActorAssemble);
        m_OldActorAssemble = null;
        m_ActorAssemble = null;
        m_CharacterAnimator.Clear();
        m_IsLoadDongbuAnim = false;
        mPlayerWeaponData = null;
        m_CurLogicPlayAnimName = "";
        m_AttachBoneList.Clear();
        m_ActorType = EActorType.EActor_Character;
        m_ActorPriorityType = EActorPriorityType.EActorPriority_Character;
        m_enablePhysicsBone = true;
        // With the description gone, ChangeShowState can no longer build a model; the instance
        // needs CreateCharacter or ChangeActorRes first.
        m_ActorResInfo = null;
        base.Clear();
    }

    protected override void Update() => mSimpleAniFsm?.OnUpdate();
}
