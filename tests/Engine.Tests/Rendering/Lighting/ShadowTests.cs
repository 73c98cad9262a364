/*
 * Checks both kinds of shadow by stepping the host and reading back what NullBackend recorded for
 * each camera. The blob test looks at the merged mesh and its corners. The ShadowMap tests look at
 * the light camera's draws and at the global shader values it publishes, which MapPoint uses to
 * project a point as a lit surface would. Each test starts with one main camera looking down at
 * the scene.
 */
using System.Numerics;
using Tovrin.Engine;

namespace Tovrin.Tests.Rendering;

/// <summary>Blob shadows in one draw, and a light's shadow map: what its camera draws and what it publishes.</summary>
[Collection(EngineWorld.Collection)]
public sealed class ShadowTests : IDisposable
{
    private readonly EngineWorld m_world = new();
    private readonly NullBackend m_backend = new();
    private readonly Camera m_camera;

    public ShadowTests()
    {
        EngineLoop.RenderBackend = m_backend;
        m_camera = new SceneObject("Cam").AddComponent<Camera>();
        m_camera.Transform.Position = new Vector3(0, 8, -8);
        m_camera.Transform.Rotation = Mathematics.Euler(45, 0, 0);
    }

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void Any_number_of_blobs_is_one_draw_of_diamonds_until_cleared()
    {
        var blobs = new SceneObject("Blobs").AddComponent<BlobShadowRenderer>();
        blobs.Add(new Vector3(0, 0.02f, 0), 2f, 0.5f);
        blobs.Add(new Vector3(3, 0.02f, 1), 1f);
        // A position that is not a number and a negative size are both refused, which leaves the
        // count at two.
        blobs.Add(new Vector3(float.NaN, 0, 0), 1f);
        blobs.Add(Vector3.Zero, -1f);

        HeadlessHost.Step();

        Assert.Equal(2, blobs.BlobCount);
        var draw = Assert.Single(m_backend.LastFrameCameras.Single().Draws);
        Assert.Same(blobs, draw.Renderer);
        // Two diamonds of two triangles each: 2 * 2 * 3 = 12 indices.
        Assert.Equal(12, draw.Mesh.GetSubMesh(0).IndexCount);
        // The size is the full width, so a blob of size 2 reaches 1 from its centre along x and z.
        // The second blob, of size 1, has its corner 2 at 3 + 0.5 = 3.5.
        Assert.Equal(new Vector3(-1, 0.02f, 0), blobs.CornerOf(0, 0));
        Assert.Equal(new Vector3(0, 0.02f, 1), blobs.CornerOf(0, 1));
        Assert.Equal(new Vector3(3.5f, 0.02f, 1), blobs.CornerOf(1, 2));

        blobs.Clear();
        HeadlessHost.Step();
        Assert.Empty(m_backend.LastFrameCameras.Single(c => c.Camera == m_camera).Draws);
    }

    [Fact]
    public void The_shadow_map_draws_only_the_casters_layers_with_its_own_material_before_the_view()
    {
        var caster = Box("Hero", layer: 8, new Vector3(0, 1, 0));
        var ground = Box("Ground", layer: 0, Vector3.Zero);
        // The particles are on the caster layer, so the mask alone would let them in; the single
        // draw expected below shows that they are left out.
        var sparks = new SceneObject("Sparks") { Layer = 8 }.AddComponent<ParticleSystem>();
        sparks.Bursts = [new ParticleBurst(0, 3)];
        var shadow = new SceneObject("Shadow").AddComponent<ShadowMap>();
        shadow.Target = caster.Transform;
        // A mask with only bit 8 set takes in layer 8 and leaves out the ground on layer 0.
        shadow.CasterMask = 1 << 8;
        shadow.MapSize = 256;

        HeadlessHost.Run(2);

        var cameras = m_backend.LastFrameCameras;
        Assert.Equal(2, cameras.Count);
        // The light's camera has to render first, so that the map is filled before the main view
        // reads it.
        Assert.Same(shadow.LightCamera, cameras[0].Camera);
        Assert.Same(shadow.Map, cameras[0].Target);
        Assert.Equal(Color.White, cameras[0].ClearColor);
        var cast = Assert.Single(cameras[0].Draws);
        Assert.Same(caster, cast.Renderer);
        Assert.Equal(Shader.ShadowCasterName, cast.Material.Shader!.Name);
        Assert.Contains(cameras[1].Draws, d => d.Renderer == ground);

        Assert.Equal(1f, Shader.GetGlobalFloat("_ShadowOn"));
        // The test sets neither this value nor the next, so both are the component's defaults,
        // compared to four decimals.
        Assert.Equal(0.65f, Shader.GetGlobalFloat("_shadowAlpha"), 4);
        Assert.Equal(1.5f, Shader.GetGlobalFloat("_ShadowAltitude"), 4);
    }

    [Fact]
    public void The_published_matrix_takes_the_target_to_the_middle_of_the_map()
    {
        var caster = Box("Hero", layer: 8, new Vector3(5, 0, 5));
        var shadow = new SceneObject("Shadow").AddComponent<ShadowMap>();
        shadow.Target = caster.Transform;
        shadow.Offset = Vector3.Zero;
        shadow.CasterMask = 1 << 8;
        shadow.MapSize = 64;
        shadow.EdgePixels = 2;

        HeadlessHost.Step();

        // Map coordinates run from 0 to 1, so the middle is 0.5 on both axes. The zero offset set
        // above keeps the target there.
        Assert.Equal(new Vector2(0.5f, 0.5f), MapPoint(caster.Transform.Position), new Near());
        // A point a view's half-height up the light's screen lands at the drawn square's top edge, inside the border.
        var up = caster.Transform.Position + (shadow.LightCamera!.Transform.Up * shadow.ViewSize);
        // The border of 2 texels in a map of 64 moves the top edge from 1 to 1 - 2/64 = 0.96875.
        Assert.Equal(new Vector2(0.5f, 1f - (2f / 64f)), MapPoint(up), new Near());
    }

    [Fact]
    public void Without_a_target_or_when_disabled_the_shadow_is_off_for_every_shader()
    {
        var caster = Box("Hero", layer: 8, Vector3.Zero);
        var shadow = new SceneObject("Shadow").AddComponent<ShadowMap>();
        shadow.Target = caster.Transform;
        shadow.CasterMask = 1 << 8;
        HeadlessHost.Step();
        Assert.Equal(1f, Shader.GetGlobalFloat("_ShadowOn"));

        shadow.Enabled = false;
        // No frame runs in between, so disabling has to reset the global value at once.
        Assert.Equal(0f, Shader.GetGlobalFloat("_ShadowOn"));

        shadow.Enabled = true;
        // Here the component stays enabled and only its target goes. The next step must turn the
        // shadow off and skip the light's camera, which leaves the main camera alone.
        SceneObject.DestroyImmediate(caster.Owner);
        HeadlessHost.Step();
        Assert.Equal(0f, Shader.GetGlobalFloat("_ShadowOn"));
        Assert.Single(m_backend.LastFrameCameras);
    }

    // What the lit surfaces compute from the published columns.
    private static Vector2 MapPoint(Vector3 p)
    {
        // With w = 1 the vector is a point, so the matrix's translation counts. Vectors 0 and 1
        // give x and y, and vector 3 gives the divisor; the depth is not needed.
        var w = new Vector4(p, 1);
        var q = Vector4.Dot(Shader.GetGlobalVector("_LightViewProj3"), w);
        return new Vector2(Vector4.Dot(Shader.GetGlobalVector("_LightViewProj0"), w), Vector4.Dot(Shader.GetGlobalVector("_LightViewProj1"), w)) / q;
    }

    private sealed class Near : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-3f;

        /// <summary>
        /// Two vectors that count as equal may still differ in their bits, so a constant is what
        /// keeps the rule that equal values share a hash code.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }

    private static MeshRenderer Box(string name, int layer, Vector3 position)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        o.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Box(Vector3.One);
        var r = o.AddComponent<MeshRenderer>();
        // The boxes carry the lit shader, so a draw with the shadow caster shader shows that the
        // map put its own material in place.
        r.SharedMaterial = new Material(Shader.Find(Shader.LitName)!);
        return r;
    }
}
