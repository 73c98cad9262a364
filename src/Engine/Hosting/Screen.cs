namespace Tovrin.Engine;

/// <summary>The drawing surface as the host reports it.</summary>
public static class Screen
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
    private static readonly Owned<int> s_sleepTimeout = EngineStatics.Own(SystemSetting);

    public static int Width => s_width.Value;

    public static int Height => s_height.Value;

    public static float Dpi => s_dpi.Value;

    /// <summary>Display sleep policy the game asks for; a desktop host may ignore it.</summary>
    public static int SleepTimeout { get => s_sleepTimeout.Value; set => s_sleepTimeout.Value = value; }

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
}
