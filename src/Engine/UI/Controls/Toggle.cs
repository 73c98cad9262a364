/*
 * Holds an on/off state that user input, code and a shared group can change. Clicks and submits go
 * through Flip, which checks that the control may react, and every write ends in Set, which stores
 * the state, settles it with the group, fades the graphic and then raises the event. The group has
 * a say only while this toggle is registered with it, which Register arranges on enable and
 * OnDisable undoes.
 */
namespace Tovrin.Engine.UI;

/// <summary>
/// An on/off control: a click flips <see cref="IsOn"/> and raises <see cref="OnValueChanged"/>; its
/// <see cref="Graphic"/> (a check mark) shows while it is on. In a <see cref="ToggleGroup"/> at most one is on.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool m_isOn;
    private ToggleGroup? m_group;
    private Graphic? m_graphic;
    private ToggleTransition m_toggleTransition = ToggleTransition.Fade;

    [NotCloned]
    private readonly UiEvent<bool> m_onValueChanged = new();

    /// <summary>
    /// The group whose list holds this toggle; it can differ from m_group while the toggle is
    /// disabled or the group is inactive.
    /// </summary>
    [NotCloned]
    private ToggleGroup? m_registeredGroup;

    public enum ToggleTransition
    {
        None,
        Fade,
    }

    public UiEvent<bool> OnValueChanged => m_onValueChanged;

    public bool IsOn
    {
        get => m_isOn;
        set => Set(value, true);
    }

    public ToggleGroup? Group
    {
        get => m_group;
        set
        {
            m_group = value;
            if (IsActiveAndEnabled)
            {
                Register();
            }
        }
    }

    /// <summary>The graphic shown while on.</summary>
    public Graphic? Graphic
    {
        get => m_graphic;
        set
        {
            m_graphic = value;
            PlayEffect(true);
        }
    }

    public ToggleTransition ToggleTransitionMode
    {
        get => m_toggleTransition;
        set => m_toggleTransition = value;
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == InputButton.Left)
        {
            Flip();
        }
    }

    public virtual void OnSubmit(BaseEventData eventData) => Flip();

    internal void Set(bool value, bool notify)
    {
        if (m_isOn == value)
        {
            return;
        }

        // Stored before the group is told: each other toggle going off asks AnyTogglesOn, and must
        // find this one on or, without switch-off, it would turn itself back on.
        m_isOn = value;
        if (m_registeredGroup is { } group && IsActiveAndEnabled)
        {
            if (m_isOn || (!group.AnyTogglesOn() && !group.AllowSwitchOff))
            {
                // Also reached when the last toggle on is switched off without switch-off allowed:
                // it stays on, so m_isOn and value differ below and no event is raised.
                m_isOn = true;
                group.NotifyToggleOn(this, notify);
            }
        }

        PlayEffect(m_toggleTransition == ToggleTransition.None);
        if (notify && m_isOn == value)
        {
            m_onValueChanged.Invoke(m_isOn);
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Register();
        PlayEffect(true);
    }

    protected override void OnDisable()
    {
        m_registeredGroup?.UnregisterToggle(this);
        m_registeredGroup = null;
        base.OnDisable();
    }

    private void Flip()
    {
        if (IsActiveAndEnabled && IsInteractable())
        {
            IsOn = !IsOn;
        }
    }

    private void Register()
    {
        if (!ReferenceEquals(m_registeredGroup, m_group))
        {
            m_registeredGroup?.UnregisterToggle(this);
            // A dead or inactive group counts as none; the two references then still differ, so
            // the next call tries again.
            m_registeredGroup = m_group.IsAlive() && m_group.IsActiveAndEnabled ? m_group : null;
            m_registeredGroup?.RegisterToggle(this);
        }

        if (m_isOn && m_registeredGroup is { } group)
        {
            group.NotifyToggleOn(this, true);
        }
    }

    private void PlayEffect(bool instant)
    {
        if (m_graphic.IsAlive())
        {
            m_graphic.CrossFadeAlpha(m_isOn ? 1f : 0f, instant ? 0f : 0.1f, true);
        }
    }
}
