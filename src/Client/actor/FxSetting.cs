using Tovrin.Engine;

/// <summary>
/// The root component of an effect template: its parts tagged with the quality levels they show at, its main
/// particle system and the renderers the UI's particle control sorts.
/// </summary>
public class FxSetting : Component
{
    /// <summary>One part of an effect and the quality levels (bit n = level n) it shows at.</summary>
    [ClonedByValue]
    public sealed class FxResSet
    {
        public int fxlevel;

        public SceneObject? gameobject;

        public bool IsPlay(int level) => (uint)level < 32 && (fxlevel & (1 << level)) != 0;
    }

    public List<FxResSet> m_FxResSetList = [];

    /// <summary>The quality level last applied (-1 before any); copies of a template carry the template's.</summary>
    public int m_AppliedLevel = -1;

    [NotCloned]
    private ParticleSystem? mMainPS;

    [NotCloned]
    private bool mMainPSLooked;

    [NotCloned]
    private List<ParticleSystem>? mPRList;

    [NotCloned]
    private List<Renderer>? mRendererList;

    [NotCloned]
    private FxVisable? mFxVisable;

    public ParticleSystem? main_ps
    {
        get
        {
            if (!mMainPSLooked)
            {
                mMainPS = Owner.GetComponent<ParticleSystem>();
                mMainPSLooked = true;
            }

            return mMainPS;
        }
    }

    public List<ParticleSystem> psr_list => mPRList ??= [.. Owner.GetComponentsInChildren<ParticleSystem>()];

    public List<Renderer> render_list => mRendererList ??= [.. Owner.GetComponentsInChildren<Renderer>().Where(r => r.SharedMaterial != null)];

    /// <summary>Shows the parts whose mask has the level's bit and hides the rest.</summary>
    public void ApplyFx(int level)
    {
        m_AppliedLevel = level;
        foreach (var set in m_FxResSetList)
        {
            if (set.gameobject.IsAlive())
            {
                set.gameobject.SetActive(set.IsPlay(level));
            }
        }
    }

    public void ActiveAll()
    {
        foreach (var set in m_FxResSetList)
        {
            if (set.gameobject.IsAlive())
            {
                set.gameobject.SetActive(true);
            }
        }
    }

    /// <summary>Keeps the parts of the level and destroys the others for good.</summary>
    public void ApplyFx2Low(int level)
    {
        for (int i = m_FxResSetList.Count - 1; i >= 0; i--)
        {
            var set = m_FxResSetList[i];
            if (!set.gameobject.IsAlive())
            {
                continue;
            }

            if (set.IsPlay(level))
            {
                set.gameobject.SetActive(true);
            }
            else
            {
                SceneObject.Destroy(set.gameobject);
                m_FxResSetList.RemoveAt(i);
            }
        }
    }

    /// <summary>
    /// Scene effects play only while their root is on screen: the root's own system emits nothing and serves as
    /// the visibility probe for its children.
    /// </summary>
    public void AddSceneFxVisiable()
    {
        var ps = main_ps;
        if (ps == null || mFxVisable != null || Owner.GetComponent<FxVisable>() != null)
        {
            return;
        }

        mFxVisable = Owner.AddComponent<FxVisable>();
        mFxVisable.m_ParticleSystem = ps;
        ps.MaxParticles = 0;
        ps.Enabled = true;
    }
}

/// <summary>Delays a part's animation after each activation and ends the part after a set time.</summary>
public class FxDelayTools : Component
{
    public float m_DelayTime = 1f;

    public float m_Duration;

    [NotCloned]
    private Animator? mAnimator;

    [NotCloned]
    private Animation? mAnimations;

    [NotCloned]
    private float m_BeginTime;

    [NotCloned]
    private float m_EndTime;

    [NotCloned]
    private bool mPlayed;

    [NotCloned]
    private bool mLooked;

    protected override void OnEnable() => Restart();

    protected override void Start() => Restart();

    private void Restart()
    {
        if (!mLooked)
        {
            mAnimator = Owner.GetComponent<Animator>();
            mAnimations = Owner.GetComponent<Animation>();
            mLooked = true;
        }

        mPlayed = false;
        m_BeginTime = Time.GameTime + m_DelayTime;
        SetAnimating(false);
    }

    protected override void Update()
    {
        var now = Time.GameTime;
        if (!mPlayed)
        {
            if (now >= m_BeginTime)
            {
                SetAnimating(true);
                mPlayed = true;
                m_EndTime = m_Duration > 0f ? now + m_Duration : -1f;
            }

            return;
        }

        if (m_EndTime > 0f && now > m_EndTime)
        {
            Owner.SetActive(false);
        }
    }

    private void SetAnimating(bool on)
    {
        if (mAnimator != null)
        {
            mAnimator.Enabled = on;
        }

        if (mAnimations != null)
        {
            mAnimations.Enabled = on;
        }
    }

    internal bool played => mPlayed;
}

/// <summary>Plays a particle system while its object is on screen and stops and clears it when it leaves.</summary>
public class FxVisable : Component
{
    [NotCloned]
    public bool m_Enable = true;

    [NotCloned]
    public ParticleSystem? m_ParticleSystem;

    [NotCloned]
    private bool m_SeenOnce;

    protected override void Start() => SetEnable(true);

    public void SetEnable(bool enable)
    {
        if (m_Enable == enable)
        {
            return;
        }

        m_Enable = enable;
        if (m_ParticleSystem == null)
        {
            return;
        }

        if (enable)
        {
            m_ParticleSystem.Play(true);
        }
        else
        {
            m_ParticleSystem.Stop(true, ParticleStopBehavior.StopEmittingAndClear);
            m_ParticleSystem.Clear(true);
        }
    }

    // Visibility comes from the last drawn frame: the renderer reports whether any camera drew it.
    protected override void LateUpdate()
    {
        if (m_ParticleSystem == null)
        {
            return;
        }

        var visible = m_ParticleSystem.IsVisible;
        m_SeenOnce |= visible;
        if (m_SeenOnce)
        {
            SetEnable(visible);
        }
    }
}
