/*
 * Exercises riding as seen from the driver, the passenger and the characters around them. Mounts
 * opens the sheet rows and the model, Rider makes a player with a body, and SetRiding or the
 * CallHostFromLua entry points then change who sits where. ActorFixture.FinishJobs separates
 * asking for a mount from having its model, so checks on bones come after it. A shared ride is
 * recorded on both sides, in the driver's attachDataList and in the passenger's driverEntityID and
 * isRideMultiMount, and the tests compare the two.
 */
using System.Numerics;
using Tovrin.Common.Config;
using Tovrin.Engine;
using Tovrin.Tests.Actor;
using Tovrin.Tests.Config;

namespace Tovrin.Tests.Entity.Modules;

/// <summary>Riding: the mount's actor, the rider on its bone, seats of a two-rider mount, and where head bars sit.</summary>
public sealed class MountTests : MovementFixture
{
    private const int Horse = 5;
    private const int Pair = 6;
    /// <summary>
    /// No row is opened under this id, so a lookup finds nothing.
    /// </summary>
    private const int Missing = 404;

    /// <summary>
    /// Builds a mount row whose model and bone names match those set up in Mounts. move_speed
    /// counts thousandths: 8000 is read back as a moveSpeed of 8.
    /// </summary>
    private static CfgMountSheet Row(int id, float scale = 1f, int speedSheet = 0)
    {
        var row = new CfgMountSheet
        {
            id = id,
            move_speed = 8000,
            client_info = new CfgMountClientInfo
            {
                prefab_name = "horse_t",
                mount_stickbone = "Ride_Point",
                creature_stickbone = "Bip001 Pelvis",
                ride_type = 2,
                head_height = 2.5f,
                fabao_head_height = 0.8f,
                scale = scale,
                anim_speed_id = speedSheet,
                control_info = new CfgControlInfo { center = "[0,1,0]", size = "[0.7,1,1.5]", height = 2f },
            },
        };
        // "run" is listed twice, so whatever reads the list has to cope with a repeated name.
        row.animation_info.Add(new CfgPreloadAnimationInfo { name = "run" });
        row.animation_info.Add(new CfgPreloadAnimationInfo { name = "stand" });
        row.animation_info.Add(new CfgPreloadAnimationInfo { name = "run" });
        return row;
    }

    /// <summary>
    /// Opens Horse at scale 2, Pair with a second seat and any extra rows in one call, then the
    /// model they share. It has to run before SetRiding, which looks the mount up by id, and its
    /// bone names must equal those in the rows, as the tests find parents by name.
    /// </summary>
    private static void Mounts(params (int Id, object Record)[] more)
    {
        var pair = Row(Pair);
        pair.is_multi = true;
        pair.seat_info = new CfgMountSeatInfo();
        // Ties seat 1 to a bone, which is how an entity record that holds only a seat number leads
        // to the place on the mount.
        pair.seat_info.seat.Add(new CfgMountSeat { seat_id = 1, stick_bone = "Seat_Back" });
        SheetConfigFixture.Open([(Horse, Row(Horse, scale: 2f)), (Pair, pair), .. more]);
        ActorFixture.WholeModel("horse_t", ("Ride_Point", new Vector3(0, 1.3f, 0)), ("Seat_Back", new Vector3(0, 1.3f, -0.6f)));
        ActorFixture.Clip("horse_t", "run", loop: true);
        ActorFixture.Clip("horse_t", "stand", loop: true);
    }

    private static PlayerEntity Rider(int id, Vector3 pos = default)
    {
        var player = Player(id, pos);
        EntityFixture.GiveBody(player);
        return player;
    }

    [Fact]
    public void A_rider_sits_on_the_mounts_bone_scaled_by_the_mount_and_steps_down_at_scale_one()
    {
        Mounts();
        var rider = Rider(9, new Vector3(3, 0, 4));
        var body = rider.actorInstance!;

        rider.SetRiding(Horse, true, 0);
        var mount = rider.mountModule.mountInstance!;
        // Riding begins with the call, but isRealRiding stays false until the model of the mount
        // has loaded.
        Assert.True(rider.isRiding);
        Assert.False(rider.isRealRiding);
        Assert.Same(mount, rider.curInstance);
        Assert.Equal("mount_9", mount.Owner.Name);
        Assert.Equal(9, mount.entityID);
        Assert.Equal(2, rider.rideType);
        Assert.Equal(new Vector3(3, 0, 4), mount.Transform.Position);
        // The mount is scaled by 2 and the body by 1 / 2 = 0.5, so the rider keeps its own size
        // while it hangs on the bone.
        Assert.Equal(0.5f, body.scale, 4);
        Assert.Equal(8f, rider.mountModule.moveSpeed, 4);

        ActorFixture.FinishJobs();
        Assert.Equal(EActorResLoadType.EActorResLoad_Success, mount.actorResLoadType);
        Assert.True(rider.isRealRiding);
        Assert.Equal("Ride_Point", body.Transform.Parent?.Owner.Name);

        // Mount id 0 means stepping down: the body returns under the root and becomes the current
        // instance again.
        rider.SetRiding(0, true, 0);
        Assert.False(rider.isRiding);
        Assert.Same(body, rider.curInstance);
        Assert.Equal(1f, body.scale, 4);
        Assert.Same(ActorManager.GetInstance().rootTransform, body.Transform.Parent);
        Assert.Null(rider.mountModule.mountInstance);
        // The dropped mount is still to be destroyed after the dismount; a frame of zero length
        // does that without moving time on.
        Frame(0f);
        Assert.False(mount.IsAlive());
        Assert.Equal(0, rider.rideType);
    }

    [Fact]
    public void With_the_cache_switch_a_dismounted_mount_waits_for_the_same_mount_and_gives_way_to_another()
    {
        Mounts();
        Entities.mountCacheSwtich = true;
        var rider = Rider(9);
        rider.SetRiding(Horse, true, 0);
        ActorFixture.FinishJobs();
        var first = rider.mountModule.mountInstance!;

        // With the switch on, the mount is parked under the cache transform and its id is
        // remembered, where otherwise it would be destroyed.
        rider.SetRiding(0, true, 0);
        Assert.Equal(Horse, rider.mountModule.cacheMountID);
        Assert.Same(ActorManager.GetInstance().displayCacheTran, first.Transform.Parent);

        // A different id cannot use the parked horse, so a new instance is made and the remembered
        // id goes back to 0.
        rider.SetRiding(Pair, true, 0);
        Assert.NotSame(first, rider.mountModule.mountInstance);
        Assert.Equal(0, rider.mountModule.cacheMountID);
    }

    [Fact]
    public void A_mount_missing_from_the_sheet_is_not_ridden_but_its_id_stays_for_the_next_show()
    {
        Mounts();
        var rider = Rider(9);
        rider.SetRiding(Missing, false, 0);
        Assert.False(rider.isRiding);
        Assert.Equal(Missing, rider.mountModule.mountID);
        Assert.Null(rider.mountModule.mountInstance);

        // The flag and the seat number are stored even though no mount can be shown for this id.
        rider.SetRiding(Missing, true, 3);
        Assert.True(rider.mountModule.isSilence);
        Assert.Equal(3, rider.mountModule.seatID);
    }

    /// <summary>
    /// In the first row the gap of 0.04 is closed at once, though half of it would be due at that
    /// frame time. A gap of 1 is closed by 0.5 at 1/30 s and fully at 1/15 s. At 1/60 s the share
    /// is 0.3, not the 0.25 that plain scaling would give.
    /// </summary>
    [Theory]
    [InlineData(1.04f, 1f, 1f / 30f, 1f)]
    [InlineData(2f, 1f, 1f / 30f, 1.5f)]
    [InlineData(2f, 1f, 1f / 15f, 1f)]
    [InlineData(0f, 1f, 1f / 60f, 0.3f)]
    public void The_rider_eases_onto_the_ground_and_snaps_when_close_or_slow(float y, float ground, float dt, float expected) =>
        Assert.Equal(expected, MountModule.MoveHeight(y, ground, dt), 4);

    [Fact]
    public void Mount_clips_play_at_the_moving_speed_over_their_configured_speed_from_the_current_mounts_sheet()
    {
        var slow = new CfgAniSpeedSheet { id = 71 };
        slow.info.Add(new CfgAniSpeedInfo { ani_name = "run", ani_speed = 4f });
        slow.info.Add(new CfgAniSpeedInfo { ani_name = "idle", ani_speed = 0f });
        var fast = new CfgAniSpeedSheet { id = 72 };
        fast.info.Add(new CfgAniSpeedInfo { ani_name = "run", ani_speed = 8f });
        var second = Row(7, speedSheet: 72);
        var first = Row(8, speedSheet: 71);
        Mounts((7, second), (8, first), (71, slow), (72, fast));
        var rider = Rider(9);
        // Set by hand because nothing moves in this test; it is the number divided by each clip's
        // configured speed.
        rider.moveModule.curRealSpeed = 6f;

        rider.SetRiding(8, true, 0);
        // 6 / 4 = 1.5 for a listed clip. A configured speed of 0 gives rate 0 and not a division
        // by zero, and a clip the sheet does not list plays at 1.
        Assert.Equal(1.5f, rider.mountModule.GetCurPlayAniSpeedRate("run"), 4);
        Assert.Equal(0f, rider.mountModule.GetCurPlayAniSpeedRate("idle"));
        Assert.Equal(1f, rider.mountModule.GetCurPlayAniSpeedRate("jump"));

        // Row 7 points to speed sheet 72, so the rate becomes 6 / 8 = 0.75; a table kept from the
        // previous mount would still give 1.5.
        rider.SetRiding(7, true, 0);
        Assert.Equal(0.75f, rider.mountModule.GetCurPlayAniSpeedRate("run"), 4);
    }

    [Fact]
    public void A_passenger_sits_at_its_seat_bone_steps_down_with_the_driver_and_sits_again_when_the_driver_remounts()
    {
        Mounts();
        var driver = Rider(9, new Vector3(2, 0, 2));
        var passenger = Rider(10, new Vector3(6, 0, 6));
        driver.SetRiding(Pair, true, 0);
        ActorFixture.FinishJobs();
        // The driver is entered as its own driver, under its own id and with no bone.
        driver.SetMultiMountRide(9, string.Empty, true);

        CallHostFromLua.RideMultiMount(9, 10, "Seat_Back");
        ActorFixture.FinishJobs();
        Assert.True(passenger.isRiding);
        Assert.True(passenger.isControlled);
        Assert.True(passenger.IsUnderControlDrive);
        // The passenger has no current instance of its own while it is seated, and its position
        // comes from the driver.
        Assert.Null(passenger.curInstance);
        Assert.Equal(2, passenger.rideType);
        Assert.Equal("Seat_Back", passenger.actorInstance!.Transform.Parent?.Owner.Name);
        Assert.Equal(Seat(10, "Seat_Back"), Assert.Single(driver.mountModule.attachDataList).Pair());

        // A frame has to run before the passenger, who started at (6, 0, 6), takes over the
        // driver's position.
        Frame();
        Assert.Equal(driver.position, passenger.position);

        // The passenger gets down where the driver stands, but its driver id and the driver's seat
        // entry both remain. The remount below relies on them.
        driver.SetRiding(0, true, 0);
        Assert.False(passenger.isRideMultiMount);
        Assert.Equal(9, passenger.driverEntityID);
        Assert.Equal(driver.position, passenger.position);
        Assert.Same(ActorManager.GetInstance().rootTransform, passenger.actorInstance!.Transform.Parent);
        Assert.Single(driver.mountModule.attachDataList);

        // Nobody seats the passenger again by a call: the entry that was kept does it once the new
        // mount is there.
        driver.SetRiding(Pair, true, 0);
        ActorFixture.FinishJobs();
        Assert.True(passenger.isRideMultiMount);
        Assert.Equal("Seat_Back", passenger.actorInstance!.Transform.Parent?.Owner.Name);

        // Unlike the driver stepping down, this call ends the link and clears it on both sides.
        CallHostFromLua.RestMultiMount(9, 10);
        Assert.False(passenger.isRiding);
        Assert.Equal(0, passenger.driverEntityID);
        Assert.Empty(driver.mountModule.attachDataList);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_later_arrival_sees_the_rider_seated_as_the_records_say_whichever_comes_first(bool driverFirst)
    {
        Mounts();
        // One number serves as entity id and role id, so driver role 9 in the passenger's record
        // leads to entity 9.
        PBProto.PBEntityData Record(int id, int mount, int driver, int seat)
        {
            var record = EntityFixture.Record(id, EEntityType.Player, roleId: id);
            (record.mount_id, record.driver_role_id, record.seat_id) = (mount, driver, seat);
            return record;
        }

        // Gives the entity its body before ending its build, and finishes one arrival completely
        // before the next, so the order of the two calls below is the order of arrival.
        PlayerEntity Arrive(PBProto.PBEntityData record)
        {
            var player = (PlayerEntity)Entities.AddEntity(record.entity_id, EEntityType.Player, record)!;
            Frame(0f);
            EntityFixture.GiveBody(player);
            player.BuildEntityEnd();
            return player;
        }

        // The driver's record names no driver, while the passenger's names role 9 and seat 1. When
        // the passenger comes first, nobody with that role is there yet, so its seat can only be
        // filled once the driver arrives.
        var (driverRecord, passengerRecord) = (Record(9, Pair, 0, 0), Record(10, Pair, 9, 1));
        PlayerEntity driver, passenger;
        if (driverFirst)
        {
            driver = Arrive(driverRecord);
            passenger = Arrive(passengerRecord);
        }
        else
        {
            passenger = Arrive(passengerRecord);
            driver = Arrive(driverRecord);
        }

        ActorFixture.FinishJobs();

        Assert.True(driver.mountModule.riding);
        Assert.True(passenger.IsUnderControlDrive);
        Assert.Equal("Seat_Back", passenger.actorInstance!.Transform.Parent?.Owner.Name);
        Assert.Equal(Seat(10, "Seat_Back"), Assert.Single(driver.mountModule.attachDataList).Pair());

        // The notice that the passenger rides nothing takes it off the seat, whoever seated it.
        CallHostFromLua.OnEntityMountUpdate(10, 0);
        Assert.False(passenger.isRiding);
        Assert.Empty(driver.mountModule.attachDataList);
    }

    private static (int, string) Seat(int id, string bone) => (id, bone);

    [Fact]
    public void A_passenger_of_a_driver_who_does_not_ride_keeps_only_the_driver_id()
    {
        Mounts();
        Rider(9);
        var passenger = Rider(10);
        // Entity 9 is in view but rides nothing, so there is no bone to sit on; the driver id is
        // stored all the same.
        CallHostFromLua.RideMultiMount(9, 10, "Seat_Back");
        Assert.False(passenger.isRiding);
        Assert.Equal(9, passenger.driverEntityID);
    }

    [Fact]
    public void A_passenger_whose_driver_left_the_view_stays_seated_and_the_driver_resting_itself_keeps_its_id_without_change()
    {
        Mounts();
        var driver = Rider(9);
        var passenger = Rider(10);
        driver.SetRiding(Pair, true, 0);
        CallHostFromLua.RideMultiMount(9, 10, "Seat_Back");
        driver.SetMultiMountRide(9, string.Empty, false);

        // Resting under its own id ends the shared ride for the driver but leaves driverEntityID
        // at 9.
        driver.SetMultiMountRest(9, false);
        Assert.False(driver.isRideMultiMount);
        Assert.Equal(9, driver.driverEntityID);

        // The driver has to be gone before the rest call, which then finds no entity 9 and leaves
        // the passenger as it is.
        Entities.RemoveEntity(9);
        CallHostFromLua.RestMultiMount(9, 10);
        Assert.True(passenger.isRideMultiMount);
    }

    [Fact]
    public void Head_bars_sit_on_the_seat_the_mount_or_the_body_and_rise_in_flight()
    {
        Mounts();
        NamedConfigFixture.Open((FlyManager.FlyConfigName, new CfgFlyConfig { head_height = 0.5f }));
        var driver = Rider(9, new Vector3(1, 0, 1));
        var passenger = Rider(10, new Vector3(5, 0, 5));
        var walker = Rider(11, new Vector3(8, 0, 8));
        var defaultHeight = HeadInfoManager.GetDefaultHeight(EEntityType.Player);

        // On foot the bar sits at the default height for players, and the flight below adds the
        // 0.5 from the fly config.
        Assert.Equal(new Vector3(8, defaultHeight, 8), walker.GetHeadPosition());
        walker.SetFlyStatus(PBProto.EFlyStateType.EFlyState_Fly, false, false);
        Assert.Equal(new Vector3(8, defaultHeight + 0.5f, 8), walker.GetHeadPosition());

        driver.SetRiding(Pair, true, 0);
        // On a mount the row's head_height of 2.5 replaces the default height.
        Assert.Equal(new Vector3(1, 2.5f, 1), driver.GetHeadPosition());

        CallHostFromLua.RideMultiMount(9, 10, "Seat_Back");
        ActorFixture.FinishJobs();
        // Read after the jobs have finished, when the body hangs on its seat bone. The bar takes X
        // and Z from there and the height of 2.5 from the mount row.
        var seat = passenger.actorInstance!.Transform.Position;
        Assert.Equal(new Vector3(seat.X, 2.5f, seat.Z), passenger.GetHeadPosition());
    }

    [Fact]
    public void Only_a_riding_local_player_tells_the_scripts_it_rests()
    {
        Mounts();
        var calls = new List<string>();
        ScriptCalls.ObserveCalls((module, function, _) => calls.Add(function));
        // Two cases have to stay silent before the check: another player who rides, and the local
        // player who does not.
        var other = Rider(9);
        other.SetRiding(Horse, true, 0);
        other.OnRestMount();
        var user = User();
        user.OnRestMount();
        Assert.DoesNotContain("OnUserRestMount", calls);

        user.SetRiding(Horse, true, 0);
        user.OnRestMount();
        Assert.Contains("OnUserRestMount", calls);
    }

    [Fact]
    public void An_attached_character_hangs_on_the_bone_and_is_let_go_only_while_it_is_in_view()
    {
        ActorFixture.WholeModel("holder_t", ("Hand_Point", new Vector3(0.4f, 1.2f, 0)));
        var holder = Rider(9, new Vector3(1, 0, 1));
        var held = Rider(10, new Vector3(4, 0, 4));
        CallHostFromLua.EntityAttach(9, 10, "Bip001 Pelvis", string.Empty);
        Assert.Equal(10, holder.attachEntityID);
        Assert.NotSame(ActorManager.GetInstance().rootTransform, held.actorInstance!.Transform.Parent);

        // The temporary release puts the body back under the root but keeps the attached id, which
        // AttachTemp needs to hang it up again.
        holder.UnAttachTemp();
        Assert.Same(ActorManager.GetInstance().rootTransform, held.actorInstance!.Transform.Parent);
        Assert.Equal(10, holder.attachEntityID);
        holder.AttachTemp();
        Assert.NotSame(ActorManager.GetInstance().rootTransform, held.actorInstance!.Transform.Parent);

        // The full release also clears the id, and the body is back at its own place (4, 0, 4),
        // not at the holder's.
        CallHostFromLua.EntityUnAttach(9);
        Assert.Equal(0, holder.attachEntityID);
        Assert.Same(ActorManager.GetInstance().rootTransform, held.actorInstance!.Transform.Parent);
        Assert.Equal(new Vector3(4, 0, 4), held.actorInstance!.Transform.Position);

        CallHostFromLua.EntityAttach(9, 10, "Bip001 Pelvis", string.Empty);
        // With the held character out of view the release finds nobody and the id stays at 10.
        // AttachTemp then runs without an entity to hang up and changes nothing.
        Entities.RemoveEntity(10);
        CallHostFromLua.EntityUnAttach(9);
        Assert.Equal(10, holder.attachEntityID);
        holder.AttachTemp();
        Assert.Equal(10, holder.attachEntityID);
    }

    [Fact]
    public void A_dongzuo_action_moves_the_character_with_its_source_and_turns_it_with_it()
    {
        var source = Rider(9, new Vector3(2, 0, 3));
        var follower = Rider(10, new Vector3(7, 0, 7));
        // The source faces along X, so the follower's forward must reach 1 on that axis.
        source.forward = Vector3.UnitX;
        CallHostFromLua.SetDongzuoData(10, 1, 9, 0);
        CallHostFromLua.SetDongzuoControl(10, true);
        // The follower takes position and facing from its source during a frame, not in the calls
        // above, and cannot turn by itself meanwhile.
        Frame();

        Assert.Equal(source.position, follower.position);
        Assert.Equal(Vector3.UnitX.X, follower.forward.X, 3);
        Assert.False(follower.CanRotate);

        // Clearing the data leaves the control flag set.
        follower.ClearDongzuoData();
        Assert.True(follower.GetDongzuoControl());
    }
}

/// <summary>
/// Reduces a seat entry to a tuple of rider id and bone. Tuples compare by value, so the result can
/// be checked directly against the one from Seat.
/// </summary>
internal static class MountTestsExtensions
{
    public static (int, string) Pair(this MountModule.MultiMountData data) => (data.m_RideEntityID, data.m_StickBone);
}
