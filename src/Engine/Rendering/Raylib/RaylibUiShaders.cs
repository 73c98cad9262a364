/*
 * Compiles the UI shaders that materials name and draws batches with them from a vertex buffer of
 * its own. For each batch the caller asks TryGet for a program, stages the corners with Put from
 * index 0 on, then calls Draw with their count. The staging array is shared, so one batch has to
 * be finished before the next is staged. Draw binds its own shader, textures and vertex array and
 * unbinds them at the end, so rlgl's immediate drawing can go on around it.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tovrin.Engine;

/// <summary>
/// The UI batches whose material names a registered UI shader (<see cref="UI.UiShaders"/>) draw with it, through a
/// vertex array of their own: rlgl's immediate batch carries one texture coordinate set, and these shaders also read
/// the second and third ones (the text outline's glyph rectangle), handed to the fragment stage as
/// <c>fragTexCoord1</c> and <c>fragTexCoord2</c>.
/// </summary>
internal sealed class RaylibUiShaders : IDisposable
{
    /// <summary>
    /// Program looks the attributes up by these names, and a fragment shader receives the outputs
    /// only if it declares the same names.
    /// </summary>
    private const string VertexStage = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        in vec2 vertexUv1;
        in vec2 vertexUv2;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec2 fragTexCoord1;
        out vec2 fragTexCoord2;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragTexCoord1 = vertexUv1;
            fragTexCoord2 = vertexUv2;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// These constants must equal the uniform names written out in MaskedMain; nothing but the
    /// matching text connects them.
    /// </summary>
    internal const string MaskTextureName = "uiMaskTexture";
    internal const string ParentTextureName = "uiParentTexture";
    internal const string ScreenSizeName = "uiScreenSize";
    internal const string OutsideName = "uiOutside";
    internal const string UseParentName = "uiUseParent";

    /// <summary>
    /// The stencil mask's test in front of a fragment stage whose own entry is renamed <c>uiShadedMain</c>: a fragment
    /// outside the mask's texture is dropped (inside it, for a batch drawn outside the mask, still within the parent).
    /// </summary>
    internal const string MaskedMain = """

        uniform sampler2D uiMaskTexture;
        uniform sampler2D uiParentTexture;
        uniform vec2 uiScreenSize;
        uniform int uiOutside;
        uniform int uiUseParent;
        void main()
        {
            vec2 at = gl_FragCoord.xy / uiScreenSize;
            bool inside = texture(uiMaskTexture, at).a >= 0.5;
            if (uiOutside == 1)
            {
                if (inside || (uiUseParent == 1 && texture(uiParentTexture, at).a < 0.5)) discard;
            }
            else if (!inside) discard;
            uiShadedMain();
        }
        """;

    /// <summary>
    /// Finds the entry point whatever its spacing, such as "void  main ( )". The parentheses must
    /// be empty, so "void main(void)" is not matched.
    /// </summary>
    private static readonly Regex s_entry = new(@"\bvoid\s+main\s*\(\s*\)", RegexOptions.CultureInvariant);
    private static readonly int s_stride = Marshal.SizeOf<Vertex>();

    /// <summary>
    /// Holds up to two programs per shader name, the plain one and the one with the mask test.
    /// </summary>
    private readonly Dictionary<string, Program> m_programs = new(StringComparer.Ordinal);
    /// <summary>
    /// Keys that failed to compile. They are not tried again, so the error is logged once and not
    /// for each batch.
    /// </summary>
    private readonly HashSet<string> m_failed = new(StringComparer.Ordinal);
    private Vertex[] m_staging = [];
    private uint m_vao;
    private uint m_vbo;
    /// <summary>
    /// Counted in corners, not bytes.
    /// </summary>
    private int m_vboCapacity;
    /// <summary>
    /// One bit per attribute location left enabled in the vertex array by the last draw.
    /// </summary>
    private uint m_enabledAttributes;

    /// <summary>Whether the batch draws with a UI shader of its material (compiled on first use, a masked variant apart).</summary>
    public bool TryGet(UI.UiBatch batch, bool masked, out UI.UiMaterial material, out Program program)
    {
        // The out values carry a meaning only when the result is true, which is why null is let
        // through here.
        material = null!;
        program = null!;
        if (batch.Material is not { } m || !UI.UiShaders.TryGet(m.ShaderName, out var source))
        {
            return false;
        }

        // The control character keeps the masked key from colliding with an ordinary shader name.
        var key = masked ? m.ShaderName + "\u0001masked" : m.ShaderName;
        if (m_failed.Contains(key))
        {
            return false;
        }

        material = m;
        // Compares the string instance, not its text: registering a new string under the same name
        // replaces the program, even if the text is equal.
        if (m_programs.TryGetValue(key, out var known) && ReferenceEquals(known.Source, source))
        {
            program = known;
            return true;
        }

        if (known is not null)
        {
            UnloadShader(known.Shader);
            m_programs.Remove(key);
        }

        // The shader's own entry is renamed so that the mask test can become main and call it for
        // the fragments it keeps. Only the first match is replaced.
        var fragment = masked ? s_entry.Replace(source, "void uiShadedMain()", 1) + MaskedMain : source;
        var shader = LoadShaderFromMemory(VertexStage, fragment);
        // raylib can answer a failed compile with its default shader, so that id counts as a
        // failure too.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Error($"The UI shader {m.ShaderName}{(masked ? " under a mask" : "")} does not compile; its batches draw plainly");
            m_failed.Add(key);
            return false;
        }

        program = new Program(shader, source);
        m_programs[key] = program;
        return true;
    }

    /// <summary>Adds one corner to the staging buffer (screen pixels from the top-left, v already flipped as GL wants).</summary>
    public void Put(int index, Vector2 position, in UI.UiDrawVertex v, bool flipV)
    {
        // At least doubles, starting at 256: index 0 in an empty array makes 256, and index 256
        // makes 512. Resizing keeps the corners already staged.
        if (index >= m_staging.Length)
        {
            Array.Resize(ref m_staging, Math.Max(256, Math.Max(index + 1, m_staging.Length * 2)));
        }

        m_staging[index] = new Vertex
        {
            Position = new Vector3(position, 0f),
            Uv0 = Flip(v.Uv, flipV),
            Color = v.Color,
            Uv1 = Flip(v.Uv1, flipV),
            Uv2 = Flip(v.Uv2, flipV),
        };
    }

    /// <summary>Draws the first <paramref name="count"/> staged corners as triangles with the program and the material's values.</summary>
    public unsafe void Draw(Program program, UI.UiMaterial material, UI.UiBatch batch, uint textureId, int count, MaskSampling? mask)
    {
        if (count <= 0)
        {
            return;
        }

        // Sends out what rlgl has queued, so earlier batches land beneath this one.
        Gl.DrawRenderBatchActive();
        EnsureBuffer(count);
        fixed (Vertex* data = m_staging)
        {
            // Uploads only the staged corners of this batch; the rest of the array may hold
            // leftovers from a larger one.
            Gl.UpdateVertexBuffer(m_vbo, data, count * s_stride, 0);
        }

        var shader = program.Shader;
        // Must come before the uniforms, which GL sets on the shader in use.
        Gl.EnableShader(shader.Id);
        // A value whose name the shader lacks gets location -1, which GL ignores.
        foreach (var (name, value) in material.Floats)
        {
            float f = value;
            Gl.SetUniform(program.Location(name), &f, (int)ShaderUniformDataType.Float, 1);
        }

        foreach (var (name, value) in material.Vectors)
        {
            var vec = value;
            Gl.SetUniform(program.Location(name), &vec, (int)ShaderUniformDataType.Vec4, 1);
        }

        // The lower bound of 1 avoids a division by zero. A 256 by 128 texture gives (1/256,
        // 1/128, 256, 128).
        float w = Math.Max(1, batch.Texture.Width), h = Math.Max(1, batch.Texture.Height);
        var texel = new Vector4(1f / w, 1f / h, w, h);
        Gl.SetUniform(program.Location("_MainTex_TexelSize"), &texel, (int)ShaderUniformDataType.Vec4, 1);
        // The same space as rlgl's own 2D drawing: its projection over its model-view (both column-major here).
        Gl.SetUniformMatrix(program.Location("mvp"), Rlgl.GetMatrixProjection() * Rlgl.GetMatrixModelview());
        Gl.ActiveTextureSlot(0);
        Gl.EnableTexture(textureId);
        int slot = 0;
        Gl.SetUniform(program.Location("texture0"), &slot, (int)ShaderUniformDataType.Sampler2D, 1);
        if (mask is { } m)
        {
            Sampler(program, MaskTextureName, 1, m.Texture);
            // The parent id may be 0; its result plays no part unless UseParent is set.
            Sampler(program, ParentTextureName, 2, m.Parent);
            var size = m.ScreenSize;
            Gl.SetUniform(program.Location(ScreenSizeName), &size, (int)ShaderUniformDataType.Vec2, 1);
            int outside = m.Outside ? 1 : 0, useParent = m.UseParent ? 1 : 0;
            Gl.SetUniform(program.Location(OutsideName), &outside, (int)ShaderUniformDataType.Int, 1);
            Gl.SetUniform(program.Location(UseParentName), &useParent, (int)ShaderUniformDataType.Int, 1);
            // Sampler leaves its own unit active, so unit 0 is chosen again for the calls that
            // follow.
            Gl.ActiveTextureSlot(0);
        }

        Gl.EnableVertexArray(m_vao);
        Gl.EnableVertexBuffer(m_vbo);
        uint used = 0;
        used |= Point(program.Position, 3, Rlgl.FLOAT, false, (int)Marshal.OffsetOf<Vertex>(nameof(Vertex.Position)));
        used |= Point(program.Uv0, 2, Rlgl.FLOAT, false, (int)Marshal.OffsetOf<Vertex>(nameof(Vertex.Uv0)));
        used |= Point(program.Color, 4, Rlgl.UNSIGNED_BYTE, true, (int)Marshal.OffsetOf<Vertex>(nameof(Vertex.Color)));
        used |= Point(program.Uv1, 2, Rlgl.FLOAT, false, (int)Marshal.OffsetOf<Vertex>(nameof(Vertex.Uv1)));
        used |= Point(program.Uv2, 2, Rlgl.FLOAT, false, (int)Marshal.OffsetOf<Vertex>(nameof(Vertex.Uv2)));
        // Attributes another program of this array used and this one does not read.
        for (int i = 0; i < 32; i++)
        {
            // With locations 0, 1, 2 and 4 enabled before and 0, 1 and 2 used now, only bit 4
            // remains and is disabled.
            if ((m_enabledAttributes & ~used & (1u << i)) != 0)
            {
                Gl.DisableVertexAttribute((uint)i);
            }
        }

        m_enabledAttributes = used;
        Gl.DrawVertexArray(0, count);
        Gl.DisableVertexArray();
        Gl.DisableVertexBuffer();
        // Unbinds units 2 and 1, then returns to unit 0, whose texture is released below.
        if (mask is not null)
        {
            for (int unit = 2; unit >= 1; unit--)
            {
                Gl.ActiveTextureSlot(unit);
                Gl.DisableTexture();
            }

            Gl.ActiveTextureSlot(0);
        }

        Gl.DisableTexture();
        Gl.DisableShader();
    }

    /// <summary>The mask textures a masked batch tests against, with how it tests.</summary>
    internal readonly record struct MaskSampling(uint Texture, uint Parent, bool Outside, bool UseParent, Vector2 ScreenSize);

    private static unsafe void Sampler(Program program, string name, int unit, uint texture)
    {
        Gl.ActiveTextureSlot(unit);
        Gl.EnableTexture(texture);
        Gl.SetUniform(program.Location(name), &unit, (int)ShaderUniformDataType.Sampler2D, 1);
    }

    public void Dispose()
    {
        foreach (var program in m_programs.Values)
        {
            UnloadShader(program.Shader);
        }

        m_programs.Clear();
        if (m_vbo != 0)
        {
            Rlgl.UnloadVertexBuffer(m_vbo);
            m_vbo = 0;
        }

        if (m_vao != 0)
        {
            Rlgl.UnloadVertexArray(m_vao);
            m_vao = 0;
        }
    }

    /// <summary>
    /// With flipV set, (0.25, 0.75) stays as it is; without it, it becomes (0.25, 0.25). Put treats
    /// all three coordinate sets this way, so they remain comparable within the shader.
    /// </summary>
    private static Vector2 Flip(Vector2 uv, bool flipV) => flipV ? uv : new Vector2(uv.X, 1f - uv.Y);

    /// <summary>
    /// Describes one vertex field to GL and returns its location bit. The vertex array and buffer
    /// must be bound, because GL records the current buffer with the attribute. Normalized bytes
    /// reach the shader as 0 to 1.
    /// </summary>
    private static uint Point(int location, int components, int type, bool normalized, int offset)
    {
        // An attribute the shader does not read has location -1 and adds no bit; from 32 on, a
        // location would not fit the mask.
        if (location < 0 || location >= 32)
        {
            return 0;
        }

        Gl.SetVertexAttribute((uint)location, components, type, normalized, s_stride, offset);
        Gl.EnableVertexAttribute((uint)location);
        return 1u << location;
    }

    // One buffer for every shaded batch, grown to the largest and reused, so a steady frame makes none.
    private unsafe void EnsureBuffer(int count)
    {
        if (m_vao == 0)
        {
            m_vao = Rlgl.LoadVertexArray();
        }

        if (count <= m_vboCapacity)
        {
            return;
        }

        Gl.EnableVertexArray(m_vao);
        if (m_vbo != 0)
        {
            Rlgl.UnloadVertexBuffer(m_vbo);
        }

        // Takes the staging array's length if that is larger, so the buffer grows in the same
        // large steps: 300 corners in an array of 512 reserve 512.
        m_vboCapacity = Math.Max(count, m_staging.Length);
        m_vbo = Rlgl.LoadVertexBuffer(null, m_vboCapacity * s_stride, true);
        m_enabledAttributes = 0;
        Gl.DisableVertexArray();
    }

    /// <summary>
    /// Copied to the GPU byte for byte, so the field order must stay sequential. A field added or
    /// retyped here also needs a matching Point call in Draw and an attribute in VertexStage.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct Vertex
    {
        public Vector3 Position;
        public Vector2 Uv0;
        public Color32 Color;
        public Vector2 Uv1;
        public Vector2 Uv2;
    }

    /// <summary>A compiled UI shader with its attribute and uniform locations.</summary>
    internal sealed class Program
    {
        private readonly Dictionary<string, int> m_uniforms = new(StringComparer.Ordinal);

        public Program(Raylib_cs.Shader shader, string source)
        {
            Shader = shader;
            Source = source;
            Position = GetShaderLocationAttrib(shader, "vertexPosition");
            Uv0 = GetShaderLocationAttrib(shader, "vertexTexCoord");
            Color = GetShaderLocationAttrib(shader, "vertexColor");
            Uv1 = GetShaderLocationAttrib(shader, "vertexUv1");
            Uv2 = GetShaderLocationAttrib(shader, "vertexUv2");
        }

        public Raylib_cs.Shader Shader { get; }

        public string Source { get; }

        public int Position { get; }

        public int Uv0 { get; }

        public int Color { get; }

        public int Uv1 { get; }

        public int Uv2 { get; }

        /// <summary>
        /// Remembers a missing uniform's -1 as well, so GL is asked only once per name and program.
        /// </summary>
        public int Location(string uniform)
        {
            if (!m_uniforms.TryGetValue(uniform, out var location))
            {
                location = GetShaderLocation(Shader, uniform);
                m_uniforms[uniform] = location;
            }

            return location;
        }
    }
}
