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

    public static int Width { get; private set; } = DefaultWidth;

    public static int Height { get; private set; } = DefaultHeight;

    public static float Dpi { get; private set; } = DefaultDpi;

    /// <summary>Display sleep policy the game asks for; a desktop host may ignore it.</summary>
    public static int SleepTimeout { get; set; } = SystemSetting;

    /// <summary>Called by the host when the surface is created or resized.</summary>
    public static void SetSize(int width, int height)
    {
        if (width > 0 && height > 0)
        {
            Width = width;
            Height = height;
        }
    }

    public static void SetDpi(float dpi)
    {
        if (float.IsFinite(dpi) && dpi > 0f)
        {
            Dpi = dpi;
        }
    }

    internal static void Reset()
    {
        Width = DefaultWidth;
        Height = DefaultHeight;
        Dpi = DefaultDpi;
        SleepTimeout = SystemSetting;
    }
}
