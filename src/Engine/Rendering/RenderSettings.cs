namespace Tovrin.Engine;

public enum FogMode
{
    Linear = 1,
    Exponential = 2,
    ExponentialSquared = 3,
}

/// <summary>
/// The scene-wide lighting and fog: ambient light, the sky colour cameras clear to, and fog (linear between
/// start and end distances, or exponential by density). A loaded scene sets them from its environment.
/// </summary>
public static class RenderSettings
{
    public static readonly Color DefaultAmbient = new(0.21f, 0.23f, 0.26f);
    public static readonly Color DefaultSky = new(0.45f, 0.62f, 0.85f);
    public static readonly Color DefaultFog = new(0.5f, 0.5f, 0.5f);

    private static float s_fogStart;
    private static float s_fogEnd = 300f;
    private static float s_fogDensity = 0.01f;

    public static Color ambientLight { get; set; } = DefaultAmbient;

    public static Color skyColor { get; set; } = DefaultSky;

    public static bool fog { get; set; }

    public static FogMode fogMode { get; set; } = FogMode.ExponentialSquared;

    public static Color fogColor { get; set; } = DefaultFog;

    public static float fogStartDistance
    {
        get => s_fogStart;
        set => s_fogStart = float.IsFinite(value) ? value : s_fogStart;
    }

    public static float fogEndDistance
    {
        get => s_fogEnd;
        set => s_fogEnd = float.IsFinite(value) ? value : s_fogEnd;
    }

    public static float fogDensity
    {
        get => s_fogDensity;
        set => s_fogDensity = float.IsFinite(value) ? Math.Max(0f, value) : s_fogDensity;
    }

    /// <summary>The light that lights the scene; none uses the first enabled light.</summary>
    public static Light? sun { get; set; }

    internal static void Reset()
    {
        ambientLight = DefaultAmbient;
        skyColor = DefaultSky;
        fog = false;
        fogMode = FogMode.ExponentialSquared;
        fogColor = DefaultFog;
        s_fogStart = 0f;
        s_fogEnd = 300f;
        s_fogDensity = 0.01f;
        sun = null;
    }
}
