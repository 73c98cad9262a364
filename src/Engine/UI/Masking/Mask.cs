using System.Numerics;

namespace Tovrin.Engine.UI;

/// <summary>
/// Masks the graphics below it to the shape of the graphic on its own object: they draw only where that graphic
/// has alpha. Masks nest: a mask inside a mask shows the intersection. With <see cref="ShowMaskGraphic"/> false the
/// shape masks without being drawn itself. The pointer passes only inside its rectangle.
/// </summary>
public sealed class Mask : UIBehaviour, ICanvasRaycastFilter
{
    private bool m_showMaskGraphic = true;

    [NotCloned]
    private Graphic? m_graphic;

    public bool ShowMaskGraphic
    {
        get => m_showMaskGraphic;
        set
        {
            if (m_showMaskGraphic != value)
            {
                m_showMaskGraphic = value;
                Changed();
            }
        }
    }

    public Graphic? Graphic => m_graphic ??= GetComponent<Graphic>();

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>Enabled with an active graphic to take the shape from.</summary>
    public bool MaskEnabled() => IsActiveAndEnabled && Graphic is { } g && g.IsActiveAndEnabled;

    internal CanvasRenderer? MaskRenderer => Graphic?.CanvasRenderer;

    public bool IsRaycastLocationValid(Vector2 screenPoint, IUiCamera? eventCamera) =>
        !IsActiveAndEnabled || RectTransformUtility.RectangleContainsScreenPoint(RectTransform, screenPoint, eventCamera);

    protected override void OnEnable()
    {
        m_graphic = null;
        Changed();
    }

    protected override void OnDisable() => Changed();

    private void Changed() => Canvas.NearestFor(Transform)?.MarkHierarchyDirty();
}
