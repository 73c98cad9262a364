using System.Numerics;

namespace Tovrin.Engine;

/// <summary>
/// Draws a camera's image the way the graphics settings ask: at a resolution scale, supersampled for
/// anti-aliasing, through the post-processing profile of a <see cref="PostProcessingBehaviour"/> beside it (bloom,
/// colour grading, vignette) and blended with earlier frames for motion blur. It takes the camera's image effect
/// while it has anything to do and gives it back when it has not, so an unchanged camera draws as before.
/// </summary>
public sealed class CameraImageStack : Component, IImageEffect, IScaledImageEffect
{
    public const string PrefilterShaderName = "Tovrin/PostPrefilter";
    public const string BlurShaderName = "Tovrin/PostBlur";
    public const string CompositeShaderName = "Tovrin/PostComposite";
    public const string MotionShaderName = "Tovrin/PostMotion";

    /// <summary>The anti-aliasing sample counts that are drawn; others fall to the next lower one.</summary>
    public static ReadOnlySpan<int> SampleCounts => [0, 2, 4, 8];

    private float m_renderScale = 1f;
    private int m_antiAliasing;
    private float m_motionBlur;
    private RenderTexture? m_history;
    private Material? m_prefilter;
    private Material? m_blur;
    private Material? m_composite;
    private Material? m_motion;

    /// <summary>The fraction of the screen's resolution the scene is drawn at (0.25 to 1; UI stays sharp).</summary>
    public float ResolutionScale
    {
        get => m_renderScale;
        set
        {
            m_renderScale = float.IsFinite(value) ? Math.Clamp(value, 0.25f, 1f) : 1f;
            Refresh();
        }
    }

    /// <summary>
    /// Anti-aliasing samples per pixel (0, 2, 4 or 8): the scene is drawn at √samples times the resolution in each
    /// direction and averaged down, so every pixel is the mean of that many samples.
    /// </summary>
    public int AntiAliasing
    {
        get => m_antiAliasing;
        set
        {
            var wanted = Math.Max(0, value);
            var count = 0;
            foreach (var c in SampleCounts)
            {
                if (c <= wanted)
                {
                    count = c;
                }
            }

            m_antiAliasing = count;
            Refresh();
        }
    }

    /// <summary>How much of the last frames stays in the image (0 off, up to 0.95).</summary>
    public float MotionBlur
    {
        get => m_motionBlur;
        set
        {
            m_motionBlur = float.IsFinite(value) ? Math.Clamp(value, 0f, 0.95f) : 0f;
            if (m_motionBlur <= 0f)
            {
                DropHistory();
            }

            Refresh();
        }
    }

    /// <summary>The size the camera draws at, relative to its viewport.</summary>
    public float RenderScale => m_renderScale * (m_antiAliasing > 1 ? MathF.Sqrt(m_antiAliasing) : 1f);

    /// <summary>What the last frame drew through: "scale", "bloom", "grading", "vignette", "motion" (tests and logs).</summary>
    public IReadOnlyList<string> LastPasses => m_lastPasses;

    private readonly List<string> m_lastPasses = [];

    /// <summary>The stack of a camera's object, added when missing.</summary>
    public static CameraImageStack Ensure(SceneObject owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        return owner.GetComponent<CameraImageStack>() ?? owner.AddComponent<CameraImageStack>();
    }

    /// <summary>Whether the image needs any pass this frame.</summary>
    public bool HasWork => RenderScale != 1f || m_motionBlur > 0f || Post is { IsActive: true };

    private PostProcessingBehaviour? Post => Owner.GetComponent<PostProcessingBehaviour>();

    /// <summary>Takes the camera's image effect while there is work and gives it back otherwise; called each frame.</summary>
    public void Refresh()
    {
        if (Owner.GetComponent<Camera>() is not { } camera)
        {
            return;
        }

        if (HasWork && Enabled)
        {
            camera.ImageEffect ??= this;
        }
        else if (ReferenceEquals(camera.ImageEffect, this))
        {
            camera.ImageEffect = null;
        }
    }

    protected override void LateUpdate() => Refresh();

    protected override void OnDisable() => Refresh();

    protected override void OnDestroy()
    {
        if (Owner.GetComponent<Camera>() is { } camera && ReferenceEquals(camera.ImageEffect, this))
        {
            camera.ImageEffect = null;
        }

        DropHistory();
    }

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        m_lastPasses.Clear();
        var profile = Post is { IsActive: true } post ? post.Profile : null;
        var width = Math.Max(1, (int)MathF.Round(source.Width / RenderScale));
        var height = Math.Max(1, (int)MathF.Round(source.Height / RenderScale));
        if (RenderScale != 1f)
        {
            m_lastPasses.Add("scale");
        }

        RenderTexture? bloom = null;
        if (profile is { Bloom.Enabled: true } && Material(ref m_prefilter, PrefilterShaderName, "post_prefilter.glsl") is { } prefilter
            && Material(ref m_blur, BlurShaderName, "post_blur.glsl") is { } blur)
        {
            bloom = Bloom(source, profile.Bloom, prefilter, blur, width, height);
            m_lastPasses.Add("bloom");
        }

        if (Material(ref m_composite, CompositeShaderName, "post_composite.glsl") is not { } composite)
        {
            Graphics.ReleaseTemporary(bloom);
            Graphics.Blit(source, destination);
            return;
        }

        var grading = profile?.ColorGrading is { Enabled: true } g ? g : null;
        composite.SetTexture("_BloomTex", bloom ?? source);
        composite.SetFloat("_BloomIntensity", bloom is null ? 0f : profile!.Bloom.Intensity);
        composite.SetFloat("_Supersample", RenderScale > 1.01f ? RenderScale : 0f);
        composite.SetFloat("_Grading", grading is null ? 0f : 1f);
        composite.SetFloat("_Exposure", grading?.Exposure ?? 0f);
        composite.SetFloat("_Contrast", grading?.Contrast ?? 1f);
        composite.SetFloat("_Saturation", grading?.Saturation ?? 1f);
        var filter = grading?.ColorFilter ?? Vector3.One;
        composite.SetVector("_ColorFilter", new Vector4(filter, 1f));
        var vignette = profile?.Vignette is { Enabled: true } v ? v.Intensity : 0f;
        composite.SetFloat("_Vignette", vignette);
        if (grading is not null)
        {
            m_lastPasses.Add("grading");
        }

        if (vignette > 0f)
        {
            m_lastPasses.Add("vignette");
        }

        if (m_motionBlur > 0f && Material(ref m_motion, MotionShaderName, "post_motion.glsl") is { } motion)
        {
            var frame = Graphics.GetTemporary(width, height);
            Graphics.Blit(source, frame, composite);
            if (m_history is null || m_history.IsReleased || m_history.Width != width || m_history.Height != height)
            {
                DropHistory();
                m_history = new RenderTexture(width, height, "MotionHistory") { WrapMode = TextureWrapMode.Clamp };
                Graphics.Blit(frame, m_history);
            }

            var blended = Graphics.GetTemporary(width, height);
            motion.SetTexture("_HistoryTex", m_history);
            motion.SetFloat("_Amount", m_motionBlur);
            Graphics.Blit(frame, blended, motion);
            Graphics.Blit(blended, m_history);
            Graphics.Blit(blended, destination);
            Graphics.ReleaseTemporary(frame);
            Graphics.ReleaseTemporary(blended);
            m_lastPasses.Add("motion");
        }
        else
        {
            Graphics.Blit(source, destination, composite);
        }

        Graphics.ReleaseTemporary(bloom);
    }

    // Threshold at half the screen's resolution, then blurred across and down as often as the radius asks.
    private static RenderTexture Bloom(RenderTexture source, BloomModel model, Material prefilter, Material blur, int width, int height)
    {
        var w = Math.Max(1, width / 2);
        var h = Math.Max(1, height / 2);
        var a = Graphics.GetTemporary(w, h);
        var b = Graphics.GetTemporary(w, h);
        prefilter.SetFloat("_Threshold", model.Threshold);
        prefilter.SetFloat("_Knee", Math.Max(1e-3f, model.Threshold * model.SoftKnee));
        Graphics.Blit(source, a, prefilter);
        for (int i = 0; i < model.Radius; i++)
        {
            blur.SetVector("_Direction", new Vector4(1f + i, 0f, 0f, 0f));
            Graphics.Blit(a, b, blur);
            blur.SetVector("_Direction", new Vector4(0f, 1f + i, 0f, 0f));
            Graphics.Blit(b, a, blur);
        }

        Graphics.ReleaseTemporary(b);
        return a;
    }

    private static Material? Material(ref Material? cached, string shaderName, string file)
    {
        if (cached is not null)
        {
            return cached;
        }

        var shader = Shader.Find(shaderName);
        if (shader is null && EmbeddedShader(file) is { } source)
        {
            shader = Shader.Register(shaderName, source);
        }

        return cached = shader is null ? null : new Material(shader);
    }

    private static string? EmbeddedShader(string file)
    {
        using var stream = typeof(CameraImageStack).Assembly.GetManifestResourceStream("Tovrin.Engine.Shaders." + file);
        if (stream is null)
        {
            Log.Error("The post-processing shader " + file + " is missing from the engine");
            return null;
        }

        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    private void DropHistory()
    {
        m_history?.Release();
        m_history = null;
    }
}

/// <summary>An image effect that wants the camera drawn at a multiple of its viewport's size.</summary>
public interface IScaledImageEffect
{
    /// <summary>1 draws at the viewport's size; below draws fewer pixels, above more.</summary>
    float RenderScale { get; }
}
