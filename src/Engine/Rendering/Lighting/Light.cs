using System.Numerics;

namespace Tovrin.Engine;

/// <summary>
/// A directional light: it shines along its object's +Z. The scene lights with one: <see cref="RenderSettings.Sun"/>
/// when set, else the first enabled light.
/// </summary>
public sealed class Light : Component
{
    private Color m_color = Color.White;
    private float m_intensity = 1f;
    private int m_cullingMask = ~0;

    public LightType Type => LightType.Directional;

    public Color Color
    {
        get => m_color;
        set => m_color = value;
    }

    public float Intensity
    {
        get => m_intensity;
        set => m_intensity = float.IsFinite(value) ? Math.Max(0f, value) : m_intensity;
    }

    /// <summary>The layers this light lights: a camera whose layers it shares none with draws unlit by it.</summary>
    public int CullingMask
    {
        get => m_cullingMask;
        set => m_cullingMask = value;
    }

    /// <summary>The light that lights what a camera of <paramref name="cameraMask"/> draws, or none.</summary>
    internal static Light? ActiveFor(int cameraMask) => Active is { } light && (light.m_cullingMask & cameraMask) != 0 ? light : null;

    /// <summary>The direction the light travels, in world space.</summary>
    public Vector3 Direction => Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, Transform.Rotation));

    /// <summary>The light that lights the scene, or none.</summary>
    internal static Light? Active => RenderSettings.Sun is { IsActiveAndEnabled: true } sun ? sun
        : RenderWorld.Lights.Count > 0 ? RenderWorld.Lights[0] : null;

    protected override void OnEnable() => RenderWorld.Add(this);

    protected override void OnDisable() => RenderWorld.Remove(this);
}
