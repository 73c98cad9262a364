namespace Tovrin.Engine.UI;

/// <summary>
/// Base of the controls that run along an axis with a handle (sliders and scroll bars): their direction, the
/// handle and the value-changed event; a change of either shows at once.
/// </summary>
public abstract class AxisSelectable : Selectable
{
    private RectTransform? m_handleRect;
    private SliderDirection m_direction = SliderDirection.LeftToRight;

    [NotCloned]
    private readonly UiEvent<float> m_onValueChanged = new();

    public UiEvent<float> OnValueChanged => m_onValueChanged;

    public RectTransform? HandleRect
    {
        get => m_handleRect;
        set
        {
            m_handleRect = value;
            UpdateVisuals();
        }
    }

    public SliderDirection Direction
    {
        get => m_direction;
        set
        {
            m_direction = value;
            UpdateVisuals();
        }
    }

    /// <summary>0 when it runs horizontally, 1 vertically.</summary>
    protected int Axis => SliderAxis.Of(m_direction);

    /// <summary>Runs from right to left or from top to bottom.</summary>
    protected bool Reversed => SliderAxis.IsReversed(m_direction);

    /// <summary>Places the handle (and what else shows the value) at the value.</summary>
    protected abstract void UpdateVisuals();
}
