using System.Numerics;
using PBProto;
using Tovrin.Common.Config;

namespace Tovrin.Tests.Combat;

/// <summary>
/// The player's pet on its own: it follows a far owner, patrols beside an idle one, and casts its active skill at the
/// player's target while the owner fights; without its config it clings to its owner.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class PetAITests : CastFixture
{
    private const int PetID = 2;
    private const int Bite = 9001;

    private readonly UserEntity m_user;

    public PetAITests()
    {
        m_user = AddUser();
        UpdateEntities();
        Skill(Bite, logic: l => l.die_status_mask = 2);
        var sheet = new CfgPetSheet { id = 31 };
        sheet.pet_skill.Add(new CfgPetSkill { skill_id = Bite });
        Configs.Add(31, sheet);
    }

    private static CfgPetConfig Config => new()
    {
        max_follow_dis = 20f,
        min_follow_dis = 1.5f,
        follow_offset = 1f,
        force_follow_dis = 8f,
        patrol_radius = 3f,
        patrol_interal_min = 2f,
        patrol_interal_max = 4f,
        use_skill_interval = 1f,
        skill_range = 6f,
    };

    private UserPetEntity Pet(Vector3 at)
    {
        var record = Tovrin.Testing.EntityFixture.Record(PetID, EEntityType.UserPet, pos: at);
        record.owner_id = m_user.entityID;
        record.pet_main_data = new PBPetMainData { pet_sheet_id = 31 };
        var pet = (UserPetEntity)Entities.AddEntity(PetID, EEntityType.UserPet, record)!;
        pet.SetActiveSkill(1);
        // The walking speed the server's properties give it in play.
        pet.moveModule.moveSpeed = 5f;
        UpdateEntities();
        return pet;
    }

    private static LogicUserPetAIState AI(UserPetEntity pet) => pet.stateManager!.logicStates.OfType<LogicUserPetAIState>().Single();

    [Theory]
    [InlineData(0.1f, -0.2f, 0.5f, -0.5f)]
    [InlineData(0f, 0f, 0.5f, 0.5f)] // 0 counts as the positive side
    [InlineData(-0.49f, 0.7f, -0.5f, 0.7f)]
    [InlineData(2f, -3f, 2f, -3f)]
    public void A_patrol_offset_keeps_half_a_metre_from_the_owner_on_each_axis(float x, float z, float ex, float ez)
    {
        var pushed = LogicUserPetAIState.PushFromOwner(new Vector3(x, 0.3f, z));
        Assert.Equal(new Vector3(ex, 0.3f, ez), pushed);
    }

    [Fact]
    public void Without_its_config_the_pet_follows_at_once_is_placed_on_its_owner_and_never_leaves_following()
    {
        UserPetManager.GetInstance().Clear();
        var pet = Pet(new Vector3(3f, 0, 0));
        Advance(0.5f);
        Assert.Equal(LogicUserPetAIState.ePetAIState.Follow, AI(pet).curState);
        Assert.Equal(m_user.position with { Y = 0 }, pet.position with { Y = 0 });
    }

    [Fact]
    public void A_far_owner_is_followed_an_idle_one_patrolled_around_and_a_fighting_one_helped_at_its_target()
    {
        Configs.Configs["pet_config"] = Config;
        var pet = Pet(new Vector3(10f, 0, 0));
        var ai = AI(pet);

        // 10 m off: the pet walks after its owner until it is within 1.5 m, then patrols beside it.
        Advance(0.05f);
        Assert.Equal(LogicUserPetAIState.ePetAIState.Follow, ai.curState);
        Advance(3f);
        Assert.True(LogicUserPetAIState.FastDistance(pet.position, m_user.position) < 3.5f, $"the pet stands at {pet.position}");
        Assert.Equal(LogicUserPetAIState.ePetAIState.Patrol, ai.curState);

        // A target alone does not make it fight while its owner is at peace.
        var wolf = Monster(10, new Vector3(0, 0, 2f));
        UserTargetMgr.GetInstance().SetTargetForUserEntity(wolf.entityID);
        Advance(1.5f);
        Assert.NotEqual(LogicUserPetAIState.ePetAIState.Fight, ai.curState);
        Assert.Empty(Requests);

        // The owner fights: the pet casts its bite at the player's target once a second.
        m_user.propertyModule.fightMode = 1;
        Advance(2.6f);
        Assert.Equal(LogicUserPetAIState.ePetAIState.Fight, ai.curState);
        Assert.InRange(Requests.Length, 2, 3);
        Assert.All(Requests, r => Assert.Equal((PetID, Bite, wolf.entityID), (r.actor_id, r.skill_id, r.target_id)));
    }
}
