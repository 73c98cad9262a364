namespace Tovrin.Engine;

/// <summary>The drawing surface as the host reports it.</summary>
public static partial class Screen
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const float DefaultDpi = 96f;

    /// <summary><see cref="SleepTimeout"/> value that keeps the display awake.</summary>
    public const int NeverSleep = -1;

    /// <summary><see cref="SleepTimeout"/> value that follows the system setting.</summary>
    public const int SystemSetting = -2;

    private static readonly Owned<int> s_width = EngineStatics.Own(DefaultWidth);
    private static readonly Owned<int> s_height = EngineStatics.Own(DefaultHeight);
    private static readonly Owned<float> s_dpi = EngineStatics.Own(DefaultDpi);
    private static readonly Owned<bool> s_fullScreen = EngineStatics.Own(false);
    private static readonly Owned<ResolutionRequest?> s_resolutionRequest = EngineStatics.Own<ResolutionRequest?>(null);

    public static int Width => s_width.Value;

    public static int Height => s_height.Value;

    public static float Dpi => s_dpi.Value;

    /// <summary>Whether the surface fills the display, as the host reports it.</summary>
    public static bool FullScreen => s_fullScreen.Value;

    /// <summary>The surface the game asked for and the host has not taken yet; none when nothing is asked.</summary>
    public static ResolutionRequest? PendingResolution => s_resolutionRequest.Value;

    /// <summary>Display sleep policy the game asks for; a desktop host may ignore it.</summary>
    [OwnedBy<EngineStatics>(SystemSetting)] public static partial int SleepTimeout { get; set; }

    /// <summary>Called by the host when the surface is created or resized.</summary>
    public static void SetSize(int width, int height)
    {
        if (width > 0 && height > 0)
        {
            s_width.Value = width;
            s_height.Value = height;
        }
    }

    public static void SetDpi(float dpi)
    {
        if (float.IsFinite(dpi) && dpi > 0f)
        {
            s_dpi.Value = dpi;
        }
    }

    /// <summary>Called by the host when the surface enters or leaves full screen.</summary>
    public static void SetFullScreen(bool fullScreen) => s_fullScreen.Value = fullScreen;

    /// <summary>
    /// Asks the host for a surface of this size, full screen or in a window. Only the latest request counts; the
    /// host takes it at a frame's start and reports the size it got through <see cref="SetSize"/>, so until then
    /// <see cref="Width"/> and <see cref="Height"/> keep the current size. A size of 0 or less is refused.
    /// </summary>
    public static void RequestResolution(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0)
        {
            Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Screen resolution {0} x {1} refused", width, height));
            return;
        }

        s_resolutionRequest.Value = new ResolutionRequest(width, height, fullScreen);
    }

    /// <summary>Hands the host the pending request once; false when there is none.</summary>
    public static bool TryTakeResolutionRequest(out ResolutionRequest request)
    {
        if (s_resolutionRequest.Value is { } pending)
        {
            s_resolutionRequest.Value = null;
            request = pending;
            return true;
        }

        request = default;
        return false;
    }
}

/// <summary>A surface size in pixels the game asked the host for.</summary>
public readonly record struct ResolutionRequest(int Width, int Height, bool FullScreen);
