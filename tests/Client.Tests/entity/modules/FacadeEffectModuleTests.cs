/*
 * Checks how two player modules turn a sheet row into one attached effect while remembering both
 * numbers. Dressed opens the rows and builds a player with a body, then each test changes rows on
 * a module and compares its ids with the player's shownAttachFx. Both modules write to that one
 * list, so a test using both clears one before it counts the effects of the other.
 */
using Tovrin.Common.Config;
using Tovrin.Tests.Config;

namespace Tovrin.Tests.Entity.Modules;

/// <summary>The activity-level and sword-aura effects a player wears: one effect each, swapped by row.</summary>
public sealed class FacadeEffectModuleTests : MovementFixture
{
    /// <summary>
    /// Effect ids are ten times their row ids, so a mix-up of the two numbers shows at once in an
    /// assertion.
    /// </summary>
    private static PlayerEntity Dressed()
    {
        SheetConfigFixture.Open((7, new CfgHuoyueduSheet { id = 7, fx_id = 70 }), (8, new CfgHuoyueduSheet { id = 8, fx_id = 80 }),
            (3, new CfgJianpoSheet { id = 3, fx_id = 30 }), (4, new CfgJianpoSheet { id = 4, fx_id = 40 }));
        var player = Player(9);
        EntityFixture.GiveBody(player);
        return player;
    }

    [Fact]
    public void The_activity_level_effect_follows_its_row_and_a_row_without_record_shows_none()
    {
        var player = Dressed();
        var module = player.huoyueduModule!;
        module.ChangeHuoyueduFxID(7, false);
        Assert.Equal([70], player.shownAttachFx);

        // The same row again is left alone, unless forced; another row swaps the effect.
        module.ChangeHuoyueduFxID(7, false);
        module.ChangeHuoyueduFxID(7, true);
        Assert.Equal([70], player.shownAttachFx);
        module.ChangeHuoyueduFxID(8, false);
        Assert.Equal([80], player.shownAttachFx);
        Assert.Equal((8, 80), (module.huoyueduID, module.huoyueduFxID));

        // Row 99 was never opened: the old effect goes away, yet the module keeps the id that was
        // asked for.
        module.ChangeHuoyueduFxID(99, false);
        Assert.Empty(player.shownAttachFx);
        Assert.Equal(99, module.huoyueduID);

        module.ChangeHuoyueduFxID(7, false);
        module.Clear();
        Assert.Equal((0, 0), (player.shownAttachFx.Count, module.huoyueduFxID));
        // Row 8 showed effect 80 above, but after Clear the module shows nothing for it.
        module.ChangeHuoyueduFxID(8, false);
        Assert.Empty(player.shownAttachFx);
    }

    [Fact]
    public void The_sword_aura_keeps_its_row_beside_the_effect_so_a_copy_is_dressed_from_the_row()
    {
        var player = Dressed();
        var module = player.jianpoModule!;
        module.ChangeJianpoFxID(3);
        module.ChangeJianpoFxID(4);
        Assert.Equal([40], player.shownAttachFx);
        Assert.Equal((4, 40), (module.jianpoID, module.jianpoFxID));
        player.huoyueduModule!.ChangeHuoyueduFxID(8, false);
        // The copy must carry the row ids 4 and 8. Handing on effect 40 as a row would find no
        // record and leave the copy without an aura.
        var copy = (PlayerEntity)player.CloneDialogEntity()!;
        Assert.Equal((4, 8), (copy.jianpoModule!.jianpoID, copy.huoyueduModule!.huoyueduID));
        // Empties the shared list of effect 80, so that what follows counts the aura alone.
        player.huoyueduModule.Clear();

        // A row asked for by the effect's number is another row; one without record shows none.
        module.ChangeJianpoFxID(40);
        Assert.Empty(player.shownAttachFx);
        module.ChangeJianpoFxID(3);
        Assert.Equal([30], player.shownAttachFx);

        module.Clear();
        Assert.Equal((0, 0, 0), (player.shownAttachFx.Count, module.jianpoID, module.jianpoFxID));
    }
}
