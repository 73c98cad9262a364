using System.Numerics;
using PBProto;

namespace Tovrin.Tests.World;

/// <summary>
/// The rides and companions the player asks the sandbox for with command reports: the mount-update notice mounts and
/// dismounts the user, a summoned pet comes as the user's pet and goes when sent away, and a second rider
/// sits on the mount's back seat and steps down when the driver dismounts.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class CompanionRoadTests : CombatRoadFixture
{
    public CompanionRoadTests()
        : base(new Vector3(4f, 0, 0))
    {
        // What the demo's scripts do with the notice (content/lua/Logic/Companions.lua), for the demo mount's back seat.
        Tovrin.Net.NetManager.GetInstance().Register<PBMsgSceneEntityMountUpdateNotify>((int)SCENE_MOD_MSGID.MSGID_SCEEN_ENTITY_MOUNT_UPDATE_NOTIFY, (_, pb) =>
        {
            if (pb!.driver_role_id != 0 && pb.seat_id != 0)
            {
                CallHostFromLua.RideMultiMount(pb.driver_role_id, pb.entity_id, "Seat_Back");
            }
            else if (pb.mount_id == 0 && EntityManager.GetInstance().GetEntity<CharacterEntity>(pb.entity_id) is { isRideMultiMount: true, IsUnderControlDrive: true } passenger)
            {
                CallHostFromLua.RestMultiMount(passenger.driverEntityID, pb.entity_id);
            }
            else
            {
                CallHostFromLua.OnEntityMountUpdate(pb.entity_id, pb.mount_id);
            }
        });
    }

    private static void Command(string text) =>
        Tovrin.Net.NetManager.GetInstance().Send((int)CORE_MOD_MSGID.MSGID_CORE_GM_CMD_REPORT, new PBMsgGMCmdReport { command = text });

    [Fact]
    public void The_user_rides_and_dismounts_on_the_servers_notice()
    {
        var (user, _) = ReachTheFirstWolf();
        Command("ride");
        StepUntil(() => user.isRiding && user.mountModule.mountInstance != null, "the user on the demo mount", dt: 0.05f);
        Assert.Equal(1, user.mountModule.mountID);
        Assert.Equal("mount_" + user.entityID.ToString(System.Globalization.CultureInfo.InvariantCulture), user.mountModule.mountInstance!.Owner.Name);

        // A mount the server does not know changes nothing; the toggle dismounts.
        Command("ride 7");
        Command("ride");
        StepUntil(() => !user.isRiding, "the user on foot again", dt: 0.05f);
        Assert.Equal((0, 0, 0), Scene.View.MountOf(user.entityID));
    }

    // The client rides on through a scene switch; the server must too, or the ride button's toggle mounts a rider
    // already mounted and a cast's dismount changes nothing, and the player stays on the mount.
    [Fact]
    public void A_rider_who_switches_scene_rides_on_there_and_one_press_dismounts()
    {
        var (user, _) = ReachTheFirstWolf();
        Command("ride");
        StepUntil(() => user.isRiding, "the user on the demo mount", dt: 0.05f);

        Scene.SwitchScene(Session, 1002, spawnId: 1);
        WaitLoaded(1002, 2);
        Assert.True(user.isRiding);
        Assert.Equal((1, 0, 0), Scene.View.MountOf(user.entityID));

        Command("ride");
        StepUntil(() => !user.isRiding, "the user on foot after one press", dt: 0.05f);
        Assert.Equal((0, 0, 0), Scene.View.MountOf(user.entityID));
    }

    // Its walk and bite are its owner's client's (AutoFightRoadTests).
    [Fact]
    public void A_summoned_pet_comes_as_the_users_pet_and_goes_when_sent_away()
    {
        var (user, _) = ReachTheFirstWolf();
        Command("pet");
        var entities = EntityManager.GetInstance();
        StepUntil(() => entities.userPetEntity != null, "the user's pet", dt: 0.05f);
        var pet = entities.userPetEntity!;
        Assert.Equal(1, pet.cfgPetSheet?.id);

        Command("pet");
        StepUntil(() => entities.userPetEntity == null, "the pet sent away", dt: 0.05f);
        Assert.Equal(0, Scene.Companions.PetOf(user.entityID));
    }

    [Fact]
    public void A_second_rider_sits_behind_the_driver_and_steps_down_with_it()
    {
        var (user, _) = ReachTheFirstWolf();

        // The rider comes first and the driver mounts once its model is in: the seat notice then finds both.
        Command("rider");
        var entities = EntityManager.GetInstance();
        StepUntil(() => entities.entityList.OfType<PlayerEntity>().Any(p => p != user && p.actorInstance != null), "the rider in view", dt: 0.05f);
        Command("ride");
        StepUntil(() => entities.entityList.OfType<PlayerEntity>().Any(p => p.isRideMultiMount), "the rider on the back seat", dt: 0.05f);
        var rider = entities.entityList.OfType<PlayerEntity>().Single(p => p.isRideMultiMount);
        Assert.Equal(user.entityID, rider.driverEntityID);
        Assert.True(user.mountModule.mountInstance!.IsInstanceAttach(rider.actorInstance!));

        Command("ride");
        StepUntil(() => !user.isRiding && !rider.isRideMultiMount, "both on foot", dt: 0.05f);
    }

    [Fact]
    public void A_monsters_bullet_flies_at_the_user_and_is_destroyed_on_the_hit()
    {
        var (_, wolf) = ReachTheFirstWolf();
        Command("bullet");
        var entities = EntityManager.GetInstance();
        StepUntil(() => entities.entityList.OfType<BulletEntity>().Any(), "the wolf's bullet", dt: 0.05f);
        var bullet = entities.entityList.OfType<BulletEntity>().Single();
        Assert.Equal(1, bullet.confBullet?.id);
        Assert.Equal(LayerUtils.NpcLayer, bullet.actorInstance?.Owner.Layer);
        Assert.True(Vector3.Distance(bullet.position with { Y = 0 }, wolf.position with { Y = 0 }) < 1.5f, "the bullet leaves the wolf");
        var id = bullet.entityID;
        StepUntil(() => entities.GetEntity(id) == null, "the bullet's hit", dt: 0.05f);
        Assert.True(Scene.View.PlaceOf(id) is null, "the sandbox took the bullet away");
    }
}
