/*
 * Checks how Shader turns source text into render state, defaults and per-stage sources, and how
 * Material follows its shader while keeping its own values. Most tests register a short source
 * under a "Test/" name and inspect the parsed result or the text from Compose. No source is
 * compiled here, so the checks are on strings and properties only.
 */
using System.Numerics;
using Tovrin.Engine;

namespace Tovrin.Tests.Rendering;

/// <summary>Shaders by name with their render state, the sources compiled for a variant, and material rules.</summary>
[Collection(EngineWorld.Collection)]
public sealed class ShaderAndMaterialTests : IDisposable
{
    private readonly EngineWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    [Theory]
    [InlineData(Shader.LitName, RenderQueues.Geometry, BlendMode.Off, true)]
    [InlineData(Shader.UnlitName, RenderQueues.Geometry, BlendMode.Off, true)]
    [InlineData(Shader.TransparentName, RenderQueues.Transparent, BlendMode.Alpha, false)]
    public void The_built_in_shaders_carry_their_render_state(string name, int queue, BlendMode blend, bool zWrite)
    {
        var shader = Shader.Find(name)!;
        Assert.Equal((queue, blend, zWrite), (shader.RenderQueue, shader.Blend, shader.ZWrite));
        // A second lookup gives the same object, and an unknown name gives null instead of an
        // exception.
        Assert.Same(shader, Shader.Find(name));
        Assert.Null(Shader.Find("Nobody/Has"));
    }

    [Theory]
    [InlineData("#pragma queue 2450", 2450, BlendMode.Off, true, CullMode.Back)]
    [InlineData("#pragma queue Overlay\n#pragma blend additive\n#pragma zwrite off\n#pragma cull off", RenderQueues.Overlay, BlendMode.Additive, false, CullMode.Off)]
    [InlineData("#pragma cull front\n#pragma optionNV(fastmath on)", RenderQueues.Geometry, BlendMode.Off, true, CullMode.Front)]
    public void Pragmas_set_the_render_state_and_others_reach_the_compiler(string pragmas, int queue, BlendMode blend, bool zWrite, CullMode cull)
    {
        var shader = Shader.Register("Test/State", "#version 330\n" + pragmas + "\nout vec4 c;\nvoid main() { c = vec4(1); }\n");
        Assert.Equal((queue, blend, zWrite, cull), (shader.RenderQueue, shader.Blend, shader.ZWrite, shader.Cull));
        Assert.DoesNotContain("#pragma queue", shader.Source);
        Assert.Equal(pragmas.Contains("optionNV"), shader.Source.Contains("#pragma optionNV", StringComparison.Ordinal));
    }

    /// <summary>
    /// Register throws instead of falling back to a default. A queue may be a plain number, but it
    /// has a limit: 2450 passes above and 9000 does not.
    /// </summary>
    [Theory]
    [InlineData("#pragma queue Sideways")]
    [InlineData("#pragma blend sometimes")]
    [InlineData("#pragma queue 9000")]
    public void An_unknown_render_state_is_refused(string pragma) =>
        Assert.Throws<InvalidDataException>(() => Shader.Register("Test/Bad", "#version 330\n" + pragma + "\n"));

    [Fact]
    public void Variants_define_their_keywords_after_the_version_and_fragment_only_sources_get_the_standard_vertex_stage()
    {
        var fragmentOnly = Shader.Register("Test/Frag", "#version 330\nin vec2 fragTexCoord;\nout vec4 c;\nvoid main() { c = vec4(fragTexCoord, 0, 1); }\n");
        var (vertex, fragment) = fragmentOnly.Compose(["_GLOW"]);
        // GLSL wants the version line ahead of all other code, so the keyword defines can only go
        // right after it.
        Assert.StartsWith("#version 330\n#define _GLOW\n", fragment, StringComparison.Ordinal);
        // The registered source contains neither applyFog nor a vertex stage, so Compose must have
        // added both.
        Assert.Contains("applyFog", fragment, StringComparison.Ordinal);
        Assert.Contains("in vec3 vertexPosition;", vertex, StringComparison.Ordinal);

        var both = Shader.Register("Test/Both", "#version 330\n#pragma vertex\n#ifdef VERTEX\nvoid main() {}\n#endif\n");
        (vertex, fragment) = both.Compose([]);
        Assert.Contains("#define VERTEX", vertex, StringComparison.Ordinal);
        Assert.Contains("#define FRAGMENT", fragment, StringComparison.Ordinal);
    }

    [Fact]
    public void Uniforms_declared_with_a_value_are_the_defaults_a_material_falls_back_to()
    {
        var shader = Shader.Register("Test/Defaults", """
            #version 330
            uniform float _Alpha = 1.0;
            uniform vec4 _Tint = vec4(0.5, 0.25, 1, 1.0);
            uniform vec4 _Glow = vec4(2.0);
            uniform float _Plain;
            uniform float _Odd = 1.0 + 2.0;
            """);

        // A float fills X and leaves the rest zero, and vec4(2.0) spreads to all four parts.
        // _Plain has no value and _Odd has a sum instead of a plain number, so neither gets a
        // default.
        Assert.Equal(new Dictionary<int, System.Numerics.Vector4>
        {
            [Shader.PropertyToID("_Alpha")] = new(1f, 0f, 0f, 0f),
            [Shader.PropertyToID("_Tint")] = new(0.5f, 0.25f, 1f, 1f),
            [Shader.PropertyToID("_Glow")] = new(2f),
        }, shader.Defaults);
        // Reading a default does not remove it from the source.
        Assert.Contains("uniform float _Alpha = 1.0;", shader.Source, StringComparison.Ordinal);
        Assert.Equal(1f, Shader.Find(Shader.CharacterName)!.Defaults[Shader.PropertyToID("_Alpha")].X);
    }

    [Fact]
    public void Registering_a_source_again_updates_the_same_shader_for_every_material()
    {
        var first = Shader.Register("Test/Live", "#version 330\n");
        var material = new Material(first);
        // Kept as a number, because both registrations return the same object and its old version
        // could not be read afterwards.
        var version = first.Version;

        var second = Shader.Register("Test/Live", "#version 330\n#pragma queue Transparent\n");

        Assert.Same(first, second);
        Assert.True(second.Version > version);
        // The material was made before the second registration, so it must take its queue from the
        // shader when asked and not from an earlier copy.
        Assert.Equal(RenderQueues.Transparent, material.RenderQueue);
    }

    [Fact]
    public void A_custom_queue_survives_only_when_it_is_set_again_after_the_shader()
    {
        var lit = Shader.Find(Shader.LitName)!;
        var custom = new Material(lit) { RenderQueue = 2100 };
        var following = new Material(lit);

        // The re-binding the scene's quality root does: note a custom queue, set the shader, put the queue back.
        foreach (var m in new[] { custom, following })
        {
            // -1 stands for no queue to restore. The first material notes 2100, while the second
            // has no queue of its own and gets -1.
            var queue = m.HasCustomRenderQueue && m.RenderQueue != m.Shader!.RenderQueue ? m.RenderQueue : -1;
            // The queue is noted before this assignment and put back after it, so the result holds
            // even if setting the shader drops a custom queue.
            m.Shader = m.Shader;
            if (queue >= 0)
            {
                m.RenderQueue = queue;
            }
        }

        Assert.Equal(2100, custom.RenderQueue);
        Assert.False(following.HasCustomRenderQueue);
        Assert.Equal(lit.RenderQueue, following.RenderQueue);
    }

    [Fact]
    public void Materials_copy_their_values_and_keywords_and_refuse_keywords_that_are_no_names()
    {
        var source = new Material(Shader.Find(Shader.LitName), "stone") { Color = new Color(0.5f, 0.4f, 0.3f) };
        source.SetFloat("_Alpha", 0.25f);
        source.SetVector("_Wind", new Vector4(1, 2, 3, 4));
        source.EnableKeyword("_WET");
        // Keywords end up as names in #define lines, so one that starts with a digit or contains a
        // space is ignored, without an exception.
        source.EnableKeyword("1BAD");
        source.EnableKeyword("BAD KEY");

        var copy = new Material(source);
        // Changes only the copy; the source must still read 0.25, which shows that the two do not
        // share their values.
        copy.SetFloat("_Alpha", 1f);

        Assert.Equal(["_WET"], source.ShaderKeywords);
        Assert.Equal(["_WET"], copy.ShaderKeywords);
        Assert.Equal(0.25f, source.GetFloat("_Alpha"));
        Assert.Equal(new Vector4(1, 2, 3, 4), copy.GetVector("_Wind"));
        Assert.Equal(source.Color, copy.Color);
        // A property that was never set and has no default reads as zero.
        Assert.Equal(0f, copy.GetFloat("_Missing"));
    }
}
