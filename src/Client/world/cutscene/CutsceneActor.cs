using System.Numerics;
using Tovrin.Engine;

/// <summary>
/// One actor slot of a cutscene: it makes its character model when the cutscene loads and gives it back when the
/// cutscene ends, so the template stays small. The timeline's animation clips reach it as animation plays.
/// </summary>
public class CutsceneActor : Component, ITimelineAnimationTarget
{
    /// <summary>Cross-fade of an animation the timeline starts.</summary>
    public const float TimelineCrossFade = 0.2f;

    public string m_ActorResName = string.Empty;
    public string m_ActorAnimatorName = string.Empty;
    public SceneObject? m_ActorObj;
    public CharacterInstance? m_CharacterInstance;

    /// <summary>The animator of a model authored into the template; it plays only while no run-time model exists.</summary>
    public Animator? m_Animator;

    public SimpleShadow? m_ProjectorShadow;
    public bool m_LoadResFail;

    /// <summary>Failed, no model, or the model's load has ended either way.</summary>
    public bool isLoaded => m_LoadResFail || !m_CharacterInstance.IsAlive()
        || m_CharacterInstance.actorResLoadType is EActorResLoadType.EActorResLoad_Success or EActorResLoadType.EActorResLoad_Failed;

    /// <summary>The animator a model is built with: the template's own name unless one is given.</summary>
    protected string animatorName => string.IsNullOrEmpty(m_ActorAnimatorName) ? m_ActorResName : m_ActorAnimatorName;

    /// <summary>Gives the model back to the actor factory and forgets it and its shadow.</summary>
    public void Clear()
    {
        if (m_CharacterInstance.IsAlive())
        {
            ActorManager.GetInstance().RemoveActorInstance(m_CharacterInstance);
        }

        m_CharacterInstance = null;
        m_ProjectorShadow?.Dispose();
        m_ProjectorShadow = null;
        m_LoadResFail = false;
    }

    public virtual void PlayAnimation(string animName, float crossFadeTime, float speed, bool restart, int layer)
    {
        if (m_CharacterInstance.IsAlive())
        {
            m_CharacterInstance.PauseAnimation(false);
            m_CharacterInstance.PlayAnimation(animName, crossFadeTime, speed, restart, 0f);
        }
        else if (m_Animator.IsAlive())
        {
            m_Animator.Enabled = true;
            m_Animator.Play(animName, layer, 0f);
        }
    }

    public void StopAnimation(string animName)
    {
        if (m_CharacterInstance.IsAlive())
        {
            m_CharacterInstance.PauseAnimation(true);
        }
        else if (m_Animator.IsAlive())
        {
            m_Animator.Enabled = false;
        }
    }

    /// <summary>With a model: its shadow, and ready. The derived actors build theirs.</summary>
    public virtual bool CreateActorObj()
    {
        CreateShadow();
        return true;
    }

    /// <summary>Only player actors take another look.</summary>
    public virtual bool ReplaceActorObj(CharacterInstance? characterInstance, int style, int occu) => true;

    public virtual void OnUpdate()
    {
        if (m_ProjectorShadow != null && m_CharacterInstance.IsAlive())
        {
            m_ProjectorShadow.OnUpdate(m_CharacterInstance.Transform.LocalRotation);
        }
    }

    void ITimelineAnimationTarget.PlayTimelineClip(string clip, float localTime, float speed) => PlayAnimation(clip, TimelineCrossFade, speed, false, 0);

    void ITimelineAnimationTarget.StopTimelineClip(string clip) => StopAnimation(clip);

    /// <summary>The model stands in the actor's place: its layer, under it, at its origin.</summary>
    protected bool Attach(CharacterInstance? model)
    {
        if (!model.IsAlive())
        {
            m_LoadResFail = true;
            return false;
        }

        m_CharacterInstance = model;
        ObjectCommonUtils.SetObjLayer(model.Owner, Owner.Layer, true);
        model.Transform.SetParent(Transform, false);
        model.Transform.LocalPosition = Vector3.Zero;
        model.Transform.LocalRotation = Quaternion.Identity;
        model.Transform.LocalScale = Vector3.One;
        return true;
    }

    /// <summary>The model stands on a blob shadow of its own, made once.</summary>
    protected void CreateShadow()
    {
        if (m_ProjectorShadow == null && m_CharacterInstance.IsAlive())
        {
            m_ProjectorShadow = new SimpleShadow();
            m_ProjectorShadow.Init(m_CharacterInstance.Transform);
        }
    }

    protected override void OnDestroy()
    {
        if (GameFlags.is_playing)
        {
            Clear();
        }
    }
}
