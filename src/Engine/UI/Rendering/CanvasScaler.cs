namespace Tovrin.Engine.UI;

/// <summary>
/// Sets its root canvas's scale factor from the screen. With <see cref="ScaleMode.ScaleWithScreenSize"/> the UI is
/// laid out at <see cref="ReferenceResolution"/> (1280×720 by default) and scaled to the screen, matching the width,
/// the height, or a blend of both in logarithmic space (<see cref="MatchWidthOrHeight"/>: 0 width, 1 height), so
/// halving one side and doubling the other cancel out.
/// </summary>
public sealed class CanvasScaler : UIBehaviour
{
    private ScaleMode m_uiScaleMode = ScaleMode.ScaleWithScreenSize;
    private float m_scaleFactor = 1f;
    private float m_referencePixelsPerUnit = Canvas.DefaultReferencePixelsPerUnit;
    private System.Numerics.Vector2 m_referenceResolution = new(1280f, 720f);
    private ScreenMatchMode m_screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    private float m_matchWidthOrHeight;
    private float m_physicalUnitDpi = 96f;

    [NotCloned]
    private Canvas? m_canvas;

    public enum ScaleMode
    {
        ConstantPixelSize,
        ScaleWithScreenSize,
        ConstantPhysicalSize,
    }

    public enum ScreenMatchMode
    {
        MatchWidthOrHeight,

        /// <summary>The larger scale that keeps the whole reference area on screen.</summary>
        Expand,

        /// <summary>The smaller scale that fills the screen with the reference area.</summary>
        Shrink,
    }

    public ScaleMode UiScaleMode
    {
        get => m_uiScaleMode;
        set => m_uiScaleMode = value;
    }

    public float ScaleFactor
    {
        get => m_scaleFactor;
        set => m_scaleFactor = float.IsFinite(value) && value > 0f ? value : m_scaleFactor;
    }

    public float ReferencePixelsPerUnit
    {
        get => m_referencePixelsPerUnit;
        set => m_referencePixelsPerUnit = float.IsFinite(value) && value > 0f ? value : m_referencePixelsPerUnit;
    }

    public System.Numerics.Vector2 ReferenceResolution
    {
        get => m_referenceResolution;
        set => m_referenceResolution = new System.Numerics.Vector2(Math.Max(value.X, 1e-5f), Math.Max(value.Y, 1e-5f));
    }

    public ScreenMatchMode MatchMode
    {
        get => m_screenMatchMode;
        set => m_screenMatchMode = value;
    }

    public float MatchWidthOrHeight
    {
        get => m_matchWidthOrHeight;
        set => m_matchWidthOrHeight = Mathematics.Clamp01(value);
    }

    /// <summary>The screen density that maps one UI unit to one pixel in constant physical size mode.</summary>
    public float PhysicalUnitDpi
    {
        get => m_physicalUnitDpi;
        set => m_physicalUnitDpi = float.IsFinite(value) && value > 0f ? value : m_physicalUnitDpi;
    }

    /// <summary>The scale factor this scaler wants for a screen (or camera view) of this size.</summary>
    public float ScaleFor(float width, float height)
    {
        switch (m_uiScaleMode)
        {
            case ScaleMode.ConstantPixelSize:
                return m_scaleFactor;
            case ScaleMode.ConstantPhysicalSize:
                return Screen.Dpi / m_physicalUnitDpi;
        }

        if (width <= 0f || height <= 0f)
        {
            return 1f;
        }

        var reference = m_referenceResolution;
        float wide = width / Math.Max(reference.X, 1e-5f), tall = height / Math.Max(reference.Y, 1e-5f);
        return m_screenMatchMode switch
        {
            ScreenMatchMode.Expand => Math.Min(wide, tall),
            ScreenMatchMode.Shrink => Math.Max(wide, tall),
            _ => MathF.Pow(2f, float.Lerp(MathF.Log2(wide), MathF.Log2(tall), Mathematics.Clamp01(m_matchWidthOrHeight))),
        };
    }

    internal void Handle()
    {
        var canvas = m_canvas;
        if (canvas is null || !canvas.IsActiveAndEnabled || !canvas.IsRootCanvas || canvas.RenderMode == RenderMode.WorldSpace)
        {
            return;
        }

        var pixels = canvas.RenderMode == RenderMode.ScreenSpaceCamera && canvas.WorldCamera is { } camera
            ? camera.PixelRect
            : new Rect(0f, 0f, Screen.Width, Screen.Height);
        float scale = ScaleFor(pixels.Width, pixels.Height);
        if (canvas.ScaleFactor != scale)
        {
            canvas.ScaleFactor = scale;
        }

        if (canvas.ReferencePixelsPerUnit != m_referencePixelsPerUnit)
        {
            canvas.ReferencePixelsPerUnit = m_referencePixelsPerUnit;
        }
    }

    protected override void OnEnable()
    {
        m_canvas = GetComponent<Canvas>();
        UiSystem.State.Scalers.Add(this);
        Handle();
    }

    protected override void OnDisable()
    {
        UiSystem.State.Scalers.Remove(this);
        if (m_canvas is not null && m_canvas.IsRootCanvas)
        {
            m_canvas.ScaleFactor = 1f;
        }
    }
}
