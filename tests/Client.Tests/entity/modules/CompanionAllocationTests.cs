/*
 * Measures what one repeated frame allocates while thirty mounted players, each with a pet, are in
 * view. The test takes an empty host step as its baseline, opens the sheet rows and models, builds
 * the riders, runs warm-up frames and only then measures. Step serves both as warm-up and as the
 * measured action: it sends new server movement to a third of the entities and steps the host. The
 * arrays and the frame counter are fields so that Step needs no arguments and the movement carries
 * on between calls.
 */
using System.Numerics;
using PBProto;
using Tovrin.Common.Config;
using Tovrin.Engine;
using Tovrin.Tests.Actor;
using Tovrin.Tests.Config;

namespace Tovrin.Tests.Entity.Modules;

/// <summary>
/// A steady frame of 30 riders in view allocates nothing: each rides its mount (eased onto the ground), wears wings
/// that run their show/hide cycle, has a magic weapon floating after it and a pet, while the server moves them.
/// </summary>
public sealed class CompanionAllocationTests : MovementFixture
{
    private const int Riders = 30;
    private const float Dt = 1f / 30f;
    private readonly PlayerEntity[] m_riders = new PlayerEntity[Riders];
    private readonly PetEntity[] m_pets = new PetEntity[Riders];
    /// <summary>
    /// Runs on from the warm-up into the measurement; starting it again would throw all entities
    /// back to the beginning of their circles.
    /// </summary>
    private int m_frame;

    [Fact]
    public void A_steady_frame_of_thirty_riders_with_wings_weapons_and_pets_allocates_nothing()
    {
        // Has to be taken before the ground and the riders exist, so that it holds only the cost
        // of the host itself.
        long empty = Allocations.Total(() => HeadlessHost.Step(Dt));
        Ground();
        SheetConfigFixture.Open(
            (5, new CfgMountSheet { id = 5, client_info = new CfgMountClientInfo { prefab_name = "horse_t", mount_stickbone = "Bip001 Pelvis", head_height = 2.5f } }),
            (77, new CfgWingSheet
            {
                id = 77,
                client_info = new CfgWingClientInfo
                {
                    prefab_name = "wing_t",
                    min_show_time = 0.5f,
                    max_show_time = 1f,
                    min_hide_time = 0.5f,
                    max_hide_time = 1f,
                    appear_anim_time = 0.2f,
                    disappear_anim_time = 0.2f,
                },
            }),
            (88, new CfgFabaoSheet
            {
                id = 88,
                client_info = new CfgFabaoClientInfo
                {
                    prefab_name = "fabao_t",
                    stand_distance = 0.2f,
                    move_distance = 1f,
                    move_time = 0.3f,
                    circle_move_time = 100f,
                    rotation_speed = 90f,
                },
            }),
            (31, new CfgPetSheet { id = 31, pet_client = new CfgPetClientInfo { prefab_name = "fox_t" } }));
        foreach (var model in new[] { "horse_t", "wing_t", "fabao_t", "fox_t" })
        {
            ActorFixture.WholeModel(model);
        }

        for (var i = 0; i < Riders; i++)
        {
            var rider = Player(100 + i, OnCircle(i, 0f));
            EntityFixture.GiveBody(rider);
            rider.SetRiding(5, true, 0);
            rider.wingModule!.ChangeWing(77, false);
            rider.magicWeaponModule!.ChangeMagicWeapon(88);
            m_riders[i] = rider;
            // The pet names its owner by entity id, so its rider has to be added first. Riders
            // take ids 100 to 129 and pets 200 to 229, which keeps them apart.
            var record = EntityFixture.Record(200 + i, EEntityType.Pet, pos: OnCircle(i, 0f) + Vector3.UnitX);
            record.owner_id = rider.entityID;
            record.pet_main_data = new PBPetMainData { pet_sheet_id = 31 };
            m_pets[i] = (PetEntity)Entities.AddEntity(200 + i, EEntityType.Pet, record)!;
        }

        // Models have to be loaded before the warm-up, since a rider counts as really riding only
        // once its mount has its model.
        for (var i = 0; i < 4; i++)
        {
            ActorFixture.FinishJobs();
        }

        // 120 steps are 4 seconds, more than a wing cycle of at most 1 shown, 1 hidden and two
        // animations of 0.2. First-use allocations fall here and not in the measured frames.
        for (var i = 0; i < 120; i++)
        {
            Step();
        }

        // A rider still on a placeholder would make the measured frame lighter than the one
        // described, so this is checked before measuring.
        Assert.All(m_riders, r => Assert.True(r.isRealRiding, $"rider {r.entityID} placeholder {r.isUseFake} riding {r.isRiding}"));
        Allocations.AssertNone("a steady frame of 30 riders with wings, magic weapons and pets", Step, empty);
    }

    private void Step()
    {
        var frame = m_frame++;
        var t = frame * Dt;
        // Frame 0 moves entities 0, 3, 6 and so on, frame 1 moves 1, 4, 7. Each entity thus gets
        // new data every third frame, ten times a second.
        for (var i = frame % 3; i < Riders; i += 3)
        {
            // The angle is the one OnCircle uses plus a quarter turn, which is the tangent of the
            // circle; the two formulas have to stay alike.
            m_riders[i].SetServerMoveData(OnCircle(i, t), (i * 0.37f) + (t * 0.2f) + (MathF.PI / 2f), 4f, Vector3.Zero);
            m_pets[i].SetServerMoveData(OnCircle(i, t) + Vector3.UnitX, (i * 0.37f) + (t * 0.2f) + (MathF.PI / 2f), 4f, Vector3.Zero);
        }

        HeadlessHost.Step(Dt);
    }

    /// <summary>
    /// Spreads the circles over six columns and five rows, 8 units apart, with radius 4. For i = 7
    /// the remainder gives column 1 and the integer division row 1, so the centre is (-16, 0, -12).
    /// </summary>
    private static Vector3 OnCircle(int i, float t)
    {
        var a = (i * 0.37f) + (t * 0.2f);
        var centre = new Vector3((i % 6 * 8f) - 24f, 0f, (i / 6 * 8f) - 20f);
        return centre + (new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * 4f);
    }
}
