using System.Numerics;
using Tovrin.Common.Resource;
using Tovrin.Common.Config;
using Tovrin.Engine;

/// <summary>The kind of an attached effect, from its record's effect type.</summary>
public enum EEffectType
{
    EEffect_Entity = 0,
    EEffect_World = 1,
    EEffect_UI = 2,
    EEffect_MainCamera = 3,
}

/// <summary>Which of an entity's effects a special effect hides.</summary>
public enum ESpecialEffectLogicType
{
    None = 0,
    Weapon = 1,
}

/// <summary>
/// One configured effect running for the attached-effect manager: it waits for its start, takes an instance
/// from the effect manager, places it, plays it for the record's duration and ends with its instance.
/// </summary>
public abstract class ActiveEffectBase
{
    protected float m_PlayDelay;
    protected bool m_IsStart;
    protected float m_StartTime;
    protected float m_DeleteDelay;
    protected bool mEnableFx = true;
    protected ActorInstance? m_ActorInstance;
    protected ConfEffect? m_ConfEffect;
    protected FxInstance? m_FxInstance;

    public abstract EEffectType type { get; }

    public EFxType fxType { get; set; }

    public float startTime => m_StartTime;

    public int layer { get; set; } = -1;

    public int runtime_id { get; set; }

    public Quaternion rotation { get; set; } = Quaternion.Identity;

    public ActorInstance? actorInstance { get => m_ActorInstance; set => m_ActorInstance = value; }

    public float deleteDelay { get => m_DeleteDelay; set => m_DeleteDelay = value; }

    /// <summary>A static, non-repeating record: it runs out by itself even when its actor goes.</summary>
    public bool isStatic => m_ConfEffect is { is_static: true, fx_RepeatMode: 0 };

    public bool isStart => m_IsStart;

    public ConfEffect? confEffect => m_ConfEffect;

    public FxInstance? fxInstance => m_FxInstance;

    /// <summary>The set the effect was started from (0 for a single record), for callers that look it up.</summary>
    public int animationFxID { get; set; }

    public void Init(ConfEffect confEffect, float delayCreate)
    {
        m_ConfEffect = confEffect;
        var now = Time.GameTime;
        m_StartTime = now + delayCreate;
        m_PlayDelay = now + delayCreate + confEffect.fx_PlayDelay * 0.001f;
        m_IsStart = false;
    }

    public virtual void Reset()
    {
        m_IsStart = false;
        m_PlayDelay = 0f;
        if (m_FxInstance != null)
        {
            if (m_FxInstance.IsAlive() && m_FxInstance.Owner.IsAlive())
            {
                m_FxInstance.Owner.SetActive(true);
                FxManager.GetInstance().AddCache(m_FxInstance, m_DeleteDelay * 0.001f, true);
                if (m_ActorInstance.IsAlive() && this is EntityAttachedEffect
                    {
                        stickMode: EAttachModeType.EAttachMode_UserBone or EAttachModeType.EAttachMode_AttachWeapon,
                    })
                {
                    m_ActorInstance.RemoveWaitProcessObject(m_FxInstance.Transform);
                }
            }

            m_FxInstance = null;
        }

        m_ActorInstance = null;
        m_ConfEffect = null;
        mEnableFx = true;
        animationFxID = 0;
        layer = -1;
        rotation = Quaternion.Identity;
    }

    public virtual void OnUpdate()
    {
    }

    public abstract void CreateFx();

    public virtual void Attach()
    {
    }

    /// <summary>The start check; once started, the following modes re-place every frame.</summary>
    public void Update()
    {
        Check();
        if (m_IsStart)
        {
            OnUpdate();
        }
    }

    public void Check()
    {
        if (m_IsStart || m_ConfEffect == null || Time.GameTime < m_PlayDelay)
        {
            return;
        }

        m_IsStart = true;
        m_DeleteDelay = m_ConfEffect.deleteDelay;
        CreateFx();
        Attach();
        SetEffectActive(mEnableFx, true);
        if (m_FxInstance != null)
        {
            if (m_ConfEffect.fx_RepeatMode != 0)
            {
                m_FxInstance.SetDuration(true, 0f);
            }
            else if (m_ConfEffect.fx_Duration > 0)
            {
                m_FxInstance.SetDuration(false, m_ConfEffect.fx_Duration * 0.001f);
            }

            m_FxInstance.Play();
        }
    }

    public void SetEffectActive(bool active, bool force)
    {
        if (active == mEnableFx && !force)
        {
            return;
        }

        mEnableFx = active;
        if (m_FxInstance.IsAlive() && m_FxInstance.Owner.IsAlive())
        {
            m_FxInstance.Owner.SetActive(active);
        }
    }

    /// <summary>Milliseconds the object lingers after the end: the stored delay, else the instance's time left.</summary>
    public float FxDeleteDelay()
    {
        if (m_FxInstance == null)
        {
            return 0f;
        }

        return m_DeleteDelay > 0f ? m_DeleteDelay : m_FxInstance.GetLeftTime() * 1000f;
    }

    public void Play() => m_FxInstance?.Play();

    public void Stop() => m_FxInstance?.Stop();

    public bool IsEnd() => m_IsStart && (m_FxInstance == null || m_FxInstance.IsEnd());

    protected void TakeInstance(EFxType type) => m_FxInstance = FxManager.GetInstance().GetFxInstance(m_ConfEffect?.fx_Name, type, 0);
}

/// <summary>An effect on an actor: at a bone, at the actor, or following it, by the record's attach mode.</summary>
public sealed class EntityAttachedEffect : ActiveEffectBase
{
    private EAttachModeType _stickMode = EAttachModeType.EAttachMode_None;
    private Vector3 _offset;
    private int _stickBone;

    public override EEffectType type => EEffectType.EEffect_Entity;

    public EAttachModeType stickMode => _stickMode;

    public override void Reset()
    {
        base.Reset();
        _stickMode = EAttachModeType.EAttachMode_None;
        _offset = Vector3.Zero;
        _stickBone = 0;
    }

    public override void CreateFx()
    {
        var conf = m_ConfEffect!;
        _stickMode = (EAttachModeType)conf.fx_StickMode;
        _offset = conf.stickOffestPos;
        _stickBone = conf.fx_StickBone;
        var askType = conf.fixed_type is >= 1 and <= 22 ? (EFxType)conf.fixed_type : fxType;
        TakeInstance(askType);
        if (m_FxInstance != null && layer != -1)
        {
            m_FxInstance.layer = layer;
        }
    }

    public override void Attach()
    {
        if (!m_ActorInstance.IsAlive() || m_FxInstance == null)
        {
            return;
        }

        var mode = Follows(_stickMode) ? EAttachModeType.EAttachMode_BoneUnFollow : _stickMode;
        ClientCommon.Attach(m_ActorInstance, m_FxInstance.Transform, mode, (EBoneType)_stickBone, _offset, rotation, false);
    }

    public override void OnUpdate()
    {
        if (!m_ActorInstance.IsAlive() || m_FxInstance == null || !Follows(_stickMode))
        {
            return;
        }

        // The placement at the bone that asks for a re-attach keeps its first place: re-attaching does nothing.
        ClientCommon.Attach(m_ActorInstance, m_FxInstance.Transform, _stickMode, (EBoneType)_stickBone, _offset, Quaternion.Identity, false);
    }

    private static bool Follows(EAttachModeType mode) =>
        mode is EAttachModeType.EAttachMode_Follow or EAttachModeType.EAttachMode_UserBone2 or EAttachModeType.EAttachMode_LogicSpawn;
}

/// <summary>An effect at a fixed world position (the record's offset).</summary>
public sealed class WorldEffect : ActiveEffectBase
{
    public override EEffectType type => EEffectType.EEffect_World;

    public override void CreateFx() => TakeInstance(EFxType.EFx_Static);

    public override void Attach()
    {
        if (m_FxInstance != null && m_ConfEffect != null)
        {
            m_FxInstance.Transform.Position = m_ConfEffect.stickOffestPos;
        }
    }
}

/// <summary>An effect under a named child of the UI root.</summary>
public sealed class UIEffect : ActiveEffectBase
{
    public override EEffectType type => EEffectType.EEffect_UI;

    public override void CreateFx() => TakeInstance(EFxType.EFx_UI);

    public override void Attach()
    {
        if (m_FxInstance == null || m_ConfEffect == null)
        {
            return;
        }

        var parent = SceneObject.Find(string.Format(System.Globalization.CultureInfo.InvariantCulture, "UI Root/{0}", m_ConfEffect.fx_StickBone));
        if (parent == null)
        {
            return;
        }

        m_FxInstance.Transform.SetParent(parent.Transform, true);
        m_FxInstance.Transform.LocalPosition = m_ConfEffect.stickOffestPos;
    }
}

/// <summary>An effect in front of the main camera.</summary>
public sealed class CameraEffect : ActiveEffectBase
{
    public override EEffectType type => EEffectType.EEffect_MainCamera;

    public override void CreateFx() => TakeInstance(EFxType.EFx_Unknown);

    public override void Attach()
    {
        var camera = Camera.Main;
        if (m_FxInstance == null || m_ConfEffect == null || camera == null)
        {
            return;
        }

        m_FxInstance.Transform.SetParent(camera.Transform, true);
        m_FxInstance.Transform.LocalPosition = m_ConfEffect.stickOffestPos;
    }
}
