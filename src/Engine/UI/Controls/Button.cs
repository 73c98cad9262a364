namespace Tovrin.Engine.UI;

/// <summary>A push button: a click (or submit) raises <see cref="OnClick"/>.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    [NotCloned]
    private readonly UiEvent m_onClick = new();

    public UiEvent OnClick => m_onClick;

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == InputButton.Left)
        {
            Press();
        }
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        Press();
        if (IsActiveAndEnabled && IsInteractable())
        {
            // Flash the pressed look, then return to the state the button is in.
            DoStateTransition(SelectionState.Pressed, false);
            StartRoutine(ReturnFromPress());
        }
    }

    private void Press()
    {
        if (IsActiveAndEnabled && IsInteractable())
        {
            m_onClick.Invoke();
        }
    }

    private System.Collections.IEnumerator ReturnFromPress()
    {
        yield return Wait.RealSeconds(Colors.FadeDuration);
        EvaluateAndTransition(false);
    }
}
