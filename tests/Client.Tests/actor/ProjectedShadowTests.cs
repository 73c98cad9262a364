/*
 * Steps small scenes through HeadlessHost and checks what the visual components leave behind:
 * ShadowRender's casters, map and shader globals, Avatar's camera, light and texture, and the
 * results of the post-processing, level-of-detail and grass components. Part makes one-triangle
 * renderers to serve as model pieces, and Row makes the avatar config. Tests that ask what was
 * drawn install a NullBackend before stepping and then read its last frame. Shader keywords,
 * SystemInfo limits and the render backend are static, so these tests must not run beside others
 * that use them; the shared xunit collection keeps them in sequence.
 */
using System.Numerics;
using Tovrin.Common.Config;
using Tovrin.Engine;

namespace Tovrin.Tests.Actor;

/// <summary>The projected shadow of one model, the UI avatar view and its light, and the scenery switches.</summary>
[Collection(TestWorld.Collection)]
public sealed class ProjectedShadowTests : IDisposable
{
    private readonly TestWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    private static Material Lit() => new(Shader.Find(Shader.LitName)!);

    /// <summary>
    /// Makes a drawable child that sits at its parent's origin, since SetParent with false keeps
    /// the local values. Each part gets a new material, so a test can change one part's material
    /// without touching another's.
    /// </summary>
    private static MeshRenderer Part(Transform parent, string name, int layer)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.SetParent(parent, false);
        var mesh = new Mesh(name);
        mesh.SetData([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1, 2]);
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = Lit();
        return renderer;
    }

    [Fact]
    public void Only_renderers_under_the_target_s_children_on_a_casting_layer_cast_and_particles_never_do()
    {
        var camera = new SceneObject("Cam");
        camera.AddComponent<Camera>();
        var shadow = camera.AddComponent<ShadowRender>();
        var target = new SceneObject("Hero").Transform;
        var body = Part(target, "body", 18);
        var cape = Part(body.Transform, "cape", 18);
        var hidden = Part(target, "fx", 3);
        // This part is on the casting layer but hangs below one that is not, and it is expected to
        // stay out: a non-casting parent shuts out its whole branch.
        var underHidden = Part(hidden.Transform, "inner", 18);
        // The particle system shares body's object and layer, so the exact list below shows that
        // it adds no caster while body's mesh still counts.
        body.Owner.AddComponent<ParticleSystem>();
        var stranger = Part(new SceneObject("Other").Transform, "other", 18);

        shadow._centerTarget = target;
        HeadlessHost.Step();
        // No layer has been made visible yet, so even the target's own parts do not cast.
        Assert.Empty(shadow.casters);

        // The mask holds one bit per layer: 1 << 18 lets layer 18 through, while layer 3 would
        // need 1 << 3.
        shadow.setVisiableLayer(1 << 18);
        HeadlessHost.Step();
        // Sorting by name makes the check independent of the order in which the casters were
        // gathered.
        Assert.Equal([body, cape], shadow.casters.OrderBy(r => r.Owner.Name));
        Assert.DoesNotContain(underHidden, shadow.casters);
        Assert.DoesNotContain(stranger, shadow.casters);
        Assert.Same(target, shadow.shadowMap!.Target);

        // The list settles two seconds after the change, then is kept.
        for (int i = 0; i < 25; i++)
        {
            // 25 steps of 0.1 seconds make 2.5 seconds, comfortably past the settling time.
            HeadlessHost.Step(0.1f);
        }

        Assert.False(shadow.rebuilding);
        // Switching off empties the list at once, without a step; after switching on again, the
        // list is read only once a step has run.
        shadow.RenderingActive = false;
        Assert.Empty(shadow.casters);
        shadow.RenderingActive = true;
        HeadlessHost.Step();
        Assert.Equal(2, shadow.casters.Count);
    }

    [Theory]
    [InlineData(ShadowRender.ShadowQuality.Hight, ShadowRender.ViewDistance.near, 512, 10f, 0f)]
    [InlineData(ShadowRender.ShadowQuality.Low, ShadowRender.ViewDistance.near, 256, 2.2f, 0.8f)]
    [InlineData(ShadowRender.ShadowQuality.Low, ShadowRender.ViewDistance.far, 256, 7f, 0f)]
    public void A_quality_picks_the_map_size_and_the_view(ShadowRender.ShadowQuality quality, ShadowRender.ViewDistance distance, int size, float view, float height)
    {
        var shadow = new SceneObject("Cam").AddComponent<ShadowRender>();
        shadow.SetViewDistance(distance);
        shadow.setShadowQuality(quality);
        shadow.SetViewDistance(distance);
        Assert.Equal((size, view, height), (shadow.mapSize, shadow._viewSize, shadow._Offset.Y));

        // The resolution overrides the size that came with the quality: a Low shadow goes from 256
        // to 1024.
        shadow.changeResolution(ShadowRender.ResolutionQuality.Hight);
        Assert.Equal(1024, shadow.mapSize);
    }

    [Theory]
    [InlineData(8, true)]
    [InlineData(0, false)]
    public void A_device_without_render_targets_shuts_the_shadow_off_and_shaders_draw_without_it(int targets, bool open)
    {
        // A using declaration accepts null and then disposes nothing, so the error is expected
        // only in the case without render targets. The expectation has to be in place before
        // OpenShadow runs.
        using var expected = targets > 0 ? null : Logs.Expect(ShadowRender.NoRenderTargetError);
        SystemInfo.SupportedRenderTargetCount = targets;
        var shadow = new SceneObject("Cam").AddComponent<ShadowRender>();
        shadow._useSoftShadow = true;
        var target = new SceneObject("Hero").Transform;
        shadow.OpenShadow(target, null);

        // One flag stands for all four values: the component's two states and both shader keywords
        // must switch together.
        Assert.Equal((open, open, open, open), (shadow.isOpen, shadow.Enabled, Shader.IsKeywordEnabled(ShadowRender.ShadowKeyword),
            Shader.IsKeywordEnabled(ShadowRender.SoftShadowKeyword)));
        Assert.Equal(open, shadow.shadowMap.IsAlive());
        if (open)
        {
            // Shaders get the complement of the component's value: an alpha of 0.3 would be
            // published as 0.7.
            Assert.Equal(1f - shadow._shadowAlpha, Shader.GetGlobalFloat("_shadowAlpha"), 4);
        }
    }

    [Theory]
    [InlineData(RenderTexture.MaxSize, 512)]
    [InlineData(300, 256)] // the asked size cannot be made: half of it can
    [InlineData(200, 0)] // neither can: the shadow shuts itself off
    public void A_map_the_device_cannot_make_is_tried_at_half_the_size_before_the_shadow_gives_up(int largest, int drawnSize)
    {
        using var expected = drawnSize > 0 ? null : Logs.Expect(ShadowRender.MapTextureError);
        var backend = new NullBackend();
        EngineLoop.RenderBackend = backend;
        // The map starts at 512. A limit of 300 rules that out but admits the half, 256; a limit
        // of 200 rules out both.
        SystemInfo.MaxRenderTextureSize = largest;
        var shadow = new SceneObject("Cam").AddComponent<ShadowRender>();
        var target = new SceneObject("Hero").Transform;
        Part(target, "body", 18);
        shadow.setVisiableLayer(1 << 18);

        shadow.OpenShadow(target, null);
        HeadlessHost.Step();

        var open = drawnSize > 0;
        Assert.Equal((open, open, open), (shadow.isOpen, shadow.Enabled, Shader.IsKeywordEnabled(ShadowRender.ShadowKeyword)));
        Assert.Equal(open ? 1f : 0f, Shader.GetGlobalFloat("_ShadowOn"));
        // A camera without a target draws to the screen, so the filter leaves only those that draw
        // into a texture. Once the shadow has given up, none may remain.
        var drawn = backend.LastFrameCameras.Where(c => c.Target is not null).Select(c => c.Target!.Width);
        Assert.Equal(open ? [drawnSize] : [], drawn);
    }

    [Fact]
    public void A_new_map_size_waits_for_the_next_open()
    {
        var shadow = new SceneObject("Cam").AddComponent<ShadowRender>();
        shadow.OpenShadow(new SceneObject("Hero").Transform, null);
        HeadlessHost.Step();

        // The step after this call still finds the 512 map. Only opening the shadow again, even
        // for the same target, brings the 1024 one.
        shadow.changeResolution(ShadowRender.ResolutionQuality.Hight);
        HeadlessHost.Step();
        Assert.Equal(512, shadow.shadowMap!.Map!.Width);

        shadow.OpenShadow(shadow.centerTarget, null);
        HeadlessHost.Step();
        Assert.Equal(1024, shadow.shadowMap!.Map!.Width);
    }

    [Fact]
    public void A_quality_change_takes_the_soft_variant_off_and_only_the_main_shadow_switches_the_effect_off()
    {
        var main = new SceneObject("Cam").AddComponent<ShadowRender>();
        var avatar = new SceneObject("AvatarCam").AddComponent<ShadowRender>();
        // The component created first stays the shared instance; adding a second one does not
        // replace it.
        Assert.Same(main, ShadowRender.instance);
        main.OpenShadow(null, null);
        main.useSoftShadow(true);
        main.setShadowQuality(ShadowRender.ShadowQuality.Low);
        // The quality change clears only the soft keyword; the keyword for the shadow itself stays
        // set.
        Assert.False(Shader.IsKeywordEnabled(ShadowRender.SoftShadowKeyword));
        Assert.True(Shader.IsKeywordEnabled(ShadowRender.ShadowKeyword));

        avatar.OpenShadow(null, null);
        avatar.CloseShadow(true, true);
        // Both components share one keyword, so closing the avatar's shadow must not take it from
        // the main one.
        Assert.True(Shader.IsKeywordEnabled(ShadowRender.ShadowKeyword));
        main.CloseShadow(true, false);
        Assert.False(Shader.IsKeywordEnabled(ShadowRender.ShadowKeyword));
    }

    [Fact]
    public void The_published_altitude_is_the_target_s_height_plus_half_a_metre()
    {
        var shadow = new SceneObject("Cam").AddComponent<ShadowRender>();
        var target = new SceneObject("Hero").Transform;
        target.Position = new Vector3(0, 3, 0);
        Part(target, "body", 18);
        shadow.setVisiableLayer(1 << 18);
        shadow._centerTarget = target;
        HeadlessHost.Step();
        HeadlessHost.Step();
        // The target stands at height 3, so 3 + 0.5 gives 3.5.
        Assert.Equal(3.5f, Shader.GetGlobalFloat("_ShadowAltitude"), 4);
    }

    /// <summary>
    /// Makes a config row with its light on and only the full orthographic camera filled in. The
    /// position list gets two values on purpose, and param comes back as the camera's orthographic
    /// size.
    /// </summary>
    private static CfgAvatarInfo Row(int color = 0)
    {
        var row = new CfgAvatarInfo { isOpenLight = true, _lightColor = color, intensity = 1.5f };
        row.fullOrthoGraphicCamera = new CfgCameraRenderInfo { param = 1.1f };
        row.fullOrthoGraphicCamera._pos.AddRange([0f, 1f]);
        return row;
    }

    [Fact]
    public void An_avatar_frames_its_model_lights_it_with_byte_colours_over_255_and_keeps_its_target_until_the_last_user_goes()
    {
        var model = new SceneObject("Model");
        // The model stands away from the origin, so a camera left at the origin could not pass for
        // one placed on the model.
        model.Transform.Position = new Vector3(5, 0, 5);
        var (a, b) = (new SceneObject("UserA"), new SceneObject("UserB"));
        var avatar = new Avatar();

        // 0x808080FF is larger than the largest int, so the constant needs an unchecked cast to
        // keep its bits.
        Assert.True(avatar.InitAvatar(model, 25, ECameraType.Orthographic, ERenderTargetType.EFullRenderTarget, null, Row(unchecked((int)0x808080FF)),
            128, 64, a, 1));
        var texture = avatar.GetAvatarTexture()!;
        // The texture exists: a later set-up with another size keeps it.
        avatar.InitAvatar(model, 25, ECameraType.Orthographic, ERenderTargetType.EFullRenderTarget, null, Row(), 256, 256, b, 1);
        var camera = avatar.avatarCamera!;
        // A position of two values is no offset: the camera sits on the model.
        Assert.Equal(new Vector3(5, 0, 5), camera.Transform.Position);
        Assert.Equal(1.1f, camera.OrthographicSize);
        // The camera sees layer 25 alone, the layer passed to InitAvatar.
        Assert.Equal(1 << 25, camera.CullingMask);

        Assert.Same(texture, avatar.GetAvatarTexture());
        Assert.Equal((128, 64), (texture.Width, texture.Height));
        Assert.True(camera.Enabled);
        Assert.Same(texture, avatar.GetAvatarMat()!.GetTexture("_MainTex"));

        // Both set-up calls named a user. The texture must outlive the first release and go with
        // the second.
        avatar.ReleaseAvatar(a);
        Assert.False(texture.IsReleased);
        avatar.ReleaseAvatar(b);
        Assert.True(texture.IsReleased);
    }

    [Fact]
    public void The_first_ask_for_the_avatar_texture_draws_the_model_into_it_in_that_frame()
    {
        var backend = new NullBackend();
        EngineLoop.RenderBackend = backend;
        var model = new SceneObject("Model");
        var body = Part(model.Transform, "body", 25);
        // The camera sits on the model's origin, so the body is moved two units away to come into
        // its view.
        body.Transform.LocalPosition = new Vector3(0, 0, 2);
        var avatar = new Avatar();
        avatar.InitAvatar(model, 25, ECameraType.Orthographic, ERenderTargetType.EFullRenderTarget, null, Row(), 64, 64, null, 0);
        HeadlessHost.Step();
        // Setting up the avatar alone draws nothing; its camera takes part in a frame only after
        // the texture has been asked for.
        Assert.DoesNotContain(backend.LastFrameCameras, c => ReferenceEquals(c.Camera, avatar.avatarCamera));

        var texture = avatar.GetAvatarTexture();
        HeadlessHost.Step();
        Assert.Equal(1, backend.Pipeline.Stats.RenderRequests);
        var drawn = Assert.Single(backend.LastFrameCameras, c => ReferenceEquals(c.Camera, avatar.avatarCamera));
        Assert.Same(texture, drawn.Target);
        Assert.Equal([body], drawn.Draws.Select(d => d.Renderer));
    }

    /// <summary>
    /// Red is the highest byte and alpha the lowest. 0x808080FF gives red 128 / 255, about 0.502,
    /// and alpha 255 / 255 = 1; the second case turns the two around, so a reversed byte order
    /// fails.
    /// </summary>
    [Theory]
    [InlineData(unchecked((int)0x808080FF), 128f / 255f, 1f)]
    [InlineData(unchecked((int)0xFF000080), 1f, 128f / 255f)]
    public void The_avatar_light_colour_is_each_byte_over_255(int packed, float red, float alpha)
    {
        var avatar = new Avatar();
        avatar.InitAvatar(new SceneObject("Model"), 25, ECameraType.Orthographic, ERenderTargetType.EFullRenderTarget, null, Row(packed), 64, 64, null, 0);
        var color = avatar.avatarLight!.Color;
        Assert.Equal(red, color.R, 4);
        Assert.Equal(alpha, color.A, 4);
    }

    [Fact]
    public void Without_a_row_the_avatar_camera_is_made_but_the_view_is_not_set_up_and_without_framing_it_hangs_before_the_model()
    {
        var model = new SceneObject("Model");
        var avatar = new Avatar();
        // A null row returns false but leaves a camera behind, without a light. The same avatar
        // can then be set up by a second call with a row.
        Assert.False(avatar.InitAvatar(model, 25, ECameraType.Perspective, ERenderTargetType.EHeadRenderTarget, null, null, 64, 64, null, 0));
        Assert.NotNull(avatar.avatarCamera);
        Assert.Null(avatar.avatarLight);

        // An empty row is enough for success. With no framing values the camera becomes a child of
        // the model at (0, 0, 2), and it is orthographic with size 0.5 although Perspective was
        // asked for.
        Assert.True(avatar.InitAvatar(model, 25, ECameraType.Perspective, ERenderTargetType.EHeadRenderTarget, null, new CfgAvatarInfo(), 64, 64, null, 0));
        var camera = avatar.avatarCamera!;
        Assert.Same(model.Transform, camera.Transform.Parent);
        Assert.Equal(new Vector3(0, 0, 2), camera.Transform.LocalPosition);
        Assert.True(camera.Orthographic);
        Assert.Equal(0.5f, camera.OrthographicSize);
    }

    [Fact]
    public void The_post_processing_switch_reaches_every_toggle_and_a_later_one_takes_the_state_at_once()
    {
        // The switch is static, so the test sets it first and does not depend on the state it
        // finds.
        PostProcessToggle.EnableAll(true);
        var first = new SceneObject("Fx");
        var effect = first.AddComponent<Animation>();
        first.AddComponent<PostProcessToggle>();
        Assert.True(effect.Enabled);

        PostProcessToggle.EnableAll(false);
        Assert.False(effect.Enabled);
        // This object is made after the switch went off and gets no further EnableAll call, so its
        // toggle must read the stored state when it is added.
        var second = new SceneObject("Fx2");
        var later = second.AddComponent<Animation>();
        second.AddComponent<PostProcessToggle>();
        Assert.False(later.Enabled);
    }

    /// <summary>
    /// The cases fit one level per 50 units, capped at the last one: 49.9 gives 0, 50 gives 1 and
    /// 100 gives 2, but with only two levels 100 stops at 1.
    /// </summary>
    [Theory]
    [InlineData(49.9f, 3, 0)]
    [InlineData(50f, 3, 1)]
    [InlineData(100f, 3, 2)]
    [InlineData(100f, 2, 1)]
    public void A_level_of_detail_follows_the_distance_to_the_player_every_thirty_frames(float distance, int levels, int expected)
    {
        // The tree stays at the origin, so the player's X is the distance itself.
        LodGroupExpend.s_GetUser = () => new Vector3(distance, 0, 0);
        var obj = new SceneObject("Tree");
        var group = obj.AddComponent<LODGroup>();
        group.SetLODs([.. Enumerable.Range(0, levels).Select(i => new LOD(1f / (i + 2), []))]);
        var lod = obj.AddComponent<LodGroupExpend>();
        lod.m_EnableDistance = true;
        // 31 steps are one more than the thirty-frame interval, so at least one check has run by
        // the end.
        for (int i = 0; i < 31; i++)
        {
            HeadlessHost.Step();
        }

        Assert.Equal(expected, group.ForcedLevel);
    }

    [Fact]
    public void Grass_bends_to_its_strength_within_the_start_time_and_is_back_at_rest_three_seconds_later()
    {
        var grass = Part(new SceneObject("Field").Transform, "Grass", 0);
        // 0.5 is the resting value that the last check expects the grass to return to.
        grass.SharedMaterial!.SetFloat("_Wight", 0.5f);
        var box = grass.Owner.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = Vector3.One;
        var sway = grass.Owner.AddComponent<GrassAnimation>();
        // With the lowest and highest strength equal, the strength can only be 10 and the
        // assertions can be exact.
        sway.minstrength = sway.maxstrength = 10f;
        var shared = grass.SharedMaterial;
        HeadlessHost.Step();

        var visitor = new SceneObject("Visitor");
        // The sphere of radius 0.2 appears at the origin, inside the grass's unit box, so the
        // trigger is entered without any movement.
        visitor.AddComponent<SphereCollider>().Radius = 0.2f;
        HeadlessHost.Run(2);
        Assert.Equal(10f, sway.str);
        for (int i = 0; i < 4; i++)
        {
            // Four steps of 0.05 seconds give the grass 0.2 seconds to bend close to its full
            // strength.
            HeadlessHost.Step(0.05f);
        }

        Assert.InRange(sway._Wight, 9f, 10f);
        for (int i = 0; i < 31; i++)
        {
            // 31 steps of 0.1 seconds pass the three-second mark. The visitor never leaves the
            // box, so time alone brings the grass back to rest.
            HeadlessHost.Step(0.1f);
        }

        Assert.Equal(0.5f, sway._Wight, 2);
        // The renderer must end with the same shared material it had before the visitor came, not
        // a copy left over from the sway.
        Assert.Same(shared, grass.SharedMaterial);
    }
}
