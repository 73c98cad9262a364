using System.Numerics;

namespace Tovrin.Engine;

/// <summary>One effect of a profile: switched on or off, with its values.</summary>
public abstract class PostProcessingModel
{
    public bool Enabled { get; set; }
}

public sealed class BloomModel : PostProcessingModel
{
    /// <summary>How much of the blurred highlights is added back.</summary>
    public float Intensity { get; set; } = 1f;

    /// <summary>The brightness (0 to 1) above which a pixel glows.</summary>
    public float Threshold { get; set; } = 0.8f;

    /// <summary>The softness of the threshold, as a fraction of it.</summary>
    public float SoftKnee { get; set; } = 0.5f;

    /// <summary>How far the glow reaches, in blur passes at half resolution (1 to 4).</summary>
    public int Radius { get; set; } = 2;
}

public sealed class ColorGradingModel : PostProcessingModel
{
    /// <summary>Exposure in stops.</summary>
    public float Exposure { get; set; }

    /// <summary>1 keeps the contrast; above 1 spreads the tones.</summary>
    public float Contrast { get; set; } = 1f;

    /// <summary>1 keeps the colours; 0 is grey.</summary>
    public float Saturation { get; set; } = 1f;

    /// <summary>White balance, -1 (cool) to 1 (warm).</summary>
    public float Temperature { get; set; }

    /// <summary>Green to magenta, -1 to 1.</summary>
    public float Tint { get; set; }

    /// <summary>The multiplier the white balance makes of each channel.</summary>
    public Vector3 ColorFilter =>
        new(1f + (0.1f * Temperature) + (0.05f * Tint), 1f - (0.1f * Tint), 1f - (0.1f * Temperature) + (0.05f * Tint));
}

public sealed class DepthOfFieldModel : PostProcessingModel
{
    public float FocusDistance { get; set; } = 10f;

    public float Aperture { get; set; } = 5.6f;
}

public sealed class VignetteModel : PostProcessingModel
{
    public float Intensity { get; set; } = 0.3f;
}

/// <summary>
/// What a camera's post-processing draws: every model switched off in a fresh profile. Named profiles from content
/// (<see cref="PostProcessProfile"/>, flat "model.value" numbers) fill one in with <see cref="FromAsset"/>.
/// </summary>
public sealed class PostProcessingProfile
{
    public PostProcessingModel Fog { get; set; } = new Switch();

    public PostProcessingModel AntiAliasing { get; set; } = new Switch();

    public PostProcessingModel AmbientOcclusion { get; set; } = new Switch();

    public PostProcessingModel ScreenSpaceReflection { get; set; } = new Switch();

    public DepthOfFieldModel DepthOfField { get; set; } = new();

    public PostProcessingModel MotionBlur { get; set; } = new Switch();

    public PostProcessingModel EyeAdaptation { get; set; } = new Switch();

    public BloomModel Bloom { get; set; } = new();

    public ColorGradingModel ColorGrading { get; set; } = new();

    public PostProcessingModel UserLut { get; set; } = new Switch();

    public PostProcessingModel ChromaticAberration { get; set; } = new Switch();

    public PostProcessingModel Grain { get; set; } = new Switch();

    public VignetteModel Vignette { get; set; } = new();

    public PostProcessingModel Dithering { get; set; } = new Switch();

    /// <summary>
    /// Reads a named profile: "bloom.enabled", "bloom.intensity", "bloom.threshold", "bloom.softKnee", "bloom.radius",
    /// "colorGrading.enabled", ".exposure", ".contrast", ".saturation", ".temperature", ".tint",
    /// "depthOfField.enabled", ".focusDistance", ".aperture", "vignette.enabled", ".intensity". A value that is not a
    /// finite number keeps the model's default.
    /// </summary>
    public static PostProcessingProfile FromAsset(PostProcessProfile asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        var p = new PostProcessingProfile();
        float Get(string key, float fallback) => asset.Values.TryGetValue(key, out var v) && float.IsFinite(v) ? v : fallback;
        p.Bloom.Enabled = Get("bloom.enabled", 0f) > 0f;
        p.Bloom.Intensity = Math.Max(0f, Get("bloom.intensity", p.Bloom.Intensity));
        p.Bloom.Threshold = Math.Clamp(Get("bloom.threshold", p.Bloom.Threshold), 0f, 4f);
        p.Bloom.SoftKnee = Math.Clamp(Get("bloom.softKnee", p.Bloom.SoftKnee), 0f, 1f);
        p.Bloom.Radius = Math.Clamp((int)Get("bloom.radius", p.Bloom.Radius), 1, 4);
        p.ColorGrading.Enabled = Get("colorGrading.enabled", 0f) > 0f;
        p.ColorGrading.Exposure = Math.Clamp(Get("colorGrading.exposure", 0f), -4f, 4f);
        p.ColorGrading.Contrast = Math.Clamp(Get("colorGrading.contrast", 1f), 0f, 3f);
        p.ColorGrading.Saturation = Math.Clamp(Get("colorGrading.saturation", 1f), 0f, 3f);
        p.ColorGrading.Temperature = Math.Clamp(Get("colorGrading.temperature", 0f), -1f, 1f);
        p.ColorGrading.Tint = Math.Clamp(Get("colorGrading.tint", 0f), -1f, 1f);
        p.DepthOfField.Enabled = Get("depthOfField.enabled", 0f) > 0f;
        p.DepthOfField.FocusDistance = Math.Max(0f, Get("depthOfField.focusDistance", p.DepthOfField.FocusDistance));
        p.DepthOfField.Aperture = Math.Max(0.1f, Get("depthOfField.aperture", p.DepthOfField.Aperture));
        p.Vignette.Enabled = Get("vignette.enabled", 0f) > 0f;
        p.Vignette.Intensity = Math.Clamp(Get("vignette.intensity", p.Vignette.Intensity), 0f, 1f);
        return p;
    }

    /// <summary>A model with nothing but its switch.</summary>
    public sealed class Switch : PostProcessingModel;
}
