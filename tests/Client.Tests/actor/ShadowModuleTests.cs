/*
 * Checks which of its two shadows a ShadowModule holds after Init, for the local player and for
 * another character. Characters builds the scene that both tests start from. Each test writes
 * Entities.showRuntimeShadow before it constructs and initialises the module, then reads projected
 * and shadow, expecting one to be set and the other null.
 */
using Tovrin.Engine;
using Tovrin.Tests.Entity;

namespace Tovrin.Tests.Actor;

/// <summary>Which shadow a character gets: the local player the main camera's projected one while the setting is on, everyone else a blob.</summary>
[Collection(TestWorld.Collection)]
public sealed class ShadowModuleTests : EntityFixtureBase
{
    private (UserEntity User, NPCEntity Npc) Characters()
    {
        // The tagged camera has to exist before Init, because the projected shadow expected for
        // the player belongs to the main camera.
        var camera = new SceneObject("Main Camera") { Tag = Tovrin.Engine.Camera.MainCameraTag };
        camera.AddComponent<Tovrin.Engine.Camera>();
        Creature(50);
        var npc = AddCreature<NPCEntity>(10, 50);
        Creature(51);
        // The user is given the body of a second NPC, so that user.actorInstance is set and its
        // Transform can be compared with the shadow's target.
        var body = AddCreature<NPCEntity>(11, 51).actorInstance!;
        var user = EntityFixture.AddUser(5);
        user.entityDisplay.BindInstance(body);
        return (user, npc);
    }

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
        // The value is a bit mask rather than a layer number: one bit, for the user's layer.
        Assert.Equal(1 << LayerUtils.UserLayer, projected._ShadowLayers);

        var other = new ShadowModule(npc);
        other.Init();
        Assert.NotNull(other.shadow);
        Assert.Null(other.projected);

        // Dispose has to let go of the character's transform; the local variable keeps the shadow
        // readable afterwards.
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
}
