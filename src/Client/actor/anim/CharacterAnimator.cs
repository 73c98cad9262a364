using System.Text;
using Tovrin.Engine;

/// <summary>
/// The animation facade of one character instance, bound to each newly assembled model. It hides three ways of
/// animating: dynamic (the model's clip player loads and plays clips by name), static (the model's own controller,
/// clips addressed as its states by name) and motion capture (a clip built from a motion-capture file plays on the
/// legacy player while the animator is switched off). Cross-fade times are milliseconds here.
/// </summary>
public partial class CharacterAnimator
{
    private SceneObject? m_ActorObj;
    private readonly StringBuilder m_TmpSB = new();
    private Animator? m_Animator;
    private Animation? m_Animation;
    private PlayAnimationParameter m_CurLogicPlayAnimParameter = new();

    /// <summary>The last clip asked for, as it was handed to the animator.</summary>
    internal PlayAnimationParameter curLogicPlayAnimParameter => m_CurLogicPlayAnimParameter;
    private bool m_DynamicAnimation = true;
    private bool m_IsUseAnimation;
    private List<QueueAnimationParameter>? m_QueueAnimationParameterList;
    private AnimatorClipControl? m_AnimatorClipControl;
    private AnimationEventControl? m_CharacterAniEvent;

    /// <summary>The device grade's animator culling mode for the models that ask for it.</summary>
    [OwnedBy<ActorStatics>(0)] public static partial int s_AnimatorCullingMode { get; set; }

    public AnimatorClipControl? animatorClipControl => m_AnimatorClipControl;

    /// <summary>The event component of a static model, found or added on first use; none in dynamic animation.</summary>
    public AnimationEventControl? characterAniEvent
    {
        get
        {
            if (m_CharacterAniEvent == null && !m_DynamicAnimation && m_ActorObj.IsAlive())
            {
                m_CharacterAniEvent = m_ActorObj.GetComponent<AnimationEventControl>() ?? m_ActorObj.AddComponent<AnimationEventControl>();
                m_CharacterAniEvent.Init();
            }

            return m_CharacterAniEvent;
        }
    }

    /// <summary>Binds a newly assembled model; queue requests made before are handed to its clip player.</summary>
    public void Init(SceneObject? actorObj, bool dynamicAnimation, AnimatorClipControl? clipControl, AnimatorCullingMode cullingMode)
    {
        if (!actorObj.IsAlive())
        {
            return;
        }

        m_ActorObj = actorObj;
        m_DynamicAnimation = dynamicAnimation;
        m_AnimatorClipControl = clipControl;
        m_CharacterAniEvent = null;
        m_Animator = actorObj.GetComponent<Animator>();
        if (m_Animator != null)
        {
            m_Animator.CullingMode = cullingMode;
        }

        m_Animation = actorObj.GetComponent<Animation>();
        if (string.IsNullOrEmpty(m_CurLogicPlayAnimParameter.name))
        {
            PlayAnimation(m_CurLogicPlayAnimParameter);
        }

        if (m_DynamicAnimation && m_QueueAnimationParameterList != null && m_AnimatorClipControl != null)
        {
            foreach (var queued in m_QueueAnimationParameterList)
            {
                m_AnimatorClipControl.QueueAnimation(queued);
            }

            m_QueueAnimationParameterList = null;
        }
    }

    public bool PlayAnimation(PlayAnimationParameter param)
    {
        m_IsUseAnimation = false;
        if (m_Animation.IsAlive() && m_Animation.Enabled)
        {
            if (m_Animation.IsPlaying())
            {
                m_Animation.Stop();
            }

            m_Animation.Enabled = false;
        }

        if (m_Animator.IsAlive() && !m_Animator.Enabled)
        {
            m_Animator.Enabled = true;
        }

        if (m_DynamicAnimation)
        {
            if (m_AnimatorClipControl == null)
            {
                return false;
            }

            m_AnimatorClipControl.PlayAnimation(param);
            return true;
        }

        if (!m_Animator.IsAlive() || m_Animator.RuntimeController == null || !m_Animator.IsActiveAndEnabled || string.IsNullOrEmpty(param.name)
            || !m_Animator.HasState(0, Animator.StringToHash(param.name)))
        {
            return false;
        }

        m_Animator.Speed = param.speed;
        if (param.transitionSeconds > 0f)
        {
            m_Animator.CrossFadeInFixedTime(param.name, param.transitionSeconds, 0);
        }
        else
        {
            m_Animator.Play(param.name, 0);
        }

        return true;
    }

    /// <summary>Plays a clip by name (cross-fade in milliseconds), remembered as the logical request.</summary>
    public bool PlayAnimation(string? animName, float crossFadeTime, float speed, bool restart, float beginTime) =>
        PlayAnimationByEnd(animName, crossFadeTime, speed, restart, true, beginTime, null);

    public bool PlayAnimationByEnd(string? animName, float crossFadeTime, float speed, bool restart, bool clearQueue, float beginTime, OnAnimationEnd? onEnd)
    {
        if (string.IsNullOrEmpty(animName))
        {
            return false;
        }

        m_CurLogicPlayAnimParameter = new PlayAnimationParameter
        {
            name = animName,
            transitionSeconds = crossFadeTime * 0.001f,
            speed = speed,
            restart = restart,
            clearQueue = clearQueue,
            playSeconds = 0f,
            beginTime = beginTime,
            onEnd = onEnd,
        };
        return PlayAnimation(m_CurLogicPlayAnimParameter);
    }

    private readonly List<(string Key, SceneObject Holder)> m_DongbuClips = [];

    /// <summary>Plays a motion-capture clip on the model's legacy player, the animator switched off meanwhile.</summary>
    public bool PlayDongbuAnimation(string? animName)
    {
        if (string.IsNullOrEmpty(animName) || !m_ActorObj.IsAlive())
        {
            return false;
        }

        m_Animation = m_ActorObj.GetComponent<Animation>() ?? m_ActorObj.AddComponent<Animation>();
        if (m_Animation.GetClip(animName) == null)
        {
            var holder = m_ActorObj.Transform.Parent?.Owner;
            var clip = ActorAnimResManager.instance.LoadDongbuAnim(animName, holder);
            if (clip == null)
            {
                return false;
            }

            if (holder != null)
            {
                m_DongbuClips.Add((animName, holder));
            }

            m_Animation.AddClip(clip, animName);
        }

        m_IsUseAnimation = true;
        m_Animation.Enabled = true;
        if (m_Animator.IsAlive())
        {
            m_Animator.Enabled = false;
        }

        if (m_Animation.IsPlaying())
        {
            m_Animation.Stop();
        }

        return m_Animation.Play(animName);
    }

    /// <summary>Queues a clip after the current one (cross-fade in milliseconds); only in dynamic animation.</summary>
    public bool QueueAnimation(string? animName, float crossFadeTime, float speed)
    {
        if (!m_DynamicAnimation || string.IsNullOrEmpty(animName))
        {
            return false;
        }

        var request = new QueueAnimationParameter
        {
            name = animName,
            transitionSeconds = crossFadeTime * 0.001f,
            speed = speed,
            removeDuplicate = true,
        };
        if (m_AnimatorClipControl != null)
        {
            m_AnimatorClipControl.QueueAnimation(request);
        }
        else
        {
            (m_QueueAnimationParameterList ??= []).Add(request);
        }

        return true;
    }

    public void ClearQueueAnimation()
    {
        m_AnimatorClipControl?.ClearQueueAnimation();
        m_QueueAnimationParameterList = null;
    }

    public void PauseAnimation(bool pause)
    {
        if (m_DynamicAnimation)
        {
            m_AnimatorClipControl?.PauseAnimation(pause);
        }
    }

    public bool IsAnimationPlaying()
    {
        if (m_DynamicAnimation)
        {
            return m_AnimatorClipControl?.IsPlaying() ?? false;
        }

        return m_Animator.IsAlive() && m_Animator.GetCurrentAnimatorStateInfo(0).NormalizedTime < 1f;
    }

    public bool IsAnimationPlaying(string? animName, int loopTimes)
    {
        if (string.IsNullOrEmpty(animName))
        {
            return false;
        }

        if (m_IsUseAnimation)
        {
            return m_Animation.IsAlive() && m_Animation.IsPlaying(animName);
        }

        if (m_DynamicAnimation)
        {
            return m_AnimatorClipControl?.IsPlaying(animName, loopTimes) ?? false;
        }

        if (!StaticReady())
        {
            return false;
        }

        if (m_Animator!.IsInTransition(0))
        {
            return true;
        }

        var state = m_Animator.GetCurrentAnimatorStateInfo(0);
        if (!state.IsName(animName))
        {
            return false;
        }

        return loopTimes > 0 && state.Loop ? state.NormalizedTime < loopTimes : state.NormalizedTime < 1f;
    }

    public bool IsAnimationPlayEnd()
    {
        if (m_DynamicAnimation)
        {
            return m_AnimatorClipControl?.IsPlayEnd() ?? true;
        }

        return !StaticReady() || m_Animator!.GetCurrentAnimatorStateInfo(0).NormalizedTime > 1f;
    }

    public string GetCurPlayAnimationName() =>
        m_DynamicAnimation && m_AnimatorClipControl != null ? m_AnimatorClipControl.GetCurrentAnimationName() ?? "" : "";

    /// <summary>The current clip's name and the play count, then the queued clips once there is a queue.</summary>
    public string GetCurPlayAnimationInfo()
    {
        if (!m_DynamicAnimation || m_AnimatorClipControl == null)
        {
            return "";
        }

        m_TmpSB.Clear();
        m_TmpSB.Append(m_AnimatorClipControl.DebugText());
        return m_TmpSB.ToString();
    }

    public void SetAnimationEventNotify(Action<string>? handler)
    {
        if (m_DynamicAnimation)
        {
            if (m_AnimatorClipControl != null)
            {
                m_AnimatorClipControl.AnimationEventNotify = handler;
            }
        }
        else if (characterAniEvent is { } events)
        {
            events.aniEventHandler = handler;
        }
    }

    public void RegisterAniEvent(string? aniName, float eventStartTime, float eventLoopInterval)
    {
        if (m_DynamicAnimation)
        {
            m_AnimatorClipControl?.RegisterAniEvent(aniName, eventStartTime, eventLoopInterval);
        }
        else
        {
            characterAniEvent?.RegisterAniEventHandler(aniName, eventStartTime, eventLoopInterval);
        }
    }

    public void ClearAnimationEvent()
    {
        m_AnimatorClipControl?.ClearAniEvent();
        m_CharacterAniEvent?.ClearAniEventHandler();
    }

    /// <summary>Lets go of the model: resumes, drops the model and the clip player, forgets requests.</summary>
    public void Clear()
    {
        PauseAnimation(false);
        // Motion-capture clips go back with their model, so the cache can drop them once nobody plays them.
        foreach (var (key, holder) in m_DongbuClips)
        {
            ActorAnimResManager.instance.RemoveActorResRef(key, holder);
        }

        m_DongbuClips.Clear();
        m_ActorObj = null;
        m_AnimatorClipControl = null;
        m_Animator = null;
        m_Animation = null;
        m_CharacterAniEvent = null;
        m_IsUseAnimation = false;
        m_DynamicAnimation = true;
        m_CurLogicPlayAnimParameter = new PlayAnimationParameter();
        m_QueueAnimationParameterList = null;
    }

    private bool StaticReady() => m_Animator.IsAlive() && m_Animator.RuntimeController != null && m_Animator.IsActiveAndEnabled;
}
