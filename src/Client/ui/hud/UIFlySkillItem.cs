/*
 * Draws one cool-down on a skill button by polling the user entity's skillCDModule every frame.
 * Awake finds the two child widgets, Init gives the cool-down id and its full length, and Update
 * shows the remaining time until the module reports the end. Either widget may be missing, so the
 * drawing code checks both for null, which also lets Init run before Awake.
 */
using Tovrin.Engine;
using Tovrin.Engine.UI;

/// <summary>The fly-skill button's cool-down: a radial sweep of the remaining share and a seconds count.</summary>
public class UIFlySkillItem : Component
{
    [NotCloned]
    private Image? m_CDImage;
    [NotCloned]
    private Text? m_CDTime;
    [NotCloned]
    private int m_CDId;
    [NotCloned]
    private float m_MaxCDTime;
    /// <summary>
    /// True from the first frame drawn on cool-down until the widgets are hidden again, so Update
    /// hides them once and not on every idle frame.
    /// </summary>
    [NotCloned]
    private bool m_IsNeedPlayCDEffect;

    public Image? cdImage => m_CDImage;

    public Text? cdText => m_CDTime;

    public int cdId => m_CDId;

    public float maxCDTime => m_MaxCDTime;

    /// <param name="cdId">the cool-down the fly skill starts</param>
    /// <param name="cdTime">its length in seconds</param>
    public void Init(int cdId, float cdTime)
    {
        m_CDId = cdId;
        m_MaxCDTime = cdTime;
        HideCDUI();
    }

    public void HideCDUI()
    {
        if (m_CDTime is not null)
        {
            m_CDTime.Content = "";
        }

        if (m_CDImage is not null)
        {
            m_CDImage.Owner.SetActive(false);
            m_CDImage.FillAmount = 0f;
        }
    }

    public static float GetPercent(float cdValue, float maxTime) => UISkillBarItem.GetPercentVal(cdValue, maxTime);

    protected override void Awake()
    {
        m_CDImage = Transform.Find("cd_image")?.Owner.GetComponent<Image>();
        m_CDTime = Transform.Find("cd_time")?.Owner.GetComponent<Text>();
        HideCDUI();
    }

    protected override void Update()
    {
        // Without a user entity or its module nothing is drawn or hidden: the widgets keep their
        // last state.
        if (EntityManager.GetInstance().userEntity?.skillCDModule is not { } cd)
        {
            return;
        }

        if (cd.IsInCDStatus(m_CDId))
        {
            // GetSkillCD is an end moment on the Time.GameTime clock: an end at 105 seen at 102
            // leaves 3 seconds.
            float remaining = cd.GetSkillCD(m_CDId) - Time.GameTime;
            m_IsNeedPlayCDEffect = true;
            if (m_CDTime is not null)
            {
                m_CDTime.Content = UISkillBarItem.SecondsText(remaining);
            }

            if (m_CDImage is not null)
            {
                if (!m_CDImage.Owner.ActiveSelf)
                {
                    m_CDImage.Owner.SetActive(true);
                }

                m_CDImage.FillAmount = GetPercent(remaining, m_MaxCDTime);
            }
        }
        else if (m_IsNeedPlayCDEffect)
        {
            HideCDUI();
            m_IsNeedPlayCDEffect = false;
        }
    }
}
