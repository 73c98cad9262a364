/*
 * Tracks what the pointer, the selection and the canvas groups do to a control and shows the
 * resulting look. Event handlers only update flags and then call EvaluateAndTransition, which
 * derives one state from them through CurrentSelectionState and passes it to DoStateTransition to
 * draw. Enabling reads the group and selection flags afresh, and disabling clears the pointer and
 * selection flags. Derived controls call AcceptsPointer before acting on a press or drag.
 */
namespace Tovrin.Engine.UI;

/// <summary>
/// Base of the controls: interactable or not (also through the canvas groups above it), its look per state
/// (normal, highlighted under the pointer, pressed, selected, disabled) shown by tinting its target graphic or
/// swapping its image's sprite, and selection when pressed.
/// </summary>
public class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    private bool m_interactable = true;
    private Transition m_transition = Transition.ColorTint;
    private ColorBlock m_colors = ColorBlock.Default;
    private SpriteState m_spriteState;
    private Graphic? m_targetGraphic;

    /// <summary>
    /// Cached answer of the canvas groups above, refreshed on enable, on a group change and on a
    /// new parent. IsInteractable reads it without walking the hierarchy.
    /// </summary>
    [NotCloned]
    private bool m_groupsAllowInteraction = true;

    [NotCloned]
    private bool m_pointerInside;

    [NotCloned]
    private bool m_pointerDown;

    [NotCloned]
    private bool m_hasSelection;

    public enum Transition
    {
        None,
        ColorTint,
        SpriteSwap,
    }

    protected enum SelectionState
    {
        Normal,
        Highlighted,
        Pressed,
        Selected,
        Disabled,
    }

    public bool Interactable
    {
        get => m_interactable;
        set
        {
            if (m_interactable != value)
            {
                // Stored before the deselection below, so an OnDeselect raised by it already finds
                // the control disabled and does not show the normal look in between.
                m_interactable = value;
                if (!value && EventSystem.Current is { } system && ReferenceEquals(system.CurrentSelectedGameObject, Owner))
                {
                    system.SetSelectedGameObject(null);
                }

                EvaluateAndTransition(false);
            }
        }
    }

    public Transition TransitionMode
    {
        get => m_transition;
        set
        {
            m_transition = value;
            // Instant, as are the other appearance setters: a changed setting shows at once, while
            // changes of state caused by input may fade.
            EvaluateAndTransition(true);
        }
    }

    public ColorBlock Colors
    {
        get => m_colors;
        set
        {
            m_colors = value;
            EvaluateAndTransition(true);
        }
    }

    public SpriteState SpriteStates
    {
        get => m_spriteState;
        set
        {
            m_spriteState = value;
            EvaluateAndTransition(true);
        }
    }

    /// <summary>The graphic tinted by the colour transition.</summary>
    public Graphic? TargetGraphic
    {
        get => m_targetGraphic;
        set
        {
            m_targetGraphic = value;
            EvaluateAndTransition(true);
        }
    }

    /// <summary>The target graphic as an image (what sprite swapping changes).</summary>
    public Image? Image => m_targetGraphic as Image;

    public bool IsPointerInside => m_pointerInside;

    public bool IsPointerDown => m_pointerDown;

    public bool HasSelection => m_hasSelection;

    /// <summary>
    /// The order decides which flag wins when several are set. A left press normally selects the
    /// control too, so while held it shows Pressed, and after release Selected rather than
    /// Highlighted, even with the pointer still inside. Disabled beats them all.
    /// </summary>
    protected SelectionState CurrentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled
        : m_pointerDown ? SelectionState.Pressed
        : m_hasSelection ? SelectionState.Selected
        : m_pointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>Interactable itself and allowed by every canvas group above it.</summary>
    public virtual bool IsInteractable() => m_groupsAllowInteraction && m_interactable;

    /// <summary>Takes a pointer's press or drag: active, interactable and the left button.</summary>
    protected bool AcceptsPointer(PointerEventData eventData) => IsActiveAndEnabled && IsInteractable() && eventData.Button == InputButton.Left;

    /// <summary>Makes it the selected object.</summary>
    public virtual void Select()
    {
        var system = EventSystem.Current;
        // Does nothing without an event system or while a selection is already under way, so a
        // call from a selection handler does not start a second one inside the first.
        if (system is not null && !system.AlreadySelecting)
        {
            system.SetSelectedGameObject(Owner);
        }
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left)
        {
            return;
        }

        // Selecting comes before the pressed flag is set, so the last transition of a press is the
        // one to Pressed.
        if (IsInteractable() && EventSystem.Current is { } system)
        {
            system.SetSelectedGameObject(Owner, eventData);
        }

        // Set even when the control is not interactable. The state stays Disabled then, but turns
        // to Pressed if the control becomes interactable while the button is held.
        m_pointerDown = true;
        EvaluateAndTransition(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        // Only the left button sets the pressed flag, so releasing another button must not clear
        // it.
        if (eventData.Button != InputButton.Left)
        {
            return;
        }

        m_pointerDown = false;
        EvaluateAndTransition(false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        m_pointerInside = true;
        EvaluateAndTransition(false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        m_pointerInside = false;
        EvaluateAndTransition(false);
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        m_hasSelection = true;
        EvaluateAndTransition(false);
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        m_hasSelection = false;
        EvaluateAndTransition(false);
    }

    /// <summary>
    /// A graphic assigned earlier is kept; otherwise the one on the same object is used.
    /// </summary>
    protected override void Awake() => m_targetGraphic ??= GetComponent<Graphic>();

    protected override void OnEnable()
    {
        // Read again here because the groups may have changed while the control was disabled.
        m_groupsAllowInteraction = CanvasGroup.AllowsInteraction(Transform);
        // OnDisable cleared the selection flag, so it is restored from the event system, which may
        // still hold this object as selected.
        if (EventSystem.Current is { } system && ReferenceEquals(system.CurrentSelectedGameObject, Owner))
        {
            m_hasSelection = true;
        }

        DoStateTransition(CurrentSelectionState, true);
    }

    protected override void OnDisable()
    {
        // Without this, a control disabled while pressed or hovered would come back with that
        // look. Only the selection is looked up again on enable.
        m_pointerDown = false;
        m_pointerInside = false;
        m_hasSelection = false;
        DoStateTransition(SelectionState.Normal, true);
    }

    protected override void OnCanvasGroupChanged()
    {
        bool allows = CanvasGroup.AllowsInteraction(Transform);
        // Redraws only when the combined answer changes; a group change that leaves interaction as
        // it was costs no transition.
        if (allows != m_groupsAllowInteraction)
        {
            m_groupsAllowInteraction = allows;
            EvaluateAndTransition(true);
        }
    }

    /// <summary>
    /// A new parent can bring the control under different canvas groups.
    /// </summary>
    protected override void OnTransformParentChanged() => OnCanvasGroupChanged();

    /// <summary>Shows the look of the current state.</summary>
    protected void EvaluateAndTransition(bool instant)
    {
        // Flags still change while the control is inactive, but nothing is drawn; OnEnable shows
        // the state later.
        if (IsActiveAndEnabled)
        {
            DoStateTransition(CurrentSelectionState, instant);
        }
    }

    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        // A mode whose graphic is missing matches no case and draws nothing, as does None.
        switch (m_transition)
        {
            case Transition.ColorTint when m_targetGraphic.IsAlive():
                {
                    var color = state switch
                    {
                        SelectionState.Highlighted => m_colors.HighlightedColor,
                        SelectionState.Pressed => m_colors.PressedColor,
                        SelectionState.Selected => m_colors.SelectedColor,
                        SelectionState.Disabled => m_colors.DisabledColor,
                        _ => m_colors.NormalColor,
                    };
                    // The multiplier scales alpha along with the colour channels: with a
                    // multiplier of 2, an alpha of 0.4 becomes 0.8.
                    var tint = new Color(color.R * m_colors.ColorMultiplier, color.G * m_colors.ColorMultiplier, color.B * m_colors.ColorMultiplier, color.A * m_colors.ColorMultiplier);
                    // A duration of zero makes the change immediate.
                    m_targetGraphic.CrossFadeColor(tint, instant ? 0f : m_colors.FadeDuration, true, true);
                    break;
                }

            case Transition.SpriteSwap when Image is { } image:
                // Sprites swap at once, so the instant argument plays no part here. Normal sets
                // null, which removes the override left by the previous state.
                image.OverrideSprite = state switch
                {
                    SelectionState.Highlighted => m_spriteState.HighlightedSprite,
                    SelectionState.Pressed => m_spriteState.PressedSprite,
                    SelectionState.Selected => m_spriteState.SelectedSprite,
                    SelectionState.Disabled => m_spriteState.DisabledSprite,
                    _ => null,
                };
                break;
        }
    }
}
