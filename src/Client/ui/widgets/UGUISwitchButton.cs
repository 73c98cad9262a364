using System.Numerics;
using Tovrin.Engine;
using Tovrin.Engine.UI;

/// <summary>
/// An on/off switch on a slider (0 off, 1 on): a tap toggles it, a drag moves it like a slider, and the on and off
/// decorations show the state. A press alone does not move the handle.
/// </summary>
public class UGUISwitchButton : Slider, IPointerClickHandler
{
    public RectTransform? m_OpenRect;
    public RectTransform? m_CloseRect;

    [NotCloned]
    private bool m_dragged;
    [NotCloned]
    private Action<float>? m_listener;

    public bool m_IsOn
    {
        get => (int)Value == 1;
        set => Value = value ? 1f : 0f;
    }

    public override void OnPointerDown(PointerEventData eventData) => m_dragged = false;

    public override void OnDrag(PointerEventData eventData)
    {
        m_dragged = true;
        base.OnDrag(eventData);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!m_dragged)
        {
            Value = (int)Value == 1 ? 0f : 1f;
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        m_listener ??= Apply;
        OnValueChanged.AddListener(m_listener);
        Apply(Value);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (m_listener is not null)
        {
            OnValueChanged.RemoveListener(m_listener);
        }
    }

    private void Apply(float v)
    {
        if (m_OpenRect is not null)
        {
            m_OpenRect.LocalScale = (int)v == 1 ? Vector3.One : Vector3.Zero;
        }

        if (m_CloseRect is not null)
        {
            m_CloseRect.LocalScale = (int)v != 0 ? Vector3.Zero : Vector3.One;
        }
    }
}
