/*
 * Runs a timed loop over one bound wing, driven by DoUpdate once InitAnim has supplied the wing
 * and its row. UpdateAlpha counts the current phase and starts a fade when its time is up;
 * PlayAlpha then steps that fade until it reports its end. A finished fade-out switches the object
 * off and starts a second countdown, which ResetAnim ends unless the next fade-in comes first.
 * Clear removes the wing's actor and returns the cycle to its starting state.
 */
using Tovrin.Common;
using Tovrin.Common.Config;
using Tovrin.Engine;

/// <summary>
/// The show/hide cycle of the one wing shown on a player model in a UI scene: visible a while, faded out, hidden a
/// while, faded back in with its birth clip. A wing left hidden comes back fully visible 5 seconds after it faded.
/// </summary>
public class WingInstanceManager : BaseSingle<WingInstanceManager>
{
    private const float RestartSeconds = 5f;

    private CfgWingSheet? m_CfgWingSheet;
    private CharacterInstance? m_WingInstance;
    private bool m_CanPlayAlpha = true;
    private bool m_PlayAlphaFlag;
    private bool m_IsPlayAppear;
    /// <summary>
    /// Time in the current phase, counted from the start of its fade, so the fade's length is part
    /// of the phase.
    /// </summary>
    private float m_Timer;
    private float m_AlphaTimer;
    private float m_ShowTime;
    private float m_HideTime;
    /// <summary>
    /// Flips when a fade starts, not when it ends: already false while the wing is still fading
    /// out.
    /// </summary>
    private bool m_IsShow = true;
    private bool m_IsPlayingBorn;
    private bool m_FirstFrame;
    /// <summary>
    /// Seconds left until a hidden wing is forced back; 0 means no countdown is running.
    /// </summary>
    private float m_ReStart;
    private WingTiming m_Timing;

    public override void OnInit() => isInited = true;

    /// <summary>The wing shown now, or none.</summary>
    public CharacterInstance? wingInstance => m_WingInstance.IsAlive() ? m_WingInstance : null;

    /// <summary>The cycle's timings of the wing shown.</summary>
    public WingTiming timing => m_Timing;

    /// <summary>Takes the UI scene's wing and its row's timings; timers and flags go on as they were.</summary>
    public void InitAnim(CharacterInstance? wingInstance, CfgWingSheet? cfgWingSheet)
    {
        m_WingInstance = wingInstance;
        m_CfgWingSheet = cfgWingSheet;
        if (cfgWingSheet?.client_info is not { } client)
        {
            return;
        }

        m_Timing = WingTiming.From(client);
        m_ShowTime = m_Timing.NextShowTime();
        m_HideTime = m_Timing.NextHideTime();
    }

    public override void DoUpdate(float deltaTime)
    {
        // A destroyed wing reads as null here, so the cycle stops without touching it.
        if (wingInstance is not { } wing || m_CfgWingSheet == null)
        {
            return;
        }

        if (m_CanPlayAlpha)
        {
            UpdateAlpha(wing, deltaTime);
            if (m_PlayAlphaFlag)
            {
                PlayAlpha(wing, deltaTime);
            }
        }

        WingModule.StepBorn(wing, ref m_IsPlayingBorn, ref m_FirstFrame);
        if (m_ReStart > 0f)
        {
            m_ReStart -= deltaTime;
            if (m_ReStart <= 0f)
            {
                ResetAnim(wing);
            }
        }
    }

    /// <summary>
    /// With a show time of 10 and a hide time of 4, the fade-out starts at 10 seconds, the timer
    /// restarts from 0, and the fade-in starts 4 seconds later.
    /// </summary>
    private void UpdateAlpha(CharacterInstance wing, float dt)
    {
        m_Timer += dt;
        if (m_IsShow && m_Timer >= m_ShowTime)
        {
            m_AlphaTimer = 0f;
            m_IsPlayAppear = false;
            m_PlayAlphaFlag = true;
            m_Timer = 0f;
            m_ShowTime = m_Timing.NextShowTime();
            m_IsShow = false;
        }
        else if (!m_IsShow && m_Timer >= m_HideTime)
        {
            m_AlphaTimer = 0f;
            m_IsPlayAppear = true;
            m_PlayAlphaFlag = true;
            // The finished fade-out left the object inactive, so it is switched on before its clip
            // plays.
            wing.Owner.SetActive(true);
            wing.PlayAnimation(LingqiManager.GetInstance().WingBornAnim, 0f, 1f, true, 0f);
            m_IsPlayingBorn = true;
            m_FirstFrame = true;
            // Cancels the forced return, which would otherwise cut into this fade-in and replace
            // the birth clip with the standing one.
            m_ReStart = 0f;
            m_Timer = 0f;
            m_HideTime = m_Timing.NextHideTime();
            m_IsShow = true;
        }
    }

    private void PlayAlpha(CharacterInstance wing, float dt)
    {
        if (WingModule.StepFade(wing, ref m_AlphaTimer, dt, m_Timing.Fade(m_IsPlayAppear), m_IsPlayAppear))
        {
            m_PlayAlphaFlag = false;
            if (!m_IsPlayAppear)
            {
                wing.Owner.SetActive(false);
                // Counts from the end of the fade-out: after a 1 second fade it fires about 6
                // seconds into the hidden phase, so only hide times longer than that reach it.
                m_ReStart = RestartSeconds;
            }
        }
    }

    private void ResetAnim(CharacterInstance wing)
    {
        // The visible phase starts over from 0, using the show time already fetched when the
        // fade-out began.
        m_Timer = 0f;
        m_AlphaTimer = 0f;
        m_PlayAlphaFlag = false;
        m_IsShow = true;
        wing.PlayAlphaEffect(1f);
        wing.Owner.SetActive(true);
        wing.PlayAnimation(LingqiManager.GetInstance().WingStandAnim, 0f, 1f, false, 0f);
    }

    public override void Clear()
    {
        if (m_WingInstance.IsAlive())
        {
            ActorManager.GetInstance().RemoveActorInstance(m_WingInstance);
        }

        m_WingInstance = null;
        m_CfgWingSheet = null;
        m_CanPlayAlpha = true;
        m_PlayAlphaFlag = m_IsPlayAppear = m_IsPlayingBorn = m_FirstFrame = false;
        m_IsShow = true;
        m_Timer = m_AlphaTimer = m_ShowTime = m_HideTime = m_ReStart = 0f;
        m_Timing = default;
    }
}
