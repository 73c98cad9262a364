/*
 * Registers three small shaders with different costs and fallbacks, then checks which shader each
 * box is drawn with under a given maximum. The constructor sets up the backend, the shaders and a
 * main camera; the theory adds two boxes, sets the maximum, steps a frame and reads the shader
 * recorded with each draw.
 */
using System.Numerics;
using Tovrin.Engine;

namespace Tovrin.Tests.Rendering;

/// <summary>
/// The quality settings' maximum shader level of detail: a costlier shader draws as its fallback, a chain of them is
/// followed to the first within the maximum, and one with no fallback within it is not drawn.
/// </summary>
[Collection(EngineWorld.Collection)]
public sealed class ShaderLevelOfDetailTests : IDisposable
{
    private const string Body = "#version 330\nout vec4 finalColor;\nvoid main() { finalColor = vec4(1.0); }\n";
    private readonly EngineWorld m_world = new();
    private readonly NullBackend m_backend = new();

    public ShaderLevelOfDetailTests()
    {
        EngineLoop.RenderBackend = m_backend;
        // The chain runs from 600 to 300 to the built-in unlit shader, while "Test/Lonely", at
        // 500, names no fallback.
        Shader.Register("Test/Rich", "#pragma lod 600\n#pragma fallback Test/Middle\n" + Body);
        Shader.Register("Test/Middle", "#pragma lod 300\n#pragma fallback Tovrin/Unlit\n" + Body);
        Shader.Register("Test/Lonely", "#pragma lod 500\n" + Body);
        var camera = new SceneObject("Main") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
    }

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// The maximum is inclusive, as the 600 row shows. At 400, Rich steps down to Middle and Lonely
    /// has nowhere to go; at 200, Middle is too costly as well and the chain ends at Unlit.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, "Test/Rich", "Test/Lonely")]
    [InlineData(600, "Test/Rich", "Test/Lonely")]
    [InlineData(400, "Test/Middle", null)]
    [InlineData(200, "Tovrin/Unlit", null)]
    public void The_maximum_picks_the_shader_each_material_draws_with(int maximum, string rich, string? lonely)
    {
        var richBox = Box("rich", "Test/Rich", -2f);
        var lonelyBox = Box("lonely", "Test/Lonely", 2f);
        // Set after the materials were made, so the choice has to happen when drawing and not when
        // a material gets its shader.
        QualitySettings.GlobalMaximumLOD = maximum;

        HeadlessHost.Step();

        var draws = m_backend.LastFrameCameras[0].Draws;
        Assert.Equal(rich, Assert.Single(draws, d => d.Renderer == richBox).Shader.Name);
        // No draw gives null, the expected value for a shader without a usable fallback; two draws
        // would throw.
        Assert.Equal(lonely, draws.Where(d => d.Renderer == lonelyBox).Select(static d => d.Shader.Name).SingleOrDefault());
    }

    private static MeshRenderer Box(string name, string shader, float x)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = new Vector3(x, 0, 0);
        obj.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Box(Vector3.One);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(Shader.Find(shader));
        return renderer;
    }
}
