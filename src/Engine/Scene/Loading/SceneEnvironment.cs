namespace Tovrin.Engine;

/// <summary>The look of a loaded scene: ambient light, the sky colour cameras clear to, fog and the lighting sun.</summary>
public sealed record SceneEnvironment
{
    public Color Ambient { get; init; } = RenderSettings.DefaultAmbient;

    public Color Sky { get; init; } = RenderSettings.DefaultSky;

    public bool Fog { get; init; }

    public FogMode FogMode { get; init; } = FogMode.Linear;

    public Color FogColor { get; init; } = RenderSettings.DefaultFog;

    public float FogStart { get; init; }

    public float FogEnd { get; init; } = 300f;

    public float FogDensity { get; init; } = 0.01f;

    /// <summary>Path in the scene's template of the object whose light lights the scene; empty takes the first light.</summary>
    public string Sun { get; init; } = string.Empty;

    /// <summary>Puts the environment into <see cref="RenderSettings"/>.</summary>
    public void Apply(Light? sunLight)
    {
        RenderSettings.AmbientLight = Ambient;
        RenderSettings.SkyColor = Sky;
        RenderSettings.Fog = Fog;
        RenderSettings.FogMode = FogMode;
        RenderSettings.FogColor = FogColor;
        RenderSettings.FogStartDistance = FogStart;
        RenderSettings.FogEndDistance = FogEnd;
        RenderSettings.FogDensity = FogDensity;
        RenderSettings.Sun = sunLight;
    }
}
