/*
 * Adds timed events to the clips of the object's own controller and passes them to one handler.
 * Init must run first, since registration returns without effect while no animator is held. The
 * events carry the clip name they were registered under, and when the animator raises one,
 * OnAnimationEvent checks the function name and hands that string to the handler.
 */
using Tovrin.Engine;

/// <summary>Raises timed clip events on a model that plays its own controller (static animation).</summary>
public class AnimationEventControl : Component, IAnimationEventReceiver
{
    public const string EventFunction = "ActionAniEvent";

    private Action<string>? m_AniEventHandler;
    private Animator? m_Animator;

    public Action<string>? aniEventHandler
    {
        get => m_AniEventHandler;
        set => m_AniEventHandler = value;
    }

    public void Init() => m_Animator = GetComponent<Animator>();

    /// <summary>Adds events to every clip of the controller with that name that has none from this model yet.</summary>
    public void RegisterAniEventHandler(string? animName, float eventStaTime, float eventLoopInterval)
    {
        if (string.IsNullOrEmpty(animName) || m_Animator == null || m_Animator.RuntimeController == null
            || (eventStaTime < 0.0001f && eventLoopInterval < 0.0001f))
        {
            return;
        }

        foreach (var clip in m_Animator.RuntimeController.AnimationClips)
        {
            if (clip.Name != animName || m_Animator.HasClipEvents(clip))
            {
                continue;
            }

            float length = clip.Length;
            int count = 0;
            for (float t = eventStaTime; t < length && count < AnimatorClipControl.MaxEventsPerClip; count++)
            {
                m_Animator.AddClipEvent(clip, new AnimationEvent(t, EventFunction, animName));
                // An interval of zero pushes t past the clip's end, which leaves a single event.
                // With start 0.5, interval 0.4 and a clip of 1.2 seconds, events fall at 0.5 and
                // 0.9, and 1.3 ends the loop.
                t += eventLoopInterval > 0f ? eventLoopInterval : float.MaxValue;
            }
        }
    }

    public void ActionAniEvent(string eventName) => m_AniEventHandler?.Invoke(eventName);

    public void ClearAniEventHandler() => m_AniEventHandler = null;

    void IAnimationEventReceiver.OnAnimationEvent(in AnimationEvent animationEvent, AnimationClip clip)
    {
        if (animationEvent.FunctionName == EventFunction)
        {
            ActionAniEvent(animationEvent.StringParameter);
        }
    }
}
