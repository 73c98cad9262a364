/*
 * Drives a player's wing module and magic weapon module through engine frames and checks what is
 * shown, where it hangs and which instance is kept. Each test opens hand-written config rows
 * through Tables, builds an owner and then asks a module for a row by its id. Where visibility or
 * scale is checked, the queued loading jobs are finished first. The wing rows pin their show and
 * hide times to one second, so the number of frames run decides the phase a cycling wing is in.
 * The weapon tests move the owner between two frames and compare the weapon's place before and
 * after.
 */
using System.Numerics;
using PBProto;
using Tovrin.Common.Config;
using Tovrin.Tests.Actor;
using Tovrin.Tests.Config;

namespace Tovrin.Tests.Entity.Modules;

/// <summary>The wings' show/hide cycle on the ground and in flight, and the magic weapon floating after its owner.</summary>
public sealed class WingAndMagicWeaponTests : MovementFixture
{
    private const int WingRow = 77;
    private const int Solid = 78;
    private const int Weapon = 88;
    private const int Horse = 5;

    /// <summary>
    /// Has to run before a module is given an id, because the ids in the tests refer to the rows
    /// opened here. The prefab names in the rows must match the models built in the loop at the
    /// end; both wing rows share one model.
    /// </summary>
    private static void Tables()
    {
        // Minimum and maximum are equal, so each period lasts exactly one second whatever is drawn
        // from the range. A disappear time of 0 hides the wing as soon as its visible second is
        // over.
        static CfgWingSheet Wing(int id, bool disable) => new()
        {
            id = id,
            fly_speed = 8000,
            client_info = new CfgWingClientInfo
            {
                prefab_name = "wing_t",
                wing_stickbone = "Bip001 Pelvis",
                min_show_time = 1,
                max_show_time = 1,
                min_hide_time = 1,
                max_hide_time = 1,
                appear_anim_time = 0.5f,
                disappear_anim_time = 0f,
                disable_apper = disable,
                scale = 1.2f,
            },
        };

        // The two distances split the weapon's reaction to a moved place into three: up to 0.5 it
        // stays, between 0.5 and 2 it glides, beyond 2 it jumps. The offset puts its place one to
        // the side of the owner and one up.
        var weapon = new CfgFabaoSheet
        {
            id = Weapon,
            client_info = new CfgFabaoClientInfo
            {
                prefab_name = "fabao_t",
                fabao_stickbone = 0,
                stand_distance = 0.5f,
                move_distance = 2f,
                move_time = 0.5f,
                circle_move_time = 100f,
                pos_offset = "[1,1,0]",
                rotation_speed = 360f,
            },
        };
        var horse = new CfgMountSheet { id = Horse, client_info = new CfgMountClientInfo { prefab_name = "horse_t", mount_stickbone = "Bip001 Pelvis", fabao_head_height = 0.8f } };
        SheetConfigFixture.Open((WingRow, Wing(WingRow, false)), (Solid, Wing(Solid, true)), (Weapon, weapon), (Horse, horse));
        foreach (var model in new[] { "wing_t", "fabao_t", "horse_t" })
        {
            ActorFixture.WholeModel(model);
        }
    }

    /// <summary>
    /// The id 9 reappears in the weapon object's name, "fabao_9", which a test below checks.
    /// </summary>
    private static PlayerEntity Owner(Vector3 pos = default)
    {
        var player = Player(9, pos);
        EntityFixture.GiveBody(player);
        return player;
    }

    /// <summary>
    /// Needs a wing on the module: after a change to id 0 there is no instance to read.
    /// </summary>
    private static bool Shown(WingModule wings) => wings.wingInstance!.Owner.ActiveSelf;

    [Fact]
    public void On_the_ground_the_wing_stays_fades_away_and_comes_back_in_flight_it_stays_except_in_a_drop()
    {
        Tables();
        var owner = Owner();
        var wings = owner.wingModule!;
        wings.ChangeWing(WingRow, false);
        ActorFixture.FinishJobs();
        Assert.Equal(1.2f, wings.wingInstance!.scale, 4);
        Assert.True(Shown(wings));

        // The first 33 frames outlast the visible second and the next 33 the hidden one, so the
        // two checks fall into opposite phases.
        Frames(33);
        Assert.False(Shown(wings));
        Frames(33);
        Assert.True(Shown(wings));

        owner.SetFlyStatus(EFlyStateType.EFlyState_Fly, false, false);
        Assert.False(wings.alphaState);
        // Ninety frames would take a cycling wing through a hidden phase, so a wing still shown
        // here means that flight has suspended the cycle.
        Frames(90);
        Assert.True(Shown(wings));
        owner.SetFlyStatus(EFlyStateType.EFlyState_Drop, false, false);
        Assert.False(Shown(wings));
        // Back on the ground the cycle starts again with its visible phase, although the drop had
        // just hidden the wing.
        owner.SetFlyStatus(EFlyStateType.EFlyState_Normal, false, false);
        Assert.True(wings.alphaState);
        Assert.True(Shown(wings));
    }

    [Fact]
    public void A_ui_scene_s_wing_runs_the_same_cycle_on_the_same_timings_as_a_character_s()
    {
        Tables();
        var wings = Owner().wingModule!;
        wings.ChangeWing(WingRow, false);
        var row = SheetCfgManager.GetInstance().GetSheetConfigByID<CfgWingSheet>(WingRow);
        // Built through the module's static factory without an owner; the scene's manager then
        // runs the cycle that the module runs for a character.
        var shown = (CharacterInstance)WingModule.CreateInstance(row, EActorPriorityType.EActorPriority_Story, 0)!;
        ActorFixture.FinishJobs();
        var scene = WingInstanceManager.GetInstance();
        scene.InitAnim(shown, row);
        Assert.Equal(new WingTiming(1f, 1f, 1f, 1f, 0.5f, 0f, false), scene.timing);
        Assert.Equal(scene.timing, wings.timing);

        void Run(float seconds)
        {
            // Counts whole steps of 0.1: for 1.05 seconds it makes 11, so 1.1 seconds pass. That
            // is just over one period, and two runs come to 2.2, just past the end of the hidden
            // phase.
            for (var t = 0f; t < seconds; t += 0.1f)
            {
                scene.DoUpdate(0.1f);
            }
        }

        Run(1.05f);
        Assert.False(shown.Owner.ActiveSelf);
        Run(1.05f);
        Assert.True(shown.Owner.ActiveSelf);
        // The manager comes from GetInstance and outlives the test, so the wing is taken out of it
        // again.
        scene.Clear();
    }

    /// <summary>
    /// With disable_apper set there is no timer to wait for: the flight status alone decides, and
    /// it takes effect without a frame in between.
    /// </summary>
    [Fact]
    public void A_wing_without_the_cycle_hides_on_the_ground_and_shows_in_flight()
    {
        Tables();
        var owner = Owner();
        var wings = owner.wingModule!;
        wings.ChangeWing(Solid, false);
        ActorFixture.FinishJobs();
        Assert.False(Shown(wings));
        owner.SetFlyStatus(EFlyStateType.EFlyState_Fly, false, false);
        Assert.True(Shown(wings));
    }

    // The scene's temporary switches hide the looks of one kind of owner: the user switch the local player's wing,
    // the player switch everybody else's. The matching switch makes a cycling wing behave as one without the cycle.
    [Theory]
    [InlineData(true, true, false, false)]
    [InlineData(true, false, true, true)]
    [InlineData(false, false, true, false)]
    [InlineData(false, true, false, true)]
    public void A_scenes_look_switch_keeps_the_wing_of_its_owners_kind_for_flight(bool localPlayer, bool userSwitch, bool playerSwitch, bool shownOnGround)
    {
        Tables();
        CharacterEntity owner = localPlayer ? User() : Owner();
        // The switches are set before the wing is put on, so they already apply when its first
        // visibility is decided.
        SystemSettingManager.s_TmpDisableUserFacade = userSwitch;
        SystemSettingManager.s_TmpDisablePlayerFacade = playerSwitch;
        var wings = owner.wingModule!;
        wings.ChangeWing(WingRow, false);
        ActorFixture.FinishJobs();
        Assert.Equal(shownOnGround, Shown(wings));

        // Past a whole visible period and its fade: a hidden wing stays hidden, a shown one went away on its cycle.
        Frames(45);
        Assert.False(Shown(wings));
        owner.SetFlyStatus(EFlyStateType.EFlyState_Fly, false, false);
        Assert.True(Shown(wings));
    }

    [Fact]
    public void A_wing_change_to_the_same_id_keeps_the_model_forcing_rebuilds_it_and_zero_removes_it()
    {
        Tables();
        var wings = Owner().wingModule!;
        wings.ChangeWing(WingRow, false);
        // Only the identity of the instance counts in this test, so the loading jobs can stay
        // unfinished.
        var first = wings.wingInstance;
        wings.ChangeWing(WingRow, false);
        Assert.Same(first, wings.wingInstance);
        wings.ChangeWing(WingRow, true);
        Assert.NotSame(first, wings.wingInstance);
        wings.ChangeWing(0, false);
        Assert.Null(wings.wingInstance);
    }

    [Theory]
    [InlineData(0.3f, false, false)]
    [InlineData(1.5f, true, false)]
    [InlineData(3f, false, true)]
    public void The_magic_weapon_stays_glides_or_jumps_by_how_far_its_place_moved(float step, bool glides, bool jumps)
    {
        Tables();
        var owner = Owner(new Vector3(2, 0, 2));
        var fabao = owner.magicWeaponModule!;
        fabao.ChangeMagicWeapon(Weapon);
        ActorFixture.FinishJobs();
        // One frame puts the weapon at its place, the owner's (2, 0, 2) plus the offset (1, 1, 0),
        // before the step is measured from there.
        Frame();
        var weapon = fabao.instance!;
        Assert.Equal("fabao_9", weapon.Owner.Name);
        Assert.Equal(new Vector3(3, 1, 2), weapon.Transform.Position);

        owner.ForceSetPostion(owner.position + new Vector3(step, 0, 0));
        Frame();
        Assert.Equal(glides, fabao.isGliding);
        // A glide that has just begun has no fixed position to expect, so that case compares the
        // weapon with itself here and checks the arrival further down.
        var expected = jumps ? new Vector3(3 + step, 1, 2) : glides ? weapon.Transform.Position : new Vector3(3, 1, 2);
        Assert.Equal(expected, weapon.Transform.Position);
        if (glides)
        {
            // Each frame starts the glide over towards the place, so the weapon eases in until it is within a centimetre.
            Frames(100);
            Assert.Equal(3 + step, weapon.Transform.Position.X, 1);
            Assert.False(fabao.isGliding);
        }
    }

    [Fact]
    public void A_riding_owner_lifts_the_magic_weapon_by_the_mounts_height_and_the_cache_switch_parks_it()
    {
        Tables();
        var owner = Owner();
        var fabao = owner.magicWeaponModule!;
        fabao.ChangeMagicWeapon(Weapon);
        Frame();
        owner.SetRiding(Horse, true, 0);
        // The move of 5 is beyond the jump distance of 2, so a single frame brings the weapon to
        // its final height: 1 from the offset plus 0.8 from the mount.
        owner.ForceSetPostion(new Vector3(5, 0, 0));
        Frame();
        Assert.Equal(1.8f, fabao.instance!.Transform.Position.Y, 3);

        Entities.fabaoCacheSwtich = true;
        // Kept aside because the change to 0 takes the weapon away from the owner. With the switch
        // on, the object is moved under the display cache and its id remembered, yet asking for
        // the same id again yields another instance.
        var parked = fabao.instance;
        fabao.ChangeMagicWeapon(0);
        Assert.Equal(Weapon, fabao.cacheID);
        Assert.Same(ActorManager.GetInstance().displayCacheTran, parked.Transform.Parent);
        fabao.ChangeMagicWeapon(Weapon);
        Assert.NotSame(parked, fabao.instance);
    }
}
