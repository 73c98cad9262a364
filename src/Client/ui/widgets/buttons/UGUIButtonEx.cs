/*
 * Activates m_PressShowObj on pointer down and deactivates it on pointer up, starting hidden from
 * Awake; with no object assigned, these handlers do nothing.
 */
using Tovrin.Engine;
using Tovrin.Engine.UI;

/// <summary>Shows an extra object while the button is held.</summary>
public sealed class UGUIButtonEx : Component, IPointerDownHandler, IPointerUpHandler
{
    public SceneObject? m_PressShowObj;

    public void OnPointerDown(PointerEventData eventData) => m_PressShowObj?.SetActive(true);

    public void OnPointerUp(PointerEventData eventData) => m_PressShowObj?.SetActive(false);

    protected override void Awake() => m_PressShowObj?.SetActive(false);
}
