using System.Numerics;
using Tovrin.Engine;

/// <summary>Called once when an effect instance's object has arrived.</summary>
public delegate void FxResLoadedComplete(FxInstance instance);

/// <summary>
/// One effect handed out by the effect manager: it loads its copy of the effect template through the effect
/// cache, applies the quality level, plays and stops it, knows its duration and can take itself back after a
/// time. A placeholder never loads an object but keeps position, timing and play state for its callers.
/// </summary>
public partial class FxInstance : Component
{
    private const float DefaultDuration = 5f;

    [NotCloned]
    private FxResLoadedComplete? m_FxResLoadedComplete;

    [NotCloned]
    private string m_ParticleKey = string.Empty;

    [NotCloned]
    private int m_Layer;

    [NotCloned]
    private float m_RemoveTime;

    [NotCloned]
    private bool m_AutoRemove;

    [NotCloned]
    private bool m_Loaded;

    [NotCloned]
    private bool m_Playing;

    [NotCloned]
    private Routine? m_LoadCoroutine;

    [NotCloned]
    private ParticleSystem? m_MainParticleSystem;

    [NotCloned]
    private FxResComplete? m_FxResCompleteFun;

    // Made once: a pooled instance loads again each time it is taken.
    [NotCloned]
    private FxResComplete? m_OnLoaded;

    [NotCloned]
    private bool m_IsLoop;

    [NotCloned]
    private float m_StartTime;

    [NotCloned]
    private bool m_UseLogicDuration;

    [NotCloned]
    private float m_Duration;

    [NotCloned]
    private FxSetting? mFxSetting;

    [NotCloned]
    private SceneObject? m_ParticleObj;

    [NotCloned]
    private EFxType m_FxType = EFxType.EFx_Unknown;

    [NotCloned]
    private bool m_UseFake;

    [NotCloned]
    private bool m_Failed;

    /// <summary>Scene effects play only while on screen (device grading may turn it off).</summary>
    [OwnedBy<ActorStatics>(true)] public static partial bool s_enable_fx_visable { get; set; }

    /// <summary>The effect key being loaded or shown.</summary>
    public string m_FxName => m_ParticleKey;

    public float duration => m_UseLogicDuration ? m_Duration : m_MainParticleSystem?.Duration ?? DefaultDuration;

    public bool empty => m_UseFake || m_Failed;

    public bool isLoaded => m_Loaded;

    public bool isPlaying => m_Playing;

    public bool useFake { get => m_UseFake; set => m_UseFake = value; }

    public bool loadFailed => m_Failed;

    public EFxType fxType { get => m_FxType; set => m_FxType = value; }

    public int layer
    {
        get => m_Layer;
        set
        {
            if (m_Layer != value)
            {
                m_Layer = value;
                ObjectCommonUtils.SetObjLayer(Owner, value, true);
            }
        }
    }

    public Transform rootTrans => Transform;

    public SceneObject? particleObj => m_ParticleObj;

    public FxSetting? fx_setting => mFxSetting;

    /// <summary>The main system's start-lifetime multiplier; 0 without one.</summary>
    public float StartTime => m_MainParticleSystem?.StartLifetime.Max ?? 0f;

    internal float startTime => m_StartTime;

    internal bool autoRemoveArmed => m_AutoRemove;

    /// <summary>Starts loading the effect; a placeholder counts as loaded at once and loads nothing.</summary>
    public void LoadRes(string key, bool useFake, int layer)
    {
        if (string.IsNullOrEmpty(key))
        {
            return;
        }

        m_ParticleKey = key;
        m_UseFake = useFake;
        m_Layer = layer;
        Owner.Name = key;
        if (useFake)
        {
            m_Loaded = true;
            return;
        }

        // A placeholder turned real is loading again until its object (or the failure) comes.
        m_Loaded = false;
        m_FxResCompleteFun = m_OnLoaded ??= OnFxResLoaded;
        var routine = FxResManager.instance.LoadRes(key, m_FxResCompleteFun);
        // A load answered inside the call leaves no routine behind.
        m_LoadCoroutine = routine is { IsDone: false } ? routine : null;
    }

    /// <summary>The effect cache's answer; true when the instance keeps the object.</summary>
    public bool OnFxResLoaded(string key, SceneObject? obj)
    {
        m_LoadCoroutine = null;
        var cache = FxResManager.instance;
        if (string.IsNullOrEmpty(key) || !string.Equals(key, m_ParticleKey, StringComparison.Ordinal))
        {
            cache.AddCache(key, obj);
            return false;
        }

        m_Loaded = true;
        if (m_UseFake)
        {
            cache.AddCache(key, obj);
            return false;
        }

        if (obj == null)
        {
            m_Failed = true;
            FxManager.GetInstance().SetFxToFailed(this);
            return false;
        }

        if (m_ParticleObj.IsAlive() && !ReferenceEquals(m_ParticleObj, obj))
        {
            cache.AddCache(m_ParticleObj.Name, m_ParticleObj);
        }

        m_ParticleObj = obj;
        var t = obj.Transform;
        t.SetParent(Transform, false);
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
        ObjectCommonUtils.SetObjLayer(obj, m_Layer, true);
        mFxSetting = obj.GetComponent<FxSetting>();
        m_MainParticleSystem = mFxSetting?.main_ps;
        if (m_Playing)
        {
            Play();
        }

        var loaded = m_FxResLoadedComplete;
        m_FxResLoadedComplete = null;
        loaded?.Invoke(this);
        return true;
    }

    public void Play()
    {
        m_Playing = true;
        m_StartTime = Time.GameTime;
        if (!m_ParticleObj.IsAlive())
        {
            return;
        }

        if (mFxSetting != null)
        {
            var level = FxManager.s_FxLevel;
            if (level <= 0)
            {
                mFxSetting.ApplyFx(level);
            }
            else if (IfOptimize())
            {
                mFxSetting.ApplyFx(level - 1);
            }
            else if (m_FxType == EFxType.EFx_UI)
            {
                mFxSetting.ActiveAll();
            }
            else
            {
                mFxSetting.ApplyFx(level);
            }
        }

        m_MainParticleSystem?.Play(true);
    }

    public void Stop()
    {
        m_Playing = false;
        if (m_ParticleObj.IsAlive())
        {
            m_MainParticleSystem?.Stop(true);
        }
    }

    /// <summary>The crowd drop: with many players in view, other entities' effects show one level lower.</summary>
    public bool IfOptimize() =>
        EntityManager.s_PlayerCount >= FxManager.s_UserFxPlayerCnt
        && m_FxType is not (EFxType.EFx_User or EFxType.EFx_UserSkill or EFxType.EFx_UserHit or EFxType.EFx_UI);

    /// <summary>Keeps the latest callback; fires at once when the object is already here, else when it arrives.</summary>
    public void AddLoadedCallback(FxResLoadedComplete? callback)
    {
        m_FxResLoadedComplete = callback;
        if (callback != null && m_ParticleObj.IsAlive())
        {
            m_FxResLoadedComplete = null;
            callback(this);
        }
    }

    public void SetDuration(bool loop, float duration)
    {
        m_Duration = duration;
        m_IsLoop = loop;
        m_UseLogicDuration = true;
    }

    /// <summary>Takes itself back after the time; detached first when asked, and out of sight for a zero time.</summary>
    public void SetAutoRemove(float durtion, bool unFollow)
    {
        m_AutoRemove = true;
        m_RemoveTime = Time.GameTime + durtion;
        if (unFollow)
        {
            Transform.SetParent(null, true);
            if (durtion == 0f)
            {
                Transform.LocalPosition = new Vector3(0f, -1000f, 0f);
            }
        }

        Enabled = true;
    }

    public void SetPostion(Vector3 pos) => Transform.Position = pos;

    public void LookAtTarget(Vector3 target, bool onlyParent)
    {
        if (m_ParticleObj.IsAlive())
        {
            var t = m_ParticleObj.Transform;
            var dir = target - t.Position;
            if (dir.LengthSquared() > 1e-8f)
            {
                t.Rotation = Mathematics.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
            }
        }
    }

    /// <summary>Hands the object back to the effect cache and forgets it.</summary>
    public void UnLoadRes()
    {
        if (m_ParticleObj.IsAlive())
        {
            m_MainParticleSystem?.Stop(true);
            FxResManager.instance.AddCache(m_ParticleKey, m_ParticleObj);
        }

        m_ParticleObj = null;
        mFxSetting = null;
        m_MainParticleSystem = null;
    }

    public bool IsEnd() => !(m_UseLogicDuration && m_IsLoop) && Time.GameTime > m_StartTime + duration;

    public float GetLeftTime() => m_UseLogicDuration && m_IsLoop ? -1f : m_StartTime + duration - Time.GameTime;

    /// <summary>Resets the instance for reuse; with <paramref name="recycleObj"/> its object goes back to the effect cache.</summary>
    public void Clear(bool recycleObj)
    {
        if (m_LoadCoroutine != null)
        {
            if (Owner.IsAlive() && Owner.ActiveInHierarchy && FxResManager.instance.IsAlive())
            {
                FxResManager.instance.StopRoutine(m_LoadCoroutine);
            }

            m_LoadCoroutine = null;
        }

        mFxSetting = null;
        if (!FxResManager.s_IsPlaying)
        {
            return;
        }

        Stop();
        m_FxResLoadedComplete = null;
        FxManager.GetInstance().RemoveFxResRef(this);
        if (recycleObj && m_ParticleObj.IsAlive())
        {
            FxResManager.instance.AddCache(m_ParticleKey, m_ParticleObj);
        }

        m_ParticleObj = null;
        m_Layer = 0;
        if (Owner.IsAlive())
        {
            Owner.Layer = 0;
        }

        m_ParticleKey = string.Empty;
        m_UseFake = false;
        m_Failed = false;
        m_UseLogicDuration = false;
        m_Duration = 0f;
        m_Playing = false;
        m_AutoRemove = false;
        m_Loaded = false;
        m_RemoveTime = 0f;
        m_IsLoop = false;
        m_MainParticleSystem = null;
        m_FxResCompleteFun = null;
    }

    protected override void Update()
    {
        if (m_AutoRemove && Time.GameTime > m_RemoveTime)
        {
            m_AutoRemove = false;
            FxManager.GetInstance().AddCache(this, true);
        }
    }

    protected override void OnDestroy() => Clear(true);
}
