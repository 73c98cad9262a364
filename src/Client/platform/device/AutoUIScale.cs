using Tovrin.Engine;

/// <summary>The UI's screen scaling: how many UI units one screen pixel is (the reference height over the screen's).</summary>
public static class AutoUIScale
{
    private static readonly Owned<float> s_screenScale = PlatformStatics.Own(1f);

    /// <summary>UI units per screen pixel; 1 until the main canvas has a scale.</summary>
    public static float s_UIScreenScale { get => s_screenScale.Value; set => s_screenScale.Value = value; }
}
