using System.Numerics;
using static Raylib_cs.Raylib;

namespace Tovrin.Engine;

/// <summary>
/// Draws the frame into the raylib window the <see cref="WindowHost"/> opened: the cameras by depth, then the UI
/// canvases, then the screen overlays. The host brackets each frame with raylib's begin and
/// end of drawing; this backend issues the draw calls in between.
/// </summary>
public sealed class RaylibBackend : IRenderBackend, IDrawSurface, IDisposable
{
    private readonly IReadOnlyList<string> m_fontPaths;
    private readonly RaylibRenderer3D m_scene = new();
    private RaylibText? m_text;
    private RaylibUiRenderer? m_ui;

    /// <param name="fontPaths">The fonts for texts, in the order a glyph is looked for; null searches for the standard
    /// stack (<see cref="FontLocator.FindFontStack"/>).</param>
    public RaylibBackend(IReadOnlyList<string>? fontPaths = null) => m_fontPaths = fontPaths ?? FontLocator.FindFontStack();

    public int Width => GetScreenWidth();

    public int Height => GetScreenHeight();

    // Created on first use: baking glyphs needs the GL context, which exists only once the window is open.
    private RaylibText Text => m_text ??= new RaylibText(m_fontPaths);

    /// <summary>Culls, sorts and batches the cameras' renderers (what the last frame drew is in <see cref="RenderPipeline.Stats"/>).</summary>
    public RenderPipeline Pipeline => m_scene.Pipeline;

    /// <summary>Whether skinned draws read only the bone slots their mesh uses (see <see cref="RaylibRenderer3D.SkinVariants"/>).</summary>
    internal bool SkinVariants
    {
        get => m_scene.SkinVariants;
        set => m_scene.SkinVariants = value;
    }

    /// <summary>The last frame's draws that went through a skinning program's variant for fewer bone slots.</summary>
    internal int SkinVariantDraws => m_scene.SkinVariantDraws;

    /// <summary>Whether skinned vertices are moved on the CPU (see <see cref="RaylibRenderer3D.SkinOnCpu"/>).</summary>
    public bool SkinOnCpu
    {
        get => m_scene.SkinOnCpu;
        set => m_scene.SkinOnCpu = value;
    }

    /// <summary>The last frame's draws of vertices moved on the CPU.</summary>
    internal int CpuSkinDraws => m_scene.CpuSkinDraws;

    /// <summary>The last frame's single-value uniforms sent, and those not sent as their program held the value.</summary>
    internal (int Sent, int Kept) Uniforms => (m_scene.UniformsSent, m_scene.UniformsKept);

    /// <summary>Whether uniform values a program holds already are not sent again (see <see cref="RaylibRenderer3D.KeepsUniforms"/>).</summary>
    internal bool KeepsUniforms
    {
        get => m_scene.KeepsUniforms;
        set => m_scene.KeepsUniforms = value;
    }

    /// <summary>For when something other than this backend has drawn with its programs: the next frame sends every uniform it sets.</summary>
    internal void ForgetUniforms() => m_scene.ForgetUniforms();

    /// <summary>The 3D renderer, for benchmarks that draw what it drew through its programs.</summary>
    internal RaylibRenderer3D Scene => m_scene;

    /// <summary>Meshes and textures currently held on the GPU.</summary>
    public (int Meshes, int Textures) GpuResources => (m_scene.Gpu.MeshCount, m_scene.Gpu.TextureCount);

    /// <summary>The bytes of the GPU copies of textures and meshes, and of the glyph atlases baked for text.</summary>
    public (long Textures, long Meshes, long Glyphs) GpuBytes
    {
        get
        {
            var (textures, meshes) = m_scene.Gpu.Bytes();
            return (textures, meshes, m_text?.AtlasBytes() ?? 0);
        }
    }

    /// <summary>What the last frame made on the GPU beyond its draws (and whatever was made between frames).</summary>
    public GpuWork LastFrameWork { get; private set; }

    /// <summary>Draws the frame: the cameras by depth, the UI canvases by sorting order, then the screen overlays.</summary>
    public void Render()
    {
        RaylibTextureDraws.Run(m_scene.Gpu, TextureDraws.Pending);
        m_scene.Render();
        // Created on first use, like the text: it needs the GL context.
        var ui = m_ui ??= new RaylibUiRenderer(m_scene.Gpu.TextureId);
        ui.Draw(UI.UiSystem.DrawList);
        ScreenOverlays.DrawAll(this);
        LastFrameWork = m_scene.Gpu.TakeWork(ui.TextureUploads);
        ui.TextureUploads = 0;
    }

    public void Clear(Color color) => ClearBackground(RaylibColors.From(color));

    public void FillRectangle(float x, float y, float width, float height, Color color) =>
        DrawRectangleV(new Vector2(x, y), new Vector2(width, height), RaylibColors.From(color));

    public void DrawText(string text, Vector2 position, float fontSize, Color color)
    {
        ArgumentNullException.ThrowIfNull(text);
        Text.Draw(text, position, fontSize, color);
    }

    public Vector2 MeasureText(string text, float fontSize)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Text.Measure(text, fontSize);
    }

    public void Dispose()
    {
        m_scene.Dispose();
        m_text?.Dispose();
        m_text = null;
        m_ui?.Dispose();
        m_ui = null;
    }
}
