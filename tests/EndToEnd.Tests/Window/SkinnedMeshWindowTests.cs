using System.Numerics;
using Tovrin.Engine;

namespace Tovrin.Tests.Window;

/// <summary>
/// Skinning in the real window, in the vertex stage and on the CPU (the renderer's choice on a software rasteriser): a
/// two-bone bar bends where its upper bone turns.
/// </summary>
[Collection(TestWorld.Collection)]
[Trait("Category", "Window")]
public sealed class SkinnedMeshWindowTests : WindowFixture
{
    private const int Width = 480;
    private const int Height = 360;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_upper_half_of_a_skinned_bar_follows_its_bone_and_the_lower_half_stays(bool skinOnCpu)
    {
        RenderSettings.SkyColor = new Color(0.40f, 0.60f, 0.90f);
        RenderSettings.AmbientLight = new Color(1f, 1f, 1f);
        var camera = new SceneObject("Main").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 1.5f, -7f);
        camera.Transform.LookAt(new Vector3(0f, 1.5f, 0f));

        // The bar stands 3 m high on a renderer moved off the origin, so the renderer's own placement counts too.
        var (model, upper, _) = TwoBoneBar(Bar(), new Color(0.9f, 0.1f, 0.1f));
        model.Transform.Position = new Vector3(0f, 0.5f, 0f);

        var straight = Folder.File("straight.png");
        var bent = Folder.File("bent.png");
        var stillBent = Folder.File("still-bent.png");
        Vector2 top, tip;
        using (var host = new WindowHost(new WindowOptions { Width = Width, Height = Height, Resizable = false }))
        {
            Assert.True(host.Open());
            var backend = SkinOn(skinOnCpu);
            top = Screen(camera, model.Transform.TransformPoint(new Vector3(0f, 2.6f, 0f)));
            host.RequestScreenshot(straight);
            Assert.True(host.RunFrame());

            upper.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
            tip = Screen(camera, upper.TransformPoint(new Vector3(0f, 1.1f, 0f)));
            host.RequestScreenshot(bent);
            Assert.True(host.RunFrame());
            Assert.Equal(skinOnCpu ? 1 : 0, backend.CpuSkinDraws);

            // A frame whose bones did not move moves no vertices and draws the ones moved last.
            host.RequestScreenshot(stillBent);
            Assert.True(host.RunFrame());
        }

        var foot = Screen(camera, model.Transform.TransformPoint(new Vector3(0f, 0.6f, 0f)));
        Assert.True(MathF.Abs(tip.X - top.X) > 35f, $"the tip {tip} should lie well to the side of the top {top}");
        using (var image = new Screenshot(straight))
        {
            AssertRed(image, top, "the straight bar's top");
            AssertRed(image, foot, "the straight bar's foot");
            AssertSky(image, tip, "beside the straight bar");
        }

        foreach (var shot in new[] { bent, stillBent })
        {
            using var image = new Screenshot(shot);
            AssertSky(image, top, $"above the bent bar ({Path.GetFileName(shot)})");
            AssertRed(image, tip, $"the bent bar's tip ({Path.GetFileName(shot)})");
            AssertRed(image, foot, $"the bent bar's foot ({Path.GetFileName(shot)})");
        }
    }

    /// <summary>A shadow map's light view draws a skinned caster black in its pose, not in its bind pose.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_shadow_caster_draws_a_bent_bar_where_its_bone_has_turned_it(bool skinOnCpu)
    {
        var camera = new SceneObject("Light view").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 1.5f, -7f);
        camera.Transform.LookAt(new Vector3(0f, 1.5f, 0f));
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.White;
        camera.OverrideMaterial = new Material(Shader.Find(Shader.ShadowCasterName)!);
        var (model, upper, _) = TwoBoneBar(Bar(), new Color(0.9f, 0.1f, 0.1f));
        upper.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);

        var shot = Folder.File("caster.png");
        Vector2 top, tip, foot;
        using (var host = new WindowHost(new WindowOptions { Width = Width, Height = Height, Resizable = false }))
        {
            Assert.True(host.Open());
            SkinOn(skinOnCpu);
            top = Screen(camera, model.Transform.TransformPoint(new Vector3(0f, 2.6f, 0f)));
            tip = Screen(camera, upper.TransformPoint(new Vector3(0f, 1.1f, 0f)));
            foot = Screen(camera, model.Transform.TransformPoint(new Vector3(0f, 0.6f, 0f)));
            host.RequestScreenshot(shot);
            Assert.True(host.RunFrame());
        }

        using var image = new Screenshot(shot);
        foreach (var (at, black, what) in new[] { (tip, true, "the bent tip"), (foot, true, "the foot"), (top, false, "where the bind pose's top would be") })
        {
            var c = Around(image, at);
            Assert.True(black ? c.X + c.Y + c.Z < 0.1f : c.X + c.Y + c.Z > 2.9f, $"{what} at {at}: {c}");
        }
    }

    /// <summary>
    /// Skinned meshes whose vertices use one, two or four bone slots, and a plain mesh under the character shader: the
    /// variants that read only the slots a mesh uses, and the four-slot program, draw exactly the picture of the plain
    /// blend of four whole matrices.
    /// </summary>
    [Fact]
    public void Drawing_through_the_variants_for_fewer_bone_slots_leaves_every_pixel_as_four_slots_draw_it()
    {
        var camera = LitFoggyView();

        // Blends of two bones: one slot (rigid halves), two slots (a weight shared across the cut), four slots (the
        // weight spread over four slots, two of them on the same bones).
        static BoneWeight Rigid(byte half, float y) => BoneWeight.Single(half);
        static BoneWeight Two(byte half, float y) => new(0, 1, 0, 0, 1f - Share(y), Share(y), 0f, 0f);
        static BoneWeight Four(byte half, float y) => new(0, 1, 0, 1, 0.5f * (1f - Share(y)), 0.5f * Share(y), 0.5f * (1f - Share(y)), 0.5f * Share(y));
        var uppers = new List<Transform>();
        var materials = new List<Material>();
        foreach (var (x, weights) in new (float, Func<byte, float, BoneWeight>)[] { (-2.4f, Rigid), (-0.8f, Two), (0.8f, Four) })
        {
            // Turned and scaled, so that the renderer's inverted placement rounds into the skin matrices.
            var (model, upper, material) = TwoBoneBar(Bar(weights), new Color(0.9f, 0.3f, 0.2f));
            model.Transform.Position = new Vector3(x, 0f, 0f);
            model.Transform.Rotation = Mathematics.Euler(7f, 33f, -4f);
            model.Transform.LocalScale = new Vector3(1.1f, 0.93f, 1.07f);
            upper.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(0.3f, 0.2f, 1f)), 0.9f);
            uppers.Add(upper);
            materials.Add(material);
        }

        var plain = new SceneObject("plain");
        plain.Transform.Position = new Vector3(2.4f, 1.5f, 0f);
        plain.Transform.Rotation = Mathematics.Euler(20f, 35f, 10f);
        plain.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Box(new Vector3(0.8f, 2.5f, 0.8f));
        plain.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(Shader.CharacterName)) { Color = new Color(0.2f, 0.8f, 0.3f) };
        materials.Add(plain.GetComponent<MeshRenderer>()!.SharedMaterial!);
        var wholeBlend = FullBlendCharacterShader();

        var variants = Folder.File("variants.png");
        var four = Folder.File("four.png");
        var whole = Folder.File("whole-matrices.png");
        int variantDraws, fourDraws;
        using (var host = new WindowHost(new WindowOptions { Width = Width, Height = Height, Resizable = false }))
        {
            Assert.True(host.Open());
            var backend = SkinOn(cpu: false);
            host.RequestScreenshot(variants);
            Assert.True(host.RunFrame());
            variantDraws = backend.SkinVariantDraws;

            backend.SkinVariants = false;
            host.RequestScreenshot(four);
            Assert.True(host.RunFrame());
            fourDraws = backend.SkinVariantDraws;

            foreach (var material in materials)
            {
                material.Shader = wholeBlend;
            }

            host.RequestScreenshot(whole);
            Assert.True(host.RunFrame());
        }

        // The rigid, two-slot and plain draws took a variant; the four-slot one never does.
        Assert.Equal(3, variantDraws);
        Assert.Equal(0, fourDraws);
        using var withVariants = new Screenshot(variants);
        using var withFour = new Screenshot(four);
        using var withWhole = new Screenshot(whole);
        var expected = withWhole.Region(0, 0, Width, Height);
        foreach (var (image, what) in new[] { (withVariants, "the variants' picture"), (withFour, "the four-slot program's") })
        {
            var pixels = image.Region(0, 0, Width, Height);
            var differing = Enumerable.Range(0, pixels.Length).Count(i => pixels[i] != expected[i]);
            Assert.True(differing == 0, $"{differing} pixels differ between {what} and the blend of four whole matrices");
        }

        // And the picture has the models in it: each bar's bent top lies off its foot, drawn in its colour.
        foreach (var upper in uppers)
        {
            var tip = Screen(camera, upper.TransformPoint(new Vector3(0f, 1.2f, 0f)));
            var c = Around(withVariants, tip);
            Assert.True(c.X > 0.3f && c.X > c.Z + 0.1f, $"the bent tip at {tip}: {c}");
        }
    }

    /// <summary>
    /// Bars on one, two and four bone slots, turned, scaled and bent, with light and fog: the vertices moved on the CPU
    /// draw the picture the vertex stage's skin draws (to the world by the same palette; the roundings of another
    /// processor's arithmetic may flip a triangle's edge pixel, nothing more).
    /// </summary>
    [Fact]
    public void Vertices_moved_on_the_cpu_draw_the_picture_the_vertex_stage_draws()
    {
        var camera = LitFoggyView();
        static BoneWeight Two(byte half, float y) => new(0, 1, 0, 0, 1f - Share(y), Share(y), 0f, 0f);
        static BoneWeight Four(byte half, float y) => new(0, 1, 0, 1, 0.5f * (1f - Share(y)), 0.5f * Share(y), 0.5f * (1f - Share(y)), 0.5f * Share(y));
        foreach (var (x, weights) in new (float, Func<byte, float, BoneWeight>)[] { (-2.4f, static (half, _) => BoneWeight.Single(half)), (0f, Two), (2.4f, Four) })
        {
            var (model, upper, _) = TwoBoneBar(Bar(weights), new Color(0.9f, 0.3f, 0.2f));
            model.Transform.Position = new Vector3(x, 0f, 0f);
            model.Transform.Rotation = Mathematics.Euler(7f, 33f, -4f);
            model.Transform.LocalScale = new Vector3(1.1f, 0.93f, 1.07f);
            upper.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(0.3f, 0.2f, 1f)), 0.9f);
        }

        var onCpu = Folder.File("skin-cpu.png");
        var onGpu = Folder.File("skin-gpu.png");
        using (var host = new WindowHost(new WindowOptions { Width = Width, Height = Height, Resizable = false }))
        {
            Assert.True(host.Open());
            var backend = SkinOn(cpu: true);
            host.RequestScreenshot(onCpu);
            Assert.True(host.RunFrame());
            Assert.Equal(3, backend.CpuSkinDraws);
            backend.SkinOnCpu = false;
            host.RequestScreenshot(onGpu);
            Assert.True(host.RunFrame());
            Assert.Equal(0, backend.CpuSkinDraws);
        }

        using var cpu = new Screenshot(onCpu);
        using var gpu = new Screenshot(onGpu);
        var a = cpu.Region(0, 0, Width, Height);
        var b = gpu.Region(0, 0, Width, Height);
        static int Channel(uint p, int shift) => (int)((p >> shift) & 0xFF);
        static int Apart(uint p, uint q) => Math.Abs(Channel(p, 16) - Channel(q, 16)) + Math.Abs(Channel(p, 8) - Channel(q, 8)) + Math.Abs(Channel(p, 0) - Channel(q, 0));
        // The bars are red-orange, the sky blue.
        var barPixels = b.Count(p => Channel(p, 16) > Channel(p, 0) + 60);
        var differing = Enumerable.Range(0, a.Length).Count(i => a[i] != b[i]);
        var far = Enumerable.Range(0, a.Length).Count(i => Apart(a[i], b[i]) > 6);
        Assert.True(barPixels > 5000, $"the bars should fill the picture: {barPixels} pixels of theirs");
        // An edge pixel may flip between bar and sky; a shade changed inside a bar would be a vertex or normal moved
        // elsewhere. (On this machine's software rasteriser the pictures are the same, pixel for pixel.)
        Assert.True(far <= barPixels / 200 && differing <= barPixels / 50, $"{far} pixels differ by more than a shade ({differing} differ at all) of {barPixels} bar pixels");
    }

    /// <summary>A renderer gone takes its copy of moved vertices off the GPU at the next sweep of unused copies.</summary>
    [Fact]
    public void The_moved_vertices_of_a_destroyed_renderer_are_freed()
    {
        var camera = new SceneObject("Main").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 1.5f, -7f);
        camera.Transform.LookAt(new Vector3(0f, 1.5f, 0f));
        var (model, _, _) = TwoBoneBar(Bar(), new Color(0.9f, 0.1f, 0.1f));
        using var host = new WindowHost(new WindowOptions { Width = 64, Height = 48, Resizable = false });
        Assert.True(host.Open());
        var backend = SkinOn(cpu: true);
        Assert.True(host.RunFrame());
        Assert.Equal(1, backend.Scene.Gpu.SkinCount);

        SceneObject.DestroyImmediate(model);
        for (int i = 0; i < 130; i++)
        {
            Assert.True(host.RunFrame());
        }

        Assert.Equal(0, backend.Scene.Gpu.SkinCount);
    }

    // A sky, a low ambient light, a sun from the side and linear fog, seen from 8 m ahead of the bars.
    private static Camera LitFoggyView()
    {
        RenderSettings.SkyColor = new Color(0.40f, 0.60f, 0.90f);
        RenderSettings.AmbientLight = new Color(0.4f, 0.4f, 0.4f);
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.Linear;
        RenderSettings.FogStartDistance = 4f;
        RenderSettings.FogEndDistance = 14f;
        var sun = new SceneObject("sun").AddComponent<Light>();
        sun.Transform.Rotation = Mathematics.Euler(50f, -30f, 0f);
        var camera = new SceneObject("Main").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 1.5f, -8f);
        camera.Transform.LookAt(new Vector3(0f, 1.5f, 0f));
        return camera;
    }

    // Where the renderer of the window just opened moves skinned vertices.
    private static RaylibBackend SkinOn(bool cpu)
    {
        var backend = (RaylibBackend)EngineLoop.RenderBackend!;
        backend.SkinOnCpu = cpu;
        return backend;
    }

    /// <summary>
    /// The character shader with its skin written as the plain blend of four whole bone matrices, weighted: the
    /// reference the shader's cheaper blend must match.
    /// </summary>
    private static Shader FullBlendCharacterShader()
    {
        var source = Shader.Find(Shader.CharacterName)!.Source;
        const string placed = "#endif\n\n    vec4 world = place * local;";
        var start = source.IndexOf("#if SKIN_SLOTS > 0", StringComparison.Ordinal);
        var end = source.IndexOf(placed, StringComparison.Ordinal);
        Assert.True(start > 0 && end > start, "the character shader's skin block was not found");
        const string blend = """
                if (boneCount > 0)
                {
                    mat4 skin = boneMatrices[int(vertexBoneIds.x)] * vertexBoneWeights.x
                        + boneMatrices[int(vertexBoneIds.y)] * vertexBoneWeights.y
                        + boneMatrices[int(vertexBoneIds.z)] * vertexBoneWeights.z
                        + boneMatrices[int(vertexBoneIds.w)] * vertexBoneWeights.w;
                    place = skin;
                    turn = mat3(skin);
                }

            """;
        var body = source[..start] + blend + source[(end + "#endif\n".Length)..];
        var version = body.IndexOf('\n', StringComparison.Ordinal);
        return Shader.Register("Test/CharacterWholeMatrices", body[..(version + 1)] + "#pragma vertex\n" + body[(version + 1)..]);
    }

    // A model with a lower bone at its root and an upper one 1.5 m above it, skinning the bar in the character shader.
    private static (SceneObject Model, Transform Upper, Material Material) TwoBoneBar(Mesh bar, Color color)
    {
        var model = new SceneObject("model");
        var lower = new SceneObject("lower").Transform;
        lower.SetParent(model.Transform, false);
        var upper = new SceneObject("upper").Transform;
        upper.SetParent(lower, false);
        upper.LocalPosition = new Vector3(0f, 1.5f, 0f);
        var renderer = model.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = bar;
        renderer.Bones = [lower, upper];
        renderer.RootBone = lower;
        renderer.SharedMaterial = new Material(Shader.Find(Shader.CharacterName)) { Color = color };
        return (model, upper, renderer.SharedMaterial);
    }

    // How much of the upper bone a vertex at this height takes: none below 1.2 m, all above 1.8 m.
    private static float Share(float y) => Math.Clamp((y - 1.2f) / 0.6f, 0f, 1f);

    /// <summary>A 0.4 m thick bar from 0 to 3 m up, cut at 1.5 m: the lower half on bone 0, the upper on bone 1.</summary>
    private static Mesh Bar() => Bar(static (half, _) => BoneWeight.Single(half));

    /// <summary>The bar with each vertex's weights given by its half (0 lower, 1 upper) and height.</summary>
    private static Mesh Bar(Func<byte, float, BoneWeight> weightOf)
    {
        var lowerBox = MeshPrimitives.Box(new Vector3(0.4f, 1.5f, 0.4f));
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<int>();
        var weights = new List<BoneWeight>();
        for (byte half = 0; half < 2; half++)
        {
            int first = vertices.Count;
            var offset = new Vector3(0f, 0.75f + (1.5f * half), 0f);
            foreach (var v in lowerBox.Vertices)
            {
                vertices.Add(v + offset);
                weights.Add(weightOf(half, v.Y + offset.Y));
            }

            normals.AddRange(lowerBox.Normals.ToArray());
            foreach (var i in lowerBox.Indices)
            {
                indices.Add(first + i);
            }
        }

        var mesh = new Mesh("bar");
        mesh.SetData([.. vertices], [.. indices], [.. normals]);
        // The bones' bind placement in the mesh's space: the lower at its origin, the upper 1.5 m up.
        mesh.SetSkin([.. weights], [Matrix4x4.Identity, Matrix4x4.CreateTranslation(0f, -1.5f, 0f)], ["lower", "upper"]);
        return mesh;
    }

    private static Vector2 Screen(Camera camera, Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world);
        // Screen points count up from the bottom; the image's rows down from the top.
        return new Vector2(p.X, Height - p.Y);
    }

    private static Vector3 Around(Screenshot image, Vector2 at) =>
        image.Average((int)at.X - 3, (int)at.Y - 3, (int)at.X + 3, (int)at.Y + 3);

    private static void AssertRed(Screenshot image, Vector2 at, string what)
    {
        var c = Around(image, at);
        Assert.True(c.X > 0.5f && c.Y < 0.3f && c.Z < 0.3f, $"{what} at {at}: {c}");
    }

    private static void AssertSky(Screenshot image, Vector2 at, string what)
    {
        var c = Around(image, at);
        Assert.True(MathF.Abs(c.X - 0.40f) < 0.05f && MathF.Abs(c.Z - 0.90f) < 0.05f, $"{what} at {at}: {c}");
    }
}
