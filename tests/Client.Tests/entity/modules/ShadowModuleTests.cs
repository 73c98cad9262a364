/*
 * Builds shadow modules on a local player and an NPC and checks which kind of shadow Init leaves
 * them with, the projected one or the blob. Characters supplies a tagged main camera and both
 * characters, and the test then sets showRuntimeShadow, which has to happen before Init because
 * Init chooses by it. In the cases tested one of projected and shadow is set and the other is
 * null. Afterwards OnUpdate adapts the projected view to riding, and Dispose lets go of the
 * player's transform.
 */
using Tovrin.Engine;
using Tovrin.Tests.Actor;

namespace Tovrin.Tests.Entity.Modules;

/// <summary>Which shadow a character gets: the local player the main camera's projected one while the setting is on, everyone else a blob.</summary>
[Collection(TestWorld.Collection)]
public sealed class ShadowModuleTests : EntityFixtureBase
{
    private (UserEntity User, NPCEntity Npc) Characters()
    {
        // The tag marks this as the main camera, which the projected shadow depends on, so it is
        // in place before any module is initialised.
        var camera = new SceneObject("Main Camera") { Tag = Tovrin.Engine.Camera.MainCameraTag };
        camera.AddComponent<Tovrin.Engine.Camera>();
        Creature(50);
        var npc = AddCreature<NPCEntity>(10, 50);
        Creature(51);
        // The user gets its body from a second NPC, since the projected shadow needs an actor
        // whose transform it can centre on.
        var body = AddCreature<NPCEntity>(11, 51).actorInstance!;
        var user = EntityFixture.AddUser(5);
        user.entityDisplay.BindInstance(body);
        return (user, npc);
    }

    /// <summary>
    /// Setting 1 gives low quality with a view of 2.2, and setting 2 medium quality with 2.4.
    /// </summary>
    [Theory]
    [InlineData(1, ShadowRender.ShadowQuality.Low, 2.2f)]
    [InlineData(2, ShadowRender.ShadowQuality.Medium, 2.4f)]
    public void The_local_player_casts_the_main_camera_s_projected_shadow_at_the_setting_s_quality(int setting, ShadowRender.ShadowQuality quality, float view)
    {
        var (user, npc) = Characters();
        Entities.showRuntimeShadow = setting;
        var module = new ShadowModule(user);
        module.Init();

        var projected = Assert.IsType<ShadowRender>(module.projected);
        Assert.Null(module.shadow);
        Assert.Same(user.actorInstance!.Transform, projected._centerTarget);
        Assert.Equal((quality, view), (projected.shadowQuality, projected._viewSize));
        // The mask holds the user layer alone, so other characters are left out of this shadow.
        Assert.Equal(1 << LayerUtils.UserLayer, projected._ShadowLayers);

        // The setting is still on here, so the blob shows that the kind of character decides as
        // well.
        var other = new ShadowModule(npc);
        other.Init();
        Assert.NotNull(other.shadow);
        Assert.Null(other.projected);

        module.Dispose();
        Assert.Null(projected._centerTarget);
    }

    [Fact]
    public void With_the_setting_off_the_player_stands_on_a_blob_shadow()
    {
        var (user, _) = Characters();
        Entities.showRuntimeShadow = 0;
        var module = new ShadowModule(user);
        module.Init();
        Assert.NotNull(module.shadow);
        Assert.Null(module.projected);
        Assert.True(module.isInit);
    }

    [Fact]
    public void The_projected_shadow_widens_its_view_while_the_player_rides()
    {
        var (user, _) = Characters();
        Configs.Add(5, new Tovrin.Common.Config.CfgMountSheet { id = 5, client_info = new Tovrin.Common.Config.CfgMountClientInfo { prefab_name = "horse_t", mount_stickbone = "Bip001 Pelvis" } });
        ActorFixture.WholeModel("horse_t");
        Entities.showRuntimeShadow = 2;
        var module = new ShadowModule(user);
        module.Init();
        var projected = module.projected!;
        Assert.Equal(2.4f, projected._viewSize);

        user.SetRiding(5, true, 0);
        // Riding changes nothing in the shadow until OnUpdate is called, which the test does by
        // hand after each change. The view then goes from 2.4 to 7 and the offset to 0, and after
        // stepping down they return to 2.4 and 1.
        ActorFixture.FinishJobs();
        Assert.True(user.isRiding);
        module.OnUpdate();
        Assert.Equal((7f, 0f), (projected._viewSize, projected._Offset.Y));

        user.SetRiding(0, true, 0);
        module.OnUpdate();
        Assert.Equal((2.4f, 1f), (projected._viewSize, projected._Offset.Y));
    }
}
