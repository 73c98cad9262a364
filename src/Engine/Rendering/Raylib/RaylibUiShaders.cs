using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tovrin.Engine;

/// <summary>The UI batches whose material names a registered UI shader (<see cref="UI.UiShaders"/>) draw with it.</summary>
internal sealed class RaylibUiShaders : IDisposable
{
    private readonly Dictionary<string, (Raylib_cs.Shader Shader, string Source)> m_programs = new(StringComparer.Ordinal);
    private readonly HashSet<string> m_failed = new(StringComparer.Ordinal);

    /// <summary>Starts the batch's shader with its material's values; false when it draws the built-in way.</summary>
    public unsafe bool Begin(UI.UiBatch batch)
    {
        if (batch.Material is not { } material || !UI.UiShaders.TryGet(material.ShaderName, out var source) || m_failed.Contains(material.ShaderName))
        {
            return false;
        }

        if (!m_programs.TryGetValue(material.ShaderName, out var program) || !ReferenceEquals(program.Source, source))
        {
            if (program.Shader.Id != 0)
            {
                UnloadShader(program.Shader);
            }

            var shader = LoadShaderFromMemory(null, source);
            if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
            {
                Log.Error($"The UI shader {material.ShaderName} does not compile; its batches draw plainly");
                m_failed.Add(material.ShaderName);
                m_programs.Remove(material.ShaderName);
                return false;
            }

            program = (shader, source);
            m_programs[material.ShaderName] = program;
        }

        Rlgl.DrawRenderBatchActive();
        BeginShaderMode(program.Shader);
        foreach (var (name, value) in material.Floats)
        {
            float v = value;
            SetShaderValue(program.Shader, GetShaderLocation(program.Shader, name), &v, ShaderUniformDataType.Float);
        }

        foreach (var (name, value) in material.Vectors)
        {
            var v = value;
            SetShaderValue(program.Shader, GetShaderLocation(program.Shader, name), &v, ShaderUniformDataType.Vec4);
        }

        float w = Math.Max(1, batch.Texture.Width), h = Math.Max(1, batch.Texture.Height);
        var texel = new Vector4(1f / w, 1f / h, w, h);
        SetShaderValue(program.Shader, GetShaderLocation(program.Shader, "_MainTex_TexelSize"), &texel, ShaderUniformDataType.Vec4);
        return true;
    }

    public static void End()
    {
        Rlgl.DrawRenderBatchActive();
        EndShaderMode();
    }

    public void Dispose()
    {
        foreach (var (shader, _) in m_programs.Values)
        {
            UnloadShader(shader);
        }

        m_programs.Clear();
    }
}
