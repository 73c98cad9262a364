using System.Globalization;
using System.Numerics;
using Tovrin.Engine;
using Tovrin.Engine.UI;

/// <summary>
/// Fits the UI root's canvas scaler to the screen. The UI is laid out for a reference resolution whose height is
/// kept on screen; on a screen narrower than the reference aspect the reference height grows so that the whole
/// reference width still fits, and the cameras of 3D content in the UI widen their view by the same factor
/// (<see cref="s_HeightScale"/>). The player resizes the window and toggles full screen at any time, so the layout
/// is computed again whenever the screen size changes, always from the reference as first found.
/// </summary>
public sealed partial class AutoUIScale : Component
{
    public const float DefaultReferenceWidth = 1280f;
    public const float DefaultReferenceHeight = 720f;

    private static readonly Owned<AutoUIScale?> s_instance = PlatformStatics.Own<AutoUIScale?>(null);

    // The screen size when the first scaler woke: every later resolution scale is relative to it.
    private static readonly Owned<Vector2?> s_nativeSize = PlatformStatics.Own<Vector2?>(null);

    public float mSrcScreenWidth = DefaultReferenceWidth;
    public float mSrcScreenHeight = DefaultReferenceHeight;
    public float mSrcResX = DefaultReferenceWidth;
    public float mSrcResY = DefaultReferenceHeight;

    [NotCloned]
    public float mWidth;
    [NotCloned]
    public float mHeight;
    [NotCloned]
    public bool mInited;
    [NotCloned]
    private CanvasScaler? m_Scaler;
    [NotCloned]
    private int m_SeenWidth;
    [NotCloned]
    private int m_SeenHeight;

    /// <summary>The scaler component; none while the UI root has none.</summary>
    public static AutoUIScale? instance => s_instance.Value.IsAlive() ? s_instance.Value : null;

    /// <summary>UI units per screen pixel: the reference height over the screen height; 1 until the first layout.</summary>
    [OwnedBy<PlatformStatics>(1f)] public static partial float s_UIScreenScale { get; set; }

    /// <summary>The stretched reference height over the reference height as first found; 1 on a screen as wide as the reference or wider.</summary>
    [OwnedBy<PlatformStatics>(1f)] public static partial float s_HeightScale { get; set; }

    /// <summary>The canvas scaler's reference height, or 720 without a scaler component or a canvas scaler.</summary>
    public static float height => instance?.m_Scaler is { } scaler && scaler.IsAlive() ? scaler.ReferenceResolution.Y : DefaultReferenceHeight;

    /// <summary>The canvas scaler this component drives.</summary>
    public CanvasScaler? scaler => m_Scaler.IsAlive() ? m_Scaler : null;

    public float src_screen_width => mSrcScreenWidth;

    public float src_screen_height => mSrcScreenHeight;

    /// <summary>
    /// Stretches the reference height to the screen's aspect when the screen (<see cref="mWidth"/> ×
    /// <see cref="mHeight"/>) is narrower than the reference; a wider screen keeps the reference as first found.
    /// </summary>
    public void RefreshScaler()
    {
        if (scaler is not { } canvasScaler || mWidth <= 0f || mHeight <= 0f)
        {
            return;
        }

        // Back to the first-found reference: a window made wide again must lose an earlier stretch.
        canvasScaler.ReferenceResolution = new Vector2(mSrcResX, mSrcResY);
        s_HeightScale = 1f;
        if ((double)mWidth * mSrcResY > (double)mSrcResX * mHeight)
        {
            return;
        }

        // w ÷ aspect, written so that an exact aspect gives an exact height (no rounding up by one).
        int w = (int)mSrcResX;
        int h = (int)Math.Ceiling((double)w * mHeight / mWidth);
        canvasScaler.ReferenceResolution = new Vector2(w, h);
        s_HeightScale = h / mSrcResY;
    }

    /// <summary>
    /// Renders at a fraction (0.5 … 1) of the native screen size: asks the host for that size, keeping the
    /// window mode the player chose, and lays the UI out for it.
    /// </summary>
    public void SetScreenScale(float scale)
    {
        scale = float.IsNaN(scale) ? 1f : Math.Clamp(scale, 0.5f, 1f);
        int newWidth = (int)(scale * mSrcScreenWidth);
        int newHeight = (int)(scale * mSrcScreenHeight);
        Screen.RequestResolution(newWidth, newHeight, Screen.FullScreen);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "SetScreenScale {0} * {1} ---> {2} * {3}", mSrcScreenWidth, mSrcScreenHeight, newWidth, newHeight));
        if (mSrcScreenHeight == height || !mInited)
        {
            return;
        }

        Layout(newWidth, newHeight);
    }

    protected override void Awake()
    {
        s_instance.Value = this;
        var native = s_nativeSize.Value ??= new Vector2(Screen.Width, Screen.Height);
        (mSrcScreenWidth, mSrcScreenHeight) = (native.X, native.Y);
        m_Scaler = GetComponent<CanvasScaler>();
    }

    protected override void Start()
    {
        if (scaler is { } canvasScaler)
        {
            (mSrcResX, mSrcResY) = (canvasScaler.ReferenceResolution.X, canvasScaler.ReferenceResolution.Y);
        }

        (m_SeenWidth, m_SeenHeight) = (Screen.Width, Screen.Height);
        Layout(Screen.Width, Screen.Height);
        mInited = true;
    }

    protected override void Update()
    {
        if (!mInited || (Screen.Width == m_SeenWidth && Screen.Height == m_SeenHeight))
        {
            return;
        }

        // The window changed size: lay out again and place the notch-sensitive panels for the new screen.
        (m_SeenWidth, m_SeenHeight) = (Screen.Width, Screen.Height);
        Layout(Screen.Width, Screen.Height);
        ScreenAdapterManager.ReapplyToPanels();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance.Value, this))
        {
            s_instance.Value = null;
        }
    }

    private void Layout(float screenWidth, float screenHeight)
    {
        (mWidth, mHeight) = (screenWidth, screenHeight);
        RefreshScaler();
        if (screenHeight > 0f)
        {
            s_UIScreenScale = height / screenHeight;
        }
    }
}
