/*
 * Plays clips by name on one model, loading them when asked and fitting them into a limited set of
 * controller states. Init binds the animator and must succeed before PlayAnimation or
 * QueueAnimation has any effect on it. PlayAnimation stores the request in m_CurrentAnimation, and
 * if the clip is not there yet, OnLoadAnimationComplete repeats the request once it is. LateUpdate
 * then watches for the end of the clip, calls the request's onEnd and takes the next queue entry.
 * Clear gives back the clips and resets the player for another Init.
 */
using System.Text;
using Tovrin.Common;
using Tovrin.Common.Resource;
using Tovrin.Engine;

/// <summary>
/// The clip player of a dynamically animated model. Every model shares one base controller with 15 placeholder
/// states ("State1" to "State15", the built-in resource "controller1"); each model gets its own override controller
/// over it, and a clip it is asked to play is loaded on demand through the animation cache and put into a
/// placeholder state. On top: play with cross-fade, a queue of follow-up clips, speed and pause, end callbacks,
/// timed clip events (kept by this player, never added to the shared clip) and loading queries.
/// </summary>
public class AnimatorClipControl : Component, IAnimationEventReceiver
{
    public const string BaseControllerName = "controller1";
    public const string EventFunction = "AniEventNotify";

    /// <summary>At most this many events per clip come from one registration; a finer interval is cut there.</summary>
    internal const int MaxEventsPerClip = 256;

    private const int MaxQueue = 16;

    /// <summary>
    /// Filled by the first Init that finds the resource and shared by later ones, so the base
    /// controller must not be changed through a single model.
    /// </summary>
    private static readonly Owned<RuntimeAnimatorController?> s_baseController = ActorStatics.Own<RuntimeAnimatorController?>(null);

    private string mModelName = "";
    private SceneObject? m_ParentObj;
    private Animator? mAnimator;
    private AnimatorOverrideController? mOverrideController;
    private EActorType m_CurActorType = EActorType.EActor_Character;
    private EAssetType m_AssetType = EAssetType.EAsset_Actor;
    private bool mPause;
    /// <summary>
    /// True until a clip has been started since the last Clear. The first start uses Play, as there
    /// is no earlier clip to blend from.
    /// </summary>
    private bool mFirstPlay = true;
    /// <summary>
    /// Lets CheckEnd see whether an onEnd callback asked for another clip: it is cleared before the
    /// callback and set by PlayAnimation.
    /// </summary>
    private bool mPlayNewAnimation;
    /// <summary>
    /// False once a scan has found all 15 states taken, so GetNextState can go straight to taking a
    /// state from another clip.
    /// </summary>
    private bool mHasEmptyState = true;
    private CurrentAnimation m_CurrentAnimation = new();
    private readonly List<AnimationInfo> m_AnimationInfoList = [];
    private List<QueueAnimationParameter>? m_QueueAnimParameterList;
    private Action? mOnAllAnimationLoaded;
    private Dictionary<string, AnimationEventInfo>? _aniEventMap;
    private Action<string>? _aniEventNotify;
    /// <summary>
    /// Unfinished loads by resource key, kept so that Clear can stop them.
    /// </summary>
    private readonly Dictionary<string, Routine> m_LoadRoutineMap = [];

    /// <summary>Number of play requests, shown in debug texts.</summary>
    public int mPlayAnimationCount;

    public IReadOnlyList<QueueAnimationParameter>? queueAnimParameterList => m_QueueAnimParameterList;

    public Action<string>? AnimationEventNotify
    {
        get => _aniEventNotify;
        set => _aniEventNotify = value;
    }

    /// <summary>The model's animator name, prefix of every clip key.</summary>
    public string modelName => mModelName;

    internal Animator? animator => mAnimator;

    internal IReadOnlyList<AnimationInfo> animationInfos => m_AnimationInfoList;

    /// <summary>Binds the player to its model: the shared base controller and an override controller of its own.</summary>
    public void Init(string modelName, SceneObject? parentObj, EActorType actorType, EAssetType assetType)
    {
        if (string.IsNullOrEmpty(modelName))
        {
            Log.Error("AnimatorClipControl.Init: the model name is empty");
            return;
        }

        // Runs before the fields are overwritten, because releasing the old clips needs the old
        // m_ParentObj.
        Clear();
        mModelName = modelName;
        m_ParentObj = parentObj;
        mAnimator = GetComponent<Animator>();
        if (mAnimator == null)
        {
            return;
        }

        mAnimator.ApplyRootMotion = false;
        m_CurActorType = actorType;
        m_AssetType = assetType;
        ref var shared = ref s_baseController.Value;
        shared ??= BuiltinResources.Load(BaseControllerName) as RuntimeAnimatorController;
        // Without the base controller mOverrideController stays null, and play and queue requests
        // return early.
        if (shared == null)
        {
            return;
        }

        mOverrideController = new AnimatorOverrideController(shared);
        mAnimator.RuntimeController = mOverrideController;
    }

    /// <summary>Records a clip the assembler loaded already: loaded, or failed without a clip.</summary>
    public void AddAnimation(string name, string resourceName, AnimationClip? clip)
    {
        if (string.IsNullOrEmpty(name))
        {
            return;
        }

        var info = GetAnimationInfo(name);
        if (info == null)
        {
            info = new AnimationInfo { name = name };
            m_AnimationInfoList.Add(info);
        }

        info.resourceName = resourceName;
        info.clip = clip;
        info.loadStatus = clip == null ? LOAD_STATUS.FAILED : LOAD_STATUS.SUCCESS;
        AttachEvents(info);
    }

    public AnimationInfo? GetAnimationInfo(string? name)
    {
        foreach (var info in m_AnimationInfoList)
        {
            if (info.name == name)
            {
                return info;
            }
        }

        return null;
    }

    public void LoadAnimation(List<string>? names)
    {
        foreach (var name in names ?? [])
        {
            LoadAnimation(name);
        }
    }

    /// <summary>The clip's record, its load started when new; none for an empty name or a clip a partial install lacks.</summary>
    public AnimationInfo? LoadAnimation(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        if (GetAnimationInfo(name) is { } known)
        {
            // The events may have been registered after the clip was loaded, so they are tried
            // again on each request for a known clip.
            AttachEvents(known);
            return known;
        }

        if (!EntityResCheckManager.GetInstance().CheckActorAnimRes(mModelName, name))
        {
            return null;
        }

        var info = new AnimationInfo { name = name, resourceName = mModelName + "/" + name, loadStatus = LOAD_STATUS.LOADING };
        // The record goes into the list before the load starts and before PlayAnimation below,
        // since both the completion handler and the nested LoadAnimation call look it up there.
        m_AnimationInfoList.Add(info);
        if (!m_LoadRoutineMap.ContainsKey(info.resourceName))
        {
            var routine = ActorParts.Load(EActorResType.EActorRes_Animation, info.resourceName, m_ParentObj, m_CurActorType, m_AssetType, OnLoadAnimationComplete);
            // A load that is already done is left out, as there is nothing for Clear to stop.
            if (routine != null && !routine.IsDone)
            {
                m_LoadRoutineMap[info.resourceName] = routine;
            }
        }

        // While no request has been made, the first clip loaded also becomes the first one played,
        // with default parameters.
        if (string.IsNullOrEmpty(m_CurrentAnimation.param.name))
        {
            PlayAnimation(new PlayAnimationParameter { name = name });
        }

        return info;
    }

    /// <summary>
    /// Makes the clip the current one. Asking again for the current clip without restart replaces
    /// the parameters and lets the clip run on. Otherwise the earlier request's onEnd is called
    /// with false, the clip gets a state if it has none, and it is started directly or by
    /// cross-fade.
    /// </summary>
    public void PlayAnimation(PlayAnimationParameter param)
    {
        mPause = false;
        mPlayNewAnimation = true;
        mPlayAnimationCount++;
        if (mAnimator == null || mOverrideController == null || string.IsNullOrEmpty(param.name))
        {
            return;
        }

        if (param.clearQueue)
        {
            m_QueueAnimParameterList?.Clear();
        }

        float duration = 0f;
        if (m_CurrentAnimation.isValid)
        {
            var current = m_CurrentAnimation.info!;
            if (current.name == param.name && !param.restart)
            {
                // The same clip goes on for a new request, so a differing earlier callback is told
                // false. It is removed before the call so that a PlayAnimation made inside it does
                // not call it again, and info is put back in case the callback changed the current
                // clip.
                if (m_CurrentAnimation.param.onEnd != param.onEnd && m_CurrentAnimation.param.onEnd is { } replaced)
                {
                    m_CurrentAnimation.param.onEnd = null;
                    replaced(mModelName, current.name, false);
                    m_CurrentAnimation.info = current;
                }

                m_CurrentAnimation.param = param;
                UpdateSpeed();
                return;
            }

            float length = current.clip?.Length ?? 0f;
            // Turns the fade from seconds into a fraction of the current clip's length, scaled by
            // its speed. A fade of 0.3 seconds from a clip of 1.5 seconds at speed 2 gives 0.3 /
            // 1.5 * 2 = 0.4. Without a clip or a length the result is 0, which also avoids
            // dividing by zero.
            duration = current.clip != null && length > 0f
                ? Math.Clamp(param.transitionSeconds / length * m_CurrentAnimation.param.speed, 0f, 1f)
                : 0f;
        }
        else
        {
            m_CurrentAnimation.info = LoadAnimation(param.name);
        }

        // Cleared first, so that a nested PlayAnimation does not call it a second time. The
        // assignments that follow overwrite any request the callback makes, so the outer request
        // wins.
        if (m_CurrentAnimation.param.onEnd is { } previous)
        {
            m_CurrentAnimation.param.onEnd = null;
            previous(mModelName, m_CurrentAnimation.info?.name ?? "", false);
        }

        m_CurrentAnimation.param = param;
        var record = LoadAnimation(param.name);
        m_CurrentAnimation.info = record;
        // The request stays in m_CurrentAnimation even though nothing starts here.
        // OnLoadAnimationComplete starts it when the clip arrives, and OnEnable when the object
        // becomes active again.
        if (record == null || record.clip == null || !Owner.ActiveInHierarchy)
        {
            return;
        }

        // Must be read before the controller is reassigned below, because this state is put back
        // afterwards. During a transition the state being faded to is taken, as that is the one
        // the model is moving into.
        var before = mAnimator.IsInTransition(0) ? mAnimator.GetNextAnimatorStateInfo(0) : mAnimator.GetCurrentAnimatorStateInfo(0);
        bool swapped = false;
        if (record.state == null)
        {
            record.state = GetNextState();
            if (record.state == null)
            {
                Log.Error("Animator has no state");
                return;
            }

            // The override is changed while the controller is detached and then assigned again.
            // Update(0f) applies the change at once without advancing time, so the calls below
            // work on the new binding.
            mAnimator.RuntimeController = null;
            mOverrideController[record.state.name] = record.clip;
            mAnimator.RuntimeController = mOverrideController;
            mAnimator.Update(0f);
            swapped = true;
        }

        record.accessTime = Time.GameTime;
        if (mFirstPlay)
        {
            mAnimator.Play(record.state.hash, 0, param.beginTime);
            if (swapped)
            {
                mAnimator.Update(0f);
            }

            mFirstPlay = false;
        }
        else
        {
            if (swapped)
            {
                // Puts the earlier state back at its earlier position after the swap, so that the
                // cross-fade starts from the pose the model had.
                mAnimator.Play(before.ShortNameHash, 0, before.NormalizedTime);
                mAnimator.Update(0f);
            }

            mAnimator.CrossFade(record.state.hash, duration, 0, param.beginTime);
            if (swapped)
            {
                mAnimator.Update(0f);
                // If the cross-fade has not begun a transition after the swap, the new state is
                // played directly, so the model does not stay in the old one.
                if (!mAnimator.IsInTransition(0))
                {
                    mAnimator.Play(record.state.hash, 0, 0f);
                    mAnimator.Update(0f);
                }
            }
        }

        UpdateSpeed();
    }

    public void QueueAnimation(QueueAnimationParameter param)
    {
        if (mAnimator == null || mOverrideController == null || string.IsNullOrEmpty(param.name))
        {
            return;
        }

        // With nothing valid to wait for, the entry skips the queue and plays at once.
        if (!m_CurrentAnimation.isValid)
        {
            PlayAnimation(FromQueue(param));
            return;
        }

        // Starts the load now, so that the clip can be ready when its turn comes. CheckEnd also
        // relies on the record this creates.
        LoadAnimation(param.name);
        var queue = m_QueueAnimParameterList ??= [];
        // Compares with the last entry alone. With A and B queued, a new B replaces the old one,
        // while a new A is added as the third entry.
        if (queue.Count > 0 && param.removeDuplicate && queue[^1].name == param.name)
        {
            queue[^1] = param;
            return;
        }

        if (queue.Count >= MaxQueue)
        {
            Log.Error("Queue animations's count should be less than 16 : " + param.name);
            return;
        }

        queue.Add(param);
    }

    public void ClearQueueAnimation() => m_QueueAnimParameterList?.Clear();

    public void ClearQueue() => ClearQueueAnimation();

    public void Pause(bool pause)
    {
        if (mPause != pause)
        {
            mPause = pause;
            UpdateSpeed();
        }
    }

    public bool IsPause() => mPause;

    /// <summary>Switches the animator off (time stands still) or on, without touching the speed.</summary>
    public void PauseAnimation(bool pause)
    {
        if (mAnimator != null)
        {
            // Ready needs an enabled animator, so while it is switched off IsPlaying gives false
            // and IsPlayEnd gives true. Pause sets the speed to zero instead and leaves both
            // queries working.
            mAnimator.Enabled = !pause;
        }
    }

    public bool IsPlaying() =>
        Ready() && mAnimator!.GetCurrentAnimatorStateInfo(0).NormalizedTime < 1f;

    /// <summary>
    /// Tells whether the named clip is current and still within the given number of passes. A
    /// request that is loading or in transition counts as playing.
    /// </summary>
    public bool IsPlaying(string? aniName, int loopTimes)
    {
        if (!Ready() || m_CurrentAnimation.info?.name != aniName || aniName == null)
        {
            return false;
        }

        if (mAnimator!.IsInTransition(0) || m_CurrentAnimation.info!.loadStatus == LOAD_STATUS.LOADING)
        {
            return true;
        }

        var clip = m_CurrentAnimation.info.clip;
        if (clip == null)
        {
            return false;
        }

        float time = mAnimator.GetCurrentAnimatorStateInfo(0).NormalizedTime;
        // Zero or less means no limit, so a looping clip counts as playing for as long as it is
        // current.
        if (loopTimes <= 0)
        {
            return clip.IsLooping || time < 1f;
        }

        // The whole part of the normalized time counts finished passes: with loopTimes 3, a
        // looping clip at 2.4 is still playing and at 3.0 is not. A clip that does not loop ends
        // at 1 whatever loopTimes says.
        return clip.IsLooping ? time < loopTimes : time < 1f;
    }

    public bool IsPlayEnd() => !Ready() || mAnimator!.GetCurrentAnimatorStateInfo(0).NormalizedTime > 1f;

    public string? GetCurrentAnimationName() => m_CurrentAnimation.info?.name;

    public CurrentAnimation GetCurrentAnimation() => m_CurrentAnimation;

    /// <summary>
    /// Failed loads count as finished, so a missing clip does not hold the callback back. An empty
    /// list gives true.
    /// </summary>
    public bool IsAllAnimationLoaded()
    {
        foreach (var info in m_AnimationInfoList)
        {
            if (info.loadStatus == LOAD_STATUS.LOADING)
            {
                return false;
            }
        }

        return true;
    }

    public void SetAllAnimationLoadedCallback(Action? callback)
    {
        // Replaces an earlier callback. If nothing is loading the new one is called before this
        // method returns, so callers must be ready for that.
        mOnAllAnimationLoaded = callback;
        CheckAllLoaded();
    }

    public Action? GetAllAnimationLoadedCallback() => mOnAllAnimationLoaded;

    /// <summary>Registers events for a clip by name: every <paramref name="eventLoopInterval"/> seconds from <paramref name="eventStartTime"/>.</summary>
    public void RegisterAniEvent(string? aniName, float eventStartTime, float eventLoopInterval)
    {
        if (string.IsNullOrEmpty(aniName))
        {
            return;
        }

        (_aniEventMap ??= [])[aniName] = new AnimationEventInfo { aniName = aniName, eventStartTime = eventStartTime, eventLoopInterval = eventLoopInterval };
        if (GetAnimationInfo(aniName) is { clip: { } clip } info && mAnimator != null)
        {
            // This player keeps its own events: new times replace the ones it had for the clip.
            mAnimator.ClearClipEvents(clip);
            // The current clip gets its new events at once. Another loaded clip gets them when
            // LoadAnimation is next called for it, which PlayAnimation does.
            if (m_CurrentAnimation.info == info)
            {
                AttachEvents(info);
            }
        }
    }

    /// <summary>Forgets the registrations; events already attached to loaded clips stay until the clips are cleared.</summary>
    public void ClearAniEvent() => _aniEventMap?.Clear();

    public void AniEventNotify(string eventName) => _aniEventNotify?.Invoke(eventName);

    void IAnimationEventReceiver.OnAnimationEvent(in AnimationEvent animationEvent, AnimationClip clip)
    {
        if (animationEvent.FunctionName == EventFunction)
        {
            AniEventNotify(animationEvent.StringParameter);
        }
    }

    /// <summary>Releases every clip reference, drops the override controller and stops the loads.</summary>
    public void Clear()
    {
        mFirstPlay = true;
        if (mAnimator.IsAlive())
        {
            mAnimator.RuntimeController = null;
            mAnimator.ClearClipEvents();
        }

        mOverrideController = null;
        m_CurActorType = EActorType.EActor_Character;
        m_AssetType = EAssetType.EAsset_Actor;
        // Runs while m_ParentObj and the resource names are still set, since Release needs both.
        // The records are then blanked as well, because GetAnimationInfo hands them out and a
        // caller may still hold one.
        foreach (var info in m_AnimationInfoList)
        {
            if (!string.IsNullOrEmpty(info.resourceName))
            {
                ActorParts.Release(EActorResType.EActorRes_Animation, info.resourceName, m_ParentObj);
            }

            info.Clear();
        }

        m_AnimationInfoList.Clear();
        // A waiting onEnd is dropped here without being called. The registrations in _aniEventMap
        // are kept and apply to clips loaded after the next Init.
        m_CurrentAnimation = new CurrentAnimation();
        m_QueueAnimParameterList?.Clear();
        mHasEmptyState = true;
        m_ParentObj = null;
        if (TovrinGame.Instance != null)
        {
            foreach (var routine in m_LoadRoutineMap.Values)
            {
                CoroutineManager.Instance.StopRoutine(routine);
            }
        }

        m_LoadRoutineMap.Clear();
    }

    /// <summary>The debug text of the current clip and the queue.</summary>
    internal string DebugText()
    {
        var text = new StringBuilder().Append(GetCurrentAnimationName()).Append(' ').Append(mPlayAnimationCount);
        if (m_QueueAnimParameterList != null)
        {
            text.Append(" queue: ");
            foreach (var entry in m_QueueAnimParameterList)
            {
                text.Append(entry.name).Append(' ');
            }
        }

        return text.ToString();
    }

    protected override void OnEnable()
    {
        // The current clip starts again when the model comes back.
        if (m_CurrentAnimation.isValid && m_CurrentAnimation.info!.clip != null)
        {
            var param = m_CurrentAnimation.param;
            // Without restart PlayAnimation would see the same clip as current and just swap
            // parameters. The queue is kept, so the follow-up clips still play.
            param.restart = true;
            param.clearQueue = false;
            PlayAnimation(param);
        }
    }

    protected override void LateUpdate()
    {
        if (mAnimator == null || mOverrideController == null)
        {
            return;
        }

        CheckEnd();
        CheckAllLoaded();
    }

    protected override void OnDestroy() => Clear();

    /// <summary>
    /// Sets restart so that a clip queued after itself plays again, and leaves clearQueue off so
    /// that starting one entry does not drop the rest.
    /// </summary>
    private static PlayAnimationParameter FromQueue(QueueAnimationParameter q) => new()
    {
        name = q.name,
        transitionSeconds = q.transitionSeconds,
        speed = q.speed,
        restart = true,
        clearQueue = false,
        playSeconds = q.playSeconds,
        beginTime = q.beginTime,
        onEnd = q.onEnd,
    };

    private bool Ready() => mAnimator != null && mOverrideController != null && mAnimator.IsActiveAndEnabled;

    /// <summary>
    /// Returns while the current clip still has time to run, then calls onEnd and moves the queue
    /// on. If there is no valid clip, for example after a failed load, the time checks are skipped,
    /// so the callback and the queue are not held up.
    /// </summary>
    private void CheckEnd()
    {
        if (m_CurrentAnimation.isValid)
        {
            var info = m_CurrentAnimation.info!;
            if (mAnimator!.IsInTransition(0) || info.loadStatus == LOAD_STATUS.LOADING || info.clip == null)
            {
                return;
            }

            if (info.state == null)
            {
                Log.Error(info.name + " has no state. This should not happen.");
            }
            else
            {
                var state = mAnimator.GetCurrentAnimatorStateInfo(0);
                float threshold;
                ref var param = ref m_CurrentAnimation.param;
                if (param.playSeconds > 0f && state.Length > 0f)
                {
                    // The requested time as a number of passes. For 2.5 seconds on a 1 second clip
                    // that does not loop, the threshold is 2.5. At normalized time 1 the clip
                    // restarts with 1.5 seconds left, after the next pass with 0.5, and then ends
                    // at 0.5.
                    threshold = param.playSeconds / state.Length;
                    if (threshold > 1f && !info.clip.IsLooping && state.NormalizedTime >= 1f && state.NormalizedTime < threshold)
                    {
                        param.playSeconds -= state.Length;
                        float before = state.NormalizedTime;
                        mAnimator.Play(info.state.hash, 0, 0f);
                        threshold -= before;

                        // The restart is applied at once, so the state read again is the restarted one.
                        mAnimator.Update(0f);
                        state = mAnimator.GetCurrentAnimatorStateInfo(0);
                    }
                }
                else if (param.playSeconds > 0f)
                {
                    // The state has no length to divide by, so one full pass ends the clip.
                    threshold = 1f;
                }
                else
                {
                    // Without a play time a looping clip does not end by itself, so queued clips
                    // wait until another request replaces it.
                    threshold = info.clip.IsLooping ? float.MaxValue : 1f;
                }

                if (state.NormalizedTime < threshold)
                {
                    return;
                }
            }
        }

        mPlayNewAnimation = false;
        if (m_CurrentAnimation.param.onEnd is { } onEnd)
        {
            m_CurrentAnimation.param.onEnd = null;
            onEnd(mModelName, m_CurrentAnimation.info?.name ?? "", true);
            // The callback has already chosen what plays next, so the queue is left for a later
            // end.
            if (mPlayNewAnimation)
            {
                return;
            }
        }

        if (m_QueueAnimParameterList is { Count: > 0 } queue)
        {
            var next = queue[0];
            queue.RemoveAt(0);
            // An entry without a record, such as a clip whose resource check failed, is dropped.
            // The one after it is considered in a later LateUpdate.
            if (GetAnimationInfo(next.name) != null)
            {
                PlayAnimation(FromQueue(next));
            }
        }
    }

    private void CheckAllLoaded()
    {
        if (mOnAllAnimationLoaded is { } callback && IsAllAnimationLoaded())
        {
            // Cleared before the call, so the callback fires once and may itself set a new one.
            mOnAllAnimationLoaded = null;
            callback();
        }
    }

    private void OnLoadAnimationComplete(string key, EActorResType resType)
    {
        m_LoadRoutineMap.Remove(key);
        foreach (var info in m_AnimationInfoList)
        {
            if (info.resourceName != key)
            {
                continue;
            }

            info.clip = ActorParts.Get(EActorResType.EActorRes_Animation, key, false) as AnimationClip;
            info.loadStatus = info.clip == null ? LOAD_STATUS.FAILED : LOAD_STATUS.SUCCESS;
            AttachEvents(info);
            // This is the request that was waiting for the clip. It needs restart, since its name
            // already matches the current clip, and it keeps the entries queued in the meantime.
            if (m_CurrentAnimation.info == info && info.clip != null)
            {
                var param = m_CurrentAnimation.param;
                param.restart = true;
                param.clearQueue = false;
                PlayAnimation(param);
            }

            // Leaving at the first match also matters because PlayAnimation can run callbacks that
            // add records, and a further step over the changed list would throw.
            break;
        }

        CheckAllLoaded();
    }

    /// <summary>Gives this player's events to a loaded clip it has none for yet.</summary>
    private void AttachEvents(AnimationInfo info)
    {
        // Both times at about zero mean no events. A clip that already has events from this player
        // is skipped, so repeated calls do not double them.
        if (info.loadStatus != LOAD_STATUS.SUCCESS || info.clip is not { } clip || mAnimator == null || _aniEventMap == null
            || !_aniEventMap.TryGetValue(info.name, out var registration)
            || !(registration.eventStartTime > 0.0001f || registration.eventLoopInterval > 0.0001f) || mAnimator.HasClipEvents(clip))
        {
            return;
        }

        float length = clip.Length;
        int count = 0;
        // Start 0 and interval 0.5 on a clip of 1.6 seconds give events at 0, 0.5, 1.0 and 1.5. An
        // interval of 0.01 on a 3 second clip is cut after 256 events, at about 2.55.
        for (float t = registration.eventStartTime; t < length && count < MaxEventsPerClip; count++)
        {
            mAnimator.AddClipEvent(clip, new AnimationEvent(t, EventFunction, info.name));
            t += registration.eventLoopInterval > 0f ? registration.eventLoopInterval : float.MaxValue;
        }
    }

    /// <summary>A placeholder state for a clip: a free one, else the least recently started one that is not current.</summary>
    private State? GetNextState()
    {
        if (m_AnimationInfoList.Count == 0)
        {
            mHasEmptyState = true;
            return new State(1);
        }

        if (mHasEmptyState)
        {
            // Marks the ids held by records, with id 1 at index 0, and the lowest unmarked one is
            // handed out.
            Span<bool> used = stackalloc bool[State.MAX_STATE_NUM];
            foreach (var info in m_AnimationInfoList)
            {
                if (info.state is { } state)
                {
                    if (state.id is < 1 or > State.MAX_STATE_NUM)
                    {
                        Log.Error("Animator has unknown state: " + state.id.ToString(System.Globalization.CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        used[state.id - 1] = true;
                    }
                }
            }

            for (int i = 0; i < State.MAX_STATE_NUM; i++)
            {
                if (!used[i])
                {
                    return new State(i + 1);
                }
            }

            mHasEmptyState = false;
        }

        AnimationInfo? oldest = null;
        foreach (var info in m_AnimationInfoList)
        {
            // The smallest accessTime wins, and on equal times the earlier record in the list.
            // PlayAnimation has already made the asking record current, so it is not considered.
            if (info.state != null && info != m_CurrentAnimation.info && (oldest == null || info.accessTime < oldest.accessTime))
            {
                oldest = info;
            }
        }

        if (oldest == null)
        {
            Log.Error("Animator has no available state");
            // Makes the next call scan for free states again instead of relying on this result.
            mHasEmptyState = true;
            return null;
        }

        var taken = oldest.state;
        // The state must belong to one record at a time. The record that loses it keeps its loaded
        // clip and gets a state again through the swap in PlayAnimation when next played.
        oldest.state = null;
        return taken;
    }

    private void UpdateSpeed()
    {
        if (mAnimator == null)
        {
            return;
        }

        // Pause takes precedence over the requested speed, which stays in the request and is
        // applied again on resume. Without a clip the animator's speed is left as it is.
        if (mPause)
        {
            mAnimator.Speed = 0f;
        }
        else if (m_CurrentAnimation.info?.clip != null)
        {
            // A negative speed is raised to 0, so the clip stands still instead of running
            // backwards.
            mAnimator.Speed = Math.Max(0f, m_CurrentAnimation.param.speed);
        }
    }

    /// <summary>A placeholder state of the shared base controller: its id (1 to 15), name and hash.</summary>
    public sealed class State
    {
        /// <summary>
        /// Must match the number of placeholder states in the base controller, because ids up to
        /// this value are turned into state names.
        /// </summary>
        public const int MAX_STATE_NUM = 15;

        public State(int id)
        {
            this.id = id;
            name = "State" + id.ToString(System.Globalization.CultureInfo.InvariantCulture);
            hash = Animator.StringToHash(name);
        }

        public int id { get; }

        public string name { get; }

        public int hash { get; }
    }

    /// <summary>One clip known to this player.</summary>
    public sealed class AnimationInfo
    {
        public string name = "";
        public AnimationClip? clip;

        /// <summary>The cache key: the model name, "/" and the clip name.</summary>
        public string resourceName = "";
        public LOAD_STATUS loadStatus;

        /// <summary>The placeholder state that holds the clip now, or none.</summary>
        public State? state;

        /// <summary>Game time of the last start; the least recent gives its state up first.</summary>
        public float accessTime;

        public void Clear()
        {
            name = "";
            clip = null;
            resourceName = "";
            loadStatus = LOAD_STATUS.NONE;
            state = null;
            accessTime = 0f;
        }
    }

    public enum LOAD_STATUS
    {
        NONE = 0,
        LOADING = 1,
        SUCCESS = 2,
        FAILED = 3,
    }

    /// <summary>The clip playing and the request it plays for.</summary>
    public struct CurrentAnimation
    {
        public AnimationInfo? info;
        public PlayAnimationParameter param;

        public CurrentAnimation()
        {
            info = null;
            param = new PlayAnimationParameter();
        }

        /// <summary>
        /// A clip that is still loading counts as valid, so CheckEnd waits for it and
        /// QueueAnimation queues behind it. A failed record without a clip does not.
        /// </summary>
        public readonly bool isValid => info != null && (info.clip != null || info.loadStatus is LOAD_STATUS.LOADING or LOAD_STATUS.SUCCESS);

        public readonly bool isLooping => info?.clip is { IsLooping: true };
    }
}
