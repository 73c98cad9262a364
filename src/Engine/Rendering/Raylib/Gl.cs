/*
 * Forwards drawing calls to rlgl and raylib and, while a tape is set, appends a record of each
 * call just before making it. A record is a GlOp naming the call plus a GlCall of plain ints, so
 * whatever does not fit in ints goes into the tape's two side stores: shader structs into a list,
 * and uniform, matrix and vertex data into one growing byte array. Reading a tape means walking
 * its calls in order, slicing Bytes by a call's Data and Length, and looking up Shaders by its
 * first argument. Vertex arrays, buffers, textures and framebuffers are recorded by id only, so
 * they must still exist when the tape is played.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tovrin.Engine;

/// <summary>
/// The rlgl and raylib calls the frame's drawing makes (the cameras, the UI), passed straight on; while a
/// <see cref="GlTape"/> is set as <see cref="Recording"/>, each is also written to it with its arguments (uniform
/// and vertex data copied), so that a frame's whole GL work can be played again without the engine.
/// </summary>
internal static unsafe class Gl
{
    /// <summary>The tape the calls are written to, or null (the normal case: one test a call).</summary>
    [ProcessWide("the GL context's own recorder: whoever sets it clears it after the frame it records")]
    public static GlTape? Recording;

    public static void DrawRenderBatchActive()
    {
        Recording?.Add(GlOp.DrawRenderBatchActive);
        Rlgl.DrawRenderBatchActive();
    }

    public static void EnableShader(uint id)
    {
        // GlCall has only int fields, so the uint id is stored as an int and must be cast back
        // when read, here and for the other ids.
        Recording?.Add(GlOp.EnableShader, (int)id);
        Rlgl.EnableShader(id);
    }

    public static void DisableShader()
    {
        Recording?.Add(GlOp.DisableShader);
        Rlgl.DisableShader();
    }

    public static void SetUniform(int location, void* value, int type, int count)
    {
        // The byte length is the size of one value times the count: type 2 with a count of 3
        // copies 12 * 3 = 36 bytes. The value pointer must cover that many bytes. A type that
        // UniformBytes does not list counts as 4 bytes.
        Recording?.AddData(GlOp.SetUniform, value, UniformBytes(type) * count, location, type, count);
        Rlgl.SetUniform(location, value, type, count);
    }

    public static void SetUniformMatrix(int location, Matrix4x4 matrix)
    {
        // The matrix is a by-value parameter, so its address can be taken without pinning. Its 64
        // bytes are copied in memory order, with no transpose.
        Recording?.AddData(GlOp.SetUniformMatrix, &matrix, sizeof(Matrix4x4), location);
        Rlgl.SetUniformMatrix(location, matrix);
    }

    public static void SetUniformMatrices(int location, Matrix4x4* matrices, int count)
    {
        // The copy covers the whole array, 64 bytes a matrix, so 3 matrices take 192 bytes; the
        // count is kept as the call's second argument.
        Recording?.AddData(GlOp.SetUniformMatrices, matrices, sizeof(Matrix4x4) * count, location, count);
        Rlgl.SetUniformMatrices(location, matrices, count);
    }

    public static void ActiveTextureSlot(int slot)
    {
        Recording?.Add(GlOp.ActiveTextureSlot, slot);
        Rlgl.ActiveTextureSlot(slot);
    }

    public static void EnableTexture(uint id)
    {
        Recording?.Add(GlOp.EnableTexture, (int)id);
        Rlgl.EnableTexture(id);
    }

    public static void DisableTexture()
    {
        Recording?.Add(GlOp.DisableTexture);
        Rlgl.DisableTexture();
    }

    public static void EnableVertexArray(uint id)
    {
        Recording?.Add(GlOp.EnableVertexArray, (int)id);
        Rlgl.EnableVertexArray(id);
    }

    public static void DisableVertexArray()
    {
        Recording?.Add(GlOp.DisableVertexArray);
        Rlgl.DisableVertexArray();
    }

    public static void EnableVertexBuffer(uint id)
    {
        Recording?.Add(GlOp.EnableVertexBuffer, (int)id);
        Rlgl.EnableVertexBuffer(id);
    }

    public static void DisableVertexBuffer()
    {
        Recording?.Add(GlOp.DisableVertexBuffer);
        Rlgl.DisableVertexBuffer();
    }

    public static void UpdateVertexBuffer(uint id, void* data, int size, int offset)
    {
        // The data has to be copied now: RaylibGpu's callers pin their arrays only for the length
        // of this call and may rewrite them afterwards. The offset is the destination in the GPU
        // buffer in bytes and does not move the data pointer.
        Recording?.AddData(GlOp.UpdateVertexBuffer, data, size, (int)id, offset);
        Rlgl.UpdateVertexBuffer(id, data, size, offset);
    }

    public static void SetVertexAttribute(uint index, int components, int type, bool normalized, int stride, int offset)
    {
        Recording?.Add(GlOp.SetVertexAttribute, (int)index, components, type, normalized ? 1 : 0, stride, offset);
        Rlgl.SetVertexAttribute(index, components, type, normalized, stride, offset);
    }

    public static void EnableVertexAttribute(uint index)
    {
        Recording?.Add(GlOp.EnableVertexAttribute, (int)index);
        Rlgl.EnableVertexAttribute(index);
    }

    public static void DisableVertexAttribute(uint index)
    {
        Recording?.Add(GlOp.DisableVertexAttribute, (int)index);
        Rlgl.DisableVertexAttribute(index);
    }

    public static void DrawVertexArray(int offset, int count)
    {
        Recording?.Add(GlOp.DrawVertexArray, offset, count);
        Rlgl.DrawVertexArray(offset, count);
    }

    public static void DrawVertexArrayElements(int offset, int count)
    {
        Recording?.Add(GlOp.DrawVertexArrayElements, offset, count);
        // The null pointer makes rlgl read indices from the element buffer of the bound vertex
        // array, starting at offset, counted in 16-bit indices. As it is constant, the tape does
        // not note it.
        Rlgl.DrawVertexArrayElements(offset, count, null);
    }

    public static void EnableFramebuffer(uint id)
    {
        Recording?.Add(GlOp.EnableFramebuffer, (int)id);
        Rlgl.EnableFramebuffer(id);
    }

    public static void DisableFramebuffer()
    {
        Recording?.Add(GlOp.DisableFramebuffer);
        Rlgl.DisableFramebuffer();
    }

    public static void Viewport(int x, int y, int w, int h)
    {
        Recording?.Add(GlOp.Viewport, x, y, w, h);
        Rlgl.Viewport(x, y, w, h);
    }

    public static void Scissor(int x, int y, int w, int h)
    {
        Recording?.Add(GlOp.Scissor, x, y, w, h);
        Rlgl.Scissor(x, y, w, h);
    }

    /// <summary>
    /// Calls without arguments share Toggle. Nothing checks that the op and the method name the
    /// same call, so a mismatched pair would draw correctly but record the wrong thing.
    /// </summary>
    public static void EnableScissorTest() => Toggle(GlOp.EnableScissorTest, Rlgl.EnableScissorTest);

    public static void DisableScissorTest() => Toggle(GlOp.DisableScissorTest, Rlgl.DisableScissorTest);

    public static void EnableDepthTest() => Toggle(GlOp.EnableDepthTest, Rlgl.EnableDepthTest);

    public static void DisableDepthTest() => Toggle(GlOp.DisableDepthTest, Rlgl.DisableDepthTest);

    public static void EnableDepthMask() => Toggle(GlOp.EnableDepthMask, Rlgl.EnableDepthMask);

    public static void DisableDepthMask() => Toggle(GlOp.DisableDepthMask, Rlgl.DisableDepthMask);

    public static void EnableColorBlend() => Toggle(GlOp.EnableColorBlend, Rlgl.EnableColorBlend);

    public static void DisableColorBlend() => Toggle(GlOp.DisableColorBlend, Rlgl.DisableColorBlend);

    public static void EnableBackfaceCulling() => Toggle(GlOp.EnableBackfaceCulling, Rlgl.EnableBackfaceCulling);

    public static void DisableBackfaceCulling() => Toggle(GlOp.DisableBackfaceCulling, Rlgl.DisableBackfaceCulling);

    public static void ClearScreenBuffers() => Toggle(GlOp.ClearScreenBuffers, Rlgl.ClearScreenBuffers);

    public static void SetCullFace(int face)
    {
        Recording?.Add(GlOp.SetCullFace, face);
        Rlgl.SetCullFace(face);
    }

    public static void SetBlendMode(Raylib_cs.BlendMode mode)
    {
        Recording?.Add(GlOp.SetBlendMode, (int)mode);
        Rlgl.SetBlendMode(mode);
    }

    public static void ColorMask(bool r, bool g, bool b, bool a)
    {
        Recording?.Add(GlOp.ColorMask, r ? 1 : 0, g ? 1 : 0, b ? 1 : 0, a ? 1 : 0);
        Rlgl.ColorMask(r, g, b, a);
    }

    public static void ClearColor(byte r, byte g, byte b, byte a)
    {
        Recording?.Add(GlOp.ClearColor, r, g, b, a);
        Rlgl.ClearColor(r, g, b, a);
    }

    public static void CheckRenderBatchLimit(int vertices)
    {
        // This check can itself flush raylib's batch when the vertices would not fit, so it is
        // recorded like a draw to keep flushes at the same places.
        Recording?.Add(GlOp.CheckRenderBatchLimit, vertices);
        Rlgl.CheckRenderBatchLimit(vertices);
    }

    public static void SetTexture(uint id)
    {
        Recording?.Add(GlOp.SetTexture, (int)id);
        Rlgl.SetTexture(id);
    }

    public static void Begin(int mode)
    {
        Recording?.Add(GlOp.Begin, mode);
        Rlgl.Begin(mode);
    }

    public static void End() => Toggle(GlOp.End, Rlgl.End);

    /// <summary>One corner of raylib's batch: its colour, texture coordinate and position, as three calls.</summary>
    public static void Corner(Color32 color, float u, float v, float x, float y)
    {
        // Floats are stored as their bit patterns, since a cast to int would turn a coordinate of
        // 0.5 into 0; 1f is stored as 1065353216 and read back with Int32BitsToSingle. This call
        // fills all eight argument slots of a GlCall.
        Recording?.Add(GlOp.Corner, color.R, color.G, color.B, color.A, BitConverter.SingleToInt32Bits(u), BitConverter.SingleToInt32Bits(v),
            BitConverter.SingleToInt32Bits(x), BitConverter.SingleToInt32Bits(y));
        // Colour and texture coordinate must come before the position, because rlgl gives each
        // vertex the values current when Vertex2f is called.
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(x, y);
    }

    public static void BeginShaderMode(Raylib_cs.Shader shader)
    {
        // The struct is copied but the location table it points to is not, so the shader has to
        // stay loaded for as long as the tape is used.
        Recording?.AddShader(GlOp.BeginShaderMode, shader);
        Raylib.BeginShaderMode(shader);
    }

    public static void EndShaderMode() => Toggle(GlOp.EndShaderMode, Raylib.EndShaderMode);

    public static void SetShaderValue(Raylib_cs.Shader shader, int location, void* value, ShaderUniformDataType type)
    {
        // One value is sent, so there is no count. The call's arguments are the shader's slot, the
        // location and the type, in that order.
        Recording?.AddShaderData(GlOp.SetShaderValue, shader, value, UniformBytes((int)type), location, (int)type);
        Raylib.SetShaderValue(shader, location, value, type);
    }

    public static void SetShaderValueTexture(Raylib_cs.Shader shader, int location, Raylib_cs.Texture2D texture)
    {
        Recording?.AddShader(GlOp.SetShaderValueTexture, shader, location, (int)texture.Id);
        Raylib.SetShaderValueTexture(shader, location, texture);
    }

    public static void BeginScissorMode(int x, int y, int w, int h)
    {
        Recording?.Add(GlOp.BeginScissorMode, x, y, w, h);
        Raylib.BeginScissorMode(x, y, w, h);
    }

    public static void EndScissorMode() => Toggle(GlOp.EndScissorMode, Raylib.EndScissorMode);

    public static void BeginTextureMode(RenderTexture2D target)
    {
        // Only the framebuffer id and the texture's size are kept, so a replay has to build a
        // RenderTexture2D from these three numbers.
        Recording?.Add(GlOp.BeginTextureMode, (int)target.Id, target.Texture.Width, target.Texture.Height);
        Raylib.BeginTextureMode(target);
    }

    public static void EndTextureMode() => Toggle(GlOp.EndTextureMode, Raylib.EndTextureMode);

    public static void ClearBackground(Raylib_cs.Color color)
    {
        Recording?.Add(GlOp.ClearBackground, color.R, color.G, color.B, color.A);
        Raylib.ClearBackground(color);
    }

    private static void Toggle(GlOp op, Action call)
    {
        Recording?.Add(op);
        call();
    }

    // rlgl's uniform types: float, vec2..4, int, ivec2..4, sampler.
    private static int UniformBytes(int type) => type switch
    {
        0 or 4 or 8 => 4,
        1 or 5 => 8,
        2 or 6 => 12,
        3 or 7 => 16,
        _ => 4,
    };
}

/// <summary>The calls <see cref="Gl"/> writes to a tape.</summary>
internal enum GlOp : byte
{
    /// <summary>
    /// Values follow position from 0, so DrawRenderBatchActive is also the Op of a default GlCall,
    /// and inserting a name renumbers those after it.
    /// </summary>
    DrawRenderBatchActive, EnableShader, DisableShader, SetUniform, SetUniformMatrix, SetUniformMatrices, ActiveTextureSlot,
    EnableTexture, DisableTexture, EnableVertexArray, DisableVertexArray, EnableVertexBuffer, DisableVertexBuffer,
    UpdateVertexBuffer, SetVertexAttribute, EnableVertexAttribute, DisableVertexAttribute, DrawVertexArray,
    DrawVertexArrayElements, EnableFramebuffer, DisableFramebuffer, Viewport, Scissor, EnableScissorTest, DisableScissorTest,
    EnableDepthTest, DisableDepthTest, EnableDepthMask, DisableDepthMask, EnableColorBlend, DisableColorBlend,
    EnableBackfaceCulling, DisableBackfaceCulling, ClearScreenBuffers, SetCullFace, SetBlendMode, ColorMask, ClearColor,
    CheckRenderBatchLimit, SetTexture, Begin, End, Corner, BeginShaderMode, EndShaderMode, SetShaderValue,
    SetShaderValueTexture, BeginScissorMode, EndScissorMode, BeginTextureMode, EndTextureMode, ClearBackground,
}

/// <summary>One recorded call: its arguments, and where its copied data lies in the tape's bytes.</summary>
[StructLayout(LayoutKind.Auto)]
internal readonly record struct GlCall(GlOp Op, int A, int B, int C, int D, int E, int F, int G, int H, int Data, int Length);

/// <summary>The calls of one or more frames, in order, with their data; reused by clearing.</summary>
internal sealed class GlTape
{
    private readonly List<GlCall> m_calls = [];
    /// <summary>
    /// Holds one entry for each shader call, repeats included.
    /// </summary>
    private readonly List<Raylib_cs.Shader> m_shaders = [];
    /// <summary>
    /// Starts at 65,536 bytes and grows in Keep; it does not shrink.
    /// </summary>
    private byte[] m_bytes = new byte[1 << 16];
    /// <summary>
    /// Both the number of bytes in use and the offset of the next block; whatever lies beyond it is
    /// stale.
    /// </summary>
    private int m_used;

    /// <summary>
    /// A live view, not a copy: Clear empties it for whoever holds it.
    /// </summary>
    public IReadOnlyList<GlCall> Calls => m_calls;

    /// <summary>The shaders the raylib-level calls named (their slot is the call's first argument).</summary>
    public IReadOnlyList<Raylib_cs.Shader> Shaders => m_shaders;

    /// <summary>
    /// Take this span after recording ends. When Keep grows the store it swaps the array, and a
    /// span taken earlier still shows the old one.
    /// </summary>
    public ReadOnlySpan<byte> Bytes => m_bytes.AsSpan(0, m_used);

    /// <summary>The draws recorded (indexed, plain arrays, and raylib batches' quads ended).</summary>
    public int Draws => m_calls.Count(static c => c.Op is GlOp.DrawVertexArrayElements or GlOp.DrawVertexArray or GlOp.End);

    public void Clear()
    {
        m_calls.Clear();
        m_shaders.Clear();
        // Resetting the count is enough, as later blocks overwrite the old bytes. The array and
        // both lists keep their capacity, so a frame of similar size allocates little or nothing.
        m_used = 0;
    }

    /// <summary>
    /// Unused arguments are 0, as are Data and Length, so only the op tells which of them mean
    /// something.
    /// </summary>
    public void Add(GlOp op, int a = 0, int b = 0, int c = 0, int d = 0, int e = 0, int f = 0, int g = 0, int h = 0) =>
        m_calls.Add(new GlCall(op, a, b, c, d, e, f, g, h, 0, 0));

    public unsafe void AddData(GlOp op, void* data, int length, int a = 0, int b = 0, int c = 0)
    {
        // The copy comes first because the call must carry the offset it landed at.
        var at = Keep(data, length);
        m_calls.Add(new GlCall(op, a, b, c, 0, 0, 0, 0, 0, at, length));
    }

    public void AddShader(GlOp op, Raylib_cs.Shader shader, int b = 0, int c = 0)
    {
        // The shader is appended without looking for an earlier entry, so its slot is Count - 1:
        // using one shader twice on an empty tape gives slots 0 and 1.
        m_shaders.Add(shader);
        Add(op, m_shaders.Count - 1, b, c);
    }

    public unsafe void AddShaderData(GlOp op, Raylib_cs.Shader shader, void* data, int length, int b, int c)
    {
        m_shaders.Add(shader);
        var at = Keep(data, length);
        m_calls.Add(new GlCall(op, m_shaders.Count - 1, b, c, 0, 0, 0, 0, 0, at, length));
    }

    private unsafe int Keep(void* data, int length)
    {
        if (m_used + length > m_bytes.Length)
        {
            // Doubling keeps growth rare, and the second term covers a block larger than that:
            // with 65,500 bytes used, 64 more give 131,072, while 200,000 bytes on an empty tape
            // give 200,000. Resize keeps the contents, so offsets already recorded stay valid
            // where pointers would not.
            Array.Resize(ref m_bytes, Math.Max(m_bytes.Length * 2, m_used + length));
        }

        // Blocks lie end to end without padding, so after a 12-byte vector the next starts at 12;
        // a reader must not assume alignment.
        var at = m_used;
        new ReadOnlySpan<byte>(data, length).CopyTo(m_bytes.AsSpan(at));
        m_used += length;
        return at;
    }
}
