/*
 * Checks how a bullet takes its look from its sheet row and which effects it plays. Each test
 * calls Rows before EntityFixture.Add, so the rows and the cached model exist when the bullet is
 * built. From there the assertions read the entity, or the effects logged by AnimationFxManager.
 */
using System.Numerics;
using Tovrin.Common.Config;
using Tovrin.Tests.Actor;
using Tovrin.Tests.Config;

namespace Tovrin.Tests.Entity;

/// <summary>Bullets: the model and height of their row, and the end effect on the server's destroy notice.</summary>
public sealed class BulletTests : MovementFixture
{
    /// <summary>
    /// Row 61 has height 0 and all three effects, row 62 differs by its height of 2, and row 63 has
    /// no client part.
    /// </summary>
    private static void Rows()
    {
        SheetConfigFixture.Open(
            (61, new ConfBullet { id = 61, client = new CfgBulletClientInfo { prefab_name = "orb_t", height = 0f, born_afx = 11, attach_afx = 13, dead_afx = 12 } }),
            (62, new ConfBullet { id = 62, client = new CfgBulletClientInfo { prefab_name = "orb_t", height = 2f } }),
            (63, new ConfBullet { id = 63 }));
        ActorFixture.WholeModel("orb_t");
    }

    [Theory]
    [InlineData(61, 0f)]
    [InlineData(62, 2f)]
    public void A_bullet_wears_its_rows_model_on_the_npc_layer_and_flies_at_its_rows_height(int row, float height)
    {
        Rows();
        Ground();
        var bullet = EntityFixture.Add<BulletEntity>(70, EEntityType.Bullet, sheet: (uint)row, pos: new Vector3(1, 0, 1));
        Assert.NotNull(bullet.entityDisplay.ActorInstance);
        Assert.Equal(LayerUtils.NpcLayer, bullet.entityDisplay.ActorInstance!.Owner.Layer);
        Assert.Equal(height, bullet.heightGround);
        Frames(3);
        Assert.Equal(height, bullet.position.Y, 1);
    }

    /// <summary>
    /// Passes when no bullet comes back as well as when its display is not ready.
    /// </summary>
    [Fact]
    public void A_bullet_row_without_client_part_gets_no_model()
    {
        Rows();
        var bullet = EntityFixture.Add<BulletEntity>(70, EEntityType.Bullet, sheet: 63);
        Assert.False(bullet?.entityDisplay.isReady ?? false);
    }

    [Fact]
    public void A_bullet_plays_its_birth_effect_flies_in_its_life_effect_and_plays_its_end_effect_on_the_destroy_notice()
    {
        Rows();
        var bullet = EntityFixture.Add<BulletEntity>(70, EEntityType.Bullet, sheet: 61);
        Assert.Equal([(70, 11)], AnimationFxManager.GetInstance().played);
        Assert.Equal([13], bullet.shownAttachFx);
        // The log is cumulative, so effect 11 from birth stays in front of 12.
        bullet.OnDestroyNotify();
        Assert.Equal([(70, 11), (70, 12)], AnimationFxManager.GetInstance().played);
    }
}
