namespace Tovrin.Engine;

/// <summary>
/// The scene-wide lighting and fog: ambient light, the sky colour cameras clear to, and fog (linear between
/// start and end distances, or exponential by density). A loaded scene sets them from its environment.
/// </summary>
public static class RenderSettings
{
    public static readonly Color DefaultAmbient = new(0.21f, 0.23f, 0.26f);
    public static readonly Color DefaultSky = new(0.45f, 0.62f, 0.85f);
    public static readonly Color DefaultFog = new(0.5f, 0.5f, 0.5f);

    private static readonly Owned<Color> s_ambient = EngineStatics.Own(DefaultAmbient);
    private static readonly Owned<Color> s_sky = EngineStatics.Own(DefaultSky);
    private static readonly Owned<bool> s_fog = EngineStatics.Own(false);
    private static readonly Owned<FogMode> s_fogMode = EngineStatics.Own(FogMode.ExponentialSquared);
    private static readonly Owned<Color> s_fogColor = EngineStatics.Own(DefaultFog);
    private static readonly Owned<float> s_fogStart = EngineStatics.Own(0f);
    private static readonly Owned<float> s_fogEnd = EngineStatics.Own(300f);
    private static readonly Owned<float> s_fogDensity = EngineStatics.Own(0.01f);
    private static readonly Owned<Light?> s_sun = EngineStatics.Own<Light?>(null);

    public static Color AmbientLight
    {
        get => s_ambient.Value;
        set => s_ambient.Value = value;
    }

    public static Color SkyColor
    {
        get => s_sky.Value;
        set => s_sky.Value = value;
    }

    public static bool Fog
    {
        get => s_fog.Value;
        set => s_fog.Value = value;
    }

    public static FogMode FogMode
    {
        get => s_fogMode.Value;
        set => s_fogMode.Value = Enum.IsDefined(value) ? value : FogMode.Linear;
    }

    public static Color FogColor
    {
        get => s_fogColor.Value;
        set => s_fogColor.Value = value;
    }

    public static float FogStartDistance
    {
        get => s_fogStart.Value;
        set => s_fogStart.Value = float.IsFinite(value) ? value : s_fogStart.Value;
    }

    public static float FogEndDistance
    {
        get => s_fogEnd.Value;
        set => s_fogEnd.Value = float.IsFinite(value) ? value : s_fogEnd.Value;
    }

    public static float FogDensity
    {
        get => s_fogDensity.Value;
        set => s_fogDensity.Value = float.IsFinite(value) ? Math.Max(0f, value) : s_fogDensity.Value;
    }

    /// <summary>The light that lights the scene; none uses the first enabled light.</summary>
    public static Light? Sun
    {
        get => s_sun.Value;
        set => s_sun.Value = value;
    }
}
