using System.Numerics;
using Raylib_cs;

namespace Tovrin.Engine;

/// <summary>
/// Draws the cameras' draw lists with rlgl: per camera its target, viewport and clear; per shader change the view,
/// light, fog and global uniforms; per material change its properties and render state; per draw only the
/// matrices and the vertex array. The engine's space is left-handed: the projection keeps +Z ahead (clip depth
/// mapped to GL's -w..w), which makes front faces wind clockwise on screen, so GL's front face is the one culled.
/// </summary>
internal sealed class RaylibRenderer3D : IDisposable, IBlitter
{
    private const int CullGlFront = 0;
    private const int CullGlBack = 1;
    private const int UniformFloat = 0;
    private const int UniformVec3 = 2;
    private const int UniformVec4 = 3;
    private const int UniformInt = 4;

    private static readonly int s_colorId = Shader.PropertyToID("_Color");
    private static readonly int s_mainTexId = Shader.PropertyToID("_MainTex");

    private readonly RaylibGpu m_gpu = new();
    private readonly Matrix4x4[] m_bones = new Matrix4x4[Mesh.MaxBones];
    private int m_pass;
    private int m_materialStamp;
    private BlendMode m_blend;
    private bool m_zWrite;
    private CullMode m_cull;
    private bool m_stateKnown;

    // Where the image effect running now draws its result: the camera's framebuffer (0: the window) and viewport.
    private uint m_imageFramebuffer;
    private (int X, int Y, int W, int H) m_imageViewport;
    private Material? m_copy;
    private readonly Mesh m_screenQuad = ScreenQuad();

    public RenderPipeline Pipeline { get; } = new();

    public RaylibGpu Gpu => m_gpu;

    /// <summary>
    /// Whether skinned draws use the variants of their program that read only the bone slots their mesh uses (the
    /// same picture with less vertex work); off draws every skinned mesh with all four slots, for comparison.
    /// </summary>
    public bool SkinVariants { get; set; } = true;

    /// <summary>The last frame's draws that went through a skinning program's variant for fewer bone slots.</summary>
    public int SkinVariantDraws { get; private set; }

    /// <summary>
    /// Whether skinned draws move their vertices on the CPU (<see cref="SkinnedVertices"/>, once a frame a renderer
    /// whose bones moved), to the world, and draw them through the skinning program's unskinned variant. A software
    /// rasteriser runs the vertex stage on the thread that draws, where the skin's per-vertex reads of the bone palette
    /// cost several times the CPU loop; a GPU does better with its own.
    /// </summary>
    public bool SkinOnCpu { get; set; }

    /// <summary>The last frame's draws of vertices moved on the CPU.</summary>
    public int CpuSkinDraws { get; private set; }

    /// <summary>The last frame's single-value uniforms sent to the programs (bone palettes apart).</summary>
    public int UniformsSent { get; private set; }

    /// <summary>The last frame's single-value uniforms not sent, their program holding the value already.</summary>
    public int UniformsKept { get; private set; }

    private int m_uniformGeneration;
    private bool m_keepsUniforms = true;

    /// <summary>Whether a value a program holds already is not sent again (off sends every one, for comparison).</summary>
    public bool KeepsUniforms
    {
        get => m_keepsUniforms;
        set
        {
            m_keepsUniforms = value;
            // What was sent while off was not noted.
            m_uniformGeneration++;
        }
    }
    private List<(int Location, ShaderPropertyKind Kind, int Id)> m_spareTouched = [];

    // The renderers whose vertices a camera's pass moves, with their copies, and the threads that move them (made
    // when first needed).
    private readonly List<(GpuSkin Skin, SkinnedMeshRenderer Renderer)> m_moving = [];
    private WorkerGang? m_movers;
    private MoveWork? m_moveWork;

    /// <summary>Draws every camera of the frame, then puts GL back the way raylib's 2D drawing expects it.</summary>
    public void Render()
    {
        // Whatever raylib queued in 2D so far goes out first, under its own state.
        Gl.DrawRenderBatchActive();
        SkinVariantDraws = 0;
        CpuSkinDraws = 0;
        UniformsSent = 0;
        UniformsKept = 0;
        m_gpu.BeginFrame();
        Pipeline.BeginFrame();
        var cameras = Pipeline.Cameras;
        if (cameras.Count == 0)
        {
            return;
        }

        try
        {
            for (int i = 0; i < cameras.Count; i++)
            {
                DrawCamera(cameras[i]);
            }
        }
        finally
        {
            Restore();
        }
    }

    public void Dispose()
    {
        m_movers?.Dispose();
        m_movers = null;
        m_gpu.Dispose();
    }

    private unsafe void DrawCamera(Camera camera)
    {
        m_pass++;
        var target = camera.TargetTexture;
        int fullWidth;
        int fullHeight;
        uint framebuffer = 0;
        if (target is { IsReleased: false } && m_gpu.Texture(target) is { Failed: false, IsTarget: true } gpuTarget)
        {
            framebuffer = gpuTarget.Target.Id;
            Gl.EnableFramebuffer(framebuffer);
            fullWidth = target.Width;
            fullHeight = target.Height;
        }
        else
        {
            Gl.DisableFramebuffer();
            (fullWidth, fullHeight) = WindowFramebuffer();
        }

        var r = camera.Rect;
        var x = (int)MathF.Round(r.X * fullWidth);
        var y = (int)MathF.Round(r.Y * fullHeight);
        var w = (int)MathF.Round((r.X + r.Z) * fullWidth) - x;
        var h = (int)MathF.Round((r.Y + r.W) * fullHeight) - y;
        if (w <= 0 || h <= 0)
        {
            return;
        }

        Gl.Viewport(x, y, w, h);
        Clear(camera, x, y, w, h);
        if (camera.ImageEffect is { } effect)
        {
            DrawThroughEffect(camera, effect, framebuffer, (x, y, w, h));
            return;
        }

        DrawItems(camera, w, h);
    }

    /// <summary>
    /// The camera draws into a temporary image of its viewport's size (cleared the same way), which the effect then
    /// draws into the viewport.
    /// </summary>
    private void DrawThroughEffect(Camera camera, IImageEffect effect, uint framebuffer, (int X, int Y, int W, int H) viewport)
    {
        // An effect may ask for the scene at another resolution (a lower resolution scale, or supersampling).
        var scale = effect is IScaledImageEffect scaled && float.IsFinite(scaled.RenderScale) ? Math.Clamp(scaled.RenderScale, 0.1f, 4f) : 1f;
        var drawW = Math.Clamp((int)MathF.Round(viewport.W * scale), 1, RenderTexture.MaxSize);
        var drawH = Math.Clamp((int)MathF.Round(viewport.H * scale), 1, RenderTexture.MaxSize);
        var image = Graphics.GetTemporary(drawW, drawH);
        if (m_gpu.Texture(image) is not { Failed: false, IsTarget: true } gpuImage)
        {
            Graphics.ReleaseTemporary(image);
            DrawItems(camera, viewport.W, viewport.H);
            return;
        }

        Gl.EnableFramebuffer(gpuImage.Target.Id);
        Gl.Viewport(0, 0, drawW, drawH);
        Clear(camera, 0, 0, drawW, drawH);
        DrawItems(camera, drawW, drawH);
        m_imageFramebuffer = framebuffer;
        m_imageViewport = viewport;
        Graphics.Blitter = this;
        try
        {
            effect.OnRenderImage(image, null);
        }
        catch (Exception e)
        {
            Log.Error($"The image effect of camera \"{camera.Owner.Name}\" failed: {e.Message}");
        }
        finally
        {
            Graphics.Blitter = null;
            Graphics.ReleaseTemporary(image);
            Gl.DisableVertexArray();
            Gl.DisableShader();
        }
    }

    /// <summary>Draws a texture over a whole render texture, or the current effect's viewport, with a material.</summary>
    public unsafe void Blit(Texture source, RenderTexture? destination, Material? material)
    {
        if (material is null)
        {
            if (Shader.Find(Graphics.BlitShaderName) is not { } copy)
            {
                return;
            }

            material = m_copy ??= new Material(copy);
            material.SetTexture("_MainTex", source);
        }

        if (destination is null)
        {
            if (m_imageFramebuffer == 0)
            {
                Gl.DisableFramebuffer();
            }
            else
            {
                Gl.EnableFramebuffer(m_imageFramebuffer);
            }

            Gl.Viewport(m_imageViewport.X, m_imageViewport.Y, m_imageViewport.W, m_imageViewport.H);
        }
        else if (!destination.IsReleased && m_gpu.Texture(destination) is { Failed: false, IsTarget: true } gpuTarget)
        {
            Gl.EnableFramebuffer(gpuTarget.Target.Id);
            Gl.Viewport(0, 0, destination.Width, destination.Height);
        }
        else
        {
            return;
        }

        var program = m_gpu.Program(material);
        var quad = m_gpu.Mesh(m_screenQuad);
        if (program is null || quad is null)
        {
            return;
        }

        Gl.DisableDepthTest();
        Gl.EnableShader(program.Shader.Id);
        m_stateKnown = false;
        ApplyState(material.Shader!.InForce() ?? material.Shader!);
        Gl.EnableShader(program.Shader.Id);
        ApplyMaterial(program, material);
        // The quad already lies in clip space, its texture's bottom-left at the viewport's bottom-left.
        SetMatrix(program, program.Mvp, Matrix4x4.Identity);
        Gl.EnableVertexArray(quad.Vao);
        Gl.DrawVertexArrayElements(0, 6);
        Gl.DisableVertexArray();
        m_stateKnown = false;
    }

    private static Mesh ScreenQuad()
    {
        var mesh = new Mesh("ScreenQuad");
        mesh.SetData(
            [new(-1f, -1f, 0f), new(1f, -1f, 0f), new(1f, 1f, 0f), new(-1f, 1f, 0f)],
            [0, 1, 2, 0, 2, 3],
            [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            [new(0f, 0f), new(1f, 0f), new(1f, 1f), new(0f, 1f)],
            [new Color32(255, 255, 255, 255), new Color32(255, 255, 255, 255), new Color32(255, 255, 255, 255), new Color32(255, 255, 255, 255)]);
        return mesh;
    }

    private unsafe void DrawItems(Camera camera, int w, int h)
    {
        Pipeline.Cull(camera);
        var items = Pipeline.Items;
        if (items.Length == 0)
        {
            return;
        }

        if (SkinOnCpu)
        {
            MoveSkins(items);
        }

        var view = Pipeline.View;
        var viewProjection = view * GlProjection(camera, (float)w / h);
        Gl.EnableDepthTest();
        m_stateKnown = false;
        GpuProgram? program = null;
        GpuProgram? materialProgram = null;
        Material? material = null;
        var materialDirty = true;
        var stateDue = false;
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            if (!ReferenceEquals(item.Material, material) || materialDirty)
            {
                var next = m_gpu.Program(item.Material);
                if (next is null)
                {
                    continue;
                }

                materialProgram = next;
                material = item.Material;
                m_materialStamp++;
                stateDue = true;
                materialDirty = false;
            }

            if (materialProgram is null || material is null)
            {
                continue;
            }

            var gpuMesh = m_gpu.Mesh(item.Mesh);
            if (gpuMesh is null)
            {
                continue;
            }

            var moved = SkinOnCpu ? Moved(item.Renderer, item.Mesh) : null;
            var drawProgram = DrawProgram(materialProgram, material, item.Renderer, gpuMesh, moved is not null);
            if (!ReferenceEquals(drawProgram, materialProgram))
            {
                SkinVariantDraws++;
            }
            else
            {
                // No unskinned variant to draw moved vertices through: the program skins them itself.
                moved = null;
            }

            if (moved is not null)
            {
                CpuSkinDraws++;
            }

            if (!ReferenceEquals(drawProgram, program))
            {
                program = drawProgram;
                Gl.EnableShader(program.Shader.Id);
            }

            if (program.PassStamp != m_pass)
            {
                program.PassStamp = m_pass;
                ApplyCameraUniforms(program, view, viewProjection, Pipeline.CameraPosition, camera.CullingMask);
            }

            if (stateDue)
            {
                stateDue = false;
                if (ApplyState(material.Shader!.InForce() ?? material.Shader!))
                {
                    // raylib flushes its batch on a blend change, which unbinds the program.
                    Gl.EnableShader(program.Shader.Id);
                }
            }

            if (program.MaterialStamp != m_materialStamp)
            {
                program.MaterialStamp = m_materialStamp;
                ApplyMaterial(program, material);
            }

            if (item.Renderer.m_propertyBlock is { IsEmpty: false } block)
            {
                ApplySheet(program, block.Properties, 8);
                materialDirty = true;
            }

            var transform = item.Renderer.Transform;
            // Vertices moved on the CPU were moved to the world, as the vertex stage's bones move them.
            var model = moved is null ? transform.LocalToWorld : Matrix4x4.Identity;
            // The character programs place every vertex through the model (or bone) matrices and the view-projection.
            if (program.Mvp >= 0)
            {
                SetMatrix(program, program.Mvp, Matrix4x4.Transpose(model * viewProjection));
            }

            if (program.Model >= 0)
            {
                SetMatrix(program, program.Model, Matrix4x4.Transpose(model));
            }

            if (program.Normal >= 0)
            {
                // GL wants the inverse transpose of its (transposed) model matrix: that is our world-to-local as it stands.
                SetMatrix(program, program.Normal, moved is null ? transform.WorldToLocal : Matrix4x4.Identity);
            }

            SetSkin(program, item.Renderer, model);
            var sub = item.Mesh.GetSubMesh(item.SubMesh);
            Gl.EnableVertexArray(moved?.Vao ?? gpuMesh.Vao);
            Gl.DrawVertexArrayElements(sub.IndexStart, sub.IndexCount);
        }

        Gl.DisableVertexArray();
        Gl.DisableShader();
    }

    /// <summary>The program a draw goes through, as the frame draws it (null when it draws nothing).</summary>
    internal GpuProgram? DrawProgram(in DrawItem item) =>
        m_gpu.Program(item.Material) is { } program && m_gpu.Mesh(item.Mesh) is { } mesh
            ? DrawProgram(program, item.Material, item.Renderer, mesh, SkinOnCpu && Moved(item.Renderer, item.Mesh) is not null)
            : null;

    // A skinning program has variants that read only the bone slots the mesh uses (none when unskinned, or when the
    // vertices were moved on the CPU).
    private GpuProgram DrawProgram(GpuProgram materialProgram, Material material, Renderer renderer, GpuMesh mesh, bool moved) =>
        materialProgram.SkinVariants is null ? materialProgram
        : moved ? m_gpu.SkinVariant(materialProgram, material, 0)
        : !SkinVariants ? materialProgram
        : m_gpu.SkinVariant(materialProgram, material, SkinSlots(renderer, mesh));

    /// <summary>
    /// Moves the vertices of the skinned renderers this camera draws through a skinning program whose bones moved
    /// since their vertices last were (each once, whatever its sub-meshes and cameras), and sends them to their copies.
    /// </summary>
    private void MoveSkins(ReadOnlySpan<DrawItem> items)
    {
        m_moving.Clear();
        foreach (ref readonly var item in items)
        {
            if (item.Renderer is not SkinnedMeshRenderer { SkinMatrices.Length: > 0 } skinned || item.Mesh.BoneWeights.Length != item.Mesh.VertexCount
                || m_gpu.Program(item.Material) is not { SkinVariants: not null } || m_gpu.Mesh(item.Mesh) is not { } gpuMesh)
            {
                continue;
            }

            var skin = m_gpu.Skin(skinned, item.Mesh, gpuMesh);
            if (skin.Stamp == skinned.SkinStamp && skin.MeshVersion == item.Mesh.Version)
            {
                continue;
            }

            skin.Stamp = skinned.SkinStamp;
            skin.MeshVersion = item.Mesh.Version;
            m_moving.Add((skin, skinned));
        }

        // The palettes here (a transform's world matrix may be made on reading it), the vertices on the gang's threads.
        foreach (var (skin, renderer) in m_moving)
        {
            // To the world, as the vertex stage takes the bones (GlBone without the transpose).
            var model = renderer.Transform.LocalToWorld;
            var matrices = renderer.SkinMatrices;
            if (skin.Palette.Length != matrices.Length)
            {
                skin.Palette = new Matrix4x4[matrices.Length];
            }

            for (int i = 0; i < matrices.Length; i++)
            {
                skin.Palette[i] = matrices[i] * model;
            }
        }

        m_movers ??= new WorkerGang(Math.Clamp(Environment.ProcessorCount / 4, 0, 4), "Skin mover");
        m_movers.Run(m_moveWork ??= new MoveWork(m_moving), m_moving.Count);
        foreach (var (skin, _) in m_moving)
        {
            RaylibGpu.Send(skin);
        }
    }

    /// <summary>One renderer's vertices moved by its palette: an item of the movers' run.</summary>
    private sealed class MoveWork(List<(GpuSkin Skin, SkinnedMeshRenderer Renderer)> moving) : IGangWork
    {
        public void Do(int item)
        {
            var skin = moving[item].Skin;
            var mesh = skin.Mesh!;
            SkinnedVertices.Skin(mesh.Vertices, mesh.Normals, mesh.BoneWeights, skin.Palette, skin.Slots, skin.MovedPositions, skin.MovedNormals);
        }
    }

    /// <summary>The renderer's copy of its vertices moved for this frame's bones, if it has one.</summary>
    private GpuSkin? Moved(Renderer renderer, Mesh mesh) =>
        renderer is SkinnedMeshRenderer skinned && m_gpu.SkinOf(skinned) is { Vao: not 0 } skin && ReferenceEquals(skin.Mesh, mesh)
        && skin.Stamp == skinned.SkinStamp && skin.MeshVersion == mesh.Version
            ? skin
            : null;

    /// <summary>The bone slots a draw reads: none without bone matrices, else those its mesh's vertices use.</summary>
    private static int SkinSlots(Renderer renderer, GpuMesh mesh) =>
        renderer is SkinnedMeshRenderer { SkinMatrices.Length: > 0 } ? mesh.SkinSlots : 0;

    /// <summary>
    /// The bone matrices of a skinned renderer in world space (its placement folded in, so the vertex stage skips the
    /// model matrix; transposed for GL, as every matrix here); none for others.
    /// </summary>
    private unsafe void SetSkin(GpuProgram program, Renderer renderer, in Matrix4x4 model)
    {
        // A variant for fewer bone slots has no bone count: it is only drawn with bone matrices.
        if (program.BoneMatrices < 0 && program.BoneCount < 0)
        {
            return;
        }

        int count = 0;
        if (renderer is SkinnedMeshRenderer skinned && program.BoneMatrices >= 0)
        {
            var matrices = skinned.SkinMatrices;
            count = Math.Min(matrices.Length, m_bones.Length);
            for (int i = 0; i < count; i++)
            {
                m_bones[i] = GlBone(matrices[i], model);
            }

            if (count > 0)
            {
                fixed (Matrix4x4* p = m_bones)
                {
                    Gl.SetUniformMatrices(program.BoneMatrices, p, count);
                }
            }
        }

        if (program.BoneCount >= 0)
        {
            Set(program, program.BoneCount, &count, UniformInt);
        }
    }

    /// <summary>A skin matrix (in the mesh's space) as the vertex stage takes it: in world space, transposed for GL.</summary>
    internal static Matrix4x4 GlBone(in Matrix4x4 skin, in Matrix4x4 model) => Matrix4x4.Transpose(skin * model);

    private static void Clear(Camera camera, int x, int y, int w, int h)
    {
        var flags = camera.ClearFlags;
        if (flags == CameraClearFlags.Nothing)
        {
            return;
        }

        Color32 c = flags == CameraClearFlags.Skybox ? RenderSettings.SkyColor : camera.BackgroundColor;
        Gl.EnableScissorTest();
        Gl.Scissor(x, y, w, h);
        if (flags == CameraClearFlags.Depth)
        {
            Gl.ColorMask(false, false, false, false);
        }

        Gl.ClearColor(c.R, c.G, c.B, flags == CameraClearFlags.Skybox ? (byte)255 : c.A);
        Gl.EnableDepthMask();
        Gl.ClearScreenBuffers();
        Gl.ColorMask(true, true, true, true);
        Gl.DisableScissorTest();
    }

    /// <summary>
    /// GL's clip space with the left-handed view kept: the same frustum as <see cref="Camera.ProjectionMatrix"/>,
    /// but depth mapped to -w..w as GL clips it.
    /// </summary>
    private static Matrix4x4 GlProjection(Camera camera, float aspect)
    {
        var n = camera.NearClipPlane;
        var f = Math.Max(camera.FarClipPlane, n + 1e-3f);
        if (camera.Orthographic)
        {
            var size = camera.OrthographicSize;
            return new Matrix4x4(
                1f / (size * aspect), 0f, 0f, 0f,
                0f, 1f / size, 0f, 0f,
                0f, 0f, 2f / (f - n), 0f,
                0f, 0f, -(f + n) / (f - n), 1f);
        }

        var y = 1f / MathF.Tan(camera.FieldOfView * Mathematics.Deg2Rad * 0.5f);
        return new Matrix4x4(
            y / aspect, 0f, 0f, 0f,
            0f, y, 0f, 0f,
            0f, 0f, (f + n) / (f - n), 1f,
            0f, 0f, -2f * f * n / (f - n), 0f);
    }

    private unsafe void ApplyCameraUniforms(GpuProgram program, Matrix4x4 view, Matrix4x4 viewProjection, Vector3 eye, int cameraMask)
    {
        if (program.View >= 0)
        {
            SetMatrix(program, program.View, Matrix4x4.Transpose(view));
        }

        if (program.ViewProjection >= 0)
        {
            SetMatrix(program, program.ViewProjection, Matrix4x4.Transpose(viewProjection));
        }

        SetVec3(program, program.ViewPosition, eye);

        var light = Light.ActiveFor(cameraMask);
        var direction = light?.Direction ?? Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
        var lightColor = light is null ? Vector4.Zero : Linear(light.Color) * light.Intensity;
        SetVec3(program, program.LightDirection, direction);
        SetVec4(program, program.LightColor, lightColor);
        SetVec4(program, program.Ambient, Linear(RenderSettings.AmbientLight));
        var fogParams = RenderSettings.Fog
            ? new Vector4((int)RenderSettings.FogMode, RenderSettings.FogStartDistance, RenderSettings.FogEndDistance, RenderSettings.FogDensity)
            : Vector4.Zero;
        SetVec4(program, program.FogParams, fogParams);
        SetVec4(program, program.FogColor, Linear(RenderSettings.FogColor));
    }

    private static Vector4 Linear(Color c) => new(c.R, c.G, c.B, c.A);

    private unsafe void SetVec3(GpuProgram program, int location, Vector3 value)
    {
        if (location >= 0)
        {
            Set(program, location, &value, UniformVec3);
        }
    }

    private unsafe void SetVec4(GpuProgram program, int location, Vector4 value)
    {
        if (location >= 0)
        {
            Set(program, location, &value, UniformVec4);
        }
    }

    /// <summary>
    /// Sends one value to the bound program's uniform unless the program holds it already: the camera and material
    /// values come round again for every pass and material, and each send makes the driver check the program anew.
    /// </summary>
    private unsafe void Set(GpuProgram program, int location, void* value, int type)
    {
        var bytes = type is UniformVec3 ? 12 : type is UniformVec4 ? 16 : 4;
        if (m_keepsUniforms && program.Holds(location, value, bytes, m_uniformGeneration))
        {
            UniformsKept++;
            return;
        }

        UniformsSent++;
        Gl.SetUniform(location, value, type, 1);
    }

    private unsafe void SetMatrix(GpuProgram program, int location, Matrix4x4 value)
    {
        if (m_keepsUniforms && program.Holds(location, &value, sizeof(Matrix4x4), m_uniformGeneration))
        {
            UniformsKept++;
            return;
        }

        UniformsSent++;
        Gl.SetUniformMatrix(location, value);
    }

    /// <summary>
    /// Forgets what every program's uniforms hold, for when something else has drawn with them (the next frame sends
    /// all it sets).
    /// </summary>
    public void ForgetUniforms() => m_uniformGeneration++;

    /// <summary>Sets the shader's blend, depth write and culling where they change; true when the blend mode changed.</summary>
    private bool ApplyState(Shader shader)
    {
        if (m_stateKnown && shader.Blend == m_blend && shader.ZWrite == m_zWrite && shader.Cull == m_cull)
        {
            return false;
        }

        var blendChanged = !m_stateKnown || shader.Blend != m_blend;

        m_stateKnown = true;
        m_blend = shader.Blend;
        m_zWrite = shader.ZWrite;
        m_cull = shader.Cull;
        switch (m_blend)
        {
            case BlendMode.Off:
                Gl.DisableColorBlend();
                break;
            case BlendMode.Alpha:
                Gl.EnableColorBlend();
                Gl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
                break;
            case BlendMode.Additive:
                Gl.EnableColorBlend();
                Gl.SetBlendMode(Raylib_cs.BlendMode.Additive);
                break;
        }

        if (m_zWrite)
        {
            Gl.EnableDepthMask();
        }
        else
        {
            Gl.DisableDepthMask();
        }

        switch (m_cull)
        {
            case CullMode.Off:
                Gl.DisableBackfaceCulling();
                break;
            case CullMode.Back:
                Gl.EnableBackfaceCulling();
                Gl.SetCullFace(CullGlFront);
                break;
            case CullMode.Front:
                Gl.EnableBackfaceCulling();
                Gl.SetCullFace(CullGlBack);
                break;
        }

        return blendChanged;
    }

    /// <summary>
    /// Puts the material's values in: what the last material set goes back to its default first (the value the
    /// shader declares it with, else zero, white for <c>_Color</c>, the white texture for samplers), then the global
    /// state, then the material. Texture unit 0 always holds white, so a sampler nothing sets samples white.
    /// </summary>
    private unsafe void ApplyMaterial(GpuProgram program, Material material)
    {
        // What the last material set and this one does not goes back to its default, after this one's values: a
        // value both set is sent once (or not at all, when it is the same).
        var previous = program.Touched;
        program.Touched = m_spareTouched;
        Gl.ActiveTextureSlot(0);
        Gl.EnableTexture(Rlgl.GetTextureIdDefault());
        var next = ApplySheet(program, Shader.Globals, 1);
        ApplySheet(program, material.Properties, next);
        var defaults = material.Shader?.Defaults;
        foreach (var (location, kind, id) in previous)
        {
            if (Sets(program.Touched, location))
            {
                continue;
            }

            Vector4 declared = default;
            bool hasDeclared = defaults is not null && defaults.TryGetValue(id, out declared);
            switch (kind)
            {
                case ShaderPropertyKind.Float:
                    var f = hasDeclared ? declared.X : 0f;
                    Set(program, location, &f, UniformFloat);
                    break;
                case ShaderPropertyKind.Vector:
                    var v = hasDeclared ? declared : id == s_colorId ? Vector4.One : Vector4.Zero;
                    Set(program, location, &v, UniformVec4);
                    break;
                case ShaderPropertyKind.Texture:
                    var unit = 0;
                    Set(program, location, &unit, UniformInt);
                    break;
            }
        }

        previous.Clear();
        m_spareTouched = previous;
        if (!material.Properties.Has(s_colorId))
        {
            // A material without a colour draws with white.
            var location = program.Location(s_colorId);
            var white = Vector4.One;
            SetVec4(program, location, white);
        }

        if (program.ColDiffuse >= 0)
        {
            var c = material.Properties.TryGet(s_colorId, ShaderPropertyKind.Vector, out var value, out _) ? value : Vector4.One;
            Set(program, program.ColDiffuse, &c, UniformVec4);
        }

        if (program.Texture0 >= 0)
        {
            var texture = material.Properties.TryGet(s_mainTexId, ShaderPropertyKind.Texture, out _, out var t) ? t : null;
            var unit = texture is null ? 0 : 15;
            if (texture is not null)
            {
                Gl.ActiveTextureSlot(unit);
                Gl.EnableTexture(m_gpu.TextureId(texture));
            }

            Set(program, program.Texture0, &unit, UniformInt);
        }

        Gl.ActiveTextureSlot(0);
    }

    private static bool Sets(List<(int Location, ShaderPropertyKind Kind, int Id)> touched, int location)
    {
        foreach (var entry in touched)
        {
            if (entry.Location == location)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Sets a sheet's values on the program's uniforms; samplers take units from <paramref name="unit"/> on. Returns the next free unit.</summary>
    private unsafe int ApplySheet(GpuProgram program, ShaderPropertySheet sheet, int unit)
    {
        for (int i = 0; i < sheet.Count; i++)
        {
            var id = sheet.IdAt(i);
            var location = program.Location(id);
            if (location < 0)
            {
                continue;
            }

            var kind = sheet.KindAt(i);
            switch (kind)
            {
                case ShaderPropertyKind.Float:
                    var f = sheet.ValueAt(i).X;
                    Set(program, location, &f, UniformFloat);
                    break;
                case ShaderPropertyKind.Vector:
                    var v = sheet.ValueAt(i);
                    Set(program, location, &v, UniformVec4);
                    break;
                case ShaderPropertyKind.Texture:
                    if (unit >= 15)
                    {
                        continue;
                    }

                    Gl.ActiveTextureSlot(unit);
                    Gl.EnableTexture(m_gpu.TextureId(sheet.TextureAt(i)));
                    var u = unit++;
                    Set(program, location, &u, UniformInt);
                    break;
            }

            program.Touched.Add((location, kind, id));
        }

        Gl.ActiveTextureSlot(0);
        return unit;
    }

    /// <summary>
    /// The window's framebuffer as it is now. rlgl's own framebuffer size is the one the window opened with (it follows
    /// only render textures), so after a resize it would draw the frame into a corner of the window.
    /// </summary>
    private static (int Width, int Height) WindowFramebuffer() => (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

    /// <summary>Back to raylib's 2D state: the whole framebuffer, no depth test, back faces culled, alpha blending.</summary>
    private static void Restore()
    {
        Gl.DisableVertexArray();
        Gl.DisableShader();
        Gl.DisableFramebuffer();
        var (width, height) = WindowFramebuffer();
        Gl.Viewport(0, 0, width, height);
        Gl.DisableDepthTest();
        Gl.EnableDepthMask();
        Gl.EnableBackfaceCulling();
        Gl.SetCullFace(CullGlBack);
        Gl.EnableColorBlend();
        Gl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Gl.ActiveTextureSlot(0);
        Gl.EnableTexture(Rlgl.GetTextureIdDefault());
    }
}
