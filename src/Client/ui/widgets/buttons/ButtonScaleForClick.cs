using System.Collections;
using System.Numerics;
using Tovrin.Engine;
using Tovrin.Engine.UI;

/// <summary>
/// A button's press animation: it scales to a pressed size while held, then springs to a release size and back to
/// rest. Scales and times come per button type from the button-scale config; a type without an entry keeps the
/// button's own scale.
/// </summary>
public sealed class ButtonScaleForClick : Component
{
    private const float ShortestPhase = 0.02f;

    public UIScaleType _scaleType;

    /// <summary>A child that must not scale with the button; moved to the parent while pressed.</summary>
    public SceneObject? m_child;

    [NotCloned]
    private bool m_IsValid;
    [NotCloned]
    private float m_scaleInit = 1f, m_scaleFirst = 1f, m_scaleSecond = 1f;
    [NotCloned]
    private float m_timeFirst = 0.12f, m_timeSecond = 0.12f, m_timeInit = 0.12f;
    [NotCloned]
    private float m_speedF, m_speedS, m_speedN;
    [NotCloned]
    private float m_CurScale = 1f, m_CircleTimer;
    [NotCloned]
    private bool m_PointDown, m_PointUp, m_PointLast;

    /// <summary>When set, presses and releases no longer scale the button (the name is the scripts').</summary>
    public bool IsVaild { get => m_IsValid; set => m_IsValid = value; }

    public float currentScale => m_CurScale;

    protected override void Awake()
    {
        if (UIButtonScaleManager.GetInstance().GetCfgUIButtonScaleInfoByType(_scaleType) is { } row)
        {
            (m_scaleInit, m_scaleFirst, m_scaleSecond) = (row.init_scale, row.first_scale, row.second_scale);
            (m_timeInit, m_timeFirst, m_timeSecond) = (row.init_time, row.first_time, row.second_time);
        }
        else if (Transform is RectTransform)
        {
            m_scaleInit = m_scaleFirst = m_scaleSecond = Transform.LocalScale.X;
        }

        m_CurScale = m_scaleInit;
        m_timeFirst = MathF.Max(m_timeFirst, ShortestPhase);
        m_timeSecond = MathF.Max(m_timeSecond, ShortestPhase);
        m_timeInit = MathF.Max(m_timeInit, ShortestPhase);
        m_speedF = (m_scaleFirst - m_scaleInit) / m_timeFirst;
        m_speedS = (m_scaleSecond - m_scaleFirst) / m_timeSecond;
        m_speedN = (m_scaleInit - m_scaleSecond) / m_timeInit;

        if (GetComponent<EventTriggerListener>() is { } listener)
        {
            listener.onDown.AddListener(OnPointerDown);
            listener.onUp.AddListener(OnPointerUp);
            listener.onClick.AddListener(OnPointerClick);
        }
    }

    public void OnPointerDown()
    {
        if (m_IsValid)
        {
            return;
        }

        if (m_child is not null && Transform.Parent is { } parent)
        {
            m_child.Transform.SetParent(parent, true);
        }

        m_CircleTimer = 0f;
        m_CurScale = m_scaleInit;
        m_PointLast = m_PointUp = false;
        m_PointDown = true;
    }

    public void OnPointerUp()
    {
        if (m_IsValid)
        {
            return;
        }

        m_PointUp = true;
        m_PointLast = false;
    }

    // The check must outlive a deactivated button, so it runs on the event manager's persistent object.
    public void OnPointerClick() => Tovrin.Common.ClientEvent.ClientEventManager.GetInstance().StartRoutine(CheckActive());

    protected override void Update()
    {
        float dt = Time.DeltaTime;

        // The return starts on the frame after the release ends.
        bool returning = m_PointLast;
        if (m_PointDown && !Animate(m_timeFirst, m_speedF, dt))
        {
            m_CurScale = m_scaleFirst;
            Apply(m_CurScale);
            m_CircleTimer = 0f;
            m_PointDown = false;
        }

        // The release waits for the press phase to finish; its timer is not reset.
        if (m_PointUp && !m_PointDown && !Animate(m_timeSecond, m_speedS, dt))
        {
            m_CurScale = m_scaleSecond;
            Apply(m_CurScale);
            m_PointUp = false;
            m_PointLast = true;
        }

        // The timer runs on from the release phase, so the return is what is left of its time.
        if (returning && m_PointLast && !Animate(m_timeInit, m_speedN, dt))
        {
            Apply(m_scaleInit);
            m_PointLast = false;
            m_CircleTimer = 0f;
        }
    }

    // One step of a phase while its time lasts; false once it is over.
    private bool Animate(float duration, float speed, float dt)
    {
        if (m_CircleTimer > duration)
        {
            return false;
        }

        Apply(m_CurScale);
        m_CurScale += speed * dt;
        m_CircleTimer += dt;
        return true;
    }

    protected override void OnDisable() => Apply(m_scaleInit);

    private IEnumerator CheckActive()
    {
        yield return Wait.Seconds(m_timeSecond);
        if (!this.IsAlive() || Owner.ActiveSelf)
        {
            yield break;
        }

        m_PointDown = m_PointUp = m_PointLast = false;
        Apply(m_scaleInit);
        if (m_child is not null)
        {
            m_child.Transform.SetParent(Transform, true);
        }
    }

    private void Apply(float s) => Transform.LocalScale = new Vector3(s, s, s);
}
