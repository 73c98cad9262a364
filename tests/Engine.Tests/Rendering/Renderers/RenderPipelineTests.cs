/*
 * Drives the renderer through small scenes and checks which draws each camera gets, and in what
 * order. Most tests build objects with `Draw` and cameras with `Camera`, step one headless frame,
 * then read the cameras and draws from the null backend. Cameras made by that helper stay at the
 * origin and look along +Z, so objects meant to be seen sit at positive Z. The projection and
 * material tests read their results from the components without a frame, and the allocation test
 * drives a pipeline of its own.
 */
using System.Numerics;
using Tovrin.Engine;

namespace Tovrin.Tests.Rendering;

/// <summary>What the renderer draws per camera, as the null backend records it: order, layers, culling, detail, sorting.</summary>
[Collection(EngineWorld.Collection)]
public sealed class RenderPipelineTests : IDisposable
{
    private readonly EngineWorld m_world = new();
    private readonly NullBackend m_backend = new();
    /// <summary>
    /// One mesh shared by what `Draw` makes, so the draws differ by place, layer or material and
    /// not by shape.
    /// </summary>
    private readonly Mesh m_box = MeshPrimitives.Box(Vector3.One);

    public RenderPipelineTests() => EngineLoop.RenderBackend = m_backend;

    public void Dispose() => m_world.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_UI_sees_a_point_through_a_camera_at_the_camera_s_own_pixel_with_GL_depth(bool orthographic)
    {
        var camera = new SceneObject("Cam").AddComponent<Camera>();
        camera.Orthographic = orthographic;
        camera.Transform.Position = new Vector3(1, 2, 3);
        camera.Transform.Rotation = Mathematics.Euler(10, 30, 0);
        // The camera covers the right half of the screen, so its pixels start at a non-zero X. A
        // conversion that forgot the rectangle's offset would show in the comparison below.
        camera.Rect = new Vector4(0.5f, 0f, 0.5f, 1f);
        Tovrin.Engine.UI.IUiCamera ui = camera;
        var t = camera.Transform;
        // Off the centre line on purpose: a point straight ahead projects to the middle, where a
        // flipped axis would go unnoticed.
        var point = t.Position + (t.Forward * 10f) + (t.Right * 1.5f) + (t.Up * 0.5f);

        var own = camera.WorldToScreenPoint(point);
        var seen = Tovrin.Engine.UI.UiCameraMath.WorldToScreenPoint(ui, point);
        Assert.Equal(own.X, seen.X, 2);
        Assert.Equal(own.Y, seen.Y, 2);
        Assert.Equal(own.Z, seen.Z, 3);
        Assert.True(ui.PixelRect.X > 0 && own.X > ui.PixelRect.X, "the point lands in the right half");
        var ray = Tovrin.Engine.UI.UiCameraMath.ScreenPointToRay(ui, new Vector2(own.X, own.Y));
        Assert.True(Vector3.Distance(camera.ScreenPointToRay(own).Direction, ray.Direction) < 1e-3f);

        foreach (var (distance, depth) in new[] { (camera.NearClipPlane, -1f), (camera.FarClipPlane, 1f) })
        {
            // Dividing by W gives the depth after projection: −1 on the near plane and 1 on the
            // far one, the range OpenGL expects. W is 1 for an orthographic camera, so the same
            // line serves both cases.
            var clip = Vector4.Transform(new Vector4(t.Position + (t.Forward * distance), 1f), ui.ViewProjection);
            Assert.Equal(depth, clip.Z / clip.W, 3);
        }
    }

    [Fact]
    public void Cameras_draw_by_depth_and_see_only_their_layers()
    {
        var near = Draw("OnDefault", Lit(), new Vector3(0, 0, 5));
        var other = Draw("OnLayer7", Lit(), new Vector3(0, 0, 6));
        other.Owner.Layer = 7;
        // Created before `early`, so the expected order can come from depth and not from creation.
        var late = Camera("Late", depth: 5);
        var early = Camera("Early", depth: -1);
        // Bit 7 alone is set, so this camera sees layer 7 and skips the box left on its initial
        // layer. `early` keeps its mask as created and sees both.
        late.CullingMask = 1 << 7;
        var off = Camera("Off", depth: 0);
        off.Enabled = false;

        HeadlessHost.Step();

        var cameras = m_backend.LastFrameCameras;
        Assert.Equal(["Early", "Late"], cameras.Select(c => c.Camera.Name));
        // Sorted by name because this test checks which boxes are seen, not the order they draw
        // in.
        Assert.Equal([near, other], cameras[0].Draws.Select(d => d.Renderer).OrderBy(r => r.Name));
        Assert.Equal([other], cameras[1].Draws.Select(d => d.Renderer));
        Assert.Equal(RenderSettings.SkyColor, cameras[0].ClearColor);
    }

    [Fact]
    public void A_camera_asked_to_render_draws_once_in_the_next_frame_enabled_or_not_and_never_twice()
    {
        var box = Draw("Box", Lit(), new Vector3(0, 0, 5));
        var main = Camera("Main", depth: 0);
        var off = Camera("Off", depth: -1);
        off.Enabled = false;
        off.TargetTexture = new RenderTexture(32, 32, "Target");

        // The request makes a disabled camera draw in the next frame, at its usual place by depth:
        // −1 puts it before `Main`.
        off.Render();
        // `Main` is enabled and would draw anyway. The request is counted, hence 2 in the
        // statistics, but adds no second pass.
        main.Render();
        HeadlessHost.Step();
        var cameras = m_backend.LastFrameCameras;
        Assert.Equal(["Off", "Main"], cameras.Select(c => c.Camera.Name));
        Assert.Equal([box], cameras[0].Draws.Select(d => d.Renderer));
        Assert.Same(off.TargetTexture, cameras[0].Target);
        Assert.Equal(2, m_backend.Pipeline.Stats.RenderRequests);

        // The request is spent: the disabled camera stays dark from then on.
        HeadlessHost.Step();
        Assert.Equal(["Main"], m_backend.LastFrameCameras.Select(c => c.Camera.Name));

        // A camera destroyed before the frame is not drawn.
        off.Render();
        SceneObject.DestroyImmediate(off.Owner);
        HeadlessHost.Step();
        Assert.Equal(["Main"], m_backend.LastFrameCameras.Select(c => c.Camera.Name));
    }

    /// <summary>
    /// The camera sits at the origin. The refused cases lie behind it, about 76 degrees to the side
    /// (40 across at 10 ahead), and at 2000, past the far plane of 1000. X 6 at the same distance
    /// is about 31 degrees off and stays in view.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, true)]
    [InlineData(0f, 0f, -10f, false)]
    [InlineData(40f, 0f, 10f, false)]
    [InlineData(0f, 0f, 2000f, false)]
    [InlineData(6f, 0f, 10f, true)]
    public void Renderers_outside_the_view_volume_are_culled(float x, float y, float z, bool drawn)
    {
        var renderer = Draw("Box", Lit(), new Vector3(x, y, z));
        Camera("Main", depth: 0).FarClipPlane = 1000f;

        HeadlessHost.Step();

        Assert.Equal(drawn, m_backend.LastFrameCameras[0].Draws.Any(d => d.Renderer == renderer));
        // The renderer's own flag has to agree with what was recorded as drawn.
        Assert.Equal(drawn, renderer.IsVisible);
    }

    /// <summary>
    /// Size over distance gives 4 / 5 = 0.8, 4 / 60 ≈ 0.067 and 4 / 900 ≈ 0.004, which fall above
    /// 0.2, between the two thresholds and below 0.01. Past the last level nothing is drawn.
    /// </summary>
    [Theory]
    [InlineData(5f, "Near")]
    [InlineData(60f, "Far")]
    [InlineData(900f, "")]
    public void A_level_of_detail_group_draws_one_level_by_distance(float distance, string level)
    {
        var group = new SceneObject("Tree").AddComponent<LODGroup>();
        group.Transform.Position = new Vector3(0, 0, distance);
        var near = Draw("Near", Lit(), Vector3.Zero, group.Transform);
        var far = Draw("Far", Lit(), Vector3.Zero, group.Transform);
        group.Size = 4f;
        group.Lods = [new LOD(0.2f, [near]), new LOD(0.01f, [far])];
        Camera("Main", depth: 0);

        HeadlessHost.Step();

        // Joining the names catches two levels drawn at once, which would read "NearFar" or
        // "FarNear".
        Assert.Equal(level, string.Concat(m_backend.LastFrameCameras[0].Draws.Select(d => d.Renderer.Name)));
    }

    /// <summary>
    /// The ratios here are 0.8, 0.1, 0.02 and about 0.004 against thresholds of 0.2, 0.05 and
    /// 0.005. The shadow map goes one level further, stays on the last when there is none coarser,
    /// and draws nothing once the view has dropped the group. In the last row level 0 is forced,
    /// and both cameras use it unshifted.
    /// </summary>
    [Theory]
    [InlineData(5f, -1, "Near", "Middle")]
    [InlineData(40f, -1, "Middle", "Far")]
    [InlineData(200f, -1, "Far", "Far")]
    [InlineData(900f, -1, "", "")]
    [InlineData(40f, 0, "Near", "Near")]
    public void A_shadow_map_draws_a_group_one_level_coarser_than_the_view_and_a_held_level_as_it_is(float distance, int held, string seen, string shadow)
    {
        var group = new SceneObject("Figure").AddComponent<LODGroup>();
        group.Transform.Position = new Vector3(0, 0, distance);
        var near = Draw("Near", Lit(), Vector3.Zero, group.Transform);
        var middle = Draw("Middle", Lit(), Vector3.Zero, group.Transform);
        var far = Draw("Far", Lit(), Vector3.Zero, group.Transform);
        group.Size = 4f;
        group.Lods = [new LOD(0.2f, [near]), new LOD(0.05f, [middle]), new LOD(0.005f, [far])];
        group.ForceLOD(held);
        var main = Camera("Main", depth: 0);
        // Far enough to hold the group at 900, so an empty result comes from the level of detail
        // and not from culling.
        main.FarClipPlane = 2000f;
        LODGroup.MeasureCamera = main;
        var map = Camera("Shadow map", depth: -1);
        map.FarClipPlane = 2000f;
        // Apart from its name and depth, this shadow caster material is what sets the second
        // camera apart from `Main`.
        map.OverrideMaterial = new Material(Shader.Find(Shader.ShadowCasterName));

        HeadlessHost.Step();

        var drawn = m_backend.LastFrameCameras.ToDictionary(c => c.Camera.Name, c => string.Concat(c.Draws.Select(d => d.Renderer.Name)));
        Assert.Equal(seen, drawn["Main"]);
        Assert.Equal(shadow, drawn["Shadow map"]);
    }

    [Fact]
    public void Opaque_draws_group_by_material_and_blended_ones_follow_far_to_near()
    {
        var red = Lit();
        var blue = Lit();
        var glass = new Material(Shader.Find(Shader.TransparentName), "glass");
        // Red boxes lie at 10, 12, 14 and 16, blue ones at 11, 13, 15 and 17. Sorting by distance
        // alone would alternate the two materials, giving eight runs where the test expects two.
        for (int i = 0; i < 4; i++)
        {
            Draw("r" + i, red, new Vector3(i, 0, 10 + (2 * i)));
            Draw("b" + i, blue, new Vector3(-i, 0, 11 + (2 * i)));
        }

        // Added near before far, so the expected far-to-near order can't be the order of creation.
        Draw("glassNear", glass, new Vector3(0, 0, 6));
        Draw("glassFar", glass, new Vector3(0, 0, 30));
        // The farthest object of the scene, yet expected first: the render queue outranks
        // distance.
        var background = Draw("background", new Material(Shader.Find(Shader.UnlitName)) { RenderQueue = RenderQueues.Background }, new Vector3(0, 0, 40));
        Camera("Main", depth: 0);

        HeadlessHost.Step();

        var draws = m_backend.LastFrameCameras[0].Draws;
        Assert.Equal(background, draws[0].Renderer);
        Assert.Equal(["glassFar", "glassNear"], draws.TakeLast(2).Select(d => d.Renderer.Name));
        var opaque = draws.Skip(1).SkipLast(2).Select(d => d.Material).ToList();
        Assert.Equal(8, opaque.Count);
        // Two runs of four: each material's draws come together.
        Assert.Equal(2, opaque.Zip(opaque.Skip(1)).Count(p => p.First != p.Second) + 1);
        // Background, the two opaque materials and glass make four; both glass draws share one
        // material.
        Assert.Equal(4, m_backend.Pipeline.Stats.MaterialChanges);
    }

    [Fact]
    public void A_sub_mesh_beyond_the_materials_draws_with_the_last_one_and_renderers_without_a_shader_are_skipped()
    {
        var two = new Mesh("two");
        // Two sub-meshes over the same three vertices, one triangle wound each way, while the
        // renderer below gets a single material.
        two.SetData([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1, 2, 0, 2, 1], subMeshes: [new SubMesh(0, 3), new SubMesh(3, 3)]);
        var only = Lit();
        var obj = new SceneObject("Two");
        obj.Transform.Position = new Vector3(0, 0, 5);
        obj.AddComponent<MeshFilter>().SharedMesh = two;
        obj.AddComponent<MeshRenderer>().SharedMaterials = [only];
        Draw("NoShader", new Material((Shader?)null), new Vector3(0, 0, 5));
        Camera("Main", depth: 0);

        HeadlessHost.Step();

        var draws = m_backend.LastFrameCameras[0].Draws;
        // Sub-mesh 1 has no material of its own and reuses material 0. The exact list also shows
        // that the object without a shader added no draw.
        Assert.Equal([(only, 0), (only, 1)], draws.Select(d => (d.Material, d.SubMesh)).OrderBy(p => p.SubMesh));
    }

    [Fact]
    public void Own_materials_are_copies_and_property_blocks_stay_on_their_renderer()
    {
        var shared = Lit();
        shared.Color = new Color(1, 0, 0);
        var a = Draw("a", shared, Vector3.Zero);
        var b = Draw("b", shared, Vector3.Zero);

        // Reading `Material` gives the renderer its own copy and puts it in the shared slot, so
        // the green stays off `shared` and off `b`.
        a.Material!.Color = new Color(0, 1, 0);
        var block = new MaterialPropertyBlock();
        block.SetColor("_Tint", new Color(0, 0, 1));
        b.SetPropertyBlock(block);
        // Changing the block after handing it over must not reach `b`, which still reads back blue
        // below.
        block.SetColor("_Tint", Color.White);

        Assert.Equal(new Color(1, 0, 0), shared.Color);
        Assert.NotSame(shared, a.SharedMaterial);
        Assert.Same(shared, b.SharedMaterial);
        var read = new MaterialPropertyBlock();
        b.GetPropertyBlock(read);
        Assert.Equal(new Color(0, 0, 1), read.GetColor("_Tint"));
        // `read` still holds the blue from `b`; asking a renderer that has no block must empty it.
        a.GetPropertyBlock(read);
        Assert.True(read.IsEmpty);
    }

    [Fact]
    public void A_steady_frame_of_many_renderers_allocates_nothing()
    {
        var materials = Enumerable.Range(0, 8).Select(_ => Lit()).ToArray();
        for (int i = 0; i < 2000; i++)
        {
            // Lays the boxes out 50 across, X −25 to 24, in 40 rows from Z 5 to 44.
            Draw("r" + i, materials[i % 8], new Vector3((i % 50) - 25, 0, 5 + (i / 50)));
        }

        var camera = Camera("Main", depth: 0);
        var pipeline = new RenderPipeline();
        // Warm-up frames, so that buffers which grow on first use have reached their size before
        // counting starts. `BeginFrame` comes before `Cull` here just as in the measured loop.
        for (int i = 0; i < 3; i++)
        {
            pipeline.BeginFrame();
            pipeline.Cull(camera);
        }

        // The counter covers the current thread, so allocations made by other threads don't
        // disturb the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            pipeline.BeginFrame();
            pipeline.Cull(camera);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against an empty success: a pipeline that culled everything would allocate
        // nothing as well.
        Assert.True(pipeline.Items.Length > 1000);
    }

    /// <summary>
    /// Returns a new instance per call. Two such materials are equal in content, so tests tell them
    /// apart by reference.
    /// </summary>
    private static Material Lit() => new(Shader.Find(Shader.LitName));

    /// <summary>
    /// The position is set after parenting and is relative to the parent, so `Vector3.Zero` under a
    /// group lies at the group's own place. Without a parent it is a world position.
    /// </summary>
    private MeshRenderer Draw(string name, Material material, Vector3 position, Transform? parent = null)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent, false);
        obj.Transform.LocalPosition = position;
        obj.AddComponent<MeshFilter>().SharedMesh = m_box;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        return renderer;
    }

    private static Camera Camera(string name, float depth)
    {
        var camera = new SceneObject(name).AddComponent<Camera>();
        camera.Depth = depth;
        return camera;
    }
}
