/*
 * Turns a UI draw list into raylib calls, strictly in list order, because a mask command fills the
 * texture that later batches of that level test against. Draw sends each command to PushMask or
 * DrawBatch, and both get their GPU texture from TextureFor, which uploads or refreshes it when
 * the source's content version has moved. Vertices reach the screen through Placement, by way of
 * Triangles for the immediate batch or Corners for a batch with its own UI shader, which
 * RaylibUiShaders then draws. The mask targets and the texture caches last from frame to frame.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tovrin.Engine;

/// <summary>
/// Draws the UI's draw list in the raylib window after the 3D cameras: each batch as textured, coloured
/// triangles in screen space (overlay canvases directly, camera and world canvases projected through their
/// camera), a rectangle mask's clip as a scissor rectangle, and stencil masks as screen-sized mask textures: a
/// mask's shape is drawn into the texture of its level (inside the level above), and what it masks is drawn only
/// where that texture is set. Textures are uploaded on first use and again when their content changes; glyph
/// atlases are rasterised here, cell by cell, from the faces the layout placed them with. Needs the GL context.
/// </summary>
internal sealed class RaylibUiRenderer : IDisposable
{
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The appended MaskedMain supplies main and calls uiShadedMain, so that function has to stand
    /// earlier in the string under exactly this name.
    /// </summary>
    private const string MaskedFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void uiShadedMain()
        {
            finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        }
        """ + RaylibUiShaders.MaskedMain;

    /// <summary>
    /// Writes a hard mask: a pixel is either discarded or set to 1, which is why readers compare
    /// against 0.5. Only the shape texture's alpha counts, so the vertex colour has no influence on
    /// what is masked. With useParent set, pixels outside the level above are discarded too.
    /// </summary>
    private const string MaskWriteFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D maskTexture;
        uniform vec2 screenSize;
        uniform int useParent;
        out vec4 finalColor;
        void main()
        {
            if (texture(texture0, fragTexCoord).a < 0.001) discard;
            if (useParent == 1 && texture(maskTexture, gl_FragCoord.xy / screenSize).a < 0.5) discard;
            finalColor = vec4(1.0);
        }
        """;

    /// <summary>
    /// Levels run from 1 to 8. PushMask ignores a deeper level, and DrawBatch draws a deeper batch
    /// without a mask test.
    /// </summary>
    private const int MaxMaskLevels = 8;

    /// <summary>
    /// Keyed by object identity, so two sources with equal content keep separate textures. The
    /// renderer owns these textures and unloads one when its content is replaced, when its video is
    /// released, or in Dispose.
    /// </summary>
    private readonly Dictionary<ITextureSource, Uploaded> m_textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<UI.GlyphAtlas, AtlasPixels> m_atlases = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Indexed by mask level. Slot 0 stays empty, since level 0 means no mask.
    /// </summary>
    private readonly RenderTexture2D[] m_maskTargets = new RenderTexture2D[MaxMaskLevels + 1];
    /// <summary>
    /// Scratch lists for Rasterise, kept to avoid new ones per call. They run in parallel: the
    /// codepoint at position g belongs to the cell at position g of m_cellIndices.
    /// </summary>
    private readonly List<int> m_codepoints = [];
    private readonly List<int> m_cellIndices = [];
    private Raylib_cs.Shader m_masked;
    private Raylib_cs.Shader m_maskWrite;
    private int m_maskedTextureLoc;
    private int m_maskedSizeLoc;
    private int m_maskedParentLoc;
    private int m_maskedOutsideLoc;
    private int m_maskedUseParentLoc;
    private int m_writeTextureLoc;
    private int m_writeSizeLoc;
    private int m_writeParentLoc;
    /// <summary>
    /// The size the mask targets were made with; EnsureTargets rebuilds them when the render size
    /// differs.
    /// </summary>
    private int m_targetWidth;
    private int m_targetHeight;
    private bool m_shadersLoaded;
    /// <summary>
    /// When null, a render texture falls through to TextureFor and is drawn as plain white.
    /// </summary>
    private readonly Func<RenderTexture, uint>? m_targets;
    private readonly RaylibUiShaders m_shaders = new();

    /// <param name="targets">The GL texture of a camera's render texture, from the 3D renderer that draws into it.</param>
    public RaylibUiRenderer(Func<RenderTexture, uint>? targets = null) => m_targets = targets;

    /// <summary>UI textures uploaded whole since the owner last reset the count: first draws and grown glyph atlases.</summary>
    public int TextureUploads { get; set; }

    /// <summary>Draws every command of the list.</summary>
    public void Draw(UI.UiDrawList list)
    {
        // Comes before the empty-list return, so a released video gives up its texture even in a
        // frame that draws no UI.
        ReleaseVideoTextures();
        var commands = list.Commands;
        if (commands.Count == 0)
        {
            return;
        }

        EnsureShaders();
        int width = GetRenderWidth(), height = GetRenderHeight();

        // UI quads come in either winding (mirrored images, mesh effects): none is culled.
        Gl.DrawRenderBatchActive();
        // Culling is switched only after the pending geometry has gone out, so what was queued
        // earlier is still drawn with culling on.
        Gl.DisableBackfaceCulling();
        for (int i = 0; i < commands.Count; i++)
        {
            var command = commands[i];
            // Caught per command, so a batch that throws is logged and the ones after it are still
            // drawn.
            try
            {
                switch (command.Kind)
                {
                    case UI.UiDrawCommandKind.Draw:
                        DrawBatch(command.Batch!, width, height);
                        break;
                    case UI.UiDrawCommandKind.PushMask:
                        PushMask(command.Batch!, command.MaskLevel, width, height);
                        break;
                }
            }
            catch (Exception e)
            {
                Log.Error("A UI batch could not be drawn", e);
            }
        }

        // Flushed before culling returns, as the queued UI triangles would otherwise be drawn with
        // it on.
        Gl.DrawRenderBatchActive();
        Gl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        m_shaders.Dispose();
        foreach (var uploaded in m_textures.Values)
        {
            UnloadTexture(uploaded.Texture);
        }

        m_textures.Clear();
        m_atlases.Clear();
        for (int i = 0; i < m_maskTargets.Length; i++)
        {
            if (m_maskTargets[i].Id != 0)
            {
                UnloadRenderTexture(m_maskTargets[i]);
                m_maskTargets[i] = default;
            }
        }

        if (m_shadersLoaded)
        {
            UnloadShader(m_masked);
            UnloadShader(m_maskWrite);
            m_shadersLoaded = false;
        }
    }

    /// <summary>
    /// Runs from the first Draw that has commands, which lets the renderer be constructed before
    /// there is a GL context. Later calls return at once.
    /// </summary>
    private void EnsureShaders()
    {
        if (m_shadersLoaded)
        {
            return;
        }

        m_masked = LoadShaderFromMemory(VertexShader, MaskedFragment);
        m_maskWrite = LoadShaderFromMemory(VertexShader, MaskWriteFragment);
        m_maskedTextureLoc = GetShaderLocation(m_masked, RaylibUiShaders.MaskTextureName);
        m_maskedSizeLoc = GetShaderLocation(m_masked, RaylibUiShaders.ScreenSizeName);
        m_maskedParentLoc = GetShaderLocation(m_masked, RaylibUiShaders.ParentTextureName);
        m_maskedOutsideLoc = GetShaderLocation(m_masked, RaylibUiShaders.OutsideName);
        m_maskedUseParentLoc = GetShaderLocation(m_masked, RaylibUiShaders.UseParentName);
        // These literals must match the uniform names in MaskWriteFragment, whereas the masked
        // shader's names come from the constants that go with MaskedMain.
        m_writeTextureLoc = GetShaderLocation(m_maskWrite, "maskTexture");
        m_writeSizeLoc = GetShaderLocation(m_maskWrite, "screenSize");
        m_writeParentLoc = GetShaderLocation(m_maskWrite, "useParent");
        m_shadersLoaded = true;
    }

    private void DrawBatch(UI.UiBatch batch, int width, int height)
    {
        if (batch.IndexCount == 0)
        {
            return;
        }

        // A camera's picture is drawn by the 3D renderer into its own target, which GL keeps bottom row first.
        var target = batch.Texture as RenderTexture;
        // The render texture's own GL name is used directly, without a copy or a cache entry here.
        // The vertical texture coordinate is then left unturned, which is what the flipV argument
        // below passes on.
        var textureId = target is not null && m_targets is not null ? m_targets(target) : TextureFor(batch.Texture).Id;
        bool scissor = batch.HasClip && BeginClip(batch, height);
        // A level whose target has not been made yet has id 0, and its batch is drawn unmasked.
        bool masked = batch.MaskLevel > 0 && batch.MaskLevel <= MaxMaskLevels && m_maskTargets[batch.MaskLevel].Id != 0;
        // Outside the innermost mask, but still inside the one around it.
        bool parent = masked && batch.MaskOutside && batch.MaskLevel > 1;
        // False also for a material whose shader is not registered or did not compile; the batch
        // then takes one of the plain paths below.
        if (m_shaders.TryGet(batch, masked, out var material, out var program))
        {
            // A shaded batch under a mask runs its own shader with the mask's test in front, so it keeps its look.
            var mask = masked
                ? new RaylibUiShaders.MaskSampling(m_maskTargets[batch.MaskLevel].Texture.Id, parent ? m_maskTargets[batch.MaskLevel - 1].Texture.Id : 0u,
                    batch.MaskOutside, parent, new Vector2(width, height))
                : (RaylibUiShaders.MaskSampling?)null;
            // Has to run before the draw: it fills the staging buffer that m_shaders.Draw uploads,
            // and its result says how many corners of it are valid.
            int count = Corners(batch, height, target is not null);
            m_shaders.Draw(program, material, batch, textureId, count, mask);
        }
        else if (masked)
        {
            // Sends out geometry queued for the previous shader before the masked one takes over.
            Gl.DrawRenderBatchActive();
            Gl.BeginShaderMode(m_masked);
            Gl.SetShaderValueTexture(m_masked, m_maskedTextureLoc, m_maskTargets[batch.MaskLevel].Texture);
            SetScreenSize(m_masked, m_maskedSizeLoc, width, height);
            SetFlag(m_masked, m_maskedOutsideLoc, batch.MaskOutside);
            SetFlag(m_masked, m_maskedUseParentLoc, parent);
            if (parent)
            {
                Gl.SetShaderValueTexture(m_masked, m_maskedParentLoc, m_maskTargets[batch.MaskLevel - 1].Texture);
            }

            Triangles(batch, textureId, height, flipV: target is not null);
            Gl.EndShaderMode();
        }
        else
        {
            Triangles(batch, textureId, height, flipV: target is not null);
        }

        if (scissor)
        {
            Gl.EndScissorMode();
        }
    }

    /// <summary>
    /// Redraws the texture of one level from the given shape. A shape without indices still clears
    /// the texture, so batches inside that mask show nothing, while those outside it are limited
    /// only by the parent.
    /// </summary>
    private void PushMask(UI.UiBatch shape, int level, int width, int height)
    {
        if (level <= 0 || level > MaxMaskLevels)
        {
            return;
        }

        EnsureTargets(width, height);
        var texture = TextureFor(shape.Texture);
        Gl.DrawRenderBatchActive();
        Gl.BeginTextureMode(m_maskTargets[level]);
        Gl.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        Gl.BeginShaderMode(m_maskWrite);
        // Level 1 has no parent to test. From level 2 on, the shape is cut by the texture one
        // level up, which was itself cut by its own parent, so each texture holds the intersection
        // of the masks down to its level.
        int useParent = level > 1 ? 1 : 0;
        unsafe
        {
            Gl.SetShaderValue(m_maskWrite, m_writeParentLoc, &useParent, ShaderUniformDataType.Int);
        }

        if (level > 1)
        {
            Gl.SetShaderValueTexture(m_maskWrite, m_writeTextureLoc, m_maskTargets[level - 1].Texture);
        }

        SetScreenSize(m_maskWrite, m_writeSizeLoc, width, height);
        Triangles(shape, texture.Id, height);
        Gl.EndShaderMode();
        Gl.EndTextureMode();
    }

    private static unsafe void SetFlag(Raylib_cs.Shader shader, int location, bool on)
    {
        int value = on ? 1 : 0;
        Gl.SetShaderValue(shader, location, &value, ShaderUniformDataType.Int);
    }

    private static unsafe void SetScreenSize(Raylib_cs.Shader shader, int location, int width, int height)
    {
        var size = new Vector2(width, height);
        Gl.SetShaderValue(shader, location, &size, ShaderUniformDataType.Vec2);
    }

    /// <summary>
    /// Makes the targets for all levels at once, on the first mask or after a size change. They
    /// match the render size because the shaders find their mask pixel by dividing gl_FragCoord by
    /// the screen size. Rebuilding loses the old contents.
    /// </summary>
    private void EnsureTargets(int width, int height)
    {
        if (width == m_targetWidth && height == m_targetHeight)
        {
            return;
        }

        for (int i = 1; i < m_maskTargets.Length; i++)
        {
            if (m_maskTargets[i].Id != 0)
            {
                UnloadRenderTexture(m_maskTargets[i]);
            }

            m_maskTargets[i] = LoadRenderTexture(width, height);
        }

        m_targetWidth = width;
        m_targetHeight = height;
    }

    /// <summary>Stages the batch's triangles for its UI shader, converted as <see cref="Triangles"/> converts them; the corner count.</summary>
    private int Corners(UI.UiBatch batch, int height, bool flipV)
    {
        var place = new Placement(batch, height);
        var vertices = batch.Vertices;
        var indices = batch.Indices;
        int n = 0;
        // The bound skips an incomplete triple at the end: with 7 indices, two triangles are
        // staged and the last index is ignored.
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            if (!place.Visible(vertices, indices, i))
            {
                continue;
            }

            for (int k = 0; k < 3; k++)
            {
                ref readonly var v = ref vertices[indices[i + k]];
                // The position n advances only for visible triangles, so the staged corners stay
                // contiguous and the count is a multiple of 3.
                m_shaders.Put(n++, place.Screen(v.Position), v, flipV);
            }
        }

        return n;
    }

    /// <summary>Sends the batch's triangles, converted to screen pixels from the top-left corner.</summary>
    private static void Triangles(UI.UiBatch batch, uint textureId, int height, bool flipV = false)
    {
        var place = new Placement(batch, height);
        var vertices = batch.Vertices;
        var indices = batch.Indices;
        // Each triangle goes as a quad with its last corner repeated: rlgl keeps a texture only in quad mode.
        const int chunk = 3 * 1024;
        // The chunk is a multiple of 3, so no triangle is split between two. With 6000 indices the
        // chunks hold 3072 and 2928, or 1024 and 976 triangles.
        for (int start = 0; start < indices.Length; start += chunk)
        {
            int end = Math.Min(indices.Length, start + chunk);
            // Makes room before the quads begin, counting four corners per triangle: 4096 for a
            // full chunk. Hidden triangles are counted as well, so this is an upper bound.
            Gl.CheckRenderBatchLimit((end - start) / 3 * 4);
            Gl.SetTexture(textureId);
            Gl.Begin((int)DrawMode.Quads);
            for (int i = start; i + 2 < end; i += 3)
            {
                if (!place.Visible(vertices, indices, i))
                {
                    continue;
                }

                for (int k = 0; k < 4; k++)
                {
                    // Picks corners 0, 1, 2, 2; the repeated one gives the quad's second half no
                    // area.
                    ref readonly var v = ref vertices[indices[i + Math.Min(k, 2)]];
                    var p = place.Screen(v.Position);
                    // Uploaded pictures have their top row first while the UI counts v upwards, so
                    // v is turned: 1 becomes 0, the top row. With flipV the picture is stored
                    // bottom row first and v passes as it is.
                    Gl.Corner(v.Color, v.Uv.X, flipV ? v.Uv.Y : 1f - v.Uv.Y, p.X, p.Y);
                }
            }

            Gl.End();
            Gl.SetTexture(0);
        }
    }

    /// <summary>Where a batch's vertices land on the screen: overlay canvases as they are, others through their camera.</summary>
    private readonly struct Placement
    {
        private readonly UI.IUiCamera? m_camera;
        private readonly Matrix4x4 m_viewProjection;
        private readonly Rect m_viewport;
        private readonly int m_height;

        public Placement(UI.UiBatch batch, int height)
        {
            var canvas = batch.Canvas;
            // A canvas that is no overlay but has no camera also ends up with null here, and its
            // vertices are then taken as screen positions.
            m_camera = canvas.IsOverlay ? null : canvas.WorldCamera;
            m_viewProjection = m_camera?.ViewProjection ?? Matrix4x4.Identity;
            m_viewport = m_camera?.PixelRect ?? default;
            m_height = height;
        }

        /// <summary>False for a triangle with a corner behind its camera.</summary>
        public bool Visible(ReadOnlySpan<UI.UiDrawVertex> vertices, ReadOnlySpan<int> indices, int i)
        {
            if (m_camera is null)
            {
                return true;
            }

            for (int k = 0; k < 3; k++)
            {
                // W is what Screen divides by. Near zero the result would run off to huge values,
                // and below zero the point would land mirrored, so the whole triangle is dropped
                // rather than cut.
                if (Vector4.Transform(new Vector4(vertices[indices[i + k]].Position, 1f), m_viewProjection).W <= 1e-6f)
                {
                    return false;
                }
            }

            return true;
        }

        /// <summary>The point in screen pixels from the top-left corner.</summary>
        public Vector2 Screen(Vector3 world)
        {
            if (m_camera is null)
            {
                // Vertices count y upwards from the bottom: at a height of 600, y 100 becomes 500.
                return new Vector2(world.X, m_height - world.Y);
            }

            var clip = Vector4.Transform(new Vector4(world, 1f), m_viewProjection);
            float x = clip.X / clip.W, y = clip.Y / clip.W;
            // Maps -1 to 1 onto the viewport, then turns y. For an 800 by 600 viewport at the
            // origin and a height of 600, the projected point (0.5, 0.5) lands at x 600, y 150.
            return new Vector2(m_viewport.X + ((x + 1f) * 0.5f * m_viewport.Width), m_height - (m_viewport.Y + ((y + 1f) * 0.5f * m_viewport.Height)));
        }
    }

    /// <summary>Scissors to the batch's clip rectangle (screen bounds of its corners); false when it clips nothing away.</summary>
    private static bool BeginClip(UI.UiBatch batch, int height)
    {
        var clip = batch.ClipRect;
        var canvas = batch.Canvas.RootCanvas;
        // All four corners are projected because a canvas may be turned on the screen. The scissor
        // is then their upright bounding box, which can be larger than the turned rectangle.
        Span<Vector2> corners = [clip.Min, new Vector2(clip.XMin, clip.YMax), clip.Max, new Vector2(clip.XMax, clip.YMin)];
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in corners)
        {
            var screen = canvas.CanvasToScreen(corner);
            min = Vector2.Min(min, screen);
            max = Vector2.Max(max, screen);
        }

        // Rounded outwards so that partly covered pixels stay in. At height 600, bounds from
        // (10.4, 100.5) to (50.2, 200.5) give x 10 to 51 and y 399 to 500.
        int x0 = (int)MathF.Floor(min.X), x1 = (int)MathF.Ceiling(max.X);
        int yTop = (int)MathF.Floor(height - max.Y), yBottom = (int)MathF.Ceiling(height - min.Y);
        // Geometry queued before this batch must go out first, or it would be clipped too.
        Gl.DrawRenderBatchActive();
        Gl.BeginScissorMode(x0, yTop, Math.Max(0, x1 - x0), Math.Max(0, yBottom - yTop));
        // The result is true for any rectangle, so DrawBatch ends the scissor after each batch
        // that has a clip.
        return true;
    }

    /// <summary>
    /// Finds the texture in one of four ways: atlases have their own cache, an unchanged version
    /// reuses the stored texture, a changed video is written in place, and anything else is
    /// uploaded anew.
    /// </summary>
    private Raylib_cs.Texture2D TextureFor(ITextureSource source)
    {
        if (source is UI.GlyphAtlas atlas)
        {
            return AtlasTexture(atlas);
        }

        if (m_textures.TryGetValue(source, out var uploaded) && uploaded.Version == source.ContentVersion)
        {
            return uploaded.Texture;
        }

        if (source is VideoTexture video && uploaded is not null)
        {
            // A video's frames go into the texture they had, never a new one a frame.
            UpdateVideo(uploaded.Texture, video);
            // The entry itself stays in the dictionary; only its version moves, so the next call
            // with the same frame returns early.
            uploaded.Version = source.ContentVersion;
            return uploaded.Texture;
        }

        // The new texture is made before the old one is unloaded, so an exception during the
        // upload leaves the previous entry intact.
        var texture = Upload(source);
        // Video frames written in place have returned above and are not counted.
        TextureUploads++;
        if (m_textures.TryGetValue(source, out var old))
        {
            UnloadTexture(old.Texture);
        }

        m_textures[source] = new Uploaded(texture, source.ContentVersion);
        return texture;
    }

    private static unsafe Raylib_cs.Texture2D Upload(ITextureSource source)
    {
        switch (source)
        {
            case TextureAsset png:
                {
                    var image = LoadImageFromMemory(".png", png.Png.ToArray());
                    if (image.Data == null)
                    {
                        // The white texture is stored under this content version, so the message
                        // appears once per version and not once per frame.
                        Log.Error($"The texture {png.Name} could not be decoded; drawn white");
                        return White();
                    }

                    var texture = LoadTextureFromImage(image);
                    // The decoded pixels live in raylib's own memory and are not needed once they
                    // are on the GPU.
                    UnloadImage(image);
                    SetTextureFilter(texture, TextureFilter.Bilinear);
                    return texture;
                }

            case VideoTexture video:
                fixed (byte* data = video.Pixels)
                {
                    var format = video.Format == VideoPixelFormat.Rgb565 ? PixelFormat.UncompressedR5G6B5 : PixelFormat.UncompressedR8G8B8A8;
                    // This image only borrows the pinned managed array. It must not go to
                    // UnloadImage, which would free memory raylib did not allocate; the pin has to
                    // last until the upload is done.
                    var image = new Image { Data = data, Width = video.Width, Height = video.Height, Mipmaps = 1, Format = format };
                    var texture = LoadTextureFromImage(image);
                    SetTextureFilter(texture, TextureFilter.Bilinear);
                    return texture;
                }

            case UI.PixelTexture pixels:
                fixed (byte* data = pixels.Pixels)
                {
                    var image = new Image { Data = data, Width = pixels.Width, Height = pixels.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    var texture = LoadTextureFromImage(image);
                    SetTextureFilter(texture, TextureFilter.Bilinear);
                    return texture;
                }

            default:
                // Any other kind of source is drawn white, which leaves the vertex colours showing
                // unchanged.
                return White();
        }
    }

    // A video's picture lives while its player keeps it; once released, its GPU copy goes too.
    private void ReleaseVideoTextures()
    {
        foreach (var (source, uploaded) in m_textures)
        {
            if (source is VideoTexture { IsReleased: true })
            {
                UnloadTexture(uploaded.Texture);
                // Dictionary allows Remove during enumeration in modern .NET, so no list of keys
                // is collected first.
                m_textures.Remove(source);
            }
        }
    }

    private static unsafe void UpdateVideo(Raylib_cs.Texture2D texture, VideoTexture video)
    {
        // UpdateTexture takes size and format from the existing texture, so the frame must have
        // the same layout as the one first uploaded.
        fixed (byte* data = video.Pixels)
        {
            UpdateTexture(texture, data);
        }
    }

    private static unsafe Raylib_cs.Texture2D White()
    {
        byte* white = stackalloc byte[] { 255, 255, 255, 255 };
        var image = new Image { Data = white, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        return LoadTextureFromImage(image);
    }

    /// <summary>The atlas's texture, with every cell placed since the last upload rasterised into it.</summary>
    private unsafe Raylib_cs.Texture2D AtlasTexture(UI.GlyphAtlas atlas)
    {
        // A new generation or height starts over with an empty buffer and a new texture, and each
        // cell is then rasterised again.
        if (!m_atlases.TryGetValue(atlas, out var pixels) || pixels.Generation != atlas.Generation || pixels.Height != atlas.Height)
        {
            if (pixels is not null)
            {
                UnloadTexture(pixels.Texture);
            }

            pixels = new AtlasPixels(atlas.Width, atlas.Height, atlas.Generation);
            fixed (byte* data = pixels.Data)
            {
                var image = new Image { Data = data, Width = pixels.Width, Height = pixels.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
                pixels.Texture = LoadTextureFromImage(image);
            }

            SetTextureFilter(pixels.Texture, TextureFilter.Bilinear);
            m_atlases[atlas] = pixels;
        }

        // With an unchanged version neither rasterising nor uploading is needed, which is the
        // usual case once a text's glyphs are in place.
        if (pixels.Version == atlas.ContentVersion)
        {
            return pixels.Texture;
        }

        Rasterise(atlas, pixels);
        TextureUploads++;
        pixels.Version = atlas.ContentVersion;
        // The whole buffer is uploaded, including the cells from earlier calls.
        fixed (byte* data = pixels.Data)
        {
            UpdateTexture(pixels.Texture, data);
        }

        return pixels.Texture;
    }

    /// <summary>Renders the cells not drawn yet, one call per face and size, into the atlas's pixels.</summary>
    private unsafe void Rasterise(UI.GlyphAtlas atlas, AtlasPixels pixels)
    {
        var cells = atlas.Cells;
        // Each pass takes the first cell not yet drawn and gathers the later ones that share its
        // face and step. With faces A, A, B, A at one step, the first pass draws cells 0, 1 and 3
        // and moves Drawn to 2; the second draws cell 2 and moves it to 4.
        while (pixels.Drawn < cells.Count)
        {
            var first = cells[pixels.Drawn];
            m_codepoints.Clear();
            m_cellIndices.Clear();
            for (int i = pixels.Drawn; i < cells.Count; i++)
            {
                if (cells[i].Face == first.Face && cells[i].Step == first.Step && !pixels.Done(i))
                {
                    m_codepoints.Add(cells[i].Codepoint);
                    m_cellIndices.Add(i);
                }
            }

            var face = atlas.Font.Face(first.Face).Metrics.Data;
            GlyphInfo* glyphs;
            var codepoints = m_codepoints.ToArray();
            fixed (byte* data = face)
            fixed (int* cps = codepoints)
            {
                // Glyphs come back in the order of the codepoints passed in, so glyph g belongs to
                // the cell at m_cellIndices[g].
                glyphs = LoadFontData(data, face.Length, first.Step, cps, codepoints.Length, FontType.Default);
            }

            for (int g = 0; g < m_cellIndices.Count; g++)
            {
                int index = m_cellIndices[g];
                // Marked even when there is no image, as for a glyph without pixels. Otherwise
                // Drawn could not move past the cell and the outer loop would not end.
                pixels.MarkDone(index);
                if (glyphs == null || glyphs[g].Image.Data == null)
                {
                    continue;
                }

                var cell = cells[index];
                var image = glyphs[g].Image;
                byte* source = (byte*)image.Data;
                // Crops a glyph larger than its cell, so it cannot spill into the neighbouring
                // cells.
                int w = Math.Min(image.Width, cell.Width), h = Math.Min(image.Height, cell.Height);
                for (int row = 0; row < h; row++)
                {
                    // Two bytes per pixel: in an atlas 512 wide, row 2 of a cell at (10, 3) starts
                    // at ((5 * 512) + 10) * 2 = 5140.
                    int target = (((cell.Y + row) * pixels.Width) + cell.X) * 2;
                    // A row past the end of the buffer ends the cell, since the rows after it lie
                    // further on still.
                    if (target < 0 || target + (w * 2) > pixels.Data.Length)
                    {
                        break;
                    }

                    for (int col = 0; col < w; col++)
                    {
                        // Only the alpha byte is written; the grey byte keeps the 255 set at
                        // construction. The glyph image has one byte per pixel and its own row
                        // width, even when cropped.
                        pixels.Data[target + (col * 2) + 1] = source[(row * image.Width) + col];
                    }
                }
            }

            if (glyphs != null)
            {
                // Frees the glyph images as well as the array, so it has to follow the copying.
                UnloadFontData(glyphs, codepoints.Length);
            }

            // Moves past cells that earlier passes had already drawn out of order, keeping Drawn
            // at the first cell still missing.
            while (pixels.Drawn < cells.Count && pixels.Done(pixels.Drawn))
            {
                pixels.Drawn++;
            }
        }
    }

    /// <summary>
    /// A class and not a struct, so that setting Version through the looked-up value changes the
    /// stored entry.
    /// </summary>
    private sealed class Uploaded(Raylib_cs.Texture2D texture, int version)
    {
        public Raylib_cs.Texture2D Texture { get; } = texture;

        public int Version { get; set; } = version;
    }

    /// <summary>The atlas's pixels in memory (grey-alpha: white, coverage in the alpha) and which cells are in them.</summary>
    private sealed class AtlasPixels
    {
        /// <summary>
        /// Cells already drawn, including those beyond Drawn that were rendered early with their
        /// group.
        /// </summary>
        private readonly HashSet<int> m_done = [];

        public AtlasPixels(int width, int height, int generation)
        {
            Width = width;
            Height = height;
            Generation = generation;
            Data = new byte[width * height * 2];
            // Starts as transparent white. With grey at 255 throughout, filtering at a glyph's
            // edge blends coverage only and no dark fringe appears.
            for (int i = 0; i < Data.Length; i += 2)
            {
                Data[i] = 255;
            }
        }

        public int Width { get; }

        public int Height { get; }

        public int Generation { get; }

        public byte[] Data { get; }

        public Raylib_cs.Texture2D Texture { get; set; }

        /// <summary>
        /// The start value of -1 matches no content version of zero or above, so a fresh buffer is
        /// filled on its first use.
        /// </summary>
        public int Version { get; set; } = -1;

        /// <summary>
        /// Every cell below this index is done, and the cell at it, if there is one, is not.
        /// </summary>
        public int Drawn { get; set; }

        public bool Done(int cell) => m_done.Contains(cell);

        public void MarkDone(int cell) => m_done.Add(cell);
    }
}
