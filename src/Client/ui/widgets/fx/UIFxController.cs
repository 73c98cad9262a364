using System.Numerics;
using Tovrin.Engine;


/// <summary>How a UI effect controller plays: when asked, or whenever it is enabled (keeping the effect when disabled).</summary>
public enum EPlayMode
{
    Play = 1,
    AutoPlay = 2,
}

/// <summary>
/// One UI particle effect by name: loaded from the effect pool under this object on the "UI" layer, scaled, set
/// up on the frame after it loads (its renderers shifted to this object's depth on its canvas and drawn in the
/// UI's order by the <see cref="UIParticleGraphic"/> here), played, preloaded, stopped and given back to the pool.
/// </summary>
public class UIFxController : Component
{
    public string m_FxName = "";
    public EPlayMode m_PlayMode = EPlayMode.Play;
    public int m_MaskInteraction;
    public int m_Depth;
    public float m_Scale = 1f;

    [NotCloned]
    private UIParticleGraphic? m_ParticleGraphic;
    [NotCloned]
    private FxInstance? m_FxInstance;
    [NotCloned]
    private bool m_FxLoadComplete;
    [NotCloned]
    private bool m_IsPreloadFx;
    [NotCloned]
    private bool m_playing;

    /// <summary>Fired after each set-up of a loaded effect.</summary>
    public Action? OnLoadCompleteEvent { get; set; }

    public string fxName => m_FxName;

    public int depth
    {
        get => m_Depth;
        set
        {
            if (value != m_Depth)
            {
                SetDepth(value);
            }
        }
    }

    /// <summary>Whether an effect is held and asked to play (a preload is held but not playing).</summary>
    public bool isPlaying => m_playing && m_FxInstance.IsAlive();

    public FxInstance? fxInstance => m_FxInstance.IsAlive() ? m_FxInstance : null;

    public UIParticleGraphic? particleGraphic => m_ParticleGraphic;

    /// <summary>The held effect's duration in seconds; 0 when nothing (or only a placeholder) is held.</summary>
    public float duration => m_FxInstance.IsAlive() && !m_FxInstance.empty ? m_FxInstance.duration : 0f;

    public void SetDepth(int value)
    {
        m_Depth = value;
        m_ParticleGraphic?.SetDepth(value);
    }

    /// <summary>False only while a real effect is held and still loading.</summary>
    public bool IsFxLoadComplete() => !m_FxInstance.IsAlive() || m_FxInstance.empty || m_FxInstance.isLoaded;

    /// <summary>Plays the effect of <see cref="m_FxName"/>; <paramref name="isClear"/> forces a fresh load.</summary>
    public bool Play(bool isClear)
    {
        if (string.IsNullOrEmpty(m_FxName))
        {
            return false;
        }

        m_IsPreloadFx = false;
        if (m_FxInstance.IsAlive())
        {
            if (!isClear && m_FxInstance.m_FxName == m_FxName && m_FxInstance.isLoaded)
            {
                PlayHeld();
                return true;
            }

            UnLoadFxRes();
        }

        LoadFxRes();
        if (m_FxInstance.IsAlive())
        {
            PlayHeld();
        }

        return true;
    }

    /// <summary>Plays the named effect, switching to it when another is held.</summary>
    public bool Play(string? fxName)
    {
        if (string.IsNullOrEmpty(fxName))
        {
            return false;
        }

        m_IsPreloadFx = false;
        if (fxName != m_FxName || !m_FxInstance.IsAlive())
        {
            m_FxName = fxName;
            UnLoadFxRes();
            LoadFxRes();
            if (!m_FxInstance.IsAlive())
            {
                return true;
            }
        }

        PlayHeld();
        return true;
    }

    /// <summary>Loads the effect of <see cref="m_FxName"/> without playing it; a later play of that name plays it at once.</summary>
    public bool PreloadFx()
    {
        if (string.IsNullOrEmpty(m_FxName))
        {
            return false;
        }

        if (m_FxInstance.IsAlive() && m_FxInstance.m_FxName == m_FxName && m_FxInstance.isLoaded)
        {
            return true;
        }

        UnLoadFxRes();
        m_IsPreloadFx = true;
        LoadFxRes();
        return true;
    }

    public void Stop() => UnLoadFxRes();

    /// <summary>Gives the effect back and forgets its name.</summary>
    public void Clear()
    {
        UnLoadFxRes();
        m_FxName = "";
    }

    /// <summary>Every node of <paramref name="node"/>'s tree gets that local scale (nested nodes compound it).</summary>
    public static void SetScale(Vector3 scale, Transform? node)
    {
        if (node is null)
        {
            return;
        }

        node.LocalScale = scale;
        for (int i = 0; i < node.ChildCount; i++)
        {
            SetScale(scale, node.GetChild(i));
        }
    }

    public void UnLoadFxRes()
    {
        m_playing = false;
        if (m_FxInstance is null)
        {
            return;
        }

        m_ParticleGraphic?.ResetData();
        if (m_FxInstance.IsAlive())
        {
            FxManager.GetInstance().AddCache(m_FxInstance, true);
        }

        m_FxInstance = null;
        m_FxLoadComplete = false;
    }

    public void LoadFxRes()
    {
        m_FxLoadComplete = false;
        m_FxInstance = FxManager.GetInstance().GetFxInstance(m_FxName, EFxType.EFx_UI, LayerUtils.UILayer);
        if (!m_FxInstance.IsAlive() || m_FxInstance.empty)
        {
            return;
        }

        var obj = m_FxInstance.Owner;
        obj.SetActive(false);
        var t = m_FxInstance.Transform;
        t.SetParent(Transform, false);
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
        UGUITools.SetLayerRecursively(obj, LayerUtils.UILayer);
        m_FxInstance.AddLoadedCallback(FxLoadedComplete);
    }

    public void FxLoadedComplete(FxInstance? instance)
    {
        if (instance is null)
        {
            return;
        }

        m_FxLoadComplete = true;
        if (!Tovrin.Engine.Mathematics.Approximately(m_Scale, 1f))
        {
            SetScale(new Vector3(m_Scale), instance.rootTrans);
        }
    }

    public void OnParticleLoadComplete()
    {
        if (!m_FxInstance.IsAlive())
        {
            return;
        }

        // Active first: the effect's setting finds its renderers among active objects only.
        m_FxInstance.Owner.SetActive(true);
        m_ParticleGraphic?.InitParticleSystem(m_MaskInteraction, m_FxInstance);
        if (!m_IsPreloadFx)
        {
            m_FxInstance.Play();
        }

        OnLoadCompleteEvent?.Invoke();
    }

    protected override void Awake()
    {
        m_ParticleGraphic = GetComponent<UIParticleGraphic>();
        if (m_ParticleGraphic is null)
        {
            m_ParticleGraphic = Owner.AddComponent<UIParticleGraphic>();
            m_ParticleGraphic.RaycastTarget = false;
            m_ParticleGraphic.SetDepth(m_Depth);
        }
    }

    protected override void Start() => m_ParticleGraphic?.SetDepth(m_Depth);

    protected override void OnEnable()
    {
        if (m_PlayMode == EPlayMode.AutoPlay)
        {
            Play(false);
        }
    }

    protected override void OnDisable()
    {
        if (m_PlayMode != EPlayMode.AutoPlay)
        {
            UnLoadFxRes();
        }
    }

    protected override void OnDestroy()
    {
        if (GameFlags.is_playing)
        {
            UnLoadFxRes();
        }
    }

    protected override void Update()
    {
        if (m_FxLoadComplete)
        {
            m_FxLoadComplete = false;
            OnParticleLoadComplete();
        }
    }

    private void PlayHeld()
    {
        m_playing = true;
        if (m_FxInstance.IsAlive() && (m_FxInstance.empty || m_FxInstance.Owner.ActiveSelf))
        {
            m_FxInstance.Play();
        }
    }
}
